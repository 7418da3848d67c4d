using System.Numerics;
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
    const float Frame = 1f / 60f;

    static string ContentRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "src", "Lumikin.App", "Content");
                if (Directory.Exists(candidate)) return candidate;
            }
            return LumikinApp.DefaultContentRoot;
        }
    }

    /// <summary>The engine with the desktop services under test and a recording operating system.</summary>
    sealed class Rig
    {
        public readonly Engine Engine;
        public readonly RecordingOs Os = new();
        public readonly HouseAdvertising Ads;
        public readonly AndroidBridge Java;
        public readonly FakeClipboard Clipboard = new();

        public Rig(HouseAdvertising ads = null, Dictionary<string, string> settings = null, bool attachJava = true)
        {
            Ads = ads ?? new HouseAdvertising(seed: 7) { LoadTime = (TimeSpan.FromMilliseconds(20), TimeSpan.FromMilliseconds(60)), FailRate = 0 };
            Java = new AndroidBridge { Clipboard = Clipboard };
            Engine = new Engine(new EngineOptions
            {
                ContentRoot = ContentRoot,
                ControllerAssemblies = { LumikinApp.Assembly, typeof(HouseAdvertising).Assembly },
                Os = Os, Ads = Ads, Java = Java,
                Settings = settings ?? new(),
                RandomSeed = 3,
            });
            Ads.Attach(Engine);
            if (attachJava) Java.Attach(Engine);
        }

        public void Step(int frames = 1) { for (int i = 0; i < frames; i++) Engine.Frame(Frame); }

        /// <summary>Steps frames until the condition holds, giving the services' threads real time.</summary>
        public void StepUntil(Func<bool> done, string what, int timeoutMs = 5000)
        {
            var until = DateTime.UtcNow.AddMilliseconds(timeoutMs);
            while (!done())
            {
                if (DateTime.UtcNow > until) throw new TimeoutException($"waited {timeoutMs} ms for {what}");
                Thread.Sleep(2);
                Step();
            }
        }

        public SceneObject Obj(string path) => Engine.FindByPath(path) ?? throw new InvalidOperationException($"no object '{path}'");

        public void Press(string path)
        {
            var obj = Obj(path);
            Assert.True(obj.ActiveInHierarchy, path);
            var p = obj.Layout.ScreenRect.Center;
            var hit = Engine.HitTest(p);
            bool onTop = false;
            for (var o = hit; o != null; o = o.Parent) onTop |= o == obj;
            Assert.True(onTop, $"'{path}' is covered by '{hit?.Path}'");
            Engine.Input.PointerDown(p);
            Engine.Input.PointerUp(p);
            Step();
        }

        /// <summary>Answers the open grown-up check rightly.</summary>
        public void PassGrownUpCheck()
        {
            var check = Engine.OverlayRoots.Last(o => !o.IsDestroyed).GetComponent<grownup_check>();
            int index = check.Offered.ToList().IndexOf(check.RightAnswer);
            Press($"Grown Up Check/Card/Answer {index + 1}");
        }
    }

    sealed class FakeClipboard : IClipboard
    {
        public List<string> Texts { get; } = new();
        public void SetText(string text) => Texts.Add(text);
    }

    static InterstitialAd LoadedAdvert(Rig rig)
    {
        var ad = new InterstitialAd(rig.Engine, "unit");
        ad.LoadAd(new AdRequest.Builder().Build());
        rig.StepUntil(ad.IsLoaded, "the advert to load");
        return ad;
    }

    // ---------------- house adverts ----------------

    [Fact]
    public void An_advert_loads_in_the_background_after_its_delay_and_a_second_load_is_ignored()
    {
        var rig = new Rig(new HouseAdvertising(seed: 1) { LoadTime = (TimeSpan.FromMilliseconds(150), TimeSpan.FromMilliseconds(150)), FailRate = 0 });
        var service = rig.Ads.CreateInterstitial("unit");
        var started = DateTime.UtcNow;
        service.LoadAd(new AdRequest.Builder().Build());
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromMilliseconds(100)); // returns at once
        Assert.False(service.IsLoaded());
        service.LoadAd(new AdRequest.Builder().Build());
        rig.StepUntil(service.IsLoaded, "the advert to load");
        Assert.True(DateTime.UtcNow - started >= TimeSpan.FromMilliseconds(140));
        Assert.Contains(((HouseInterstitial)service).App, HouseAdvertising.Apps);
    }

    [Theory]
    [InlineData(0.0, 0)]
    [InlineData(1.0, 20)]
    public void The_failure_rate_decides_how_many_loads_fail(double rate, int failures)
    {
        var rig = new Rig(new HouseAdvertising(seed: 5) { LoadTime = (TimeSpan.Zero, TimeSpan.FromMilliseconds(5)), FailRate = rate });
        var ads = Enumerable.Range(0, 20).Select(_ => rig.Ads.CreateInterstitial("unit")).ToList();
        foreach (var ad in ads) ad.LoadAd(new AdRequest.Builder().Build());
        rig.StepUntil(() => rig.Engine.Log.Lines.Count(l => l.Contains("no advert this time")) + ads.Count(a => a.IsLoaded()) == 20, "every load to end");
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
        var rig = new Rig(new HouseAdvertising(), new() { [SettingKeys.AdFailRate] = setting });
        Assert.Equal(rate, rig.Ads.FailRate, 6);
        Assert.Equal(complains, rig.Engine.Log.Lines.Any(l => l.Contains(SettingKeys.AdFailRate)));
    }

    [Fact]
    public void The_same_seed_loads_the_same_adverts()
    {
        List<string> Run()
        {
            var rig = new Rig(new HouseAdvertising(seed: 42) { LoadTime = (TimeSpan.Zero, TimeSpan.FromMilliseconds(5)), FailRate = 0.3 });
            var ads = Enumerable.Range(0, 12).Select(_ => (HouseInterstitial)rig.Ads.CreateInterstitial("unit")).ToList();
            foreach (var ad in ads) ad.LoadAd(new AdRequest.Builder().Build());
            rig.StepUntil(() => rig.Engine.Log.Lines.Count(l => l.Contains("no advert this time")) + ads.Count(a => a.IsLoaded()) == 12, "every load to end");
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
        var rig = new Rig();
        rig.Engine.Boot(SceneNames.Home);
        rig.Step();
        var service = (HouseInterstitial)rig.Ads.CreateInterstitial("unit");
        service.LoadAd(new AdRequest.Builder().Build());
        rig.StepUntil(service.IsLoaded, "the advert to load");
        int mainThread = Environment.CurrentManagedThreadId;
        int raisedOn = 0;
        service.OnAdClosed += (_, _) => Volatile.Write(ref raisedOn, Environment.CurrentManagedThreadId);

        service.Show();
        Assert.False(service.IsLoaded());          // an interstitial shows once
        Assert.False(rig.Engine.AnyOverlayOpen);    // it opens on the main thread, at the next frame
        rig.Step();
        Assert.True(rig.Engine.AnyOverlayOpen);
        Assert.Equal(service.App.Name, rig.Obj("Interstitial/App Name").GetComponent<Text>().Value);
        Assert.Equal(service.App.Picture, rig.Obj("Interstitial/Picture Card/Picture").GetComponent<Image>().Source);
        Assert.ThrowsAny<Exception>(() => rig.Press("Top Bar/Share")); // the advert takes every touch

        service.Show(); // no longer loaded: nothing more opens
        rig.Step();
        Assert.Single(rig.Engine.OverlayRoots, o => o.Name == "Interstitial");

        rig.Press("Interstitial/Close");
        Assert.False(rig.Engine.AnyOverlayOpen);
        rig.StepUntil(() => Volatile.Read(ref raisedOn) != 0, "the closed event");
        Assert.NotEqual(mainThread, raisedOn);
        Assert.Empty(rig.Engine.Log.Faults);
    }

    [Fact]
    public void The_apps_advert_wrapper_hears_the_close_on_the_main_thread()
    {
        var rig = new Rig();
        rig.Engine.Boot(SceneNames.Home);
        rig.Step();
        var ad = new InterstitialAd(rig.Engine, "unit");
        ad.LoadAd(new AdRequest.Builder().Build());
        rig.StepUntil(ad.IsLoaded, "the advert to load");
        int mainThread = Environment.CurrentManagedThreadId;
        int? heardOn = null;
        ad.OnAdClosed += (_, _) => heardOn = Environment.CurrentManagedThreadId;
        ad.Show();
        rig.Step();
        rig.Press("Interstitial/Close");
        rig.StepUntil(() => heardOn != null, "the closed event");
        Assert.Equal(mainThread, heardOn);
    }

    [Fact]
    public void Get_it_opens_the_apps_store_page_through_the_operating_system()
    {
        var rig = new Rig();
        rig.Engine.Boot(SceneNames.Home);
        rig.Step();
        var ad = LoadedAdvert(rig);
        ad.Show();
        rig.Step();
        var app = HouseAdvertising.Apps.Single(a => a.Name == rig.Obj("Interstitial/App Name").GetComponent<Text>().Value);
        rig.Press("Interstitial/Get It");
        Assert.Equal(new[] { StoreLinks.For(app.StoreId) }, rig.Os.OpenedLinks);
        Assert.True(rig.Engine.AnyOverlayOpen); // the advert stays until closed
    }

    [Fact]
    public void A_destroyed_advert_never_loads_or_shows()
    {
        var rig = new Rig(new HouseAdvertising(seed: 1) { LoadTime = (TimeSpan.FromMilliseconds(50), TimeSpan.FromMilliseconds(50)), FailRate = 0 });
        var service = rig.Ads.CreateInterstitial("unit");
        service.LoadAd(new AdRequest.Builder().Build());
        service.Destroy();
        Thread.Sleep(150);
        rig.Step(3);
        Assert.False(service.IsLoaded());
        service.Show();
        service.LoadAd(new AdRequest.Builder().Build());
        rig.Step(3);
        Assert.False(rig.Engine.AnyOverlayOpen);
    }

    [Fact]
    public void The_app_paces_house_adverts_end_to_end()
    {
        var rig = new Rig();
        rig.Engine.Prefs.SetInt(PrefKeys.Val, 2);
        rig.Engine.Boot(SceneNames.EvsLevel);
        rig.Step();
        // Asked for 0.2 s (twelve frames) after the start, loaded 20-60 ms after that.
        var since = DateTime.UtcNow;
        rig.StepUntil(() => DateTime.UtcNow - since > TimeSpan.FromSeconds(1) && rig.Engine.Time.Time > 0.3, "the hub's advert to load");
        rig.Press("Frame/Title Bar/Home");
        rig.Step();
        Assert.Equal(SceneNames.Home, rig.Engine.Scenes.Current);
        Assert.Single(rig.Engine.OverlayRoots, o => o.Name == "Interstitial" && !o.IsDestroyed); // over the new scene
        rig.Press("Interstitial/Close");
        rig.Step(5);
        Assert.False(rig.Engine.AnyOverlayOpen);
        Assert.Empty(rig.Engine.Log.Faults);
    }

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
        var rig = new Rig();
        var bridge = rig.Java;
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

    static void PressShare(Rig rig)
    {
        rig.Engine.Boot(SceneNames.Home);
        rig.Step();
        rig.Press("Top Bar/Share");
    }

    const string Link = "https://play.google.com/store/apps/details?id=com.Quorvane.Lumikin";

    [Theory]
    [InlineData("advert")]
    [InlineData("share sheet")]
    public void The_back_key_closes_the_open_advert_or_share_sheet_and_not_the_screen_beneath(string what)
    {
        var rig = new Rig();
        if (what == "advert")
        {
            rig.Engine.Boot(SceneNames.Home);
            rig.Step();
            var ad = LoadedAdvert(rig);
            ad.Show();
            rig.Step();
        }
        else PressShare(rig);
        rig.Step();
        Assert.True(rig.Engine.AnyOverlayOpen);

        rig.Engine.Input.BackKey();
        rig.Step(2);
        Assert.False(rig.Engine.AnyOverlayOpen);
        Assert.False(rig.Obj("Exit Panel").ActiveSelf);
        Assert.Equal(SceneNames.Home, rig.Engine.Scenes.Current);
        Assert.Empty(rig.Engine.Log.Faults);
    }

    [Fact]
    public void The_share_button_opens_the_desktop_share_sheet_with_the_chooser_title_subject_and_link()
    {
        var rig = new Rig();
        PressShare(rig);
        var chooser = Assert.Single(rig.Java.Started);
        Assert.Equal(AndroidBridge.ActionChooser, chooser.Action);
        Assert.Equal("Share Via", chooser.Extra(AndroidBridge.ExtraTitle));
        var send = Assert.IsType<AndroidIntent>(chooser.Extra(AndroidBridge.ExtraIntent));
        Assert.Equal((AndroidBridge.ActionSend, "text/plain"), (send.Action, send.Type));
        Assert.Equal("Hey I am using this awesome app \n", send.Extra(AndroidBridge.ExtraSubject));
        Assert.Equal("TITLE", send.Extra(AndroidBridge.ExtraTitle));
        Assert.Equal(Link, send.Extra(AndroidBridge.ExtraText));

        Assert.Equal("Share Via", rig.Obj("Share Sheet/Sheet/Title").GetComponent<Text>().Value);
        Assert.Equal("Hey I am using this awesome app ", rig.Obj("Share Sheet/Sheet/Subject").GetComponent<Text>().Value);
        Assert.Equal(Link, rig.Obj("Share Sheet/Sheet/Text").GetComponent<Text>().Value);

        rig.Press("Share Sheet/Sheet/Close");
        rig.Step();
        Assert.False(rig.Engine.AnyOverlayOpen);
        Assert.Empty(rig.Os.OpenedLinks);
        Assert.Empty(rig.Clipboard.Texts);
        Assert.Empty(rig.Engine.Log.Faults);
    }

    [Fact]
    public void Copy_link_asks_a_grown_up_first_and_a_cancel_copies_nothing()
    {
        var rig = new Rig();
        PressShare(rig);
        rig.Press("Share Sheet/Sheet/Copy Link");
        rig.Press("Grown Up Check/Card/Cancel");
        rig.Step();
        Assert.Empty(rig.Clipboard.Texts);
        Assert.NotNull(rig.Java.Sheet);

        rig.Press("Share Sheet/Sheet/Copy Link");
        rig.PassGrownUpCheck();
        rig.Step();
        Assert.Equal(new[] { Link }, rig.Clipboard.Texts);
        Assert.Null(rig.Java.Sheet);
    }

    [Fact]
    public void Open_in_browser_hands_the_link_to_the_operating_system_which_asks_the_grown_up_itself()
    {
        var rig = new Rig();
        PressShare(rig);
        rig.Press("Share Sheet/Sheet/Open Link");
        rig.Step();
        Assert.Equal(new[] { Link }, rig.Os.OpenedLinks);
        Assert.False(rig.Engine.AnyOverlayOpen); // no check of the sheet's own: the opener has one
    }

    [Fact]
    public void A_second_share_replaces_the_open_sheet()
    {
        var rig = new Rig();
        PressShare(rig);
        var first = rig.Java.Sheet;
        // The sheet covers the share button; a second chooser comes from the app all the same.
        var share = rig.Engine.Find("Sharing").GetComponent<socioshare>();
        share.OnAndroidTextSharingClick();
        rig.Step(2);
        Assert.Equal(2, rig.Java.Started.Count);
        Assert.True(first.IsDestroyed);
        Assert.Single(rig.Engine.OverlayRoots, o => o.Name == "Share Sheet");
    }

    [Fact]
    public void Without_an_attached_activity_the_share_ends_before_the_chooser()
    {
        var rig = new Rig(attachJava: false);
        PressShare(rig);
        Assert.Empty(rig.Java.Started);
        Assert.False(rig.Engine.AnyOverlayOpen);
        Assert.Empty(rig.Engine.Log.Faults);
    }
}
