using Lumikin.Desktop.Tests.Support;

namespace Lumikin.Desktop.Tests;

/// <summary>
/// The window draws only when something drawn has changed: a still screen is drawn a few times
/// in seconds of frames and keeps its picture on screen (the screenshot of an undrawn frame shows
/// it whole), while a screen that moves by itself is drawn every frame and shows where it moved
/// to. The counts are read from the frame log's closing line.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RedrawTests : IDisposable
{
    static readonly (byte, byte, byte) White = (255, 255, 255), Red = (255, 0, 0), Orange = (255, 128, 0);
    const int Frames = 180;

    readonly TempDir dir = new();
    public void Dispose() => dir.Dispose();

    // A background, a label and a picture; nothing changes after the first frame.
    const string Still = """
        scene: Home
        objects:
          - {name: Paper, stretch: true, image: {color: "#FFFFFF", hit: false}}
          - {name: Label, pos: [0, 200], size: [600, 120], text: {value: "Still", size: 80, color: "#000000"}}
          - {name: Picture, pos: [0, -150], size: [200, 200], image: {src: images/square.png}}
        """;

    // A balloon in the middle (window y 285..435) rising 20 units a second: 60 in the run's 3 seconds.
    const string Rising = """
        scene: Home
        objects:
          - {name: Paper, stretch: true, image: {color: "#FFFFFF", hit: false}}
          - {name: Balloon, size: [120, 150], image: {shape: circle, color: "#FF0000"}, controllers: {my_balloon: {}}}
        """;

    public static TheoryData<string, string, int, int, (int x, int y, (byte, byte, byte) colour)[]> Cases => new()
    {
        // First picture, its picture arriving, the focus coming, a repaint a second at most.
        { "still", Still, 1, 10, new[] { (640, 510, Orange), (640, 300, White), (100, 100, White) } },
        // Every frame moves the balloon (a frame late with its work may leave its drawing to the
        // next, never two running); it has left the bottom of where it started.
        { "rising", Rising, Frames / 2, Frames, new[] { (640, 250, Red), (640, 420, White) } },
    };

    [WindowTheory]
    [MemberData(nameof(Cases))]
    public void A_frame_draws_only_when_something_drawn_changed(string what, string scene, int fewest, int most,
        (int x, int y, (byte, byte, byte) colour)[] seen)
    {
        var content = SmallContent.Make(dir.File("content"), scene, ("square.png", Png.Solid(32, 32, Orange)));
        var shot = dir.File("shown.png");
        var logPath = dir.File("frames.tsv");
        using var app = AppRun.Start(new[] { "--content", content, "--data-dir", dir.File("data"), "--frames", Frames.ToString(),
            "--bench-log", logPath, "--screenshot", shot });
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(60)), $"{what}: the program did not end\n" + app.Output);
        Assert.True(app.ExitCode == 0, $"{what}: exit code {app.ExitCode}\n{app.Output}");

        var log = TourAndFrameLogTests.Read(logPath, out var drawn);
        Assert.Equal(Frames, log.Count);
        Assert.True(drawn is long d && d >= fewest && d <= most,
            $"{what}: {drawn?.ToString() ?? "no count"} of {Frames} frames drew, expected {fewest} to {most}");

        var png = Png.Load(shot);
        foreach (var (x, y, colour) in seen)
            Pixels.AssertColour(png, (x, y), colour, $"{what}, last frame");
    }
}
