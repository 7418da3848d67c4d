using Lumikin.App.Shell;
using Lumikin.Platform;
using Lumikin.Tests.Shell;

namespace Lumikin.Tests.Lessons;

/// <summary>The Rhymes hub's chooser: what its rhyme buttons and arrows do besides turning pages and opening rhymes.</summary>
public class RhymeChooserTests : IDisposable
{
    readonly TempDir data = new();
    public void Dispose() => data.Dispose();

    /// <summary>The ten rhyme buttons: how to reach each on the chooser, and the one scene it opens.</summary>
    static readonly (string route, string scene)[] Buttons =
    {
        ("Page 1/ABC", "Abc_Song"), ("Page 1/Twinkle", "Twinkle_Twinkle_Song"), ("Page 1/Pat-a-cake", "Pet_a_cake_song"),
        ("Page 1/Row, row", "Row_Row_Song"), ("Page 1/Teddy bear", "Teddy_Bear_Song"), ("Next > Page 2/Johny", "Johny_Johny_Song"),
        ("Next > Page 2/Bingo", "B_I_N_G_O_Song"), ("Next > Page 2/Head, toes", "Head_Song"), ("Next > Page 2/Baa baa", "Baa_Baa_Song"),
        ("Next > Page 2/Monkeys", "Five_Little_Song"),
    };

    [Fact]
    public void A_rhyme_button_opens_its_rhyme_and_stores_nothing_and_shows_no_advert_even_when_one_is_ready()
    {
        // Far enough into the app's life that the hub has an advert loaded and waiting.
        new Preferences(data.Path).SetInt(PrefKeys.Val, 10);
        var app = TestContent.StartApp(data.Path);
        app.Ads.LoadInstantly = true;
        foreach (var (route, scene) in Buttons)
        {
            Walk.Open(app, SceneNames.RhymesLevel);
            app.Advance(0.5);
            var advert = app.Ads.Created.Last();
            Assert.True(advert.Loaded);
            int calls = advert.Calls.Count;
            var before = (val: app.Prefs.GetInt(PrefKeys.Val), hub: app.Prefs.GetString(PrefKeys.CurrentScene));
            int loads = app.Engine.Scenes.History.Count;

            var steps = route.Split(" > ");
            Walk.Route(app, string.Join(" > ", steps[..^1]));
            app.Press(steps[^1]);

            // The load has happened, the new screen has not started yet: all that changed is the scene.
            Assert.Equal(new[] { scene }, app.Engine.Scenes.History.Skip(loads));
            Assert.Equal(before, (app.Prefs.GetInt(PrefKeys.Val), app.Prefs.GetString(PrefKeys.CurrentScene)));
            Assert.Equal(calls, advert.Calls.Count);
            Assert.Equal(0, advert.ShowCount);
        }
        Assert.Empty(app.Engine.Log.Faults);
    }

    [Fact]
    public void With_a_single_clip_the_arrows_still_turn_the_page_and_play_only_the_clip_there_is()
    {
        var app = TestContent.StartApp(data.Path);
        Walk.Open(app, SceneNames.RhymesLevel);
        var chooser = app.Obj("Menu").GetComponent<learning_rhymes_lvel>();
        chooser.all_audio = chooser.all_audio[..1];
        var player = app.Obj("Menu").GetComponent<SoundPlayer>();
        string[] Visible() => new[] { "Page 1", "Page 2", "Next", "Previous" }.Where(app.Shown).ToArray();

        app.Press("Next");
        Assert.Equal(new[] { "Page 2", "Previous" }, Visible());
        Assert.Equal(0, player.PlayVersion);
        app.Press("Previous");
        Assert.Equal(new[] { "Page 1", "Next" }, Visible());
        Assert.Equal(chooser.all_audio[0], player.Clip);
        Assert.Equal(1, player.PlayVersion);
        Assert.Empty(app.Engine.Log.Faults);
    }
}
