using Lumikin.Desktop.Tests.Support;
using Lumikin.Desktop.Window;
using Lumikin.Platform;

namespace Lumikin.Desktop.Tests;

/// <summary>The program in its real window: what it draws, and what a click and the back key do.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowTests : IDisposable
{
    static readonly TimeSpan Startup = TimeSpan.FromSeconds(60);
    readonly TempDir dir = new();
    readonly SceneLayout home = new();

    public void Dispose()
    {
        home.Dispose();
        dir.Dispose();
    }

    string[] Args(params string[] more) => new[] { "--data-dir", dir.File("data") }.Concat(more).ToArray();

    /// <summary>A point on the sky that nothing else covers, in the middle band above the buttons.</summary>
    (int x, int y) SkyPoint()
    {
        var learn = home.PointIn("Home Panel/Learning", 0.5f, 0f);
        var p = (x: 640, y: learn.y - 40);
        Assert.Equal("Background", home.TopDrawnAt(p));
        return p;
    }

    /// <summary>On the button's own colour: left of its picture and above its label.</summary>
    (int x, int y) FaceOf(string button)
    {
        var p = home.PointIn(button, 0.08f, 0.5f);
        Assert.Equal(button, home.TopDrawnAt(p));
        return p;
    }

    [WindowFact]
    public void Home_is_drawn_with_its_sky_and_the_learn_and_play_buttons_where_the_scene_puts_them()
    {
        var shot = dir.File("home.png");
        using var app = AppRun.Start(Args("--frames", "30", "--screenshot", shot));
        Assert.True(app.WaitForExit(Startup), "the program did not end after 30 frames\n" + app.Output);
        Assert.True(app.ExitCode == 0, $"exit code {app.ExitCode}\n{app.Output}");

        var png = Png.Load(shot);
        Assert.Equal((SceneLayout.Width, SceneLayout.Height), (png.Width, png.Height));
        Pixels.AssertColour(png, SkyPoint(), home.ImageColour("Background"), "sky");
        foreach (var button in new[] { "Home Panel/Learning", "Home Panel/Practice" })
        {
            Pixels.AssertColour(png, FaceOf(button), home.ImageColour(button), button);
            // Just outside the button's rounded corner the sky shows again: the shape is drawn
            // where the layout says, not larger.
            var outside = home.PointIn(button, 0f, 0f);
            Pixels.AssertColour(png, (outside.x + 2, outside.y + 2), home.ImageColour("Background"), button + " corner");
        }
        // The title's letters are drawn: cocoa text appears inside the title's rectangle.
        var title = home.Host.Obj("Home Panel/Title").GetComponent<Text>().Colour.ToBytes();
        Assert.True(CountNear(png, "Home Panel/Title", (title.r, title.g, title.b)) > 500, "the title's letters were not drawn");
    }

    [WindowTheory]
    [InlineData(1000, 700)] // wider canvas than the window: bars above and below
    [InlineData(960, 400)]  // taller: bars left and right
    public void Other_window_sizes_scale_the_canvas_uniformly_between_soft_bars(int width, int height)
    {
        var shot = dir.File("sized.png");
        using var app = AppRun.Start(Args("--size", $"{width}x{height}", "--frames", "30", "--screenshot", shot));
        Assert.True(app.WaitForExit(Startup), "the program did not end after 30 frames\n" + app.Output);
        Assert.True(app.ExitCode == 0, $"exit code {app.ExitCode}\n{app.Output}");
        var png = Png.Load(shot);
        Assert.Equal((width, height), (png.Width, png.Height));

        using var sized = new SceneLayout("Home", width, height);
        var bar = Renderer.LetterboxColour.ToBytes();
        var inBar = width / (float)height > 1280f / 720f ? (x: 3, y: height / 2) : (x: width / 2, y: 3);
        Pixels.AssertColour(png, inBar, (bar.r, bar.g, bar.b), "letterbox bar");
        foreach (var button in new[] { "Home Panel/Learning", "Home Panel/Practice" })
        {
            var face = sized.PointIn(button, 0.08f, 0.5f);
            Assert.Equal(button, sized.TopDrawnAt(face));
            Pixels.AssertColour(png, face, sized.ImageColour(button), button);
            var outside = sized.PointIn(button, 0f, 0f);
            Pixels.AssertColour(png, (outside.x + 2, outside.y + 2), sized.ImageColour("Background"), button + " corner");
        }
    }

    [WindowFact]
    public void Learn_pressed_through_the_x_server_looks_pressed_and_on_release_shows_the_learning_panel()
    {
        var shot = dir.File("live.png");
        using var app = AppRun.Start(Args("--frames", "36000", "--screenshot", shot, "--screenshot-every", "6"));
        var learn = FaceOf("Home Panel/Learning");
        var learnColour = home.ImageColour("Home Panel/Learning");

        // Where the English hub button will show, the Home screen shows something else.
        var english = home.PointIn("Learning Panel/English", 0.1f, 0.5f);
        var coral = home.ImageColour("Learning Panel/English");
        Pixels.WaitFor(shot, png => Pixels.Near(png[learn.x, learn.y], learnColour) && !Pixels.Near(png[english.x, english.y], coral),
            Startup, app, "the Home screen");

        // Low on the button, where a pointer read upside down would land on the sky instead.
        var press = home.PointIn("Home Panel/Learning", 0.5f, 0.85f);
        Assert.Equal("Background", home.TopDrawnAt((press.x, SceneLayout.Height - press.y)));
        var window = X11.FindWindow(app.Id, Startup);
        X11.Press(window, press.x, press.y);
        try
        {
            // Held down, the button looks pressed: darker than its colour.
            Pixels.WaitFor(shot, png => Darker(png[learn.x, learn.y], learnColour), TimeSpan.FromSeconds(15), app, "the pressed look of Learn");
        }
        finally { X11.Release(); }

        home.Host.Press("Home Panel/Learning");
        Assert.Equal("Learning Panel/English", home.TopDrawnAt(english));
        var png = Pixels.WaitFor(shot, p => Pixels.Near(p[english.x, english.y], coral), TimeSpan.FromSeconds(15), app, "the English hub button");
        Assert.False(Pixels.Near(png[learn.x, learn.y], learnColour), "the Learn button is still drawn over the Learning panel");
        Assert.False(app.HasExited, "the program ended on a click\n" + app.Output);
    }

    [WindowFact]
    public void The_back_key_opens_the_exit_dialog_and_its_yes_button_quits_with_exit_code_0()
    {
        var shot = dir.File("live.png");
        using var app = AppRun.Start(Args("--frames", "36000", "--screenshot", shot, "--screenshot-every", "6"));
        // Sky to the left of the buttons, which the dialog's veil covers but its card does not.
        var sky = home.PointIn("Home Panel/Learning", -0.3f, 0.5f);
        Assert.Equal("Background", home.TopDrawnAt(sky));
        var skyColour = home.ImageColour("Background");
        Pixels.WaitFor(shot, png => Pixels.Near(png[sky.x, sky.y], skyColour), Startup, app, "the Home screen");

        var window = X11.FindWindow(app.Id, Startup);
        X11.Key(window, "Escape");

        // The dialog: its white card, and the veil over the sky around it.
        home.Host.Back();
        var card = home.PointIn("Exit Panel/Card", 0.06f, 0.5f);
        Assert.Equal("Exit Panel/Card", home.TopDrawnAt(card));
        Assert.Equal("Exit Panel/Dim", home.TopDrawnAt(sky));
        var cardColour = home.ImageColour("Exit Panel/Card");
        var veil = home.Host.Obj("Exit Panel/Dim").GetComponent<Image>().Colour.ToBytes();
        var veiled = Pixels.Over(veil, skyColour);
        Pixels.WaitFor(shot, png => Pixels.Near(png[card.x, card.y], cardColour) && Pixels.Near(png[sky.x, sky.y], veiled, 4),
            TimeSpan.FromSeconds(15), app, "the exit dialog");
        Assert.False(app.HasExited, "Escape closed the window instead of acting as the back key\n" + app.Output);

        var yes = home.Centre("Exit Panel/Card/Yes");
        X11.Click(window, yes.x, yes.y);
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(20)), "yes did not end the program\n" + app.Output);
        Assert.True(app.ExitCode == 0, $"exit code {app.ExitCode}\n{app.Output}");
    }

    static bool Darker((byte r, byte g, byte b, byte a) seen, (byte r, byte g, byte b) colour) =>
        seen.r < colour.r * 0.95 && seen.g < colour.g * 0.95 && seen.b <= colour.b && seen.r > colour.r * 0.5;

    int CountNear(Png png, string path, (byte r, byte g, byte b) colour)
    {
        var a = home.PointIn(path, 0, 0);
        var b = home.PointIn(path, 1, 1);
        int n = 0;
        for (int y = a.y; y < b.y; y++)
            for (int x = a.x; x < b.x; x++)
                if (Pixels.Near(png[x, y], colour, 8)) n++;
        return n;
    }
}
