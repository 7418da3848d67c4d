namespace Lumikin.App.Shell;

/// <summary>The hub value kept in "current_scene": which part of the app the child is in.</summary>
public static class HubValues
{
    public const string Home = "Home";
    public const string English = "English";
    public const string EVS = "EVS";
    public const string Maths = "Maths";
    public const string Rhymes = "Rhymes";
}
