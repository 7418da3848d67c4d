namespace Lumikin.Platform;

/// <summary>
/// Loads every scene file and resolves everything its bindings and the app's navigation reach, and
/// checks every asset the scenes name with the checks the app runs before it uses one
/// (<see cref="PngCheck"/>, <see cref="SoundCheck"/>, <see cref="FontCheck"/>).
/// </summary>
public static class ContentCheck
{
    /// <summary>
    /// Problems found, one line each; none means the content is sound.
    /// <paramref name="requiredScenes"/> are the scene names the app's code loads;
    /// <paramref name="fonts"/> the typefaces it draws its texts with, relative to the content folder;
    /// <paramref name="hubs"/>, when given, the hubs a lesson may belong to.
    /// </summary>
    public static List<string> Run(EngineOptions options, IEnumerable<string> requiredScenes, IEnumerable<string> fonts = null, IEnumerable<string> hubs = null)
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
        // Each asset once, under the first file that names it; a file that does not build names none.
        var named = new Dictionary<(string path, bool picture), string>();
        foreach (var scene in probe.Scenes.Names)
            Build(probe.Scenes.FileOf(scene), e => e.Scenes.BuildForCheck(scene));
        foreach (var overlay in probe.Scenes.OverlayNames)
            Build($"overlays/{SceneLoader.SceneFileName(overlay)}", e => e.Scenes.BuildOverlayForCheck(overlay));
        problems.AddRange(AssetProblems(options.ContentRoot, named));
        problems.AddRange(FontProblems(options.ContentRoot, fonts ?? Array.Empty<string>()));
        return problems;

        void Build(string file, Func<Engine, List<SceneObject>> build)
        {
            var engine = new Engine(Sandbox(options));
            List<SceneObject> built;
            try { built = build(engine); }
            catch (Exception e)
            {
                problems.Add(Problem(file, e));
                return;
            }
            foreach (var r in built)
                r.ForEachInTree(o =>
                {
                    foreach (var img in o.Components.OfType<Image>())
                        if (!string.IsNullOrEmpty(img.Source)) named.TryAdd((img.Source, true), file);
                });
            foreach (var clip in engine.Clips.All) named.TryAdd((clip.Path, false), file);
        }
    }

    /// <summary>
    /// One line for each picture or clip that cannot be used, naming the file and, where it can be
    /// found, the scene or template line that names it; in the order of those files and lines.
    /// </summary>
    static IEnumerable<string> AssetProblems(string root, Dictionary<(string path, bool picture), string> named)
    {
        var found = new List<(string file, int line, string text)>();
        foreach (var ((path, picture), file) in named)
        {
            var full = Path.Combine(root, path);
            var problem = picture ? PngCheck.Problem(full) : SoundCheck.Problem(full);
            if (problem == null) continue;
            var (where, line) = WhereNamed(root, file, path);
            var place = line > 0 ? $"{where}:{line}" : where;
            found.Add((where, line, $"{place}: {(picture ? "picture" : "sound")} '{path}' cannot be used: {problem}"));
        }
        return found.OrderBy(p => p.file, StringComparer.Ordinal).ThenBy(p => p.line).ThenBy(p => p.text, StringComparer.Ordinal)
            .Select(p => p.text);
    }

    /// <summary>Content that carries the typefaces' folder must carry every one of them, sound: the app draws every text with them.</summary>
    static IEnumerable<string> FontProblems(string root, IEnumerable<string> fonts)
    {
        var list = fonts.ToList();
        if (!list.Any(f => Directory.Exists(Path.Combine(root, Path.GetDirectoryName(f) ?? "")))) yield break;
        foreach (var font in list)
            if (FontCheck.Read(Path.Combine(root, font), out _) is { } problem)
                yield return $"{font}: typeface cannot be used: {problem}";
    }

    /// <summary>The scene file, or else the template, and the line that names the asset; the scene file and 0 if none does.</summary>
    static (string file, int line) WhereNamed(string root, string file, string asset)
    {
        var candidates = new List<string> { file };
        // A lesson's own templates come before the shared ones.
        if (SceneLoader.LessonOfFile(file) is { } lesson && Directory.Exists(Path.Combine(root, LessonRegistry.FolderName, lesson, LessonRegistry.TemplatesFolder)))
            candidates.AddRange(Directory.GetFiles(Path.Combine(root, LessonRegistry.FolderName, lesson, LessonRegistry.TemplatesFolder), "*.yaml").Order(StringComparer.Ordinal)
                .Select(t => $"{LessonRegistry.FolderName}/{lesson}/{LessonRegistry.TemplatesFolder}/{Path.GetFileName(t)}"));
        var templates = Path.Combine(root, "templates");
        if (Directory.Exists(templates))
            candidates.AddRange(Directory.GetFiles(templates, "*.yaml").Order(StringComparer.Ordinal).Select(t => "templates/" + Path.GetFileName(t)));
        foreach (var candidate in candidates)
        {
            var full = Path.Combine(root, candidate);
            // A template that is no regular file was reported where a scene uses it; it is not opened here.
            if (RegularFile.Problem(full) != null) continue;
            try
            {
                int line = 0;
                foreach (var text in File.ReadLines(full))
                {
                    line++;
                    if (text.Contains(asset, StringComparison.Ordinal)) return (candidate, line);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return (file, 0);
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
