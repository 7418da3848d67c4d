using System.Reflection;
using Lumikin.App.Lessons;
using Lumikin.App.Shell;
using Lumikin.Platform;
using Lumikin.Platform.Testing;
using Lumikin.Tests.Shell;

namespace Lumikin.Tests.Lessons;

/// <summary>
/// The EVS topic screens with their real content, one case per screen of the EVS lessons (read
/// from their folders): each paged through its own buttons from its first panel to its last and
/// back, checking on every page what the child sees and can press, and every card, title and
/// swatch of every page heard saying its own word.
/// </summary>
public class EvsScenesTests : IDisposable
{
    readonly TempDir data = new();
    public void Dispose() => data.Dispose();

    public enum Design { Indexed, Chained, Jump }

    /// <summary>The lesson controller each of the EVS screens carries, by the names the menus fix.</summary>
    static readonly Dictionary<string, Type> Controllers = new()
    {
        [SceneNames.OppositeWords] = typeof(oppsite_words),
        [SceneNames.ColourNames] = typeof(evs_colours),
        [SceneNames.LivingThings] = typeof(Living_Things),
        [SceneNames.NonLivingThings] = typeof(NonLiving_Things),
        [SceneNames.CommunityHelper] = typeof(Community_Helpers),
        [SceneNames.Transportation] = typeof(Transportation),
        [SceneNames.AnimalsHome] = typeof(Animal_Homes),
        [SceneNames.Seasons] = typeof(Seasons),
        [SceneNames.Festivals] = typeof(Festivals),
        [SceneNames.SenseOrgans] = typeof(senseorgans),
    };

    public static TheoryData<string> Scenes()
    {
        var rows = new TheoryData<string>();
        foreach (var s in TestContent.ScenesOfHub(Hubs.Evs)) rows.Add(s);
        return rows;
    }

