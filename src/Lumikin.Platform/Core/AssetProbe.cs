using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Lumikin.Platform;

public enum AssetKind { Picture, Sound, Font }

/// <summary>
/// Reads an asset file's headers, with every offset and length checked against the file, and says
/// whether the app can use it: a picture (PNG), a sound (OGG Vorbis or WAV) or a typeface (TrueType
/// or OpenType). The content check runs the full probe on everything the scenes name; the desktop
/// runs the cheap parts before handing a file to its decoders, which trust what they are given.
/// All positions are 64-bit and every read is bounded, so no crafted size can wrap a sum or reach
/// outside the file.
/// </summary>
public static class AssetProbe
{
    /// <summary>Pictures wider or taller than this are refused: 4096 x 4096 RGBA is already 64 MB.</summary>
    public const int MaxPictureSide = 4096;
    /// <summary>A typeface file is read whole; anything larger than this is not a font the app ships.</summary>
    public const int MaxFontBytes = 32 << 20;

    /// <summary>The two typefaces the renderer draws every text with, relative to the content folder.</summary>
    public const string RegularFont = "fonts/Andika-Regular.ttf", BoldFont = "fonts/Andika-Bold.ttf";
    public static IReadOnlyList<string> Fonts { get; } = new[] { RegularFont, BoldFont };

