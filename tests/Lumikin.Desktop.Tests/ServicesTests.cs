using System.Numerics;
using Lumikin.Desktop.Tests.Support;
using Lumikin.App;
using Lumikin.App.Shell;
using Lumikin.Desktop.Services;
using Lumikin.Platform;
using Lumikin.Platform.Testing;

namespace Lumikin.Desktop.Tests;

/// <summary>
/// The desktop's advertising service and Java bridge, run in the real engine without a window:
/// frames are stepped by hand, and the services' own threads do their work in between.
/// </summary>
public class ServicesTests
{
    /// <summary>
    /// The app on the headless host with the desktop's adverts and Java bridge (the bridge's clipboard
    /// a recording one) and a recording operating system.
    /// </summary>
    static (HeadlessHost host, HouseAdvertising ads, AndroidBridge java, FakeClipboard clipboard) Start(
        HouseAdvertising ads = null, Dictionary<string, string> settings = null)
    {
        ads ??= QuickAdverts();
        var bridge = new AndroidBridge { Clipboard = new FakeClipboard() };
        var host = DesktopHost.Start(ads: ads, java: bridge, settings: settings);
        return (host, ads, bridge, (FakeClipboard)bridge.Clipboard);
    }

    static HouseAdvertising QuickAdverts() =>
        new(seed: 7) { LoadTime = (TimeSpan.FromMilliseconds(20), TimeSpan.FromMilliseconds(60)), FailRate = 0 };

    sealed class FakeClipboard : IClipboard
    {
        public List<string> Texts { get; } = new();
        public void SetText(string text) => Texts.Add(text);
    }

    /// <summary>A bridge the host cannot attach: the app runs without a host activity.</summary>
    sealed class Unattached : IJavaBridge
    {
        readonly AndroidBridge inner;
        public Unattached(AndroidBridge inner) { this.inner = inner; }
        public object GetStatic(string className, string field) => inner.GetStatic(className, field);
        public object CallStatic(string className, string method, object[] args) => inner.CallStatic(className, method, args);
        public object New(string className, object[] args) => inner.New(className, args);
        public object Call(object handle, string method, object[] args) => inner.Call(handle, method, args);
        public object HostActivity() => inner.HostActivity();
    }

    static InterstitialAd LoadedAdvert(HeadlessHost host)
    {
        var ad = new InterstitialAd(host.Engine, "unit");
        ad.LoadAd(new AdRequest.Builder().Build());
        host.StepUntil(ad.IsLoaded, "the advert to load");
        return ad;
    }

    // ---------------- house adverts ----------------

    [Fact]
    public void The_house_adverts_show_the_same_apps_as_the_homes_panel_read_from_one_list()
    {
        var (host, ads, _, _) = Start();
        host.Boot(SceneNames.Home);
        Assert.Equal(5, ads.Apps.Count);
        foreach (var app in ads.Apps)
        {
            var card = host.Obj($"All Apps Panel/Card/{app.Name}");
            Assert.Equal(app.Picture, card.FindChild("Picture").GetComponent<Image>().Source);
            Assert.Equal(app.Colour, card.GetComponent<Image>().Colour);
        }
        Assert.Equal(new[] { StoreLinks.Zephrin, StoreLinks.Quillet, StoreLinks.Tarnaby, StoreLinks.Vexmoor, StoreLinks.Ombrel },
            ads.Apps.Select(a => a.StoreId));
    }

    [Fact]
    public void Without_its_list_of_apps_the_house_advert_never_loads_and_says_why_once()
    {
        using var content = new TempDir();
        foreach (var d in new[] { "scenes", "overlays", "templates" })
            CopyDir(Path.Combine(AppRun.ContentRoot, d), Path.Combine(content.Path, d));
        File.Copy(Path.Combine(AppRun.ContentRoot, "palette.yaml"), content.File("palette.yaml"));
        var ads = QuickAdverts();
        var host = new HeadlessHost(content.Path, DesktopApp.ControllerAssemblies, ads: ads);
        Assert.Empty(ads.Apps);
        Assert.Single(host.Engine.Log.Lines, l => l.Contains("list of apps cannot be read"));
        var service = ads.CreateInterstitial("unit");
        service.LoadAd(new AdRequest.Builder().Build());
        host.StepUntil(() => !((HouseInterstitial)service).IsLoading, "the load to end");
        Assert.False(service.IsLoaded());
    }

