using Lumikin.App;
using Lumikin.App.Shell;
using Lumikin.Platform;
using Lumikin.Platform.Testing;

namespace Lumikin.Tests.Shell;

public class AdvertTests : IDisposable
{
    readonly TempDir data = new();
    public void Dispose() => data.Dispose();

    const string ToEvs = "Home Panel/Learning > Learning Panel/EVS";
    const string ToEnglish = "Home Panel/Learning > Learning Panel/English";

    HeadlessHost StartWithVal(int val)
    {
        new Preferences(data.Path).SetInt(PrefKeys.Val, val);
        return TestContent.StartApp(data.Path);
    }

    static new_ad Advert(HeadlessHost app) => app.Engine.Find(ObjectNames.Environment).GetComponent<new_ad>();

    /// <summary>Runs frames until the service has made <paramref name="count"/> adverts; the time it took.</summary>
    static double UntilCreated(HeadlessHost app, int count, double limit)
    {
        double start = app.Engine.Time.Time;
        while (app.Ads.Created.Count < count && app.Engine.Time.Time - start < limit) app.Step();
        Assert.Equal(count, app.Ads.Created.Count);
        return app.Engine.Time.Time - start;
    }

    [Fact]
    public void Every_start_is_counted_and_from_the_third_on_an_advert_is_asked_for_a_fifth_of_a_second_later()
    {
        var app = TestContent.StartApp(data.Path);
        Assert.Equal(0, app.Prefs.GetInt(PrefKeys.Val)); // Home carries no advert object
        foreach (var (route, n) in new[] { (ToEnglish, 1), (ToEvs, 2) })
        {
            Walk.Route(app, route);
            Assert.Equal(n, app.Prefs.GetInt(PrefKeys.Val));
            app.Advance(2);
            Assert.Empty(app.Ads.Created);
            Walk.Route(app, Walk.Home); // nothing to show: only the scene changes
            Assert.Equal(SceneNames.Home, app.Scene);
        }

        Walk.Route(app, "Home Panel/Learning > Learning Panel/Maths");
        Assert.Equal(3, app.Prefs.GetInt(PrefKeys.Val));
        app.Advance(0.1);
        Assert.Empty(app.Ads.Created);
        double waited = 0.1 + UntilCreated(app, 1, 1);
        Assert.InRange(waited, 0.2 - 1e-6, 0.2 + app.FrameSeconds + 1e-6);
        var ad = app.Ads.Created[0];
        // The advert wrapper listens for the close from its creation and hands it to the main thread.
        Assert.Equal(new[] { "subscribe closed", "load" }, ad.Calls);
        Assert.Equal(new_ad.DefaultAdUnitId, ad.AdUnitId);

        // The counter keeps growing at every start, and each start asks again.
        Walk.Route(app, "Topics/Shapes");
        Assert.Equal(4, app.Prefs.GetInt(PrefKeys.Val));
        UntilCreated(app, 2, 1);
        Assert.Equal(4, new Preferences(data.Path).GetInt(PrefKeys.Val)); // stored at once
    }

    [Fact]
    public void Home_and_back_show_the_advert_of_the_screen_being_left_only_once_it_has_loaded()
    {
        var app = StartWithVal(2);
        Walk.Route(app, ToEvs);
        UntilCreated(app, 1, 1);
        var stillLoading = app.Ads.Created[0];

        app.Press(Walk.Back); // Home: asks, but the advert has not loaded
        Assert.Equal(SceneNames.Home, app.Scene);
        Assert.Equal(new[] { "subscribe closed", "load", "loaded?" }, stillLoading.Calls);

        Walk.Route(app, ToEvs);
        UntilCreated(app, 2, 1);
        var loaded = app.Ads.Created[1];
        loaded.Loaded = true;
        app.Press(Walk.Home);
        Assert.Equal(SceneNames.Home, app.Scene);
        Assert.Equal(new[] { "subscribe closed", "load", "loaded?", "show" }, loaded.Calls);
        Assert.Equal(0, stillLoading.ShowCount);
        Assert.Equal(new[] { "Home", "EVS_Level", "Home", "EVS_Level", "Home" }, app.Engine.Scenes.History);
    }

    [Fact]
    public void Home_pressed_before_the_request_shows_nothing_and_the_request_goes_with_the_screen()
    {
        var app = StartWithVal(5);
        Walk.Route(app, ToEvs);
        app.Advance(0.1);
        app.Press(Walk.Home);
        Assert.Equal(SceneNames.Home, app.Scene);
        app.Advance(3);
        Assert.Empty(app.Ads.Created);
        Assert.Equal(0, app.Engine.Scheduler.PendingCallCount);
        Assert.Empty(app.Engine.Log.Faults);
    }

