using System.IO.Compression;
using static Lumikin.Platform.AssetBytes;

namespace Lumikin.Platform;

/// <summary>
/// The check of a PNG picture, which the content check runs and the window runs on every picture
/// before its decoder (which trusts what it is given) sees it: the file within
/// <see cref="ContentLimits.MaxPictureBytes"/>, its signature and header, a size within
/// <see cref="ContentLimits.MaxPictureSide"/>, every chunk inside the file up to IEND, and the image
/// data inflated to see that every row is there and names a filter that exists.
/// </summary>
public static class PngCheck
{
    /// <summary>What is wrong with the picture in a few words, or null when the app can draw it.</summary>
    public static string Problem(string fullPath) => Read(fullPath, out _);

    /// <summary>Reads the picture whole and checks it: null and its bytes when it is sound, otherwise the problem and no bytes.</summary>
    public static string Read(string fullPath, out byte[] bytes) =>
        AssetFile.ReadAndCheck(fullPath, ContentLimits.MaxPictureBytes, "a picture", Check, out bytes);

    static readonly byte[] PngSignature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    static string Check(AssetFile f)
    {
        Span<byte> head = stackalloc byte[8 + 8 + 13];
        if (!f.Read(0, head[..8]) || !head[..8].SequenceEqual(PngSignature)) return "not a PNG picture";
        if (!f.Read(0, head) || U32(head, 8) != 13 || Tag(head[12..]) != "IHDR") return "the PNG header (IHDR) is missing or cut short";
        var ihdr = head[16..];
        uint w = U32(ihdr, 0), h = U32(ihdr, 4);
        byte depth = ihdr[8], colourType = ihdr[9], compression = ihdr[10], filter = ihdr[11], interlace = ihdr[12];
        if (w == 0 || h == 0) return $"{w} x {h} pixels is an empty picture";
        const int side = ContentLimits.MaxPictureSide;
        if (w > side || h > side) return $"{w} x {h} pixels is larger than {side} x {side}";
        int channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        bool depthFits = colourType switch
        {
            0 => depth is 1 or 2 or 4 or 8 or 16,
            3 => depth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => depth is 8 or 16,
            _ => false,
        };
        if (channels == 0) return $"PNG colour type {colourType} does not exist";
        if (!depthFits) return $"bit depth {depth} does not go with PNG colour type {colourType}";
        if (compression != 0 || filter != 0 || interlace > 1) return "the PNG header names an unknown compression, filter or interlace method";
        return Chunks(f, (int)w, (int)h, channels * depth, colourType, interlace == 1);
    }

    /// <summary>Walks the chunks to IEND, and inflates the image data to see that every row is there.</summary>
    static string Chunks(AssetFile f, int width, int height, int bitsPerPixel, byte colourType, bool interlaced)
    {
        var idat = new List<(long offset, long length)>();
        bool palette = false, ended = false;
        int headers = 0;
        Span<byte> chunk = stackalloc byte[8];
        long pos = 8;
        while (!ended)
        {
            if (!f.Read(pos, chunk)) return "the file is cut short (no IEND chunk)";
            long length = U32(chunk, 0);
            var type = Tag(chunk[4..]);
            if (length > int.MaxValue) return $"the {Printable(type)} chunk claims {length} bytes";
            if (!type.All(char.IsAsciiLetter)) return $"a chunk at byte {pos} has no valid type";
            if (!f.Has(pos + 8, length + 4)) return $"the file is cut short inside its {type} chunk";
            switch (type)
            {
                case "IHDR": if (++headers > 1) return "two PNG headers (IHDR)"; break;
                case "PLTE": palette = true; break;
                case "IDAT": idat.Add((pos + 8, length)); break;
                case "IEND": ended = true; break;
                default:
                    // An unknown chunk whose name starts in capitals is critical: a decoder must stop at it.
                    if (char.IsAsciiLetterUpper(type[0])) return $"unknown critical chunk {type}";
                    break;
            }
            pos += 12 + length;
        }
        if (colourType == 3 && !palette) return "a palette picture without its palette (PLTE)";
        if (idat.Count == 0) return "no image data (IDAT)";
        return Inflate(f, idat, Rows(width, height, bitsPerPixel, interlaced));
    }

    /// <summary>Bytes of each filtered row in order, the filter byte included, over the passes of the interlace.</summary>
    static IEnumerable<long> Rows(int width, int height, int bitsPerPixel, bool interlaced)
    {
        var passes = interlaced
            ? new[] { (0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2) }
            : new[] { (0, 0, 1, 1) };
        foreach (var (x0, y0, dx, dy) in passes)
        {
            long w = (width - x0 + dx - 1) / dx, h = (height - y0 + dy - 1) / dy;
            if (w <= 0 || h <= 0) continue;
            long row = 1 + (w * bitsPerPixel + 7) / 8;
            for (long y = 0; y < h; y++) yield return row;
        }
    }

    static string Inflate(AssetFile f, List<(long offset, long length)> idat, IEnumerable<long> rows)
    {
        using var z = new ZLibStream(new ChunkStream(f, idat), CompressionMode.Decompress);
        var buffer = new byte[64 * 1024];
        int have = 0, at = 0;
        long rowsRead = 0;
        foreach (var row in rows)
        {
            // The first byte of every row names its filter, 0 to 4.
            for (long left = row; left > 0;)
            {
                if (at == have)
                {
                    try { have = z.Read(buffer, 0, buffer.Length); }
                    catch (InvalidDataException) { return $"the image data is damaged after {rowsRead} rows"; }
                    at = 0;
                    if (have == 0) return $"the image data ends after {rowsRead} rows";
                }
                if (left == row && buffer[at] > 4) return $"row {rowsRead + 1} names filter {buffer[at]}, which does not exist";
                int take = (int)Math.Min(left, have - at);
                at += take;
                left -= take;
            }
            rowsRead++;
        }
        return null;
    }

    /// <summary>The image data of all IDAT chunks read as one stream.</summary>
    sealed class ChunkStream : Stream
    {
        readonly AssetFile f;
        readonly List<(long offset, long length)> parts;
        int part;
        long within;

        public ChunkStream(AssetFile f, List<(long offset, long length)> parts) { this.f = f; this.parts = parts; }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> into)
        {
            while (part < parts.Count && within == parts[part].length) { part++; within = 0; }
            if (part == parts.Count || into.Length == 0) return 0;
            var (start, length) = parts[part];
            int n = (int)Math.Min(into.Length, length - within);
            if (!f.Read(start + within, into[..n])) return 0;
            within += n;
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
