/*
 * Runs the two number-ordering demonstrations in a headless app and holds them to a script of
 * ticks written out in tables. State.After works out from the tables what a tick should leave on
 * the screen, Screen drives the app and reads what is really there, and Screen.Run compares the
 * two just before and exactly at each tick. Time moves on as the tests advance it and is measured
 * from StartedAt, which Open sets, so a screen must be opened before its timeline is followed. The
 * second class builds a small scene with too few cards, places and clips, to see how the timeline
 * carries on past what is missing.
 */
using System.Reflection;
using Lumikin.App.Lessons;
using Lumikin.App.Shell;
using Lumikin.Platform;
using Lumikin.Platform.Testing;
using Lumikin.Tests.Shell;

namespace Lumikin.Tests.Lessons;

/// <summary>
/// The two ordering demonstrations: every tick of the 48-second timeline, the exercise button and
/// its flag, paging, sound off, and leaving and coming back.
/// </summary>
public class AscendingOrderTests : IDisposable
{
    /// <summary>
    /// The one colour besides plain white that Screen.Now accepts on a card.
    /// </summary>
    static readonly Colour Amber = new(235 / 255f, 170 / 255f, 0f, 1f);

    /// <summary>
    /// The app keeps its preferences here, and a test can open the same folder again to read what
    /// reached the disk. xUnit creates the class anew for each test case, so flags set by one case
    /// do not reach the next.
    /// </summary>
    readonly TempDir data = new();
    public void Dispose() => data.Dispose();

    // ---- what the timeline does, tick by tick ----
    // "play n" plays clip n; "show x" / "hide x" a picture field, "card i" or "place j"; "tint card i".

    static readonly Dictionary<int, string> Both = new()
    {
        [1] = "play 0",
        [3] = "play 1, show step_1",
        [6] = "show step_2",
        [7] = "show step_3",
        [8] = "show step_4",
        [10] = "hide step_1, hide step_2, hide step_3, hide step_4, show step_5, play 2",
        [12] = "show step_6",
        [15] = "hide step_5, show step_7, play 3, hide stairs_arrow",
        [17] = "show card 0",
        [18] = "show card 1",
        [19] = "show card 2",
        [20] = "show card 3",
        [21] = "show card 4",
        [24] = "show step_10, hide step_7, play 4",
        [27] = "hide step_10, show step_11, play 5",
        [33] = "hide step_11, show step_12",
        [36] = "play 6",
        [39] = "play 7",
        [42] = "play 8",
        [45] = "play 9",
        [48] = "show experiment_btn",
    };

    /// <summary>
    /// Rows for the ascending screen, done after the shared row of the same tick: at 42 clip 8
    /// plays, then card 4 gives way to place 3. Cards leave in the order 1, 3, 0, 4, 2 and fill
    /// places 0 to 4.
    /// </summary>
    static readonly Dictionary<int, string> Up = new()
    {
        [29] = "tint card 1",
        [31] = "hide card 1, show place 0",
        [37] = "hide card 3, show place 1",
        [40] = "hide card 0, show place 2",
        [42] = "hide card 4, show place 3",
        [46] = "hide card 2, show place 4",
    };

    /// <summary>
    /// Rows for the descending screen. Cards leave in the order 3, 4, 1, 2, 0 and the places fill
    /// from 4 down to 0, so a place's index does not tell when it is filled.
    /// </summary>
    static readonly Dictionary<int, string> Down = new()
    {
        [29] = "tint card 3",
        [31] = "hide card 3, show place 4",
        [37] = "hide card 4, show place 3",
        [40] = "hide card 1, show place 2",
        [42] = "hide card 2, show place 1",
        [46] = "hide card 0, show place 0",
    };

    /// <summary>
    /// Each name must be a public field of AscendingOrder, because Screen.Named looks it up by
    /// reflection. A picture left out of this list is not watched, and a wrong change to it would
    /// pass unseen.
    /// </summary>
    static readonly string[] Pictures =
        { "step_1", "step_2", "step_3", "step_4", "step_5", "step_6", "step_7", "stairs_arrow", "step_10", "step_11", "step_12", "experiment_btn" };

