using System.Reflection;
using Lumikin.App.Shell;

namespace Lumikin.App;

/// <summary>What a host needs to know to run the app.</summary>
public static class LumikinApp
{
    public const string Title = "Lumikin";
    public const string FirstScene = SceneNames.Home;

    public static Assembly Assembly => typeof(LumikinApp).Assembly;

    /// <summary>The content folder shipped beside the program.</summary>
    public static string DefaultContentRoot => Path.Combine(AppContext.BaseDirectory, "Content");

    /// <summary>The two typefaces every text is drawn with, regular and bold, relative to the content folder.</summary>
    public const string RegularFont = "fonts/Andika-Regular.ttf", BoldFont = "fonts/Andika-Bold.ttf";

    /// <summary>The typefaces the content check checks.</summary>
    public static IReadOnlyList<string> Fonts { get; } = new[] { RegularFont, BoldFont };

    /// <summary>Every scene the app's code can load; each must have a file.</summary>
    public static IReadOnlyList<string> RequiredScenes => SceneNames.Loaded;

    /// <summary>The hubs a lesson may belong to (the "hub" of its lesson.yaml).</summary>
    public static IReadOnlyList<string> Hubs => Shell.Hubs.All;
}
