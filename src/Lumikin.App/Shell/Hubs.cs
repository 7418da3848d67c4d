namespace Lumikin.App.Shell;

/// <summary>
/// The hubs as lesson folders name them (the "hub" of a lesson.yaml, and the "hub" of a topic
/// screen): the four of the Learning panel, and the Play panel of the Home screen.
/// </summary>
public static class Hubs
{
    public const string English = "english";
    public const string Evs = "evs";
    public const string Maths = "maths";
    public const string Rhymes = "rhymes";
    public const string Play = "play";

    public static readonly IReadOnlyList<string> All = new[] { English, Evs, Maths, Rhymes, Play };

    /// <summary>The hub's own scene ("EVS_Level"); Home for the Play panel.</summary>
    public static string SceneOf(string hub) => hub switch
    {
        English => SceneNames.EnglishLevel,
        Evs => SceneNames.EvsLevel,
        Maths => SceneNames.MathsLevel,
        Rhymes => SceneNames.RhymesLevel,
        Play => SceneNames.Home,
        _ => null,
    };

    /// <summary>What "current_scene" holds while the child is in the hub ("EVS").</summary>
    public static string ValueOf(string hub) => hub switch
    {
        English => HubValues.English,
        Evs => HubValues.EVS,
        Maths => HubValues.Maths,
        Rhymes => HubValues.Rhymes,
        Play => HubValues.Home,
        _ => null,
    };
}