    /// <summary>What the screen holds: which objects are shown (by their own flag, whatever page is up) and which card is amber.</summary>
    sealed record State(SortedSet<string> Shown, SortedSet<string> Amber)
    {
        /// <summary>
        /// The arrow is up from the start until tick 15. The button is there only when the
        /// direction's flag was already stored.
        /// </summary>
        public static State AtStart(bool button) => new(
            new SortedSet<string>(button ? new[] { "stairs_arrow", "experiment_btn" } : new[] { "stairs_arrow" }), new SortedSet<string>());

        /// <summary>The state after tick <paramref name="k"/>'s row, and the clips it plays.</summary>
        public (State next, List<int> clips) After(int k, bool up)
        {
            // Both sets are copied, so the state before the tick stays as it was and the caller
            // can still compare against it.
            var shown = new SortedSet<string>(Shown);
            var amber = new SortedSet<string>(Amber);
            var clips = new List<int>();
            var row = new List<string>();
            // A tick found in neither table, such as 2, leaves the row empty: the state comes back
            // unchanged and no clip is expected.
            if (Both.TryGetValue(k, out var b)) row.AddRange(b.Split(", "));
            if ((up ? Up : Down).TryGetValue(k, out var d)) row.AddRange(d.Split(", "));
            foreach (var step in row)
            {
                // Cuts at the first space only, so "tint card 1" gives the verb "tint" and the
                // name "card 1".
                var (verb, what) = (step[..step.IndexOf(' ')], step[(step.IndexOf(' ') + 1)..]);
                switch (verb)
                {
                    // Clips go in a list, not a set, because Run checks their order and number as
                    // well.
                    case "play": clips.Add(int.Parse(what)); break;
                    // Showing what is already shown changes nothing in a set, which is why tick 48
                    // also fits a visit that began with the button up.
                    case "show": shown.Add(what); break;
                    case "hide": shown.Remove(what); break;
                    // No step takes a tint away. On the ascending screen card 1 stays amber in the
                    // expected state after tick 31 hides it, and Now reads the colour of hidden
                    // cards too.
                    case "tint": amber.Add(what); break;
                }
            }
            return (new State(shown, amber), clips);
        }

        /// <summary>
        /// Spells out the members for failure messages; the text a record makes by itself would
        /// show only the type of each set.
        /// </summary>
        public override string ToString() => $"shown [{string.Join(", ", Shown)}], amber [{string.Join(", ", Amber)}]";
    }

    // ---- the screen ----

    sealed class Screen
    {
        public readonly HeadlessHost App;
        public readonly string Scene;
        public double StartedAt { get; private set; }

        public Screen(string dataDir, string scene, bool soundOff = false, Action<Preferences> prefs = null)
        {
            // Booting is held back so that prefs can store its flags first; the screen reads them
            // when it starts.
            App = TestContent.StartApp(dataDir, boot: false);
            prefs?.Invoke(App.Prefs);
            App.Boot(SceneNames.Home);
            // Pressed on the home screen, before the demonstration opens, so the whole timeline
            // runs with the sound off.
            if (soundOff) App.Press("Top Bar/Sound Off");
            Scene = scene;
            // Ends at the Maths menu, where Open expects to begin.
            Walk.Route(App, "Home Panel/Learning > Learning Panel/Maths");
            Open();
        }

        /// <summary>Opens the screen from the Maths menu; the frame after the press starts it.</summary>
        public void Open()
        {
            Assert.Equal(SceneNames.MathsLevel, App.Scene);
            App.Press(Scene == SceneNames.AscendingOrder ? "Topics/Ascending Order" : "Topics/Descending Order");
            App.Step();
            Assert.Equal(Scene, App.Scene);
            // Second zero of the timeline. It is taken again on each visit, so tick k is due at
            // StartedAt + k on a return visit as well.
            StartedAt = App.Engine.Time.Time;
        }

