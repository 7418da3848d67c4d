using System.Reflection;
using System.Text.RegularExpressions;
using Lumikin.App.Lessons;
using Lumikin.Platform;
using Lumikin.Platform.Testing;
using Lumikin.Tests.Shell;

namespace Lumikin.Tests.Lessons;

/// <summary>
/// The English and maths lesson screens with their real content: paged through their own buttons
/// to the end and back, every card heard, and the number names' narration.
/// </summary>
public class EnglishMathsScenesTests : IDisposable
{
    readonly TempDir data = new();
    public void Dispose() => data.Dispose();

    /// <summary>Each lesson screen and how many pages it shows.</summary>
    public static TheoryData<string, int> Lessons => new()
    {
        { "L_E_Action_Words", 4 },
        { "L_E_Emotions", 2 },
        { "L_E_Flash_Cards", 7 },
        { "L_E_Shapes", 10 },
        { "L_E_Multiplication_Table", 10 },
        { "L_E_Numbers_1to10", 2 },
        { "L_E_Numbers_11to20", 1 },
        { "L_E_Numbers_51to100", 5 },
        { "L_E_Number_Names_1to20", 20 },
    };

    const string Next = "Next", Prev = "Prev";

    /// <summary>The screen's pager controller: the one controller of the lesson viewers in the scene.</summary>
    static Controller Pager(HeadlessHost app) =>
        Assert.Single(app.Engine.AllObjects().SelectMany(o => o.Components).OfType<Controller>(),
            c => c.GetType().Namespace == typeof(ActionWords).Namespace);

