namespace Lumikin.App.Shell;

/// <summary>Names by which controllers find objects that another part placed in the scene.</summary>
public static class ObjectNames
{
    public const string Manager = "Manager";
    public const string Environment = "Environment";
}
