using Lumikin.App.Shell;
using Lumikin.Platform;

namespace Lumikin.Tests.Shell;

public class MenuPanelTests : IDisposable
{
    readonly TempDir data = new();
    public void Dispose() => data.Dispose();

    public static TheoryData<string, string> Lists => new()
    {
        { "L_E_Family_Words_ab", "cab crab" },
        { "L_E_Family_Words_ad", "dad sad mad glad" },
        { "L_E_Family_Words_at", "bat cat hat mat rat" },
        { "L_E_Family_Words_ag", "bag flag tag wag" },
        { "L_E_Family_Words_am", "jam ram tram swam" },
        { "L_E_Family_Words_ap", "cap map tap nap clap" },
        { "L_E_Family_Words_an", "can fan man pan ran van" },
        { "L_E_Sight_Words 1", "a and away big blue can come down" },
        { "L_E_sight Words 2", "find for funny go help here I in" },
        { "L_E_sight Words 3", "is it jump little look make me my" },
        { "L_E_sight Words 4", "not one play red run said see the" },
        { "L_E_sight Words 5", "three to two up we where yellow you" },
    };

    /// <summary>The list's controller, whichever of the two it is, seen through the names the scene binds.</summary>
    sealed record ListView(SceneObject Home, SceneObject[] Entries, Func<int> Current, Action<int> Open, Action Back, Action<int> Next);

    static ListView View(HeadlessHost app)
    {
        var words = app.Obj("Words");
        if (words.GetComponent<my_family_words>() is { } f)
            return new(f.home_panel, f.ab_list, () => f.current_num, f.ab_list_select, f.ab_list_back_btn_select, f.next_btn_select);
        var s = words.GetComponent<my_sight_words>();
        return new(s.home_panel, s.ab_list, () => s.current_num, s.ab_list_select, s.ab_list_back_btn_select, s.next_btn_select);
    }

    static string[] Showing(ListView v) =>
        v.Entries.Where(e => e.ActiveInHierarchy).Select(e => e.Name).Prepend(v.Home.ActiveInHierarchy ? "overview" : null)
            .Where(n => n != null).ToArray();

    [Theory]
    [MemberData(nameof(Lists))]
    public void A_word_list_opens_each_word_speaks_it_walks_on_with_next_and_returns_to_the_overview(string scene, string words)
    {
        var list = words.Split(' ');
        var app = TestContent.StartApp(data.Path);
        Walk.Open(app, scene);
        var v = View(app);
        Assert.Equal(list, v.Entries.Select(e => e.Name));
        Assert.Equal(new[] { "overview" }, Showing(v));

        for (int i = 0; i < list.Length; i++)
        {
            int played = app.Engine.Audio.History.Count;
            app.Press($"Overview/{list[i]}");
            Assert.Equal(new[] { list[i] }, Showing(v));
            Assert.Equal(i, v.Current());
            Assert.Equal($"audio/voice/words/{list[i].ToLowerInvariant()}.ogg", app.Engine.Audio.History.Skip(played).Single().clip);
            Assert.Equal(list[i], app.Obj($"Entries/{list[i]}/Card/Word").GetComponent<Text>().Value);
            app.Press($"Entries/{list[i]}/Card/Word"); // the big word says itself again
            Assert.Equal(2, app.Engine.Audio.History.Count - played);
            app.Press($"Entries/{list[i]}/Card/Close");
            Assert.Equal(new[] { "overview" }, Showing(v));
        }

        app.Press($"Overview/{list[0]}");
        for (int step = 1; step <= list.Length; step++)
        {
            app.Press($"Entries/{list[(step - 1) % list.Length]}/Next");
            Assert.Equal(new[] { list[step % list.Length] }, Showing(v)); // the last word leads back to the first
            Assert.Equal(step % list.Length, v.Current());
        }
        Assert.Equal(scene, app.Scene);
        Assert.Empty(app.Engine.Log.Faults);
    }

    [Theory]
    [InlineData("L_E_Family_Words_ab")]
    [InlineData("L_E_Family_Words_ad")]
    [InlineData("L_E_Family_Words_at")]
    [InlineData("L_E_Family_Words_ag")]
    [InlineData("L_E_Family_Words_am")]
    [InlineData("L_E_Family_Words_ap")]
    [InlineData("L_E_Family_Words_an")]
    public void Every_word_of_a_family_has_its_own_picture_on_its_card_and_its_page(string scene)
    {
        var app = TestContent.StartApp(data.Path);
        Walk.Open(app, scene);
        foreach (var entry in View(app).Entries)
        {
            var word = entry.Name;
            var picture = $"images/pics/{word}.png";
            Assert.Equal(picture, app.Obj($"Overview/{word}/Picture").GetComponent<Image>().Source);
            Assert.Equal(picture, app.Obj($"Entries/{word}/Card/Picture").GetComponent<Image>().Source);
            Assert.True(File.Exists(Path.Combine(TestContent.AppContentRoot, picture)), $"{picture} is missing");
        }
    }