        /// <summary>
        /// Looked up afresh on each use, since leaving and coming back makes a new component.
        /// Single also fails the test if the scene holds none or more than one.
        /// </summary>
        public AscendingOrder C => App.Engine.AllObjects().Select(o => o.GetComponent<AscendingOrder>()).Single(c => c != null);
        public bool Up => Scene == SceneNames.AscendingOrder;
        /// <summary>
        /// Reads the private field "count" by its name, so renaming that field breaks these tests
        /// at run time and not when they are built.
        /// </summary>
        public int Count => (int)typeof(AscendingOrder).GetField("count", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(C)!;
        /// <summary>
        /// Advances by the distance to a fixed moment, not by a step length, so small rounding
        /// errors do not add up over many ticks.
        /// </summary>
        public void At(double seconds) => App.Advance(StartedAt + seconds - App.Engine.Time.Time);
        /// <summary>
        /// Taken as a mark before an action; History.Skip(mark) then gives just the sounds that
        /// came after it.
        /// </summary>
        public int Plays => App.Engine.Audio.History.Count;

        /// <summary>
        /// Turns a name from the tables into its object: "card 3" is num_all[3], "place 0" is
        /// correct_num_all[0], and any other name is read as a field.
        /// </summary>
        public SceneObject Named(string what)
        {
            var c = C;
            if (what.StartsWith("card ")) return c.num_all[int.Parse(what[5..])];
            if (what.StartsWith("place ")) return c.correct_num_all[int.Parse(what[6..])];
            return (SceneObject)typeof(AscendingOrder).GetField(what)!.GetValue(c)!;
        }

        /// <summary>
        /// The names compared at each tick: twelve pictures, five cards and five places.
        /// </summary>
        static IEnumerable<string> Tracked => Pictures.Concat(Enumerable.Range(0, 5).SelectMany(i => new[] { $"card {i}", $"place {i}" }));

        public State Now()
        {
            var white = new Colour(1, 1, 1, 1);
            // Uses each object's own flag, so the result is the same while page 2 covers page 1.
            var shown = new SortedSet<string>(Tracked.Where(t => Named(t).ActiveSelf));
            var amber = new SortedSet<string>();
            for (int i = 0; i < 5; i++)
            {
                var colour = Named($"card {i}").GetComponent<Image>().Colour;
                if (colour == Amber) amber.Add($"card {i}");
                else Assert.Equal(white, colour);
            }
            return new State(shown, amber);
        }

        /// <summary>
        /// Clips count from 0 in the tables and from 1 in the file names: clip 0 going up is
        /// ascending_1.ogg.
        /// </summary>
        public string Clip(int n) => $"audio/voice/lines/{(Up ? "ascending" : "descending")}_{n + 1}.ogg";

        /// <summary>
        /// Runs the timeline tick by tick to <paramref name="last"/>: just before each tick the screen
        /// still shows the previous state, at the tick exactly the row's changes and clips.
        /// <paramref name="during"/> runs before each tick, for presses in between.
        /// </summary>
        public State Run(State expected, int from, int last, Action<int> during = null)
        {
            for (int k = from; k <= last; k++)
            {
                // Runs while the clock still stands at the previous tick: work for k = 16 is done
                // at second 15. It comes before the sounds are counted, so a sound made by its
                // presses is not taken for the timeline's.
                during?.Invoke(k);
                int plays = Plays;
                // Late enough that a change made anywhere between two ticks is already visible,
                // yet before tick k is due.
                At(k - 0.02);
                Assert.True(Same(expected, Now()), $"{Scene} just before tick {k}: expected {expected}, found {Now()}");
                Assert.Equal(k - 1, Count);
                var (next, clips) = expected.After(k, Up);
                At(k);
                var now = Now();
                Assert.True(Same(next, now), $"{Scene} at tick {k}: expected {next}, found {now}");
                Assert.Equal(k, Count);
                // Counted from before the wait, so a clip played between ticks also lands in this
                // list and fails the comparison.
                var heard = App.Engine.Audio.History.Skip(plays).Select(h => (h.clip, h.objectPath)).ToList();
                Assert.Equal(clips.Select(n => (Clip(n), "Demonstration")), heard);
                expected = next;
            }
            return expected;
        }

        /// <summary>
        /// Needed because the equality a record provides compares the two sets by reference, and
        /// two equal states would come out different.
        /// </summary>
        static bool Same(State a, State b) => a.Shown.SetEquals(b.Shown) && a.Amber.SetEquals(b.Amber);
    }

