namespace Lumikin.Desktop;

/// <summary>The window host. It opens Lumikin in a native window.</summary>
public static class DesktopApp
{
    public static int Run(CommandLine cl)
    {
        Console.Error.WriteLine("lumikin: the window host is not built yet; use --check");
        return 3;
    }
}
