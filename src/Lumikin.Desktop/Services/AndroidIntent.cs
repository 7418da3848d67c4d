namespace Lumikin.Desktop.Services;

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
