using System.Globalization;
using Lumikin.App.Shell;
using Lumikin.Platform;

namespace Lumikin.Desktop.Services;

/// <summary>One of our makers' other apps, as a house advert shows it.</summary>
public sealed record HouseApp(string Name, string StoreId, string Picture, Colour Colour);

/// <summary>
/// The desktop's advertising service: house adverts for our makers' other apps. An advert loads in
/// the background after a second or three and sometimes fails, as a network advert would; shown, it
/// covers the screen through the engine's overlay layer until the child closes it, and the closed
/// event then comes from the service's own thread.
/// </summary>
/// <remarks>
/// Settings: <see cref="SettingKeys.AdFailRate"/>, the share of loads that fail, from 0 to 1 (default 0.1). Loading
/// times, failures and the app shown are drawn from a random source seeded with the engine's seed,
/// so a run can be repeated.
/// </remarks>
public sealed class HouseAdvertising : IAdvertising, IEngineService
{
    public const string OverlayName = "interstitial";
    public const double DefaultFailRate = 0.1;

    /// <summary>The content's list of our makers' other apps (data/other_apps.yaml), which Home's panel shows too.</summary>
    public const string AppsData = "other_apps";

    readonly object gate = new();
    readonly int? seed;
    Random random;
    double failRate = DefaultFailRate;
    TimeSpan minLoad = TimeSpan.FromSeconds(1), maxLoad = TimeSpan.FromSeconds(3);

    /// <param name="seed">Seeds loading times, failures and the apps shown; the engine's seed when null.</param>
    public HouseAdvertising(int? seed = null) { this.seed = seed; }

    internal Engine Engine { get; private set; }

    IReadOnlyList<HouseApp> apps;

    /// <summary>The apps the adverts show, read from the content the first time they are needed (on the main thread); none if it cannot be read.</summary>
    public IReadOnlyList<HouseApp> Apps => apps ??= Engine == null ? Array.Empty<HouseApp>() : ReadApps(Engine);

    /// <summary>How a load waits out its delay, on the service's own thread; a test may hold loads here.</summary>
    public Func<TimeSpan, CancellationToken, Task> Wait { get; set; } = Task.Delay;

    /// <summary>The share of loads that fail, from 0 to 1.</summary>
    public double FailRate
    {
        get { lock (gate) return failRate; }
        set { lock (gate) failRate = double.IsNaN(value) ? DefaultFailRate : Math.Clamp(value, 0, 1); }
    }

    /// <summary>The shortest and longest time a load takes.</summary>
    public (TimeSpan min, TimeSpan max) LoadTime
    {
        get { lock (gate) return (minLoad, maxLoad); }
        set
        {
            if (value.min < TimeSpan.Zero || value.max < value.min) throw new ArgumentOutOfRangeException(nameof(value));
            lock (gate) (minLoad, maxLoad) = value;
        }
    }

    public void Attach(Engine engine)
    {
        Engine = engine ?? throw new ArgumentNullException(nameof(engine));
        lock (gate) random = new Random(seed ?? engine.Options.RandomSeed);
        var text = engine.Setting(SettingKeys.AdFailRate, null);
        if (text == null) return;
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var rate) && rate >= 0 && rate <= 1)
            FailRate = rate;
        else
            engine.Log.Info($"setting {SettingKeys.AdFailRate} '{text}' is not a number from 0 to 1; {FailRate:0.##} of the adverts fail");
    }

    static IReadOnlyList<HouseApp> ReadApps(Engine engine)
    {
        try
        {
            return ContentData.ReadList(engine.ContentRoot, AppsData)
                .Select(r => new HouseApp(r["name"], r["store"], r["picture"], ContentData.ReadColour(engine.ContentRoot, r["colour"])))
                .ToList();
        }
        catch (Exception e) when (e is SceneFileException or KeyNotFoundException or ArgumentException or IOException)
        {
            engine.Log.Info($"house adverts: the list of apps cannot be read ({e.Message}); no advert will load");
            return Array.Empty<HouseApp>();
        }
    }

    public IInterstitialService CreateInterstitial(string adUnitId)
    {
        if (Engine == null) throw new InvalidOperationException("the house adverts are not attached to an engine");
        return new HouseInterstitial(this, adUnitId);
    }

    /// <summary>What one load will do: how long it takes, whether it fails, and which app it shows.</summary>
    internal (TimeSpan delay, bool fails, HouseApp app) PlanLoad()
    {
        var known = Apps;
        lock (gate)
        {
            random ??= new Random(seed ?? 0);
            var delay = minLoad + TimeSpan.FromTicks((long)((maxLoad - minLoad).Ticks * random.NextDouble()));
            bool fails = random.NextDouble() < failRate || known.Count == 0;
            var app = known.Count == 0 ? null : known[random.Next(known.Count)];
            return (delay, fails, app);
        }
    }
}

