using Raylib_cs;

namespace Lumikin.Desktop.Window;

/// <summary>
/// Pictures by content path. A picture is asked for ahead (<see cref="Request"/>: a scene's
/// pictures as the scene is built) or when first drawn, decoded, premultiplied by alpha and
/// mipmapped on worker threads (<see cref="PictureDecoder"/>), and uploaded on the main thread by
/// <see cref="Upload"/> within a time budget, so neither a scene switch nor a first drawing stalls
/// a frame. Until then it is pending and not drawn. A picture that cannot be used (missing, not a
/// PNG, larger than 4096 x 4096, undecodable) is one logged line and is never drawn.
/// Pictures the scene showing now has not used for <see cref="IdleSeconds"/> are let go, so a long
/// visit through many scenes holds only about what its last few scenes drew.
/// </summary>
public sealed unsafe class TextureCache : IDisposable
{
    /// <summary>How long a picture not used by the scene showing now is kept after it was last used.</summary>
    public const double IdleSeconds = 2;

    enum State { Decoding, Ready, Failed }

    sealed class Entry
    {
        public State State;
        public Texture2D Texture;
        public DecodedPicture Decoded;
        public long Scene;
        public double LastUsed;
    }

    readonly Action<string> log;
    readonly Func<double> clock;
    readonly PictureDecoder decoder;
    readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    readonly Queue<DecodedPicture> decoded = new();
    readonly List<string> leaving = new();
    int decoding;
    long scene;
    double lastSweep;
    /// <summary>The time at the last <see cref="Sweep"/>, once a frame (0, where the clock starts, before the first): what a picture drawn now counts as its last use (a frame's precision is plenty).</summary>
    double frameTime;

    /// <summary>
    /// The caches' own clock, in seconds. Not the window library's: the caches are made, and their
    /// first pictures asked for, on a worker thread while the window opens, and the window library
    /// complains of every call made before it has started (or after it has stopped).
    /// </summary>
    public static double Seconds() => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;

    public TextureCache(string contentRoot, Action<string> log, Func<double> clock = null, int threads = 0)
    {
        this.log = log;
        this.clock = clock ?? Seconds;
        decoder = new PictureDecoder(contentRoot, threads > 0 ? threads : PictureDecoder.DefaultThreads);
    }

    /// <summary>Pictures asked for and not yet uploaded (or found unusable).</summary>
    public int Pending => decoding + decoded.Count;

    /// <summary>Pictures held on the GPU now.</summary>
    public int Loaded { get; private set; }

    /// <summary>Pictures that became drawable since the last <see cref="TakeArrivals"/>.</summary>
    int arrivals;

    /// <summary>
    /// The scene showing now, as a number that changes with every load; pictures it uses are kept
    /// however long ago they were drawn.
    /// </summary>
    public long Scene
    {
        get => scene;
        set => scene = value;
    }

    /// <summary>The picture at this content path, ready to draw; null while it is pending (it is asked for now) or when it cannot be used.</summary>
    public Texture2D? Get(string relativePath)
    {
        var e = Touch(relativePath);
        return e.State == State.Ready ? e.Texture : null;
    }

    /// <summary>The picture is asked for and not yet ready (nor found unusable).</summary>
    public bool IsPending(string relativePath) => Touch(relativePath).State == State.Decoding;

    /// <summary>Asks for the picture ahead of its drawing, and counts it as used by the scene showing now.</summary>
    public void Request(string relativePath) => Touch(relativePath);

    Entry Touch(string relativePath)
    {
        if (!entries.TryGetValue(relativePath, out var e))
        {
            entries[relativePath] = e = new Entry { State = State.Decoding };
            decoding++;
            decoder.Request(relativePath);
        }
        e.Scene = scene;
        e.LastUsed = frameTime;
        return e;
    }

    /// <summary>
    /// Uploads decoded pictures until <paramref name="budgetSeconds"/> of this thread's time is
    /// spent (at least one when any is waiting); true when any became drawable.
    /// </summary>
    public bool Upload(double budgetSeconds)
    {
        Collect();
        if (decoded.Count == 0) return false;
        double start = clock();
        bool any = false;
        do
        {
            any |= Finish(decoded.Dequeue());
        }
        while (decoded.Count > 0 && clock() - start < budgetSeconds);
        return any;
    }

    /// <summary>Waits (for at most <paramref name="timeout"/>) until a picture asked for is decoded, and uploads every one decoded by then.</summary>
    public void WaitAndUpload(TimeSpan timeout)
    {
        Collect();
        if (decoded.Count == 0 && decoding > 0) decoder.WaitForOne(timeout);
        Upload(double.PositiveInfinity);
    }

    /// <summary>How many pictures became drawable since the last call.</summary>
    public int TakeArrivals()
    {
        int n = arrivals;
        arrivals = 0;
        return n;
    }

    void Collect()
    {
        while (decoder.TryTake(out var p))
        {
            decoding--;
            decoded.Enqueue(p);
        }
    }

    bool Finish(DecodedPicture p)
    {
        bool wanted = entries.TryGetValue(p.Path, out var e) && e.State == State.Decoding;
        if (!wanted)
        {
            if (p.Image.Data != null) Raylib.UnloadImage(p.Image);
            return false;
        }
        if (p.Problem != null)
        {
            log(p.Problem);
            e.State = State.Failed;
            return false;
        }
        var tex = Raylib.LoadTextureFromImage(p.Image);
        Raylib.UnloadImage(p.Image);
        if (!Raylib.IsTextureValid(tex))
        {
            log($"picture cannot be uploaded: {p.Path}");
            e.State = State.Failed;
            return false;
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        e.Texture = tex;
        e.State = State.Ready;
        Loaded++;
        arrivals++;
        return true;
    }

    /// <summary>
    /// Once a frame: now and then lets go of the pictures that the scene showing now has not used
    /// and that nothing has used for <see cref="IdleSeconds"/>. One that is still decoding is let
    /// go when it arrives. A picture that could not be used stays known, so that it is told once.
    /// </summary>
    public void Sweep()
    {
        double now = frameTime = clock();
        if (now - lastSweep < IdleSeconds / 4) return;
        lastSweep = now;
        foreach (var (path, e) in entries)
            if (e.State != State.Failed && e.Scene != scene && now - e.LastUsed > IdleSeconds) leaving.Add(path);
        foreach (var path in leaving)
        {
            var e = entries[path];
            entries.Remove(path);
            if (e.State == State.Ready)
            {
                Raylib.UnloadTexture(e.Texture);
                Loaded--;
            }
        }
        leaving.Clear();
    }

    public void Dispose()
    {
        decoder.Dispose();
        foreach (var p in decoded)
            if (p.Image.Data != null) Raylib.UnloadImage(p.Image);
        decoded.Clear();
        foreach (var e in entries.Values)
            if (e.State == State.Ready) Raylib.UnloadTexture(e.Texture);
        entries.Clear();
    }
}
