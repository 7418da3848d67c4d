using System.Buffers.Binary;
using System.Text;
using static Lumikin.Platform.AssetBytes;

namespace Lumikin.Platform;

/// <summary>
/// The check of an OGG Vorbis sound (<see cref="SoundCheck"/>): the Vorbis identification header
/// alone on the first page, the comment header starting the second, every page whole inside the
/// file, and the length the last page's granule position gives.
/// </summary>
internal static class OggCheck
{
    /// <summary>An Ogg page is at most its 27-byte header, 255 lacing values and 255 x 255 bytes of body.</summary>
    const int MaxPage = 27 + 255 + 255 * 255;

    readonly record struct Page(long Start, long BodyStart, long BodyLength, byte Flags, uint Serial, byte[] Lacing);

    static string ReadPage(AssetFile f, long pos, out Page page)
    {
        page = default;
        Span<byte> h = stackalloc byte[27];
        if (!f.Read(pos, h)) return "the file is cut short inside a page header";
        if (Tag(h) != "OggS") return $"no Ogg page where one should start (byte {pos})";
        if (h[4] != 0) return $"Ogg version {h[4]}";
        var lacing = new byte[h[26]];
        if (!f.Read(pos + 27, lacing)) return "the file is cut short inside a page header";
        long body = 0;
        foreach (var l in lacing) body += l;
        if (!f.Has(pos + 27 + lacing.Length, body)) return $"the file is cut short inside a page (byte {pos})";
        page = new Page(pos, pos + 27 + lacing.Length, body, h[5], L32(h, 14), lacing);
        return null;
    }

    internal static string Check(AssetFile f, out float seconds)
    {
        seconds = 0;
        var problem = ReadPage(f, 0, out var first);
        if (problem != null) return problem;
        // The identification header is the stream's first packet, 30 bytes alone on its first page.
        if ((first.Flags & 2) == 0) return "the first page does not begin a stream";
        if (first.Lacing.Length != 1 || first.Lacing[0] != 30) return "the first page does not hold the Vorbis identification header alone";
        Span<byte> id = stackalloc byte[30];
        if (!f.Read(first.BodyStart, id)) return "the Vorbis identification header is cut short";
        if (id[0] != 1 || Encoding.ASCII.GetString(id[1..7]) != "vorbis") return "an Ogg stream that is not Vorbis";
        uint version = L32(id, 7), rate = L32(id, 12);
        byte channels = id[11], blocks = id[28];
        int small = blocks & 15, large = blocks >> 4;
        if (version != 0) return $"Vorbis version {version}";
        if (channels is 0 or > 8) return $"{channels} channels";
        if (rate is < 1000 or > 384000) return $"a sample rate of {rate} Hz";
        if (small is < 6 or > 13 || large is < 6 or > 13 || small > large || (id[29] & 1) == 0)
            return "the Vorbis identification header is damaged";

        // Every page whole, and the comment header starting the second page.
        long pos = first.BodyStart + first.BodyLength;
        int pages = 1;
        Span<byte> comment = stackalloc byte[7];
        while (pos < f.Length)
        {
            problem = ReadPage(f, pos, out var page);
            if (problem != null) return problem;
            if (++pages == 2)
            {
                if (page.BodyLength < 7 || !f.Read(page.BodyStart, comment) || comment[0] != 3 || Encoding.ASCII.GetString(comment[1..]) != "vorbis")
                    return "the Vorbis comment header is missing";
            }
            pos = page.BodyStart + page.BodyLength;
        }
        if (pages < 2) return "the Vorbis headers end on the first page";

        // The last page's granule position counts the samples of the whole stream.
        long tail = Math.Min(f.Length, MaxPage + 27L);
        var end = new byte[tail];
        if (!f.Read(f.Length - tail, end)) return "the end of the file cannot be read";
        for (int i = end.Length - 27; i >= 0; i--)
        {
            if (end[i] != 'O' || end[i + 1] != 'g' || end[i + 2] != 'g' || end[i + 3] != 'S' || end[i + 4] != 0) continue;
            long granule = BinaryPrimitives.ReadInt64LittleEndian(end.AsSpan(i + 6));
            if (granule <= 0 || L32(end, i + 14) != first.Serial) continue;
            seconds = (float)(granule / (double)rate);
            return null;
        }
        return "no page gives the length of the sound";
    }
}
