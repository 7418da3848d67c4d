using System.Numerics;
using Lumikin.App;
using Lumikin.Platform;

namespace Lumikin.Tests.Practice;

/// <summary>The general draggable element: see-through while dragged, staying where let go, and the spring-back of the one dropped onto.</summary>
public class DragDropTests : IDisposable
{
    readonly Fixture fx = new();
    public void Dispose() => fx.Dispose();

    const string Scene = """
        objects:
          - name: Board
            stretch: true
            children:
              - {name: A, anchor: [0, 0], pos: [200, 200], size: [120, 120], image: {color: "#FFFFFF"}, group: {}, controllers: {DragDrop: {}}}
              - {name: B, anchor: [0, 0], pos: [700, 400], size: [120, 120], image: {color: "#FFFFFF"}, group: {}, controllers: {DragDrop: {start_pos: [300, 500]}}}
              - {name: C, anchor: [0, 0], pos: [1000, 600], size: [120, 120], image: {color: "#FFFFFF"}}
        """;

    HeadlessHost Start(int width = 1280, int height = 720)
    {
        fx.Scene("Board", Scene);
        var host = new HeadlessHost(fx.Root, new[] { LumikinApp.Assembly });
        host.Engine.Canvas.SetScreenSize(width, height);
        host.Boot("Board");
        return host;
    }

    static CanvasGroup Group(HeadlessHost h, string name) => h.Obj("Board/" + name).GetComponent<CanvasGroup>();
    static Vector3 At(HeadlessHost h, string name) => h.Obj("Board/" + name).Position;
    static Vector3 StartPos(HeadlessHost h, string name) => h.Obj("Board/" + name).GetComponent<Lumikin.App.Practice.DragDrop>().start_pos;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(640, 360)]
    [InlineData(1600, 720)] // letterboxed: bars at the sides
    public void Dragged_over_empty_space_it_follows_the_finger_turns_see_through_and_stays_where_let_go(int width, int height)
    {
        var h = Start(width, height);
        float scale = h.Engine.Canvas.ScaleFactor;
        var a = At(h, "A");
        var from = new Vector2(a.X, a.Y);
        var to = from + new Vector2(330, 150) * scale;
        var anchored = h.Obj("Board/A").Layout.AnchoredPosition;

        h.Engine.Input.PointerDown(from);
        h.Step();
        h.Engine.Input.PointerMove(from + new Vector2(40, 0) * scale);
        h.Step();
        // Dragging: see-through, letting hits through, on top of its siblings, its start kept.
        Assert.Equal(0.6f, Group(h, "A").Alpha);
        Assert.False(Group(h, "A").BlocksRaycasts);
        Assert.Equal("A", h.Obj("Board").Children[^1].Name);
        Assert.Equal(a, StartPos(h, "A"));
        h.Engine.Input.PointerMove(to);
        h.Engine.Input.PointerUp(to);
        h.Step();

        Assert.Equal(1f, Group(h, "A").Alpha);
        Assert.True(Group(h, "A").BlocksRaycasts);
        // Moved by exactly what the finger moved: in screen pixels, and in canvas units divided by the scale.
        Assert.True(Vector3.Distance(new Vector3(to, 0), At(h, "A")) < 0.01f, $"at {At(h, "A")}, let go at {to}");
        Assert.True(Vector2.Distance(anchored + new Vector2(330, 150), h.Obj("Board/A").Layout.AnchoredPosition) < 0.01f);
        // Nothing else moved.
        Assert.Equal(new Vector3(h.Engine.Canvas.ToScreen(new Vector2(700, 400)), 0), At(h, "B"));
    }

    [Fact]
    public void Dropped_onto_another_it_stays_and_the_other_jumps_back_to_where_its_own_last_drag_began()
    {
        var h = Start();
        // B is dragged first, from where the scene put it to the middle of the screen.
        var bStart = At(h, "B");
        h.Drag(new Vector2(700, 400), new Vector2(640, 360), steps: 3);
        Assert.Equal(bStart, StartPos(h, "B"));
        var bNow = At(h, "B");
        Assert.Equal(new Vector3(640, 360, 0), bNow);

        // A let go over B: A stays there, B springs back to its drag's start.
        h.Drag(new Vector2(200, 200), new Vector2(650, 370));
        Assert.Equal(new Vector3(650, 370, 0), At(h, "A"));
        Assert.Equal(bStart, At(h, "B"));
        Assert.NotEqual(bNow, At(h, "B"));

        // Now B, taken where A does not cover it, let go over A: B stays, A springs back to where its own drag began.
        h.Drag(new Vector2(740, 450), new Vector2(680, 400), steps: 3);
        Assert.Equal(new Vector3(640, 350, 0), At(h, "B"));
        Assert.Equal(new Vector3(200, 200, 0), At(h, "A"));
    }

    [Fact]
    public void Before_its_first_drag_the_one_dropped_onto_goes_to_the_start_the_scene_gave_it()
    {
        var h = Start();
        h.Drag(new Vector2(200, 200), new Vector2(700, 400));
        Assert.Equal(new Vector3(300, 500, 0), At(h, "B"));
        Assert.Equal(new Vector3(700, 400, 0), At(h, "A"));
    }

    [Fact]
    public void Let_go_over_an_element_that_is_no_drag_drop_nothing_springs_back()
    {
        var h = Start();
        var b = At(h, "B");
        h.Drag(new Vector2(200, 200), new Vector2(1000, 600));
        Assert.Equal(new Vector3(1000, 600, 0), At(h, "A"));
        Assert.Equal(b, At(h, "B"));
        Assert.Equal(new Vector3(1000, 600, 0), At(h, "C"));
    }
}
