namespace Lumikin.App.Shell;

/// <summary>Tags by which controllers find objects that another part placed in the scene.</summary>
public static class Tags
{
    public const string Music = "music";
    public const string Drop = "drop";
}
