using Lumikin.Desktop.Tests.Support;

namespace Lumikin.Desktop.Tests;

/// <summary>The program's answers when it cannot do what it was asked: one clear line and an exit code, never a crash.</summary>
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
