using System.Buffers.Binary;
using System.Numerics;
using Lumikin.Platform;
using Raylib_cs;

namespace Lumikin.Desktop.Window;

/// <summary>
/// The app's two typefaces rasterised at the pixel size they are drawn at, so that text stays crisp
/// at any window size. Sizes are gathered into buckets a few percent apart; each bucket holds the
/// glyphs its texts have needed so far (and the common Latin set at reading sizes) and is rebuilt
/// when a text brings a new letter. Buckets the scene showing now has not used, and nothing has used
/// for <see cref="TextureCache.IdleSeconds"/>, are let go. The glyph atlases are
/// white premultiplied by coverage, like every other picture the renderer draws.
/// A font file is checked before the rasteriser sees it (it trusts every offset in the file): one that
/// fails is one logged line, and text in that face is simply not drawn. So is text at a size whose
/// glyphs could not be rasterised.
/// </summary>
public sealed class FontCache : IDisposable
{
    /// <summary>Up to this pixel size a bucket holds the whole common Latin set from the start.</summary>
    const int FullSetUpTo = 110;
    /// <summary>
    /// Glyph pixels one face may hold (size squared per glyph), which bounds both the time to
    /// rasterise it and its atlas: 8192 x 8192, thousands of letters at reading sizes, some dozens at
    /// the largest. Letters beyond it are drawn as the face's stand-in glyph.
    /// </summary>
    const long MaxGlyphPixels = 8192L * 8192;

