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
    public void The_ordering_card_is_shown_faded_and_a_press_on_it_opens_nothing()
    {
        var app = OpenPractice();
        var ordering = app.Obj($"{Choices}/Ordering");
        Assert.False(ordering.GetComponent<Button>().IsInteractable);
        app.Press($"{Choices}/Ordering");
        app.Step();
        Assert.True(app.Shown(Choices));
        Assert.False(app.Shown(Balloons) || app.Shown(Colours));
        Assert.Equal(new[] { "Home" }, app.Engine.Scenes.History);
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
        Assert.Equal(first, app.Obj(Wheel + "/Middle").GetComponent<Image>().Colour);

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
