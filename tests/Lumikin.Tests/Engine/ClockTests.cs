using System.Collections;
using Lumikin.Platform;

namespace Lumikin.Tests.Engine;

/// <summary>A controller that notes, at every tick, the frame and the clock it ran at.</summary>
public class ticker : Controller
{
    public readonly record struct Tick(string what, long frame, double time, double frameBefore);

    public readonly List<Tick> Ticks = new();
    /// <summary>The repeating call cancels itself by name at this tick (0: never).</summary>
    public int cancel_at;

    void Note(string what) => Ticks.Add(new Tick(what, Time.FrameCount, Time.Time, Time.Time - Time.DeltaTime));

    public void repeat(float first, float period) => InvokeRepeating(nameof(beat), first, period);
    public void later(float delay) => Invoke(nameof(beat), delay);
    public void other(float first, float period) => InvokeRepeating(nameof(other_beat), first, period);

    void beat()
    {
        Note("beat");
        if (cancel_at > 0 && Ticks.Count(t => t.what == "beat") == cancel_at) CancelInvoke(nameof(beat));
    }

    void other_beat() => Note("other");

    /// <summary>An endless routine: wait, then a tick whose actions start more work of its own.</summary>
    public void routine(float wait) => StartRoutine(Loop(wait));

    IEnumerator Loop(float wait)
    {
        while (true)
        {
            yield return new WaitSeconds(wait);
            Note("step");
        }
    }

    /// <summary>A routine that waits for a frame between its time waits.</summary>
    public void mixed() => StartRoutine(Mixed());

    IEnumerator Mixed()
    {
        yield return new WaitSeconds(1f);
        Note("step");
        yield return null;
        Note("frame");
        yield return new WaitSeconds(1f);
        Note("step");
    }
}

/// <summary>
/// Repeating calls and timed routines on the manual clock: each tick falls in the first frame at or
/// after its moment, however the frames divide the second, and nothing adds up over a long run.
/// </summary>
public class ClockTests : IDisposable
{
    readonly Fixture fx = new();
    public void Dispose() => fx.Dispose();

    (HeadlessHost host, ticker t) Start(float frameSeconds)
    {
        fx.Scene("Clock", """
            objects:
              - name: T
                controllers: {ticker: {}}
            """);
        var host = fx.Host();
        host.FrameSeconds = frameSeconds;
        host.Boot("Clock");
        return (host, host.Obj("T").GetComponent<ticker>());
    }

    /// <summary>Every tick in the first frame that reaches its moment: not a frame early, not a frame late.</summary>
    static void AssertOnTime(IReadOnlyList<ticker.Tick> ticks, double t0, Func<int, double> moment, int expected, string what)
    {
        Assert.Equal(expected, ticks.Count);
        for (int k = 0; k < ticks.Count; k++)
        {
            double due = t0 + moment(k);
            Assert.True(ticks[k].time >= due - 1e-9 && ticks[k].frameBefore < due - 1e-9,
                $"{what}: tick {k + 1} is due at {due:0.0000} s but ran in the frame from {ticks[k].frameBefore:0.0000} to {ticks[k].time:0.0000} s");
        }
    }

    public static TheoryData<float> FrameLengths => new() { 1f / 60f, 1f / 30f, 0.07f, 0.3f };

    [Theory]
    [MemberData(nameof(FrameLengths))]
    public void A_repeating_call_first_after_one_second_then_every_second_ticks_at_each_whole_second_for_48_s(float frame)
    {
        var (host, t) = Start(frame);
        double t0 = host.Engine.Time.Time;
        t.repeat(1f, 1f);
        host.Advance(48.5);
        AssertOnTime(t.Ticks, t0, k => k + 1, 48, "repeating call");
    }

    [Theory]
    [MemberData(nameof(FrameLengths))]
    public void A_routine_waiting_one_second_after_each_tick_ticks_at_each_whole_second_for_48_s(float frame)
    {
        var (host, t) = Start(frame);
        double t0 = host.Engine.Time.Time;
        t.routine(1f);
        host.Advance(48.5);
        AssertOnTime(t.Ticks, t0, k => k + 1, 48, "routine");
    }

