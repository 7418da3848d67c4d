using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Lumikin.Platform;

/// <summary>Everything an engine needs from the host that runs it.</summary>
public sealed class EngineOptions
{
    /// <summary>The content folder: scenes/, templates/ and the assets they name.</summary>
    public string ContentRoot { get; set; }
    /// <summary>Where the preference file lives; null keeps preferences in memory.</summary>
    public string DataDirectory { get; set; }
    /// <summary>Assemblies whose controller classes scenes may name.</summary>
    public List<Assembly> ControllerAssemblies { get; set; } = new();
    public IOperatingSystem Os { get; set; }
    public IAdvertising Ads { get; set; }
    public IJavaBridge Java { get; set; }
    public Dictionary<string, string> Settings { get; set; } = new();
    public int RandomSeed { get; set; } = Environment.TickCount;
    public Action<string> LogSink { get; set; }
}

/// <summary>
/// The 2D scene engine: one scene at a time plus the objects that survive loads, run frame by frame
/// on one thread.
/// </summary>
public sealed class Engine
{
    readonly List<SceneObject> roots = new();
    readonly List<SceneObject> overlayRoots = new();
    readonly ConcurrentQueue<Action> mainThreadQueue = new();
    readonly Dictionary<string, Type> controllerTypes = new(StringComparer.Ordinal);
    readonly Dictionary<string, Material> materials = new(StringComparer.Ordinal);

    public Engine(EngineOptions options)
    {
        Options = options;
        Log = new EngineLog { Sink = options.LogSink };
        Time = new FrameTime();
        Random = new RandomSource(options.RandomSeed);
        Audio = new AudioSystem(this);
        Input = new InputSystem();
        Canvas = new Canvas();
        Scheduler = new Scheduler(this);
        Lifecycle = new ControllerLifecycle(this);
        Prefs = options.DataDirectory != null ? new Preferences(options.DataDirectory, Log.Info) : new Preferences();
        Os = options.Os;
        Ads = options.Ads;
        Java = options.Java;
        foreach (var asm in options.ControllerAssemblies.Append(typeof(Engine).Assembly).Distinct())
            foreach (var t in asm.GetTypes())
                if (typeof(Controller).IsAssignableFrom(t) && !t.IsAbstract)
                    controllerTypes.TryAdd(t.Name, t);
        Clips = new ClipCache(this);
        Scenes = new SceneManager(this);
        Pointer = new PointerDispatcher(this);
        Triggers = new TriggerOverlaps(this);
    }

    public EngineOptions Options { get; }
    public EngineLog Log { get; }
    public FrameTime Time { get; }
    public RandomSource Random { get; }
    public AudioSystem Audio { get; }
    public InputSystem Input { get; }
    public Canvas Canvas { get; }
    public Scheduler Scheduler { get; }
    public Preferences Prefs { get; }
    public SceneManager Scenes { get; }
    public ClipCache Clips { get; }
    public IOperatingSystem Os { get; }
    public IAdvertising Ads { get; }
    public IJavaBridge Java { get; }
    internal PointerDispatcher Pointer { get; }
    internal ControllerLifecycle Lifecycle { get; }
    internal TriggerOverlaps Triggers { get; }
    public string ContentRoot => Options.ContentRoot;

    /// <summary>A setting given on the command line or in the environment, or the default.</summary>
    public string Setting(string key, string fallback) =>
        Options.Settings.TryGetValue(key, out var v) && !string.IsNullOrEmpty(v) ? v : fallback;

    public Type ControllerType(string name) => controllerTypes.GetValueOrDefault(name);

    /// <summary>One material per name, shared by every scene of the run.</summary>
    public Material MaterialNamed(string name)
    {
        if (!materials.TryGetValue(name, out var m)) materials[name] = m = new Material(name);
        return m;
    }

    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>
    /// Layers the host opens over every scene (an advert, a share sheet, a grown-up check). They are
    /// drawn and hit above the scene, survive loads, and are not found by name from the app.
    /// </summary>
    public IReadOnlyList<SceneObject> OverlayRoots => overlayRoots;

    /// <summary>Everything drawn, bottom first: the scene's roots, then the overlays.</summary>
    public IEnumerable<SceneObject> DrawRoots => roots.Concat(overlayRoots);

    /// <summary>Builds the overlay file overlays/NAME.yaml above everything; null (and a logged fault) if it cannot.</summary>
    public SceneObject OpenOverlay(string name)
    {
        try
        {
            var built = Scenes.BuildOverlay(name);
            foreach (var r in built) Activate(r);
            return built.FirstOrDefault();
        }
        catch (SceneFileException e)
        {
            Log.Fault($"overlay '{name}' cannot open: {e.Message}");
            return null;
        }
    }

    public bool AnyOverlayOpen => overlayRoots.Any(o => o.ActiveSelf && !o.IsDestroyPending && !o.IsDestroyed);

    /// <summary>The topmost shown object at a screen point that takes pointer hits.</summary>
    public SceneObject HitTest(Vector2 screenPoint) => Pointer.HitTest(screenPoint);

    /// <summary>Runs an action on the main thread at the start of the next frame. Safe from any thread.</summary>
    public void Post(Action action) => mainThreadQueue.Enqueue(action);

    /// <summary>Loads the first scene at once.</summary>
    public void Boot(string firstScene) => Scenes.LoadNow(firstScene);

    /// <summary>One frame: starts, input, per-frame handlers, scheduled work, overlaps, draw, destruction and a pending load.</summary>
    public void Frame(float realSeconds, Action draw = null)
    {
        Time.Advance(realSeconds);
        Input.BackKeyDown = false;
        while (mainThreadQueue.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception e) { Log.Fault($"posted work: {Unwrap(e)}"); }
        }

