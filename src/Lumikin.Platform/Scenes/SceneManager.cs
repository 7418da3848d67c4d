namespace Lumikin.Platform;

/// <summary>
/// Scenes by exact name: one file each, under the content's scenes/ folder (Home and the hubs) or in
/// a lesson's folder (Lessons/NAME/), named after the scene.
/// </summary>
public sealed class SceneManager
{
    readonly Engine engine;
    readonly SceneLoader loader;
    readonly Dictionary<string, Node> parsed = new(StringComparer.Ordinal);
    internal SceneManager(Engine engine)
    {
        this.engine = engine;
        loader = new SceneLoader(engine);
    }

    /// <summary>The scene showing now.</summary>
    public string Current { get; private set; } = "";
    /// <summary>The scene a handler asked for, applied at the end of the frame.</summary>
    public string PendingLoad { get; private set; }
    /// <summary>Every scene load that took effect, oldest first.</summary>
    public List<string> History { get; } = new();

    Dictionary<string, string> files;
    IReadOnlyList<string> sortedNames;
    List<string> clashes;
    LessonRegistry lessons;

    /// <summary>The content's lessons, their metadata read once, when first asked.</summary>
    public LessonRegistry Lessons => lessons ??= LessonRegistry.Read(engine.ContentRoot);

    /// <summary>Every scene name that has a file, sorted; the folders are read once, when first asked.</summary>
    public IReadOnlyCollection<string> Names
    {
        get
        {
            if (sortedNames == null) ReadNames();
            return sortedNames;
        }
    }

    /// <summary>A scene of exactly this name (case and spaces included) has a file.</summary>
    public bool Exists(string name)
    {
        if (files == null) ReadNames();
        return name != null && files.ContainsKey(name);
    }

    /// <summary>The file of a scene, relative to the content folder ("Lessons/Seasons/L_E_Seasons.yaml"); null when none bears the name.</summary>
    public string FileOf(string name)
    {
        if (files == null) ReadNames();
        return name != null && files.TryGetValue(name, out var f) ? f : null;
    }

    /// <summary>Scene names that two files bear, one line each naming both; the first file found is the one used.</summary>
    public IReadOnlyList<string> NameClashes
    {
        get
        {
            if (files == null) ReadNames();
            return clashes;
        }
    }

    void ReadNames()
    {
        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        var twice = new List<string>();
        void Add(string scene, string file)
        {
            if (found.TryGetValue(scene, out var first)) twice.Add($"{file}:0: scene '{scene}' has a file already, {first}; a scene name is one file");
            else found[scene] = file;
        }
        var root = engine.ContentRoot ?? "";
        var dir = Path.Combine(root, "scenes");
        if (Directory.Exists(dir))
            foreach (var f in Directory.GetFiles(dir, "*.yaml").Order(StringComparer.Ordinal))
                Add(Path.GetFileNameWithoutExtension(f), "scenes/" + Path.GetFileName(f));
        foreach (var lesson in LessonRegistry.FolderNames(root))
            foreach (var (scene, file) in LessonRegistry.SceneFiles(root, lesson))
                Add(scene, file);
        sortedNames = found.Keys.Order(StringComparer.Ordinal).ToList().AsReadOnly();
        clashes = twice;
        files = found;
    }

    /// <summary>
    /// Asks for a scene. The load takes effect after the running handler and the rest of the frame,
    /// before the next frame. A name that no scene bears is a content fault: logged, nothing else.
    /// </summary>
    public void Load(string name)
    {
        if (!Exists(name))
        {
            engine.Log.Fault($"no scene named '{name}' (scene '{Current}')");
            return;
        }
        PendingLoad = name;
    }

    internal void ApplyPending()
    {
        if (PendingLoad == null) return;
        var name = PendingLoad;
        PendingLoad = null;
        LoadNow(name);
    }

    /// <summary>
    /// Reads a scene's file, with its templates expanded, ahead of its load, so that the load only
    /// builds it. A host calls it while it has time to spare before the first load (while its
    /// window opens), on any thread, as long as nothing else uses the engine meanwhile. A file
    /// that cannot be read is left for the load, which reports it.
    /// </summary>
    public void Prepare(string name)
    {
        try
        {
            Definition(name);
            _ = loader.Palette;
        }
        catch (Exception e) when (e is not OutOfMemoryException) { }
    }

    /// <summary>Parses the scene file (once per run) with its templates expanded.</summary>
    internal Node Definition(string name)
    {
        if (!parsed.TryGetValue(name, out var def)) parsed[name] = def = loader.ReadScene(name, file: FileOf(name));
        return def;
    }

    /// <summary>
    /// Switches to the scene now; true when it loaded. A scene file that cannot be read leaves the
    /// current scene as it is; one that cannot be built takes the child back to the scene before
    /// (built afresh), or leaves no scene named current when there was none. Either is logged as
    /// a content fault, whatever went wrong inside.
    /// </summary>
    internal bool LoadNow(string name)
    {
        Node def;
        try { def = Definition(name); }
        catch (Exception e)
        {
            engine.Log.Fault($"scene '{name}' cannot load: {e.Message}");
            return false;
        }
        foreach (var r in engine.Roots.ToArray())
            if (!r.SurvivesLoads) engine.DestroyNow(r);
        var previous = Current;
        Current = name;
        List<SceneObject> roots;
        try { roots = loader.Build(name, def, file: FileOf(name)); }
        catch (Exception e)
        {
            engine.Log.Fault($"scene '{name}' cannot load: {e.Message}");
            Current = "";
            // Go back to where the child was rather than leave an empty screen.
            if (!string.IsNullOrEmpty(previous) && previous != name && !fallingBack)
            {
                fallingBack = true;
                try { LoadNow(previous); } finally { fallingBack = false; }
            }
            return false;
        }
        History.Add(name);
        foreach (var r in roots) engine.Activate(r);
        return true;
    }

    bool fallingBack;

    readonly Dictionary<string, Node> overlays = new(StringComparer.Ordinal);

    internal List<SceneObject> BuildOverlay(string name)
    {
        if (!overlays.TryGetValue(name, out var def)) overlays[name] = def = loader.ReadScene(name, "overlays");
        return loader.Build(name, def, overlay: true);
    }

    /// <summary>Every overlay file's name.</summary>
    public IReadOnlyList<string> OverlayNames
    {
        get
        {
            var dir = Path.Combine(engine.ContentRoot ?? "", "overlays");
            return Directory.Exists(dir)
                ? Directory.GetFiles(dir, "*.yaml").Select(Path.GetFileNameWithoutExtension).OrderBy(n => n, StringComparer.Ordinal).ToList()
                : new List<string>();
        }
    }

    internal List<SceneObject> BuildOverlayForCheck(string name) => loader.Build(name, loader.ReadScene(name, "overlays"), overlay: true);

    /// <summary>Builds a scene's objects without starting anything, to find its faults.</summary>
    internal List<SceneObject> BuildForCheck(string name) => loader.Build(name, Definition(name), file: FileOf(name));
}
