using System.Globalization;
using System.Numerics;
using Lumikin.App.Practice;
using Lumikin.Platform;
using Lumikin.Platform.Testing;
using Lumikin.Tests.Shell;

namespace Lumikin.Tests.Practice;

/// <summary>
/// The Practice panel of the real Home screen, walked as a child does: its choices, the balloon
/// sky and the colouring picture, each with the shared layout check, and back again.
/// </summary>
public class PracticePanelTests : IDisposable
{
    readonly TempDir data = new();
    public void Dispose() => data.Dispose();

    const string Panel = "Practice Panel", Choices = Panel + "/Choices", Balloons = Panel + "/Balloons", Colours = Panel + "/Colours";
    const string Wheel = Colours + "/Wheel", Picture = Colours + "/Picture";

    HeadlessHost OpenPractice()
    {
        var app = TestContent.StartApp(data.Path);
        Walk.Route(app, "Home Panel/Practice");
        Assert.True(app.Shown(Choices));
        return app;
    }

    static void LayoutIsSound(HeadlessHost app, string state)
    {
        Assert.Empty(LayoutCheck.Problems(app.Engine, state));
        // The check looks at buttons; the shade toggles are pressed too.
        foreach (var t in app.Engine.AllObjects().Where(o => o.ActiveInHierarchy && o.GetComponent<Toggle>() != null))
        {
            var r = t.Layout.CanvasRect;
            Assert.True(r.width >= LayoutCheck.Smallest && r.height >= LayoutCheck.Smallest, $"{state}: {t.Path} is {r.width}x{r.height}");
            Assert.Same(t, app.Engine.HitTest(t.Layout.ScreenRect.Center));
        }
    }

    [Fact]
    public void Each_choice_opens_its_activity_in_place_of_the_choices_and_back_returns_to_them()
    {
        var app = OpenPractice();
        LayoutIsSound(app, "practice choices");
        foreach (var (choice, activity) in new[] { ("Balloons", Balloons), ("Colours", Colours) })
        {
            app.Press($"{Choices}/{choice}");
            app.Step();
            Assert.True(app.Shown(activity));
            Assert.False(app.Shown(Choices));
            Assert.True(app.Shown(Panel + "/Home") && app.Shown(Panel + "/Practice Title"));
            LayoutIsSound(app, activity);
            app.Press(activity + "/Back");
            Assert.True(app.Shown(Choices));
            Assert.False(app.Shown(activity));
        }
        app.Press(Panel + "/Home");
        Assert.True(app.Shown("Home Panel"));
        Assert.Equal(new[] { "Home" }, app.Engine.Scenes.History);
        Assert.Empty(app.Engine.Log.Faults);
    }

    [Fact]
    public void Left_from_inside_an_activity_the_panel_opens_again_on_its_choices()
    {
        var app = OpenPractice();
        app.Press($"{Choices}/Colours");
        app.Press(Panel + "/Home");
        app.Press("Home Panel/Practice");
        Assert.True(app.Shown(Choices));
        Assert.False(app.Shown(Colours));
    }

