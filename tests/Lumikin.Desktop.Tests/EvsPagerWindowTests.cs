using Lumikin.App.Shell;
using Lumikin.Desktop.Tests.Support;
using Lumikin.Platform;

namespace Lumikin.Desktop.Tests;

/// <summary>An EVS lesson in the real window, reached and paged with real clicks as a child would.</summary>
[Collection(WindowCollection.Name)]
public sealed class EvsPagerWindowTests : IDisposable
{
    static readonly TimeSpan Startup = TimeSpan.FromSeconds(60);
    static readonly TimeSpan Step = TimeSpan.FromSeconds(15);
    readonly TempDir dir = new();
    readonly List<SceneLayout> layouts = new();

    public void Dispose()
    {
        foreach (var l in layouts) l.Dispose();
        dir.Dispose();
    }

    /// <summary>The scene as the window should show it after the headless presses given, in order.</summary>
    SceneLayout Layout(string scene, params string[] presses)
    {
        var l = new SceneLayout(scene);
        layouts.Add(l);
        foreach (var p in presses) l.Host.Press(p);
        return l;
    }

    [WindowFact]
    public void Festivals_reached_through_the_hub_pages_forward_twice_to_its_third_panel_and_back_to_its_second()
    {
        var shot = dir.File("live.png");
        using var app = AppRun.Start(new[] { "--data-dir", dir.File("data"), "--frames", "36000", "--screenshot", shot, "--screenshot-every", "6" });
        var home = Layout(SceneNames.Home);
        var learning = Layout(SceneNames.Home, "Home Panel/Learning");
        var hub = Layout(SceneNames.EvsLevel);
        var pages = new[]
        {
            Layout(SceneNames.Festivals),
            Layout(SceneNames.Festivals, "Next"),
            Layout(SceneNames.Festivals, "Next", "Next"),
        };
        Assert.True(pages[2].Host.Shown("Pages/Page 3") && !pages[2].Host.Shown("Pages/Page 2"), "two presses of next do not show the third page");

        WaitOwned(shot, app, home, learning, "the Home screen", Startup);
        var window = X11.FindWindow(app.Id, Startup);

        // Into the EVS hub and its Festivals screen through the real buttons, each screen seen
        // drawn before its button is pressed.
        ClickHeld(window, shot, app, home, "Home Panel/Learning");
        WaitOwned(shot, app, learning, home, "the Learning panel");
        ClickHeld(window, shot, app, learning, "Learning Panel/EVS");
        WaitOwned(shot, app, hub, learning, "the EVS hub");
        ClickHeld(window, shot, app, hub, "Topics/Festivals");
        WaitOwned(shot, app, pages[0], hub, "the first festival");

        // Next twice: each press is seen held, and each page is seen drawn before the next press.
        ClickHeld(window, shot, app, pages[0], "Next");
        WaitOwned(shot, app, pages[1], pages[0], "the second festival");
        ClickHeld(window, shot, app, pages[1], "Next");
        var third = WaitOwned(shot, app, pages[2], pages[0], "the third festival, which the first does not show");
        // The third page is the one drawn, not the second still.
        var (p, colour) = Owned(pages[2], pages[1]);
        Pixels.AssertColour(third, p, colour, "the third festival where the second differs");

        // Previous: back to the second page, which the third does not show.
        ClickHeld(window, shot, app, pages[2], "Prev");
        WaitOwned(shot, app, pages[1], pages[2], "the second festival again");
        Assert.False(app.HasExited, app.Output);
    }

    static (int x, int y) Face(SceneLayout layout, string button)
    {
        var face = layout.PointIn(button, 0.08f, 0.5f);
        Assert.Equal(button, layout.TopDrawnAt(face));
        return face;
    }

    /// <summary>Where the pointer was last sent.</summary>
    (int x, int y)? pointer;

    /// <summary>
    /// Clicks a button through the X server as a finger does: pressed, held until a screenshot
    /// shows it pressed (darker on its face), then released.
    /// </summary>
    void ClickHeld(string window, string shot, AppRun app, SceneLayout layout, string button)
    {
        var face = Face(layout, button);
        var colour = layout.ImageColour(button);
        var at = layout.Centre(button);
        // A move to where the pointer already is never reports its arrival: the second tap of
        // the same button first lifts the finger a little way off, still on the button.
        if (pointer == at) X11.MoveTo(window, at.x, at.y - 20);
        pointer = at;
        X11.Click(window, at.x, at.y, () =>
            Pixels.WaitFor(shot, png => Pixels.PressedLook(png[face.x, face.y], colour), Step, app, $"the pressed look of {button}"));
    }

