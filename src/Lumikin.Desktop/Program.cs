using Lumikin.App;
using Lumikin.Platform;

namespace Lumikin.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        CommandLine cl;
        try { cl = CommandLine.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"lumikin: {e.Message} (see --help)");
            return 2;
        }
        if (cl.Help)
        {
            Console.Out.Write(CommandLine.Usage);
            return 0;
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
            return 0;
        }
        Console.Error.WriteLine($"{problems.Count} content problem(s)");
        return 1;
    }
}
