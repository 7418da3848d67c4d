using Lumikin.App.Shell;
using Lumikin.Platform;

namespace Lumikin.Tests.Shell;

public class MusicAndBackKeyTests : IDisposable
{
    readonly TempDir data = new();
    public void Dispose() => data.Dispose();

    const string Learning = "Home Panel/Learning";
    const string Bgm = "audio/music/bgm.ogg";

    /// <summary>Where the child is, how they got there (buttons, or "load:" where no button leads yet), and where the back key takes them.</summary>
    public static TheoryData<string, string, string> Places => new()
    {
        { "Home",                    "",                                                                        null },
        { "English_Level",           $"{Learning} > Learning Panel/English",                                    "Home" },
        { "L_E_Seasons",             $"{Learning} > Learning Panel/EVS > Topics/Seasons",                       "Home" },
        { "L_E_Family_Words_ab",     $"{Learning} > Learning Panel/English > Topics/Word Families > Choices/ab family", "Home" },
        { "Abc_Song",                $"{Learning} > Learning Panel/Rhymes > Page 1/ABC",                        "Home" },
        { "L_E_Ascending_Order_exp", $"{Learning} > Learning Panel/Maths > Topics/Ascending Order > load:L_E_Ascending_Order_exp", "Home" },
    };

    static void Go(HeadlessHost app, string route)
    {
        foreach (var step in route.Split(" > ", StringSplitOptions.RemoveEmptyEntries))
        {
            if (step.StartsWith("load:")) Walk.Open(app, step[5..]);
            else Walk.Route(app, step);
        }
    }

    [Theory]
    [MemberData(nameof(Places))]
    public void The_back_key_acts_once_per_press_by_the_hub_the_child_is_in(string scene, string route, string loads)
    {
        var app = TestContent.StartApp(data.Path);
        Go(app, route);
        Assert.Equal(scene, app.Scene);
        var before = app.Engine.Scenes.History.ToList();

        app.Back();
        app.Step(30); // the key is still down: no second press

        if (loads == null)
        {
            Assert.True(app.Shown("Exit Panel"));
            Assert.Equal(before, app.Engine.Scenes.History);
        }
        else
        {
            Assert.Equal(before.Append(loads), app.Engine.Scenes.History);
            Assert.Equal(HubValues.Home, app.Prefs.GetString(PrefKeys.CurrentScene));
            Assert.False(app.Shown("Exit Panel"));
            // A hub's home button asks for an advert; the back key never does.
            Assert.DoesNotContain("loaded?", app.Ads.Created.SelectMany(a => a.Calls));
        }
        Assert.Empty(app.Engine.Log.Faults);
    }

    [Theory]
    [MemberData(nameof(Places))]
    public void Off_android_the_back_key_does_nothing_anywhere(string scene, string route, string loads)
    {
        _ = loads;
        var app = TestContent.StartApp(data.Path, isAndroid: false);
        Go(app, route);
        var before = app.Engine.Scenes.History.ToList();
        app.Back();
        app.Step(5);
        Assert.Equal(scene, app.Scene);
        Assert.Equal(before, app.Engine.Scenes.History);
        if (scene == SceneNames.Home) Assert.False(app.Shown("Exit Panel"));
    }

    /// <summary>The back key's rule for every kind of stored hub value, on a screen with only the music object.</summary>
    [Theory]
    [InlineData(null, false, false)]       // before the first Home screen has started
    [InlineData("", false, false)]
    [InlineData("English", true, false)]
    [InlineData("Maths", true, false)]
    [InlineData("EVS", true, false)]
    [InlineData("Rhymes", true, false)]
    [InlineData("english", false, false)]  // hub values match exactly
    [InlineData("English_Level", false, false)]
    [InlineData("Home", false, true)]      // the exit dialog needs "Manager": without it, a content fault and nothing else
    public void The_back_key_follows_the_stored_hub_value_alone(string stored, bool loadsHome, bool fault)
    {
        using var fx = new Fixture();
        fx.Scene("Home", "objects: []").Scene("Anywhere", """
            objects:
              - name: Music
                tag: music
                controllers: {bgm: {}}
            """);
        var app = new HeadlessHost(fx.Root, new[] { Lumikin.App.LumikinApp.Assembly });
        if (stored != null) app.Prefs.SetString(PrefKeys.CurrentScene, stored);
        app.Boot("Anywhere");
        app.Back();
        app.Step(3);
        Assert.Equal(loadsHome ? new[] { "Anywhere", "Home" } : new[] { "Anywhere" }, app.Engine.Scenes.History);
        Assert.Equal(fault ? 1 : 0, app.Engine.Log.Faults.Count);
        Assert.Equal(stored ?? "", app.Prefs.GetString(PrefKeys.CurrentScene)); // the back key writes nothing
    }

    [Fact]
    public void Two_presses_in_a_hub_go_home_and_then_open_the_exit_dialog()
    {
        var app = TestContent.StartApp(data.Path);
        Go(app, $"{Learning} > Learning Panel/Maths");
        app.Back();
        app.Step();
        Assert.Equal(SceneNames.Home, app.Scene);
        app.Back();
        Assert.True(app.Shown("Exit Panel"));
        Assert.Equal(new[] { "Home", "Maths_Level", "Home" }, app.Engine.Scenes.History);
    }

    [Fact]
    public void One_music_object_plays_from_the_first_home_without_a_break_across_every_load()
    {
        var app = TestContent.StartApp(data.Path);
        var music = Assert.Single(app.Engine.FindAllWithTag(Tags.Music));
        var player = music.GetComponent<SoundPlayer>();
        Assert.Equal(Bgm, player.Clip.Path);
        Assert.True(player.Loop);
        Assert.True(player.IsPlaying);

        foreach (var hub in new[] { "English", "EVS" })
        {
            Go(app, $"{Learning} > Learning Panel/{hub}");
            Assert.Same(music, Assert.Single(app.Engine.FindAllWithTag(Tags.Music)));
            Go(app, Walk.Home);
            Assert.Equal(SceneNames.Home, app.Scene);
            Assert.Same(music, Assert.Single(app.Engine.FindAllWithTag(Tags.Music)));
        }
        app.Step(10);

        Assert.Equal(new[] { "Home", "English_Level", "Home", "EVS_Level", "Home" }, app.Engine.Scenes.History);
        Assert.Same(music, Assert.Single(app.Engine.AllObjects(), o => o.Tag == Tags.Music));
        Assert.True(music.SurvivesLoads);
        Assert.Equal(1, player.PlayVersion);
        Assert.True(player.IsPlaying);
        Assert.Single(app.Engine.Audio.History, h => h.clip == Bgm);
        // The back key is still served by the first music object.
        app.Back();
        Assert.True(app.Shown("Exit Panel"));
    }
}
