using Lumikin.App.Shell;
using Lumikin.Platform;

namespace Lumikin.Tests.Shell;

public class HomeTests : IDisposable
{
    readonly TempDir data = new();
    public void Dispose() => data.Dispose();

    const string SoundOff = "Top Bar/Sound Off", SoundOn = "Top Bar/Sound On";

    [Fact]
    public void First_launch_has_sound_on_the_main_panel_showing_and_records_home()
    {
        var app = TestContent.StartApp(data.Path);
        Assert.Equal("Home", app.Scene);
        Assert.Equal(1f, app.Engine.Audio.MasterVolume);
        Assert.True(app.Shown(SoundOff));
        Assert.False(app.Shown(SoundOn));
        Assert.True(app.Shown("Home Panel"));
        foreach (var hidden in new[] { "Learning Panel", "Practice Panel", "All Apps Panel", "Exit Panel" })
            Assert.False(app.Shown(hidden), hidden);
        Assert.Equal("Home", app.Prefs.GetString(PrefKeys.CurrentScene));
        Assert.Empty(app.Engine.Log.Faults);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(-1)]
    public void Any_stored_audio_value_other_than_zero_means_sound_off(int stored)
    {
        new Preferences(data.Path).SetInt(PrefKeys.Audio, stored);
        var app = TestContent.StartApp(data.Path);
        Assert.Equal(0f, app.Engine.Audio.MasterVolume);
        Assert.True(app.Shown(SoundOn));
        Assert.False(app.Shown(SoundOff));
    }

    [Fact]
    public void The_sound_switch_is_stored_at_once_and_kept_across_a_restart_and_a_return_home()
    {
        var app = TestContent.StartApp(data.Path);
        app.Press(SoundOff);
        Assert.Equal(1, new Preferences(data.Path).GetInt(PrefKeys.Audio)); // on disk before anything else happens
        Assert.Equal(0f, app.Engine.Audio.MasterVolume);
        Assert.True(app.Shown(SoundOn));

        var again = TestContent.StartApp(data.Path);
        Assert.Equal(0f, again.Engine.Audio.MasterVolume);
        Assert.True(again.Shown(SoundOn));
        again.Engine.Scenes.Load("Home");
        again.Step(2);
        Assert.Equal(0f, again.Engine.Audio.MasterVolume);
        Assert.True(again.Shown(SoundOn));

        again.Press(SoundOn);
        Assert.Equal(0, new Preferences(data.Path).GetInt(PrefKeys.Audio));
        Assert.Equal(1f, again.Engine.Audio.MasterVolume);
        Assert.True(again.Shown(SoundOff));
        Assert.False(again.Shown(SoundOn));
    }

    [Theory]
    [InlineData("Home Panel/Learning", "Learning Panel")]
    [InlineData("Home Panel/Practice", "Practice Panel")]
    public void Panels_switch_and_the_home_button_returns_without_reloading(string button, string panel)
    {
        var app = TestContent.StartApp(data.Path);
        app.Press(button);
        Assert.True(app.Shown(panel));
        Assert.False(app.Shown("Home Panel"));
        app.Press(panel + "/Home");
        Assert.True(app.Shown("Home Panel"));
        Assert.False(app.Shown(panel));
        Assert.Equal(new[] { "Home" }, app.Engine.Scenes.History);
        Assert.Equal("Home", app.Prefs.GetString(PrefKeys.CurrentScene));
    }

    [Theory]
    [InlineData("Rate", "market://details?id=com.Quorvane.Lumikin")]
    [InlineData("All Apps Panel/Card/Zephrin", "market://details?id=com.Quorvane.Zephrin")]
    [InlineData("All Apps Panel/Card/Quillet", "market://details?id=com.Quorvane.Quillet")]
    [InlineData("All Apps Panel/Card/Tarnaby", "market://details?id=com.quorvane.Tarnaby")]
    [InlineData("All Apps Panel/Card/Vexmoor", "market://details?id=com.Quorvane.Vexmoor")]
    [InlineData("All Apps Panel/Card/Ombrel", "market://details?id=com.Quorvane.Ombrel")]
    public void Store_buttons_open_their_link_and_leave_every_panel_as_it_was(string button, string link)
    {
        var app = TestContent.StartApp(data.Path);
        if (button.StartsWith("All Apps")) app.Press("Top Bar/Other Apps");
        else button = "Top Bar/" + button;
        var before = Visibility(app);
        app.Press(button);
        Assert.Equal(new[] { link }, app.Os.OpenedLinks);
        Assert.Equal(before, Visibility(app));
        Assert.Equal("Home", app.Scene);
    }

    [Fact]
    public void Other_apps_panel_opens_over_the_main_panel_and_closes()
    {
        var app = TestContent.StartApp(data.Path);
        app.Press("Top Bar/Other Apps");
        Assert.True(app.Shown("All Apps Panel"));
        Assert.True(app.Shown("Home Panel"));
        Assert.Throws<InvalidOperationException>(() => app.Press("Home Panel/Learning")); // the veil takes the touch
        app.Press("All Apps Panel/Card/Close");
        Assert.False(app.Shown("All Apps Panel"));
    }

    [Fact]
    public void The_homes_own_share_handler_does_nothing()
    {
        var app = TestContent.StartApp(data.Path);
        var before = Visibility(app);
        app.Obj("Manager").GetComponent<init>().share_btn_select();
        app.Step();
        Assert.Equal(before, Visibility(app));
        Assert.Empty(app.Os.OpenedLinks);
        Assert.Empty(app.Java.Calls);
    }

    [Fact]
    public void Back_key_opens_the_exit_dialog_no_closes_it_and_yes_quits()
    {
        var app = TestContent.StartApp(data.Path);
        app.Back();
        Assert.True(app.Shown("Exit Panel"));
        app.Back();
        Assert.True(app.Shown("Exit Panel"));
        Assert.Equal(new[] { "Home" }, app.Engine.Scenes.History);
        app.Press("Exit Panel/Card/No");
        Assert.False(app.Shown("Exit Panel"));
        Assert.Equal(0, app.Os.QuitRequests);
        app.Back();
        app.Press("Exit Panel/Card/Yes");
        Assert.Equal(1, app.Os.QuitRequests);
    }

    [Fact]
    public void Off_android_the_back_key_does_nothing()
    {
        var app = TestContent.StartApp(data.Path, isAndroid: false);
        app.Back();
        Assert.False(app.Shown("Exit Panel"));
    }

    [Theory]
    [InlineData("Learning Panel/English", "English_Level")]
    [InlineData("Learning Panel/EVS", "EVS_Level")]
    [InlineData("Learning Panel/Maths", "Maths_Level")]
    [InlineData("Learning Panel/Rhymes", "Rhymes_Level")]
    public void Hub_buttons_load_their_hub_scene_and_nothing_else(string button, string scene)
    {
        var app = TestContent.StartApp(data.Path);
        app.Press("Home Panel/Learning");
        app.Press(button);
        Assert.Equal(scene, app.Scene);
        Assert.Equal(new[] { "Home", scene }, app.Engine.Scenes.History);
        Assert.Empty(app.Ads.Created);
    }

    static Dictionary<string, bool> Visibility(HeadlessHost app) =>
        app.Engine.AllObjects().ToDictionary(o => o.Path, o => o.ActiveInHierarchy);
}
