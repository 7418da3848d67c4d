using Lumikin.Desktop.Tests.Support;
using Lumikin.Platform;

namespace Lumikin.Desktop.Tests;

/// <summary>
/// The Practice panel of the real app in its window, worked with the real X pointer: a balloon
/// caught, dragged across the sky and let go goes back to where the drag began; the colour wheel
/// flicked spins, stops at a press, shows the picked colour in its middle and under its marker,
/// and a tap paints a part of the picture with it.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PracticeWindowTests : IDisposable
{
    static readonly TimeSpan Startup = TimeSpan.FromSeconds(60), Seen = TimeSpan.FromSeconds(20);
    readonly TempDir dir = new();
    readonly SceneLayout home = new();
    readonly Xunit.Abstractions.ITestOutputHelper output;
    public PracticeWindowTests(Xunit.Abstractions.ITestOutputHelper output) { this.output = output; }

    public void Dispose()
    {
        home.Dispose();
        dir.Dispose();
    }

    (AppRun app, string shot, string window) Start()
    {
        var shot = dir.File("live.png");
        var app = AppRun.Start(new[] { "--data-dir", dir.File("data"), "--frames", "36000", "--screenshot", shot, "--screenshot-every", "2" });
        var play = home.PointIn("Home Panel/Practice", 0.08f, 0.5f);
        var colour = home.ImageColour("Home Panel/Practice");
        Pixels.WaitFor(shot, png => Pixels.Near(png[play.x, play.y], colour), Startup, app, "the Home screen");
        return (app, shot, X11.FindWindow(app.Id, Startup));
    }

    /// <summary>Presses a button as a finger does, held until it looks pressed, then lets go and waits for what it opens.</summary>
    void Open(string window, string shot, AppRun app, string button, string opens)
    {
        var face = home.PointIn(button, 0.08f, 0.5f);
        var colour = home.ImageColour(button);
        var at = home.Centre(button);
        X11.Click(window, at.x, at.y, () => Pixels.WaitFor(shot, png => Pixels.PressedLook(png[face.x, face.y], colour), Seen, app, $"the pressed look of {button}"));
        home.Host.Press(button);
        home.Host.Step();
        var shown = home.PointIn(opens, 0.08f, 0.5f);
        Assert.Equal(opens, home.TopDrawnAt(shown));
        var opened = home.ImageColour(opens);
        Pixels.WaitFor(shot, png => Pixels.Near(png[shown.x, shown.y], opened), Seen, app, opens);
    }

    /// <summary>The rows of a column where the colour shows, top and bottom; (-1, -1) if nowhere.</summary>
    static (int top, int bottom) Run(Png png, int x, (byte r, byte g, byte b) colour)
    {
        int top = -1, bottom = -1;
        for (int y = 0; y < png.Height; y++)
            if (Pixels.Near(png[x, y], colour, 6)) { if (top < 0) top = y; bottom = y; }
        return (top, bottom);
    }

    [WindowFact]
    public void A_balloon_dragged_with_the_real_pointer_follows_it_and_let_go_returns_to_where_the_drag_began()
    {
        var (app, shot, window) = Start();
        using var _ = app;
        Open(window, shot, app, "Home Panel/Practice", "Practice Panel/Choices/Balloons");
        Open(window, shot, app, "Practice Panel/Choices/Balloons", "Practice Panel/Balloons/Back");

        // The first balloon rises from below the grass in its own column; no other balloon of its
        // colour is near that column. Caught once its body is wholly in view.
        const string balloon = "Practice Panel/Balloons/Sky/Balloon 1";
        var coral = home.ImageColour(balloon);
        int x = home.Centre(balloon).x;
        int bodyHeight = (int)home.Host.Obj(balloon).Layout.Height;
        var png = Pixels.WaitFor(shot, p => Run(p, x, coral) is var r && r.top >= 0 && r.top < 700 - bodyHeight - 20, TimeSpan.FromSeconds(60), app, "the first balloon in view");
        var (top, _) = Run(png, x, coral);
        var grab = (x, y: top + bodyHeight / 2);

        X11.Press(window, grab.x, grab.y);
        var to = (x: 640, y: 380);
        try
        {
            for (int i = 1; i <= 10; i++) X11.MoveTo(window, grab.x + (to.x - grab.x) * i / 10, grab.y + (to.y - grab.y) * i / 10);
            // Under the finger, wherever it was caught: its middle is where the pointer is.
            Pixels.WaitFor(shot, p => Pixels.Near(p[to.x, to.y], coral, 6) && !Pixels.Near(p[grab.x, grab.y], coral, 6),
                Seen, app, "the balloon under the pointer, away from where it was caught");
        }
        finally { X11.Release(); }

        // Let go: back where the drag began (where it stood, held), and no longer under the pointer.
        Pixels.WaitFor(shot, p => Pixels.Near(p[grab.x, grab.y], coral, 6) && !Pixels.Near(p[to.x, to.y], coral, 6),
            Seen, app, "the balloon back where the drag began");
        Assert.False(app.HasExited, app.Output);
    }

    [WindowFact]
    public void The_wheel_flicked_spins_stops_at_a_press_shows_its_pick_under_the_marker_and_paints_the_part_tapped()
    {
        var (app, shot, window) = Start();
        using var _ = app;
        Open(window, shot, app, "Home Panel/Practice", "Practice Panel/Choices/Colours");
        Open(window, shot, app, "Practice Panel/Choices/Colours", "Practice Panel/Colours/Back");

        const string wheel = "Practice Panel/Colours/Wheel";
        var middle = home.Centre(wheel + "/Middle");
        var marker = home.Centre(wheel + "/Marker");
        var centre = home.Centre(wheel);
        int markerRadius = centre.y - marker.y;
        Assert.Equal(centre.x, marker.x);     // the marker stands straight above the middle

        // The picked colour is in the middle; under the marker (within a few pixels along the
        // rim, for a marker that has stopped on a seam) the segment shows the same.
        bool Agree(Png p) => Enumerable.Range(-4, 9).Any(d => Pixels.Near(p[marker.x + d, marker.y], Rgb(p[middle.x, middle.y]), 3));
        var first = Pixels.WaitFor(shot, p => !Pixels.Near(p[middle.x, middle.y], (255, 255, 255)) && Agree(p), Seen, app, "the wheel with its pick");
        var picked = Rgb(first[middle.x, middle.y]);

        // A flick: down on the right of the wheel, quickly round and up while still moving.
        (int, int) On(float degrees) => (centre.x + (int)(markerRadius * MathF.Cos(degrees * MathF.PI / 180)), centre.y - (int)(markerRadius * MathF.Sin(degrees * MathF.PI / 180)));
        var (sx, sy) = On(0);
        X11.Press(window, sx, sy);
        try { for (int a = -15; a >= -150; a -= 15) { var (px, py) = On(a); X11.MoveTo(window, px, py); } }
        finally { X11.Release(); }
        Pixels.WaitFor(shot, p => !Pixels.Near(p[middle.x, middle.y], picked), Seen, app, "the wheel turned on to another colour");

        // A press on the wheel stops it where it is: while held, the pictures stand still.
        var (tx, ty) = On(200);
        X11.Press(window, tx, ty);
        Png last = null;
        try
        {
            Pixels.EveryFresh(shot, 6, p => { last = p; return Agree(p); }, Seen, app, "the pick under the marker");
            Pixels.EveryFresh(shot, 6, p => Pixels.Near(p[middle.x, middle.y], Rgb(last[middle.x, middle.y]), 0), Seen, app, "the wheel standing still");
        }
        finally { X11.Release(); }
        // Let go, the tap brings the segment pressed round under the marker, where it rests.
        last = AtRest(shot, app, marker, middle);
        Assert.True(Agree(last), "the pick is not under the marker at rest");
        var brush = Rgb(last[middle.x, middle.y]);

        // A tap on the sun paints it with the picked colour.
        const string sun = "Practice Panel/Colours/Picture/Sun";
        var face = home.Centre(sun);
        X11.Click(window, face.x, face.y, () => Pixels.WaitFor(shot, p => Pixels.PressedLook(p[face.x, face.y], (255, 255, 255)), Seen, app, "the sun pressed"));
        Pixels.WaitFor(shot, p => Pixels.Near(p[face.x, face.y], brush, 3), Seen, app, "the sun painted with the picked colour");
        Assert.False(app.HasExited, app.Output);
    }

    static (byte r, byte g, byte b) Rgb((byte r, byte g, byte b, byte a) p) => (p.r, p.g, p.b);

    /// <summary>Waits until six fresh pictures in a row show the same under the marker and in the middle, and gives the last.</summary>
    static Png AtRest(string shot, AppRun app, (int x, int y) marker, (int x, int y) middle)
    {
        var until = DateTime.UtcNow + Seen;
        while (true)
        {
            Png first = null, last = null;
            bool still = true;
            Pixels.EveryFresh(shot, 6, p =>
            {
                first ??= p;
                last = p;
                still &= Pixels.Near(p[marker.x, marker.y], Rgb(first[marker.x, marker.y]), 0)
                         && Pixels.Near(p[middle.x, middle.y], Rgb(first[middle.x, middle.y]), 0);
                return true;
            }, Seen, app, "the wheel");
            if (still) return last;
            if (DateTime.UtcNow > until) Assert.Fail($"the wheel did not come to rest within {Seen.TotalSeconds} s\n{app.Output}");
        }
    }

    static string Hex((byte r, byte g, byte b) c) => $"#{c.r:X2}{c.g:X2}{c.b:X2}";

    [WindowFact]
    public void In_each_of_the_three_shades_the_marker_shows_the_very_colour_a_tap_paints_with()
    {
        var (app, shot, window) = Start();
        using var _ = app;
        Open(window, shot, app, "Home Panel/Practice", "Practice Panel/Choices/Colours");
        Open(window, shot, app, "Practice Panel/Choices/Colours", "Practice Panel/Colours/Back");
        const string colours = "Practice Panel/Colours";
        var marker = home.Centre(colours + "/Wheel/Marker");
        var middle = home.Centre(colours + "/Wheel/Middle");
        var centre = home.Centre(colours + "/Wheel");

        // A tap on the segment right of the marker (which stands at the top) brings it round.
        var before = AtRest(shot, app, marker, middle);
        var tap = (x: centre.x + (int)(130 * MathF.Cos(MathF.PI / 3)), y: centre.y - (int)(130 * MathF.Sin(MathF.PI / 3)));
        X11.MoveTo(window, tap.x, tap.y);
        X11.QuickClick();
        Pixels.WaitFor(shot, p => !Pixels.Near(p[marker.x, marker.y], Rgb(before[marker.x, marker.y]), 3), Seen, app, "another segment under the marker");

        // Each shade, then a part of the picture tapped: the part takes the colour the marker shows.
        var seen = new List<(byte r, byte g, byte b)>();
        foreach (var (shade, part) in new[] { ("Pale", "Sun"), ("Dark", "Grass"), ("Full", "Trunk/Leaves") })
        {
            var option = home.Centre($"{colours}/Shades/{shade}");
            X11.MoveTo(window, option.x, option.y);
            X11.QuickClick();
            var face = home.Centre($"{colours}/Picture/{part}");
            Assert.Equal($"{colours}/Picture/{part}", home.TopDrawnAt(face));
            X11.MoveTo(window, face.x, face.y);
            X11.QuickClick();
            (byte r, byte g, byte b) painted = default, shown = default;
            try
            {
                Pixels.WaitFor(shot, p =>
                {
                    (painted, shown) = (Rgb(p[face.x, face.y]), Rgb(p[marker.x, marker.y]));
                    return !Pixels.Near(p[face.x, face.y], (255, 255, 255), 3) && Pixels.Near(p[face.x, face.y], shown, 3);
                }, Seen, app, $"{part} painted in the {shade} shade");
            }
            catch (Xunit.Sdk.FailException)
            {
                Assert.Fail($"{shade}: {part} painted {Hex(painted)}, the marker shows {Hex(shown)}\n{app.Output}");
            }
            output.WriteLine($"{shade}: {part} painted {Hex(painted)}, under the marker {Hex(shown)}");
            seen.Add(painted);
        }
        // Three shades, three colours: pale is lighter than full, dark darker.
        Assert.Equal(3, seen.Distinct().Count());
        int Sum((byte r, byte g, byte b) c) => c.r + c.g + c.b;
        Assert.True(Sum(seen[0]) > Sum(seen[2]) && Sum(seen[2]) > Sum(seen[1]), $"pale {Hex(seen[0])}, full {Hex(seen[2])}, dark {Hex(seen[1])}");
        Assert.False(app.HasExited, app.Output);
    }
}
