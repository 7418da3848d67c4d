using System.Buffers.Binary;
using System.Numerics;
using Lumikin.Platform;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace Lumikin.Desktop.Window;

/// <summary>
/// The app's two typefaces rasterised at the pixel size they are drawn at, so that text stays crisp
/// at any window size. Sizes are gathered into buckets a few percent apart; each bucket holds the
/// glyphs its texts have needed so far (and the common Latin set at reading sizes). Glyphs are
/// rasterised and packed into the bucket's atlas on a worker thread, all the letters asked for
/// meanwhile in one go; the atlas is uploaded on the main thread (<see cref="Upload"/>). Until a
/// bucket holds a text's letters, <see cref="Get"/> gives nothing for it and says it is on its way.
/// Buckets the scene showing now has not used, and nothing has used for
/// <see cref="TextureCache.IdleSeconds"/>, are let go. The glyph atlases hold coverage as grey and
/// alpha alike, which the GPU reads as white premultiplied by coverage, like every other picture the
/// renderer draws.
/// A font file is checked before the rasteriser sees it (it trusts every offset in the file): one that
/// fails is one logged line, and text in that face is simply not drawn. So is text at a size whose
/// glyphs could not be rasterised.
/// </summary>
public sealed unsafe class FontCache : IDisposable
{
    /// <summary>Up to this pixel size a bucket holds the whole common Latin set from the start.</summary>
    const int FullSetUpTo = 110;
    /// <summary>
    /// Glyph pixels one face may hold (size squared per glyph), which bounds both the time to
    /// rasterise it and its atlas: 8192 x 8192, thousands of letters at reading sizes, some dozens at
    /// the largest. Letters beyond it are drawn as the face's stand-in glyph.
    /// </summary>
    const long MaxGlyphPixels = 8192L * 8192;
    const int Padding = 2;