    [Fact]
    public void At_sixty_frames_a_second_both_tick_exactly_every_sixty_frames()
    {
        var (host, t) = Start(1f / 60f);
        long f0 = host.Engine.Time.FrameCount;
        t.repeat(1f, 1f);
        t.routine(1f);
        host.Advance(48.5);
        var expected = Enumerable.Range(1, 48).Select(k => f0 + 60L * k).ToArray();
        Assert.Equal(expected, t.Ticks.Where(x => x.what == "beat").Select(x => x.frame));
        Assert.Equal(expected, t.Ticks.Where(x => x.what == "step").Select(x => x.frame));
    }

    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(0.25f, 2f)]
    [InlineData(3f, 1f)]
    public void The_first_delay_and_the_period_are_kept_apart(float first, float period)
    {
        var (host, t) = Start(1f / 60f);
        double t0 = host.Engine.Time.Time;
        t.repeat(first, period);
        double span = first + 5 * period + period / 2;
        host.Advance(span);
        AssertOnTime(t.Ticks, t0, k => first + k * period, 6, $"first {first} s, then every {period} s");
    }

    [Fact]
    public void A_repeating_call_with_no_first_delay_runs_in_the_next_frame_and_keeps_its_period_from_when_it_was_asked()
    {
        var (host, t) = Start(1f / 60f);
        long f0 = host.Engine.Time.FrameCount;
        t.repeat(0f, 1f);
        Assert.Empty(t.Ticks);
        host.Step();
        Assert.Equal(f0 + 1, Assert.Single(t.Ticks).frame);
        // Due at the moment it was asked for, so the next ones fall 1 and 2 s after that moment,
        // not after the frame that ran the first.
        host.Advance(2.5);
        Assert.Equal(new[] { f0 + 1, f0 + 60, f0 + 120 }, t.Ticks.Select(x => x.frame));
    }

    [Fact]
    public void Cancelling_a_name_ends_every_pending_call_of_it_even_from_inside_its_own_tick_and_leaves_other_names()
    {
        var (host, t) = Start(1f / 60f);
        t.cancel_at = 3;
        t.repeat(1f, 1f);
        t.repeat(1.5f, 1f);   // a second repeating call of the same name
        t.later(10f);         // and a delayed one
        t.other(1f, 1f);
        host.Advance(2.2);
        // beats at 1, 1.5 and 2: the third cancels every call of its name, its own included.
        Assert.Equal(3, t.Ticks.Count(x => x.what == "beat"));
        Assert.False(t.IsInvoking("beat"));
        host.Advance(10);
        Assert.Equal(3, t.Ticks.Count(x => x.what == "beat"));
        Assert.True(t.IsInvoking("other_beat"));
        Assert.Equal(12, t.Ticks.Count(x => x.what == "other"));
    }

    [Fact]
    public void A_routine_that_fell_behind_in_long_frames_takes_up_its_pace_again_without_a_burst()
    {
        var (host, t) = Start(1f / 60f);
        t.routine(0.1f);
        host.Advance(1);
        // A stall: frames of 0.3 s against waits of 0.1 s. The routine can tick at most once a frame.
        host.FrameSeconds = 0.3f;
        int before = t.Ticks.Count;
        host.Step(5);
        Assert.Equal(5, t.Ticks.Count - before);
        Assert.Equal(5, t.Ticks.Skip(before).Select(x => x.frame).Distinct().Count());
        // Back to sixty frames a second: a tenth of a second between ticks again, not a tick a
        // frame until the missed waits are made up.
        host.FrameSeconds = 1f / 60f;
        before = t.Ticks.Count - 1;
        host.Advance(1);
        var after = t.Ticks.Skip(before).ToList();
        Assert.InRange(after.Count, 10, 11);
        for (int i = 1; i < after.Count; i++)
            Assert.True(after[i].time - after[i - 1].time >= 0.1 - 1e-6, $"ticks {i - 1} and {i} after the stall are {after[i].time - after[i - 1].time:0.000} s apart");
    }

    [Fact]
    public void A_wait_after_a_frame_wait_starts_from_that_frame()
    {
        var (host, t) = Start(0.07f);
        double t0 = host.Engine.Time.Time;
        t.mixed();
        host.Advance(3);
        Assert.Equal(new[] { "step", "frame", "step" }, t.Ticks.Select(x => x.what));
        var frame = t.Ticks[1];
        Assert.Equal(t.Ticks[0].frame + 1, frame.frame);
        // The second wait began in the frame after the first tick, so it ends one second after that frame.
        Assert.True(t.Ticks[2].time >= frame.time + 1 - 1e-9 && t.Ticks[2].frameBefore < frame.time + 1 - 1e-9);
        Assert.True(t.Ticks[0].time >= t0 + 1 - 1e-9);
    }
}
