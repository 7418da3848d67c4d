using System.Numerics;
using Lumikin.App;
using Lumikin.App.Practice;
using Lumikin.Platform;

namespace Lumikin.Tests.Practice;

/// <summary>
/// Balloons on a small sky of their own: they rise 20 units a second at any frame rate, stop
/// while held, sit under the finger while dragged and spring back to where the drag began, each on
/// its own.
/// </summary>
public class BalloonTests : IDisposable
{
    readonly Fixture fx = new();
    public void Dispose() => fx.Dispose();

    // Two balloons in a sky filling the 1280 x 720 canvas; at scale 1 a canvas unit is a pixel.
    const string Scene = """
        objects:
          - name: Manager
            controllers: {balloon_manager: {}}
          - name: Sky
            stretch: true
            children:
              - name: Red
                anchor: [0, 0]
                pos: [300, 200]
                size: [120, 150]
                image: {shape: circle, color: "#FF0000"}
                events: {down: my_balloon.MouseDown, up: my_balloon.MouseUp, target: Sky/Red}
                controllers: {my_balloon: {}}
              - name: Blue
                anchor: [0, 0]
                pos: [900, 200]
                size: [120, 150]
                image: {shape: circle, color: "#0000FF"}
                events: {down: my_balloon.MouseDown, up: my_balloon.MouseUp, target: Sky/Blue}
                controllers: {my_balloon: {}}
        """;

    HeadlessHost Start(float frameSeconds = 1f / 60)
    {
        fx.Scene("Sky", Scene);
        var host = new HeadlessHost(fx.Root, new[] { LumikinApp.Assembly }) { FrameSeconds = frameSeconds };
        host.Boot("Sky");
        return host;
    }

    static float Height(HeadlessHost h, string path) => h.Obj(path).LocalPosition.Y;
    // Positions add up a float step every frame, so heights are compared to a hundredth.
    static Vector2 Pivot(HeadlessHost h, string path) { var p = h.Obj(path).Position; return new Vector2(p.X, p.Y); }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void Left_alone_a_balloon_rises_twenty_units_a_second_at_any_frame_rate(int fps)
    {
        var host = Start(1f / fps);
        float before = Height(host, "Sky/Red");
        host.Step(3 * fps);
        Assert.Equal(before + 60f, Height(host, "Sky/Red"), 2);
        Assert.Empty(host.Engine.Log.Faults);
    }

    [Fact]
    public void Held_without_a_drag_it_stands_for_the_press_and_then_rises_on_from_there()
    {
        var host = Start();
        host.Step(30);
        var at = Pivot(host, "Sky/Red");
        host.Engine.Input.PointerDown(at);
        host.Step(120);                     // two seconds held
        Assert.Equal(at, Pivot(host, "Sky/Red"));
        host.Engine.Input.PointerUp(at);
        host.Step(60);
        Assert.Equal(at.X, Pivot(host, "Sky/Red").X);
        Assert.Equal(at.Y + 20, Pivot(host, "Sky/Red").Y, 2);
    }

    [Fact]
    public void While_dragged_its_pivot_is_under_the_finger_and_let_go_it_stands_where_the_drag_began_then_rises()
    {
        var host = Start();
        host.Step(30);
        var grabbed = Pivot(host, "Sky/Red") + new Vector2(30, -40);   // held off its middle
        var input = host.Engine.Input;
        input.PointerDown(grabbed);
        host.Step(30);                       // held still: it stops where it is
        var began = Pivot(host, "Sky/Red");
        foreach (var finger in new[] { new Vector2(500, 300), new Vector2(640, 520), new Vector2(1100, 80) })
        {
            input.PointerMove(finger);
            host.Step();
            Assert.Equal(finger, Pivot(host, "Sky/Red"));
        }
        input.PointerUp(new Vector2(1100, 80));
        host.Step();
        // Back where the drag began, not where it was let go; the frame of the release already rises.
        Assert.Equal(began.X, Pivot(host, "Sky/Red").X);
        Assert.Equal(began.Y + 20f / 60, Pivot(host, "Sky/Red").Y, 2);
        host.Step(60);
        Assert.Equal(began.Y + 20f * 61 / 60, Pivot(host, "Sky/Red").Y, 2);
    }

    /// <summary>The reach is 45 widths of the 1280-pixel screen: 57,600 pixels from where the drag began.</summary>
    [Theory]
    [InlineData(1000, 0, 1000, 0)]                     // on or near the screen: under the finger
    [InlineData(57600, 0, 57600, 0)]                   // exactly the reach: not shortened
    [InlineData(100000, 0, 57600, 0)]                  // beyond it: shortened to the reach, same way
    [InlineData(-60000, -80000, -34560, -46080)]       // 100,000 away on a slant: 3-4-5 down to 57,600
    public void A_drag_reaches_at_most_forty_five_screen_widths_from_where_it_began(float dx, float dy, float ex, float ey)
    {
        var host = Start();
        var input = host.Engine.Input;
        var start = Pivot(host, "Sky/Red");
        input.PointerDown(start);
        input.PointerMove(start + new Vector2(20, 0));   // past the threshold: the drag begins here
        host.Step();
        input.PointerMove(start + new Vector2(dx, dy));
        host.Step();
        var moved = Pivot(host, "Sky/Red") - start;
        Assert.Equal(ex, moved.X, 0);
        Assert.Equal(ey, moved.Y, 0);
    }

    [Fact]
    public void Each_balloon_goes_its_own_way_while_another_is_held_or_dragged()
    {
        var host = Start();
        var blue = Height(host, "Sky/Blue");
        host.Engine.Input.PointerDown(Pivot(host, "Sky/Red"));
        host.Step(60);
        Assert.Equal(blue + 20f, Height(host, "Sky/Blue"), 2);      // the held red one stopped, the blue one did not

        host.Engine.Input.PointerMove(new Vector2(700, 500));
        host.Step(60);
        Assert.Equal(blue + 40f, Height(host, "Sky/Blue"), 2);      // nor while the red one is dragged
        Assert.Equal(new Vector2(700, 500), Pivot(host, "Sky/Red"));
        host.Engine.Input.PointerUp(new Vector2(700, 500));
        host.Step();
        Assert.Equal(blue + 40f + 20f / 60, Height(host, "Sky/Blue"), 2);
    }
}
