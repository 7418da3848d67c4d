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
}