    /// <summary>What is wrong with the file in a few words, or null when the app can use it.</summary>
    public static string Problem(string fullPath, AssetKind kind) => kind switch
    {
        AssetKind.Picture => WithFile(fullPath, f => Png(f, deep: true, out _, out _)),
        AssetKind.Sound => WithFile(fullPath, f => Sound(f, deep: true, out _)),
        AssetKind.Font => FontFile(fullPath, out _),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>
    /// The PNG's signature and header only (no decoding): null and the size when it is a PNG the app
    /// draws, otherwise the problem.
    /// </summary>
    public static string PictureHeader(string fullPath, out int width, out int height)
    {
        int w = 0, h = 0;
        var problem = WithFile(fullPath, f => Png(f, deep: false, out w, out h));
        width = w; height = h;
        return problem;
    }

    /// <summary>The sound's headers and its length in seconds (0 when it cannot be used, with the problem).</summary>
    public static string SoundLength(string fullPath, out float seconds)
    {
        float s = 0;
        var problem = WithFile(fullPath, f => Sound(f, deep: false, out s));
        seconds = problem == null ? s : 0;
        return problem;
    }

    /// <summary>Reads a typeface file whole when it is sound; null data and the problem otherwise.</summary>
    public static string FontFile(string fullPath, out byte[] data)
    {
        data = null;
        byte[] bytes = null;
        var problem = WithFile(fullPath, f =>
        {
            if (f.Length > MaxFontBytes) return $"{f.Length / (1 << 20)} MB is too large for a typeface";
            bytes = new byte[f.Length];
            return f.Read(0, bytes) ? null : "could not be read whole";
        });
        if (problem != null) return problem;
        problem = FontProblem(bytes);
        if (problem == null) data = bytes;
        return problem;
    }

    // ---------------- the content check ----------------

    /// <summary>
    /// Builds every scene and overlay (each in an engine of its own, from <paramref name="newEngine"/>)
    /// and probes every picture its objects show, every clip it or its controllers name, and the
    /// typefaces: one line for each file that cannot be used, naming the file and, where it can be
    /// found, the scene or template line that names it. Scenes that do not build are left to the
    /// caller, which reports them.
    /// </summary>
    public static List<string> CheckReferenced(Func<Engine> newEngine)
    {
        var first = newEngine();
        var root = first.ContentRoot;
        // Each asset once, under the first scene file that names it.
        var named = new Dictionary<(string path, AssetKind kind), string>();
        void Build(string file, Func<Engine, List<SceneObject>> build)
        {
            var engine = newEngine();
            List<SceneObject> built;
            // A scene that does not build names no assets here; the scene checks say why.
            try { built = build(engine); }
            catch (Exception) { return; }
            foreach (var r in built)
                r.ForEachInTree(o =>
                {
                    foreach (var img in o.Components.OfType<Image>())
                        if (!string.IsNullOrEmpty(img.Source)) named.TryAdd((img.Source, AssetKind.Picture), file);
                });
            foreach (var clip in engine.Clips.All) named.TryAdd((clip.Path, AssetKind.Sound), file);
        }
        foreach (var scene in first.Scenes.Names)
            Build(first.Scenes.FileOf(scene), e => e.Scenes.BuildForCheck(scene));
        foreach (var overlay in first.Scenes.OverlayNames)
            Build("overlays/" + SceneLoader.SceneFileName(overlay), e => e.Scenes.BuildOverlayForCheck(overlay));

        var found = new List<(string file, int line, string text)>();
        foreach (var ((path, kind), file) in named)
        {
            var problem = Problem(Path.Combine(root, path), kind);
            if (problem == null) continue;
            var (where, line) = WhereNamed(root, file, path);
            var place = line > 0 ? $"{where}:{line}" : where;
            found.Add((where, line, $"{place}: {(kind == AssetKind.Picture ? "picture" : "sound")} '{path}' cannot be used: {problem}"));
        }
        var problems = found.OrderBy(p => p.file, StringComparer.Ordinal).ThenBy(p => p.line).ThenBy(p => p.text, StringComparer.Ordinal)
            .Select(p => p.text).ToList();
        // The renderer draws every text with these two; content that carries fonts must carry both, sound.
        if (Directory.Exists(Path.Combine(root, "fonts")))
            foreach (var font in Fonts)
                if (FontFile(Path.Combine(root, font), out _) is { } problem)
                    problems.Add($"{font}: typeface cannot be used: {problem}");
        return problems;
    }

    /// <summary>The scene file, or else the template, and the line that names the asset; the scene file and 0 if none does.</summary>
    static (string file, int line) WhereNamed(string root, string file, string asset)
    {
        var candidates = new List<string> { file };
        // A lesson's own templates come before the shared ones.
        if (SceneLoader.LessonOfFile(file) is { } lesson && Directory.Exists(Path.Combine(root, LessonRegistry.FolderName, lesson, LessonRegistry.TemplatesFolder)))
            candidates.AddRange(Directory.GetFiles(Path.Combine(root, LessonRegistry.FolderName, lesson, LessonRegistry.TemplatesFolder), "*.yaml").Order(StringComparer.Ordinal)
                .Select(t => $"{LessonRegistry.FolderName}/{lesson}/{LessonRegistry.TemplatesFolder}/{Path.GetFileName(t)}"));
        var templates = Path.Combine(root, "templates");
        if (Directory.Exists(templates))
            candidates.AddRange(Directory.GetFiles(templates, "*.yaml").Order(StringComparer.Ordinal).Select(t => "templates/" + Path.GetFileName(t)));
        foreach (var candidate in candidates)
        {
            try
            {
                int line = 0;
                foreach (var text in File.ReadLines(Path.Combine(root, candidate)))
                {
                    line++;
                    if (text.Contains(asset, StringComparison.Ordinal)) return (candidate, line);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return (file, 0);
    }

    // ---------------- files ----------------

    /// <summary>A file read at 64-bit offsets; a read that would pass its end reads nothing.</summary>
    sealed class Source
    {
        readonly SafeFileHandle handle;
        public Source(SafeFileHandle handle) { this.handle = handle; Length = RandomAccess.GetLength(handle); }
        public long Length { get; }

        public bool Has(long offset, long count) => offset >= 0 && count >= 0 && offset <= Length && count <= Length - offset;

        /// <summary>Fills <paramref name="into"/> from <paramref name="offset"/>; false if the file ends first.</summary>
        public bool Read(long offset, Span<byte> into)
        {
            if (!Has(offset, into.Length)) return false;
            while (into.Length > 0)
            {
                int n = RandomAccess.Read(handle, into, offset);
                if (n <= 0) return false;
                into = into[n..];
                offset += n;
            }
            return true;
        }
    }

    static string WithFile(string fullPath, Func<Source, string> probe)
    {
        try
        {
            if (Directory.Exists(fullPath)) return "is a folder, not a file";
            using var handle = File.OpenHandle(fullPath, FileMode.Open, FileAccess.Read, FileShare.Read);
            var source = new Source(handle);
            if (source.Length == 0) return "the file is empty";
            return probe(source);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return "missing"; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"cannot be read ({e.Message})"; }
        catch (InvalidDataException e) { return e.Message; }
    }

    static uint U32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b[at..]);
    static ushort U16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b[at..]);
    static uint L32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32LittleEndian(b[at..]);
    static ushort L16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt16LittleEndian(b[at..]);
    static string Tag(ReadOnlySpan<byte> b) => Encoding.ASCII.GetString(b[..4]);

    // ---------------- pictures ----------------

    static readonly byte[] PngSignature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    static string Png(Source f, bool deep, out int width, out int height)
    {
        width = height = 0;
        Span<byte> head = stackalloc byte[8 + 8 + 13];
        if (!f.Read(0, head[..8]) || !head[..8].SequenceEqual(PngSignature)) return "not a PNG picture";
        if (!f.Read(0, head) || U32(head, 8) != 13 || Tag(head[12..]) != "IHDR") return "the PNG header (IHDR) is missing or cut short";
        var ihdr = head[16..];
        uint w = U32(ihdr, 0), h = U32(ihdr, 4);
        byte depth = ihdr[8], colourType = ihdr[9], compression = ihdr[10], filter = ihdr[11], interlace = ihdr[12];
        if (w == 0 || h == 0) return $"{w} x {h} pixels is an empty picture";
        if (w > MaxPictureSide || h > MaxPictureSide) return $"{w} x {h} pixels is larger than {MaxPictureSide} x {MaxPictureSide}";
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
        width = (int)w;
        height = (int)h;
        if (!deep) return null;
        return PngChunks(f, width, height, channels * depth, colourType, interlace == 1);
    }

    /// <summary>Walks the chunks to IEND, and inflates the image data to see that every row is there.</summary>
    static string PngChunks(Source f, int width, int height, int bitsPerPixel, byte colourType, bool interlaced)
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

    static string Inflate(Source f, List<(long offset, long length)> idat, IEnumerable<long> rows)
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
        readonly Source f;
        readonly List<(long offset, long length)> parts;
        int part;
        long within;

        public ChunkStream(Source f, List<(long offset, long length)> parts) { this.f = f; this.parts = parts; }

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

    static string Printable(string tag) => new(tag.Select(c => char.IsAsciiLetterOrDigit(c) ? c : '?').ToArray());

    // ---------------- sounds ----------------

    static string Sound(Source f, bool deep, out float seconds)
    {
        seconds = 0;
        Span<byte> magic = stackalloc byte[4];
        if (!f.Read(0, magic)) return "too short to be a sound";
        return Tag(magic) switch
        {
            "RIFF" => Wav(f, out seconds),
            "OggS" => Ogg(f, deep, out seconds),
            _ => "neither an OGG nor a WAV sound",
        };
    }

    /// <summary>Chunks looked at before the sound data; real files have a handful.</summary>
    const int MaxWavChunks = 256;

    static string Wav(Source f, out float seconds)
    {
        seconds = 0;
        Span<byte> b = stackalloc byte[12];
        if (!f.Read(0, b) || Tag(b[8..]) != "WAVE") return "a RIFF file that is not a WAVE sound";
        long pos = 12;
        uint byteRate = 0;
        bool format = false;
        Span<byte> header = stackalloc byte[8];
        Span<byte> fmt = stackalloc byte[16];
        for (int n = 0; n < MaxWavChunks; n++)
        {
            if (!f.Read(pos, header)) return format ? "no sound data (data chunk)" : "no format (fmt chunk)";
            var id = Tag(header);
            long size = L32(header, 4);
            long body = pos + 8;
            if (id == "fmt ")
            {
                if (size < 16 || !f.Read(body, fmt) || !f.Has(body, size)) return "the format (fmt chunk) is cut short";
                ushort tag = L16(fmt, 0), channels = L16(fmt, 2), blockAlign = L16(fmt, 12), bits = L16(fmt, 14);
                uint rate = L32(fmt, 4);
                byteRate = L32(fmt, 8);
                if (tag is not (1 or 2 or 3 or 6 or 7 or 0x11 or 0xFFFE)) return $"WAV format {tag} is not one the app plays";
                if (channels is 0 or > 8) return $"{channels} channels";
                if (rate is < 1000 or > 384000) return $"a sample rate of {rate} Hz";
                if (byteRate == 0 || blockAlign == 0) return "the format gives no byte rate or block size";
                if (tag is 1 or 3 && bits is not (8 or 16 or 24 or 32 or 64)) return $"{bits} bits per sample";
                format = true;
            }
            else if (id == "data")
            {
                if (!format) return "the sound data comes before its format (fmt chunk)";
                if (size == 0) return "the sound data (data chunk) is empty";
                if (!f.Has(body, size)) return $"the sound data claims {size} bytes but the file ends {f.Length - body} bytes after its start";
                seconds = (float)(size / (double)byteRate);
                return null;
            }
            else if (!f.Has(body, size)) return $"the '{Printable(id)}' chunk claims {size} bytes, past the end of the file";
            pos = body + size + (size & 1);
        }
        return $"more than {MaxWavChunks} chunks before the sound data";
    }

    /// <summary>An Ogg page is at most its 27-byte header, 255 lacing values and 255 x 255 bytes of body.</summary>
    const int MaxOggPage = 27 + 255 + 255 * 255;

    readonly record struct OggPage(long Start, long BodyStart, long BodyLength, byte Flags, uint Serial, byte[] Lacing);

    static string ReadOggPage(Source f, long pos, out OggPage page)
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
        page = new OggPage(pos, pos + 27 + lacing.Length, body, h[5], L32(h, 14), lacing);
        return null;
    }

    static string Ogg(Source f, bool deep, out float seconds)
    {
        seconds = 0;
        var problem = ReadOggPage(f, 0, out var first);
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

        if (deep)
        {
            // Every page whole, and the comment header starting the second page.
            long pos = first.BodyStart + first.BodyLength;
            int pages = 1;
            Span<byte> comment = stackalloc byte[7];
            while (pos < f.Length)
            {
                problem = ReadOggPage(f, pos, out var page);
                if (problem != null) return problem;
                if (++pages == 2)
                {
                    if (page.BodyLength < 7 || !f.Read(page.BodyStart, comment) || comment[0] != 3 || Encoding.ASCII.GetString(comment[1..]) != "vorbis")
                        return "the Vorbis comment header is missing";
                }
                pos = page.BodyStart + page.BodyLength;
            }
            if (pages < 2) return "the Vorbis headers end on the first page";
        }

        // The last page's granule position counts the samples of the whole stream.
        long tail = Math.Min(f.Length, MaxOggPage + 27L);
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

    // ---------------- typefaces ----------------

    /// <summary>
    /// The table directory of a TrueType or OpenType font and the tables a rasteriser reads to draw
    /// a glyph, each inside the file, with the offsets and counts inside them in range.
    /// </summary>
    public static string FontProblem(ReadOnlySpan<byte> d)
    {
        if (d.Length == 0) return "the file is empty";
        if (d.Length < 12) return "too short to be a typeface";
        uint version = U32(d, 0);
        if (version == 0x74746366) return "a font collection, not one typeface";
        if (version == 0x774F4646 || version == 0x774F4632) return "a web font (WOFF), not a TrueType or OpenType file";
        if (version is not (0x00010000 or 0x74727565 or 0x4F54544F)) return "not a TrueType or OpenType typeface";
        int count = U16(d, 4);
        if (count == 0) return "the typeface has no tables";
        if (12L + 16L * count > d.Length) return "the table directory runs past the end of the file";
        var tables = new Dictionary<string, (int offset, int length)>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            var rec = d.Slice(12 + 16 * i, 16);
            var tag = Tag(rec);
            long offset = U32(rec, 8), length = U32(rec, 12);
            if (offset + length > d.Length) return $"the {Printable(tag)} table runs past the end of the file";
            tables.TryAdd(tag, ((int)offset, (int)length));
        }
        foreach (var need in new[] { "head", "hhea", "maxp", "hmtx", "cmap" })
            if (!tables.ContainsKey(need)) return $"the {need} table is missing";
        bool outlines = tables.ContainsKey("glyf") && tables.ContainsKey("loca");
        if (!outlines && !tables.ContainsKey("CFF ")) return "no glyph outlines (glyf and loca, or CFF)";

        var head = Table(d, tables, "head");
        if (head.Length < 54) return "the head table is cut short";
        if (U32(head, 12) != 0x5F0F3CF5) return "the head table is damaged";
        int unitsPerEm = U16(head, 18), locaFormat = (short)U16(head, 50);
        if (unitsPerEm is < 16 or > 16384) return $"{unitsPerEm} units per em";
        var maxp = Table(d, tables, "maxp");
        if (maxp.Length < 6) return "the maxp table is cut short";
        int glyphs = U16(maxp, 4);
        if (glyphs == 0) return "the typeface has no glyphs";
        var hhea = Table(d, tables, "hhea");
        if (hhea.Length < 36) return "the hhea table is cut short";
        int metrics = U16(hhea, 34);
        if (metrics == 0 || metrics > glyphs) return $"{metrics} horizontal metrics for {glyphs} glyphs";
        if (Table(d, tables, "hmtx").Length < 4L * metrics + 2L * (glyphs - metrics)) return "the hmtx table is cut short";
        if (outlines)
        {
            if (locaFormat is not (0 or 1)) return $"glyph location format {locaFormat}";
            var problem = Glyphs(Table(d, tables, "loca"), Table(d, tables, "glyf"), glyphs, locaFormat == 1);
            if (problem != null) return problem;
        }
        return CharacterMap(Table(d, tables, "cmap"));
    }

    static ReadOnlySpan<byte> Table(ReadOnlySpan<byte> font, Dictionary<string, (int offset, int length)> tables, string tag) =>
        font.Slice(tables[tag].offset, tables[tag].length);

    static long GlyphOffset(ReadOnlySpan<byte> loca, int i, bool longOffsets) =>
        longOffsets ? U32(loca, 4 * i) : 2L * U16(loca, 2 * i);

    static string Glyphs(ReadOnlySpan<byte> loca, ReadOnlySpan<byte> glyf, int glyphs, bool longOffsets)
    {
        if (loca.Length < (glyphs + 1L) * (longOffsets ? 4 : 2)) return "the loca table is cut short";
        long previous = GlyphOffset(loca, 0, longOffsets);
        for (int i = 0; i < glyphs; i++)
        {
            long next = GlyphOffset(loca, i + 1, longOffsets);
            if (next < previous || next > glyf.Length) return $"glyph {i} lies outside the glyf table";
            long size = next - previous;
            if (size > 0)
            {
                if (size < 10) return $"glyph {i} is cut short";
                var g = glyf.Slice((int)previous, (int)size);
                int contours = (short)U16(g, 0);
                if (contours > 0)
                {
                    // A simple glyph: its contour ends and instruction length, then its instructions.
                    long instructionsAt = 10L + 2L * contours;
                    if (instructionsAt + 2 > size || instructionsAt + 2 + U16(g, (int)instructionsAt) > size) return $"glyph {i} is cut short";
                }
            }
            previous = next;
        }
        return null;
    }

    static string CharacterMap(ReadOnlySpan<byte> cmap)
    {
        if (cmap.Length < 4) return "the cmap table is cut short";
        int count = U16(cmap, 2);
        if (4L + 8L * count > cmap.Length) return "the cmap table is cut short";
        bool unicode = false;
        for (int i = 0; i < count; i++)
        {
            int platform = U16(cmap, 4 + 8 * i), encoding = U16(cmap, 6 + 8 * i);
            long offset = U32(cmap, 8 + 8 * i);
            if (offset + 4 > cmap.Length) return "a character map lies outside the cmap table";
            // The maps a rasteriser looks up letters in: Unicode, or Windows Unicode (BMP or full).
            if (platform != 0 && !(platform == 3 && encoding is 1 or 10)) continue;
            unicode = true;
            var problem = Subtable(cmap[(int)offset..]);
            if (problem != null) return problem;
        }
        return unicode ? null : "no Unicode character map";
    }

    static string Subtable(ReadOnlySpan<byte> t)
    {
        const string Short = "a character map is cut short";
        switch (U16(t, 0))
        {
            case 0:
                return t.Length < 262 || U16(t, 2) > t.Length ? Short : null;
            case 4:
            {
                if (t.Length < 14) return Short;
                int length = U16(t, 2), segments = U16(t, 6) / 2;
                if (length > t.Length || 16L + 8L * segments > length) return Short;
                // The binary search over the segments starts from these three; other values send it outside them.
                if (segments == 0) return "a character map without segments";
                int power = BitOperations.Log2((uint)segments), searchRange = 2 << power;
                if (U16(t, 8) != searchRange || U16(t, 10) != power || U16(t, 12) != 2 * segments - searchRange)
                    return "a character map's search fields do not match its segments";
                // Segments whose glyphs are looked up in the glyph array must point inside the map.
                for (int s = 0; s < segments; s++)
                {
                    int end = U16(t, 14 + 2 * s), start = U16(t, 16 + 2 * segments + 2 * s);
                    int rangeAt = 16 + 6 * segments + 2 * s, range = U16(t, rangeAt);
                    if (range == 0 || range == 0xFFFF) continue;
                    if (end < start || rangeAt + range + 2L * (end - start) + 2 > length) return "a character map points outside itself";
                }
                return null;
            }
            case 6:
                return t.Length < 10 || 10L + 2L * U16(t, 8) > t.Length ? Short : null;
            case 12 or 13:
                if (t.Length < 16) return Short;
                long bytes = U32(t, 4);
                return bytes > t.Length || 16L + 12L * U32(t, 12) > bytes ? Short : null;
            default:
                // A rasteriser finds no letters in other formats; the text shows blank boxes, nothing worse.
                return null;
        }
    }
}
