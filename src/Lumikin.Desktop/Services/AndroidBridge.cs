using System.Diagnostics;
using Lumikin.Platform;

namespace Lumikin.Desktop.Services;

/// <summary>A call the desktop's Android model does not know: a class, field, method or intent it does not model.</summary>
public sealed class JavaBridgeException : Exception
{
    public JavaBridgeException(string message) : base(message) { }
}

/// <summary>
/// The desktop's stand-in for Android's Java classes: <c>android.content.Intent</c> with the fields,
/// constructor and methods the app uses, and a host activity whose <c>startActivity</c> answers a
/// chooser of a plain-text send with a desktop share sheet. Anything else throws
/// <see cref="JavaBridgeException"/>, which the engine logs as a fault. Called on the main thread.
/// </summary>
public sealed class AndroidBridge : IJavaBridge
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

    /// <summary>Where "Copy link" puts the text; the window host may give its own.</summary>
    public IClipboard Clipboard { get; set; }

    /// <summary>Every intent started from the host activity, oldest first.</summary>
    public List<AndroidIntent> Started { get; } = new();

    /// <summary>The share sheet showing now, if any.</summary>
    public SceneObject Sheet => sheet != null && !sheet.IsDestroyed && !sheet.IsDestroyPending ? sheet : null;

    public void Attach(Engine engine)
    {
        this.engine = engine ?? throw new ArgumentNullException(nameof(engine));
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
        var root = engine.OpenOverlay(OverlayName);
        if (root == null) return; // the overlay file is faulty: logged, nothing shown
        sheet = root;
        var controller = root.AddComponent(new share_sheet { bridge = this, text = text });
        SetText(root, "Sheet/Title", title);
        SetText(root, "Sheet/Subject", subject.TrimEnd('\n', '\r'));
        SetText(root, "Sheet/Text", text);
        Bind(root, "Sheet/Copy Link", controller, nameof(share_sheet.copy_btn_select), controller.copy_btn_select);
        Bind(root, "Sheet/Open Link", controller, nameof(share_sheet.open_btn_select), controller.open_btn_select);
        Bind(root, "Sheet/Close", controller, nameof(share_sheet.close_btn_select), controller.close_btn_select);
    }

    static void SetText(SceneObject root, string path, string value)
    {
        if (root.FindChild(path)?.GetComponent<Text>() is { } t) t.Value = value;
    }

    void Bind(SceneObject root, string path, Controller controller, string handler, Action action)
    {
        var button = root.FindChild(path)?.GetComponent<Button>();
        if (button == null)
        {
            engine.Log.Fault($"overlay '{OverlayName}' has no button '{path}' for {handler}");
            return;
        }
        button.OnClick.AddListener(() => engine.SafeCall(controller, handler, action));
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

/// <summary>An <c>android.content.Intent</c> as the desktop models it: an action, a type and extras.</summary>
public sealed class AndroidIntent
{
    readonly Dictionary<string, object> extras = new(StringComparer.Ordinal);

    public string Action { get; private set; }
    public string Type { get; private set; }
    public IReadOnlyDictionary<string, object> Extras => extras;

    public object Extra(string name) => extras.GetValueOrDefault(name);

    internal static AndroidIntent Chooser(AndroidIntent target, string title)
    {
        var chooser = new AndroidIntent { Action = AndroidBridge.ActionChooser };
        chooser.extras[AndroidBridge.ExtraIntent] = target;
        chooser.extras[AndroidBridge.ExtraTitle] = title;
        return chooser;
    }

    /// <summary>The methods the app calls, by name; each returns the intent, as Android's do.</summary>
    internal object Call(string method, object[] args)
    {
        switch (method, args)
        {
            case ("setAction", [string action]): Action = action; return this;
            case ("setType", [string type]): Type = type; return this;
            case ("putExtra", [string name, string value]): extras[name] = value; return this;
            default: throw new JavaBridgeException($"{AndroidBridge.IntentClass} has no method {AndroidBridge.Signature(method, args)} on the desktop");
        }
    }

    public override string ToString() =>
        $"Intent {{ act={Action ?? "none"}{(Type != null ? " typ=" + Type : "")}{(extras.Count > 0 ? " extras=" + string.Join(",", extras.Keys) : "")} }}";
}

/// <summary>The share sheet's buttons. Copying and opening the link leave the app: both pass the grown-up check.</summary>
public sealed class share_sheet : Controller, IBackKeyHandler
{
    internal AndroidBridge bridge;
    internal string text;
    GrownUpGate gate;

    public void copy_btn_select()
    {
        gate ??= new GrownUpGate(Engine);
        gate.Ask(() =>
        {
            bridge.Clipboard?.SetText(text);
            Close();
        });
    }

    /// <summary>The operating system's link opener asks the grown-up itself, so this does not ask again.</summary>
    public void open_btn_select()
    {
        Close();
        Engine.Os.OpenUrl(text);
    }

    public void close_btn_select() => Close();

    /// <summary>The back key closes the sheet, as on the phone.</summary>
    public void OnBackKey() => Close();

    void Close() => Destroy(Owner.Root);
}

/// <summary>Somewhere to put a text for pasting elsewhere.</summary>
public interface IClipboard
{
    void SetText(string text);
}

/// <summary>
/// The desktop clipboard through the system's own tool (wl-copy, xclip, xsel or pbcopy), started
/// with an argument list, never through a shell, with the text on its input. Without a tool it
/// logs one line and does nothing.
/// </summary>
public sealed class CommandClipboard : IClipboard
{
    readonly Action<string> log;

    public CommandClipboard(Action<string> log = null) { this.log = log; }

    /// <summary>Starts the program; replaced in tests.</summary>
    public Func<ProcessStartInfo, string, bool> Run { get; set; } = RunWithInput;

    public void SetText(string text)
    {
        var tool = FindTool();
        if (tool == null)
        {
            log?.Invoke("no clipboard tool found (wl-copy, xclip, xsel or pbcopy); the link was not copied");
            return;
        }
        var psi = new ProcessStartInfo(tool.Value.path) { UseShellExecute = false, RedirectStandardInput = true, CreateNoWindow = true };
        foreach (var a in tool.Value.args) psi.ArgumentList.Add(a);
        var run = Run;
        Task.Run(() =>
        {
            try
            {
                if (!run(psi, text ?? "")) log?.Invoke($"{psi.FileName} did not finish copying");
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
            {
                log?.Invoke($"could not copy with {psi.FileName}: {e.Message}");
            }
        });
    }

    static (string path, string[] args)? FindTool()
    {
        var candidates = new List<(string, string[])>();
        if (OperatingSystem.IsMacOS()) candidates.Add(("pbcopy", Array.Empty<string>()));
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) candidates.Add(("wl-copy", Array.Empty<string>()));
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            candidates.Add(("xclip", new[] { "-selection", "clipboard" }));
            candidates.Add(("xsel", new[] { "--clipboard", "--input" }));
        }
        var dirs = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
        foreach (var (name, args) in candidates)
            foreach (var dir in dirs)
            {
                var path = Path.Combine(dir, name);
                if (File.Exists(path)) return (path, args);
            }
        return null;
    }

    static bool RunWithInput(ProcessStartInfo psi, string text)
    {
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("the program did not start");
        p.StandardInput.Write(text);
        p.StandardInput.Close();
        // The tools hand the text to a background copy of themselves that serves the clipboard.
        return p.WaitForExit(5000);
    }
}
