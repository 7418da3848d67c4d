using System.Numerics;
using Lumikin.App.Practice;
using Lumikin.App.Shell;
using Lumikin.Platform;
using Lumikin.Tests.Shell;

namespace Lumikin.Tests.Engine;

/// <summary>
/// A frame makes no garbage on its own: at Home with nothing happening, and while a token is
/// dragged across the slots of the ordering exercise, beginning and ending overlaps on the way.
/// Counted on the frame's thread, after the frames have run once (lists grown to their size).
/// </summary>
public class QuietFrameTests
{
    [Fact]
    public void An_idle_frame_at_Home_allocates_nothing()
    {
        var app = TestContent.StartApp();
        app.Step(120);

        long before = GC.GetAllocatedBytesForCurrentThread();
        app.Step(300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(SceneNames.Home, app.Scene);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_token_dragged_across_the_slots_of_the_ordering_exercise_allocates_nothing_once_warmed_up()
    {
        var app = TestContent.StartApp();
        Walk.Open(app, SceneNames.AscendingOrderExp);
        const string token = "Board/Tokens/Token 1";
        Vector2 first = app.CentreOf("Board/Slots/Slot 1"), last = app.CentreOf("Board/Slots/Slot 5");
        var input = app.Engine.Input;

        input.PointerDown(app.CentreOf(token));
        app.Step();
        // Once over every slot and back, so that every list and set the frame keeps has its size.
        Sweep(app, first, last);
        Sweep(app, last, first);

        // Counted over three more sweeps, there and back and there again, keeping the fewest bytes:
        // garbage the frames make shows in every sweep, while the runtime's own one-off work (a
        // method compiled again at a higher tier part-way through) can fall into any one of them.
        long allocated = long.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            if (i % 2 == 0) Sweep(app, first, last);
            else Sweep(app, last, first);
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        // The token ends over the last slot, which it began to overlap within the counted frames:
        // let go there, it takes that slot's value.
        input.PointerUp(last);
        app.Step();
        Assert.Equal(app.Obj("Board/Slots/Slot 5").GetComponent<ItemSlot>().val, app.Obj(token).GetComponent<drag_control>().my_ans);
        Assert.Equal(0, allocated);
    }

    /// <summary>The pointer moves from one point to another in small steps, a frame each.</summary>
    static void Sweep(HeadlessHost app, Vector2 from, Vector2 to)
    {
        const int steps = 120;
        for (int i = 1; i <= steps; i++)
        {
            app.Engine.Input.PointerMove(Vector2.Lerp(from, to, i / (float)steps));
            app.Step();
        }
    }
}
