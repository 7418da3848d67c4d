using System.Collections;
using System.Reflection;

namespace Lumikin.Platform;

/// <summary>Marks a private controller field that the scene may set.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SceneFieldAttribute : Attribute { }

/// <summary>
/// A screen controller: app code attached to a scene object. Public fields are filled from the scene,
/// private fields start from the constructor's defaults at every load. The engine calls
/// Awake and OnEnable when it is created (or first shown), Start once before its first Update,
/// Update every frame while shown, OnDisable when hidden and OnDestroy when its object goes.
/// </summary>
public abstract class Controller : Component
{
    internal bool awoken, started, destroyed;
    internal bool enabledNotified;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>
    /// <see cref="Update"/> as a delegate, made once: the frame calls it for every shown controller,
    /// and a delegate made afresh for each call would be garbage every frame.
    /// </summary>
    internal Action UpdateCall => updateCall ??= Update;
    Action updateCall;

    public bool IsDestroyed => destroyed;

    // ---- scene and objects ----
    protected void LoadScene(string name) => Engine.Scenes.Load(name);
    protected SceneObject Find(string name) => Engine.Find(name);
    protected SceneObject[] FindAllWithTag(string tag) => Engine.FindAllWithTag(tag);
    protected void Destroy(SceneObject obj) => Engine.Destroy(obj);
    protected void DontDestroyOnLoad(SceneObject obj) => Engine.MarkSurvivesLoads(obj);
    protected Preferences Prefs => Engine.Prefs;
    protected FrameTime Time => Engine.Time;

    // ---- scheduling ----

    /// <summary>Calls this controller's own method <paramref name="methodName"/> after <paramref name="delay"/> seconds.</summary>
    public void Invoke(string methodName, float delay) => Engine.Scheduler.Schedule(this, methodName, delay, -1f);

    /// <summary>Calls the method after <paramref name="delay"/> seconds and then every <paramref name="period"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float period) =>
        Engine.Scheduler.Schedule(this, methodName, delay, period);

    /// <summary>Cancels every pending call of that name for this controller.</summary>
    public void CancelInvoke(string methodName) => Engine.Scheduler.Cancel(this, methodName);

    /// <summary>Cancels every pending call of this controller.</summary>
    public void CancelInvoke() => Engine.Scheduler.Cancel(this, null);

    public bool IsInvoking(string methodName) => Engine.Scheduler.IsPending(this, methodName);

    /// <summary>Starts a timed routine; it runs to its first wait at once.</summary>
    public Routine StartRoutine(IEnumerator routine) => Engine.Scheduler.StartRoutine(this, routine);

    public void StopRoutine(Routine routine) => Engine.Scheduler.StopRoutine(routine);

    public void StopAllRoutines() => Engine.Scheduler.StopRoutines(this);

    internal string Describe(string handler) =>
        $"scene '{Owner?.SceneName}', object '{Owner?.Path}', {GetType().Name}.{handler}";

    internal MethodInfo FindMethod(string name) =>
        GetType().GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
}

/// <summary>Wait this many scaled seconds.</summary>
public sealed class WaitSeconds
{
    public float Seconds { get; }
    public WaitSeconds(float seconds) { Seconds = seconds; }
}

/// <summary>Wait this many real seconds, whatever the time scale.</summary>
public sealed class WaitRealSeconds
{
    public float Seconds { get; }
    public WaitRealSeconds(float seconds) { Seconds = seconds; }
}

/// <summary>Wait until the current frame has been drawn.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
}

/// <summary>A running timed routine.</summary>
public sealed class Routine
{
    internal readonly Controller owner;
    internal readonly Stack<IEnumerator> stack = new();
    internal double resumeAt = double.NegativeInfinity;
    internal bool realTime;
    /// <summary>Waiting for <see cref="resumeAt"/> on its clock (rather than for a frame).</summary>
    internal bool timedWait;
    internal bool waitEndOfFrame;
    internal long notBeforeFrame;
    public bool IsFinished { get; internal set; }
    internal Routine(Controller owner, IEnumerator body) { this.owner = owner; stack.Push(body); }
}
