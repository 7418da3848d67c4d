/*
 * Checks a timed reading of letters, both on the app's real screens and on tiny generated scenes.
 * The first class opens a screen through the menu, takes the engine time of its starting frame as
 * zero, and moves the engine to offsets from that zero, comparing letter colours and the audio
 * history at each stop. The second class writes scenes with a chosen number of letters and clips,
 * to reach endings that a full alphabet with all its clips doesn't show. After a reload, Started
 * has to run again, because the zero and the remembered scene colours both come from it.
 */
using Lumikin.App.Lessons;
using Lumikin.App.Shell;
using Lumikin.Platform;
using Lumikin.Platform.Testing;
using Lumikin.Tests.Shell;

namespace Lumikin.Tests.Lessons;

/// <summary>The vowels and consonants screens: their letters read out one a second from one second after the screen opens.</summary>
public class MyVowelsTests : IDisposable
{
    /// <summary>
    /// The f suffix keeps these divisions in floating point: 35 / 255 in integers would be 0, and
    /// the colour would come out black.
    /// </summary>
    static readonly Colour DarkBlue = new(35 / 255f, 60 / 255f, 150 / 255f, 1f);
    /// <summary>
    /// The order here is the expected reading order: tick k must read the letter at index k - 1.
    /// The same characters also name the letter objects and their clips.
    /// </summary>
    const string Vowels = "aeiou", Consonants = "bcdfghjklmnpqrstvwxyz";

    readonly TempDir data = new();
    public void Dispose() => data.Dispose();

    /// <summary>
    /// Each row gives the scene expected to open, the menu button that opens it, and the letters in
    /// reading order.
    /// </summary>
    public static TheoryData<string, string, string> Screens => new()
    {
        { SceneNames.Vowels, "Choices/Vowels", Vowels },
        { SceneNames.Constants, "Choices/Consonants", Consonants },
    };

    /// <summary>A reading screen opened from the vowels-and-consonants menu, and the moment it started.</summary>
    sealed class Screen
    {
        public readonly HeadlessHost App;
        public readonly string Letters;
        public double StartedAt { get; private set; }
        public Colour[] SceneColours { get; private set; }

        public Screen(string dataDir, string choice, string letters)
        {
            App = TestContent.StartApp(dataDir);
            // Has to be set before Started, which walks these letters to collect their colours.
            Letters = letters;
            Walk.Open(App, SceneNames.VowelsConstants);
            App.Press(choice);
            Started();
        }

        /// <summary>The frame after a load starts the new screen: that frame's moment is the reading's zero.</summary>
        public void Started()
        {
            App.Step();
            Assert.True(C.IsInvoking("start_timer"), "the reading did not begin when the screen started");
            StartedAt = App.Engine.Time.Time;
            // Taken before the first tick, so index i holds the untouched colour of Letters[i].
            SceneColours = Letters.Select(c => Colour(c)).ToArray();
        }

        /// <summary>
        /// Looked up afresh on each use, so after a reload it gives the new scene's controller. To
        /// examine the old one, keep a reference before reloading.
        /// </summary>
        public my_vowels C => App.Obj("Reading").GetComponent<my_vowels>();
        public Colour Colour(char letter) => App.Obj($"Reading/{letter}").GetComponent<Text>().Colour;
        /// <summary>
        /// Turns an offset from the screen's start into the time still to pass: At(3.5) with 2
        /// seconds gone advances 1.5. Working from a fixed zero keeps small errors from adding up
        /// over many calls. Call it with rising offsets, since an earlier one gives a negative
        /// advance.
        /// </summary>
        public void At(double seconds) => App.Advance(StartedAt + seconds - App.Engine.Time.Time);
        public int Plays => App.Engine.Audio.History.Count;
        /// <summary>
        /// Pass a value of Plays taken before the action; what remains is what was played since.
        /// </summary>
        public List<(string clip, string obj)> PlayedSince(int from) =>
            App.Engine.Audio.History.Skip(from).Select(h => (h.clip, h.objectPath)).ToList();

