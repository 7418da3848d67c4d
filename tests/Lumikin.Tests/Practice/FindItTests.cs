using Lumikin.App.Practice;
using Lumikin.App.Shell;
using Lumikin.Platform;
using Lumikin.Platform.Testing;
using Lumikin.Tests.Lessons;
using Lumikin.Tests.Shell;

namespace Lumikin.Tests.Practice;

/// <summary>
/// "Find it" on the picture topics with their real content: the rules of a round, played with
/// taps on the cards, and every topic's game built from its own cards.
/// </summary>
public class FindItTests : IDisposable
{
    readonly TempDir data = new();
    public void Dispose() => data.Dispose();

    const string Yay = "audio/sfx/yay.ogg";
    static readonly string[] Praise = { "audio/voice/lines/yes_well_done.ogg", "audio/voice/lines/you_found_it.ogg", "audio/voice/lines/great_job.ogg" };
    const string Finished = "audio/voice/lines/found_them_all.ogg";
    /// <summary>Longer than any line the game says and its pause after it.</summary>
    const double Wait = 4;

    /// <summary>A topic screen with its game opened by its button.</summary>
    sealed class Game
    {
        public HeadlessHost App { get; }
        public find_it It { get; }
        public int Events { get; private set; }

        public Game(HeadlessHost app, string scene)
        {
            App = app;
            Walk.Open(app, scene);
            It = app.Obj("Find It").GetComponent<find_it>();
            It.on_round_finished.AddListener(game => { Assert.Same(It, game); Events++; });
            Assert.False(app.Shown("Find It/Game"));
            app.Press("Find It/Start");
        }

        public int Heard => App.Engine.Audio.History.Count;
        public IEnumerable<AudioSystem.Played> Since(int from) => App.Engine.Audio.History.Skip(from);

        public SceneObject WrongCard(int which = 0) => It.Dealt.Where(c => c != It.Target).ElementAt(which);

        public string QuestionOf(SceneObject card) => $"audio/voice/find/{card.Name}.ogg";
    }

