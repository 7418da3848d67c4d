namespace Lumikin.Platform;

/// <summary>Loads every scene file and resolves everything its bindings and the app's navigation reach.</summary>
public static class ContentCheck
{
    /// <summary>
    /// Problems found, one line each; none means the content is sound.
    /// <paramref name="requiredScenes"/> are the scene names the app's code loads.
    /// </summary>
    public static List<string> Run(EngineOptions options, IEnumerable<string> requiredScenes)
    {
        var problems = new List<string>();
        if (options.ContentRoot == null || !Directory.Exists(options.ContentRoot))
        {
            problems.Add($"content folder not found: {options.ContentRoot}");
            return problems;
        }
        var probe = new Engine(Sandbox(options));
        foreach (var scene in requiredScenes)
            if (!probe.Scenes.Exists(scene))
                problems.Add($"scenes/{scene}.yaml: missing: the app loads scene '{scene}' but no file bears that name");
        foreach (var scene in probe.Scenes.Names)
        {
            var engine = new Engine(Sandbox(options));
            try { engine.Scenes.BuildForCheck(scene); }
            catch (Exception e) { problems.Add(Problem($"scenes/{scene}.yaml", e)); }
        }
        foreach (var overlay in probe.Scenes.OverlayNames)
        {
            var engine = new Engine(Sandbox(options));
            try { engine.Scenes.BuildOverlayForCheck(overlay); }
            catch (Exception e) { problems.Add(Problem($"overlays/{overlay}.yaml", e)); }
        }
        problems.AddRange(AssetProbe.CheckReferenced(() => new Engine(Sandbox(options))));
        return problems;
    }

    /// <summary>One line for any fault: a scene file's own names its line, anything else its file.</summary>
    static string Problem(string file, Exception e) =>
        e is SceneFileException ? e.Message : $"{file}:0: cannot be checked: {e.GetType().Name}: {e.Message}";

    static EngineOptions Sandbox(EngineOptions o) => new()
    {
        ContentRoot = o.ContentRoot,
        ControllerAssemblies = o.ControllerAssemblies,
        Settings = o.Settings,
        RandomSeed = 1,
    };
}