    public static TheoryData<string> Scenes => new() { SceneNames.AscendingOrder, SceneNames.DescendingOrder };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void On_a_first_visit_every_tick_from_1_to_50_does_exactly_its_row_and_nothing_happens_between_ticks_or_after(string scene)
    {
        var s = new Screen(data.Path, scene);
        var start = State.AtStart(button: false);
        Assert.True(s.Now().Shown.SetEquals(start.Shown), s.Now().ToString());
        // Nothing in the tables hides step_6 or step_12, so they stay to the end, while all five
        // cards have given way to places.
        var end = s.Run(start, 1, 50);
        // The final layout: the places in order, the last pictures and the button.
        Assert.Equal(new[] { "experiment_btn", "place 0", "place 1", "place 2", "place 3", "place 4", "step_12", "step_6" },
            end.Shown.OrderBy(x => x, StringComparer.Ordinal));
        int plays = s.Plays;
        // Twenty seconds past the last tick run: the count goes on to 70, but no picture changes
        // and no clip plays.
        s.At(70);
        Assert.True(s.Now().Shown.SetEquals(end.Shown));
        Assert.Equal(plays, s.Plays);
        Assert.Equal(70, s.Count);
        Assert.Empty(s.App.Engine.Log.Faults);
    }

    [Theory]
    [InlineData(SceneNames.AscendingOrder, 1, 0, true)]
    [InlineData(SceneNames.AscendingOrder, 0, 1, false)]
    [InlineData(SceneNames.AscendingOrder, 1, 1, true)]
    [InlineData(SceneNames.AscendingOrder, 2, 0, false)]
    [InlineData(SceneNames.DescendingOrder, 0, 1, true)]
    [InlineData(SceneNames.DescendingOrder, 1, 0, false)]
    [InlineData(SceneNames.DescendingOrder, 0, 0, false)]
    public void The_exercise_button_shows_at_start_only_once_the_exercise_was_opened_from_that_direction(string scene, int upFlag, int downFlag, bool atStart)
    {
        // Only the screen's own flag matters, and only the value 1: the row with 2 expects the
        // button hidden.
        var s = new Screen(data.Path, scene, prefs: p =>
        {
            p.SetInt(PrefKeys.AscendingExperiment, upFlag);
            p.SetInt(PrefKeys.DescendingExperiment, downFlag);
        });
        Assert.Equal(atStart, s.C.experiment_btn.ActiveInHierarchy);
        // Either way the timeline is the same, and the button is shown again at tick 48.
        s.Run(State.AtStart(atStart), 1, 48);
        Assert.True(s.C.experiment_btn.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(SceneNames.AscendingOrder, PrefKeys.AscendingExperiment, PrefKeys.DescendingExperiment, SceneNames.AscendingOrderExp)]
    [InlineData(SceneNames.DescendingOrder, PrefKeys.DescendingExperiment, PrefKeys.AscendingExperiment, SceneNames.DescendingOrderExp)]
    public void The_exercise_button_stores_its_direction_flag_and_opens_its_exercise_and_the_next_visit_shows_it_at_once(string scene, string key, string otherKey, string exercise)
    {
        var s = new Screen(data.Path, scene);
        // The button appears at tick 48 on a first visit, so this is the earliest tick at which it
        // can be pressed.
        s.At(48);
        Assert.Equal(0, s.App.Prefs.GetInt(key));
        s.App.Press("Page 1/Exercise");
        // Written by the press itself, before the load takes effect at the end of the frame, and kept on disk.
        Assert.Equal(1, new Preferences(data.Path).GetInt(key));
        Assert.Equal(0, new Preferences(data.Path).GetInt(otherKey));
        Assert.Equal(exercise, s.App.Scene);

        Walk.Open(s.App, SceneNames.MathsLevel);
        s.Open();
        Assert.True(s.C.experiment_btn.ActiveInHierarchy);
        Assert.Empty(LayoutCheck.Problems(s.App.Engine, scene + " with its button from the start").Concat(ButtonSpacing.Problems(s.App.Engine, scene + " with its button from the start")));
        // The other direction still waits for its tick 48.
        Walk.Open(s.App, SceneNames.MathsLevel);
        // Pressed directly because Screen.Open goes to this screen's own direction, and here the
        // other one is wanted.
        s.App.Press(scene == SceneNames.AscendingOrder ? "Topics/Descending Order" : "Topics/Ascending Order");
        s.App.Step();
        Assert.False(s.App.Engine.FindByPath("Page 1/Exercise")!.ActiveSelf);
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Paging_to_the_second_page_and_back_in_the_middle_leaves_the_count_and_the_timeline_alone(string scene)
    {
        var s = new Screen(data.Path, scene);
        // Page 2 is up for ticks 16 to 22, 30 to 34 and 44 to 46, and Run goes on checking each of
        // them against the same tables.
        s.Run(State.AtStart(false), 1, 50, during: k =>
        {
            // Over to page 2 before the cards come and before the first move, back between.
            if (k is 16 or 30 or 44)
            {
                int count = s.Count;
                s.App.Press("Page 1/Next");
                Assert.False(s.App.Shown("Page 1"));
                Assert.True(s.App.Shown("Page 2"));
                Assert.Equal(count, s.Count);
                Assert.Empty(LayoutCheck.Problems(s.App.Engine, $"{scene} page 2 at tick {k}").Concat(ButtonSpacing.Problems(s.App.Engine, $"{scene} page 2 at tick {k}")));
            }
            if (k is 23 or 35 or 47)
            {
                int count = s.Count;
                s.App.Press("Page 2/Previous");
                Assert.True(s.App.Shown("Page 1"));
                Assert.False(s.App.Shown("Page 2"));
                Assert.Equal(count, s.Count);
            }
        });
        // A place that came while page 2 was up is on its own spot when page 1 shows again.
        var place = s.C.correct_num_all[s.Up ? 4 : 0];
        // The place checked is the one that arrives at tick 46, inside the last stretch with page
        // 2 up: place 4 going up, place 0 going down.
        Assert.True(place.ActiveInHierarchy);
        Assert.False(place.GetComponent<SlideIn>().IsSliding);
        Assert.Empty(s.App.Engine.Log.Faults);
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void With_the_sound_off_the_clips_are_silent_and_the_timeline_is_the_same(string scene)
    {
        var s = new Screen(data.Path, scene, soundOff: true);
        Assert.Equal(0f, s.App.Engine.Audio.MasterVolume);
        // Run still finds each clip in the history: turning the sound off sets the master volume
        // to 0 and does not stop the plays.
        s.Run(State.AtStart(false), 1, 50);
        Assert.Equal(0f, s.App.Engine.Audio.MasterVolume);
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Leaving_and_coming_back_replays_the_demonstration_from_tick_1(string scene)
    {
        var s = new Screen(data.Path, scene);
        // Leaves after the first card has moved and been tinted, so anything carried over would
        // show up in the second run.
        s.Run(State.AtStart(false), 1, 32);
        var old = s.C;
        s.App.Press(Walk.Back);
        s.App.Step();
        Assert.Equal(SceneNames.MathsLevel, s.App.Scene);
        // The reference kept from the first visit shows that the old component really ended and
        // was not just left behind.
        Assert.True(old.IsDestroyed);
        s.Open();
        Assert.NotSame(old, s.C);
        Assert.Equal(0, s.Count);
        Assert.True(s.Now().Shown.SetEquals(State.AtStart(false).Shown));
        s.Run(State.AtStart(false), 1, 22);
        // One timeline runs: the old screen's routine ended with it.
        Assert.Equal(1, s.App.Engine.Scheduler.RunningRoutineCount);
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Each_card_glides_from_its_first_place_down_into_its_ordered_place_when_it_moves(string scene)
    {
        var s = new Screen(data.Path, scene);
        // Keeps the rows that move a card and drops the tint row at 29. "hide card " is 10
        // characters and "show place " is 11, so the slices leave just the index.
        var moves = (s.Up ? Up : Down).Where(r => r.Value.StartsWith("hide card"))
            .Select(r => (tick: r.Key, card: int.Parse(r.Value.Split(", ")[0][10..]), place: int.Parse(r.Value.Split(", ")[1][11..])));
        foreach (var (tick, card, place) in moves)
        {
            // The card's centre is read while it still stands there; it is where the place must
            // begin its slide.
            var from = s.C.num_all[card].Layout.CanvasRect.Center;
            var to = s.C.correct_num_all[place];
            // Half a second early the place is still hidden, and its rectangle gives its resting
            // spot. The closest moves are two seconds apart (40 and 42), so the check at tick + 1
            // is over before the next one begins.
            s.At(tick - 0.5);
            var home = to.Layout.CanvasRect.Center;
            // Canvas y grows upwards, so a smaller y is lower on the screen.
            Assert.True(home.Y < from.Y - 100, "the ordered places are not below the cards");
            s.At(tick);
            Assert.True(to.ActiveSelf);
            // In the frame it shows it stands where its card stood, then it travels.
            Assert.Equal(from, to.Layout.CanvasRect.Center);
            s.At(tick + 0.2);
            var between = to.Layout.CanvasRect.Center;
            // Strictly between none and the whole distance: the place has left the card's spot but
            // has not arrived.
            float whole = System.Numerics.Vector2.Distance(from, home), left = System.Numerics.Vector2.Distance(between, home);
            Assert.True(left > 0 && left < whole, $"at tick {tick} + 0.2 s the place is {left} from home out of {whole}");
            s.At(tick + 1);
            Assert.Equal(home, to.Layout.CanvasRect.Center);
        }
        // Left to right on the screen the places hold the numbers in order.
        var numbers = s.C.correct_num_all.OrderBy(p => p.Layout.CanvasRect.x).Select(p => int.Parse(p.GetComponent<Text>().Value)).ToList();
        // Sorted by x and not by index, because the descending screen fills place 4 first with its
        // biggest number.
        Assert.Equal(s.Up ? numbers.OrderBy(n => n) : numbers.OrderByDescending(n => n), numbers);
        // Needed beside the sort check, which equal numbers would pass.
        Assert.Equal(5, numbers.Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void The_first_card_to_move_holds_the_smallest_or_biggest_number_and_each_move_takes_the_next_in_order(string scene)
    {
        var s = new Screen(data.Path, scene);
        // Lists the cards' numbers in the order the cards leave. If that list equals its own
        // sorted copy, each move took the next number.
        var order = (s.Up ? Up : Down).Where(r => r.Value.StartsWith("hide card")).OrderBy(r => r.Key)
            .Select(r => int.Parse(s.C.num_all[int.Parse(r.Value.Split(", ")[0][10..])].GetComponent<Text>().Value)).ToList();
        Assert.Equal(s.Up ? order.OrderBy(n => n) : order.OrderByDescending(n => n), order);
        // And each card's number is the number of the place it moves to.
        foreach (var r in (s.Up ? Up : Down).Where(r => r.Value.StartsWith("hide card")))
        {
            var parts = r.Value.Split(", ");
            Assert.Equal(s.C.num_all[int.Parse(parts[0][10..])].GetComponent<Text>().Value,
                s.C.correct_num_all[int.Parse(parts[1][11..])].GetComponent<Text>().Value);
        }
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Both_pages_are_laid_out_for_small_hands_and_every_number_says_itself_when_touched(string scene)
    {
        var s = new Screen(data.Path, scene);
        Assert.Empty(LayoutCheck.Problems(s.App.Engine, scene + " at start").Concat(ButtonSpacing.Problems(s.App.Engine, scene + " at start")));
        // Each look is one second after the listed tick, at 10, 14, 22, 32 and 49; at 32 the slide
        // begun at 31 is over.
        foreach (var tick in new[] { 9, 13, 21, 31, 48 })
        {
            s.At(tick + 1);
            Assert.Empty(LayoutCheck.Problems(s.App.Engine, $"{scene} after tick {tick}").Concat(ButtonSpacing.Problems(s.App.Engine, $"{scene} after tick {tick}")));
        }
        // Expects exactly one new sound from the press, and from the pressed object itself. The
        // last clip of the timeline is at tick 45, so none of them mixes in here.
        void AssertSays(SceneObject o)
        {
            int plays = s.Plays;
            s.App.Press(o.Path);
            var said = Assert.Single(s.App.Engine.Audio.History.Skip(plays));
            // The number comes from the object's text or, when it has no Text, from its name.
            Assert.Equal($"audio/voice/numbers/{o.GetComponent<Text>()?.Value ?? o.Name}.ogg", said.clip);
            Assert.Equal(o.Path, said.objectPath);
        }
        foreach (var place in s.C.correct_num_all) AssertSays(place);
        s.App.Press("Page 1/Next");
        Assert.Empty(LayoutCheck.Problems(s.App.Engine, scene + " page 2").Concat(ButtonSpacing.Problems(s.App.Engine, scene + " page 2")));
        // Only children with a Button count as cards; anything else on the shelf is passed over.
        var cards = s.App.Obj("Page 2/Shelf").Children.Where(o => o.GetComponent<Button>() != null).ToList();
        Assert.Equal(5, cards.Count);
        var shelf = cards.OrderBy(c => c.Layout.CanvasRect.x).Select(c => int.Parse(c.Name)).ToList();
        Assert.Equal(s.Up ? shelf.OrderBy(n => n) : shelf.OrderByDescending(n => n), shelf);
        // Each stands higher than the one before when going up, lower when going down.
        var tops = cards.OrderBy(c => c.Layout.CanvasRect.x).Select(c => c.Layout.CanvasRect.y).ToList();
        // With y growing upwards, rising tops from left to right make a staircase going up.
        Assert.Equal(s.Up ? tops.OrderBy(y => y) : tops.OrderByDescending(y => y), tops);
        foreach (var card in cards) AssertSays(card);
        s.App.Press("Page 2/Previous");
        Assert.True(s.App.Shown("Page 1"));
        s.App.Press(Walk.Back);
        s.App.Step();
        Assert.Equal(SceneNames.MathsLevel, s.App.Scene);
        Assert.Empty(s.App.Engine.Log.Faults);
    }
}

/// <summary>The demonstration at the edges that correct content avoids, on a small scene.</summary>
public class AscendingOrderEdgeTests : IDisposable
{
    readonly Fixture fx = new();
    public void Dispose() => fx.Dispose();

    /// <summary>Three cards, two places, four clips, and <paramref name="method"/>; step_12 left unset.</summary>
    HeadlessHost Start(string method)
    {
        // Four clips against the ten the timeline asks for, so clips 4 to 9 are missing.
        for (int i = 0; i < 4; i++) fx.Asset($"c{i}.ogg");
        // Each line carries its own eight spaces, to sit level with the other keys of the
        // controller once it is placed in the scene text.
        var pictures = string.Join("\n", new[] { "step_1", "step_2", "step_3", "step_4", "step_5", "step_6", "step_7", "step_10", "step_11" }
            .Select(p => $"        {p}: {p}"));
        // These objects start hidden, so a test that finds one shown knows the timeline did it.
        // Each entry begins with a line break because the text it is added to ends without one.
        var objects = string.Concat(new[] { "step_1", "step_2", "step_3", "step_4", "step_5", "step_6", "step_7", "step_10", "step_11", "p0", "p1", "button" }
            .Select(o => $"\n  - {{name: {o}, active: false}}"));
        fx.Scene("Demo", $"""
            objects:
              - name: D
                sound: {"{volume: 1}"}
                controllers:
                  AscendingOrder:
                    current_method: "{method}"
                    panel_1: Page 1
                    panel_2: Page 2
            {pictures}
                    stairs_arrow: arrow
                    num_all: [k0, k1, k2]
                    correct_num_all: [p0, p1]
                    all_aud: [c0.ogg, c1.ogg, c2.ogg, c3.ogg]
                    experiment_btn: button
              - {"{name: Page 1}"}
              - {"{name: Page 2, active: false}"}
              - {"{name: arrow}"}
              - {"{name: k0, active: false, image: {color: [1, 1, 1, 1]}}"}
              - {"{name: k1, active: false, image: {color: [1, 1, 1, 1]}}"}
              - {"{name: k2, active: false, image: {color: [1, 1, 1, 1]}}"}
            """ + objects + "\n");
        // Empty scenes, there so that the exercise button has something to open.
        fx.Scene(SceneNames.DescendingOrderExp, "objects: []").Scene(SceneNames.AscendingOrderExp, "objects: []");
        // The app's assembly is handed over so that the scene can use its AscendingOrder
        // controller.
        var host = new HeadlessHost(fx.Root, new[] { Lumikin.App.LumikinApp.Assembly });
        host.Boot("Demo");
        return host;
    }

    [Fact]
    public void Rows_stop_at_a_card_place_or_clip_the_arrays_lack_and_the_timeline_goes_on_to_the_button()
    {
        // "ascending" is not the exact text: the descending moves, which reach cards 3 and 4.
        var h = Start("ascending");
        double t0 = h.Engine.Time.Time;
        // Goes to a moment counted from t0, as Screen.At does, so the ticks must be asked for in
        // rising order.
        void At(int tick) => h.Advance(t0 + tick - h.Engine.Time.Time);
        bool Shown(string o) => h.Obj(o).ActiveSelf;

        At(21);
        Assert.True(Shown("k0") && Shown("k1") && Shown("k2"));
        At(29);
        // The descending row at 29 tints card 3, which is not there, and no other card may take
        // the colour in its stead.
        Assert.All(new[] { "k0", "k1", "k2" }, k => Assert.Equal(new Colour(1, 1, 1, 1), h.Obj(k).GetComponent<Image>().Colour));
        At(31);                                  // hide card 3: no such card, so place 4 stays out too
        Assert.False(Shown("p0") || Shown("p1"));
        At(40);                                  // hide card 1, then place 2: no such place
        Assert.False(Shown("k1"));
        At(42);                                  // clip 8 missing: the move after it is not made
        Assert.True(Shown("k2"));
        At(46);                                  // hide card 0, show place 0: both there
        Assert.False(Shown("k0"));
        Assert.True(Shown("p0"));
        Assert.False(Shown("button"));
        At(48);
        Assert.True(Shown("button"));
        // Clips 0 to 3 play at ticks 1, 3, 10 and 15; the later ones are passed over without a
        // fault.
        Assert.Equal(new[] { "c0.ogg", "c1.ogg", "c2.ogg", "c3.ogg" }, h.Engine.Audio.History.Select(p => p.clip));

        // Tick 33 shows step_12, which the scene left unset: one line for that tick, nothing more.
        var fault = Assert.Single(h.Engine.Log.Faults);
        Assert.Contains("start_anim tick 33", fault);
        // The row at 33 hides step_11 before it reaches step_12, so the first half stands even
        // though the second fails.
        Assert.False(Shown("step_11"), "the step before the missing one was not done");

        // The handler is called directly. It follows the same exact-text rule as the moves, so
        // "ascending" stores the descending flag and opens the descending exercise.
        h.Obj("D").GetComponent<AscendingOrder>().ascending_experiment_btn_select();
        Assert.Equal(1, h.Prefs.GetInt(PrefKeys.DescendingExperiment));
        Assert.Equal(0, h.Prefs.GetInt(PrefKeys.AscendingExperiment));
        h.Step();
        Assert.Equal(SceneNames.DescendingOrderExp, h.Scene);
    }

    [Theory]
    [InlineData("ascending", false)]
    [InlineData("Ascending ", false)]
    [InlineData("", false)]
    [InlineData("Ascending", true)]
    public void Only_the_exact_text_Ascending_reads_the_ascending_flag(string method, bool shown)
    {
        var h = Start(method);
        // The flags are read when the screen starts; set them and start it again.
        h.Prefs.SetInt(PrefKeys.AscendingExperiment, 1);
        // The first start found no flag stored. Only the ascending flag is 1 now, so the button
        // shows on the reloaded screen only if that is the flag it reads.
        h.Engine.Scenes.Load("Demo");
        h.Step(2);
        Assert.Equal(shown, h.Obj("button").ActiveSelf);
    }
}
