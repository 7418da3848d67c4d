using Lumikin.App;
using Lumikin.Desktop.Services;
using Lumikin.Desktop.Window;
using Lumikin.Platform;

namespace Lumikin.Desktop;

/// <summary>The window host. It opens Lumikin in a native window.</summary>
public static class DesktopApp
{
    public const int ExitNoDisplay = 4, ExitInternal = 70;

    public static int Run(CommandLine cl)
    {
        var problem = AppWindow.DisplayProblem();
        if (problem != null)
        {
            Console.Error.WriteLine($"lumikin: {problem}");
            return ExitNoDisplay;
        }
        if (!AppWindow.Open(LumikinApp.Title, cl.Width, cl.Height, cl.Fullscreen))
        {
            Console.Error.WriteLine("lumikin: the window could not be opened on this display");
            return ExitNoDisplay;
        }
        bool audio = AppWindow.OpenAudio();
        try
        {
            var engine = CreateEngine(cl, out var os);
            using var loop = new FrameLoop(engine, os, audio, Log);
            engine.Boot(LumikinApp.FirstScene);
            if (cl.ShootAll != null) return Automation.ShootAll(loop, engine, cl.ShootAll, Log);
            return Automation.Run(loop, cl, Log);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"lumikin: stopped by an internal fault: {e.GetType().Name}: {e.Message}");
            return ExitInternal;
        }
        finally
        {
            AppWindow.Close(audio);
        }
    }

    /// <summary>The engine with the desktop's services, each attached once the engine exists.</summary>
    static Engine CreateEngine(CommandLine cl, out DesktopOs os)
    {
        os = new DesktopOs(cl.Android);
        var ads = new HouseAdvertising();
        var java = new AndroidBridge();
        var engine = new Engine(new EngineOptions
        {
            ContentRoot = cl.ContentRoot,
            DataDirectory = cl.DataDir,
            ControllerAssemblies = { LumikinApp.Assembly, typeof(DesktopApp).Assembly },
            Os = os,
            Ads = ads,
            Java = java,
            Settings = new Dictionary<string, string>(cl.Settings),
            LogSink = Log,
        });
        os.Attach(engine);
        ads.Attach(engine);
        java.Attach(engine);
        return engine;
    }

    static void Log(string line) => Console.Error.WriteLine($"lumikin: {line}");
}
