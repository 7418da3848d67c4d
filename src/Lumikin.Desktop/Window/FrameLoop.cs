using Lumikin.App;
using Lumikin.Desktop.Services;
using Lumikin.Platform;
using Raylib_cs;

namespace Lumikin.Desktop.Window;

/// <summary>
/// Runs the engine frame by frame in the window: input in, the engine's frame with drawing, sound out.
/// Also the automation of the command line: a frame limit, screenshots, and one picture per scene.
/// </summary>
public sealed class FrameLoop : IDisposable
{
    /// <summary>Frames each scene runs before its picture is taken with --shoot-all (about a second).</summary>
    public const int ShootFrames = 60;

    readonly Engine engine;
    readonly DesktopOs os;
    readonly CommandLine cl;
    readonly Action<string> log;
    readonly TextureCache textures;
    readonly FontCache fonts;
    readonly Renderer renderer;
    readonly SoundOutput sound;
    readonly PointerInput input;
    long frame;

    public FrameLoop(Engine engine, DesktopOs os, CommandLine cl, bool audio, Action<string> log)
    {
        this.engine = engine;
        this.os = os;
        this.cl = cl;
        this.log = log;
        textures = new TextureCache(engine.ContentRoot, log);
        fonts = new FontCache(Path.Combine(engine.ContentRoot, "fonts"), log);
        renderer = new Renderer(engine, textures, fonts);
        sound = new SoundOutput(engine, audio, log);
        input = new PointerInput(engine, os.IsAndroid);
    }

    /// <summary>Runs until the window closes, the app quits, or the frame limit; the exit code.</summary>
    public int Run()
    {
        engine.Boot(LumikinApp.FirstScene);
        if (cl.ShootAll != null) return ShootAll(cl.ShootAll);
        while (true)
        {
            bool closing = Raylib.WindowShouldClose();
            bool limit = cl.Frames is int n && frame + 1 >= n;
            Step(shotNow: () => closing || limit || os.QuitRequested ||
                                (cl.ScreenshotEvery is int k && frame % k == 0), cl.Screenshot);
            if (closing || limit || os.QuitRequested) return 0;
        }
    }

    int ShootAll(string dir)
    {
        int failed = 0;
        foreach (var name in engine.Scenes.Names)
        {
            engine.Scenes.Load(name);
            string shot = Path.Combine(dir, name + ".png");
            for (int i = 1; i <= ShootFrames; i++)
            {
                if (Raylib.WindowShouldClose() || os.QuitRequested) return 0;
                bool last = i == ShootFrames;
                Step(shotNow: () => last && engine.Scenes.Current == name, last ? shot : null);
            }
            if (engine.Scenes.Current != name)
            {
                log($"scene '{name}' could not be shown; no picture");
                failed++;
            }
        }
        if (failed > 0) Console.Error.WriteLine($"lumikin: {failed} scene(s) could not be shown");
        return failed == 0 ? 0 : 1;
    }

    void Step(Func<bool> shotNow, string shotPath)
    {
        frame++;
        engine.Canvas.SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        input.Poll();
        if (input.ToggleFullscreen) AppWindow.ToggleFullscreen();
        engine.Frame(Raylib.GetFrameTime(), () =>
        {
            Raylib.BeginDrawing();
            renderer.DrawFrame();
            if (shotPath != null && shotNow()) Screenshot.Save(shotPath, log);
            Raylib.EndDrawing();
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
