using Lumikin.Platform;

namespace Lumikin.Desktop.Services;

/// <summary>
/// The desktop's stand-in for Android's Java classes: <c>android.content.Intent</c> with the fields,
/// constructor and methods the app uses, and a host activity whose <c>startActivity</c> answers a
/// chooser of a plain-text send with a desktop share sheet. Anything else throws
/// <see cref="JavaBridgeException"/>, which the engine logs as a fault. Called on the main thread.
/// </summary>
public sealed class AndroidBridge : IJavaBridge, IEngineService
{
    public const string IntentClass = "android.content.Intent";
    public const string ActionSend = "android.intent.action.SEND";
    public const string ActionChooser = "android.intent.action.CHOOSER";
    public const string ExtraSubject = "android.intent.extra.SUBJECT";
    public const string ExtraTitle = "android.intent.extra.TITLE";
    public const string ExtraText = "android.intent.extra.TEXT";
    public const string ExtraIntent = "android.intent.extra.INTENT";
    public const string OverlayName = "share_sheet";

    static readonly IReadOnlyDictionary<string, string> IntentFields = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["ACTION_SEND"] = ActionSend,
        ["ACTION_CHOOSER"] = ActionChooser,
        ["EXTRA_SUBJECT"] = ExtraSubject,
        ["EXTRA_TITLE"] = ExtraTitle,
        ["EXTRA_TEXT"] = ExtraText,
        ["EXTRA_INTENT"] = ExtraIntent,
    };

    readonly HostActivityHandle activity = new();
    Engine engine;
    SceneObject sheet;

    /// <param name="gate">The run's grown-up check, which the sheet's "Copy link" passes; a check of its own when none is given.</param>
    public AndroidBridge(GrownUpGate gate = null) { Gate = gate ?? new GrownUpGate(); }

    /// <summary>The grown-up check before a link is copied out of the app.</summary>
    public GrownUpGate Gate { get; }

    /// <summary>Where "Copy link" puts the text; the window host may give its own.</summary>
    public IClipboard Clipboard { get; set; }

    /// <summary>Every intent started from the host activity, oldest first.</summary>
    public List<AndroidIntent> Started { get; } = new();

    /// <summary>The share sheet showing now, if any.</summary>
    public SceneObject Sheet => sheet != null && !sheet.IsDestroyed && !sheet.IsDestroyPending ? sheet : null;

    public void Attach(Engine engine)
    {
        this.engine = engine ?? throw new ArgumentNullException(nameof(engine));
        Gate.Attach(engine);
        Clipboard ??= new CommandClipboard(line => engine.Post(() => engine.Log.Info(line)));
    }

    public object GetStatic(string className, string field)
    {
        RequireIntentClass(className);
        return IntentFields.TryGetValue(field, out var value) ? value
            : throw new JavaBridgeException($"{className} has no static field '{field}' on the desktop");
    }

    public object CallStatic(string className, string method, object[] args)
    {
        RequireIntentClass(className);
        if (method == "createChooser" && args is [AndroidIntent target, string title]) return AndroidIntent.Chooser(target, title);
        throw new JavaBridgeException($"{className} has no static method {Signature(method, args)} on the desktop");
    }

    public object New(string className, object[] args)
    {
        RequireIntentClass(className);
        if (args == null || args.Length == 0) return new AndroidIntent();
        throw new JavaBridgeException($"{className} has no constructor {Signature("", args)} on the desktop");
    }

    public object Call(object handle, string method, object[] args)
    {
        switch (handle)
        {
            case AndroidIntent intent:
                return intent.Call(method, args ?? Array.Empty<object>());
            case HostActivityHandle:
                if (method == "startActivity" && args is [AndroidIntent started])
                {
                    StartActivity(started);
                    return null;
                }
                throw new JavaBridgeException($"the host activity has no method {Signature(method, args)} on the desktop");
            default:
                throw new JavaBridgeException($"'{handle ?? "null"}' is not an object of the desktop's Android model");
        }
    }

    /// <summary>The activity hosting the app; none until the bridge is attached to a running engine.</summary>
    public object HostActivity() => engine == null ? null : activity;

    void StartActivity(AndroidIntent intent)
    {
        if (intent.Action != ActionChooser || intent.Extra(ExtraIntent) is not AndroidIntent target
            || target.Action != ActionSend || target.Type != "text/plain")
            throw new JavaBridgeException($"no desktop activity handles {intent}");
        Started.Add(intent);
        OpenSheet(intent.Extra(ExtraTitle) as string ?? "", target.Extra(ExtraSubject) as string ?? "", target.Extra(ExtraText) as string ?? "");
    }

    void OpenSheet(string title, string subject, string text)
    {
        // One sheet at a time: a second share replaces the first.
        if (Sheet != null) engine.Destroy(sheet);
        sheet = null;
        var controller = Overlays.Open<share_sheet>(engine, OverlayName);
        if (controller == null) return; // logged, nothing shown
        sheet = controller.Owner.Root;
        controller.Show(this, title, subject, text);
    }

    static void RequireIntentClass(string className)
    {
        if (className != IntentClass) throw new JavaBridgeException($"class '{className}' is not modelled on the desktop");
    }

    internal static string Signature(string method, object[] args) =>
        $"{method}({string.Join(", ", (args ?? Array.Empty<object>()).Select(a => a?.GetType().Name ?? "null"))})";

    sealed class HostActivityHandle
    {
        public override string ToString() => "host activity";
    }
}
