namespace Lumikin.Platform;

/// <summary>The operating system as the app sees it.</summary>
public interface IOperatingSystem
{
    bool IsAndroid { get; }
    /// <summary>Hands a link to the system (the store app for market links).</summary>
    void OpenUrl(string url);
    void Quit();
}

/// <summary>A request for an advert; only the default request is used.</summary>
public sealed class AdRequest
{
    AdRequest() { }
    public sealed class Builder
    {
        public AdRequest Build() => new();
    }
}

/// <summary>A full-screen interstitial advert as the advertising service provides it.</summary>
public interface IInterstitialService
{
    /// <summary>Starts loading and returns at once.</summary>
    void LoadAd(AdRequest request);
    /// <summary>Loaded and ready to show; a local question that never waits.</summary>
    bool IsLoaded();
    void Show();
    void Destroy();
    /// <summary>Raised once the shown advert was closed, on any thread.</summary>
    event EventHandler<EventArgs> OnAdClosed;
}

/// <summary>The advertising service.</summary>
public interface IAdvertising
{
    IInterstitialService CreateInterstitial(string adUnitId);
}

/// <summary>
/// An interstitial advert as controllers use it. The service's closed event may come from its own
/// thread; here it is handed to the main thread and raised between handlers.
/// </summary>
public sealed class InterstitialAd
{
    readonly IInterstitialService service;
    readonly Engine engine;

    public InterstitialAd(Engine engine, string adUnitId)
    {
        this.engine = engine;
        service = engine.Ads.CreateInterstitial(adUnitId);
        service.OnAdClosed += (s, e) => engine.Post(() => OnAdClosed?.Invoke(this, e));
    }

    public event EventHandler<EventArgs> OnAdClosed;
    public void LoadAd(AdRequest request) => service.LoadAd(request);
    public bool IsLoaded() => service.IsLoaded();
    public void Show() => service.Show();
    public void Destroy() => service.Destroy();
}

/// <summary>A bridge to the phone's Java classes and the activity that hosts the app.</summary>
public interface IJavaBridge
{
    object GetStatic(string className, string field);
    object CallStatic(string className, string method, object[] args);
    /// <summary>Creates an object; returns a handle for <see cref="Call"/>.</summary>
    object New(string className, object[] args);
    object Call(object handle, string method, object[] args);
    /// <summary>The running activity's handle, or null when there is none.</summary>
    object HostActivity();
}

/// <summary>A Java class reached through the bridge.</summary>
public sealed class JavaClass
{
    readonly IJavaBridge bridge;
    public string Name { get; }
    public JavaClass(IJavaBridge bridge, string name) { this.bridge = bridge; Name = name; }
    public T GetStatic<T>(string field) => Convert<T>(bridge.GetStatic(Name, field), bridge);
    public T CallStatic<T>(string method, params object[] args) => Convert<T>(bridge.CallStatic(Name, method, Unwrap(args)), bridge);
    public void CallStatic(string method, params object[] args) => bridge.CallStatic(Name, method, Unwrap(args));

    internal static object[] Unwrap(object[] args) =>
        args.Select(a => a is JavaObject j ? j.Handle : a).ToArray();

    internal static T Convert<T>(object value, IJavaBridge bridge)
    {
        if (typeof(T) == typeof(JavaObject)) return value == null ? default : (T)(object)new JavaObject(bridge, value);
        return (T)value;
    }
}

/// <summary>A Java object reached through the bridge.</summary>
public sealed class JavaObject
{
    readonly IJavaBridge bridge;
    public object Handle { get; }
    internal JavaObject(IJavaBridge bridge, object handle) { this.bridge = bridge; Handle = handle; }
    public JavaObject(IJavaBridge bridge, string className, params object[] args)
    {
        this.bridge = bridge;
        Handle = bridge.New(className, JavaClass.Unwrap(args));
    }
    public void Call(string method, params object[] args) => bridge.Call(Handle, method, JavaClass.Unwrap(args));
    public T Call<T>(string method, params object[] args) => JavaClass.Convert<T>(bridge.Call(Handle, method, JavaClass.Unwrap(args)), bridge);
}