    [Fact]
    public void The_faded_ordering_card_opens_nothing_but_shows_and_says_where_the_game_is()
    {
        var app = OpenPractice();
        var ordering = app.Obj($"{Choices}/Ordering");
        const string Hint = Choices + "/Ordering Hint";
        Assert.False(ordering.GetComponent<Button>().IsInteractable);
        Assert.False(app.Shown(Hint));
        for (int press = 1; press <= 2; press++)
        {
            int n = app.Engine.Audio.History.Count;
            app.Press($"{Choices}/Ordering");
            app.Step();
            Assert.True(app.Shown(Choices));
            Assert.False(app.Shown(Balloons) || app.Shown(Colours));
            Assert.Equal(new[] { "Home" }, app.Engine.Scenes.History);
            // Said from the beginning at every touch, on the card's own voice, and shown.
            var said = Assert.Single(app.Engine.Audio.History.Skip(n), p => !p.oneShot);
            Assert.Equal(("audio/voice/lines/ordering_where.ogg", ordering.Path), (said.clip, said.objectPath));
            Assert.True(ordering.GetComponent<SoundPlayer>().Voice);
            Assert.True(app.Shown(Hint));
        }
        // The hint shows the way in pictures, Learn, Maths, Up or Down, with their words.
        var steps = app.Obj(Hint).Children;
        Assert.Equal(new[] { "Learn", "Maths", "Up", "Down" }, steps.Select(c => app.Obj(c.Path + "/Label").GetComponent<Text>().Value));
        Assert.Equal(new[] { "home_learning", "hub_maths", "topic_ascending", "topic_descending" },
            steps.Select(c => Path.GetFileNameWithoutExtension(app.Obj(c.Path + "/Picture").GetComponent<Image>().Source)));
        // ... which are where the game is: Learn opens the hubs, the Maths hub lists the two order lessons.
        Assert.Equal("Learn", app.Obj("Home Panel/Learning/Label").GetComponent<Text>().Value);
        LayoutIsSound(app, "the ordering hint");
        // Left and come back to, the choices start without it.
        app.Press($"{Choices}/Balloons");
        app.Press(Balloons + "/Back");
        Assert.False(app.Shown(Hint));
        Assert.Empty(app.Engine.Log.Faults);
    }

    static List<SceneObject> BalloonObjects(HeadlessHost app) =>
        app.Obj(Balloons + "/Sky").Children.ToList();

    [Fact]
    public void Balloons_start_across_the_screen_a_few_in_view_the_rest_below_and_pass_under_home_back_and_the_title()
    {
        var app = OpenPractice();
        app.Press($"{Choices}/Balloons");
        var balloons = BalloonObjects(app);
        var records = ContentData.ReadList(TestContent.AppContentRoot, "balloons");
        Assert.Equal(records.Count, balloons.Count);
        Assert.True(balloons.Count >= 6);
        // Something to catch at once, low in the sky, and more to come from below the bottom edge.
        Assert.Contains(balloons, b => b.Layout.CanvasRect.y > 0);
        Assert.All(balloons, b => Assert.True(b.Layout.CanvasRect.yMax < 520, $"{b.Path} starts high in the sky"));
        Assert.True(balloons.Count(b => b.Layout.CanvasRect.yMax < 0) >= balloons.Count / 2, "too few come up from below");
        Assert.True(balloons.Select(b => b.Layout.CanvasRect.y).Distinct().Count() > balloons.Count / 2, "the heights are not staggered");
        Assert.InRange(balloons.Min(b => b.Layout.CanvasPivot.X), 0, 300);
        Assert.InRange(balloons.Max(b => b.Layout.CanvasPivot.X), 980, 1280);

        // A balloon floated up right under home or back: they stay on top and pressable.
        foreach (var over in new[] { Panel + "/Home", Balloons + "/Back" })
        {
            var b = balloons[0];
            b.Position = new Vector3(app.CentreOf(over), 0);
            LayoutIsSound(app, "a balloon under " + over);
            Assert.NotSame(b, app.Engine.HitTest(app.CentreOf(over)));
        }
        // The title takes no touches, so a balloon behind it can still be caught; it is drawn over them.
        var order = app.Obj(Panel).Children.ToList();
        Assert.True(order.IndexOf(app.Obj(Panel + "/Practice Title")) > order.IndexOf(app.Obj(Balloons)));
        app.Press(Balloons + "/Back");
        Assert.True(app.Shown(Choices));
    }