        /// <summary>The first <paramref name="read"/> letters dark blue, the others still in the scene's colour.</summary>
        public void AssertRead(int read)
        {
            // With 0 read, all letters must keep their scene colour; with Letters.Length read, all
            // must be dark blue.
            for (int i = 0; i < Letters.Length; i++)
                Assert.True(i < read ? Colour(Letters[i]) == DarkBlue : Colour(Letters[i]) == SceneColours[i],
                    $"after {read} read, letter '{Letters[i]}' is {Colour(Letters[i])}");
        }
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Each_letter_turns_dark_blue_and_is_read_a_second_apart_from_one_second_and_then_nothing_more(string scene, string choice, string letters)
    {
        var s = new Screen(data.Path, choice, letters);
        Assert.Equal(scene, s.App.Scene);
        // A letter that was dark blue in the scene would count as read before its tick, so the
        // starting colours must differ from it.
        Assert.All(s.SceneColours, c => Assert.NotEqual(DarkBlue, c));
        for (int k = 1; k <= letters.Length; k++)
        {
            int plays = s.Plays;
            // Looks just before and then at each tick. For k = 3, two letters are blue and nothing
            // new has played at 2.95 seconds; at 3 the third is blue and its clip is the one new
            // play.
            s.At(k - 0.05);
            s.AssertRead(k - 1);
            Assert.Empty(s.PlayedSince(plays));
            s.At(k);
            s.AssertRead(k);
            Assert.Equal(($"audio/voice/letters/{letters[k - 1]}.ogg", "Reading"), Assert.Single(s.PlayedSince(plays)));
        }
        Assert.False(s.C.IsInvoking("start_timer"), "the reading goes on after the last letter");
        int after = s.Plays;
        // Five seconds past the last letter leaves room for a stray tick to show itself.
        s.At(letters.Length + 5);
        Assert.Empty(s.PlayedSince(after));
        s.AssertRead(letters.Length);
        Assert.Empty(s.App.Engine.Log.Faults);
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Reload_in_the_middle_starts_the_reading_over_from_the_first_letter_a_second_later_with_the_scene_colours(string scene, string choice, string letters)
    {
        var s = new Screen(data.Path, choice, letters);
        // Halfway between the third and fourth ticks, so three letters are blue and a fourth is
        // still due.
        s.At(3.5);
        s.AssertRead(3);
        // Kept before the press, because s.C finds the new controller afterwards.
        var old = s.C;
        s.App.Press("Reload");
        s.Started();
        Assert.Equal(scene, s.App.Scene);
        Assert.True(old.IsDestroyed);
        Assert.False(old.IsInvoking("start_timer"));
        s.AssertRead(0);
        // Counted after the reload, so the letters read before it can't stand in for the new first
        // one.
        int plays = s.Plays;
        s.At(0.95);
        s.AssertRead(0);
        s.At(1);
        s.AssertRead(1);
        Assert.Equal(($"audio/voice/letters/{letters[0]}.ogg", "Reading"), Assert.Single(s.PlayedSince(plays)));
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_letter_says_its_name_on_its_own_player_when_touched_and_the_screen_is_laid_out_for_small_hands(string scene, string choice, string letters)
    {
        var s = new Screen(data.Path, choice, letters);
        Assert.Empty(LayoutCheck.Problems(s.App.Engine, scene).Concat(ButtonSpacing.Problems(s.App.Engine, scene)));
        foreach (var c in letters)
        {
            int plays = s.Plays;
            s.App.Press($"Reading/{c}");
            // A touch plays on the letter's own object, while the timed reading plays on
            // "Reading". Assert.Single also requires that no timed play lands between the count
            // and this check.
            Assert.Equal(($"audio/voice/letters/{c}.ogg", $"Reading/{c}"), Assert.Single(s.PlayedSince(plays)));
        }
        // One second past the last letter, so the layout is checked a second time with the whole
        // row recoloured.
        s.At(letters.Length + 1);
        Assert.Empty(LayoutCheck.Problems(s.App.Engine, scene + " read").Concat(ButtonSpacing.Problems(s.App.Engine, scene + " read")));
        s.App.Press(Walk.Back);
        s.App.Step();
        Assert.Equal(SceneNames.VowelsConstants, s.App.Scene);
    }
}

/// <summary>The reading controller on small scenes: one letter, clips missing, no letters.</summary>
public class MyVowelsEdgeTests : IDisposable
{
    static readonly Colour DarkBlue = new(35 / 255f, 60 / 255f, 150 / 255f, 1f);
    readonly Fixture fx = new();
    public void Dispose() => fx.Dispose();

    /// <summary>Letters x0, x1 ... with the first <paramref name="clips"/> of them given a clip.</summary>
    HeadlessHost Start(int letters, int clips)
    {
        // Only the first clips get a file and a list entry: Start(3, 2) writes letters x0 to x2
        // but just c0.ogg and c1.ogg. A count of 0 leaves that list empty.
        for (int i = 0; i < clips; i++) fx.Asset($"c{i}.ogg");
        var txt = string.Join(", ", Enumerable.Range(0, letters).Select(i => $"x{i}"));
        var list = string.Join(", ", Enumerable.Range(0, clips).Select(i => $"c{i}.ogg"));
        // Doubled braces come out as single YAML braces. Letters start red, so none can count as
        // blue before it is read.
        var objects = string.Concat(Enumerable.Range(0, letters).Select(i => $"\n  - {{name: x{i}, text: {{value: x, color: [1, 0, 0, 1]}}}}"));
        fx.Scene("Read", $"objects:\n  - name: R\n    sound: {{volume: 1}}\n    controllers:\n      my_vowels: {{all_txt: [{txt}], list: [{list}]}}{objects}\n");
        var host = new HeadlessHost(fx.Root, new[] { Lumikin.App.LumikinApp.Assembly });
        host.Boot("Read");
        return host;
    }

    static int Blue(HeadlessHost h, int letters) => Enumerable.Range(0, letters).Count(i => h.Obj($"x{i}").GetComponent<Text>().Colour == DarkBlue);
    static my_vowels C(HeadlessHost h) => h.Obj("R").GetComponent<my_vowels>();

    [Fact]
    public void A_single_letter_is_read_by_the_only_tick_at_one_second_which_ends_the_reading()
    {
        var h = Start(1, 1);
        double t0 = h.Engine.Time.Time;
        h.Advance(0.95);
        Assert.Equal(0, Blue(h, 1));
        // Tops the time up to one second after t0, however far the advance before it really went.
        h.Advance(t0 + 1 - h.Engine.Time.Time);
        Assert.Equal(1, Blue(h, 1));
        Assert.Equal("c0.ogg", Assert.Single(h.Engine.Audio.History).clip);
        Assert.False(C(h).IsInvoking("start_timer"));
        h.Advance(5);
        Assert.Single(h.Engine.Audio.History);
    }

    [Theory]
    [InlineData(3, 2)]
    [InlineData(4, 0)]
    public void A_clip_list_shorter_than_the_letters_ends_the_reading_at_the_first_letter_without_a_clip(int letters, int clips)
    {
        var h = Start(letters, clips);
        // With 3 letters and 2 clips this stops at 2.5 seconds, after both clips have played and
        // with the third tick due. With no clips it stops at 0.5, before the first tick. The next
        // second then brings exactly the tick that finds no clip.
        h.Advance(clips + 0.5);
        Assert.Equal(clips, h.Engine.Audio.History.Count);
        Assert.True(C(h).IsInvoking("start_timer"));
        h.Advance(1);
        // The letter without a clip is coloured, nothing plays, and no tick is left.
        Assert.Equal(clips + 1, Blue(h, letters));
        Assert.Equal(clips, h.Engine.Audio.History.Count);
        Assert.False(C(h).IsInvoking("start_timer"));
        h.Advance(5);
        Assert.Equal(clips + 1, Blue(h, letters));
        Assert.Empty(h.Engine.Log.Faults);
    }

    [Fact]
    public void With_no_letters_the_first_tick_ends_the_reading_quietly()
    {
        // Two clips are listed on purpose: without a letter to go with them, neither may play.
        var h = Start(0, 2);
        h.Advance(1.5);
        Assert.False(C(h).IsInvoking("start_timer"));
        Assert.Empty(h.Engine.Audio.History);
        Assert.Empty(h.Engine.Log.Faults);
    }
}
