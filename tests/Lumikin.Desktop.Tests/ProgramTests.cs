using Lumikin.Desktop.Tests.Support;

namespace Lumikin.Desktop.Tests;

/// <summary>The program's answers when it cannot do what it was asked: one clear line and an exit code, never a crash.</summary>
[Collection(WindowCollection.Name)]
public sealed class ProgramTests : IDisposable
{
    readonly TempDir dir = new();
    public void Dispose() => dir.Dispose();

    public static TheoryData<string, string, string> NoDisplay() => new()
    {
        { null, null, "DISPLAY is not set" },
        { null, "wayland-0", "XWayland" },
        // An X display nobody serves: raylib's window library would take the process down.
        { ":" + FreeDisplayNumber(), null, "cannot connect to the X display" },
    };

    static int FreeDisplayNumber()
    {
        for (int n = 4711; ; n++)
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock")) return n;
    }

    [Theory]
    [MemberData(nameof(NoDisplay))]
    public void Without_a_display_it_says_so_in_one_line_and_exits_4(string display, string wayland, string reason)
    {
        using var app = AppRun.Start(new[] { "--data-dir", dir.File("data"), "--frames", "5" },
            new Dictionary<string, string> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland });
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(60)), app.Output);
        Assert.True(app.ExitCode == 4, $"exit code {app.ExitCode}\n{app.Output}");
        var line = Assert.Single(app.StderrLines);
        Assert.StartsWith("lumikin: ", line);
        Assert.Contains(reason, line);
    }

    /// <summary>Runs the program to its end; fails the test if it has not ended in a minute.</summary>
    AppRun Finished(string[] args, IDictionary<string, string> env = null, string workingDir = null)
    {
        var app = AppRun.Start(args, env, workingDir);
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(60)), "the program did not end\n" + app.Output);
        return app;
    }

    /// <summary>Exactly one line, ours, on the error stream and nothing on standard output.</summary>
    static string OneLine(AppRun app)
    {
        Assert.True(app.Stdout.Length == 0, app.Output);
        var line = Assert.Single(app.StderrLines);
        Assert.StartsWith("lumikin: ", line);
        return line;
    }

    [Theory]
    [InlineData("--screenshot", "")]
    [InlineData("--shoot-all", "")]
    [InlineData("--data-dir", "")]
    [InlineData("--data-dir", " ")]
    [InlineData("--content", "")]
    [InlineData("--content", "/nonexistent/lumikin content")]
    public void A_missing_or_empty_file_or_folder_is_a_wrong_command_line(string option, string value)
    {
        // An empty name must not fall back to the folder the program was started in.
        var cwd = dir.File("cwd");
        Directory.CreateDirectory(cwd);
        var args = option == "--data-dir" ? new[] { option, value, "--frames", "3" } : new[] { "--data-dir", dir.File("data"), option, value, "--frames", "3" };
        using var app = Finished(args, workingDir: cwd);
        Assert.True(app.ExitCode == 2, $"exit code {app.ExitCode}\n{app.Output}");
        var line = OneLine(app);
        Assert.Contains(option, line);
        Assert.Empty(Directory.GetFileSystemEntries(cwd));
    }

    /// <summary>Home files that cannot be built, each in its own way.</summary>
    public static TheoryData<string, string, string> FaultyHome => new()
    {
        { "scene: Home\nobjects:\n  - {name: Paper, image: {colour: oops}}\n", "scenes/Home.yaml:3", "colour" },
        { "scene: Home\nobjects: [\n", "scenes/Home.yaml", "syntax" },
        // Read well; fails only while its objects are made.
        { "scene: Home\nobjects:\n  - {name: Paper, controllers: {no_such_controller: {}}}\n", "scenes/Home.yaml:3", "no_such_controller" },
        { null, "scenes/Home.yaml", "cannot read" },
    };

    [WindowTheory]
    [MemberData(nameof(FaultyHome))]
    public void A_home_screen_that_cannot_be_built_is_one_line_and_exit_1_not_a_blank_window(string homeFile, string where, string why)
    {
        var content = SmallContent.Make(dir.File("content"), homeFile);
        var shot = dir.File("shot.png");
        using var app = Finished(new[] { "--content", content, "--data-dir", dir.File("data"), "--frames", "30", "--screenshot", shot }, NoSound);
        Assert.True(app.ExitCode == 1, $"exit code {app.ExitCode}\n{app.Output}");
        var line = Assert.Single(app.StderrLines, l => !l.Contains("no sound device"));
        Assert.StartsWith("lumikin: the Home screen could not be built", line);
        Assert.Contains(where, line);
        Assert.Contains(why, line);
        Assert.True(app.Stdout.Length == 0, app.Output);
        Assert.False(File.Exists(shot), "frames were run for a screen that is not there");
    }

    [PrivateDisplayFact]
    public void When_the_x_display_goes_away_under_it_it_says_so_in_one_line_and_exits_4()
    {
        using var x = PrivateDisplay.Start(TimeSpan.FromSeconds(30));
        using var home = new SceneLayout();
        var learn = home.PointIn("Home Panel/Learning", 0.08f, 0.5f);
        var learnColour = home.ImageColour("Home Panel/Learning");
        var shot = dir.File("live.png");
        var env = new Dictionary<string, string>(x.Environment);
        foreach (var (k, v) in NoSound) env[k] = v;
        using var app = AppRun.Start(new[] { "--data-dir", dir.File("data"), "--frames", "36000", "--screenshot", shot, "--screenshot-every", "6" }, env);
        Pixels.WaitFor(shot, png => Pixels.Near(png[learn.x, learn.y], learnColour), TimeSpan.FromSeconds(60), app, "the Home screen on the private display");

        x.Kill();
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(60)), "the program ran on for 60 s without its display\n" + app.Output);
        Assert.True(app.ExitCode == 4, $"exit code {app.ExitCode}\n{app.Output}");
        var line = Assert.Single(app.StderrLines, l => !l.Contains("no sound device"));
        Assert.Equal($"lumikin: lost the connection to the X display '{x.Name}'; the window is gone", line);
        Assert.True(app.Stdout.Length == 0, app.Output);
    }

    /// <summary>For the program: a sound device that is not there, so its one line about that is known.</summary>
    Dictionary<string, string> NoSound
    {
        get
        {
            var config = dir.File("asound.conf");
            File.WriteAllText(config, "</usr/share/alsa/alsa.conf>\npcm.!default { type hw; card 97 }\nctl.!default { type hw; card 97 }\n");
            return new()
            {
                ["ALSA_CONFIG_PATH"] = config,
                ["PULSE_SERVER"] = "unix:" + dir.File("no-pulse-here"),
                ["JACK_NO_START_SERVER"] = "1",
            };
        }
    }

    [Theory]
    [InlineData("--screenshot-every", "10")]                                  // needs --screenshot
    [InlineData("--screenshot", "x.png", "--screenshot-every", "0")]
    [InlineData("--screenshot", "x.png", "--screenshot-every", "-3")]
    [InlineData("--screenshot", "x.png", "--screenshot-every", "ten")]
    public void A_wrong_screenshot_interval_is_refused(params string[] args)
    {
        Assert.Throws<ArgumentException>(() => CommandLine.Parse(args));
    }

    [Fact]
    public void A_screenshot_interval_goes_with_a_screenshot_file()
    {
        var cl = CommandLine.Parse(new[] { "--screenshot", "x.png", "--screenshot-every", "15" });
        Assert.Equal(15, cl.ScreenshotEvery);
        Assert.Equal("x.png", cl.Screenshot);
    }
}
