using Lumikin.Desktop.Services;
using Lumikin.Platform;
using Raylib_cs;

namespace Lumikin.Desktop.Window;

/// <summary>Runs the engine frame by frame in the window: input in, the engine's frame with drawing, sound out.</summary>
public sealed class FrameLoop : IDisposable
{
    readonly Engine engine;
    readonly DesktopOs os;
    readonly TextureCache textures;
    readonly FontCache fonts;
    readonly Renderer renderer;
    readonly SoundOutput sound;
    readonly PointerInput input;

    public FrameLoop(Engine engine, DesktopOs os, bool audio, Action<string> log)
    {
        this.engine = engine;
        this.os = os;
        textures = new TextureCache(engine.ContentRoot, log);
        fonts = new FontCache(Path.Combine(engine.ContentRoot, "fonts"), log);
        renderer = new Renderer(engine, textures, fonts);
        sound = new SoundOutput(engine, audio, log);
        input = new PointerInput(engine, os.IsAndroid);
    }

    /// <summary>Frames run so far.</summary>
    public long Frames { get; private set; }

    /// <summary>The window was asked to close.</summary>
    public bool Closing => Raylib.WindowShouldClose();

    /// <summary>The app asked to end (the exit dialog's yes).</summary>
    public bool QuitRequested => os.QuitRequested;

    public Engine Engine => engine;

    /// <summary>Told when each frame is drawn and when it is shown (--bench-log); null when not asked for.</summary>
    public BenchLog BenchLog { get; set; }

    /// <summary>
    /// One frame. <paramref name="drawn"/> runs once everything is drawn and before the frame is
    /// shown; the window's events are read while it is shown, for the next frame.
    /// </summary>
    public void Step(Action drawn = null)
    {
        Frames++;
        engine.Canvas.SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        input.Poll();
        if (input.ToggleFullscreen) AppWindow.ToggleFullscreen();
        engine.Frame(Raylib.GetFrameTime(), () =>
        {
            Raylib.BeginDrawing();
            renderer.DrawFrame();
            drawn?.Invoke();
            BenchLog?.Drawn(engine.Scenes.Current);
            Raylib.EndDrawing();
            BenchLog?.Shown();
        });
        sound.Sync();
    }

    public void Dispose()
    {
        sound.Dispose();
        renderer.Dispose();
        fonts.Dispose();
        textures.Dispose();
    }
}
