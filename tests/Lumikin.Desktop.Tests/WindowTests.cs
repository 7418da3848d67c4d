using Lumikin.App.Shell;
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
            Pixels.WaitFor(shot, png => Pixels.PressedLook(png[learn.x, learn.y], learnColour), TimeSpan.FromSeconds(15), app, "the pressed look of Learn");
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

        ClickHeld(window, shot, app, home, "Exit Panel/Card/Yes");
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(60)), "yes did not end the program in 60 s\n" + app.Output);
        Assert.True(app.ExitCode == 0, $"exit code {app.ExitCode}\n{app.Output}");
    }

    [WindowFact]
    public void Twenty_quick_clicks_on_the_sound_switch_turn_it_twenty_times()
    {
        var data = dir.File("data");
        var shot = dir.File("live.png");
        using var app = AppRun.Start(Args("--frames", "36000", "--screenshot", shot, "--screenshot-every", "2"));
        // The switch is two round buttons in one place: "Sound Off" shows while the sound is on.
        const string whileOn = "Top Bar/Sound Off", whileOff = "Top Bar/Sound On";
        var face = home.PointIn(whileOn, 0.5f, 0.08f);
        Assert.Equal(whileOn, home.TopDrawnAt(face));
        var on = home.ImageColour(whileOn);
        var off = home.ImageColour(whileOff);
        Assert.False(Pixels.Near((off.r, off.g, off.b, 255), on, 12), "the switch looks the same either way");
        Pixels.WaitFor(shot, png => Pixels.Near(png[face.x, face.y], on), Startup, app, "the sound switch, on");

        var window = X11.FindWindow(app.Id, Startup);
        var centre = home.Centre(whileOn);
        X11.MoveTo(window, centre.x, centre.y);
        for (int click = 1; click <= 20; click++)
        {
            // No time between press and release: the whole tap falls between two frames.
            X11.QuickClick();
            bool soundOn = click % 2 == 0;
            Pixels.WaitFor(shot, png => Pixels.Near(png[face.x, face.y], soundOn ? on : off), TimeSpan.FromSeconds(15), app,
                $"the switch turned {(soundOn ? "on" : "off")} by quick click {click}");
            Assert.Equal(soundOn ? 0 : 1, new Preferences(data).GetInt(PrefKeys.Audio));
        }
        Assert.False(app.HasExited, app.Output);
    }

    [WindowFact]
    public void The_back_key_held_down_in_a_hub_goes_home_once_and_opens_no_exit_dialog()
    {
        var shot = dir.File("live.png");
        using var app = AppRun.Start(Args("--frames", "36000", "--screenshot", shot, "--screenshot-every", "6"));
        var learn = FaceOf("Home Panel/Learning");
        var learnColour = home.ImageColour("Home Panel/Learning");
        Pixels.WaitFor(shot, png => Pixels.Near(png[learn.x, learn.y], learnColour), Startup, app, "the Home screen");
        // Sky left of the buttons, which the exit dialog's veil would cover.
        var sky = home.PointIn("Home Panel/Learning", -0.3f, 0.5f);
        Assert.Equal("Background", home.TopDrawnAt(sky));
        var skyColour = home.ImageColour("Background");
        var window = X11.FindWindow(app.Id, Startup);

        // Into the English hub with real clicks: Learn, then English.
        ClickHeld(window, shot, app, home, "Home Panel/Learning");
        home.Host.Press("Home Panel/Learning");
        var englishButton = FaceOf("Learning Panel/English");
        var coral = home.ImageColour("Learning Panel/English");
        Pixels.WaitFor(shot, png => Pixels.Near(png[englishButton.x, englishButton.y], coral), TimeSpan.FromSeconds(15), app, "the Learning panel");
        ClickHeld(window, shot, app, home, "Learning Panel/English");
        using var english = new SceneLayout("English_Level");
        var topic = english.PointIn("Topics/Stories", 0.06f, 0.5f);
        Assert.Equal("Topics/Stories", english.TopDrawnAt(topic));
        var topicColour = english.ImageColour("Topics/Stories");
        Pixels.WaitFor(shot, png => Pixels.Near(png[topic.x, topic.y], topicColour) && !Pixels.Near(png[learn.x, learn.y], learnColour),
            TimeSpan.FromSeconds(15), app, "the English hub");

        // The X server repeats a held key; the phone's back key goes down once however long it is held.
        bool HomeWithoutDialog(Png png) => Pixels.Near(png[learn.x, learn.y], learnColour) && Pixels.Near(png[sky.x, sky.y], skyColour);
        X11.KeyDown(window, "Escape");
        try
        {
            Pixels.WaitFor(shot, HomeWithoutDialog, TimeSpan.FromSeconds(15), app, "Home after the back key");
            // Held through many more frames (at most 60 a second, six to a picture): long past the
            // server's first repeat, every picture still shows Home and no dialog.
            Pixels.EveryFresh(shot, pictures: 25, HomeWithoutDialog, TimeSpan.FromSeconds(60), app, "Home without the exit dialog while Escape is held");
        }
        finally { X11.KeyUp("Escape"); }
        Pixels.EveryFresh(shot, pictures: 3, HomeWithoutDialog, TimeSpan.FromSeconds(15), app, "Home without the exit dialog once Escape is let go");
        Assert.False(app.HasExited, app.Output);
    }

    /// <summary>
    /// Clicks a button of the scene through the X server as a finger does: pressed, held until a
    /// screenshot shows it pressed, then released.
    /// </summary>
    static void ClickHeld(string window, string shot, AppRun app, SceneLayout layout, string button) =>
        X11.ClickHeld(window, shot, app, layout, button, TimeSpan.FromSeconds(15));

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
