using Lumikin.App;
using Lumikin.Platform;

namespace Lumikin.Desktop;

/// <summary>What the program's exit code says (listed in --help and the README).</summary>
public static class ExitCode
{
    public const int Ok = 0;
    /// <summary>The content is faulty: --check found problems, --shoot-all could not show a scene, or the Home screen could not be built.</summary>
    public const int Content = 1;
    /// <summary>The command line asks for something that cannot be done.</summary>
    public const int BadCommandLine = 2;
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
        if (cl.Check) return Check(cl);
        return DesktopApp.Run(cl);
    }

    static int Check(CommandLine cl)
    {
        var problems = ContentCheck.Run(new EngineOptions
        {
            ContentRoot = cl.ContentRoot,
            ControllerAssemblies = DesktopApp.ControllerAssemblies.ToList(),
        }, LumikinApp.RequiredScenes);
        foreach (var p in problems) Console.Error.WriteLine(p);
        if (problems.Count == 0)
        {
            Console.Out.WriteLine($"content is sound: {Directory.GetFiles(Path.Combine(cl.ContentRoot, "scenes"), "*.yaml").Length} scenes checked in {cl.ContentRoot}");
            return ExitCode.Ok;
        }
        Console.Error.WriteLine($"{problems.Count} content problem(s)");
        return ExitCode.Content;
    }
}