        // 1. screens that start
        Lifecycle.RunStarts();
        // 2. input
        Pointer.Process(Input.Drain());
        // 3. per-frame handlers
        foreach (var c in ActiveControllers())
            if (c.started && !c.destroyed && c.Owner.ActiveInHierarchy) SafeCall(c, "Update", c.Update);
        // 4. delayed and repeating calls, routines
        Scheduler.RunDueCalls();
        Scheduler.RunRoutines();
        // 5. trigger areas
        Triggers.Update();
        // 6. draw, then routines waiting for the end of the frame
        draw?.Invoke();
        Scheduler.RunEndOfFrame();
        // 7. destruction, then a pending scene load
        DestroyPending();
        Scenes.ApplyPending();
    }

    IEnumerable<Controller> ActiveControllers()
    {
        var list = new List<Controller>();
        foreach (var r in roots.ToArray()) Collect(r, list);
        foreach (var r in overlayRoots.ToArray()) Collect(r, list);
        return list;

        static void Collect(SceneObject o, List<Controller> list)
        {
            if (!o.ActiveSelf || o.IsDestroyed) return;
            foreach (var c in o.Components) if (c is Controller k) list.Add(k);
            foreach (var ch in o.Children) Collect(ch, list);
        }
    }

    /// <summary>Every live object of the scene and its survivors, shown or not, in hierarchy order.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        var list = new List<SceneObject>();
        foreach (var r in roots) r.ForEachInTree(list.Add);
        return list;
    }

    /// <summary>Every live object, overlays included.</summary>
    public IEnumerable<SceneObject> AllObjectsWithOverlays()
    {
        var list = new List<SceneObject>();
        foreach (var r in DrawRoots) r.ForEachInTree(list.Add);
        return list;
    }

    /// <summary>The first shown object with exactly this name, in any loaded scene; null if none.</summary>
    public SceneObject Find(string name)
    {
        foreach (var r in roots)
        {
            var hit = FindIn(r, name);
            if (hit != null) return hit;
        }
        return null;

        static SceneObject FindIn(SceneObject o, string name)
        {
            if (!o.ActiveSelf || o.IsDestroyed) return null;
            if (o.Name == name) return o;
            foreach (var c in o.Children) { var h = FindIn(c, name); if (h != null) return h; }
            return null;
        }
    }

    /// <summary>Every shown object that bears the tag.</summary>
    public SceneObject[] FindAllWithTag(string tag) =>
        AllObjects().Where(o => o.Tag == tag && o.ActiveInHierarchy).ToArray();

    /// <summary>An object by path from a root ("Panel/Button"), overlays last; hidden objects included.</summary>
    public SceneObject FindByPath(string path) => FindByPath(path, DrawRoots);

    internal static SceneObject FindByPath(string path, IEnumerable<SceneObject> roots)
    {
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var r in roots)
        {
            if (r.IsDestroyed || r.Name != rootName) continue;
            if (slash < 0) return r;
            var hit = r.FindChild(path[(slash + 1)..]);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>Removes the object and its children at the end of the frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        obj.ForEachInTree(o => o.IsDestroyPending = true);
    }

    public void MarkSurvivesLoads(SceneObject obj)
    {
        if (obj == null) return;
        obj.Root.survives = true;
    }

    void DestroyPending()
    {
        var doomed = new List<SceneObject>();
        foreach (var r in roots.ToArray()) Collect(r);
        foreach (var r in overlayRoots.ToArray()) Collect(r);
        foreach (var o in doomed) DestroyNow(o);

        void Collect(SceneObject o)
        {
            if (o.IsDestroyPending) { doomed.Add(o); return; }
            foreach (var c in o.Children.ToArray()) Collect(c);
        }
    }

    internal void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        bool wasActive = obj.ActiveInHierarchy;
        var all = new List<SceneObject>();
        obj.ForEachInTree(all.Add);
        Lifecycle.Destroying(all, wasActive);
        Pointer.Forget(all);
        foreach (var o in all) o.IsDestroyed = true;
        if (obj.Parent != null) obj.SetParentInternal(null);
        else if (!roots.Remove(obj)) overlayRoots.Remove(obj);
        Triggers.ForgetDestroyed();
    }

    internal SceneObject CreateObject(string name, SceneObject parent, string sceneName, bool overlay = false)
    {
        var o = new SceneObject(this, name) { SceneName = sceneName };
        if (parent != null) o.SetParentInternal(parent);
        else if (overlay) { o.survives = true; overlayRoots.Add(o); }
        else roots.Add(o);
        return o;
    }

    internal void MoveRootLast(SceneObject o)
    {
        if (roots.Remove(o)) roots.Add(o);
        else if (overlayRoots.Remove(o)) overlayRoots.Add(o);
    }

    /// <inheritdoc cref="ControllerLifecycle.Activate"/>
    internal void Activate(SceneObject root) => Lifecycle.Activate(root);

    /// <summary>
    /// Runs one handler; a fault in it (missing content, a bad index) is logged with the scene, object
    /// and handler, and the frame goes on.
    /// </summary>
    public void SafeCall(Controller c, string handler, Action action, Action onFault = null)
    {
        try { action(); }
        catch (Exception e)
        {
            var where = c != null ? c.Describe(handler) : handler;
            Log.Fault($"{where}: {Unwrap(e)}");
            onFault?.Invoke();
        }
    }

    static string Unwrap(Exception e)
    {
        while (e is TargetInvocationException { InnerException: not null } t) e = t.InnerException;
        return $"{e.GetType().Name}: {e.Message}";
    }
}

