using Lumikin.App.Lessons;
using Lumikin.App.Shell;
using Lumikin.Platform;
using Lumikin.Platform.Testing;
using Lumikin.Tests.Shell;

namespace Lumikin.Tests.Lessons;

/// <summary>The two letters screens: letters highlighted by touch, and the walk from A to Z a letter a second.</summary>
public class CapitalletterTests : IDisposable
{
    static readonly Colour Pink = new(245 / 255f, 120 / 255f, 235 / 255f, 1f);
    static readonly Colour None = new(0, 0, 0, 0);
    const string AutoPlay = "Auto Play";

    readonly TempDir data = new();
    public void Dispose() => data.Dispose();

    public static TheoryData<string> Screens => new() { SceneNames.CapitalLetters, SceneNames.SmallLetters };

    /// <summary>The object of letter n (1 for A), named by its capital.</summary>
    static string Letter(int n)
    {
        char c = (char)('A' + n - 1);
        return n <= 14 ? $"Letters/A to N/{c}" : $"Letters/O to Z/{c}";
    }

    static string Phonics(int n) => $"audio/voice/phonics/{(char)('a' + n - 1)}.ogg";

    /// <summary>One letters screen opened from the English hub's card, and a clock counted from the last press.</summary>
    sealed class Screen
    {
        public readonly HeadlessHost App;
        double pressedAt;

        public Screen(string dataDir, string scene)
        {
            App = TestContent.StartApp(dataDir);
            Walk.Open(App, SceneNames.EnglishLevel);
            App.Press(scene == SceneNames.CapitalLetters ? "Topics/Capital Letters" : "Topics/Small Letters");
            App.Step();
            Assert.Equal(scene, App.Scene);
        }

        public Capitalletter C => App.Obj("Letters").GetComponent<Capitalletter>();

        public void Press(string path)
        {
            App.Press(path);
            pressedAt = App.Engine.Time.Time;
        }

        /// <summary>Runs the clock on to this many seconds after the last press.</summary>
        public void At(double seconds) => App.Advance(pressedAt + seconds - App.Engine.Time.Time);

        public int[] Highlighted() => Enumerable.Range(1, 26).Where(n => Colour(n) != None).ToArray();
        public Colour Colour(int n) => App.Obj(Letter(n)).GetComponent<Image>().Colour;
        public bool Playing => App.Shown($"{AutoPlay}/Pause");

        public void AssertStopped()
        {
            Assert.True(App.Shown($"{AutoPlay}/Icon"), "the play symbol is hidden");
            Assert.False(App.Shown($"{AutoPlay}/Pause"), "the pause symbol is shown");
            Assert.False(C.IsInvoking("increase_num"), "a tick of the walk is still pending");
        }

        public void AssertRunning()
        {
            Assert.False(App.Shown($"{AutoPlay}/Icon"), "the play symbol is shown");
            Assert.True(App.Shown($"{AutoPlay}/Pause"), "the pause symbol is hidden");
            Assert.True(C.IsInvoking("increase_num"));
        }

        /// <summary>Clips played since <paramref name="from"/>, with the object that played each.</summary>
        public List<(string clip, string obj)> PlayedSince(int from) =>
            App.Engine.Audio.History.Skip(from).Select(h => (h.clip, h.objectPath)).ToList();