    [Fact]
    public void A_balloon_caught_comes_in_front_of_the_others_while_they_keep_their_places()
    {
        var app = OpenPractice();
        app.Press($"{Choices}/Balloons");
        var balloons = BalloonObjects(app);
        var (first, second) = (balloons[0], balloons[1]);
        foreach (var other in balloons.Skip(2)) other.Position = new Vector3(other.Position.X, -400, 0);
        // The second balloon, drawn above the first, over its right half.
        first.Position = new Vector3(400, 300, 0);
        second.Position = new Vector3(460, 300, 0);
        var sky = app.Obj(Balloons + "/Sky");
        Assert.True(sky.Children.ToList().IndexOf(first) < sky.Children.ToList().IndexOf(second));

        app.Engine.Input.PointerDown(new Vector2(360, 300));   // on the first, clear of the second
        app.Step();
        Assert.Same(first, sky.Children[^1]);
        app.Engine.Input.PointerMove(new Vector2(700, 400));
        app.Step();
        Assert.Same(first, app.Engine.HitTest(new Vector2(700, 400)));
        app.Engine.Input.PointerUp(new Vector2(700, 400));
        app.Step();
        Assert.Equal(new Vector2(400, 300 + 20f / 60), new Vector2(first.Position.X, MathF.Round(first.Position.Y, 3)), new ToleranceComparer());
        Assert.Equal(balloons.Count, sky.Children.Count);
    }

    [Fact]
    public void A_caught_balloon_makes_a_happy_sound_and_a_touch_of_the_sky_makes_none()
    {
        var app = OpenPractice();
        app.Press($"{Choices}/Balloons");
        var balloons = BalloonObjects(app);
        foreach (var other in balloons.Skip(1)) other.Position = new Vector3(other.Position.X, -400, 0);
        var balloon = balloons[0];
        balloon.Position = new Vector3(400, 300, 0);
        int n = app.Engine.Audio.History.Count;
        // However short the touch: down and up within one frame.
        app.Tap(new Vector2(400, 300));
        var played = Assert.Single(app.Engine.Audio.History.Skip(n));
        Assert.Equal(("audio/sfx/catch.ogg", true, balloon.Path), (played.clip, played.oneShot, played.objectPath));
        n = app.Engine.Audio.History.Count;
        app.Tap(new Vector2(1000, 300));
        Assert.Equal(n, app.Engine.Audio.History.Count);
    }

    /// <summary>The buttons along the top while the balloons are open: the Play panel's home, the balloons' back, the top bar's.</summary>
    static List<SceneObject> TopRow(HeadlessHost app) => app.Engine.AllObjects()
        .Where(o => o.ActiveInHierarchy && o.GetComponent<Button>() != null && o.Layout.CanvasRect.yMax > 600)
        .ToList();

    [Fact]
    public void Rising_balloons_pass_behind_the_clouds_so_no_touch_near_a_button_of_the_top_row_ever_finds_a_balloon()
    {
        var app = OpenPractice();
        app.Press($"{Choices}/Balloons");
        var top = TopRow(app);
        Assert.Superset(new[] { "Top Bar/Share", "Top Bar/Rate", "Top Bar/Other Apps", Panel + "/Home", Balloons + "/Back" }.ToHashSet(),
            top.Select(b => b.Path).ToHashSet());
        // The clouds lie over the sky and under the buttons.
        var clouds = app.Obj(Balloons + "/Clouds");
        var inBalloons = app.Obj(Balloons).Children.ToList();
        Assert.True(inBalloons.IndexOf(clouds) > inBalloons.IndexOf(app.Obj(Balloons + "/Sky")));
        // A finger's width round every button of the top row (40 units): never a balloon, as they rise for a minute.
        const float Finger = 40;
        var near = new List<Vector2>();
        foreach (var b in top)
        {
            var r = b.Layout.ScreenRect;
            for (float x = r.x - Finger; x <= r.xMax + Finger; x += 10)
                for (float y = r.y - Finger; y <= r.yMax + Finger; y += 10)
                    if (x >= 0 && x < 1280 && y >= 0 && y < 720) near.Add(new Vector2(x, y));
        }
        var balloons = BalloonObjects(app);
        bool IsBalloon(SceneObject hit) { for (var o = hit; o != null; o = o.Parent) if (balloons.Contains(o)) return true; return false; }
        int seen = 0;
        for (int t = 0; t < 60 * 60; t += 10)
        {
            app.Step(10);
            seen += balloons.Count(b => b.Layout.CanvasRect.yMax > clouds.Layout.CanvasRect.y);
            var caught = near.Where(p => IsBalloon(app.Engine.HitTest(p))).ToList();
            Assert.True(caught.Count == 0, $"at {t / 60f:0.0} s a touch at {caught.FirstOrDefault()} finds a balloon");
        }
        Assert.True(seen > 0, "no balloon ever rose as far as the clouds");
        LayoutIsSound(app, "balloons behind the clouds");
    }

