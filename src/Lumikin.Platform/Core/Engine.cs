using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Lumikin.Platform;

/// <summary>
/// The 2D scene engine: one scene at a time plus the objects that survive loads, run frame by frame
/// on one thread. It owns the pieces and runs them in <see cref="Frame"/>'s order: the object tree
/// (<see cref="ObjectTree"/>), the controller lifecycle (<see cref="ControllerLifecycle"/>), pointer
/// input (<see cref="PointerDispatcher"/>), the back key (<see cref="BackKeyDispatcher"/>), the
/// scheduler and trigger overlaps (<see cref="TriggerOverlaps"/>). Controllers and hosts call the
/// engine; it forwards to the piece.
/// </summary>
public sealed class Engine
{
    readonly ConcurrentQueue<Action> mainThreadQueue = new();
    readonly Dictionary<string, Type> controllerTypes;
    readonly Dictionary<string, Material> materials = new(StringComparer.Ordinal);

    /// <summary>A new engine; it refuses to start when two controller classes share a name.</summary>
    public Engine(EngineOptions options)
    {
        controllerTypes = ControllerTypes.Collect(options.ControllerAssemblies.Append(typeof(Engine).Assembly));
        Options = options;
        Log = new EngineLog { Sink = options.LogSink };
        Time = new FrameTime();
        Random = new RandomSource(options.RandomSeed);
        Audio = new AudioSystem(this);
        Input = new InputSystem();
        Canvas = new Canvas();
        Objects = new ObjectTree(this);
        Scheduler = new Scheduler(this);
        Lifecycle = new ControllerLifecycle(this);
        Prefs = options.DataDirectory != null ? new Preferences(options.DataDirectory, Log.Info, options.EarlierDataDirectory) : new Preferences();
        Os = options.Os;
        Ads = options.Ads;
        Java = options.Java;
        Clips = new ClipCache(this);
        Scenes = new SceneManager(this);
        Pointer = new PointerDispatcher(this);
        BackKey = new BackKeyDispatcher(this);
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
    internal ObjectTree Objects { get; }
    internal PointerDispatcher Pointer { get; }
    internal BackKeyDispatcher BackKey { get; }
    internal ControllerLifecycle Lifecycle { get; }
    internal TriggerOverlaps Triggers { get; }
    public string ContentRoot => Options.ContentRoot;

    /// <summary>A setting given on the command line or in the environment, or the default.</summary>
    public string Setting(string key, string fallback) =>
        Options.Settings.TryGetValue(key, out var v) && !string.IsNullOrEmpty(v) ? v : fallback;

    /// <summary>The controller class scenes mean by this name; null if there is none.</summary>
    public Type ControllerType(string name) => controllerTypes.GetValueOrDefault(name);

    /// <summary>One material per name, shared by every scene of the run.</summary>
    public Material MaterialNamed(string name)
    {
        if (!materials.TryGetValue(name, out var m)) materials[name] = m = new Material(name);
        return m;
    }

    // ---- the object tree ----

    /// <inheritdoc cref="ObjectTree.Roots"/>
    public IReadOnlyList<SceneObject> Roots => Objects.Roots;
    /// <inheritdoc cref="ObjectTree.OverlayRoots"/>
    public IReadOnlyList<SceneObject> OverlayRoots => Objects.OverlayRoots;
    /// <inheritdoc cref="ObjectTree.DrawRoots"/>
    public RootList DrawRoots => Objects.DrawRoots;
    /// <inheritdoc cref="ObjectTree.AnyOverlayOpen"/>
    public bool AnyOverlayOpen => Objects.AnyOverlayOpen;
    /// <inheritdoc cref="ObjectTree.AllObjects"/>
    public IEnumerable<SceneObject> AllObjects() => Objects.AllObjects();
    /// <inheritdoc cref="ObjectTree.AllObjectsWithOverlays"/>
    public IEnumerable<SceneObject> AllObjectsWithOverlays() => Objects.AllObjectsWithOverlays();
    /// <inheritdoc cref="ObjectTree.Find"/>
    public SceneObject Find(string name) => Objects.Find(name);
    /// <inheritdoc cref="ObjectTree.FindAllWithTag"/>
    public SceneObject[] FindAllWithTag(string tag) => Objects.FindAllWithTag(tag);
    /// <inheritdoc cref="ObjectTree.FindByPath(string)"/>
    public SceneObject FindByPath(string path) => Objects.FindByPath(path);
    /// <inheritdoc cref="ObjectTree.FindByPath(string, IEnumerable{SceneObject})"/>
    internal static SceneObject FindByPath(string path, IEnumerable<SceneObject> roots) => ObjectTree.FindByPath(path, roots);
    /// <inheritdoc cref="ObjectTree.Destroy"/>
    public void Destroy(SceneObject obj) => Objects.Destroy(obj);
    /// <inheritdoc cref="ObjectTree.MarkSurvivesLoads"/>
    public void MarkSurvivesLoads(SceneObject obj) => Objects.MarkSurvivesLoads(obj);
    /// <inheritdoc cref="ObjectTree.DestroyNow"/>
    internal void DestroyNow(SceneObject obj) => Objects.DestroyNow(obj);
    /// <inheritdoc cref="ObjectTree.CreateObject"/>
    internal SceneObject CreateObject(string name, SceneObject parent, string sceneName, bool overlay = false) =>
        Objects.CreateObject(name, parent, sceneName, overlay);

    // ---- the controller lifecycle ----

    /// <inheritdoc cref="ControllerLifecycle.Activate"/>
    internal void Activate(SceneObject root) => Lifecycle.Activate(root);

    // ---- overlays, hits, posted work and the frame ----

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

    /// <summary>The topmost shown object at a screen point that takes pointer hits.</summary>
    public SceneObject HitTest(Vector2 screenPoint) => Pointer.HitTest(screenPoint);

    /// <summary>Runs an action on the main thread at the start of the next frame. Safe from any thread.</summary>
    public void Post(Action action) => mainThreadQueue.Enqueue(action);

    /// <summary>Loads the first scene at once.</summary>
    public void Boot(string firstScene) => Scenes.LoadNow(firstScene);

    /// <summary>
    /// The frame up to its drawing: the clock, posted work, starts, input, per-frame handlers,
    /// scheduled work and overlaps. It returns before anything is drawn; the host draws, then ends
    /// the frame with <see cref="EndFrame"/>, then waits for the next frame's turn and reads input.
    /// </summary>
    public void Frame(float realSeconds)
    {
        if (frameOpen) throw new InvalidOperationException("a frame began before the one before it was ended");
        frameOpen = true;
        Time.Advance(realSeconds);
        while (mainThreadQueue.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception e) { Log.Fault($"posted work: {Unwrap(e)}"); }
        }

        // 1. screens that start
        Lifecycle.RunStarts();
        // 2. input: pointer and back-key events in the order they came
        var events = Input.Drain();
        for (int i = 0; i < events.Count; i++)
        {
            if (events[i].kind == InputSystem.Kind.Back) BackKey.Deliver();
            else Pointer.Handle(events[i]);
        }
        // 3. per-frame handlers
        foreach (var c in Objects.ActiveControllers())
            if (c.started && !c.destroyed && c.Owner.ActiveInHierarchy) SafeCall(c, "Update", c.UpdateCall);
        // 4. delayed and repeating calls, routines
        Scheduler.RunDueCalls();
        Scheduler.RunRoutines();
        // 5. trigger areas
        Triggers.Update();
    }