        public int Plays => App.Engine.Audio.History.Count;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_walk_from_a_fresh_screen_says_A_at_one_second_and_Z_at_26_and_stops_at_27_with_Z_kept(string scene)
    {
        var s = new Screen(data.Path, scene);
        Assert.Empty(s.Highlighted());
        s.AssertStopped();
        s.Press(AutoPlay);
        s.AssertRunning();
        for (int n = 1; n <= 26; n++)
        {
            int plays = s.Plays;
            s.At(n - 0.05);
            Assert.Equal(n == 1 ? Array.Empty<int>() : new[] { n - 1 }, s.Highlighted());
            Assert.Empty(s.PlayedSince(plays));
            s.At(n);
            Assert.Equal(new[] { n }, s.Highlighted());
            Assert.Equal(Pink, s.Colour(n));
            Assert.Equal(n, s.C.selected_num);
            // Each letter on its own player, with its word.
            Assert.Equal((Phonics(n), Letter(n)), Assert.Single(s.PlayedSince(plays)));
            s.AssertRunning();
        }
        int before = s.Plays;
        s.At(26.95);
        s.AssertRunning();
        s.At(27);
        s.AssertStopped();
        Assert.Equal(new[] { 26 }, s.Highlighted());
        Assert.Equal(0, s.C.selected_num);
        s.At(40);
        Assert.Empty(s.PlayedSince(before));
        Assert.Equal(new[] { 26 }, s.Highlighted());
        // The next walk starts again at A.
        s.Press(AutoPlay);
        s.At(1);
        Assert.Equal(new[] { 1 }, s.Highlighted());
        Assert.Empty(s.App.Engine.Log.Faults);
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Pausing_stops_the_walk_at_once_and_playing_again_goes_on_a_second_later_with_the_next_letter(string scene)
    {
        var s = new Screen(data.Path, scene);
        s.Press(AutoPlay);
        s.At(3.5);
        s.Press(AutoPlay);
        s.AssertStopped();
        Assert.Equal(new[] { 3 }, s.Highlighted());
        int plays = s.Plays;
        s.At(5);
        Assert.Empty(s.PlayedSince(plays));
        Assert.Equal(3, s.C.selected_num);

        s.Press(AutoPlay);
        s.AssertRunning();
        s.At(0.95);
        Assert.Equal(new[] { 3 }, s.Highlighted());
        s.At(1);
        Assert.Equal(new[] { 4 }, s.Highlighted());
        Assert.Equal((Phonics(4), Letter(4)), s.PlayedSince(plays).Single());
        // After the last letter the resumed walk stops by itself, like a fresh one.
        s.At(23);
        Assert.Equal(new[] { 26 }, s.Highlighted());
        s.At(24);
        s.AssertStopped();
        Assert.Equal(0, s.C.selected_num);
    }

    [Theory]
    [InlineData(SceneNames.CapitalLetters, 12)]
    [InlineData(SceneNames.SmallLetters, 1)]
    [InlineData(SceneNames.CapitalLetters, 25)]
    public void Touching_a_letter_during_the_walk_stops_it_highlights_only_that_letter_and_the_next_walk_starts_after_it(string scene, int k)
    {
        var s = new Screen(data.Path, scene);
        s.Press(AutoPlay);
        s.At(5.5);
        int plays = s.Plays;
        s.Press(Letter(k));
        s.AssertStopped();
        Assert.Equal(new[] { k }, s.Highlighted());
        Assert.Equal(k, s.C.selected_num);
        // The touch says the letter, on the letter's own player.
        Assert.Equal((Phonics(k), Letter(k)), s.PlayedSince(plays).Single());
        s.At(3);
        Assert.Equal(new[] { k }, s.Highlighted());

        s.Press(AutoPlay);
        s.At(1);
        Assert.Equal(new[] { k + 1 }, s.Highlighted());
        Assert.Equal(k + 1, s.C.selected_num);
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Z_and_then_auto_play_stops_a_second_later_with_nothing_new_and_the_walk_after_starts_at_A(string scene)
    {
        var s = new Screen(data.Path, scene);
        s.Press(Letter(26));
        s.Press(AutoPlay);
        int plays = s.Plays;
        s.At(1);
        s.AssertStopped();
        Assert.Empty(s.PlayedSince(plays));
        Assert.Equal(new[] { 26 }, s.Highlighted());
        Assert.Equal(0, s.C.selected_num);
        s.Press(AutoPlay);
        s.At(1);
        Assert.Equal(new[] { 1 }, s.Highlighted());
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Touching_letters_while_stopped_moves_the_highlight_and_leaves_the_walk_stopped(string scene)
    {
        var s = new Screen(data.Path, scene);
        foreach (var n in new[] { 7, 20, 7, 1 })
        {
            s.Press(Letter(n));
            Assert.Equal(new[] { n }, s.Highlighted());
            Assert.Equal(n, s.C.selected_num);
            s.AssertStopped();
        }
        s.At(3);
        Assert.Equal(new[] { 1 }, s.Highlighted());
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Reload_during_a_walk_loads_the_same_screen_fresh_with_no_tick_left(string scene)
    {
        var s = new Screen(data.Path, scene);
        s.Press(AutoPlay);
        s.At(4.5);
        var old = s.C;
        s.Press("Reload");
        s.App.Step();
        Assert.Equal(scene, s.App.Scene);
        Assert.NotSame(old, s.C);
        Assert.True(old.IsDestroyed);
        s.AssertStopped();
        Assert.False(old.IsInvoking("increase_num"), "the old screen's walk outlived it");
        Assert.Empty(s.Highlighted());
        Assert.Equal(0, s.C.selected_num);
        int plays = s.Plays;
        s.At(5);
        Assert.Empty(s.PlayedSince(plays));
        Assert.Empty(s.Highlighted());
        Assert.Equal(new[] { SceneNames.EnglishLevel, scene, scene }, s.App.Engine.Scenes.History.TakeLast(3));
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_letter_shows_its_letter_and_says_it_with_its_word_when_touched_and_the_screen_is_laid_out_for_small_hands(string scene)
    {
        var s = new Screen(data.Path, scene);
        bool small = scene == SceneNames.SmallLetters;
        Assert.Empty(LayoutCheck.Problems(s.App.Engine, scene).Concat(ButtonSpacing.Problems(s.App.Engine, scene)));
        for (int n = 1; n <= 26; n++)
        {
            char c = (char)((small ? 'a' : 'A') + n - 1);
            Assert.Equal(c.ToString(), s.App.Obj(Letter(n) + "/Label").GetComponent<Text>().Value);
            int plays = s.Plays;
            s.Press(Letter(n));
            Assert.Equal((Phonics(n), Letter(n)), s.PlayedSince(plays).Single());
            Assert.Equal(new[] { n }, s.Highlighted());
        }
        s.Press(AutoPlay);
        Assert.Empty(LayoutCheck.Problems(s.App.Engine, scene + " walking").Concat(ButtonSpacing.Problems(s.App.Engine, scene + " walking")));
        // Back to the English hub through the frame's back button.
        s.App.Press(Walk.Back);
        s.App.Step();
        Assert.Equal(SceneNames.EnglishLevel, s.App.Scene);
        Assert.Empty(s.App.Engine.Log.Faults);
    }
}

/// <summary>The letters controller at the edges that correct content avoids, on a small scene of three letters.</summary>
public class CapitalletterEdgeTests : IDisposable
{
    readonly Fixture fx = new();
    public void Dispose() => fx.Dispose();

    HeadlessHost Start(int start = 0)
    {
        fx.Asset("a.ogg").Asset("b.ogg").Asset("c.ogg");
        fx.Scene("Letters", $$$"""
            objects:
              - name: L
                size: [0, 0]
                controllers:
                  Capitalletter: {selected_num: {{{start}}}, list: [A, B, C], play_image: Play, pause_image: Pause}
              - {name: A, image: {color: [0, 0, 0, 0]}, sound: {clip: a.ogg}}
              - {name: B, image: {color: [0, 0, 0, 0]}, sound: {clip: b.ogg}}
              - {name: C, image: {color: [0, 0, 0, 0]}, sound: {clip: c.ogg}}
              - {name: Play, size: [10, 10]}
              - {name: Pause, size: [10, 10], active: false}
            """);
        var host = new HeadlessHost(fx.Root, new[] { Lumikin.App.LumikinApp.Assembly });
        host.Boot("Letters");
        return host;
    }

    static Capitalletter C(HeadlessHost h) => h.Obj("L").GetComponent<Capitalletter>();
    static int Lit(HeadlessHost h) => new[] { "A", "B", "C" }.Count(n => h.Obj(n).GetComponent<Image>().Colour.a > 0);

    [Fact]
    public void A_walk_past_the_end_of_a_short_list_clears_plays_nothing_and_still_stops_after_26()
    {
        var h = Start();
        C(h).auto_play_select();
        h.Advance(3.01);
        Assert.Equal(3, C(h).selected_num);
        Assert.Equal(1, Lit(h));
        int plays = h.Engine.Audio.History.Count;
        h.Advance(1);
        Assert.Equal(4, C(h).selected_num);
        Assert.Equal(0, Lit(h));
        Assert.Equal(plays, h.Engine.Audio.History.Count);
        Assert.True(C(h).IsInvoking("increase_num"));
        h.Advance(22);
        Assert.Equal(26, C(h).selected_num);
        Assert.True(C(h).IsInvoking("increase_num"));
        h.Advance(1);
        Assert.Equal(0, C(h).selected_num);
        Assert.False(C(h).IsInvoking("increase_num"));
        Assert.True(h.Shown("Play"));
        Assert.Equal(plays, h.Engine.Audio.History.Count);
        Assert.Empty(h.Engine.Log.Faults);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(27)]
    [InlineData(-3)]
    public void A_letter_number_outside_the_list_clears_every_highlight_and_leaves_the_walk_and_the_number(int num)
    {
        var h = Start();
        C(h).btn_select(2);
        C(h).auto_play_select();
        h.Advance(1.01);
        Assert.Equal(3, C(h).selected_num);
        C(h).btn_select(num);
        Assert.Equal(0, Lit(h));
        Assert.Equal(3, C(h).selected_num);
        Assert.True(C(h).IsInvoking("increase_num"), "the walk was stopped");
        Assert.True(h.Shown("Pause"));
        Assert.Empty(h.Engine.Log.Faults);
    }

    [Fact]
    public void A_start_value_set_by_the_scene_is_where_the_walk_goes_on_from()
    {
        var h = Start(start: 1);
        C(h).auto_play_select();
        h.Advance(1.01);
        Assert.Equal(2, C(h).selected_num);
        Assert.True(h.Obj("B").GetComponent<Image>().Colour.a > 0);
        Assert.Equal("b.ogg", h.Engine.Audio.History.Last().clip);
    }
}
