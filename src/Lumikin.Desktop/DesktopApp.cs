using System.Reflection;
using Lumikin.App;
using Lumikin.Desktop.Services;
using Lumikin.Desktop.Window;
using Lumikin.Platform;

namespace Lumikin.Desktop;

/// <summary>The window host. It opens Lumikin in a native window.</summary>
public static class DesktopApp
{
    /// <param name="earlierDataDir">A folder whose preferences are read when the data folder has none (see <see cref="DataFolder.CarryOver(string, string, out bool)"/>).</param>
    public static int Run(CommandLine cl, string earlierDataDir = null)
    {
        var problem = AppWindow.DisplayProblem();
        if (problem != null)
        {
            Console.Error.WriteLine($"lumikin: {problem}");
            return ExitCode.Display;
        }
        // The engine is made and the first scene built while the window opens: opening it keeps
        // this thread busy for much of the start (the more so on a display drawn in software), and
        // neither needs the other; the window library's functions are looked up meanwhile too.
        // Building a scene touches nothing of the window or the sound device, and no frame runs
        // until the engine is back on this thread, where everything after happens.
        var starting = Task.Run(() => StartEngine(cl, earlierDataDir));
        _ = Task.Run(AppWindow.LookUpHooks);
        if (!AppWindow.Open(LumikinApp.Title, cl.Width, cl.Height, cl.Fullscreen, displayLostExit: ExitCode.Display))
        {
            Console.Error.WriteLine("lumikin: the window could not be opened on this display");
            return ExitCode.Display;
        }
        bool audio = AppWindow.OpenAudio();
        try
        {
            var (engine, os, bootProblem, caches) = starting.GetAwaiter().GetResult();
            using var loop = new FrameLoop(engine, os, audio, Log, caches);
            if (cl.ShootAll != null)
            {
                // Every scene is tried in turn; one that cannot be shown is reported there.
                return Automation.ShootAll(loop, engine, cl.ShootAll, Log);
            }
            if (bootProblem is { } why)
            {
                Console.Error.WriteLine($"lumikin: the {LumikinApp.FirstScene} screen could not be built, so there is nothing to show: {why}");
                return ExitCode.Content;
            }
            return Automation.Run(loop, cl, Log);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"lumikin: stopped by an internal fault: {e.GetType().Name}: {e.Message}");
            return ExitCode.Internal;
        }
        finally
        {
            AppWindow.Close(audio);
        }
    }

    /// <summary>Where the controllers that scenes and overlays name are found: the app's, and the desktop's own dialogs.</summary>
    public static IReadOnlyList<Assembly> ControllerAssemblies { get; } = new[] { LumikinApp.Assembly, typeof(DesktopApp).Assembly };

    /// <summary>The desktop's services. The link opener and the share sheet ask one grown-up check between them.</summary>
    public static (DesktopOs Os, HouseAdvertising Ads, AndroidBridge Java) CreateServices(bool android)
    {
        var gate = new GrownUpGate();
        return (new DesktopOs(android, gate), new HouseAdvertising(), new AndroidBridge(gate));
    }

    /// <summary>
    /// Loads the first scene; why it is not showing, or null when it is. What the engine logs while
    /// loading is held back meanwhile, so that a failure is told in one line.
    /// </summary>
    static string BootProblem(Engine engine)
    {
        var sink = engine.Log.Sink;
        int linesBefore = engine.Log.Lines.Count, faultsBefore = engine.Log.Faults.Count;
        engine.Log.Sink = null;
        try { engine.Boot(LumikinApp.FirstScene); }
        finally { engine.Log.Sink = sink; }
        var scenes = engine.Scenes;
        bool showing = scenes.Current == LumikinApp.FirstScene && scenes.History.LastOrDefault() == LumikinApp.FirstScene;
        if (!showing)
        {
            var faults = engine.Log.Faults.Skip(faultsBefore).ToList();
            return faults.Count > 0 ? string.Join("; ", faults) : "no reason was given";
        }
        foreach (var line in engine.Log.Lines.Skip(linesBefore)) sink?.Invoke(line);
        return null;
    }

    /// <summary>
    /// The engine with the first scene loaded, why that scene is not showing (null when it is), and
    /// the picture caches with that scene's pictures on their way.
    /// </summary>
    static (Engine engine, DesktopOs os, string bootProblem, FrameLoop.Caches caches) StartEngine(CommandLine cl, string earlierDataDir)
    {
        var engine = CreateEngine(cl, earlierDataDir, out var os);
        string problem = null;
        if (cl.ShootAll == null) problem = BootProblem(engine);
        // --shoot-all goes through every scene and tells of each one that fails, this one too.
        else engine.Boot(LumikinApp.FirstScene);
        return (engine, os, problem, FrameLoop.LoadAhead(engine, Log));
    }

    /// <summary>The engine with the desktop's services, each attached once the engine exists.</summary>
    static Engine CreateEngine(CommandLine cl, string earlierDataDir, out DesktopOs os)
    {
        var (desktopOs, ads, java) = CreateServices(cl.Android);
        os = desktopOs;
        return EngineServices.Create(new EngineOptions
        {
            ContentRoot = cl.ContentRoot,
            DataDirectory = cl.DataDir,
            EarlierDataDirectory = earlierDataDir,
            ControllerAssemblies = ControllerAssemblies.ToList(),
            Os = os,
            Ads = ads,
            Java = java,
            Settings = new Dictionary<string, string>(cl.Settings),
            LogSink = Log,
        });
    }

    static void Log(string line) => Console.Error.WriteLine($"lumikin: {line}");
}
