using Lumikin.App.Shell;
using Lumikin.Platform;
using Lumikin.Desktop.Tests.Support;

namespace Lumikin.Desktop.Tests;

/// <summary>A number token of the ordering exercise dragged with the real X pointer in the real window.</summary>
[Collection(WindowCollection.Name)]
public sealed class OrderingDragTests : IDisposable
{
    static readonly TimeSpan Startup = TimeSpan.FromSeconds(60), Step = TimeSpan.FromSeconds(15);
    readonly TempDir dir = new();
    readonly SceneLayout exercise = new(SceneNames.AscendingOrderExp);

    public void Dispose()
    {
        exercise.Dispose();
        dir.Dispose();
    }

    /// <summary>
    /// A copy of the content whose first screen is the ascending exercise, so the window opens on
    /// it: in the app the exercise is reached from its demonstration's button, which the
    /// demonstration shows 48 seconds into its timeline, and the exercise screen is the same either way.
    /// </summary>
    string ContentOpeningOnTheExercise()
    {
        var root = dir.File("content");
        foreach (var d in Directory.GetDirectories(AppRun.ContentRoot, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(root, Path.GetRelativePath(AppRun.ContentRoot, d)));
        foreach (var f in Directory.GetFiles(AppRun.ContentRoot, "*", SearchOption.AllDirectories))
            File.Copy(f, Path.Combine(root, Path.GetRelativePath(AppRun.ContentRoot, f)));
        // The exercise's scene from its lesson folder, as Home: the lesson's own template is then
        // named with its lesson, from outside the folder.
        var file = new Engine(new EngineOptions { ContentRoot = AppRun.ContentRoot }).Scenes.FileOf(SceneNames.AscendingOrderExp);
        var scene = File.ReadAllLines(Path.Combine(AppRun.ContentRoot, file))
            .Where(line => !line.StartsWith("scene:", StringComparison.Ordinal))
            .Select(line => line.Replace("use: ordering_exercise", "use: Ordering/ordering_exercise", StringComparison.Ordinal));
        File.WriteAllLines(Path.Combine(root, "scenes", SceneNames.Home + ".yaml"), scene);
        return root;
    }

    [WindowFact]
    public void A_token_pressed_moved_in_steps_and_released_near_a_slot_follows_the_pointer_and_snaps_onto_the_slot()
    {
        var shot = dir.File("exercise.png");
        using var app = AppRun.Start(new[] { "--content", ContentOpeningOnTheExercise(), "--data-dir", dir.File("data"),
            "--frames", "36000", "--screenshot", shot, "--screenshot-every", "2" });

        var token = exercise.ImageColour("Board/Tokens/Token 1");
        var slotColour = exercise.ImageColour("Board/Slots/Slot 2");
        var spotColour = exercise.ImageColour("Board/Homes/Home 1");
        var cream = exercise.ImageColour("Frame");
        var home = exercise.Centre("Board/Homes/Home 1");
        var slot = exercise.Centre("Board/Slots/Slot 2");
        // Inside a token, below its number: the token's own colour wherever the token stands.
        const int Below = 66;
        (int x, int y) Under((int x, int y) p) => (p.x, p.y + Below);
        // Left inside the slot, and right just outside it, where a token held at the release point
        // does not reach and does reach.
        var slotLeft = (slot.x - 78, slot.y + 40);
        var outsideRight = (slot.x + 110, slot.y);
        Assert.Equal("Board/Slots/Slot 2", exercise.TopDrawnAt(slotLeft));
        Assert.Equal("Frame", exercise.TopDrawnAt(outsideRight));

        Pixels.WaitFor(shot, png => Pixels.Near(png[home.x, home.y + Below], token) && Pixels.Near(png[slotLeft.Item1, slotLeft.Item2], slotColour),
            Startup, app, "the exercise with a token on its first home spot");
        var window = X11.FindWindow(app.Id, Startup);

        var release = (x: slot.x + 30, y: slot.y - 25);
        X11.Press(window, home.x, home.y);
        try
        {
            const int Steps = 8;
            for (int k = 1; k <= Steps; k++)
            {
                var p = (x: home.x + (release.x - home.x) * k / Steps, y: home.y + (release.y - home.y) * k / Steps);
                X11.MoveTo(window, p.x, p.y);
                var u = Under(p);
                Pixels.WaitFor(shot, png => Pixels.Near(png[u.x, u.y], token), Step, app, $"the token under the pointer at step {k} ({p.x}, {p.y})");
            }
            // Held at the release point: its home spot is bare, and the token reaches past the slot's right edge.
            Pixels.WaitFor(shot, png => Pixels.Near(png[home.x, home.y + Below], spotColour)
                                        && Pixels.Near(png[outsideRight.Item1, outsideRight.Item2], token)
                                        && Pixels.Near(png[slotLeft.Item1, slotLeft.Item2], slotColour),
                Step, app, "the held token off its home spot and not yet on the slot");
        }
        finally { X11.Release(); }

        // Let go, it snaps onto the slot: it fills the slot's left side and leaves the space to its right.
        var png = Pixels.WaitFor(shot, p => Pixels.Near(p[slotLeft.Item1, slotLeft.Item2], token) && Pixels.Near(p[outsideRight.Item1, outsideRight.Item2], cream),
            Step, app, "the token snapped onto the slot");
        Pixels.AssertColour(png, Under(slot), token, "the token on the slot");
        Pixels.AssertColour(png, (home.x, home.y + Below), spotColour, "the bare home spot");
        Assert.False(app.HasExited, "the program ended during the drag\n" + app.Output);
    }

    /// <summary>
    /// Presses at <paramref name="from"/>, moves through the points given in steps, waiting at each
    /// for the held token to be drawn under the pointer, and lets go at the last point.
    /// </summary>
    static void DragThrough(string window, string shot, AppRun app, (byte r, byte g, byte b) token, (int x, int y) from, params (int x, int y)[] points)
    {
        const int Below = 66, Steps = 6;
        X11.Press(window, from.x, from.y);
        try
        {
            var at = from;
            foreach (var to in points)
            {
                for (int k = 1; k <= Steps; k++)
                {
                    var p = (x: at.x + (to.x - at.x) * k / Steps, y: at.y + (to.y - at.y) * k / Steps);
                    X11.MoveTo(window, p.x, p.y);
                    Pixels.WaitFor(shot, png => Pixels.Near(png[p.x, p.y + Below], token), Step, app, $"the held token under the pointer at ({p.x}, {p.y})");
                }
                at = to;
            }
        }
        finally { X11.Release(); }
    }

    /// <summary>The pixels of a square around a point: what a token lying there shows, its number included.</summary>
    static (byte r, byte g, byte b, byte a)[] Square(Png png, (int x, int y) c, int half = 80)
    {
        var pixels = new List<(byte, byte, byte, byte)>();
        for (int y = c.y - half; y < c.y + half; y++)
            for (int x = c.x - half; x < c.x + half; x++) pixels.Add(png[x, y]);
        return pixels.ToArray();
    }

    /// <summary>How many pixels of two squares differ by more than a little in some channel.</summary>
    static int Differing((byte r, byte g, byte b, byte a)[] a, (byte r, byte g, byte b, byte a)[] b) =>
        a.Zip(b).Count(p => !Pixels.Near(p.First, (p.Second.r, p.Second.g, p.Second.b), 24));

    [WindowFact]
    public void One_drag_of_a_token_onto_another_tokens_slot_swaps_the_two_and_both_stay_in_sight()
    {
        var shot = dir.File("exercise.png");
        using var app = AppRun.Start(new[] { "--content", ContentOpeningOnTheExercise(), "--data-dir", dir.File("data"),
            "--frames", "36000", "--screenshot", shot, "--screenshot-every", "2" });

        var token = exercise.ImageColour("Board/Tokens/Token 1");
        var slotColour = exercise.ImageColour("Board/Slots/Slot 2");
        var spot = exercise.ImageColour("Board/Homes/Home 1");
        var (home1, home2) = (exercise.Centre("Board/Homes/Home 1"), exercise.Centre("Board/Homes/Home 2"));
        var (slot2, slot3) = (exercise.Centre("Board/Slots/Slot 2"), exercise.Centre("Board/Slots/Slot 3"));
        // A token lying on a slot covers both sides of it, close to its edges; held off its centre, it leaves one bare.
        bool Snapped(Png png, (int x, int y) slot) => Pixels.Near(png[slot.x - 75, slot.y], token) && Pixels.Near(png[slot.x + 75, slot.y], token);
        bool Bare(Png png, (int x, int y) slot) => Pixels.Near(png[slot.x - 75, slot.y], slotColour) && Pixels.Near(png[slot.x + 75, slot.y], slotColour);
        bool Spot(Png png, (int x, int y) home) => Pixels.Near(png[home.x, home.y + 66], spot);

        Pixels.WaitFor(shot, png => Pixels.Near(png[home1.x, home1.y + 66], token) && Pixels.Near(png[home2.x, home2.y + 66], token) && Bare(png, slot2) && Bare(png, slot3),
            Startup, app, "the exercise with tokens on the first two home spots and bare slots");
        var window = X11.FindWindow(app.Id, Startup);

        // One token from home onto slot 2, another onto slot 3.
        DragThrough(window, shot, app, token, home1, (slot2.x + 20, slot2.y - 15));
        Pixels.WaitFor(shot, png => Snapped(png, slot2) && Spot(png, home1), Step, app, "the first token on slot 2");
        DragThrough(window, shot, app, token, home2, (slot3.x - 20, slot3.y + 15));
        var before = Pixels.WaitFor(shot, png => Snapped(png, slot2) && Snapped(png, slot3) && Spot(png, home2), Step, app, "the second token on slot 3");
        var (on2, on3) = (Square(before, slot2), Square(before, slot3));
        // Their numbers differ, so the squares tell the two tokens apart.
        Assert.True(Differing(on2, on3) > 200, $"the tokens on slots 2 and 3 look alike ({Differing(on2, on3)} pixels differ)");

        // One drag: the token of slot 3 across the middle of the token on slot 2, let go just past it.
        DragThrough(window, shot, app, token, slot3, (slot2.x, slot2.y), (slot2.x - 30, slot2.y + 20));
        var after = Pixels.WaitFor(shot, png => Snapped(png, slot2) && Snapped(png, slot3)
                                                && Differing(Square(png, slot2), on3) < 100 && Differing(Square(png, slot3), on2) < 100,
            Step, app, "the two tokens swapped: slot 2 showing the token that was on slot 3, and slot 3 the one that was on slot 2");
        Assert.True(Spot(after, home1) && Spot(after, home2), "a token went home instead of trading places");
        Assert.False(app.HasExited, "the program ended during the drags\n" + app.Output);
    }
}
