using Lumikin.Platform;

namespace Lumikin.Tests.Engine;

[Collection("journal")]
public class SchedulingTests : IDisposable
{
    readonly Fixture fx = new();
    readonly HeadlessHost host;
    readonly probe p;

    public SchedulingTests()
    {
        lock (probe.Journal) probe.Journal.Clear();
        fx.Scene("A", """
            objects:
              - name: P
                controllers: {probe: {label: p, delay: 1.5}}
            """).Scene("B", "objects: []");
        host = fx.Host("A");
        host.FrameSeconds = 0.25f;
        p = host.Obj("P").GetComponent<probe>();
    }

    public void Dispose() => fx.Dispose();

    static List<string> Ticks() { lock (probe.Journal) return probe.Journal.Where(j => j.Contains("tick") || j.Contains("step") || j.Contains("end-of-frame")).ToList(); }

    [Fact]
    public void A_delayed_call_runs_once_after_its_delay_from_the_private_field_the_scene_set()
    {
        double t0 = host.Engine.Time.Time;
        p.later_select();
        host.Advance(1.25);
        Assert.Empty(Ticks());
        host.Advance(2);
        var tick = Assert.Single(Ticks());
        Assert.Equal($"p:tick@{t0 + 1.5:0.00}", tick);
    }

    [Fact]
    public void A_repeating_call_runs_every_period_until_cancelled_by_name()
    {
        p.repeat_select();
        host.Advance(2.6);
        Assert.Equal(3, Ticks().Count); // at 0.5, 1.5, 2.5
        p.later_select();               // a second pending call of the same name
        p.cancel_select();              // cancels both
        host.Advance(5);
        Assert.Equal(3, Ticks().Count);
        Assert.False(p.IsInvoking("tick"));
    }

    [Fact]
    public void Routines_wait_their_seconds_and_end_with_their_controller()
    {
        p.routine_select();
        Assert.Equal(new[] { "p:step0" }, Ticks());
        host.Advance(1.0);
        Assert.Equal(new[] { "p:step0", "p:step1" }, Ticks());
        p.later_select();
        host.Engine.Scenes.Load("B");
        host.Step();
        host.Advance(5);
        // Neither the routine's last step nor the delayed call outlived the scene.
        Assert.Equal(new[] { "p:step0", "p:step1" }, Ticks());
        Assert.Equal(0, host.Engine.Scheduler.PendingCallCount);
        Assert.Equal(0, host.Engine.Scheduler.RunningRoutineCount);
    }

    [Fact]
    public void A_routine_waiting_for_the_end_of_the_frame_resumes_after_the_draw()
    {
        var order = new List<string>();
        host.Draw = () => order.Add("draw:" + Ticks().Count);
        p.end_of_frame_select();
        Assert.Empty(Ticks());
        host.Step();
        Assert.Equal(new[] { "draw:0" }, order);
        Assert.Equal(new[] { "p:end-of-frame" }, Ticks());
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_next_frame()
    {
        int ran = 0;
        var t = new Thread(() => host.Engine.Post(() => ran++));
        t.Start();
        t.Join();
        Assert.Equal(0, ran);
        host.Step();
        Assert.Equal(1, ran);
    }
}