    static readonly int[] CommonSet = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96))
        .Concat(new[] { 0x2018, 0x2019, 0x201C, 0x201D, 0x2013, 0x2014, 0x2026, 0x2022, 0x20AC, 0x20B9 }).ToArray();

    readonly Typeface regular, bold;
    readonly Dictionary<(bool bold, int size), Face> faces = new();
    readonly Action<string> log;
    readonly Func<double> clock;
    readonly List<(bool, int)> leaving = new();
    readonly Queue<Build> waiting = new();
    readonly Queue<Build> built = new();
    readonly object gate = new();
    readonly Thread worker;
    int inFlight;
    bool stopping;
    double lastSweep;
    /// <summary>The time at the last <see cref="Sweep"/>, once a frame (0, where the clock starts, before the first): what a size used now counts as its last use.</summary>
    double frameTime;

    /// <param name="regularFile">The regular face's file; <paramref name="boldFile"/> the bold one's.</param>
    public FontCache(string regularFile, string boldFile, Action<string> log, Func<double> clock = null)
    {
        this.log = log;
        this.clock = clock ?? TextureCache.Seconds;
        regular = new Typeface(regularFile, log);
        bold = new Typeface(boldFile, log);
        worker = new Thread(Work) { IsBackground = true, Name = "glyphs" };
        worker.Start();
    }

    /// <summary>The scene showing now, as a number that changes with every load: its sizes are kept.</summary>
    public long Scene { get; set; }

    /// <summary>Sizes held now.</summary>
    public int Count => faces.Count;

    /// <summary>Atlases being rasterised or waiting to be uploaded.</summary>
    public int Pending => inFlight;

    /// <summary>Once a frame: now and then unloads the sizes that the scene showing now has not used and nothing has used for a while.</summary>
    public void Sweep()
    {
        double now = frameTime = clock();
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
    /// A face for an em size in screen pixels that holds every letter of <paramref name="text"/>
    /// (as it is laid out); null without a usable font file, when that size could not be
    /// rasterised, or while the letters are on their way (<paramref name="pending"/>).
    /// </summary>
    public Face Get(bool isBold, float emPixels, string text, out bool pending)
    {
        pending = false;
        var type = isBold ? bold : regular;
        if (type.Data == null) return null;
        int size = Bucket(emPixels * type.LineUnits);
        if (!faces.TryGetValue((isBold, size), out var face))
            faces[(isBold, size)] = face = new Face(this, type, size, size <= FullSetUpTo ? CommonSet : new[] { 32, '?' });
        Touch(face);
        var state = face.Ensure(TextLayout.Bounded(text));
        pending = state == Face.State.Pending;
        return state == Face.State.Ready ? face : null;
    }

    /// <summary>
    /// A face <see cref="Get"/> gave for a text, used again for the same text: it still holds every
    /// letter while its atlas is the one it had then (<see cref="Face.Atlas"/>), and is kept as used now.
    /// </summary>
    public bool StillReady(Face face, int atlas)
    {
        if (face.Atlas != atlas) return false;
        Touch(face);
        return true;
    }

    void Touch(Face face)
    {
        face.LastUsed = frameTime;
        face.Scene = Scene;
    }

    /// <summary>Uploads the atlases rasterised since the last call; true when any face changed.</summary>
    public bool Upload()
    {
        bool any = false;
        while (true)
        {
            Build b;
            lock (gate)
                if (!built.TryDequeue(out b)) break;
            inFlight--;
            any |= b.Face.Finish(b);
        }
        return any;
    }

    /// <summary>Waits until nothing is being rasterised, for at most <paramref name="timeout"/>, and uploads what came.</summary>
    public void WaitAll(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (inFlight > 0)
        {
            lock (gate)
            {
                var left = until - DateTime.UtcNow;
                if (built.Count == 0 && (left <= TimeSpan.Zero || !Monitor.Wait(gate, left))) break;
            }
            Upload();
        }
        Upload();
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

    void Start(Build b)
    {
        inFlight++;
        lock (gate)
        {
            waiting.Enqueue(b);
            Monitor.PulseAll(gate);
        }
    }

    void Work()
    {
        while (true)
        {
            Build b;
            lock (gate)
            {
                while (waiting.Count == 0 && !stopping) Monitor.Wait(gate);
                if (stopping) return;
                b = waiting.Dequeue();
            }
            try { Rasterise(b); }
            catch (Exception e) { b.Problem = $"{e.GetType().Name}: {e.Message}"; }
            lock (gate)
            {
                built.Enqueue(b);
                Monitor.PulseAll(gate);
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            stopping = true;
            Monitor.PulseAll(gate);
        }
        worker.Join();
        foreach (var b in built) b.Free();
        foreach (var b in waiting) b.Free();
        foreach (var f in faces.Values) f.Dispose();
        faces.Clear();
    }

    /// <summary>
    /// One rasterisation of a face's letters: asked for on the main thread, done on the worker
    /// (the glyphs and their atlas in CPU memory), finished back on the main thread.
    /// </summary>
    internal sealed class Build
    {
        public Face Face;
        public Typeface Type;
        public int Size;
        public int[] Codepoints;
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Image Atlas;
        public string Problem;

        public void Free()
        {
            if (Atlas.Data != null) Raylib.UnloadImage(Atlas);
            Atlas = default;
            if (Glyphs != null) Raylib.UnloadFontData(Glyphs, Codepoints.Length);
            Glyphs = null;
            if (Recs != null) Raylib.MemFree(Recs);
            Recs = null;
        }
    }

    /// <summary>On the worker: the glyphs of the letters asked for and the atlas they are packed in.</summary>
    static void Rasterise(Build b)
    {
        var data = b.Type.Data;
        var set = b.Codepoints;
        fixed (byte* file = data)
        fixed (int* cps = set)
            b.Glyphs = Raylib.LoadFontData(file, data.Length, b.Size, cps, set.Length, FontType.Default);
        if (b.Glyphs == null) return;
        b.Recs = (Rectangle*)Raylib.MemAlloc((uint)(set.Length * sizeof(Rectangle)));
        b.Atlas = PackAtlas(b.Glyphs, b.Recs, set.Length);
        // The glyphs' own pictures are in the atlas now; drawing needs only their measures.
        for (int i = 0; i < set.Length; i++)
        {
            if (b.Glyphs[i].Image.Data != null) Raylib.MemFree(b.Glyphs[i].Image.Data);
            b.Glyphs[i].Image.Data = null;
        }
    }

    /// <summary>
    /// Packs the glyphs on shelves, tallest first, into one atlas of coverage (as grey and alpha
    /// alike), and notes where each landed.
    /// </summary>
    static Image PackAtlas(GlyphInfo* glyphs, Rectangle* recs, int count)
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

        var pixels = (byte*)Raylib.MemAlloc((uint)(width * height * 2));
        var atlas = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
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
                    var dst = pixels + 2 * ((oy + row) * width + ox + col);
                    dst[0] = dst[1] = v;
                }
        }
        return atlas;
    }

    /// <summary>A font file and the vertical measures read from its tables.</summary>
    public sealed class Typeface
    {
        public Typeface(string path, Action<string> log)
        {
            Path = path;
            var problem = FontCheck.Read(path, out var data);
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
    public sealed class Face : IDisposable
    {
        public enum State { Ready, Pending, Failed }

        readonly FontCache cache;
        readonly Typeface type;
        /// <summary>Every letter asked for so far; <see cref="held"/> those the atlas on the GPU has.</summary>
        readonly HashSet<int> codepoints;
        readonly HashSet<int> held = new();
        readonly Dictionary<int, float> advances = new();
        Font font;
        bool loaded, failed, full, building, disposed;

        internal Face(FontCache cache, Typeface type, int size, IEnumerable<int> initial)
        {
            this.cache = cache;
            this.type = type;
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
        /// <summary>Which atlas the face holds: it changes with every new one (and when the face is let go), and with it which letters it can draw.</summary>
        public int Atlas { get; private set; }

        /// <summary>Asks for the letters of the text this face lacks; whether it can be drawn with now.</summary>
        internal State Ensure(string text)
        {
            if (failed) return State.Failed;
            bool lacking = false;
            long most = MaxGlyphPixels / ((long)Size * Size);
            foreach (var r in (text ?? "").EnumerateRunes())
            {
                if (r.Value < 32 || held.Contains(r.Value)) continue;
                lacking = true;
                if (codepoints.Contains(r.Value)) continue;
                if (codepoints.Count >= most)
                {
                    // The rest show as the stand-in glyph: nothing to wait for.
                    if (!full) cache.log($"font {Path.GetFileName(type.Path)} at {Size} px holds as many letters as it can ({codepoints.Count}); others show as its stand-in glyph");
                    full = true;
                    break;
                }
                codepoints.Add(r.Value);
            }
            if (!loaded || (lacking && !full) || codepoints.Count > held.Count)
            {
                if (!building && (!loaded || codepoints.Count > held.Count)) Rebuild();
                if (!loaded || (lacking && !full)) return State.Pending;
            }
            return State.Ready;
        }

        void Rebuild()
        {
            building = true;
            var set = new int[codepoints.Count];
            codepoints.CopyTo(set);
            Array.Sort(set);
            cache.Start(new Build { Face = this, Type = type, Size = Size, Codepoints = set });
        }

        /// <summary>On the main thread: the rasterised letters become this face's atlas; true when they did.</summary>
        internal bool Finish(Build b)
        {
            building = false;
            if (disposed)
            {
                b.Free();
                return false;
            }
            if (b.Glyphs == null || b.Problem != null)
            {
                b.Free();
                // Not tried again every frame: text at this size is not drawn.
                failed = true;
                cache.log($"font {Path.GetFileName(type.Path)} could not be rasterised at {Size} px; text at that size is not drawn");
                return false;
            }
            var texture = b.Atlas.Data != null ? Raylib.LoadTextureFromImage(b.Atlas) : default;
            if (!Raylib.IsTextureValid(texture))
            {
                b.Free();
                failed = true;
                cache.log($"font {Path.GetFileName(type.Path)} at {Size} px could not be uploaded; text at that size is not drawn");
                return false;
            }
            Raylib.UnloadImage(b.Atlas);
            b.Atlas = default;
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            if (loaded) Raylib.UnloadFont(font);
            font = new Font
            {
                BaseSize = Size,
                GlyphCount = b.Codepoints.Length,
                GlyphPadding = Padding,
                Glyphs = b.Glyphs,
                Recs = b.Recs,
                Texture = texture,
            };
            b.Glyphs = null;
            b.Recs = null;
            loaded = true;
            Atlas++;
            held.Clear();
            held.UnionWith(b.Codepoints);
            advances.Clear();
            // Letters asked for while these were rasterised go in the next atlas.
            if (codepoints.Count > held.Count) Rebuild();
            return true;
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
            disposed = true;
            if (loaded) Raylib.UnloadFont(font);
            loaded = false;
            Atlas = -1;
        }
    }
}
