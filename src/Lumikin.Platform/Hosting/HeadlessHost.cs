using System.Numerics;
using System.Reflection;
using Lumikin.Platform.Testing;

namespace Lumikin.Platform;

/// <summary>
/// Runs the real engine and app without a window: a manual clock, seeded randomness and synthetic
/// input. Tests drive it like a child would: press, drag, back key, wait.
/// </summary>
/// <remarks>
/// Each service is a recording fake unless the test gives a real one (the desktop's, say); services
/// that need the engine are attached to it as the window host attaches them
/// (<see cref="EngineServices.Create"/>).
/// </remarks>
public sealed class HeadlessHost
{
    /// <param name="isAndroid">What the recording operating system answers; unused when <paramref name="os"/> is given.</param>
    public HeadlessHost(string contentRoot, IEnumerable<Assembly> controllerAssemblies, string dataDirectory = null,
        int seed = 1, Dictionary<string, string> settings = null, bool isAndroid = true,
        IOperatingSystem os = null, IAdvertising ads = null, IJavaBridge java = null)
    {
        os ??= Os = new RecordingOs { IsAndroid = isAndroid };
        ads ??= Ads = new FakeAdvertising();
        java ??= Java = new RecordingJavaBridge();
        Engine = EngineServices.Create(new EngineOptions
        {
            ContentRoot = contentRoot,
            DataDirectory = dataDirectory,
            ControllerAssemblies = controllerAssemblies.ToList(),
            Os = os, Ads = ads, Java = java,
            Settings = settings ?? new(),
            RandomSeed = seed,
        });
    }

    public Engine Engine { get; }
    /// <summary>The recording operating system; null when the test gave its own.</summary>
    public RecordingOs Os { get; }
    /// <summary>The fake advertising service; null when the test gave its own.</summary>
    public FakeAdvertising Ads { get; }
    /// <summary>The recording Java bridge; null when the test gave its own.</summary>
    public RecordingJavaBridge Java { get; }
    /// <summary>Seconds of one frame of the manual clock.</summary>
    public float FrameSeconds { get; set; } = 1f / 60f;
    /// <summary>Called at the draw step of every frame: after the engine's frame, before its end.</summary>
    public Action Draw { get; set; }
    public int FramesRun { get; private set; }

    public string Scene => Engine.Scenes.Current;
    public Preferences Prefs => Engine.Prefs;

    /// <summary>Loads the first scene and runs one frame, so its screen has started.</summary>
    public HeadlessHost Boot(string scene)
    {
        Engine.Boot(scene);
        Step();
        return this;
    }

    /// <summary>Runs frames as the window does, each in a straight line: the engine's frame, the draw, the end of the frame.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.Frame(FrameSeconds);
            Draw?.Invoke();
            Engine.EndFrame();
            FramesRun++;
        }
    }

    /// <summary>Runs frames until this much scaled time has passed.</summary>
    public void Advance(double seconds)
    {
        double target = Engine.Time.Time + seconds - 1e-9;
        while (Engine.Time.Time < target) Step();
    }

    /// <summary>An object by path from its root, shown or hidden; fails the test when there is none.</summary>
    public SceneObject Obj(string path) =>
        Engine.FindByPath(path) ?? throw new InvalidOperationException($"no object '{path}' in scene '{Scene}'");

    public bool Shown(string path) => Obj(path).ActiveInHierarchy;

    public Vector2 CentreOf(string path)
    {
        var r = Obj(path).Layout.ScreenRect;
        return r.Center;
    }

    /// <summary>Taps the object at its centre, as a finger would: it must be shown and on top there.</summary>
    public void Press(string path)
    {
        var obj = Obj(path);
        if (!obj.ActiveInHierarchy) throw new InvalidOperationException($"'{path}' is hidden and cannot be pressed");
        var p = CentreOf(path);
        var hit = Engine.HitTest(p);
        bool ok = false;
        for (var o = hit; o != null; o = o.Parent) if (o == obj) ok = true;
        if (!ok) throw new InvalidOperationException($"'{path}' is covered by '{hit?.Path ?? "nothing"}' at its centre");
        Tap(p);
    }

    /// <summary>Pointer down and up at a screen point, then one frame.</summary>
    public void Tap(Vector2 p)
    {
        Engine.Input.PointerDown(p);
        Engine.Input.PointerUp(p);
        Step();
    }

    /// <summary>Presses at <paramref name="from"/>, moves in steps (one frame each) to <paramref name="to"/>, releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10)
    {
        Engine.Input.PointerDown(from);
        Step();
        for (int i = 1; i <= steps; i++)
        {
            Engine.Input.PointerMove(Vector2.Lerp(from, to, i / (float)steps));
            Step();
        }
        Engine.Input.PointerUp(to);
        Step();
    }

    /// <summary>The back key goes down once, then one frame.</summary>
    public void Back()
    {
        Engine.Input.BackKey();
        Step();
    }
}