    /// <summary>
    /// The end of the frame, once the host has drawn it: routines waiting for the end of the
    /// frame, then objects marked for destruction go, then a pending scene load is applied.
    /// </summary>
    public void EndFrame()
    {
        if (!frameOpen) throw new InvalidOperationException("a frame was ended that had not begun");
        frameOpen = false;
        Scheduler.RunEndOfFrame();
        Objects.DestroyPending();
        Scenes.ApplyPending();
    }

    bool frameOpen;

    /// <summary>
    /// Runs one handler; a fault in it (missing content, a bad index) is logged with the scene, object
    /// and handler, and the frame goes on.
    /// </summary>
    public void SafeCall(Controller c, string handler, Action action, Action onFault = null)
    {
        try { action(); }
        catch (Exception e)
        {
            Fault(c, handler, e);
            onFault?.Invoke();
        }
    }

    /// <summary>
    /// <see cref="SafeCall(Controller, string, Action, Action)"/> for a handler that needs a value:
    /// with a static lambda and its value passed beside it, a call in every frame allocates nothing.
    /// </summary>
    internal void SafeCall<T>(Controller c, string handler, Action<T> action, T value)
    {
        try { action(value); }
        catch (Exception e) { Fault(c, handler, e); }
    }

    /// <summary>Logs a handler's fault with the scene, object and handler, as a safe call does.</summary>
    internal void Fault(Controller c, string handler, Exception e)
    {
        var where = c != null ? c.Describe(handler) : handler;
        Log.Fault($"{where}: {Unwrap(e)}");
    }

    static string Unwrap(Exception e)
    {
        while (e is TargetInvocationException { InnerException: not null } t) e = t.InnerException;
        return $"{e.GetType().Name}: {e.Message}";
    }
}