/// <summary>One house advert: loads in the background, shows once, and says when the child closed it.</summary>
public sealed class HouseInterstitial : IInterstitialService
{
    readonly HouseAdvertising service;
    readonly object gate = new();
    volatile bool loaded;
    bool loading, destroyed;
    CancellationTokenSource cancel;
    HouseApp app;
    SceneObject overlay; // main thread only

    internal HouseInterstitial(HouseAdvertising service, string adUnitId)
    {
        this.service = service;
        AdUnitId = adUnitId;
    }

    public string AdUnitId { get; }

    /// <summary>The app this advert shows, once it has loaded.</summary>
    public HouseApp App { get { lock (gate) return app; } }

    /// <summary>The advert covering the screen now, if any (main thread).</summary>
    public SceneObject Overlay => overlay != null && !overlay.IsDestroyed && !overlay.IsDestroyPending ? overlay : null;

    /// <summary>Raised once the child has closed the advert, on the service's own thread.</summary>
    public event EventHandler<EventArgs> OnAdClosed;

    /// <summary>Starts loading and returns at once. While one load runs, or once loaded, another ask is ignored.</summary>
    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        CancellationToken token;
        lock (gate)
        {
            if (destroyed || loading || loaded) return;
            loading = true;
            cancel = new CancellationTokenSource();
            token = cancel.Token;
        }
        var plan = service.PlanLoad();
        var wait = service.Wait;
        Task.Run(async () =>
        {
            try { await wait(plan.delay, token); }
            catch (OperationCanceledException) { }
            bool failed;
            lock (gate)
            {
                loading = false;
                if (destroyed || token.IsCancellationRequested) return;
                failed = plan.fails;
                if (!failed)
                {
                    app = plan.app;
                    loaded = true;
                }
            }
            if (failed) service.Engine.Post(() => service.Engine.Log.Info($"house advert {AdUnitId}: no advert this time"));
        });
    }

    /// <summary>A local question that never waits.</summary>
    public bool IsLoaded() => loaded;

    /// <summary>A load has been asked for and has not ended yet (loaded, failed or dropped).</summary>
    public bool IsLoading { get { lock (gate) return loading; } }

    /// <summary>Covers the screen with the advert; on the main thread, at the start of the next frame.</summary>
    public void Show()
    {
        HouseApp shown;
        lock (gate)
        {
            if (!loaded || destroyed) return;
            loaded = false; // an interstitial is shown once
            shown = app;
        }
        service.Engine.Post(() => Open(shown));
    }

    void Open(HouseApp shown)
    {
        lock (gate) if (destroyed) return;
        var controller = Overlays.Open<house_ad>(service.Engine, HouseAdvertising.OverlayName);
        if (controller == null) return; // logged, nothing shown
        overlay = controller.Owner.Root;
        controller.Show(this, shown);
    }

    /// <summary>The child closed the advert: the event comes from the service's own thread.</summary>
    internal void Closed()
    {
        overlay = null;
        lock (gate) if (destroyed) return;
        Task.Run(() => OnAdClosed?.Invoke(this, EventArgs.Empty));
    }

    /// <summary>Releases the advert: a load under way is dropped, and a shown advert goes without a closed event.</summary>
    public void Destroy()
    {
        CancellationTokenSource c;
        lock (gate)
        {
            if (destroyed) return;
            destroyed = true;
            loaded = false;
            c = cancel;
            cancel = null;
        }
        c?.Cancel();
        service.Engine.Post(() =>
        {
            if (Overlay != null) service.Engine.Destroy(overlay);
            overlay = null;
        });
    }
}

/// <summary>The shown house advert: the app's colour, picture and name, and its buttons: close, and the app's store page behind the grown-up check.</summary>
public sealed class house_ad : Controller, IBackKeyHandler
{
    public Image band;
    public Image picture;
    public Text app_name;
    HouseInterstitial advert;
    HouseApp app;
    bool closed;

    internal void Show(HouseInterstitial shownBy, HouseApp shown)
    {
        advert = shownBy;
        app = shown;
        band.Colour = shown.Colour;
        picture.Source = shown.Picture;
        app_name.Value = shown.Name;
    }

    public void close_btn_select()
    {
        if (closed) return;
        closed = true;
        Destroy(Owner.Root);
        advert.Closed();
    }

    /// <summary>The back key closes the advert, as on the phone.</summary>
    public void OnBackKey() => close_btn_select();

    /// <summary>The store page; the operating system's link opener asks the grown-up first.</summary>
    public void get_btn_select() => Engine.Os.OpenUrl(StoreLinks.For(app.StoreId));
}