    /// <summary>Waits for a screenshot showing, at a point that tells them apart, what <paramref name="shows"/> draws there rather than what <paramref name="not"/> does.</summary>
    static Png WaitOwned(string shot, AppRun app, SceneLayout shows, SceneLayout not, string what, TimeSpan? timeout = null)
    {
        var (p, colour) = Owned(shows, not);
        return Pixels.WaitFor(shot, png => Pixels.Near(png[p.x, p.y], colour, 8), timeout ?? Step, app, $"{what} (#{colour.r:X2}{colour.g:X2}{colour.b:X2} at {p})");
    }

    /// <summary>
    /// A point on one of the pictures that <paramref name="shows"/> draws, where its picture is of
    /// one flat colour and <paramref name="not"/> surely draws something clearly different: the
    /// pixel that tells the two screens apart, with its colour.
    /// </summary>
    static ((int x, int y) p, (byte r, byte g, byte b) colour) Owned(SceneLayout shows, SceneLayout not)
    {
        var pictures = shows.Host.Engine.AllObjects()
            .Where(o => o.ActiveInHierarchy && o.GetComponent<Image>()?.Source?.StartsWith("images/pics/") == true).ToList();
        foreach (var picture in pictures)
        {
            var a = shows.PointIn(picture.Path, 0.1f, 0.1f);
            var b = shows.PointIn(picture.Path, 0.9f, 0.9f);
            for (int y = a.y; y <= b.y; y += 4)
                for (int x = a.x; x <= b.x; x += 4)
                {
                    var here = Expected(shows, (x, y));
                    var there = Expected(not, (x, y));
                    if (here is { } c && there is { } d && Math.Abs(c.r - d.r) + Math.Abs(c.g - d.g) + Math.Abs(c.b - d.b) > 90)
                        return ((x, y), c);
                }
        }
        Assert.Fail("no picture of the one screen stands where the other draws something clearly different");
        return default;
    }

    static readonly Dictionary<string, Png> Sources = new();

    /// <summary>
    /// The colour the window draws at a point, where it can be told for sure: on a picture, where
    /// the picture's own pixels around the spot are opaque and of one colour; on a plain shape,
    /// away from its edges and rounded corners. Null anywhere else (letters, edges, see-through parts).
    /// </summary>
    static (byte r, byte g, byte b)? Expected(SceneLayout layout, (int x, int y) p)
    {
        var top = layout.TopDrawnAt(p);
        if (top == null) return null;
        var image = layout.Host.Obj(top).GetComponent<Image>();
        if (image == null) return null;
        var (x0, y0) = layout.PointIn(top, 0, 0);
        var (x1, y1) = layout.PointIn(top, 1, 1);
        var tint = image.Colour.ToBytes();
        if (image.Source == null)
        {
            int dx = Math.Min(p.x - x0, x1 - p.x), dy = Math.Min(p.y - y0, y1 - p.y);
            bool clear = Math.Min(dx, dy) >= 10 && (dx >= 48 || dy >= 48);
            return clear && tint.a == 255 ? (tint.r, tint.g, tint.b) : null;
        }
        if (!image.Source.StartsWith("images/pics/") || Math.Abs((x1 - x0) - (y1 - y0)) > 1) return null;
        if (!Sources.TryGetValue(image.Source, out var src))
            Sources[image.Source] = src = Png.Load(Path.Combine(AppRun.ContentRoot, image.Source));
        int u = (int)((p.x + 0.5f - x0) / (x1 - x0) * src.Width), v = (int)((p.y + 0.5f - y0) / (y1 - y0) * src.Height);
        const int Around = 6;
        if (u < Around || v < Around || u >= src.Width - Around || v >= src.Height - Around) return null;
        var centre = src[u, v];
        for (int j = v - Around; j <= v + Around; j++)
            for (int i = u - Around; i <= u + Around; i++)
            {
                var s = src[i, j];
                if (s.a != 255 || Math.Abs(s.r - centre.r) > 3 || Math.Abs(s.g - centre.g) > 3 || Math.Abs(s.b - centre.b) > 3) return null;
            }
        return ((byte)(centre.r * tint.r / 255), (byte)(centre.g * tint.g / 255), (byte)(centre.b * tint.b / 255));
    }
}
