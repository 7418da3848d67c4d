using Lumikin.Desktop.Tests.Support;
using Xunit.Abstractions;

namespace Lumikin.Desktop.Tests;

/// <summary>
/// The window draws only when something drawn has changed: a still screen is drawn a few times
/// in seconds of frames and keeps its picture on screen (the screenshot of an undrawn frame shows
/// it whole), while a screen that moves by itself is drawn every frame and shows where it moved
/// to. The counts are read from the frame log's closing line, and how far the screen moved from
/// the frame times in the log: the same 180 frames last longer on a busy machine, and a balloon
/// rising by the second rises further in them.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RedrawTests : IDisposable
{
    static readonly (byte, byte, byte) White = (255, 255, 255), Red = (255, 0, 0), Orange = (255, 128, 0);
    const int Frames = 180;

    readonly TempDir dir = new();
    readonly ITestOutputHelper output;
    public RedrawTests(ITestOutputHelper output) { this.output = output; }
    public void Dispose() => dir.Dispose();

    // A background, a label and a picture; nothing changes after the first frame.
    const string Still = """
        scene: Home
        objects:
          - {name: Paper, stretch: true, image: {color: "#FFFFFF", hit: false}}
          - {name: Label, pos: [0, 200], size: [600, 120], text: {value: "Still", size: 80, color: "#000000"}}
          - {name: Picture, pos: [0, -150], size: [200, 200], image: {src: images/square.png}}
        """;

    // A balloon in the middle (window y 285..435) rising 20 units a second: 60 in the run's 3
    // seconds at 60 frames a second, further when the frames come slower.
    const string Rising = """
        scene: Home
        objects:
          - {name: Paper, stretch: true, image: {color: "#FFFFFF", hit: false}}
          - {name: Balloon, size: [120, 150], image: {shape: circle, color: "#FF0000"}, controllers: {my_balloon: {}}}
        """;

    /// <summary>
    /// Each case: the scene, the fewest and most frames that may draw, how fast (units a second) the
    /// points that move with the screen rise, and points of the last picture: where they are at the
    /// start, their colour, and whether they move.
    /// </summary>
    public static TheoryData<string, string, int, int, float, (int x, int y, (byte, byte, byte) colour, bool moves)[]> Cases => new()
    {
        // First picture, its picture arriving, the focus coming, a repaint a second at most (on
        // top of these: a busy machine may stretch the run over more seconds).
        { "still", Still, 1, 7, 0, new[] { (640, 510, Orange, false), (640, 300, White, false), (100, 100, White, false) } },
        // Every frame moves the balloon (a frame late with its work may leave its drawing to the
        // next, never two running); it has left the bottom of where it started, and its middle is
        // where it has risen to.
        { "rising", Rising, Frames / 2, Frames, App.Practice.my_balloon.RiseSpeed, new[] { (640, 420, White, false), (640, 360, Red, true) } },
    };

    /// <summary>
    /// Seconds of the app's time in the run, as the frame log shows it: a frame's time step is the
    /// length of the frame before it (a third of a second at most), so the first frame's and the
    /// last frame's lengths do not count; the second frame's step, which the log cannot show, is
    /// at most a third of a second.
    /// </summary>
    static (double least, double most) AppSeconds(List<TourAndFrameLogTests.Line> log)
    {
        double sum = 0;
        for (int i = 1; i < log.Count - 1; i++) sum += Math.Min(log[i].ShownS - log[i - 1].ShownS, Platform.FrameTime.MaxDeltaTime);
        return (sum - Platform.FrameTime.MaxDeltaTime, sum + Platform.FrameTime.MaxDeltaTime);
    }

    [WindowTheory]
    [MemberData(nameof(Cases))]
    public void A_frame_draws_only_when_something_drawn_changed(string what, string scene, int fewest, int most, float rise,
        (int x, int y, (byte, byte, byte) colour, bool moves)[] seen)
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
        // A repaint a second at most, over however many seconds the frames took.
        most += (int)Math.Ceiling(log[^1].ShownS - log[0].ShownS);
        Assert.True(drawn is long d && d >= fewest && d <= most,
            $"{what}: {drawn?.ToString() ?? "no count"} of {Frames} frames drew, expected {fewest} to {most}");

        // Where the moving points have risen to, to the pixel but for the frames the log cannot
        // time (the last picture may also be the frame before the last's, when that one drew last).
        var (least, longest) = AppSeconds(log);
        int risen = (int)Math.Round(rise * (least + longest) / 2), slack = (int)Math.Ceiling(rise * (longest - least) / 2 + rise * Platform.FrameTime.MaxDeltaTime);
        output.WriteLine($"{what}: {drawn} of {Frames} frames drew in {log[^1].ShownS - log[0].ShownS:0.00} s; {least:0.00} to {longest:0.00} s of app time, risen {risen} ± {slack} units");
        var png = Png.Load(shot);
        int looked = 0;
        foreach (var (x, y, colour, moves) in seen)
        {
            int at = moves ? y - risen : y;
            if (at - slack < 0) continue; // risen out of the picture
            Pixels.AssertColour(png, (x, at), colour, $"{what}, last frame (risen {risen} ± {slack} in {least:0.00} to {longest:0.00} s)");
            looked++;
        }
        Assert.True(looked > 0, $"{what}: no point of the last picture left to look at");
    }
}
