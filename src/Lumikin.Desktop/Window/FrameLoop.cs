using Lumikin.App;
using Lumikin.Desktop.Services;
using Lumikin.Platform;
using Raylib_cs;
using Image = Lumikin.Platform.Image;

namespace Lumikin.Desktop.Window;

/// <summary>How a frame may draw.</summary>
public enum Drawing
{
    /// <summary>When something drawn has changed (or the window needs it); otherwise the last picture stays.</summary>
    WhenChanged,
    /// <summary>Not at all: the last picture stays.</summary>
    Never,
    /// <summary>Now, every picture of the screen waited for: a picture to be saved.</summary>
    Complete,
}

/// <summary>
/// Runs the engine frame by frame in the window, each frame in a straight line as the window
/// library's own examples do: input in, the engine's frame, the drawing, the end of the engine's
/// frame, sound out, then the wait for the next turn and the window's events.
/// </summary>
/// <remarks>
/// The loop ticks at 60 frames a second whatever is shown, so sound, timers and input go on at
/// their rate; the drawing and the swap of the screen's buffers are left out of a frame in which
/// nothing drawn has changed (<see cref="VisualChanges"/>), and the last picture stays on screen.
/// A frame draws when the count of changes has moved, the window was resized, uncovered, restored
/// or focused or left, or a picture the last drawing had to leave out has arrived.
/// A scene's pictures are asked for as it is built and decoded off the main thread; while the
/// shown objects' pictures are still on their way, the last picture stays up a moment longer
/// (<see cref="HoldSeconds"/> at most) rather than show the new screen without them.
/// A frame already late with its work (a new scene built) leaves its drawing to the next frame.
/// </remarks>
public sealed class FrameLoop : IDisposable
{
    /// <summary>The length of a frame's turn.</summary>
    public const double FrameSeconds = 1.0 / 60;
    /// <summary>Longest the last picture stays up while the shown objects' pictures are on their way.</summary>
    public const double HoldSeconds = 0.25;
    /// <summary>
    /// A frame that has already worked this long before its drawing (a new screen's controllers
    /// starting, say) leaves the drawing to the next frame, so that the frame keeps its turn.
    /// Never two frames running.
    /// </summary>
    const double PutOffAfter = 0.006;
    /// <summary>Main-thread time a frame may spend uploading pictures.</summary>
    const double UploadBudget = 0.004;
    /// <summary>How long the very first picture, with nothing on screen before it, may wait for its pictures.</summary>
    static readonly TimeSpan FirstPictureWait = TimeSpan.FromSeconds(2);
    /// <summary>Without word from the window when it is uncovered, it is painted again this often anyway.</summary>
    const double RepaintSeconds = 1;

    readonly Engine engine;
    readonly DesktopOs os;
    readonly TextureCache textures;
    readonly FontCache fonts;
    readonly Renderer renderer;
    readonly SoundOutput sound;
    readonly PointerInput input;

    long drawnAt;
    bool anyDrawn, focused, minimized, picturesArrived, putOff;
    double lastDrawn, holdSince = double.NaN;
    int scenesSeen, overlaysSeen;
    // The window's clock starts with the window, as raylib's own frame timing does.
    double previousEnd;
    float lastFrameSeconds;

    /// <summary>The picture and letter caches, made before the window is open, with the shown scene's pictures already asked for.</summary>
    public sealed class Caches
    {
        internal TextureCache Textures { get; init; }
        internal FontCache Fonts { get; init; }
    }

    /// <summary>
    /// Makes the caches and asks for the pictures of what the engine shows now, so that their
    /// decoding overlaps the window's opening. Needs neither the window nor this thread: the
    /// uploads wait for the frame loop.
    /// </summary>
    public static Caches LoadAhead(Engine engine, Action<string> log)
    {
        NativeHeap.GiveBackLargeBlocks();
        var caches = new Caches
        {
            Textures = new TextureCache(engine.ContentRoot, log),
            Fonts = new FontCache(Path.Combine(engine.ContentRoot, LumikinApp.RegularFont), Path.Combine(engine.ContentRoot, LumikinApp.BoldFont), log),
        };
        foreach (var root in engine.Roots) RequestPictures(caches.Textures, root);
        return caches;
    }

