using System.Numerics;
using Lumikin.Platform;

namespace Lumikin.Tests.Engine;

/// <summary>Writes down every drag notice it gets, with what the pointer data said at that moment.</summary>
public class drag_probe : Controller, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public readonly List<(string what, Vector2 position, Vector2 delta, PointerButton button)> Seen = new();
    void Note(string what, PointerEventData e) => Seen.Add((what, e.position, e.delta, e.button));
    public void OnInitializePotentialDrag(PointerEventData e) => Note("potential", e);
    public void OnBeginDrag(PointerEventData e) => Note("begin", e);
    public void OnDrag(PointerEventData e) => Note("drag", e);
    public void OnEndDrag(PointerEventData e) => Note("end", e);
}

/// <summary>
/// What a drag tells the object dragged: a potential drag when the pointer goes down on it, the
/// beginning once the pointer has moved past the threshold, every move with its position, the
/// movement since the previous event and the button that went down, and the end at the release.
/// </summary>
public class DragEventTests : IDisposable
{
    readonly Fixture fx = new();
    public void Dispose() => fx.Dispose();

    // A 400 x 400 pad at the middle of the 1280 x 720 canvas: x 440..840, y 160..560.
    const string Scene = """
        objects:
          - name: Pad
            size: [400, 400]
            image: {color: "#FFFFFF"}
            controllers: {drag_probe: {}}
          - name: Beside
            pos: [500, 0]
            size: [100, 100]
            image: {color: "#FFFFFF"}
        """;

    (HeadlessHost host, drag_probe probe) Start()
    {
        var host = fx.Scene("Home", Scene).Host("Home");
        return (host, host.Obj("Pad").GetComponent<drag_probe>());
    }

    [Theory]
    [InlineData(PointerButton.Left)]
    [InlineData(PointerButton.Right)]
    public void A_drag_reports_each_move_with_its_position_its_movement_and_the_button(PointerButton button)
    {
        var (host, probe) = Start();
        var input = host.Engine.Input;
        input.PointerDown(new Vector2(600, 300), button);
        input.PointerMove(new Vector2(604, 300));   // under the 10-pixel threshold: no drag yet
        host.Step();
        Assert.Equal(new[] { "potential" }, probe.Seen.Select(s => s.what));

        input.PointerMove(new Vector2(615, 302));   // past it: the drag begins and moves at once
        input.PointerMove(new Vector2(640, 330));
        input.PointerUp(new Vector2(700, 330), button);   // released elsewhere: the last move comes first
        host.Step();

        Assert.Equal(new[] { "potential", "begin", "drag", "drag", "drag", "end" }, probe.Seen.Select(s => s.what));
        Assert.All(probe.Seen, s => Assert.Equal(button, s.button));
        var drags = probe.Seen.Where(s => s.what == "drag").ToList();
        Assert.Equal(new[] { new Vector2(615, 302), new Vector2(640, 330), new Vector2(700, 330) }, drags.Select(d => d.position));
        Assert.Equal(new[] { new Vector2(11, 2), new Vector2(25, 28), new Vector2(60, 0) }, drags.Select(d => d.delta));
        // Every position less its movement is where the pointer was at the event before.
        Assert.Equal(new Vector2(604, 300), drags[0].position - drags[0].delta);
        Assert.Equal(new Vector2(700, 330), probe.Seen.Last().position);
    }

    [Fact]
    public void A_press_that_never_moves_past_the_threshold_is_only_a_potential_drag()
    {
        var (host, probe) = Start();
        host.Engine.Input.PointerDown(new Vector2(600, 300));
        host.Engine.Input.PointerMove(new Vector2(609, 300));
        host.Engine.Input.PointerUp(new Vector2(609, 300));
        host.Step();
        Assert.Equal(new[] { "potential" }, probe.Seen.Select(s => s.what));
    }

    [Fact]
    public void A_drag_that_starts_on_something_else_is_not_the_pads()
    {
        var (host, probe) = Start();
        host.Drag(host.CentreOf("Beside"), new Vector2(600, 300));
        Assert.Empty(probe.Seen);
    }
}

/// <summary>The frame time a controller reads: scaled by the time scale and capped after a stall, and the real one.</summary>
public class FrameTimeTests : IDisposable
{
    readonly Fixture fx = new();
    public void Dispose() => fx.Dispose();

    [Theory]
    [InlineData(1f / 60, 1f, 1f / 60)]
    [InlineData(1f / 30, 0.5f, 1f / 60)]
    [InlineData(1f / 30, 0f, 0f)]
    [InlineData(2f, 1f, FrameTime.MaxDeltaTime)]          // a two-second stall is not one huge step
    [InlineData(2f, 0.5f, FrameTime.MaxDeltaTime * 0.5f)]
    public void Scaled_time_follows_the_scale_and_the_cap_while_the_real_time_is_the_frame_as_it_was(float real, float scale, float scaled)
    {
        var host = fx.Scene("Home", "objects: [{name: Nothing}]").Host("Home");
        var time = host.Engine.Time;
        time.TimeScale = scale;
        double before = time.UnscaledTime;
        host.FrameSeconds = real;
        host.Step();
        Assert.Equal(scaled, time.DeltaTime, 6);
        Assert.Equal(real, time.UnscaledDeltaTime, 6);
        Assert.Equal(real, time.UnscaledTime - before, 6);
    }
}