    sealed class ToleranceComparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 0.01f;
        public int GetHashCode(Vector2 v) => 0;
    }

    [Fact]
    public void Once_the_last_balloon_has_floated_out_over_the_top_the_whole_set_comes_back_from_below_in_its_stagger()
    {
        var app = OpenPractice();
        app.FrameSeconds = 0.1f;
        app.Press($"{Choices}/Balloons");
        var balloons = BalloonObjects(app);
        var records = ContentData.ReadList(TestContent.AppContentRoot, "balloons");
        var places = records.Select(r => new Vector2(float.Parse(r["x"], CultureInfo.InvariantCulture), float.Parse(r["y"], CultureInfo.InvariantCulture))).ToList();
        bool Gone(SceneObject b) => b.Layout.CanvasRect.y >= 720;
        // Some start in view; the set comes back moved down just so far that the highest is below the edge.
        float drop = Math.Max(0, balloons.Max(b => b.Layout.CanvasRect.yMax));
        Assert.Contains(balloons, b => b.Layout.CanvasRect.y > 0);

        bool restarted = false;
        for (int frame = 0; frame < 2000 && !restarted; frame++)
        {
            bool allGone = balloons.All(Gone);
            var first = balloons[0].Layout.CanvasPivot.Y;
            app.Step();
            if (balloons[0].Layout.CanvasPivot.Y < first)
            {
                restarted = true;
                Assert.True(allGone, "the set started again while a balloon was still in view");
            }
        }
        Assert.True(restarted, "the sky stayed empty");
        // Each back in its place moved down by the drop, all below the bottom edge, risen by the one frame that followed.
        for (int i = 0; i < balloons.Count; i++)
        {
            var at = balloons[i].Layout.CanvasPivot;
            Assert.Equal(places[i].X, at.X, 2);
            Assert.Equal(places[i].Y - drop + 20 * app.FrameSeconds, at.Y, 2);
            Assert.True(balloons[i].Layout.CanvasRect.yMax <= 20 * app.FrameSeconds + 0.01f, $"balloon {i} came back in view");
        }
    }

    /// <summary>Turns the real wheel by dragging round its middle, clockwise by the degrees given.</summary>
    static void TurnWheel(HeadlessHost app, float degrees)
    {
        var c = app.Obj(Wheel).Layout.PivotScreen;
        Vector2 At(float a) => c + 150 * new Vector2(MathF.Cos(a * MathF.PI / 180), MathF.Sin(a * MathF.PI / 180));
        app.Engine.Input.PointerDown(At(90));
        app.Step();
        int steps = (int)MathF.Ceiling(degrees / 10);
        for (int i = 1; i <= steps; i++)
        {
            app.Engine.Input.PointerMove(At(90 - degrees * i / steps));
            app.Step();
        }
        app.Step(60);                         // held still: the spin it would carry dies away
        app.Engine.Input.PointerUp(At(90 - degrees));
        app.Step(120);
    }

    [Fact]
    public void The_picked_colour_fills_the_part_of_the_picture_tapped_next_and_a_shade_changes_what_follows()
    {
        var app = OpenPractice();
        app.Press($"{Choices}/Colours");
        app.Step();
        var wheel = app.Obj(Wheel).GetComponent<ColorPaletteController>();
        var picture = app.Obj(Picture).GetComponent<paint_picture>();
        Colour Face(string part) => app.Obj($"{Picture}/{part}").GetComponent<Image>().Colour;
        Assert.All(picture.regions, r => Assert.Equal(Colour.White, r.Colour));

        TurnWheel(app, 95);
        var first = wheel.SelectedColor;
        Assert.NotEqual(Colour.White, first);
        app.Press($"{Picture}/Sun");
        Assert.Equal(first, Face("Sun"));
        // The middle shows it as the screen draws it (a drag's tiny shade changes, far below a
        // step of the screen's colours, move the middle but are no new pick).
        Assert.Equal(first.ToBytes(), app.Obj(Wheel + "/Middle").GetComponent<Image>().Colour.ToBytes());

        app.Press($"{Colours}/Shades/Dark");
        var dark = wheel.SelectedColor;
        Assert.True(dark.r + dark.g + dark.b < first.r + first.g + first.b, $"{dark} is not darker than {first}");
        app.Press($"{Picture}/Wall");
        app.Press($"{Picture}/Wall/Roof");
        Assert.Equal(dark, Face("Wall/Face"));
        Assert.Equal(dark, Face("Wall/Roof/Tiles"));
        Assert.Equal(first, Face("Sun"));
        Assert.Equal(Colour.White, Face("Wall/Door"));
        Assert.Empty(app.Engine.Log.Faults);
    }

    static readonly string[] Names = { "red", "orange", "yellow", "lime_green", "green", "turquoise", "sky_blue", "blue", "violet", "purple", "pink" };

    /// <summary>The colour clips said since the n-th play.</summary>
    static List<string> NamesSaid(HeadlessHost app, int n) => app.Engine.Audio.History.Skip(n)
        .Where(p => p.clip != null && p.clip.StartsWith("audio/voice/colours/", StringComparison.Ordinal))
        .Select(p => Path.GetFileNameWithoutExtension(p.clip)).ToList();

    static void StepUntilAtRest(HeadlessHost app, ColorPaletteController wheel)
    {
        for (int i = 0; i < 60 * 30 && !wheel.AtRest; i++) app.Step();
        Assert.True(wheel.AtRest, "the wheel never came to rest");
    }

    /// <summary>Taps the real wheel in the direction given (degrees counter-clockwise from the x-axis), 130 from its middle.</summary>
    static void TapWheel(HeadlessHost app, float degrees)
    {
        var c = app.Obj(Wheel).Layout.PivotScreen;
        app.Tap(c + 130 * new Vector2(MathF.Cos(degrees * MathF.PI / 180), MathF.Sin(degrees * MathF.PI / 180)));
    }

    [Fact]
    public void Each_segment_tapped_comes_under_the_marker_and_its_colour_is_named_once_at_rest_in_the_shade_chosen()
    {
        var app = OpenPractice();
        app.Press($"{Choices}/Colours");
        var wheel = app.Obj(Wheel).GetComponent<ColorPaletteController>();
        int n = app.Engine.Audio.History.Count;
        app.Step(120);
        Assert.Empty(NamesSaid(app, n));      // the colour it opens with is not said

        // Round the wheel one segment at a time, each the one just right of the marker (at the top).
        var named = new List<string>();
        for (int k = 0; k < 12; k++)
        {
            n = app.Engine.Audio.History.Count;
            TapWheel(app, 90 - 30);
            StepUntilAtRest(app, wheel);
            app.Step();
            var said = Assert.Single(NamesSaid(app, n));
            named.Add(said);
            Assert.Equal(wheel.Segment == 11 ? "grey" : Names[wheel.Segment], said);
        }
        Assert.Equal(Names.Append("grey").Order(), named.Order());
        // The names fit the hues: red at 0, yellow near 60°, green near 120°, blue near 240°, pink past 300°.
        foreach (var (name, lo, hi) in new[] { ("red", 0, 0), ("yellow", 50, 70), ("green", 110, 140), ("blue", 220, 245), ("pink", 310, 340) })
        {
            int k = Array.IndexOf(Names, name);
            Assert.InRange(k * 360 / 11, lo, hi);
        }

        // A shade chosen at rest names the colour in that shade; picking the same again says nothing.
        var plain = Names[wheel.Segment == 11 ? 0 : wheel.Segment];
        foreach (var (shade, prefix) in new[] { ("Dark", "dark_"), ("Pale", "light_"), ("Full", "") })
        {
            if (wheel.Segment == 11) break;
            n = app.Engine.Audio.History.Count;
            app.Press($"{Colours}/Shades/{shade}");
            app.Step();
            Assert.Equal(new[] { prefix + plain }, NamesSaid(app, n));
        }
        Assert.Empty(app.Engine.Log.Faults);
    }

    [Fact]
    public void A_spin_names_nothing_on_its_way_and_the_colour_it_stops_on_once()
    {
        var app = OpenPractice();
        app.Press($"{Choices}/Colours");
        var wheel = app.Obj(Wheel).GetComponent<ColorPaletteController>();
        var c = wheel.Owner.Layout.PivotScreen;
        Vector2 At(float a) => c + 150 * new Vector2(MathF.Cos(a * MathF.PI / 180), MathF.Sin(a * MathF.PI / 180));
        int n = app.Engine.Audio.History.Count;
        app.Engine.Input.PointerDown(At(90));
        app.Step();
        for (int i = 1; i <= 20; i++) { app.Engine.Input.PointerMove(At(90 - 9 * i)); app.Step(); }
        app.Engine.Input.PointerUp(At(-90));
        app.Step();
        var colours = new HashSet<int>();
        while (!wheel.AtRest)
        {
            Assert.Empty(NamesSaid(app, n));
            colours.Add(wheel.Segment);
            app.Step();
        }
        Assert.True(colours.Count > 3, "the spin passed too few colours to tell");
        app.Step();
        var said = Assert.Single(NamesSaid(app, n));
        Assert.Equal(wheel.Segment == 11 ? "grey" : Names[wheel.Segment], said);
    }

    [Theory]
    [InlineData("Dark")]
    [InlineData("Pale")]
    public void A_shade_chosen_stays_chosen_when_the_wheel_is_turned_afterwards(string shade)
    {
        var app = OpenPractice();
        app.Press($"{Choices}/Colours");
        var wheel = app.Obj(Wheel).GetComponent<ColorPaletteController>();
        app.Press($"{Colours}/Shades/{shade}");
        var chosen = (wheel.Saturation, wheel.Value);
        Assert.NotEqual((1f, 1f), chosen);
        TurnWheel(app, 95);
        Assert.Equal(chosen.Saturation, wheel.Saturation, 3);
        Assert.Equal(chosen.Value, wheel.Value, 3);
        // And the brush paints in it.
        app.Press($"{Picture}/Sun");
        var sun = app.Obj($"{Picture}/Sun").GetComponent<Image>().Colour;
        Assert.Equal(wheel.SelectedColor.ToBytes(), sun.ToBytes());
        Assert.Equal(Colour.HSVToRGB(wheel.Segment / 11f, chosen.Saturation, chosen.Value).ToBytes(), sun.ToBytes());
    }

    [Fact]
    public void Every_part_of_the_picture_takes_the_colour_when_tapped_and_only_that_part()
    {
        var app = OpenPractice();
        app.Press($"{Choices}/Colours");
        app.Step();
        var picture = app.Obj(Picture).GetComponent<paint_picture>();
        var parts = app.Obj(Picture).GetComponentsInTree<Button>().Select(b => b.Owner).ToList();
        Assert.Equal(picture.regions.Length, parts.Count);
        var brush = app.Obj(Wheel).GetComponent<ColorPaletteController>().SelectedColor;
        foreach (var part in parts)
        {
            var before = picture.regions.Select(r => r.Colour).ToArray();
            app.Press(part.Path);
            var changed = picture.regions.Where((r, i) => r.Colour != before[i]).ToList();
            Assert.True(changed.Count == 1, $"a tap on {part.Path} painted {changed.Count} parts");
            Assert.Equal(brush, changed[0].Colour);
            Assert.True(changed[0].Owner == part || changed[0].Owner.Parent == part, $"a tap on {part.Path} painted {changed[0].Owner.Path}");
        }
    }
}

static class TreeSearch
{
    public static IEnumerable<T> GetComponentsInTree<T>(this SceneObject o) where T : class =>
        o.GetComponents<T>().Concat(o.Children.SelectMany(c => c.GetComponentsInTree<T>()));
}