    [Fact]
    public void After_the_child_closes_an_advert_the_next_is_asked_for_a_minute_later_on_the_main_thread()
    {
        var app = StartWithVal(2);
        Walk.Route(app, ToEnglish);
        UntilCreated(app, 1, 1);
        var first = app.Ads.Created[0];
        first.Loaded = true;
        Advert(app).GameOver(); // no scene binds it alone; the hub buttons would also leave the screen
        Assert.Equal(1, first.ShowCount);

        first.Close(); // raised on the service's own thread
        Assert.Equal(0, app.Engine.Scheduler.PendingCallCount); // nothing ran off the main thread
        app.Step();
        Assert.Equal(1, app.Engine.Scheduler.PendingCallCount);

        app.Advance(59.9);
        Assert.Single(app.Ads.Created);
        double waited = 59.9 + UntilCreated(app, 2, 1);
        Assert.InRange(waited, 60 - app.FrameSeconds - 1e-6, 60 + app.FrameSeconds + 1e-6);
        var next = app.Ads.Created[1];
        Assert.Equal(new[] { "subscribe closed", "load" }, next.Calls);
        Assert.False(first.Destroyed); // dropped from the field, not destroyed

        // The fresh advert is the one shown from now on.
        next.Loaded = true;
        Advert(app).GameOver();
        Assert.Equal((1, 1), (first.ShowCount, next.ShowCount));
    }

    [Fact]
    public void A_minute_wait_after_a_close_ends_when_the_child_leaves_the_screen()
    {
        var app = StartWithVal(2);
        Walk.Route(app, ToEnglish);
        UntilCreated(app, 1, 1);
        app.Ads.Created[0].Close();
        app.Step();
        app.Advance(30);
        app.Press(Walk.Home);
        app.Advance(60);
        Assert.Single(app.Ads.Created);
        Assert.Empty(app.Engine.Log.Faults);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 3)]
    public void Adverts_switched_off_on_an_object_are_never_asked_for_but_its_starts_still_count(bool adBool, int requests)
    {
        using var fx = new Fixture();
        fx.Scene("Quiet", $"""
            objects:
              - name: Environment
                controllers:
                  new_ad: {"{"}ad_bool: {(adBool ? "true" : "false")}{"}"}
            """);
        new Preferences(data.Path).SetInt(PrefKeys.Val, 7);
        var app = new HeadlessHost(fx.Root, new[] { LumikinApp.Assembly }, data.Path).Boot("Quiet");
        for (int i = 0; i < 2; i++)
        {
            app.Advance(1);
            Walk.Open(app, "Quiet");
        }
        app.Advance(1);
        Assert.Equal(10, app.Prefs.GetInt(PrefKeys.Val));
        Assert.Equal(requests, app.Ads.Created.Count);
    }

    [Theory]
    //          "val" as the file has it   after two starts
    [InlineData("2147483645",              int.MaxValue)]
    [InlineData("2147483647",              int.MaxValue)] // at its top it stays there, and adverts are still asked for
    [InlineData("99999999999",             int.MaxValue)] // beyond what the store holds: read as its top
    [InlineData("-2147483648",             -2147483646)]
    public void The_counter_never_wraps_and_adverts_go_on_being_asked_for_at_its_top(string stored, int after)
    {
        File.WriteAllText(System.IO.Path.Combine(data.Path, Preferences.FileName), $"lumikin-preferences 1\ni\tval\t{stored}\n");
        var app = TestContent.StartApp(data.Path);
        Walk.Route(app, ToEvs);
        app.Advance(1);
        Walk.Route(app, Walk.Home);
        Walk.Route(app, ToEnglish);
        app.Advance(1);
        Assert.Equal(after, new Preferences(data.Path).GetInt(PrefKeys.Val));
        Assert.Equal(after > 0 ? 2 : 0, app.Ads.Created.Count);
        Assert.Null(app.Prefs.DamagedCopy);
    }

    [Fact]
    public void The_ad_unit_is_a_setting_with_a_default()
    {
        new Preferences(data.Path).SetInt(PrefKeys.Val, 2);
        var app = new HeadlessHost(TestContent.AppContentRoot, new[] { LumikinApp.Assembly }, data.Path,
            settings: new() { [SettingKeys.AdUnitId] = "ca-app-pub-1111111111111111/2222222222" }).Boot(SceneNames.EvsLevel);
        app.Advance(0.5);
        Assert.Equal("ca-app-pub-1111111111111111/2222222222", Assert.Single(app.Ads.Created).AdUnitId);
    }

    [Fact]
    public void Without_an_advert_object_home_still_goes_home_and_the_fault_is_logged()
    {
        var app = TestContent.StartApp(data.Path);
        Walk.Route(app, ToEvs);
        app.Obj(ObjectNames.Environment).SetActive(false);
        app.Press(Walk.Home);
        Assert.Equal(SceneNames.Home, app.Scene);
        Assert.Contains(app.Engine.Log.Faults, f => f.Contains("learning_evs_level.home_btn_select"));
    }

    [Fact]
    public void The_advert_can_be_released_once_it_was_asked_for()
    {
        var app = StartWithVal(2);
        Walk.Route(app, ToEvs);
        Advert(app).remodeAD(); // nothing stored yet: nothing happens
        Assert.Empty(app.Engine.Log.Faults);
        UntilCreated(app, 1, 1);
        Advert(app).remodeAD();
        Assert.True(app.Ads.Created[0].Destroyed);
    }
}
