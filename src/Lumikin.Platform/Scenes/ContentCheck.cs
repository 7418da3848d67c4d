namespace Lumikin.Platform;

/// <summary>Loads every scene file and resolves everything its bindings and the app's navigation reach.</summary>
public static class ContentCheck
{
    /// <summary>
    /// Problems found, one line each; none means the content is sound.
    /// <paramref name="requiredScenes"/> are the scene names the app's code loads, and
    /// <paramref name="hubs"/>, when given, the hubs a lesson may belong to.
    /// </summary>
    public static List<string> Run(EngineOptions options, IEnumerable<string> requiredScenes, IEnumerable<string> hubs = null)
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
        problems.AddRange(probe.Scenes.NameClashes);
        problems.AddRange(Lessons(probe, options.ContentRoot, hubs));
        foreach (var scene in probe.Scenes.Names)
        {
            var engine = new Engine(Sandbox(options));
            try { engine.Scenes.BuildForCheck(scene); }
            catch (Exception e) { problems.Add(Problem(probe.Scenes.FileOf(scene), e)); }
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

    /// <summary>
    /// The lesson folders' faults: their metadata, a hub no page is for, and a template of a lesson
    /// bearing the name of a shared one (which the lesson's files could then not reach).
    /// </summary>
    static IEnumerable<string> Lessons(Engine probe, string root, IEnumerable<string> hubs)
    {
        var registry = probe.Scenes.Lessons;
        foreach (var p in registry.Problems) yield return p;
        var known = hubs?.ToList();
        foreach (var lesson in registry.All)
            if (known != null && !known.Contains(lesson.Hub))
                yield return $"{lesson.Folder}/{LessonRegistry.MetadataFile}:0: hub '{lesson.Hub}' is none of the app's: {string.Join(", ", known)}";
        foreach (var name in LessonRegistry.FolderNames(root))
        {
            var own = Path.Combine(root, LessonRegistry.FolderName, name, LessonRegistry.TemplatesFolder);
            if (!Directory.Exists(own)) continue;
            foreach (var t in Directory.GetFiles(own, "*.yaml").Select(Path.GetFileName).Order(StringComparer.Ordinal))
                if (File.Exists(Path.Combine(root, "templates", t)))
                    yield return $"{LessonRegistry.FolderName}/{name}/{LessonRegistry.TemplatesFolder}/{t}:0: a shared template bears the same name, templates/{t}; give the lesson's own another name";
        }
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
