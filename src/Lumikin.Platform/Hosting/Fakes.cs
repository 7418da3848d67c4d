using System.Collections.Concurrent;

namespace Lumikin.Platform.Testing;

/// <summary>An operating system that records what the app asked of it.</summary>
public sealed class RecordingOs : IOperatingSystem
{
    public bool IsAndroid { get; set; } = true;
    public List<string> OpenedLinks { get; } = new();
    public int QuitRequests { get; private set; }
    public void OpenUrl(string url) => OpenedLinks.Add(url);
    public void Quit() => QuitRequests++;
}

/// <summary>An advertising service whose adverts load, fail and close when the test says so.</summary>
public sealed class FakeAdvertising : IAdvertising
{
    public List<FakeInterstitial> Created { get; } = new();
    /// <summary>New adverts finish loading as soon as they are asked to load.</summary>
    public bool LoadInstantly { get; set; }

    public IInterstitialService CreateInterstitial(string adUnitId)
    {
        var ad = new FakeInterstitial(adUnitId, this);
        Created.Add(ad);
        return ad;
    }
}

public sealed class FakeInterstitial : IInterstitialService
{
    readonly FakeAdvertising service;
    public FakeInterstitial(string adUnitId, FakeAdvertising service) { AdUnitId = adUnitId; this.service = service; }
    public string AdUnitId { get; }
    public List<string> Calls { get; } = new();
    public bool Loaded { get; set; }
    public int ShowCount { get; private set; }
    public bool Destroyed { get; private set; }
    public int ClosedSubscribers => closed?.GetInvocationList().Length ?? 0;

    public void LoadAd(AdRequest request) { Calls.Add("load"); if (service.LoadInstantly) Loaded = true; }
    public bool IsLoaded() { Calls.Add("loaded?"); return Loaded; }
    public void Show() { Calls.Add("show"); ShowCount++; }
    public void Destroy() { Calls.Add("destroy"); Destroyed = true; }
    public event EventHandler<EventArgs> OnAdClosed
    {
        add { Calls.Add("subscribe closed"); closed += value; }
        remove { closed -= value; }
    }
    EventHandler<EventArgs> closed;

    /// <summary>The child closes the advert; the event comes from the service's own thread.</summary>
    public void Close()
    {
        var t = new Thread(() => closed?.Invoke(this, EventArgs.Empty));
        t.Start();
        t.Join();
    }
}

/// <summary>A Java bridge that records every call and answers with small handles.</summary>
public sealed class RecordingJavaBridge : IJavaBridge
{
    public sealed record Handle(string ClassName, int Id);
    public List<string> Calls { get; } = new();
    public Dictionary<string, object> Statics { get; } = new();
    public bool HasActivity { get; set; } = true;
    int next;

    public object GetStatic(string className, string field)
    {
        Calls.Add($"static {className}.{field}");
        return Statics.TryGetValue($"{className}.{field}", out var v) ? v : $"{className}.{field}";
    }

    public object CallStatic(string className, string method, object[] args)
    {
        Calls.Add($"{className}.{method}({Format(args)})");
        return new Handle(className, ++next);
    }

    public object New(string className, object[] args)
    {
        Calls.Add($"new {className}({Format(args)})");
        return new Handle(className, ++next);
    }

    public object Call(object handle, string method, object[] args)
    {
        Calls.Add($"{handle}.{method}({Format(args)})");
        return handle;
    }

    public object HostActivity()
    {
        Calls.Add("activity");
        return HasActivity ? new Handle("activity", ++next) : null;
    }

    static string Format(object[] args) => string.Join(", ", args.Select(a => a is string s ? $"\"{s}\"" : a?.ToString() ?? "null"));
}
