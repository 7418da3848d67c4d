using Lumikin.Desktop.Tests.Support;

namespace Lumikin.Desktop.Tests;

/// <summary>
/// How the window draws what a scene asks for, on a small scene of its own: turning and scaling
/// about the pivot, group opacity down the tree, hidden objects, dimmed buttons and the proportions
/// of pictures. Positions are in window pixels at 1280 x 720 (y down), worked out from the scene.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DrawingTests : IDisposable
{
    static readonly (byte, byte, byte) White = (255, 255, 255), Red = (255, 0, 0), Blue = (0, 0, 255),
        Green = (0, 255, 0), Orange = (255, 128, 0), Black = (0, 0, 0);

    const string Scene = """
        scene: Home
        objects:
          - {name: Paper, stretch: true, image: {color: "#FFFFFF", hit: false}}
          # 200 x 30 hanging from its left end at (340, 360), turned a quarter counter-clockwise: it points up.
          - {name: Turned, pos: [-300, 0], pivot: [0, 0.5], size: [200, 30], rotation: 90, image: {color: "#FF0000"}}
          # 100 x 100 at the centre, drawn twice as large about its centre.
          - {name: Grown, size: [100, 100], scale: [2, 2], image: {color: "#0000FF"}}
          - name: Faded
            pos: [350, 150]
            size: [100, 100]
            group: {alpha: 0.5}
            children:
              - {name: Leaf, stretch: true, image: {color: "#00FF00"}}
              - name: Fainter
                pos: [0, -150]
                size: [100, 100]
                group: {alpha: 0.5}
                children:
                  - {name: Leaf, stretch: true, image: {color: "#00FF00"}}
          - {name: Hidden, active: false, pos: [350, -200], size: [100, 100], image: {color: "#000000"}}
          - name: Hidden Parent
            active: false
            children:
              - {name: Child, pos: [500, -200], size: [100, 100], image: {color: "#000000"}}
          - {name: Asleep, pos: [-450, -250], size: [100, 100], image: {color: "#0000FF"}, button: {interactable: false}}
          # A 2:1 picture in square boxes: kept in proportion (centred, then kept to the bottom by the pivot), or stretched.
          - {name: Kept, pos: [-450, 200], size: [200, 200], image: {src: images/wide.png}}
          - {name: Kept Low, pos: [-200, 100], pivot: [0.5, 0], size: [200, 200], image: {src: images/wide.png}}
          - {name: Stretched, pos: [-450, -20], size: [120, 120], image: {src: images/wide.png, preserve: false}}
        """;

    readonly TempDir dir = new();

    const string TextScene = """
        scene: Home
        objects:
          - {name: Paper, stretch: true, image: {color: "#FFFFFF", hit: false}}
          # Boxes 400 wide (window x 40..440), 100 or 150 high; text 40 units high in black.
          - {name: Left, anchor: [0, 1], pivot: [0, 1], pos: [40, -40], size: [400, 100], text: {value: "MMM", size: 40, align: left, color: "#000000"}}
          - {name: Right, anchor: [0, 1], pivot: [0, 1], pos: [40, -160], size: [400, 100], text: {value: "MMM", size: 40, align: right, color: "#000000"}}
          - {name: Top, anchor: [0, 1], pivot: [0, 1], pos: [40, -280], size: [400, 150], text: {value: "MMM", size: 40, valign: top, color: "#000000"}}
          - {name: Bottom, anchor: [0, 1], pivot: [0, 1], pos: [40, -450], size: [400, 150], text: {value: "MMM", size: 40, valign: bottom, color: "#000000"}}
          # Three short words in a narrow, tall box (window x 600..700, y 40..340): three lines.
          - {name: Wrapped, anchor: [0, 1], pivot: [0, 1], pos: [600, -40], size: [100, 300], text: {value: "MM MM MM", size: 40, color: "#000000"}}
          - {name: Unwrapped, anchor: [0, 1], pivot: [0, 1], pos: [900, -40], size: [160, 300], text: {value: "ab cd ef gh", size: 40, wrap: false, color: "#000000"}}
        """;

    Png Draw(string scene = Scene)
    {
        var content = SmallContent.Make(dir.File("content"), scene, ("wide.png", Png.Solid(64, 32, Orange)));
        var shot = dir.File("drawn.png");
        using var app = AppRun.Start(new[] { "--content", content, "--data-dir", dir.File("data"), "--frames", "10", "--screenshot", shot });
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(60)), "the program did not end\n" + app.Output);
        Assert.True(app.ExitCode == 0, $"exit code {app.ExitCode}\n{app.Output}");
        return Png.Load(shot);
    }

    public void Dispose() => dir.Dispose();

    [WindowFact]
    public void The_scene_is_drawn_as_its_objects_ask()
    {
        var png = Draw();
        var expected = new (string what, int x, int y, (byte, byte, byte) colour)[]
        {
            ("turned bar above its pivot", 340, 300, Red),
            ("where the bar lay before it turned", 440, 360, White),
            ("below the pivot", 340, 400, White),
            ("grown square beyond its laid-out edge", 640 + 90, 360 - 90, Blue),
            ("grown square's edge stops at twice its size", 640 + 110, 360, White),
            ("group at half opacity over white", 990, 210, (128, 255, 128)),
            ("group in a group at a quarter", 990, 360, (191, 255, 191)),
            ("hidden object", 990, 560, White),
            ("child of a hidden object", 1140, 560, White),
            ("kept picture, middle", 190, 160, Orange),
            ("kept picture leaves room above", 190, 75, White),
            ("kept picture leaves room below", 190, 245, White),
            ("kept picture keeps to the bottom of its box", 440, 150, White),
            ("kept picture at the bottom", 440, 250, Orange),
            ("stretched picture, top edge of its box", 190, 324, Orange),
        };
        var wrong = expected.Where(e => !Pixels.Near(png[e.x, e.y], e.colour, 4))
            .Select(e => $"{e.what} at ({e.x}, {e.y}): expected {Hex(e.colour)}, saw {Hex(png[e.x, e.y])}").ToList();
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));

        // A button that cannot be pressed is dimmed: paler than its colour, yet still there.
        var asleep = png[190, 610];
        Assert.True(asleep.b > 200 && asleep.r > 40 && asleep.r < 220 && asleep.r == asleep.g,
            $"the sleeping button shows as {Hex(asleep)}, not a dimmed blue");
    }

    [WindowFact]
    public void Text_is_set_where_its_alignment_puts_it_and_wraps_between_words()
    {
        var png = Draw(TextScene);
        // Ink (dark pixels) by thirds of each box.
        Assert.Equal((true, false, false), Thirds(png, 40, 40, 100, horizontal: true));   // left
        Assert.Equal((false, false, true), Thirds(png, 40, 160, 100, horizontal: true));  // right
        Assert.Equal((true, false, false), Thirds(png, 40, 280, 150, horizontal: false)); // top
        Assert.Equal((false, false, true), Thirds(png, 40, 450, 150, horizontal: false)); // bottom

        // The wrapped words stand on three separate lines: three bands of ink with gaps between.
        Assert.Equal(3, InkBands(png, 600, 700, 40, 340));
        // Without wrapping the words stay on one line, made smaller to keep inside the box (x 900..1060).
        Assert.Equal(1, InkBands(png, 900, 1060, 40, 340));
        Assert.Equal(0, InkBands(png, 1062, 1280, 40, 340));
    }

    static bool Ink((byte r, byte g, byte b, byte a) p) => p.r < 96 && p.g < 96 && p.b < 96;

    /// <summary>Whether each third of a box 400 wide at (x, y) holds ink, across or down.</summary>
    static (bool, bool, bool) Thirds(Png png, int x, int y, int height, bool horizontal)
    {
        var ink = new bool[3];
        for (int j = 0; j < height; j++)
            for (int i = 0; i < 400; i++)
                if (Ink(png[x + i, y + j])) ink[horizontal ? i * 3 / 400 : j * 3 / height] = true;
        return (ink[0], ink[1], ink[2]);
    }

    /// <summary>Runs of rows that hold ink between x0 and x1.</summary>
    static int InkBands(Png png, int x0, int x1, int y0, int y1)
    {
        int bands = 0;
        bool inBand = false;
        for (int y = y0; y < y1; y++)
        {
            bool any = false;
            for (int x = x0; x < x1 && !any; x++) any = Ink(png[x, y]);
            if (any && !inBand) bands++;
            inBand = any;
        }
        return bands;
    }

    static string Hex((byte r, byte g, byte b) c) => $"#{c.r:X2}{c.g:X2}{c.b:X2}";
    static string Hex((byte r, byte g, byte b, byte a) c) => $"#{c.r:X2}{c.g:X2}{c.b:X2}";
}
