/*
 * Builds PNG, WAV and Ogg Vorbis files byte by byte in memory, and hands out real typeface bytes,
 * for tests that need a valid file or one with a chosen fault. PNG making has two stages:
 * PngChunks gives an editable chunk list and Write frames it, so a test can drop, reorder or alter
 * chunks in between and still get matching lengths and checksums. Wav and Ogg take their faults as
 * arguments instead. For typefaces, FontTable finds a table and FontWith overwrites one field in
 * it. No state is shared between calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Lumikin.Tests.Engine;

/// <summary>Small picture, sound and typeface files made by tests, sound or damaged on purpose.</summary>
public static class AssetFiles
{
    // ---------------- PNG ----------------

    /// <summary>The chunks of a PNG whose rows are all zero bytes with filter <paramref name="filter"/>.</summary>
    public static List<(string type, byte[] data)> PngChunks(int width, int height, byte depth = 8, byte colourType = 6,
        int[] rowBytes = null, byte filter = 0)
    {
        // Samples per pixel: grey 1, colour 3, palette index 1, grey with alpha 2. Type 6 and any
        // unlisted type count as 4, so a test can ask for an invalid colour type and still get
        // rows.
        int channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        // Rows are padded to whole bytes, hence the + 7: 3 grey pixels at depth 1 give (3 + 7) / 8
        // = 1 byte. A caller's own rowBytes sets the number and length of rows regardless of the
        // header, which is how pixel data too short or too long is made.
        rowBytes ??= Enumerable.Repeat((width * channels * depth + 7) / 8, height).ToArray();
        var raw = new MemoryStream();
        foreach (var n in rowBytes) { raw.WriteByte(filter); raw.Write(new byte[n]); }
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)height);
        header[8] = depth;
        header[9] = colourType;
        var chunks = new List<(string, byte[])> { ("IHDR", header) };
        // Two palette entries, red and blue; the all-zero rows pick the first, so the picture is
        // red.
        if (colourType == 3) chunks.Add(("PLTE", new byte[] { 255, 0, 0, 0, 0, 255 }));
        chunks.Add(("IDAT", Zlib(raw.ToArray())));
        chunks.Add(("IEND", Array.Empty<byte>()));
        return chunks;
    }

    public static byte[] Png(int width, int height, byte depth = 8, byte colourType = 6) =>
        Write(PngChunks(width, height, depth, colourType));

    /// <summary>
    /// Frames each chunk as length, type, data and checksum after the PNG signature. Chunks are
    /// written in the order given and not checked.
    /// </summary>
    public static byte[] Write(IEnumerable<(string type, byte[] data)> chunks)
    {
        var file = new MemoryStream();
        file.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        foreach (var (type, data) in chunks)
        {
            var len = new byte[4];
            // The length counts the data alone, while the checksum below covers the type and the
            // data.
            BinaryPrimitives.WriteUInt32BigEndian(len, (uint)data.Length);
            file.Write(len);
            var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
            file.Write(typed);
            var crc = new byte[4];
            BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(typed));
            file.Write(crc);
        }
        return file.ToArray();
    }

    static byte[] Zlib(byte[] raw)
    {
        var zipped = new MemoryStream();
        // The stream must be disposed before the bytes are taken, since closing it writes the last
        // block and the zlib checksum.
        using (var z = new ZLibStream(zipped, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);
        return zipped.ToArray();
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked out bit by bit, lowest bit first: it starts from all ones
    /// and is inverted at the end.
    /// </summary>
    static uint Crc32(byte[] bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in bytes)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    // ---------------- WAV ----------------

    /// <summary>
    /// A silent 16-bit mono WAV at 8 kHz. <paramref name="before"/> are chunks placed between the
    /// format and the data, each with the size it claims (which may be a lie).
    /// </summary>
    public static byte[] Wav(double seconds, (string id, uint claimedSize, int realSize)[] before = null,
        uint? claimedDataSize = null, ushort format = 1, ushort channels = 1, uint rate = 8000, bool withFormat = true)
    {
        // Samples per channel, with any fraction dropped: 0.5 s at 8000 gives 4000, or 8000 bytes
        // of mono data.
        int samples = (int)(rate * seconds);
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The RIFF size is written as 0 here and filled in at the end, once the total length is
        // known.
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        if (withFormat)
        {
            w.Write("fmt "u8); w.Write(16); w.Write(format); w.Write(channels); w.Write(rate);
            w.Write(rate * 2 * channels); w.Write((short)(2 * channels)); w.Write((short)16);
        }
        foreach (var (id, claimed, real) in before ?? Array.Empty<(string, uint, int)>())
        {
            w.Write(Encoding.ASCII.GetBytes(id)); w.Write(claimed); w.Write(new byte[real]);
        }
        // Only the size field takes claimedDataSize; the silence that follows keeps its real
        // length, so the two can disagree.
        w.Write("data"u8); w.Write(claimedDataSize ?? (uint)(samples * 2 * channels)); w.Write(new byte[samples * 2 * channels]);
        w.Flush();
        var bytes = ms.ToArray();
        // The RIFF size leaves out its own 8-byte head, the id and the size field.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    // ---------------- OGG Vorbis ----------------

    /// <summary>The three header packets of a Vorbis stream and a last page giving its length.</summary>
    public static byte[] Ogg(double seconds, uint rate = 44100, byte channels = 2, byte blocks = 0xB8,
        bool commentHeader = true, int cutAt = 0)
    {
        // The identification packet comes to 30 bytes: type 1, the name, version 0, channels,
        // rate, three zero bitrates, the block sizes and the framing bit.
        var id = new MemoryStream();
        id.WriteByte(1); id.Write("vorbis"u8); id.Write(new byte[4]); id.WriteByte(channels);
        id.Write(LE(rate)); id.Write(new byte[12]); id.WriteByte(blocks); id.WriteByte(1);
        var comment = new MemoryStream();
        // Without a comment header the packet keeps its shape but carries type 5, the setup
        // header's type, so only the type byte is wrong.
        comment.WriteByte(commentHeader ? (byte)3 : (byte)5); comment.Write("vorbis"u8); comment.Write(new byte[8]); comment.WriteByte(1);
        var setup = new byte[300];
        setup[0] = 5; "vorbis"u8.CopyTo(setup.AsSpan(1));
        var file = new MemoryStream();
        Page(file, 2, 0, 0, id.ToArray());
        Page(file, 0, 0, 1, comment.ToArray().Concat(setup).ToArray());
        // Flag 4 marks the last page, and its granule position is the stream's length in samples:
        // 2 s at 44100 gives 88200. The body is zeros, not real audio.
        Page(file, 4, (long)(rate * seconds), 2, new byte[600]);
        var bytes = file.ToArray();
        // A cutAt of 0 keeps the whole file; a larger one keeps that many bytes and must not
        // exceed the file's length.
        return cutAt > 0 ? bytes[..cutAt] : bytes;
    }

    static byte[] LE(uint v) { var b = new byte[4]; BinaryPrimitives.WriteUInt32LittleEndian(b, v); return b; }

    static void Page(Stream to, byte flags, long granule, uint sequence, byte[] body)
    {
        var lacing = new List<byte>();
        int left = body.Length;
        // A run of 255s ends with a smaller value: 600 bytes give 255, 255, 90, and 510 give 255,
        // 255, 0. The count must fit in one byte, so a body may hold at most 65,024 bytes.
        while (left >= 255) { lacing.Add(255); left -= 255; }
        lacing.Add((byte)left);
        var h = new byte[27];
        "OggS"u8.CopyTo(h);
        h[5] = flags;
        BinaryPrimitives.WriteInt64LittleEndian(h.AsSpan(6), granule);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(14), 0x1234);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(18), sequence);
        h[26] = (byte)lacing.Count;
        to.Write(h);
        to.Write(lacing.ToArray());
        to.Write(body);
    }

    // ---------------- typefaces ----------------

    public static byte[] RealFont(string name = "Andika-Regular.ttf") =>
        File.ReadAllBytes(Path.Combine(TestContent.AppContentRoot, "fonts", name));

    /// <summary>Where a table of a typeface starts and how long it is; its record is at <c>record</c>.</summary>
    public static (int record, int offset, int length) FontTable(byte[] font, string tag)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < count; i++)
        {
            // The directory follows a 12-byte header in records of 16 bytes, so record 2 starts at
            // 44. The offset and length sit 8 and 12 bytes into a record.
            int rec = 12 + 16 * i;
            if (Encoding.ASCII.GetString(font, rec, 4) == tag)
                return (rec, (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(rec + 8)), (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(rec + 12)));
        }
        throw new ArgumentException($"no {tag} table");
    }

    /// <summary>A copy of the real typeface with one big-endian field of one table changed.</summary>
    public static byte[] FontWith(string tag, int at, uint value, int bytes = 2)
    {
        var font = RealFont();
        var (_, offset, _) = FontTable(font, tag);
        // The field's place counts from the start of the table, not of the file. Two bytes keep
        // only the low 16 bits of the value; any other count writes four.
        if (bytes == 2) BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(offset + at), (ushort)value);
        else BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(offset + at), value);
        return font;
    }
}
