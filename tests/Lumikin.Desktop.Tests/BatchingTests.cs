using Lumikin.Desktop.Tests.Support;

namespace Lumikin.Desktop.Tests;

/// <summary>
/// Small shapes, text and pictures drawn in turn share one batch: each still lands in drawing order
/// over what came before it, and each shape keeps its own measures even when there are more of them
/// than one draw holds. Positions are in window pixels at 1280 x 720 (y down), worked out from the scene.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class BatchingTests : IDisposable
{
    static readonly (byte, byte, byte) White = (255, 255, 255), Red = (255, 0, 0), Blue = (0, 0, 255),
        Green = (0, 255, 0), Orange = (255, 128, 0);

    /// <summary>More dots than the most shapes one draw holds, then squares whose measures differ from the dots' in every way.</summary>
    const int Dots = 1100, Squares = 40;

    static readonly string Scene = $$$"""
        scene: Home
        objects:
          - {name: Paper, stretch: true, image: {color: "#FFFFFF", hit: false}}
          # 10 x 10 green dots, 12 apart, rows of 100 from the top left: centres at (10 + 12 i, 10 + 12 j).
          - each: {from: 0, to: {{{Dots - 1}}}}
            do: {name: "Dot ${index}", anchor: [0, 1], pos: ["${index % 100 * 12 + 10}", "${-10 - index / 100 * 12}"], size: [10, 10], image: {shape: circle, color: "#00FF00"}}
          # 20 x 20 blue squares with a red edge 4 wide, centres at (20 + 24 i, 680).
          - each: {from: 0, to: {{{Squares - 1}}}}
            do: {name: "Square ${index}", anchor: [0, 0], pos: ["${index * 24 + 20}", 40], size: [20, 20], image: {shape: rounded, radius: 0, color: "#0000FF", outline: "#FF0000", outline_width: 4}}
          # A small red plate with black text on it (window x 1000..1100, y 300..360), then a blue
          # shape over its left half and a picture over its right end, all small enough to share a batch.
          - {name: Plate, anchor: [0, 1], pivot: [0, 1], pos: [1000, -300], size: [100, 60], image: {shape: rounded, radius: 8, color: "#FF0000"}, text: {value: "MMM", size: 40, color: "#000000"}}
          - {name: Over, anchor: [0, 1], pivot: [0, 1], pos: [1000, -300], size: [50, 60], image: {shape: rounded, radius: 4, color: "#0000FF"}}
          - {name: Corner, anchor: [0, 1], pivot: [0, 1], pos: [1080, -300], size: [20, 20], image: {src: images/square.png, preserve: false}}
          - {name: Last, anchor: [0, 1], pivot: [0, 1], pos: [1085, -305], size: [10, 10], image: {shape: circle, color: "#00FF00"}}
        """;

    readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    [WindowFact]
    public void Shapes_text_and_pictures_drawn_in_turn_keep_their_order_and_their_own_measures()
    {
        var content = SmallContent.Make(dir.File("content"), Scene, ("square.png", Png.Solid(32, 32, Orange)));
        var shot = dir.File("drawn.png");
        using (var app = AppRun.Start(new[] { "--content", content, "--data-dir", dir.File("data"), "--frames", "10", "--screenshot", shot }))
        {
            Assert.True(app.WaitForExit(TimeSpan.FromSeconds(60)), "the program did not end\n" + app.Output);
            Assert.True(app.ExitCode == 0, $"exit code {app.ExitCode}\n{app.Output}");
        }
        var png = Png.Load(shot);

        var expected = new List<(string what, int x, int y, (byte, byte, byte) colour)>();
        foreach (int i in new[] { 0, 80, 100, 1023, 1024, 1025, Dots - 1 })
        {
            int cx = 10 + i % 100 * 12, cy = 10 + i / 100 * 12;
            expected.Add(($"dot {i}, middle", cx, cy, Green));
            expected.Add(($"dot {i}, outside its round edge", cx - 5, cy - 5, White));
        }
        foreach (int i in new[] { 0, Squares / 2, Squares - 1 })
        {
            int cx = 20 + 24 * i;
            expected.Add(($"square {i}, middle", cx, 680, Blue));
            expected.Add(($"square {i}, its square corner, on its edge", cx - 9, 671, Red));
        }
        expected.Add(("the shape drawn over the text", 1025, 330, Blue));
        expected.Add(("the picture drawn over the plate", 1082, 302, Orange));
        expected.Add(("the dot drawn over the picture", 1090, 310, Green));
        var wrong = expected.Where(e => !Pixels.Near(png[e.x, e.y], e.colour, 4))
            .Select(e => $"{e.what} at ({e.x}, {e.y}): expected {Hex(e.colour)}, saw {Hex(png[e.x, e.y])}").ToList();
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));

        // The text is over the plate where nothing covers it, and under the shape drawn after it.
        Assert.True(InkIn(png, 1052, 1078, 302, 358), "no text on the plate's uncovered part");
        Assert.False(InkIn(png, 1000, 1049, 300, 360), "text shows through the shape drawn over it");
    }

    static bool InkIn(Png png, int x0, int x1, int y0, int y1)
    {
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
                if (png[x, y] is { r: < 96, g: < 96, b: < 96 }) return true;
        return false;
    }

    static string Hex((byte r, byte g, byte b) c) => $"#{c.r:X2}{c.g:X2}{c.b:X2}";
    static string Hex((byte r, byte g, byte b, byte a) c) => $"#{c.r:X2}{c.g:X2}{c.b:X2}";
}
