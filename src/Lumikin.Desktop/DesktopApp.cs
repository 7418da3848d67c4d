using System.Reflection;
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
            using var loop = new FrameLoop(engine, os, cl, audio, Log);
            return loop.Run();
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

    /// <summary>Where the controllers that scenes and overlays name are found: the app's, and the desktop's own dialogs.</summary>
    public static IReadOnlyList<Assembly> ControllerAssemblies { get; } = new[] { LumikinApp.Assembly, typeof(DesktopApp).Assembly };

    /// <summary>The desktop's services. The link opener and the share sheet ask one grown-up check between them.</summary>
    public static (DesktopOs Os, HouseAdvertising Ads, AndroidBridge Java) CreateServices(bool android)
    {
        var gate = new GrownUpGate();
        return (new DesktopOs(android, gate), new HouseAdvertising(), new AndroidBridge(gate));
    }

    /// <summary>The engine with the desktop's services, each attached once the engine exists.</summary>
    static Engine CreateEngine(CommandLine cl, out DesktopOs os)
    {
        var (desktopOs, ads, java) = CreateServices(cl.Android);
        os = desktopOs;
        return EngineServices.Create(new EngineOptions
        {
            ContentRoot = cl.ContentRoot,
            DataDirectory = cl.DataDir,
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
