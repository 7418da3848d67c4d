using System.Numerics;
using Lumikin.App;
using Lumikin.App.Practice;
using Lumikin.Platform;

namespace Lumikin.Tests.Practice;

/// <summary>Writes down what a colour wheel tells its listeners.</summary>
public class wheel_listener : Controller
{
    public readonly List<Colour> Colours = new();
    public readonly List<float> Hues = new();
    public readonly List<string> Both = new();
    public void colour(Colour c) { Colours.Add(c); Both.Add("colour"); }
    public void hue(float h) { Hues.Add(h); Both.Add("hue"); }
}

/// <summary>
/// A colour wheel alone on the 1280 x 720 canvas (a canvas unit is a pixel): 400 across with its
/// pivot at (440, 360), a marker at a given place from its middle, a listener on both events, and
/// the wheel's settings as the test gives them. Drags go round the middle as a finger would.
/// </summary>
public sealed class WheelFixture : IDisposable
{
    public static readonly Vector2 Centre = new(440, 360);
    readonly Fixture fx = new();
    public HeadlessHost Host { get; private set; }
    public void Dispose() => fx.Dispose();

    /// <param name="settings">Lines of the controller's fields, such as "inertia: false".</param>
    /// <param name="marker">The marker's place from the wheel's middle; at the top unless given.</param>
    /// <param name="more">More root objects, as scene lines.</param>
    public WheelFixture Start(string settings = "", string marker = "[0, 150]", string more = "")
    {
        var scene = $$$"""
            objects:
              - name: Listener
                controllers: {wheel_listener: {}}
              - name: Wheel
                pos: [-200, 0]
                size: [400, 400]
                image: {shape: circle, material: wheel_under_test}
                controllers:
                  ColorPaletteController:
                    picker: Wheel/Marker
                    pickedColorImage: Wheel/Middle
                    colorWheelMat: wheel_under_test
                    OnColorChange: [wheel_listener.colour]
                    OnHueChange: [wheel_listener.hue]
            {{{Indent(settings, "        ")}}}
                children:
                  - {name: Middle, size: [100, 100], image: {shape: circle, hit: false}}
                  - name: Marker
                    pos: {{{marker}}}
                    size: [40, 40]
                    image: {hit: false}
            {{{Indent(more, "  ")}}}
            """;
        fx.Scene("Wheel", scene);
        Host = new HeadlessHost(fx.Root, new[] { LumikinApp.Assembly, typeof(WheelFixture).Assembly });
        Host.Boot("Wheel");
        return this;
    }

    static string Indent(string lines, string by) =>
        string.Join("\n", lines.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => by + l.TrimEnd()));

    public ColorPaletteController Wheel => Host.Obj("Wheel").GetComponent<ColorPaletteController>();
    public wheel_listener Heard => Host.Obj("Listener").GetComponent<wheel_listener>();
    public Material Material => Host.Engine.MaterialNamed("wheel_under_test");
    public float MaterialHue => Material.GetFloat("_Hue");

    public static Vector2 At(float degrees, float radius) =>
        Centre + radius * new Vector2(MathF.Cos(degrees * MathF.PI / 180f), MathF.Sin(degrees * MathF.PI / 180f));

    /// <summary>
    /// Presses at <paramref name="from"/> degrees (counter-clockwise from the x-axis), goes round
    /// to <paramref name="to"/> in steps of at most <paramref name="stepDegrees"/>, one frame each,
    /// and lets go unless asked to hold on. Clockwise on the screen is from a larger angle to a smaller.
    /// </summary>
    public void DragRound(float from, float to, float radius = 150, float stepDegrees = 10, bool release = true,
        PointerButton button = PointerButton.Left)
    {
        var input = Host.Engine.Input;
        input.PointerDown(At(from, radius), button);
        Host.Step();
        int steps = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(to - from) / stepDegrees));
        for (int i = 1; i <= steps; i++)
        {
            input.PointerMove(At(from + (to - from) * i / steps, radius));
            Host.Step();
        }
        if (release) Release(At(to, radius), button);
    }

    public void Release(Vector2 at, PointerButton button = PointerButton.Left)
    {
        Host.Engine.Input.PointerUp(at, button);
        Host.Step();
    }

    /// <summary>Presses at one place, goes straight through the points given, one frame each, and lets go at the last.</summary>
    public void DragThrough(params Vector2[] points)
    {
        var input = Host.Engine.Input;
        input.PointerDown(points[0]);
        Host.Step();
        foreach (var p in points.Skip(1))
        {
            input.PointerMove(p);
            Host.Step();
        }
        Release(points[^1]);
    }
}