    static object Field(Controller c, string name) =>
        c.GetType().GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)?.GetValue(c);

    /// <summary>The pages in order, as the controller holds them: its panel array, or its two panels.</summary>
    static SceneObject[] Pages(Controller c) =>
        Field(c, "panel_1") as SceneObject[] ?? new[] { (SceneObject)Field(c, "panel_1"), (SceneObject)Field(c, "panel_2") };

    /// <summary>
    /// What must be true on page <paramref name="page"/>: that page alone shown, previous exactly
    /// above the first page and next exactly below the last (for the two-page pager, of its four
    /// objects exactly the page and the button to the other one), and every button pressable.
    /// </summary>
    static void AssertOnPage(HeadlessHost app, string scene, SceneObject[] pages, int page)
    {
        string where = $"{scene} page {page + 1}";
        Assert.True(pages.Select((p, i) => p.ActiveInHierarchy == (i == page)).All(ok => ok),
            $"{where}: shown pages {string.Join(", ", pages.Where(p => p.ActiveInHierarchy).Select(p => p.Path))}");
        Assert.True(app.Shown(Prev) == page > 0, $"{where}: previous is {(app.Shown(Prev) ? "shown" : "hidden")}");
        Assert.True(app.Shown(Next) == page < pages.Length - 1, $"{where}: next is {(app.Shown(Next) ? "shown" : "hidden")}");
        Assert.Empty(LayoutCheck.Problems(app.Engine, where));
    }

    [Theory]
    [MemberData(nameof(Lessons))]
    public void Each_lesson_pages_through_its_own_buttons_to_the_end_and_back(string scene, int pageCount)
    {
        var app = TestContent.StartApp(data.Path);
        Walk.Open(app, scene);
        var pager = Pager(app);
        var pages = Pages(pager);
        Assert.Equal(pageCount, pages.Length);
        // The controller's buttons are the round buttons at the screen's edges.
        Assert.Same(app.Obj(Prev), Field(pager, "pre_btn"));
        Assert.Same(app.Obj(Next), Field(pager, "next_btn"));
        Assert.True(app.Obj(Next).Layout.CanvasRect.x > 1280 - 200 && app.Obj(Prev).Layout.CanvasRect.xMax < 200, $"{scene}: next and previous are not at the edges");

        AssertOnPage(app, scene, pages, 0);
        for (int page = 1; page < pages.Length; page++)
        {
            app.Press(Next);
            AssertOnPage(app, scene, pages, page);
        }
        for (int page = pages.Length - 2; page >= 0; page--)
        {
            app.Press(Prev);
            AssertOnPage(app, scene, pages, page);
        }
        Assert.Equal(scene, app.Scene);
        Assert.Empty(app.Engine.Log.Faults);
    }

    /// <summary>Everything the cards of each screen must say, over all its pages.</summary>
    public static TheoryData<string, string[]> Heard()
    {
        static string[] Clips(string folder, IEnumerable<string> names) => names.Select(n => $"audio/voice/{folder}/{n}.ogg").ToArray();
        static IEnumerable<string> Numbers(int from, int to) => Enumerable.Range(from, to - from + 1).Select(n => n.ToString());
        var letters = Enumerable.Range('a', 26).Select(c => ((char)c).ToString());
        var lines = from t in Enumerable.Range(1, 10) from n in Enumerable.Range(1, 10) select $"times_{t}_{n}";
        return new TheoryData<string, string[]>
        {
            { "L_E_Action_Words", Clips("words", "run walk swim dance sing read write eat drink sleep clap wave climb ride kick wash brush laugh cry think talk hug paint sit".Split(' ')) },
            { "L_E_Emotions", Clips("words", "happy sad angry scared surprised sleepy excited shy silly tired loving calm".Split(' ')) },
            { "L_E_Flash_Cards", Clips("phonics", letters) },
            // The shapes themselves; the things of each shape are heard besides.
            { "L_E_Shapes", Clips("words", "circle square triangle rectangle oval star heart diamond pentagon hexagon".Split(' ')) },
            { "L_E_Multiplication_Table", Clips("lines", lines) },
            { "L_E_Numbers_1to10", Clips("numbers", Numbers(1, 10)) },
            { "L_E_Numbers_11to20", Clips("numbers", Numbers(11, 20)) },
            { "L_E_Numbers_51to100", Clips("numbers", Numbers(51, 100)) },
            { "L_E_Number_Names_1to20", Clips("numbers", Numbers(1, 20)) },
        };
    }

    [Theory]
    [MemberData(nameof(Heard))]
    public void Every_card_says_what_it_shows_on_its_own_player_restarting_it(string scene, string[] mustHear)
    {
        var app = TestContent.StartApp(data.Path);
        Walk.Open(app, scene);
        var pages = Pages(Pager(app));
        var heard = new List<string>();
        for (int page = 0; page < pages.Length; page++)
        {
            if (page > 0) app.Press(Next);
            var cards = Tree(pages[page]).Where(o => o.GetComponent<Button>() is { Says: true }).ToList();
            Assert.True(cards.Count is >= 1 and <= 10, $"{scene} page {page + 1} holds {cards.Count} cards");
            foreach (var card in cards)
            {
                string expected = ClipFor(card, page);
                var player = card.GetComponent<SoundPlayer>();
                int version = player.PlayVersion, before = app.Engine.Audio.History.Count;
                app.Press(card.Path);
                var played = Assert.Single(app.Engine.Audio.History.Skip(before));
                Assert.Equal((card.Path, expected), (played.objectPath, played.clip));
                Assert.Equal(version + 1, player.PlayVersion);
                Assert.True(player.IsPlaying, $"{card.Path} is not heard");
                // A second quick tap starts the same word over on the same player, not a second voice.
                app.Press(card.Path);
                Assert.Equal(version + 2, player.PlayVersion);
                Assert.Equal(expected, player.Clip.Path);
                heard.Add(expected);
            }
        }
        Assert.Equal(heard.Count, heard.Distinct().Count());
        var missing = mustHear.Except(heard).ToList();
        Assert.True(missing.Count == 0, $"{scene}: never heard {string.Join(", ", missing)}");
        Assert.Empty(app.Engine.Log.Faults);
    }

    /// <summary>The lesson's own player: where the page viewers and the number names speak.</summary>
    static SoundPlayer Voice(HeadlessHost app) => app.Obj("Lesson").GetComponent<SoundPlayer>();

    /// <summary>What the last press made the lesson say: one clip, on its own player, started over.</summary>
    static void AssertSaid(HeadlessHost app, string clip, int playsBefore, int versionBefore, string what)
    {
        var said = app.Engine.Audio.History.Skip(playsBefore).ToList();
        Assert.True(said.Count == 1, $"{what}: heard {string.Join(", ", said.Select(p => p.clip))}");
        Assert.Equal(("Lesson", clip), (said[0].objectPath, said[0].clip));
        Assert.Equal(versionBefore + 1, Voice(app).PlayVersion);
        Assert.Equal(clip, Voice(app).Clip.Path);
        Assert.True(Voice(app).IsPlaying, what);
    }

    static string NumberClip(int n) => $"audio/voice/numbers/{n}.ogg";

    [Fact]
    public void Number_names_say_each_number_as_its_page_shows_and_the_two_buttons_say_it_again_or_spell_it()
    {
        var app = TestContent.StartApp(data.Path);
        Walk.Open(app, "L_E_Number_Names_1to20");
        var pages = Pages(Pager(app));
        // The first number is said as the screen opens, with no press.
        var opening = app.Engine.Audio.History.Where(p => p.scene == "L_E_Number_Names_1to20").ToList();
        Assert.Equal(("Lesson", NumberClip(1)), (Assert.Single(opening).objectPath, opening[0].clip));
        Assert.True(Voice(app).IsPlaying);

        (int plays, int version) Mark() => (app.Engine.Audio.History.Count, Voice(app).PlayVersion);
        void Replays(int n)
        {
            var word = app.Obj($"Pages/Page {n}/Number/Word").GetComponent<Text>().Value;
            foreach (var (button, clip) in new[] { ("Say Number", NumberClip(n)), ("Spell Word", $"audio/voice/spell/{word}.ogg"), ("Spell Word", $"audio/voice/spell/{word}.ogg") })
            {
                var (plays, version) = Mark();
                app.Press(button);
                AssertSaid(app, clip, plays, version, $"{button} on {n}");
                Assert.True(pages[n - 1].ActiveInHierarchy, $"{button} turned the page away from {n}");
            }
        }

        Replays(1);
        for (int n = 2; n <= pages.Length; n++)
        {
            // The word still being spelt is cut off by the next page's number.
            app.Press("Spell Word");
            var (plays, version) = Mark();
            app.Press(Next);
            AssertSaid(app, NumberClip(n), plays, version, $"forward to {n}");
            AssertOnPage(app, "L_E_Number_Names_1to20", pages, n - 1);
        }
        Assert.False(app.Shown(Next));
        Replays(20);
        for (int n = pages.Length - 1; n >= 1; n--)
        {
            app.Press("Say Number");
            var (plays, version) = Mark();
            app.Press(Prev);
            AssertSaid(app, NumberClip(n), plays, version, $"back to {n}");
            AssertOnPage(app, "L_E_Number_Names_1to20", pages, n - 1);
        }
        Assert.Empty(app.Engine.Log.Faults);
    }

    [Theory]
    [InlineData("L_E_Numbers_11to20")]
    [InlineData("L_E_Numbers_51to100")]
    public void A_number_grid_says_which_numbers_each_page_holds_as_the_page_shows(string scene)
    {
        var app = TestContent.StartApp(data.Path);
        Walk.Open(app, scene);
        var pages = Pages(Pager(app));
        // "numbers_51_60": the first and the last number the page shows.
        string PageClip(int page)
        {
            var shown = Tree(pages[page]).Where(o => o.GetComponent<Button>() != null).Select(o => int.Parse(o.Name)).ToList();
            Assert.Equal(Enumerable.Range(shown[0], 10), shown);
            return $"audio/voice/lines/numbers_{shown[0]}_{shown[^1]}.ogg";
        }
        Assert.Equal(("Lesson", PageClip(0)), app.Engine.Audio.History.Where(p => p.scene == scene).Select(p => (p.objectPath, p.clip)).Single());
        for (int page = 1; page < pages.Length; page++)
        {
            int plays = app.Engine.Audio.History.Count, version = Voice(app).PlayVersion;
            app.Press(Next);
            AssertSaid(app, PageClip(page), plays, version, $"{scene} page {page + 1}");
        }
        for (int page = pages.Length - 2; page >= 0; page--)
        {
            int plays = app.Engine.Audio.History.Count, version = Voice(app).PlayVersion;
            app.Press(Prev);
            AssertSaid(app, PageClip(page), plays, version, $"{scene} back to page {page + 1}");
        }
        Assert.Empty(app.Engine.Log.Faults);
    }

    static readonly Regex Sum = new(@"^(\d+) × (\d+)$");

    /// <summary>
    /// The clip a card must say, read from what it shows: a letter says its phonics clip; a line of a
    /// table ("2 × 3" over "= 6", the answer checked) says the line; a number says itself, with as
    /// many things under it as it counts; a picture says its word.
    /// </summary>
    static string ClipFor(SceneObject card, int page)
    {
        string TextOf(string child) => card.Children.FirstOrDefault(c => c.Name == child)?.GetComponent<Text>()?.Value;
        if (TextOf("Letter") is { } letter)
        {
            Assert.Matches("^[A-Z]$", letter);
            return $"audio/voice/phonics/{letter.ToLowerInvariant()}.ogg";
        }
        if (TextOf("Sum") is { } sum)
        {
            var m = Sum.Match(sum);
            Assert.True(m.Success, $"{card.Path} shows '{sum}'");
            int a = int.Parse(m.Groups[1].Value), b = int.Parse(m.Groups[2].Value);
            Assert.Equal($"= {a * b}", TextOf("Answer"));
            Assert.Equal(page + 1, a); // the table of the page
            // Every dot of the product, in a rows of b: so many dots, at a heights and b places across.
            var dots = card.Children.Single(c => c.Name == "Dots").Children;
            Assert.True(dots.Count == a * b, $"{card.Path}: {dots.Count} dots for {a} × {b}");
            Assert.Equal(a, dots.Select(d => MathF.Round(d.Layout.CanvasRect.y)).Distinct().Count());
            Assert.Equal(b, dots.Select(d => MathF.Round(d.Layout.CanvasRect.x)).Distinct().Count());
            return $"audio/voice/lines/times_{a}_{b}.ogg";
        }
        if ((TextOf("Number") ?? TextOf("Digits")) is { } number)
        {
            int n = int.Parse(number);
            // Things to count go with a number: on its card, or beside it on the page.
            var things = (card.Name == "Number" ? card.Parent : card).Children.FirstOrDefault(c => c.Name == "Things");
            if (things != null)
            {
                var counted = Tree(things).Skip(1).Where(o => o.ActiveInHierarchy && o.GetComponent<Image>() != null).ToList();
                Assert.True(counted.Count == n, $"{card.Path}: {counted.Count} things to count for {n}");
                Assert.Single(counted.Select(t => t.GetComponent<Image>().Source).Distinct());
            }
            // Or dots to count on the card: ten-frames up to twenty, bars of ten and ones above.
            if (card.Children.FirstOrDefault(c => c.Name == "Count") is { } count)
                Assert.True(Counted(count, n) == n, $"{card.Path}: {Counted(count, n)} dots to count for {n}");
            return $"audio/voice/numbers/{n}.ogg";
        }
        var picture = card.Children.FirstOrDefault(c => c.Name == "Picture")?.GetComponent<Image>()?.Source;
        Assert.True(picture != null, $"{card.Path} shows no letter, line, number or picture");
        var name = Path.GetFileNameWithoutExtension(picture);
        Assert.Equal($"images/pics/{name}.png", picture);
        return $"audio/voice/words/{name}.ogg";
    }

    static IEnumerable<SceneObject> Tree(SceneObject o) => o.Children.SelectMany(Tree).Prepend(o);

    /// <summary>
    /// The dots a number card gives to count, checked for their shape: two ten-frames of ten places
    /// each, filled in order, the first ten in the card's colour and the rest in another; or rods of
    /// ten dots, one for each ten, and the ones loose beside them. What is filled is counted.
    /// </summary>
    static int Counted(SceneObject count, int n)
    {
        static bool Filled(SceneObject dot) => dot.GetComponent<Image>().Colour.a > 0;
        var parts = count.Children;
        if (n <= 20)
        {
            Assert.Equal(new[] { "Tens", "Ones" }, parts.Select(p => p.Name));
            Assert.All(parts, f => Assert.Equal(10, f.Children.Count));
            // Filled in order: no empty place before a filled one.
            var places = parts.SelectMany(f => f.Children).Select(Filled).ToList();
            Assert.Equal(places.OrderByDescending(x => x), places);
            var colours = parts.Select(f => f.Children.Where(Filled).Select(d => d.GetComponent<Image>().Colour).Distinct().ToList()).ToList();
            if (n > 10) Assert.NotEqual(Assert.Single(colours[0]), Assert.Single(colours[1]));
            return places.Count(x => x);
        }
        var rods = parts.Where(p => p.Name.StartsWith("Ten ", StringComparison.Ordinal)).ToList();
        Assert.Equal(n / 10, rods.Count);
        Assert.All(rods, r => Assert.Equal(10, r.Children.Count));
        return rods.Sum(r => r.Children.Count) + parts.Single(p => p.Name == "Ones").Children.Count;
    }
}