    [Fact]
    public void Every_screen_the_table_names_is_a_screen_of_an_evs_lesson()
    {
        Assert.Empty(Controllers.Keys.Except(TestContent.ScenesOfHub(Hubs.Evs)));
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void A_screen_pages_through_its_own_buttons_to_its_last_panel_and_back_showing_one_panel_at_a_time(string scene)
    {
        var lesson = new Lesson(TestContent.StartApp(data.Path), scene);
        int n = lesson.Panels.Length;
        if (lesson.Capacity > 0) Assert.True(n == lesson.Capacity, $"{scene} has {n} panels; its controller shows {lesson.Capacity}");
        else Assert.True(n >= 2, $"{scene} has {n} panels");

        lesson.Check(0, "at the start");
        for (int i = 1; i < n; i++)
        {
            lesson.Forward(i - 1);
            lesson.Check(i, $"forward to {i}");
        }
        for (int i = n - 2; i >= 0; i--)
        {
            lesson.Back(i + 1);
            lesson.Check(i, $"back to {i}");
        }
    }

    [Fact]
    public void Every_colour_swatch_opens_its_own_panel_from_wherever_the_child_is_and_rings_itself()
    {
        var lesson = new Lesson(TestContent.StartApp(data.Path), SceneNames.ColourNames);
        var swatches = lesson.App.Obj("Swatches").Children;
        int n = lesson.Panels.Length;
        Assert.Equal(n, swatches.Count);

        // Last to first, then every other one from the far end, so that each jump starts from
        // another panel than its neighbour.
        var order = Enumerable.Range(0, n).Reverse()
            .Concat(Enumerable.Range(0, n).Where(k => k % 2 == 0))
            .Concat(Enumerable.Range(0, n).Where(k => k % 2 == 1).Reverse());
        foreach (var k in order)
        {
            lesson.App.Press(swatches[k].Path);
            lesson.Check(k, $"swatch {swatches[k].Name}");
            var ring = Assert.Single(lesson.App.Engine.AllObjects(), o => o.Name == "Ring" && o.ActiveInHierarchy);
            var at = ring.Layout.CanvasRect.Center;
            var swatch = swatches[k].Layout.CanvasRect.Center;
            Assert.True(Vector2Near(at, swatch), $"the ring of panel {k} is at {at}, its swatch at {swatch}");
        }

        // After a jump the arrows lead on from where the child is, even past the first two panels.
        lesson.App.Press(swatches[n / 2].Path);
        lesson.Forward(n / 2);
        lesson.Check(n / 2 + 1, "forward after a jump");
        lesson.Back(n / 2 + 1);
        lesson.Back(n / 2);
        lesson.Check(n / 2 - 1, "back after a jump");
        lesson.App.Press(swatches[1].Path);
        lesson.Back(1);
        lesson.Check(0, "back from the second panel reached by its swatch");
    }

    static bool Vector2Near(System.Numerics.Vector2 a, System.Numerics.Vector2 b) => System.Numerics.Vector2.Distance(a, b) < 0.5f;

    /// <summary>
    /// Every button of the screen that says a word, pressed twice: those of each page while it
    /// shows, then the screen's own outside the pages, such as the colour swatches.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_card_says_its_own_word_on_its_own_player_restarting_it_at_every_touch(string scene)
    {
        var lesson = new Lesson(TestContent.StartApp(data.Path), scene);
        int heard = 0;
        for (int page = 0; page < lesson.Panels.Length; page++)
        {
            if (page > 0) lesson.Forward(page - 1);
            foreach (var card in lesson.SayingButtons().Where(b => IsUnder(b, lesson.Panels[page])).ToList())
            {
                Says(lesson, card, page);
                heard++;
            }
        }
        foreach (var card in lesson.SayingButtons().Where(b => !lesson.Panels.Any(panel => IsUnder(b, panel))).ToList())
        {
            Says(lesson, card, page: -1);
            heard++;
        }
        Assert.True(heard > 0, $"{scene}: no card says a word");
    }

    /// <summary>
    /// What one card must do: play its own word on its own player, from the start at every touch,
    /// and show the word its clip says. <paramref name="page"/> is the page it is on, -1 for none.
    /// </summary>
    static void Says(Lesson lesson, SceneObject card, int page)
    {
        var path = card.Path;
        var player = card.GetComponent<SoundPlayer>();
        Assert.True(player != null, $"{path} has no sound player of its own");
        var (clip, written, _) = WordOf(card);
        int version = player.PlayVersion;
        for (int k = 1; k <= 2; k++)
        {
            lesson.App.Press(path);
            Assert.Equal(version + k, player.PlayVersion); // played again from the start, never piled up
            Assert.True(player.IsPlaying);
            var last = lesson.App.Engine.Audio.History[^1];
            Assert.Equal((path, clip, false), (last.objectPath, last.clip, last.oneShot));
        }
        // A card on a page leaves the page as it was (a swatch opens its colour's page instead).
        if (page >= 0) lesson.Check(page, $"after pressing {path}");

        // The word written on the card is the word its clip says.
        if (written != null)
        {
            var spoken = Voice.Value.GetValueOrDefault(Path.GetFileNameWithoutExtension(clip));
            Assert.True(string.Equals(written, spoken, StringComparison.OrdinalIgnoreCase),
                $"{path} shows \"{written}\" but says \"{spoken ?? "(no such clip)"}\"");
        }
    }

    /// <summary>
    /// The clip a saying button should play, from what it shows: the word of its picture
    /// (images/pics/X.png says audio/voice/words/X.ogg), or, with no picture, its written word in
    /// small letters; the word written on it, if any; and whether it shows a picture.
    /// </summary>
    static (string clip, string written, bool picture) WordOf(SceneObject button)
    {
        var inside = Tree(button).ToList();
        var written = inside.Select(o => o.GetComponent<Text>()?.Value).FirstOrDefault(t => !string.IsNullOrEmpty(t));
        var picture = inside.Select(o => o.GetComponent<Image>()?.Source).FirstOrDefault(s => s != null && s.StartsWith("images/pics/"));
        var name = picture != null ? Path.GetFileNameWithoutExtension(picture) : written?.ToLowerInvariant();
        Assert.True(name != null, $"{button.Path} shows neither a picture nor a word");
        return ($"audio/voice/words/{name}.ogg", written, picture != null);
    }

    /// <summary>What each clip of audio/voice/words says, from the voice lists in tools/voice.</summary>
    static readonly Lazy<Dictionary<string, string>> Voice = new(() =>
    {
        var lists = Path.Combine(TestContent.SourceRoot, "tools", "voice");
        var said = new Dictionary<string, string>();
        foreach (var file in Directory.GetFiles(lists, "*.txt"))
        {
            string folder = null;
            foreach (var line in File.ReadLines(file))
            {
                if (line.StartsWith("# output: ")) folder = line["# output: ".Length..].Trim();
                else if (folder == "words" && !line.StartsWith('#') && line.Contains('|'))
                    said[line[..line.IndexOf('|')]] = line[(line.IndexOf('|') + 1)..].Trim();
            }
        }
        return said;
    });

    static IEnumerable<SceneObject> Tree(SceneObject o) => o.Children.SelectMany(Tree).Prepend(o);

    static bool IsUnder(SceneObject o, SceneObject ancestor)
    {
        for (var p = o; p != null; p = p.Parent) if (p == ancestor) return true;
        return false;
    }

    /// <summary>One EVS screen opened in the app, with its panels as its controller holds them.</summary>
    sealed class Lesson
    {
        public HeadlessHost App { get; }
        public string Scene { get; }
        public Design Design { get; }
        public int Capacity { get; }
        public SceneObject[] Panels { get; }

        public Lesson(HeadlessHost app, string scene)
        {
            App = app;
            Scene = scene;
            Walk.Open(app, scene);
            // The screen's one lesson controller, of the class the menus name for it where they do.
            var controllers = app.Engine.AllObjects().SelectMany(o => o.Components).OfType<Controller>()
                .Where(c => c.GetType().Namespace == typeof(Seasons).Namespace).ToList();
            Assert.True(controllers.Count == 1, $"{scene} carries {controllers.Count} lesson controllers: {string.Join(", ", controllers.Select(c => c.GetType().Name))}");
            var type = controllers[0].GetType();
            if (Controllers.TryGetValue(scene, out var expected)) Assert.Equal(expected, type);
            (Design, Capacity) = DesignOf(type);
            Panels = PanelsOf(controllers[0]);
            // Every page the screen builds is one its controller pages through, in reading order.
            Assert.Equal(app.Obj("Pages").Children, Panels);
            Assert.Empty(app.Engine.Log.Faults);
        }

        /// <summary>
        /// How a pager class pages, and how many panels it can show (0: any number from 2 up): one
        /// holding its own forward and backward buttons pages an array of panels beside them; one
        /// that jumps to a panel by its number holds an array too; any other is a chain of named
        /// panels, one more than its forward handlers.
        /// </summary>
        static (Design, int) DesignOf(Type type)
        {
            const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public;
            if (type.GetField("next_btn", Members) != null) return (Design.Indexed, 0);
            if (type.GetMethod("menu_select", Members) != null) return (Design.Jump, 0);
            var forward = type.GetMethods(Members).Count(m => m.Name.StartsWith("right") && m.Name.EndsWith("_btn_select"));
            return (Design.Chained, forward + 1);
        }

        /// <summary>The panel array, or the separately named panel fields that are set, panel_1 first.</summary>
        static SceneObject[] PanelsOf(Controller c)
        {
            var fields = c.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            if (fields.FirstOrDefault(f => f.FieldType == typeof(SceneObject[])) is { } array)
                return (SceneObject[])array.GetValue(c);
            var named = fields.Where(f => f.FieldType == typeof(SceneObject) && f.Name.StartsWith("panel_"))
                .OrderBy(f => int.Parse(f.Name["panel_".Length..])).Select(f => (SceneObject)f.GetValue(c)).ToList();
            // The panels that are set come first, with no gap before an unset one.
            int set = named.TakeWhile(p => p != null).Count();
            Assert.True(named.Skip(set).All(p => p == null), $"{c.GetType().Name}: a panel field after an unset one is set");
            return named.Take(set).ToArray();
        }

        /// <summary>Presses the screen's forward button while panel <paramref name="from"/> shows.</summary>
        public void Forward(int from) => App.Press(Design == Design.Indexed ? "Next" : $"{Panels[from].Path}/Next");

        public void Back(int from) => App.Press(Design == Design.Indexed ? "Prev" : $"{Panels[from].Path}/Prev");

        public IEnumerable<SceneObject> SayingButtons() => App.Engine.AllObjects()
            .Where(o => o.ActiveInHierarchy && o.GetComponent<Button>() is { Says: true });

        /// <summary>What must hold while panel <paramref name="i"/> is meant to show.</summary>
        public void Check(int i, string when)
        {
            int n = Panels.Length;
            string at = $"{Scene}, {when}";
            var shown = Enumerable.Range(0, n).Where(k => Panels[k].ActiveInHierarchy).ToArray();
            Assert.True(shown.SequenceEqual(new[] { i }), $"{at}: panels shown [{string.Join(", ", shown)}], expected [{i}]");

            // Two to six picture cards a page: enough to compare, few enough to stay big.
            int cards = SayingButtons().Count(b => IsUnder(b, Panels[i]) && WordOf(b).picture);
            Assert.True(cards is >= 2 and <= 6, $"{at}: panel {i} holds {cards} picture cards");

            // The paging buttons that can be pressed: the previous one unless this is the first
            // panel, the next one unless it is the last. An indexed pager's two stand beside the
            // panels and it shows and hides them itself; every other pager's are the shown panel's own.
            // The button that opens the "find it" game stands beside every page.
            string own = Design == Design.Indexed ? "" : Panels[i].Path + "/";
            var expected = new[] { i > 0 ? own + "Prev" : null, i < n - 1 ? own + "Next" : null }
                .Where(p => p != null).OrderBy(p => p, StringComparer.Ordinal).ToList();
            var paging = App.Engine.AllObjects()
                .Where(o => o.ActiveInHierarchy && o.GetComponent<Button>() is { Says: false })
                .Select(o => o.Path).Where(p => !p.StartsWith("Frame/Title Bar/") && !p.StartsWith("Swatches/") && p != "Find It/Start")
                .OrderBy(p => p, StringComparer.Ordinal).ToList();
            Assert.True(expected.SequenceEqual(paging), $"{at}: paging buttons [{string.Join(", ", paging)}], expected [{string.Join(", ", expected)}]");

            var problems = LayoutCheck.Problems(App.Engine, $"{Scene} page {i + 1}");
            problems.AddRange(Crowded(App.Engine, $"{Scene} page {i + 1}"));
            Assert.Empty(problems);
            Assert.Empty(App.Engine.Log.Faults);
        }
    }

    /// <summary>Shown buttons, neither inside the other, that stand closer than the 24 units a small hand needs between them.</summary>
    static IEnumerable<string> Crowded(Lumikin.Platform.Engine engine, string state)
    {
        const float Apart = 24f;
        var buttons = engine.AllObjects().Where(o => o.ActiveInHierarchy && o.GetComponent<Button>() != null).ToList();
        for (int i = 0; i < buttons.Count; i++)
            for (int j = i + 1; j < buttons.Count; j++)
            {
                if (IsUnder(buttons[i], buttons[j]) || IsUnder(buttons[j], buttons[i])) continue;
                RectF a = buttons[i].Layout.CanvasRect, b = buttons[j].Layout.CanvasRect;
                float gap = Math.Max(Math.Max(a.x - b.xMax, b.x - a.xMax), Math.Max(a.y - b.yMax, b.y - a.yMax));
                if (gap < Apart - 0.01f) yield return $"{state}: '{buttons[i].Path}' and '{buttons[j].Path}' are {gap} apart";
            }
    }
}