    public FrameLoop(Engine engine, DesktopOs os, bool audio, Action<string> log, Caches ahead)
    {
        this.engine = engine;
        this.os = os;
        textures = ahead.Textures;
        fonts = ahead.Fonts;
        renderer = new Renderer(engine, textures, fonts);
        sound = new SoundOutput(engine, audio, log);
        input = new PointerInput(engine, os.IsAndroid);
    }

    /// <summary>Frames run so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Frames that were drawn and shown; the others kept the picture before.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>The window was asked to close.</summary>
    public bool Closing => Raylib.WindowShouldClose();

    /// <summary>The app asked to end (the exit dialog's yes).</summary>
    public bool QuitRequested => os.QuitRequested;

    public Engine Engine => engine;
    public Renderer Renderer => renderer;
    public TextureCache Textures => textures;
    public FontCache Fonts => fonts;

    /// <summary>Told when each frame is drawn and when it is shown (--bench-log); null when not asked for.</summary>
    public BenchLog BenchLog { get; set; }

    /// <summary>Each frame waits for its turn, 60 a second (off for --shoot-all, which runs as fast as it can).</summary>
    public bool Paced { get; set; } = true;

    /// <summary>The engine's time per frame when set; otherwise the real length of the frame before.</summary>
    public float? FixedFrameSeconds { get; set; }

    /// <summary>
    /// One frame, in a straight line: input in, the engine's frame, the drawing, the end of the
    /// engine's frame, sound out, then the wait for the next turn and the window's events, which
    /// the next frame reads. <paramref name="drawn"/> runs after the drawing and before the frame
    /// is shown, told whether this frame drew (when it did not, the last picture stays on screen).
    /// </summary>
    public void Step(Action<bool> drawn = null, Drawing drawing = Drawing.WhenChanged)
    {
        Frames++;
        // Before the very first frame the scene is new: its pictures and letters are got going
        // while the engine's frame runs.
        if (!anyDrawn) NoticeLoads();
        float seconds = FixedFrameSeconds ?? lastFrameSeconds;
        engine.Canvas.SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        input.Poll();
        if (input.ToggleFullscreen) AppWindow.ToggleFullscreen();
        engine.Frame(seconds);
        Draw(drawn, drawing);
        engine.EndFrame();
        sound.Sync();
        // A scene loaded at the end of the frame: its pictures are decoded while the frame waits.
        NoticeLoads();
        textures.Sweep();
        fonts.Sweep();
        BenchLog?.Worked();
        if (Paced) WaitForTurn();
        Raylib.PollInputEvents();
        double end = Raylib.GetTime();
        lastFrameSeconds = (float)(end - previousEnd);
        previousEnd = end;
        BenchLog?.Shown();
    }

