using Lumikin.App;
using Lumikin.Platform;

namespace Lumikin.Desktop;

/// <summary>What the program's exit code says (listed in --help and the README).</summary>
public static class ExitCode
{
    public const int Ok = 0;
    /// <summary>The content is faulty or missing: --check found problems, --shoot-all could not show a scene, the Home screen could not be built, or there is no content folder beside the program.</summary>
    public const int Content = 1;
    /// <summary>A picture asked for (--screenshot, --shoot-all) could not be written while the program ran.</summary>
    public const int PictureNotSaved = 1;
    /// <summary>The command line asks for something that cannot be done.</summary>
    public const int BadCommandLine = 2;
    /// <summary>Another copy of the app is running with the same data folder; this one did nothing.</summary>
    public const int AlreadyRunning = 3;
    /// <summary>No X display to open the window on, or the display went away while the app ran.</summary>
    public const int Display = 4;
    /// <summary>The program stopped on a fault of its own.</summary>
    public const int Internal = 70;
}

public static class Program
{
    public static int Main(string[] args)
    {
        CommandLine cl;
        try { cl = CommandLine.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"lumikin: {e.Message} (see --help)");
            return ExitCode.BadCommandLine;
        }
        if (cl.Help)
        {
            Console.Out.Write(CommandLine.Usage);
            return ExitCode.Ok;
        }
        if (cl.Version)
        {
            Console.Out.WriteLine($"{LumikinApp.Title} {CommandLine.ProgramVersion}");
            return ExitCode.Ok;
        }
        // A --content folder that is not there is a wrong command line (see CommandLine); the
        // folder beside the program missing means the program was copied or unpacked without it.
        if (!Directory.Exists(cl.ContentRoot))
        {
            Console.Error.WriteLine($"lumikin: the app's content is missing: there is no folder {cl.ContentRoot} beside the program (unpack the whole package, or give --content DIR)");
            return ExitCode.Content;
        }
        if (cl.Check) return Check(cl);
        // One copy of the app writes a data folder: a second one started on it says so and stops.
        using var folder = DataFolderLock.Take(cl.DataDir);
        if (folder.Result == DataFolderLock.Outcome.HeldByAnother)
        {
            var holder = folder.Holder is { } pid ? $" (process {pid})" : "";
            Console.Error.WriteLine($"lumikin: {LumikinApp.Title} is already running with the data folder {cl.DataDir}{holder}; this copy stops, and the one running goes on");
            return ExitCode.AlreadyRunning;
        }
        if (folder.Result == DataFolderLock.Outcome.NotPossible && Directory.Exists(cl.DataDir))
            Console.Error.WriteLine($"lumikin: the data folder {cl.DataDir} cannot be locked ({folder.Problem}); a second copy of the app started on it would not be noticed");
        string earlier = null;
        if (cl.DataDirIsDefault && DataFolder.CarryOver(DataFolder.Earlier(), cl.DataDir, out bool readEarlier) is { } carried)
        {
            Console.Error.WriteLine($"lumikin: {carried}");
            if (readEarlier) earlier = DataFolder.Earlier();
        }
        return DesktopApp.Run(cl, earlier);
    }

    static int Check(CommandLine cl)
    {
        var options = new EngineOptions
        {
            ContentRoot = cl.ContentRoot,
            ControllerAssemblies = DesktopApp.ControllerAssemblies.ToList(),
        };
        var problems = ContentCheck.Run(options, LumikinApp.RequiredScenes, LumikinApp.Fonts, LumikinApp.Hubs);
        foreach (var p in problems) Console.Error.WriteLine(p);
        if (problems.Count == 0)
        {
            var scenes = new Engine(options).Scenes;
            Console.Out.WriteLine($"content is sound: {scenes.Names.Count} scenes of {scenes.Lessons.All.Count} lessons checked in {cl.ContentRoot}");
            return ExitCode.Ok;
        }
        // The verdict goes where a passing one does; the problems stay on the error stream.
        Console.Out.WriteLine($"{problems.Count} content problem(s)");
        return ExitCode.Content;
    }
}
