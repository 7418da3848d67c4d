using System.Numerics;
using Lumikin.App;
using Lumikin.App.Practice;
using Lumikin.Desktop.Tests.Support;
using Lumikin.Desktop.Window;
using Lumikin.Platform;
using Raylib_cs;
using Xunit.Abstractions;
using Material = Lumikin.Platform.Material;

namespace Lumikin.Desktop.Tests;

/// <summary>
/// The colour wheel as the window's shader draws it: turned by real drags through the X server,
/// the segment under the marker shows the colour the wheel's controller picked (the same colour
/// the plain swatch beside it is painted with), every segment round it has its colour, and the
/// grey comes up on the last. The controller's choice is read from a headless twin of the same
/// scene given the same pointer path.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ColourWheelWindowTests : IDisposable
{
    static readonly TimeSpan Startup = TimeSpan.FromSeconds(60), Seen = TimeSpan.FromSeconds(20);
    readonly TempDir dir = new();
    readonly ITestOutputHelper output;
    public ColourWheelWindowTests(ITestOutputHelper output) { this.output = output; }
    public void Dispose() => dir.Dispose();

    // The wheel fills 400 pixels at the middle of the 1280 x 720 window; the marker is 150 above
    // its middle; the swatch in the top left corner takes the picked colour. With a starting angle
    // of 15° and turns in whole 30° steps, every segment's middle is at a multiple of 30°.
    const string Scene = """
        scene: Home
        objects:
          - {name: Paper, stretch: true, image: {color: "#FFFFFF", hit: false}}
          - name: Wheel
            size: [400, 400]
            image: {shape: circle, color: "#FFFFFF", material: MATERIAL}
            controllers:
              ColorPaletteController:
                picker: Wheel/Marker
                pickedColorImage: Swatch
                colorWheelMat: MATERIAL
                startingAngle: 15
                inertia: false
                SETTINGS
            children:
              - {name: Marker, pos: [0, 150], size: [10, 10]}
          - {name: Swatch, anchor: [0, 1], pivot: [0, 1], pos: [20, -20], size: [120, 120], image: {color: "#FFFFFF", hit: false}}
        """;

    static readonly Vector2 Middle = new(640, 360);   // window pixels, y down
    const int MarkerAngle = 90;

    string Content(string material, string settings = "")
    {
        return SmallContent.Make(dir.File("content"),
            Scene.Replace("MATERIAL", material).Replace("SETTINGS", settings.Replace("\n", "\n        ")));
    }

    /// <summary>A point at an angle (degrees counter-clockwise from the x-axis) and radius from the wheel's middle, in window pixels.</summary>
    static (int x, int y) At(float degrees, float radius) =>
        ((int)MathF.Round(Middle.X + radius * MathF.Cos(degrees * MathF.PI / 180)),
         (int)MathF.Round(Middle.Y - radius * MathF.Sin(degrees * MathF.PI / 180)));

    /// <summary>
    /// The pointer path of one turn: down on the wheel at <paramref name="from"/>, straight out to
    /// <paramref name="radius"/> (a move along a ray turns nothing), round to <paramref name="to"/>
    /// in steps of 10° at most, up. A turn stays under 180°, so however the frames sample the
    /// path, the angles between samples add up to the whole.
    /// </summary>
    static List<(int x, int y)> Turn(float from, float to, float pressRadius = 110, float radius = 170)
    {
        Assert.True(MathF.Abs(to - from) < 180, "a turn of 180° or more could be read either way");
        var path = new List<(int, int)> { At(from, pressRadius), At(from, radius) };
        int steps = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(to - from) / 10));
        for (int i = 1; i <= steps; i++) path.Add(At(from + (to - from) * i / steps, radius));
        return path;
    }

    /// <summary>The same scene without a window, given the same pointer paths: what the controller picks.</summary>
    sealed class Twin : IDisposable
    {
        readonly TempDir data = new();
        public HeadlessHost Host { get; }
        public Twin(string content)
        {
            Host = new HeadlessHost(content, new[] { LumikinApp.Assembly, typeof(DesktopApp).Assembly }, data.Path);
            Host.Boot("Home");
        }
        public ColorPaletteController Wheel => Host.Obj("Wheel").GetComponent<ColorPaletteController>();
        public (byte r, byte g, byte b) Picked { get { var c = Wheel.SelectedColor.ToBytes(); return (c.r, c.g, c.b); } }

        static Vector2 Engine((int x, int y) p) => new(p.x, SceneLayout.Height - p.y);
        public void Follow(List<(int x, int y)> path)
        {
            var input = Host.Engine.Input;
            input.PointerDown(Engine(path[0]));
            Host.Step();
            foreach (var p in path.Skip(1)) { input.PointerMove(Engine(p)); Host.Step(); }
            input.PointerUp(Engine(path[^1]));
            Host.Step();
        }
        public void Dispose() => data.Dispose();
    }

    static void Drag(string window, List<(int x, int y)> path)
    {
        X11.Press(window, path[0].x, path[0].y);
        try { foreach (var p in path.Skip(1)) X11.MoveTo(window, p.x, p.y); }
        finally { X11.Release(); }
    }

    /// <summary>
    /// The colour a segment has, by its definition: at angle <paramref name="degrees"/> the wheel
    /// shows segment k = trunc(h N) of h = fmod((a + start/360 + fmod(hue, W)) / W, 1); segment k
    /// has the hue k / (N − 1) at the wheel's shade, the last a grey of (val − sat + 0.75) / 1.5.
    /// </summary>
    static (byte r, byte g, byte b) SegmentColour(float degrees, ColorPaletteController w)
    {
        float a = degrees / 360f % 1f;
        if (a < 0) a += 1f;
        float h = (a + w.startingAngle / 360f + w.Hue % w.wheelsCount) / w.wheelsCount % 1f;
        int n = w.totalNumberofColors;
        var c = h > 1.0 - 1.0 / n
            ? Colour.HSVToRGB(0, 0, (w.Value - w.Saturation + 0.75f) / 1.5f)
            : Colour.HSVToRGB((int)(h * n) / (float)(n - 1), w.Saturation, w.Value);
        var b = c.ToBytes();
        return (b.r, b.g, b.b);
    }

    static string Hex((byte r, byte g, byte b) c) => $"#{c.r:X2}{c.g:X2}{c.b:X2}";
    static string Hex((byte r, byte g, byte b, byte a) c) => $"#{c.r:X2}{c.g:X2}{c.b:X2}";
    static readonly (int x, int y) Swatch = (80, 80);

    /// <summary>Waits for the swatch to show the twin's pick, then finds it under the marker and each segment's colour round the wheel.</summary>
    void SeesWheel(string shot, AppRun app, Twin twin, string state, bool everySegment = true)
    {
        var picked = twin.Picked;
        Assert.Equal(picked, SegmentColour(MarkerAngle, twin.Wheel));
        var marker = At(MarkerAngle, 150);
        // The last moves of a drag may still be on their way when the swatch first shows the picked
        // colour (a shade held at its limit while the wheel goes on turning): the whole wheel is
        // waited for, and what was wrong with the last picture is told if it never comes right.
        var wrong = new List<string> { "no screenshot" };
        Png png = null;
        try
        {
            png = Pixels.WaitFor(shot, p => (wrong = Wrong(p)).Count == 0, Seen, app, $"the wheel {state}");
        }
        catch (Xunit.Sdk.FailException)
        {
            Assert.Fail($"{state}: {string.Join("; ", wrong)}\n{app.Output}");
        }
        output.WriteLine($"{state}: Hue {twin.Wheel.Hue:0.0000}, picked {Hex(picked)}, under the marker {Hex(png[marker.x, marker.y])}, swatch {Hex(png[Swatch.x, Swatch.y])}");

        List<string> Wrong(Png p)
        {
            var seen = new List<string>();
            if (!Pixels.Near(p[Swatch.x, Swatch.y], picked)) seen.Add($"the swatch {Hex(p[Swatch.x, Swatch.y])}, not {Hex(picked)}");
            if (!Pixels.Near(p[marker.x, marker.y], picked, 3)) seen.Add($"under the marker {Hex(p[marker.x, marker.y])}, picked {Hex(picked)}");
            if (!everySegment) return seen;
            // The middle of every segment round the wheel, both halves of the one the x-axis cuts.
            foreach (var degrees in Enumerable.Range(1, 11).Select(m => m * 30f).Append(7.5f).Append(-7.5f))
            {
                var at = At(degrees, 150);
                var expected = SegmentColour(degrees, twin.Wheel);
                if (!Pixels.Near(p[at.x, at.y], expected, 3)) seen.Add($"{degrees}°: {Hex(p[at.x, at.y])}, not {Hex(expected)}");
            }
            return seen;
        }
    }

    [WindowFact]
    public void Turned_by_real_drags_the_wheel_shows_the_picked_colour_under_the_marker_and_the_grey_on_its_last_segment()
    {
        var content = Content(ColourWheelShader.Continuous);
        using var twin = new Twin(content);
        var shot = dir.File("wheel.png");
        using var app = AppRun.Start(new[] { "--content", content, "--data-dir", dir.File("data"), "--frames", "36000", "--screenshot", shot, "--screenshot-every", "2" });
        SeesWheel(shot, app, twin, "at the start");
        Assert.Equal(0f, twin.Wheel.Hue);
        var window = X11.FindWindow(app.Id, Startup);

        // Clockwise 90° and 150°, back 120°, 90°, and 150° more, which takes the rotation below 0
        // and up by the two turns, onto the grey segment.
        var turns = new (float from, float to, float hue)[] { (90, 0, 0.25f), (60, -90, 2f / 3), (-60, 60, 1f / 3), (-45, 45, 1f / 12), (-75, 75, 5f / 3) };
        foreach (var (from, to, hue) in turns)
        {
            var path = Turn(from, to);
            twin.Follow(path);
            Assert.Equal(hue, twin.Wheel.Hue, 2);   // pointer positions are whole pixels
            Drag(window, path);
            SeesWheel(shot, app, twin, $"turned to {hue:0.###}");
        }
        var grey = twin.Picked;
        Assert.True(grey.r == grey.g && grey.g == grey.b, $"the last segment picks {Hex(grey)}, not a grey");
        Assert.False(app.HasExited, app.Output);
    }

    [WindowFact]
    public void Turning_in_whole_segments_keeps_the_picked_segment_under_the_marker_whatever_the_angle_dragged()
    {
        var content = Content(ColourWheelShader.Segments, "wholeSegment: true");
        using var twin = new Twin(content);
        var shot = dir.File("wheel.png");
        using var app = AppRun.Start(new[] { "--content", content, "--data-dir", dir.File("data"), "--frames", "36000", "--screenshot", shot, "--screenshot-every", "2" });
        SeesWheel(shot, app, twin, "at the start", everySegment: false);
        var window = X11.FindWindow(app.Id, Startup);
        foreach (var (from, to) in new (float, float)[] { (90, -13), (40, 3), (-20, 51), (100, 150), (0, -170) })
        {
            var before = twin.Picked;
            var path = Turn(from, to);
            twin.Follow(path);
            Drag(window, path);
            Assert.NotEqual(before, twin.Picked);   // so that the swatch shows when the turn is drawn
            SeesWheel(shot, app, twin, $"snapped at {twin.Wheel.Hue:0.###}", everySegment: false);
        }
        Assert.False(app.HasExited, app.Output);
    }

    [WindowFact]
    public void A_wheel_that_sets_the_shade_by_a_radial_drag_is_drawn_in_that_shade()
    {
        var content = Content(ColourWheelShader.Continuous, "controlSV: true");
        using var twin = new Twin(content);
        var shot = dir.File("wheel.png");
        using var app = AppRun.Start(new[] { "--content", content, "--data-dir", dir.File("data"), "--frames", "36000", "--screenshot", shot, "--screenshot-every", "2" });
        SeesWheel(shot, app, twin, "at the start");
        var window = X11.FindWindow(app.Id, Startup);
        // In by 40 of the wheel's 200: darker (value 0.8); then out by 140: paler (saturation 0.5).
        foreach (var path in new[] { Turn(90, 30, pressRadius: 110, radius: 70), Turn(60, 0, pressRadius: 110, radius: 250) })
        {
            twin.Follow(path);
            Drag(window, path);
            SeesWheel(shot, app, twin, $"at saturation {twin.Wheel.Saturation:0.##}, value {twin.Wheel.Value:0.##}");
        }
        Assert.Equal(0.5f, twin.Wheel.Saturation, 1);
        Assert.Equal(1f, twin.Wheel.Value, 3);
        Assert.False(app.HasExited, app.Output);
    }

    [WindowFact]
    public void A_material_the_window_has_no_shader_for_is_one_line_and_the_plain_picture()
    {
        var content = dir.File("plain");
        Directory.CreateDirectory(System.IO.Path.Combine(content, "scenes"));
        Directory.CreateDirectory(System.IO.Path.Combine(content, "images"));
        File.WriteAllBytes(System.IO.Path.Combine(content, "images", "plain.png"), Png.Solid(16, 16, (0, 160, 80)));
        File.WriteAllText(System.IO.Path.Combine(content, "scenes", "Home.yaml"), """
            scene: Home
            objects:
              - {name: Paper, stretch: true, image: {color: "#FFFFFF", hit: false}}
              - {name: Plain, size: [200, 200], image: {src: images/plain.png, material: no_such_shader}}
            """);
        var shot = dir.File("plain.png");
        using var app = AppRun.Start(new[] { "--content", content, "--data-dir", dir.File("data"), "--frames", "20", "--screenshot", shot });
        Assert.True(app.WaitForExit(Startup), app.Output);
        Assert.True(app.ExitCode == 0, $"exit code {app.ExitCode}\n{app.Output}");
        Pixels.AssertColour(Png.Load(shot), (640, 360), (0, 160, 80), "the plain picture");
        Assert.Single(app.StderrLines, l => l.Contains("no_such_shader"));
    }

    /// <summary>A shader program that only notes what it was asked to draw.</summary>
    sealed class NotedProgram : IShaderProgram
    {
        public readonly List<IReadOnlyDictionary<string, float>> Draws = new();
        public void Draw(Rectangle dest, Color tint, IReadOnlyDictionary<string, float> uniforms) => Draws.Add(new Dictionary<string, float>(uniforms));
        public void Dispose() { }
    }

    [Fact]
    public void A_shader_that_does_not_compile_is_one_line_and_every_later_draw_falls_back_to_the_plain_picture()
    {
        var log = new List<string>();
        int compiles = 0;
        var shaders = new MaterialShaders(ColourWheelShader.Shaders, log.Add, _ => { compiles++; return null; });
        var material = new Material(ColourWheelShader.Continuous);
        for (int i = 0; i < 5; i++) Assert.False(shaders.Draw(material, new Rectangle(0, 0, 10, 10), Color.White));
        Assert.Equal(1, compiles);
        Assert.Contains("did not compile", Assert.Single(log));
    }

    [Fact]
    public void A_material_gives_the_shader_its_properties_and_the_shader_fills_in_what_the_material_lacks()
    {
        var program = new NotedProgram();
        var shaders = new MaterialShaders(ColourWheelShader.Shaders, _ => { }, _ => program);
        var material = new Material(ColourWheelShader.Continuous);
        material.SetFloat("_Hue", 0.75f);
        material.SetInt("_ColorsCount", 12);
        Assert.True(shaders.Draw(material, new Rectangle(0, 0, 10, 10), Color.White));
        var u = Assert.Single(program.Draws);
        Assert.Equal((0.75f, 12f), (u["_Hue"], u["_ColorsCount"]));
        // A wheel that leaves the shade alone is drawn at full saturation and value.
        Assert.Equal((1f, 1f, 2f, 0f), (u["_Sat"], u["_Val"], u["_WheelsCount"], u["_StartingAngle"]));
    }
}