    static readonly int[] CommonSet = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96))
        .Concat(new[] { 0x2018, 0x2019, 0x201C, 0x201D, 0x2013, 0x2014, 0x2026, 0x2022, 0x20AC, 0x20B9 }).ToArray();

    readonly Typeface regular, bold;
    readonly Dictionary<(bool bold, int size), Face> faces = new();
    readonly Action<string> log;
    readonly Func<double> clock;
    readonly List<(bool, int)> leaving = new();
    double lastSweep;

    public FontCache(string fontsDir, Action<string> log, Func<double> clock = null)
    {
        this.log = log;
        this.clock = clock ?? Raylib.GetTime;
        regular = new Typeface(Path.Combine(fontsDir, Path.GetFileName(AssetProbe.RegularFont)), log);
        bold = new Typeface(Path.Combine(fontsDir, Path.GetFileName(AssetProbe.BoldFont)), log);
    }

    /// <summary>The scene showing now, as a number that changes with every load: its sizes are kept.</summary>
    public long Scene { get; set; }

    /// <summary>Sizes held now.</summary>
    public int Count => faces.Count;

    /// <summary>Once a frame: now and then unloads the sizes that the scene showing now has not used and nothing has used for a while.</summary>
    public void Sweep()
    {
        double now = clock();
        if (now - lastSweep < TextureCache.IdleSeconds / 4) return;
        lastSweep = now;
        foreach (var (key, face) in faces)
            if (face.Scene != Scene && now - face.LastUsed > TextureCache.IdleSeconds) leaving.Add(key);
        foreach (var key in leaving)
        {
            faces[key].Dispose();
            faces.Remove(key);
        }
        leaving.Clear();
    }

    /// <summary>
    /// A face for an em size in screen pixels, holding every letter of <paramref name="text"/> that
    /// is laid out; null without a usable font file, or when that size could not be rasterised.
    /// </summary>
    public Face Get(bool isBold, float emPixels, string text)
    {
        var type = isBold ? bold : regular;
        if (type.Data == null) return null;
        int size = Bucket(emPixels * type.LineUnits);
        if (!faces.TryGetValue((isBold, size), out var face))
            faces[(isBold, size)] = face = new Face(type, size, size <= FullSetUpTo ? CommonSet : new[] { 32, '?' }, log);
        face.LastUsed = clock();
        face.Scene = Scene;
        return face.Ensure(TextLayout.Bounded(text)) ? face : null;
    }

    /// <summary>Pixel sizes a few percent apart, whole pixels when small.</summary>
    public static int Bucket(float pixels)
    {
        if (pixels <= 8) return 8;
        if (pixels <= 40) return (int)MathF.Round(pixels);
        if (pixels <= 120) return (int)MathF.Round(pixels / 2) * 2;
        if (pixels <= 240) return (int)MathF.Round(pixels / 4) * 4;
        return Math.Min(1024, (int)MathF.Round(pixels / 8) * 8);
    }

    public void Dispose()
    {
        foreach (var f in faces.Values) f.Dispose();
        faces.Clear();
    }

    /// <summary>A font file and the vertical measures read from its tables.</summary>
    public sealed class Typeface
    {
        public Typeface(string path, Action<string> log)
        {
            Path = path;
            var problem = AssetProbe.FontFile(path, out var data);
            if (problem != null)
            {
                log($"font cannot be used: {path}: {problem}; text in this face is not drawn");
                return;
            }
            Data = data;
            ReadMetrics();
        }

        public string Path { get; }
        /// <summary>The font file, checked; null when it is missing or failed the check.</summary>
        public byte[] Data { get; }
        /// <summary>In em units: ascender above the baseline, descender below it, capital height.</summary>
        public float Ascent { get; private set; } = 0.9f;
        public float Descent { get; private set; } = 0.25f;
        public float CapHeight { get; private set; } = 0.7f;
        /// <summary>The rasteriser's pixel size per em (it scales the ascender-to-descender height to the size).</summary>
        public float LineUnits => Ascent + Descent;

        void ReadMetrics()
        {
            var d = Data;
            try
            {
                int count = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(4));
                int head = -1, hhea = -1, os2 = -1, os2Length = 0;
                for (int i = 0; i < count; i++)
                {
                    var rec = d.AsSpan(12 + 16 * i);
                    var tag = System.Text.Encoding.ASCII.GetString(rec[..4]);
                    int off = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
                    if (tag == "head") head = off; else if (tag == "hhea") hhea = off;
                    else if (tag == "OS/2") { os2 = off; os2Length = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..]); }
                }
                if (head < 0 || hhea < 0) return;
                float upm = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(head + 18));
                float ascent = BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(hhea + 4)) / upm;
                float descent = -BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(hhea + 6)) / upm;
                // Measures that leave no height to draw in keep the defaults.
                if (ascent + descent > 0.1f) { Ascent = ascent; Descent = descent; }
                if (os2 >= 0 && os2Length >= 90 && BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(os2)) >= 2)
                    CapHeight = BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(os2 + 88)) / upm;
            }
            catch (ArgumentOutOfRangeException) { }
        }
    }

    /// <summary>One typeface at one pixel size with the glyphs loaded so far.</summary>
    public sealed unsafe class Face : IDisposable
    {
        readonly Typeface type;
        readonly HashSet<int> codepoints;
        readonly Dictionary<int, float> advances = new();
        readonly Action<string> log;
        Font font;
        bool loaded, failed, full;

        internal Face(Typeface type, int size, IEnumerable<int> initial, Action<string> log)
        {
            this.type = type;
            this.log = log;
            Size = size;
            codepoints = new HashSet<int>(initial);
        }

        /// <summary>The rasterised size in pixels (ascender to descender).</summary>
        public int Size { get; }
        public Typeface Type => type;
        public Font Font => font;
        internal double LastUsed { get; set; }
        internal long Scene { get; set; }
        /// <summary>Pixels per em at the rasterised size.</summary>
        public float Em => Size / type.LineUnits;

        /// <summary>Rasterises the letters of the text it lacks; false when this face cannot be drawn with.</summary>
        internal bool Ensure(string text)
        {
            if (failed) return false;
            bool grew = false;
            long most = MaxGlyphPixels / ((long)Size * Size);
            foreach (var r in (text ?? "").EnumerateRunes())
            {
                if (r.Value < 32 || codepoints.Contains(r.Value)) continue;
                if (codepoints.Count >= most)
                {
                    if (!full) log($"font {Path.GetFileName(type.Path)} at {Size} px holds as many letters as it can ({codepoints.Count}); others show as its stand-in glyph");
                    full = true;
                    break;
                }
                codepoints.Add(r.Value);
                grew = true;
            }
            if (!loaded || grew) Build();
            return loaded;
        }

        void Build()
        {
            if (loaded) Raylib.UnloadFont(font);
            loaded = false;
            advances.Clear();
            var set = codepoints.OrderBy(c => c).ToArray();
            GlyphInfo* glyphs;
            fixed (byte* data = type.Data)
            fixed (int* cps = set)
                glyphs = Raylib.LoadFontData(data, type.Data.Length, Size, cps, set.Length, FontType.Default);
            if (glyphs == null)
            {
                // Not tried again every frame: text at this size is not drawn.
                failed = true;
                log($"font {Path.GetFileName(type.Path)} could not be rasterised at {Size} px; text at that size is not drawn");
                return;
            }
            font = new Font
            {
                BaseSize = Size,
                GlyphCount = set.Length,
                GlyphPadding = Padding,
                Glyphs = glyphs,
                Recs = (Rectangle*)Raylib.MemAlloc((uint)(set.Length * sizeof(Rectangle))),
            };
            font.Texture = PackAtlas(glyphs, font.Recs, set.Length);
            if (!Raylib.IsTextureValid(font.Texture))
            {
                Raylib.UnloadFont(font);
                failed = true;
                log($"font {Path.GetFileName(type.Path)} at {Size} px could not be uploaded; text at that size is not drawn");
                return;
            }
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            loaded = true;
        }

        const int Padding = 2;

        /// <summary>
        /// Packs the glyphs on shelves, tallest first, into one atlas of white premultiplied by the
        /// glyph's coverage, and notes where each landed.
        /// </summary>
        static Texture2D PackAtlas(GlyphInfo* glyphs, Rectangle* recs, int count)
        {
            long area = 0;
            int widest = 1;
            for (int i = 0; i < count; i++)
            {
                var im = glyphs[i].Image;
                area += (long)(im.Width + 2 * Padding) * (im.Height + 2 * Padding);
                widest = Math.Max(widest, im.Width + 2 * Padding);
            }
            int width = Math.Max(widest, (int)Math.Min(8192, BitOperations.RoundUpToPowerOf2((uint)Math.Ceiling(Math.Sqrt(area * 1.15)))));
            var order = Enumerable.Range(0, count).OrderByDescending(i => glyphs[i].Image.Height).ToArray();
            int x = 0, y = 0, shelf = 0;
            foreach (var i in order)
            {
                var im = glyphs[i].Image;
                int w = im.Width + 2 * Padding, h = im.Height + 2 * Padding;
                if (x + w > width) { x = 0; y += shelf; shelf = 0; }
                recs[i] = new Rectangle(x + Padding, y + Padding, im.Width, im.Height);
                x += w;
                shelf = Math.Max(shelf, h);
            }
            int height = Math.Max(1, y + shelf);

            var atlas = Raylib.GenImageColor(width, height, new Color(0, 0, 0, 0));
            var pixels = (byte*)atlas.Data;
            if (pixels == null) return default;
            for (int i = 0; i < count; i++)
            {
                var im = glyphs[i].Image;
                if (im.Data == null || im.Width <= 0 || im.Height <= 0 || im.Format != PixelFormat.UncompressedGrayscale) continue;
                var src = (byte*)im.Data;
                int ox = (int)recs[i].X, oy = (int)recs[i].Y;
                for (int row = 0; row < im.Height; row++)
                    for (int col = 0; col < im.Width; col++)
                    {
                        byte v = src[row * im.Width + col];
                        var dst = pixels + 4 * ((oy + row) * width + ox + col);
                        dst[0] = dst[1] = dst[2] = dst[3] = v;
                    }
            }
            var tex = Raylib.LoadTextureFromImage(atlas);
            Raylib.UnloadImage(atlas);
            return tex;
        }

        /// <summary>Width of a line in pixels at the rasterised size, as raylib lays it out (0 for a face not loaded).</summary>
        public float Measure(string line)
        {
            if (!loaded) return 0;
            float w = 0;
            foreach (var r in line.EnumerateRunes()) w += Advance(r.Value);
            return w;
        }

        float Advance(int cp)
        {
            if (advances.TryGetValue(cp, out var a)) return a;
            int i = Raylib.GetGlyphIndex(font, cp);
            a = font.Glyphs[i].AdvanceX != 0 ? font.Glyphs[i].AdvanceX : font.Recs[i].Width;
            advances[cp] = a;
            return a;
        }

        public void Dispose()
        {
            if (loaded) Raylib.UnloadFont(font);
            loaded = false;
        }
    }
}
