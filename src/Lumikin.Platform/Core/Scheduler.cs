using System.Collections;
using System.Reflection;

namespace Lumikin.Platform;

/// <summary>Delayed calls, repeating calls and timed routines, all owned by their controller.</summary>
public sealed class Scheduler
{
    sealed class Call
    {
        public Controller owner;
        public string name;
        public MethodInfo method;
        /// <summary>The method bound to its controller, when it takes nothing and returns nothing; else it is invoked by reflection.</summary>
        public Action action;
        public double due;
        public float period;
        public long seq;
        public bool cancelled;

        public void Run()
        {
            if (action != null) action();
            else method.Invoke(owner, null);
        }
    }

    readonly Engine engine;
    readonly List<Call> calls = new();
    readonly List<Routine> routines = new();
    /// <summary>The routines of this pass, so that routines started or stopped meanwhile leave the pass as it began.</summary>
    readonly List<Routine> stepping = new();
    long seq;

    internal Scheduler(Engine engine) { this.engine = engine; }

    internal void Schedule(Controller owner, string name, float delay, float period)
    {
        if (owner.destroyed) return;
        var method = owner.FindMethod(name);
        if (method == null)
        {
            engine.Log.Fault($"{owner.Describe(name)}: no method '{name}' to call later");
            return;
        }
        calls.Add(new Call
        {
            owner = owner, name = name, method = method,
            action = method.ReturnType == typeof(void) && !method.ContainsGenericParameters ? method.CreateDelegate<Action>(owner) : null,
            due = engine.Time.Time + Math.Max(0, delay), period = period, seq = seq++,
        });
    }

    internal void Cancel(Controller owner, string name)
    {
        foreach (var c in calls)
            if (c.owner == owner && (name == null || c.name == name)) c.cancelled = true;
        calls.RemoveAll(c => c.cancelled);
    }

    internal bool IsPending(Controller owner, string name) =>
        calls.Any(c => !c.cancelled && c.owner == owner && c.name == name);

    public int PendingCallCount => calls.Count(c => !c.cancelled);
    public int RunningRoutineCount => routines.Count(r => !r.IsFinished);

    /// <summary>Runs every call that is due, earliest first; a call scheduled now waits for the next frame.</summary>
    internal void RunDueCalls()
    {
        double now = engine.Time.Time;
        long limit = seq;
        while (true)
        {
            Call next = null;
            foreach (var c in calls)
                if (!c.cancelled && c.due <= now && c.seq < limit && (next == null || c.due < next.due || (c.due == next.due && c.seq < next.seq)))
                    next = c;
            if (next == null) break;
            if (next.period > 0)
            {
                next.due += next.period;
                next.seq = seq++;
                // A repeating call falls due at most once per frame.
                if (next.due <= now) next.due = now + next.period;
            }
            else
            {
                next.cancelled = true;
                calls.Remove(next);
            }
            engine.SafeCall(next.owner, next.name, static c => c.Run(), next);
        }
        calls.RemoveAll(c => c.cancelled);
    }

    internal Routine StartRoutine(Controller owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (owner.destroyed || body == null) { r.IsFinished = true; return r; }
        routines.Add(r);
        Step(r);
        return r;
    }

    internal void StopRoutine(Routine r)
    {
        if (r == null) return;
        r.IsFinished = true;
        routines.Remove(r);
    }

    internal void StopRoutines(Controller owner)
    {
        foreach (var r in routines) if (r.owner == owner) r.IsFinished = true;
        routines.RemoveAll(r => r.owner == owner);
    }

    /// <summary>Steps every routine whose time wait is over or that waits for the next frame.</summary>
    internal void RunRoutines()
    {
        if (routines.Count == 0) return;
        stepping.Clear();
        stepping.AddRange(routines);
        foreach (var r in stepping)
        {
            if (r.IsFinished || r.waitEndOfFrame) continue;
            if (engine.Time.FrameCount < r.notBeforeFrame) continue;
            double now = r.realTime ? engine.Time.UnscaledTime : engine.Time.Time;
            if (now < r.resumeAt) continue;
            Step(r);
        }
        stepping.Clear();
        routines.RemoveAll(r => r.IsFinished);
    }

    /// <summary>Steps the routines that wait for the end of the frame.</summary>
    internal void RunEndOfFrame()
    {
        if (routines.Count == 0) return;
        stepping.Clear();
        stepping.AddRange(routines);
        foreach (var r in stepping)
        {
            if (r.IsFinished || !r.waitEndOfFrame) continue;
            r.waitEndOfFrame = false;
            Step(r);
        }
        stepping.Clear();
        routines.RemoveAll(r => r.IsFinished);
    }

    void Step(Routine r)
    {
        // A routine that comes out of a time wait carries on from the moment that wait ended, not
        // from the frame that noticed it: the wait it begins next starts there, so one-second waits
        // tick at 1, 2, 3 ... s however the frames fall, instead of each tick adding up to a frame.
        double? resumedAt = r.timedWait ? r.resumeAt : null;
        bool resumedReal = r.realTime;
        r.timedWait = false;
        while (!r.IsFinished)
        {
            if (r.owner.destroyed) { r.IsFinished = true; return; }
            var top = r.stack.Peek();
            bool moved = false;
            object current = null;
            try
            {
                moved = top.MoveNext();
                current = top.Current;
            }
            catch (Exception e)
            {
                engine.Fault(r.owner, "routine", e);
                r.IsFinished = true;
            }
            if (r.IsFinished) return;
            if (!moved)
            {
                r.stack.Pop();
                if (r.stack.Count == 0) { r.IsFinished = true; return; }
                continue;
            }
            switch (current)
            {
                case IEnumerator nested:
                    r.stack.Push(nested);
                    continue;
                case WaitSeconds w:
                    BeginWait(r, w.Seconds, real: false, resumedAt, resumedReal);
                    return;
                case WaitRealSeconds w:
                    BeginWait(r, w.Seconds, real: true, resumedAt, resumedReal);
                    return;
                case WaitEndOfFrame:
                    r.waitEndOfFrame = true;
                    return;
                default:
                    // null or anything else: the next frame.
                    r.realTime = false; r.resumeAt = double.NegativeInfinity; r.notBeforeFrame = engine.Time.FrameCount + 1;
                    return;
            }
        }
    }

    /// <summary>
    /// A time wait from the moment the routine resumed on that clock (or from now, for a routine
    /// just started or coming from any other wait). One that would already be over, because the
    /// routine fell behind by more than a whole wait, starts from now: missed waits are not
    /// replayed in a burst.
    /// </summary>
    void BeginWait(Routine r, float seconds, bool real, double? resumedAt, bool resumedReal)
    {
        double now = real ? engine.Time.UnscaledTime : engine.Time.Time;
        double wait = Math.Max(0, seconds);
        double end = (resumedAt is double at && resumedReal == real ? at : now) + wait;
        if (end <= now && wait > 0) end = now + wait;
        r.realTime = real;
        r.resumeAt = end;
        r.timedWait = true;
        r.notBeforeFrame = engine.Time.FrameCount + 1;
    }

    internal void Forget(Controller owner)
    {
        Cancel(owner, null);
        StopRoutines(owner);
    }
}