    static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
    }

    [Fact]
    public void An_advert_loads_in_the_background_after_its_delay_and_a_second_load_is_ignored()
    {
        var delay = TimeSpan.FromMilliseconds(150);

        // A load held on the service's own thread until the test lets it go: asking still returns.
        var release = new TaskCompletionSource();
        var waits = new List<TimeSpan>();
        var held = new HouseAdvertising(seed: 1) { LoadTime = (delay, delay), FailRate = 0 };
        held.Wait = (d, token) => { lock (waits) waits.Add(d); return release.Task.WaitAsync(token); };
        var (host, _, _, _) = Start(held);
        var service = held.CreateInterstitial("unit");
        var ask = Task.Run(() => service.LoadAd(new AdRequest.Builder().Build()));
        Assert.True(ask.Wait(TimeSpan.FromSeconds(30)), "LoadAd waited for the load it started"); // returns at once
        Assert.False(service.IsLoaded());
        service.LoadAd(new AdRequest.Builder().Build());
        host.StepUntil(() => { lock (waits) return waits.Count > 0; }, "the load to wait out its delay");
        host.Step(10);
        Assert.False(service.IsLoaded()); // not before its wait is over
        release.SetResult();
        host.StepUntil(service.IsLoaded, "the advert to load");
        lock (waits) Assert.Equal(new[] { delay }, waits); // one load, for its planned delay
        Assert.Contains(((HouseInterstitial)service).App, held.Apps);

        // On the service's own clock the advert is loaded no sooner than its delay.
        var timed = new HouseAdvertising(seed: 1) { LoadTime = (delay, delay), FailRate = 0 };
        var (timedHost, _, _, _) = Start(timed);
        var second = timed.CreateInterstitial("unit");
        var started = DateTime.UtcNow;
        second.LoadAd(new AdRequest.Builder().Build());
        Assert.False(second.IsLoaded());
        second.LoadAd(new AdRequest.Builder().Build());
        timedHost.StepUntil(second.IsLoaded, "the advert to load");
        Assert.True(DateTime.UtcNow - started >= TimeSpan.FromMilliseconds(140));
    }

    [Theory]
    [InlineData(0.0, 0)]
    [InlineData(1.0, 20)]
    public void The_failure_rate_decides_how_many_loads_fail(double rate, int failures)
    {
        var (host, service, _, _) = Start(new HouseAdvertising(seed: 5) { LoadTime = (TimeSpan.Zero, TimeSpan.FromMilliseconds(5)), FailRate = rate });
        var ads = Enumerable.Range(0, 20).Select(_ => service.CreateInterstitial("unit")).ToList();
        foreach (var ad in ads) ad.LoadAd(new AdRequest.Builder().Build());
        host.StepUntil(() => host.Engine.Log.Lines.Count(l => l.Contains("no advert this time")) + ads.Count(a => a.IsLoaded()) == 20, "every load to end");
        Assert.Equal(20 - failures, ads.Count(a => a.IsLoaded()));
    }

    [Theory]
    [InlineData("0.25", 0.25, false)]
    [InlineData("1", 1.0, false)]
    [InlineData("1.5", HouseAdvertising.DefaultFailRate, true)]
    [InlineData("-0.1", HouseAdvertising.DefaultFailRate, true)]
    [InlineData("often", HouseAdvertising.DefaultFailRate, true)]
    public void The_failure_rate_is_a_setting(string setting, double rate, bool complains)
    {
        var (host, ads, java, clipboard) = Start(new HouseAdvertising(), new() { [SettingKeys.AdFailRate] = setting });
        Assert.Equal(rate, ads.FailRate, 6);
        Assert.Equal(complains, host.Engine.Log.Lines.Any(l => l.Contains(SettingKeys.AdFailRate)));
    }

    [Fact]
    public void The_same_seed_loads_the_same_adverts()
    {
        List<string> Run()
        {
            var (host, service, _, _) = Start(new HouseAdvertising(seed: 42) { LoadTime = (TimeSpan.Zero, TimeSpan.FromMilliseconds(5)), FailRate = 0.3 });
            var ads = Enumerable.Range(0, 12).Select(_ => (HouseInterstitial)service.CreateInterstitial("unit")).ToList();
            foreach (var ad in ads) ad.LoadAd(new AdRequest.Builder().Build());
            host.StepUntil(() => host.Engine.Log.Lines.Count(l => l.Contains("no advert this time")) + ads.Count(a => a.IsLoaded()) == 12, "every load to end");
            return ads.Select(a => a.IsLoaded() ? a.App.Name : "-").ToList();
        }
        var first = Run();
        Assert.Equal(first, Run());
        Assert.Contains("-", first);
        Assert.True(first.Distinct().Count() > 2);
    }

    [Fact]
    public void Shown_the_advert_covers_the_screen_once_and_closing_it_raises_the_event_from_the_services_thread()
    {
        var (host, ads, java, clipboard) = Start();
        host.Boot(SceneNames.Home);
        var service = (HouseInterstitial)ads.CreateInterstitial("unit");
        service.LoadAd(new AdRequest.Builder().Build());
        host.StepUntil(service.IsLoaded, "the advert to load");
        int mainThread = Environment.CurrentManagedThreadId;
        int raisedOn = 0;
        service.OnAdClosed += (_, _) => Volatile.Write(ref raisedOn, Environment.CurrentManagedThreadId);

        service.Show();
        Assert.False(service.IsLoaded());          // an interstitial shows once
        Assert.False(host.Engine.AnyOverlayOpen);    // it opens on the main thread, at the next frame
        host.Step();
        Assert.True(host.Engine.AnyOverlayOpen);
        Assert.Equal(service.App.Name, host.Obj("Interstitial/App Name").GetComponent<Text>().Value);
        Assert.Equal(service.App.Picture, host.Obj("Interstitial/Picture Card/Picture").GetComponent<Image>().Source);
        Assert.ThrowsAny<Exception>(() => host.Press("Top Bar/Share")); // the advert takes every touch

        service.Show(); // no longer loaded: nothing more opens
        host.Step();
        Assert.Single(host.Engine.OverlayRoots, o => o.Name == "Interstitial");

        host.Press("Interstitial/Close");
        Assert.False(host.Engine.AnyOverlayOpen);
        host.StepUntil(() => Volatile.Read(ref raisedOn) != 0, "the closed event");
        Assert.NotEqual(mainThread, raisedOn);
        Assert.Empty(host.Engine.Log.Faults);
    }

    [Fact]
    public void The_apps_advert_wrapper_hears_the_close_on_the_main_thread()
    {
        var (host, ads, java, clipboard) = Start();
        host.Boot(SceneNames.Home);
        var ad = new InterstitialAd(host.Engine, "unit");
        ad.LoadAd(new AdRequest.Builder().Build());
        host.StepUntil(ad.IsLoaded, "the advert to load");
        int mainThread = Environment.CurrentManagedThreadId;
        int? heardOn = null;
        ad.OnAdClosed += (_, _) => heardOn = Environment.CurrentManagedThreadId;
        ad.Show();
        host.Step();
        host.Press("Interstitial/Close");
        host.StepUntil(() => heardOn != null, "the closed event");
        Assert.Equal(mainThread, heardOn);
    }

    [Fact]
    public void Get_it_opens_the_apps_store_page_through_the_operating_system()
    {
        var (host, ads, java, clipboard) = Start();
        host.Boot(SceneNames.Home);
        var ad = LoadedAdvert(host);
        ad.Show();
        host.Step();
        var app = ads.Apps.Single(a => a.Name == host.Obj("Interstitial/App Name").GetComponent<Text>().Value);
        host.Press("Interstitial/Get It");
        Assert.Equal(new[] { StoreLinks.For(app.StoreId) }, host.Os.OpenedLinks);
        Assert.True(host.Engine.AnyOverlayOpen); // the advert stays until closed
    }

    [Theory]
    [InlineData(true)]  // the destroy cuts the wait short
    [InlineData(false)] // the wait runs out on its own after the destroy
    public void A_destroyed_advert_never_loads_or_shows(bool waitHearsTheCancel)
    {
        var release = new TaskCompletionSource();
        var held = new HouseAdvertising(seed: 1) { LoadTime = (TimeSpan.FromMilliseconds(50), TimeSpan.FromMilliseconds(50)), FailRate = 0 };
        held.Wait = (_, token) => waitHearsTheCancel ? Task.Delay(Timeout.InfiniteTimeSpan, token) : release.Task;
        var (host, _, _, _) = Start(held);
        var service = (HouseInterstitial)held.CreateInterstitial("unit");
        service.LoadAd(new AdRequest.Builder().Build());
        Assert.True(service.IsLoading);
        service.Destroy();
        release.SetResult();
        host.StepUntil(() => !service.IsLoading, "the destroyed advert's load to end");
        host.Step(3);
        Assert.False(service.IsLoaded());
        service.Show();
        service.LoadAd(new AdRequest.Builder().Build());
        Assert.False(service.IsLoading); // a destroyed advert starts no new load
        host.Step(3);
        Assert.False(host.Engine.AnyOverlayOpen);
    }

    [Fact]
    public void The_app_paces_house_adverts_end_to_end()
    {
        var (host, ads, java, clipboard) = Start();
        host.Engine.Prefs.SetInt(PrefKeys.Val, 2);
        host.Boot(SceneNames.EvsLevel);
        // Asked for 0.2 s (twelve frames) after the start, loaded 20-60 ms after that.
        var advert = host.Engine.AllObjects().Select(o => o.GetComponent<new_ad>()).Single(c => c != null);
        host.StepUntil(() => HubAdvert(advert)?.IsLoaded() == true, "the hub's advert loaded");
        host.Press("Frame/Title Bar/Home");
        host.Step();
        Assert.Equal(SceneNames.Home, host.Engine.Scenes.Current);
        Assert.Single(host.Engine.OverlayRoots, o => o.Name == "Interstitial" && !o.IsDestroyed); // over the new scene
        host.Press("Interstitial/Close");
        host.Step(5);
        Assert.False(host.Engine.AnyOverlayOpen);
        Assert.Empty(host.Engine.Log.Faults);
    }

    /// <summary>The advert the hub's advert keeper has asked for, once it has.</summary>
    static InterstitialAd HubAdvert(new_ad keeper) =>
        (InterstitialAd)typeof(new_ad).GetField("interstitial", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.GetValue(keeper);

    // ---------------- the Java bridge ----------------

    [Theory]
    [InlineData("ACTION_SEND", "android.intent.action.SEND")]
    [InlineData("EXTRA_SUBJECT", "android.intent.extra.SUBJECT")]
    [InlineData("EXTRA_TITLE", "android.intent.extra.TITLE")]
    [InlineData("EXTRA_TEXT", "android.intent.extra.TEXT")]
    [InlineData("ACTION_CHOOSER", "android.intent.action.CHOOSER")]
    [InlineData("EXTRA_INTENT", "android.intent.extra.INTENT")]
    public void The_intent_class_has_androids_values(string field, string value)
    {
        var bridge = new AndroidBridge();
        Assert.Equal(value, new JavaClass(bridge, AndroidBridge.IntentClass).GetStatic<string>(field));
    }

    [Fact]
    public void Anything_the_desktop_does_not_model_is_refused_clearly()
    {
        var (host, ads, java, clipboard) = Start();
        var bridge = java;
        var intent = new JavaObject(bridge, AndroidBridge.IntentClass);
        var cases = new Action[]
        {
            () => bridge.GetStatic("android.content.Context", "ACTIVITY_SERVICE"),
            () => bridge.GetStatic(AndroidBridge.IntentClass, "ACTION_VIEW"),
            () => bridge.New(AndroidBridge.IntentClass, new object[] { "android.intent.action.SEND" }),
            () => intent.Call("putExtra", "android.intent.extra.STREAM", 5),
            () => intent.Call("addFlags", 1),
            () => bridge.CallStatic(AndroidBridge.IntentClass, "createChooser", new object[] { "not an intent", "Share Via" }),
            () => bridge.Call(bridge.HostActivity(), "finish", Array.Empty<object>()),
            () => bridge.Call(bridge.HostActivity(), "startActivity", new[] { intent.Handle }), // a send without a chooser
            () => bridge.Call("a stranger", "toString", Array.Empty<object>()),
        };
        foreach (var call in cases) Assert.Throws<JavaBridgeException>(call);
        Assert.Null(new AndroidBridge().HostActivity()); // no activity before the app runs
    }

    static void PressShare(HeadlessHost host)
    {
        host.Boot(SceneNames.Home);
        host.Press("Top Bar/Share");
    }

    const string Link = "https://play.google.com/store/apps/details?id=com.Quorvane.Lumikin";

    [Theory]
    [InlineData("advert")]
    [InlineData("share sheet")]
    public void The_back_key_closes_the_open_advert_or_share_sheet_and_not_the_screen_beneath(string what)
    {
        var (host, ads, java, clipboard) = Start();
        if (what == "advert")
        {
            host.Boot(SceneNames.Home);
            var ad = LoadedAdvert(host);
            ad.Show();
            host.Step();
        }
        else PressShare(host);
        host.Step();
        Assert.True(host.Engine.AnyOverlayOpen);

        host.Engine.Input.BackKey();
        host.Step(2);
        Assert.False(host.Engine.AnyOverlayOpen);
        Assert.False(host.Obj("Exit Panel").ActiveSelf);
        Assert.Equal(SceneNames.Home, host.Engine.Scenes.Current);
        Assert.Empty(host.Engine.Log.Faults);
    }

    [Fact]
    public void The_share_button_opens_the_desktop_share_sheet_with_the_chooser_title_subject_and_link()
    {
        var (host, ads, java, clipboard) = Start();
        PressShare(host);
        var chooser = Assert.Single(java.Started);
        Assert.Equal(AndroidBridge.ActionChooser, chooser.Action);
        Assert.Equal("Share Via", chooser.Extra(AndroidBridge.ExtraTitle));
        var send = Assert.IsType<AndroidIntent>(chooser.Extra(AndroidBridge.ExtraIntent));
        Assert.Equal((AndroidBridge.ActionSend, "text/plain"), (send.Action, send.Type));
        Assert.Equal("Hey I am using this awesome app \n", send.Extra(AndroidBridge.ExtraSubject));
        Assert.Equal("TITLE", send.Extra(AndroidBridge.ExtraTitle));
        Assert.Equal(Link, send.Extra(AndroidBridge.ExtraText));

        Assert.Equal("Share Via", host.Obj("Share Sheet/Sheet/Title").GetComponent<Text>().Value);
        Assert.Equal("Hey I am using this awesome app ", host.Obj("Share Sheet/Sheet/Subject").GetComponent<Text>().Value);
        Assert.Equal(Link, host.Obj("Share Sheet/Sheet/Text").GetComponent<Text>().Value);

        host.Press("Share Sheet/Sheet/Close");
        host.Step();
        Assert.False(host.Engine.AnyOverlayOpen);
        Assert.Empty(host.Os.OpenedLinks);
        Assert.Empty(clipboard.Texts);
        Assert.Empty(host.Engine.Log.Faults);
    }

    [Fact]
    public void Copy_link_asks_a_grown_up_first_and_a_cancel_copies_nothing()
    {
        var (host, ads, java, clipboard) = Start();
        PressShare(host);
        host.Press("Share Sheet/Sheet/Copy Link");
        host.Press("Grown Up Check/Card/Cancel");
        host.Step();
        Assert.Empty(clipboard.Texts);
        Assert.NotNull(java.Sheet);

        host.Press("Share Sheet/Sheet/Copy Link");
        host.AnswerCheck(right: true);
        host.Step();
        Assert.Equal(new[] { Link }, clipboard.Texts);
        Assert.Null(java.Sheet);
    }

    [Fact]
    public void Open_in_browser_hands_the_link_to_the_operating_system_which_asks_the_grown_up_itself()
    {
        var (host, ads, java, clipboard) = Start();
        PressShare(host);
        host.Press("Share Sheet/Sheet/Open Link");
        host.Step();
        Assert.Equal(new[] { Link }, host.Os.OpenedLinks);
        Assert.False(host.Engine.AnyOverlayOpen); // no check of the sheet's own: the opener has one
    }

    [Fact]
    public void A_second_share_replaces_the_open_sheet()
    {
        var (host, ads, java, clipboard) = Start();
        PressShare(host);
        var first = java.Sheet;
        // The sheet covers the share button; a second chooser comes from the app all the same.
        var share = host.Engine.Find("Sharing").GetComponent<socioshare>();
        share.OnAndroidTextSharingClick();
        host.Step(2);
        Assert.Equal(2, java.Started.Count);
        Assert.True(first.IsDestroyed);
        Assert.Single(host.Engine.OverlayRoots, o => o.Name == "Share Sheet");
    }

    [Fact]
    public void Without_an_attached_activity_the_share_ends_before_the_chooser()
    {
        var bridge = new AndroidBridge { Clipboard = new FakeClipboard() };
        var host = DesktopHost.Start(ads: QuickAdverts(), java: new Unattached(bridge));
        PressShare(host);
        Assert.Empty(bridge.Started);
        Assert.False(host.Engine.AnyOverlayOpen);
        Assert.Empty(host.Engine.Log.Faults);
    }
}