    /// <summary>The drawing step: the pictures that have come are uploaded, and the frame drawn and put on screen, or the last picture kept.</summary>
    void Draw(Action<bool> drawn, Drawing drawing)
    {
        NoticeLoads();
        bool draw = drawing switch
        {
            Drawing.Never => false,
            Drawing.Complete => true,
            _ => Wanted(),
        };
        // Late already: the pictures that came wait too, with the drawing.
        bool late = draw && anyDrawn && drawing == Drawing.WhenChanged && !putOff && Raylib.GetTime() - previousEnd > PutOffAfter;
        if (!late)
        {
            bool arrived = textures.Upload(UploadBudget);
            arrived |= fonts.Upload();
            if (arrived && renderer.Missing > 0) picturesArrived = true;
        }
        if (draw && (!anyDrawn || drawing == Drawing.Complete))
        {
            // Nothing on screen to keep up meanwhile, or a picture to be saved: worth the wait.
            double until = Raylib.GetTime() + FirstPictureWait.TotalSeconds;
            while (renderer.Prepare() > 0 && Raylib.GetTime() < until)
            {
                textures.WaitAndUpload(TimeSpan.FromMilliseconds(20));
                fonts.WaitAll(TimeSpan.FromMilliseconds(20));
            }
        }
        else if (late)
        {
            draw = false;
            putOff = true;
        }
        else if (draw && renderer.Prepare() > 0)
        {
            double now = Raylib.GetTime();
            if (double.IsNaN(holdSince)) holdSince = now;
            if (now - holdSince < HoldSeconds) draw = false;
        }
        if (draw) putOff = false;

        var scene = engine.Scenes.Current;
        if (draw)
        {
            long count = engine.Canvas.Visuals.Count;
            Raylib.BeginDrawing();
            renderer.DrawFrame();
            drawnAt = count;
            anyDrawn = true;
            picturesArrived = false;
            holdSince = double.NaN;
            lastDrawn = Raylib.GetTime();
            focused = Raylib.IsWindowFocused();
            FramesDrawn++;
            drawn?.Invoke(true);
            BenchLog?.Drawn(scene);
            Rlgl.DrawRenderBatchActive();
            Raylib.SwapScreenBuffer();
        }
        else
        {
            drawn?.Invoke(false);
            BenchLog?.Drawn(scene);
        }
    }

    /// <summary>Something drawn has changed since the last picture, or the window needs painting.</summary>
    bool Wanted()
    {
        if (!anyDrawn) return true;
        if (Raylib.IsWindowMinimized())
        {
            minimized = true;
            return false;
        }
        // A drawing put off (see PutOffAfter) is owed whatever asked for it: a resize or an
        // uncovering is told only once.
        bool want = engine.Canvas.Visuals.Count != drawnAt || picturesArrived || putOff;
        if (minimized)
        {
            minimized = false;
            want = true;
        }
        bool focus = Raylib.IsWindowFocused();
        if (focus != focused)
        {
            focused = focus;
            want = true;
        }
        if (Raylib.IsWindowResized()) want = true;
        if (WindowRefreshHook.Take()) want = true;
        if (!WindowRefreshHook.Installed && Raylib.GetTime() - lastDrawn >= RepaintSeconds) want = true;
        return want;
    }

    /// <summary>Waits out the rest of the frame's turn, which began when the frame before ended.</summary>
    void WaitForTurn()
    {
        double left = previousEnd + FrameSeconds - Raylib.GetTime();
        if (left > 0) Raylib.WaitTime(left);
    }

    /// <summary>
    /// A scene built (or an overlay opened) since the last look: the pictures and letters of what
    /// it shows are asked for now. Those of hidden objects (the pages and panels to come) are asked
    /// for when they are first shown: held all at once, a pager's every page would take several
    /// times the memory of the one on screen.
    /// </summary>
    void NoticeLoads()
    {
        int loads = engine.Scenes.History.Count, overlays = engine.OverlayRoots.Count;
        if (loads == scenesSeen && overlays == overlaysSeen) return;
        scenesSeen = loads;
        overlaysSeen = overlays;
        textures.Scene = fonts.Scene = loads;
        renderer.Anticipate();
        var roots = engine.Roots;
        for (int i = 0; i < roots.Count; i++) RequestPictures(textures, roots[i]);
        var overlayRoots = engine.OverlayRoots;
        for (int i = 0; i < overlayRoots.Count; i++) RequestPictures(textures, overlayRoots[i]);
    }

    /// <summary>Asks for the pictures of the shown objects of the subtree.</summary>
    static void RequestPictures(TextureCache textures, SceneObject o)
    {
        if (o.IsDestroyed || !o.ActiveSelf) return;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Image { Source: { Length: > 0 } source }) textures.Request(source);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) RequestPictures(textures, children[i]);
    }

    public void Dispose()
    {
        sound.Dispose();
        renderer.Dispose();
        fonts.Dispose();
        textures.Dispose();
    }
}