    [Theory]
    [InlineData("L_E_Family_Words_at")]
    [InlineData("L_E_sight Words 3")]
    public void Back_to_the_overview_before_any_word_was_opened_shows_it_and_hides_the_first_word(string scene)
    {
        var app = TestContent.StartApp(data.Path);
        Walk.Open(app, scene);
        var v = View(app);
        // A screen in an odd state: two words showing over a hidden overview, none opened.
        v.Home.SetActive(false);
        v.Entries[0].SetActive(true);
        v.Entries[1].SetActive(true);
        v.Back();
        Assert.True(v.Home.ActiveInHierarchy);
        Assert.False(v.Entries[0].ActiveInHierarchy);
        Assert.True(v.Entries[1].ActiveInHierarchy); // only the entry at current_num (0) is touched
        Assert.Equal(0, v.Current());
    }

    [Theory]
    [InlineData("L_E_Family_Words_ad")]
    [InlineData("L_E_sight Words 5")]
    public void Next_with_the_word_already_open_keeps_it_showing(string scene)
    {
        var app = TestContent.StartApp(data.Path);
        Walk.Open(app, scene);
        var v = View(app);
        var third = v.Entries[2].Name;
        app.Press($"Overview/{third}");
        v.Next(2);
        Assert.Equal(new[] { third }, Showing(v));
        Assert.Equal(2, v.Current());
    }

    [Theory]
    [InlineData("L_E_Family_Words_ag")]
    [InlineData("L_E_Sight_Words 1")]
    public void A_word_number_outside_the_list_stops_the_handler_where_it_fails(string scene)
    {
        var app = TestContent.StartApp(data.Path);
        Walk.Open(app, scene);
        var v = View(app);
        // A content fault: the handler throws at the step that needs the missing entry; the steps before it stand.
        Assert.Throws<IndexOutOfRangeException>(() => v.Open(v.Entries.Length));
        Assert.Equal(v.Entries.Length, v.Current());
        Assert.False(v.Home.ActiveInHierarchy);
        Assert.Empty(Showing(v));
        Assert.Throws<IndexOutOfRangeException>(() => v.Back());
        Assert.True(v.Home.ActiveInHierarchy);
    }

    [Fact]
    public void Through_a_button_a_fault_is_logged_and_the_frame_goes_on()
    {
        var app = TestContent.StartApp(data.Path);
        Walk.Open(app, "L_E_Family_Words_am");
        app.Obj("Words").GetComponent<my_family_words>().ab_list = new SceneObject[0];
        app.Press("Overview/ram");
        Assert.False(app.Shown("Overview"));
        Assert.Contains(app.Engine.Log.Faults, f => f.Contains("my_family_words.ab_list_select"));
        int faults = app.Engine.Log.Faults.Count;
        app.Step(3);
        Assert.Equal("L_E_Family_Words_am", app.Scene);
        Assert.Equal(faults, app.Engine.Log.Faults.Count);
        // The screen still answers: its back button leads to the word families.
        app.Press(Walk.Back);
        Assert.Equal(SceneNames.FamilyWords, app.Scene);
    }

    [Fact]
    public void The_sight_word_menu_pages_between_its_two_pages()
    {
        var app = TestContent.StartApp(data.Path);
        Walk.Open(app, SceneNames.SightWords);
        Assert.True(app.Shown("Page 1"));
        Assert.False(app.Shown("Page 2"));
        for (int round = 0; round < 2; round++)
        {
            app.Press("Page 1/Next");
            Assert.False(app.Shown("Page 1"));
            Assert.True(app.Shown("Page 2"));
            app.Press("Page 2/Previous");
            Assert.True(app.Shown("Page 1"));
            Assert.False(app.Shown("Page 2"));
        }
        Assert.Equal(new[] { "Home", "L_E_Sight_Words" }, app.Engine.Scenes.History);
    }

    [Fact]
    public void The_rhyme_hub_arrows_turn_the_page_and_always_play_the_clip_of_the_page_reached()
    {
        var app = TestContent.StartApp(data.Path);
        Walk.Route(app, "Home Panel/Learning > Learning Panel/Rhymes");
        var player = app.Obj("Menu").GetComponent<SoundPlayer>();
        Assert.DoesNotContain(app.Engine.Audio.History, h => h.objectPath == "Menu"); // nothing plays at the start
        string[] Visible() => new[] { "Page 1", "Page 2", "Next", "Previous" }.Where(app.Shown).ToArray();
        Assert.Equal(new[] { "Page 1", "Next" }, Visible());

        var clips = new List<string>();
        for (int round = 0; round < 3; round++)
        {
            app.Press("Next");
            Assert.Equal(new[] { "Page 2", "Previous" }, Visible());
            clips.Add(player.Clip.Path);
            app.Press("Previous");
            Assert.Equal(new[] { "Page 1", "Next" }, Visible());
            clips.Add(player.Clip.Path);
        }
        var played = app.Engine.Audio.History.Where(h => h.objectPath == "Menu" && !h.oneShot).Select(h => h.clip).ToList();
        var expected = Enumerable.Repeat(new[] { "audio/voice/lines/rhymes_page_2.ogg", "audio/voice/lines/rhymes_page_1.ogg" }, 3).SelectMany(x => x).ToList();
        Assert.Equal(expected, clips);
        Assert.Equal(expected, played);
        Assert.Equal(6, player.PlayVersion);

        // Leaving and coming back starts on the first page again.
        app.Press("Next");
        Walk.Route(app, Walk.Back);
        Assert.Equal(SceneNames.Home, app.Scene);
        Walk.Route(app, "Home Panel/Learning > Learning Panel/Rhymes");
        Assert.Equal(new[] { "Page 1", "Next" }, Visible());
    }
}
