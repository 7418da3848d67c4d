namespace Lumikin.Platform;

/// <summary>Scenes by exact name: one file each under the content's scenes/ folder.</summary>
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

    HashSet<string> names;
    IReadOnlyList<string> sortedNames;

    /// <summary>Every scene name that has a file, sorted; the folder is read once, when first asked.</summary>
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
        if (names == null) ReadNames();
        return name != null && names.Contains(name);
    }

    void ReadNames()
    {
        var found = new HashSet<string>(StringComparer.Ordinal);
        var dir = Path.Combine(engine.ContentRoot ?? "", "scenes");
        if (Directory.Exists(dir))
            foreach (var f in Directory.GetFiles(dir, "*.yaml"))
                found.Add(Path.GetFileNameWithoutExtension(f));
        sortedNames = found.Order(StringComparer.Ordinal).ToList().AsReadOnly();
        names = found;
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
        if (!parsed.TryGetValue(name, out var def)) parsed[name] = def = loader.ReadScene(name);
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
        try { roots = loader.Build(name, def); }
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
    internal List<SceneObject> BuildForCheck(string name) => loader.Build(name, Definition(name));
}