    /// <summary>
    /// The rules as a child meets them. Each case is a run of steps from the first question of a
    /// fresh round; each step is what the child does and, after "=>", what is heard while it
    /// happens: Q the question of the card asked for after the step, N the word of the card tapped
    /// wrongly, P the next of the praise lines, Y the cheer, F the round's last line, "-" nothing.
    /// Then how the round stands after the last step.
    /// </summary>
    public static TheoryData<string, string[], int, int, int, bool> Rules() => new()
    {
        { "a right tap is cheered and the next question follows", new[] { "right => P Y", "wait => Q" }, 1, 1, 1, false },
        { "a wrong tap: that card says its word, then the question is asked again", new[] { "wrong => N", "wait => Q" }, 0, 0, 0, false },
        { "a repeat after a wrong tap, then the right card", new[] { "wrong => N", "wait => Q", "right => P Y", "wait => Q" }, 1, 1, 0, false },
        { "two wrong cards, each saying its own word", new[] { "wrong => N", "wrong 2 => N", "wait => Q" }, 0, 0, 0, false },
        { "the right card while the wrong one still says its word: no question again", new[] { "wrong => N", "right => P Y", "wait => Q" }, 1, 1, 0, false },
        { "taps while the cheer plays change nothing", new[] { "right => P Y", "right again => -", "wrong => -", "wait => Q" }, 1, 1, 1, false },
        { "the repeat button asks again, and again after a wrong tap", new[] { "repeat => Q", "wrong => N", "repeat => Q", "wait => -" }, 0, 0, 0, false },
        { "the end of a round: five right, the last cheered with the round's end", new[]
            { "right => P Y", "wait => Q", "right => P Y", "wait => Q", "right => P Y", "wait => Q", "right => P Y", "wait => Q", "right => F Y", "wait => -" },
          4, 5, 5, true },
        { "after the end the cards are gone, the repeat button says the round's end again, and another round starts afresh", new[]
            { "right => P Y", "wait => Q", "right => P Y", "wait => Q", "right => P Y", "wait => Q", "right => P Y", "wait => Q",
              "wrong => N", "wait => Q", "right => F Y", "repeat => F", "again => Q" },
          0, 0, 0, false },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void The_rules_of_a_round(string rule, string[] steps, int question, int marks, int firstTries, bool finished)
    {
        var g = new Game(TestContent.StartApp(data.Path), SceneNames.Seasons);
        var game = g.It;
        // The things of a season belong with it.
        Assert.Equal(("winter", "winter"), (g.App.Obj("Find It/Game/Deck/snow").Tag, g.App.Obj("Find It/Game/Deck/winter").Tag));
        Assert.Equal((find_it.Phase.Asking, 0), (game.State, game.Question));
        Assert.Equal(g.QuestionOf(game.Target), g.App.Engine.Audio.History[^1].clip);
        int praised = 0;
        foreach (var step in steps)
        {
            var (action, expected) = (step[..step.IndexOf(" =>")], step[(step.IndexOf("=>") + 2)..].Trim());
            int from = g.Heard;
            SceneObject tapped = null;
            switch (action)
            {
                case "right": case "right again": g.App.Press((tapped = game.Target ?? game.Dealt[0]).Path); break;
                case "wrong": g.App.Press((tapped = g.WrongCard()).Path); break;
                case "wrong 2": g.App.Press((tapped = g.WrongCard(1)).Path); break;
                case "wait": g.App.Advance(Wait); break;
                case "repeat": g.App.Press("Find It/Game/Repeat"); break;
                case "again": g.App.Press("Find It/Game/Finish/Again"); praised = 0; break;
                default: throw new ArgumentException(action);
            }
            var want = expected == "-" ? new List<string>() : expected.Split(' ').Select(t => t switch
            {
                "Q" => g.QuestionOf(game.Target),
                "N" => $"audio/voice/words/{tapped.Name}.ogg",
                "P" => Praise[praised++ % Praise.Length],
                "Y" => Yay,
                "F" => Finished,
                _ => throw new ArgumentException(t),
            }).ToList();
            var heard = g.Since(from).ToList();
            Assert.True(want.SequenceEqual(heard.Select(h => h.clip)),
                $"{rule}, '{action}': heard [{string.Join(", ", heard.Select(h => h.clip))}], expected [{string.Join(", ", want)}]");
            // The cheer plays over the voice; every line is the game's own voice.
            Assert.All(heard, h => Assert.Equal((h.clip == Yay, "Find It"), (h.oneShot, h.objectPath)));
            // A wrong card that was heard is ringed in the soft orange of a try.
            if (expected.Contains('N')) Assert.Equal(game.wrong_colour, tapped.GetComponent<Image>().Outline);
        }

        Assert.Equal(question, game.Question);
        Assert.Equal(marks, game.marks.Count(m => m.GetComponent<Image>().Colour == game.right_colour));
        Assert.Equal(firstTries, game.FirstTries);
        Assert.Equal(finished, game.State == find_it.Phase.Finished);
        Assert.Equal(finished, g.App.Shown("Find It/Game/Finish"));
        Assert.Equal(finished ? 0 : game.Dealt.Count, game.deck.Children.Count(c => c.ActiveSelf));
        Assert.Equal(game.RoundsFinished, g.Events);
        Assert.Empty(g.App.Engine.Log.Faults);
    }

    /// <summary>Every picture topic and which of its pictures its game asks for.</summary>
    public static TheoryData<string, string> Topics()
    {
        var rows = new TheoryData<string, string>
        {
            { SceneNames.ActionWords, "every" }, { SceneNames.Emotions, "every" }, { SceneNames.FlashCards, "every" },
            { SceneNames.Shapes, "the shapes" }, { SceneNames.ColourNames, "the colours" },
        };
        foreach (var scene in TestContent.ScenesOfHub(Hubs.Evs).Where(s => s != SceneNames.ColourNames)) rows.Add(scene, "every");
        return rows;
    }

    /// <summary>The names of the pictures the topic's pages show, of the kind the game asks for.</summary>
    static HashSet<string> PicturesOnThePages(HeadlessHost app, string which)
    {
        static IEnumerable<SceneObject> Tree(SceneObject o) => o.Children.SelectMany(Tree).Prepend(o);
        var pages = app.Obj("Pages");
        var pictures = Tree(pages)
            .Where(o => o.GetComponent<Image>()?.Source is { } s && s.StartsWith("images/pics/"))
            .Where(o => which switch
            {
                "the shapes" => o.Parent.Name == "Shape",
                // the colour itself leads each colour's page, ringed in the highlight colour
                "the colours" => o.Parent.Parent.Name == "Cards" && o.Parent == o.Parent.Parent.Children[0],
                _ => true,
            })
            .Select(o => Path.GetFileNameWithoutExtension(o.GetComponent<Image>().Source));
        return pictures.ToHashSet();
    }

    [Theory]
    [MemberData(nameof(Topics))]
    public void Every_picture_topic_plays_a_round_of_its_own_cards(string scene, string which)
    {
        var g = new Game(TestContent.StartApp(data.Path), scene);
        var game = g.It;
        var own = PicturesOnThePages(g.App, which);
        var cards = game.deck.Children.Select(c => c.Name).ToHashSet();
        Assert.True(own.SetEquals(cards), $"{scene}: the game's cards [{string.Join(", ", cards.Order())}], the pages' [{string.Join(", ", own.Order())}]");
        foreach (var card in game.deck.Children)
        {
            // The cards of a page with a lead (a season and its things) belong with the lead.
            var lead = card.Tag == "" ? null : game.deck.Children.FirstOrDefault(c => c.Name == card.Tag);
            Assert.True(card.Tag == "" || lead?.Tag == card.Tag, $"{scene}: {card.Name} belongs with '{card.Tag}', which is not a card of the game");
            Assert.Equal($"images/pics/{card.Name}.png", card.FindChild("Picture").GetComponent<Image>().Source);
            Assert.Equal($"audio/voice/words/{card.Name}.ogg", card.GetComponent<SoundPlayer>().Clip.Path);
            Assert.Equal($"audio/voice/find/{card.Name}.ogg", card.FindChild("Question").GetComponent<SoundPlayer>().Clip.Path);
        }

        var asked = new List<string>();
        for (int q = 0; q < game.round_length; q++)
        {
            Assert.Equal(g.QuestionOf(game.Target), g.App.Engine.Audio.History[^1].clip);
            asked.Add(game.Target.Name);
            // Four different cards in a row, the one asked for among them, all to be pressed.
            Assert.Equal(Math.Min(4, cards.Count), game.Dealt.Count);
            Assert.Equal(game.Dealt.Count, game.Dealt.Select(c => c.Name).Distinct().Count());
            Assert.Contains(game.Target, game.Dealt);
            // None of the things that belong with the card asked for (its season, its festival) beside it.
            var group = game.Target.Tag;
            Assert.DoesNotContain(game.Dealt, c => c != game.Target && group != "" && c.Tag == group);
            var xs = game.Dealt.Select(c => c.Layout.CanvasRect.Center.X).ToList();
            Assert.Equal(xs.Order(), xs);
            Assert.Empty(GameLayout(g.App, $"{scene} question {q + 1}"));
            g.App.Press(game.Target.Path);
            g.App.Advance(Wait);
        }
        // Five different cards asked for, the round over, and the game's buttons still fit the hand.
        Assert.Equal(asked.Count, asked.Distinct().Count());
        Assert.Equal(find_it.Phase.Finished, game.State);
        Assert.Equal(1, g.Events);
        Assert.Empty(GameLayout(g.App, $"{scene} finished"));
        Assert.Empty(g.App.Engine.Log.Faults);
    }

    /// <summary>
    /// What a small hand needs of the game's own buttons (the cards, repeat, close, again): big
    /// enough, on top, clear of each other. The topic's pages lie under the game, out of reach.
    /// </summary>
    static List<string> GameLayout(HeadlessHost app, string state)
    {
        static bool Game(string line) => System.Text.RegularExpressions.Regex.Matches(line, "'([^']*)'").All(m => m.Groups[1].Value.StartsWith("Find It/Game"));
        var problems = LayoutCheck.Problems(app.Engine, state).Where(Game).ToList();
        problems.AddRange(ButtonSpacing.Problems(app.Engine, state).Where(Game));
        return problems;
    }

    [Fact]
    public void Every_screen_of_an_evs_lesson_has_the_game()
    {
        var app = TestContent.StartApp(data.Path);
        foreach (var scene in TestContent.ScenesOfHub(Hubs.Evs))
        {
            Walk.Open(app, scene);
            Assert.True(app.Shown("Find It/Start"), $"{scene} has no find it button");
        }
    }

    /// <summary>What a round asks and shows: the card asked for and the cards beside it, question by question.</summary>
    static List<string> PlayRound(Game g)
    {
        var seen = new List<string>();
        for (int q = 0; q < g.It.round_length; q++)
        {
            seen.Add($"{g.It.Target.Name} of {string.Join(",", g.It.Dealt.Select(c => c.Name))}");
            g.App.Press(g.It.Target.Path);
            g.App.Advance(Wait);
        }
        return seen;
    }

    [Fact]
    public void The_cards_asked_for_and_shown_and_their_order_vary_from_round_to_round_and_follow_the_seed()
    {
        List<List<string>> Rounds(int seed)
        {
            var g = new Game(TestContent.StartApp(data.Path, seed: seed), SceneNames.Transportation);
            var rounds = new List<List<string>>();
            for (int r = 0; r < 3; r++)
            {
                if (r > 0) g.App.Press("Find It/Game/Finish/Again");
                rounds.Add(PlayRound(g));
            }
            return rounds;
        }
        var a = Rounds(7);
        var again = Rounds(7);
        var other = Rounds(8);
        Assert.Equal(a, again);
        Assert.NotEqual(a, other);
        Assert.Equal(3, a.Select(r => string.Join(" | ", r)).Distinct().Count());
        // Over the rounds, cards change places: none stands where it stood every time it was shown.
        var places = a.SelectMany(r => r).SelectMany(q => q[(q.IndexOf(" of ") + 4)..].Split(',').Select((name, i) => (name, i)))
            .GroupBy(p => p.name).Where(p => p.Count() > 2);
        Assert.Contains(places, p => p.Select(x => x.i).Distinct().Count() > 1);
    }

    [Fact]
    public void Closing_the_game_leaves_the_pages_as_they_were_and_quiet_and_opening_it_again_starts_a_new_round()
    {
        var app = TestContent.StartApp(data.Path);
        Walk.Open(app, SceneNames.ActionWords);
        app.Press("Next");
        var game = app.Obj("Find It").GetComponent<find_it>();
        app.Press("Find It/Start");
        Assert.True(app.Shown("Find It/Game"));
        // The game lies over the pages: the pager's buttons cannot be reached through it.
        Assert.Equal("Find It/Game", app.Engine.HitTest(app.CentreOf("Next")).Path);
        app.Press(game.Target.Path);
        app.Press("Find It/Game/Close");
        int heard = app.Engine.Audio.History.Count;
        app.Advance(Wait);
        Assert.Equal(heard, app.Engine.Audio.History.Count);
        Assert.False(app.Shown("Find It/Game"));
        Assert.Equal(new[] { "Page 2" }, app.Obj("Pages").Children.Where(p => p.ActiveSelf).Select(p => p.Name));
        Assert.True(app.Shown("Prev") && app.Shown("Next"));

        app.Press("Find It/Start");
        Assert.Equal((find_it.Phase.Asking, 0, 0), (game.State, game.Question, game.FirstTries));
        Assert.All(game.marks, m => Assert.NotEqual(game.right_colour, m.GetComponent<Image>().Colour));
        Assert.Empty(app.Engine.Log.Faults);
    }

    [Theory]
    [InlineData(SceneNames.Numbers1To10, SceneNames.Counting1To10, 1)]
    [InlineData(SceneNames.Numbers11To20, SceneNames.Counting11To20, 11)]
    public void The_counting_game_opens_from_its_number_page_counts_the_pictures_shown_and_leads_back(string numbers, string counting, int first)
    {
        var app = TestContent.StartApp(data.Path);
        Walk.Open(app, numbers);
        app.Press("Count");
        app.Step();
        Assert.Equal(counting, app.Scene);
        var game = app.Obj("Find It").GetComponent<find_it>();
        // The screen is the game: it asks at once, with no button to open or close it.
        Assert.False(app.Shown("Find It/Start"));
        Assert.Null(app.Engine.FindByPath("Find It/Game/Close"));
        Assert.Equal(Enumerable.Range(first, 10).Select(n => n.ToString()), game.deck.Children.Select(c => c.Name));
        int wrongs = 0;
        for (int q = 0; q < game.round_length; q++)
        {
            int n = int.Parse(game.Target.Name);
            var shown = Assert.Single(game.prompts.Children, p => p.ActiveInHierarchy);
            Assert.Equal(game.Target.Name, shown.Name);
            var pictures = shown.FindChild("Things").Children;
            Assert.Equal(n, pictures.Count);
            var thing = pictures[0].GetComponent<Image>().Source;
            Assert.All(pictures, p => Assert.Equal(thing, p.GetComponent<Image>().Source));
            // "How many apples?" over apples, with three numbers to choose from.
            var question = app.Engine.Audio.History[^1].clip;
            Assert.Equal(game.Target.FindChild("Question").GetComponent<SoundPlayer>().Clip.Path, question);
            var counted = Path.GetFileNameWithoutExtension(thing);
            Assert.StartsWith("audio/voice/lines/how_many_" + counted[..^1], question);
            Assert.Equal(3, game.Dealt.Count);
            Assert.Empty(GameLayout(app, $"{counting} question {q + 1}"));
            // A wrong number says itself, and the question comes again.
            var wrong = game.Dealt.First(c => c != game.Target);
            app.Press(wrong.Path);
            Assert.Equal($"audio/voice/numbers/{wrong.Name}.ogg", app.Engine.Audio.History[^1].clip);
            app.Advance(Wait);
            Assert.Equal(question, app.Engine.Audio.History[^1].clip);
            wrongs++;
            app.Press(game.Target.Path);
            app.Advance(Wait);
        }
        Assert.Equal(find_it.Phase.Finished, game.State);
        Assert.Equal(0, game.FirstTries);
        Assert.Contains(app.Engine.Audio.History.TakeLast(2), h => h.clip == "audio/voice/lines/counted_them_all.ogg");
        Assert.False(game.prompts.Children.Any(p => p.ActiveInHierarchy));

        app.Press(Walk.Back);
        app.Step();
        Assert.Equal(numbers, app.Scene);
        Assert.Empty(app.Engine.Log.Faults);
    }
}
