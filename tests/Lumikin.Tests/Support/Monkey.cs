using System.Diagnostics;
using System.Numerics;
using System.Text;
using Lumikin.App;
using Lumikin.App.Shell;
using Lumikin.Platform;

namespace Lumikin.Tests.Support;

/// <summary>What a monkey run does and where.</summary>
public sealed class MonkeyOptions
{
    public int Seed { get; init; } = 1;
    /// <summary>
    /// Events to send: taps, drags, back keys, waits, scene loads, relaunches. A run always sends
    /// them all, however long that takes on the machine, so a seed plays the same run everywhere.
    /// </summary>
    public long Events { get; init; } = 10_000;
    /// <summary>The data folder the app keeps its preferences in; the run relaunches over it.</summary>
    public string DataDir { get; init; }
    public string ContentRoot { get; init; } = TestContent.AppContentRoot;
    /// <summary>The scene every launch starts at.</summary>
    public string FirstScene { get; init; } = LumikinApp.FirstScene;
    /// <summary>Scenes the monkey also opens directly, each through its hub as a child reaches it.</summary>
    public IReadOnlyList<string> Scenes { get; init; } = TestContent.Scenes;
    /// <summary>The hub value each scene leaves in "current_scene"; null where the rule does not apply.</summary>
    public Func<string, string> HubOf { get; init; } = Monkey.AppHubOf;
    /// <summary>The scene that opens a scene's hub, for loading a scene directly as if through its menu; null for none.</summary>
    public Func<string, string> HubSceneOf { get; init; } = Monkey.AppHubSceneOf;
}

/// <summary>What a monkey run did.</summary>
public sealed class MonkeyReport
{
    public int Seed { get; init; }
    public long Events { get; set; }
    public long Frames { get; set; }
    public double AppSeconds { get; set; }
    public int Launches { get; set; }
    public int LongWaits { get; set; }
    public long Drags { get; set; }
    public long CheckButtonOnFrames { get; set; }
    public TimeSpan Elapsed { get; set; }
    public SortedDictionary<string, long> Visits { get; } = new(StringComparer.Ordinal);
    public SortedDictionary<string, long> Checks { get; } = new(StringComparer.Ordinal);
    public long InvariantsChecked => Checks.Values.Sum();

    public string Summary(IReadOnlyList<string> scenes)
    {
        var reached = scenes.Count(s => Visits.GetValueOrDefault(s) > 0);
        var fewest = scenes.OrderBy(s => Visits.GetValueOrDefault(s)).First();
        var most = scenes.OrderByDescending(s => Visits.GetValueOrDefault(s)).First();
        var b = new StringBuilder();
        b.AppendLine($"monkey seed {Seed}: {Events} events, {Frames} frames, {TimeSpan.FromSeconds(AppSeconds):d\\.hh\\:mm\\:ss} of app time, " +
                     $"{Elapsed.TotalSeconds:0.0} s; {Launches} launches, {Drags} drags, {LongWaits} long waits");
        b.AppendLine($"scenes reached {reached} of {scenes.Count}, {Visits.Values.Sum()} loads; fewest visits {Visits.GetValueOrDefault(fewest)} ('{fewest}'), most {Visits.GetValueOrDefault(most)} ('{most}')");
        b.AppendLine($"invariants checked {InvariantsChecked}: " + string.Join(", ", Checks.Select(c => $"{c.Key} {c.Value}")) +
                     $"; the check button took presses in {CheckButtonOnFrames} frames");
        b.AppendLine("failures 0");
        return b.ToString();
    }

    public string VisitTable(IReadOnlyList<string> scenes) =>
        string.Join("\n", scenes.Select(s => $"  {Visits.GetValueOrDefault(s),8}  {s}"));
}

/// <summary>A rule broken, or the app thrown off its feet, during a monkey run: with the seed, the step and what led there.</summary>
public sealed class MonkeyFailure : Exception
{
    public MonkeyFailure(string message, Exception inner = null) : base(message, inner) { }
}

/// <summary>
/// A child let loose on the app, headless: random presses at random points and on the buttons
/// shown, drags (onto and across drop slots, round and round like a wheel being spun), the back
/// key, pauses from none to two seconds and now and then a long wait, scenes opened directly,
/// the advert closed, and the app closed and opened again over the same preferences. After every
/// frame the screen's rules are checked (<see cref="ScreenRules"/>); the first one broken ends the
/// run with the seed, the step and the last steps. Everything is drawn from one seeded random
/// source, so a seed replays its run exactly.
/// </summary>
public sealed class Monkey
{
    const int RecentSteps = 12;
    const float Frame60 = 1f / 60f;

    readonly MonkeyOptions options;
    readonly Random rng;
    readonly Queue<string> recent = new();
    readonly MonkeyReport report;
    readonly List<string> toOpen = new();
    HeadlessHost app;
    ScreenRules rules;
    int historySeen;
    long step;
    int frameInStep;
    long stepsDone;
    bool quitting;
    string dwellOn;
    int dwellLeft;

    public Monkey(MonkeyOptions options)
    {
        this.options = options;
        rng = new Random(options.Seed);
        report = new MonkeyReport { Seed = options.Seed };
    }

    // ---------------- the app's scenes and hubs ----------------

    /// <summary>The hub value of a hub's own scene, or of a scene of one of its lessons (from the lesson folders).</summary>
    public static string AppHubOf(string scene)
    {
        foreach (var hub in Hubs.All)
            if (scene == Hubs.SceneOf(hub)) return Hubs.ValueOf(hub);
        if (TestContent.Lessons.OfScene(scene) is { } lesson && Hubs.ValueOf(lesson.Hub) is { } value) return value;
        return $"(no hub: '{scene}' is not a scene of the app)";
    }

    public static string AppHubSceneOf(string scene) => AppHubOf(scene) switch
    {
        HubValues.English => SceneNames.EnglishLevel,
        HubValues.EVS => SceneNames.EvsLevel,
        HubValues.Maths => SceneNames.MathsLevel,
        HubValues.Rhymes => SceneNames.RhymesLevel,
        _ => null,
    };

    // ---------------- the run ----------------

    public MonkeyReport Run()
    {
        var clock = Stopwatch.StartNew();
        Launch("the app starts");
        for (step = 1; step <= options.Events; step++)
        {
            frameInStep = 0;
            try { NextEvent(); }
            catch (MonkeyFailure) { throw; }
            catch (Exception e) { throw Failure($"the app threw {e.GetType().Name}: {e.Message}", e); }
            report.Events++;
            if (quitting) Relaunch("the child said yes to leaving; the app opens again");
            Volatile.Write(ref stepsDone, step);
        }
        step = report.Events;
        EndOfLaunch();
        report.Elapsed = clock.Elapsed;
        Tally();
        return report;
    }

    void NextEvent()
    {
        // A child who has found a screen it likes goes back to it when it gets taken away.
        if (dwellLeft > 0)
        {
            dwellLeft--;
            if (app.Engine.Scenes.Current != dwellOn)
            {
                Open(dwellOn, "back to");
                return;
            }
        }
        double roll = rng.NextDouble();
        // A screen that runs on its own (a timeline, an auto-play) is watched for longer; one with
        // things to drag is played with more by dragging, above all by a child staying with it.
        bool timed = app.Engine.Scheduler.RunningRoutineCount > 0;
        bool playful = app.Engine.AllObjectsWithOverlays().Any(o => o.ActiveInHierarchy && Draggable(o));
        bool absorbed = playful && dwellLeft > 0;
        double wait = timed ? 0.10 : 0.005;
        if ((roll -= absorbed ? 0.10 : playful ? 0.20 : 0.30) < 0) TapButton();
        else if ((roll -= playful ? 0.06 : 0.10) < 0) Tap(RandomPoint(), "anywhere");
        else if ((roll -= 0.04) < 0) HeldPress();
        else if ((roll -= 0.02) < 0) DoubleTap();
        else if ((roll -= absorbed ? 0.55 : playful ? 0.40 : 0.16) < 0) Drag();
        else if ((roll -= absorbed ? 0.01 : 0.07) < 0) { Note("back key"); app.Engine.Input.BackKey(); Frame(Frame60); }
        else if ((roll -= wait) < 0) LongWait();
        else if ((roll -= 0.035) < 0) OpenDirectly();
        else if ((roll -= 0.003) < 0) Relaunch("the app is closed and opened again");
        else if ((roll -= 0.01) < 0) Advert();
        else Pause();
    }

    // ---------------- events ----------------

    void Pause()
    {
        double r = rng.NextDouble();
        float dt = r < 0.05 ? 0f : r < 0.55 ? Frame60 : r < 0.80 ? (float)(rng.NextDouble() * 0.1) : (float)(0.1 + rng.NextDouble() * 1.9);
        Note($"pause {dt:0.000} s");
        Frame(dt);
    }

    /// <summary>
    /// Waits a long while (half a minute to a minute) in frames of up to a third of a second, as a
    /// child watching would; now and then with a finger held down all the while, on something to
    /// drag where there is one.
    /// </summary>
    void LongWait()
    {
        double seconds = 30 + rng.NextDouble() * 30;
        Vector2? held = null;
        if (rng.NextDouble() < 0.15)
        {
            var things = Shown(Draggable);
            held = things.Count > 0 ? PointIn(things[rng.Next(things.Count)]) : RandomPoint();
        }
        Note($"wait {seconds:0.0} s{(held is { } h ? $" holding {P(h)}" : "")}");
        report.LongWaits++;
        if (held is { } at) app.Engine.Input.PointerDown(at);
        for (double t = 0; t < seconds && !quitting;)
        {
            float dt = (float)(0.1 + rng.NextDouble() * 0.23);
            Frame(dt);
            t += dt;
        }
        if (held is { } up) { app.Engine.Input.PointerUp(up); Frame(Frame60); }
    }

    void TapButton()
    {
        var buttons = Shown(o => o.GetComponent<Button>() != null || o.GetComponent<Toggle>() != null);
        if (buttons.Count == 0) { Tap(RandomPoint(), "anywhere (no button shown)"); return; }
        var b = buttons[rng.Next(buttons.Count)];
        var p = PointIn(b);
        if (rng.NextDouble() < 0.7) Tap(p, $"button '{b.Path}'");
        else HeldPress(p, $"button '{b.Path}'");
    }

    void Tap(Vector2 p, string what)
    {
        Note($"tap {what} at {P(p)}");
        app.Engine.Input.PointerDown(p);
        app.Engine.Input.PointerUp(p);
        Frame(Frame60);
    }

    void HeldPress() => HeldPress(RandomPoint(), "anywhere");

    /// <summary>Pressed for a few frames (the finger trembling a little), then let go.</summary>
    void HeldPress(Vector2 p, string what)
    {
        int frames = 1 + rng.Next(4);
        Note($"press {what} at {P(p)} for {frames} frame(s)");
        app.Engine.Input.PointerDown(p);
        Frame(Frame60);
        for (int i = 0; i < frames; i++)
        {
            if (rng.NextDouble() < 0.5) app.Engine.Input.PointerMove(p + new Vector2(rng.Next(-3, 4), rng.Next(-3, 4)));
            Frame((float)(rng.NextDouble() * 0.3));
        }
        app.Engine.Input.PointerUp(p);
        Frame(Frame60);
    }

    /// <summary>Two taps inside one frame, quicker than the app's frame.</summary>
    void DoubleTap()
    {
        var buttons = Shown(o => o.GetComponent<Button>() != null);
        var p = buttons.Count > 0 && rng.NextDouble() < 0.8 ? PointIn(buttons[rng.Next(buttons.Count)]) : RandomPoint();
        Note($"double tap at {P(p)}");
        for (int i = 0; i < 2; i++)
        {
            app.Engine.Input.PointerDown(p);
            app.Engine.Input.PointerUp(p);
        }
        Frame(Frame60);
    }

    static bool Draggable(SceneObject o) =>
        o.Components.Any(c => c is IBeginDragHandler or IDragHandler or IEndDragHandler or PointerEvents);

    /// <summary>
    /// Press, moves one frame apart, release: from a draggable thing or anywhere; straight onto a
    /// drop target, across one and out again, round about the thing's centre (a wheel being spun),
    /// wandering, or held still. Now and then the back key comes in the middle.
    /// </summary>
    void Drag()
    {
        report.Drags++;
        var things = Shown(Draggable);
        var targets = Shown(o => o.Tag == Tags.Drop || o.GetComponent<IDropHandler>() != null || Draggable(o));
        SceneObject from = things.Count > 0 && rng.NextDouble() < 0.7 ? things[rng.Next(things.Count)] : null;
        var start = from != null ? PointIn(from) : RandomPoint();
        var path = new List<Vector2>();
        int moves = 1 + rng.Next(12);
        string how;
        double kind = rng.NextDouble();
        SceneObject target = targets.Count > 0 ? targets[rng.Next(targets.Count)] : null;
        var slots = targets.Where(o => o.Tag == Tags.Drop).ToList();
        bool On(SceneObject thing, SceneObject slot) => slot.Layout.ScreenRect.Contains(thing.Layout.ScreenRect.Center);
        if (things.Count > 0 && slots.Count > 0 && rng.NextDouble() < (dwellLeft > 0 ? 0.8 : 0.4))
        {
            // Aimed, as a child doing the exercise (most of all one that stays with it): a thing
            // that lies on no slot yet, onto a slot that nothing lies on yet.
            var loose = things.Where(t => !slots.Any(slot => On(t, slot))).ToList();
            from = loose.Count > 0 ? loose[rng.Next(loose.Count)] : things[rng.Next(things.Count)];
            start = PointIn(from);
            var free = slots.Where(slot => !things.Any(t => t != from && On(t, slot))).ToList();
            target = free.Count > 0 ? free[rng.Next(free.Count)] : slots[rng.Next(slots.Count)];
            path.AddRange(Line(start, target.Layout.ScreenRect.Center, moves));
            how = $"aimed onto '{target.Path}'";
        }
        else if (kind < 0.35 && target != null)
        {
            path.AddRange(Line(start, PointIn(target), moves));
            how = $"onto '{target.Path}'";
        }
        else if (kind < 0.55 && target != null)
        {
            var via = PointIn(target);
            var end = RandomPoint();
            path.AddRange(Line(start, via, moves));
            path.AddRange(Line(via, end, 1 + rng.Next(6)));
            how = $"across '{target.Path}' to {P(end)}";
        }
        else if (kind < 0.75)
        {
            var centre = from?.Layout.ScreenRect.Center ?? RandomPoint();
            var arm = start - centre;
            if (arm.Length() < 4) arm = new Vector2(40, 0);
            double sweep = (rng.NextDouble() * 2 - 1) * 4 * Math.PI;
            moves = 4 + rng.Next(20);
            for (int i = 1; i <= moves; i++)
            {
                var a = (float)(sweep * i / moves);
                path.Add(centre + new Vector2(arm.X * MathF.Cos(a) - arm.Y * MathF.Sin(a), arm.X * MathF.Sin(a) + arm.Y * MathF.Cos(a)));
            }
            how = $"round {P(centre)} by {sweep * 180 / Math.PI:0}°";
        }
        else if (kind < 0.92)
        {
            for (int i = 0; i < moves; i++) path.Add(RandomPoint());
            how = "wandering";
        }
        else how = "held still";

        Note($"drag {(from != null ? $"'{from.Path}' " : "")}from {P(start)} {how} in {path.Count} move(s)");
        app.Engine.Input.PointerDown(start);
        Frame(Frame60);
        foreach (var p in path)
        {
            if (quitting) return;
            if (rng.NextDouble() < 0.01) app.Engine.Input.BackKey();
            app.Engine.Input.PointerMove(p);
            Frame(rng.NextDouble() < 0.8 ? Frame60 : (float)(rng.NextDouble() * 0.2));
        }
        if (how == "held still") Frame((float)(rng.NextDouble() * 1.5));
        app.Engine.Input.PointerUp(path.Count > 0 ? path[^1] : start);
        Frame(Frame60);
    }

    static IEnumerable<Vector2> Line(Vector2 a, Vector2 b, int steps) =>
        Enumerable.Range(1, steps).Select(i => Vector2.Lerp(a, b, i / (float)steps));

    /// <summary>
    /// A scene of the app, each in turn of a shuffled round, opened through its hub's scene; now
    /// and then the child stays with it for a while.
    /// </summary>
    void OpenDirectly()
    {
        if (toOpen.Count == 0)
        {
            toOpen.AddRange(options.Scenes);
            for (int i = toOpen.Count - 1; i > 0; i--) { int j = rng.Next(i + 1); (toOpen[i], toOpen[j]) = (toOpen[j], toOpen[i]); }
        }
        var scene = toOpen[^1];
        toOpen.RemoveAt(toOpen.Count - 1);
        if (rng.NextDouble() < 0.4)
        {
            dwellOn = scene;
            dwellLeft = 20 + rng.Next(100);
        }
        Open(scene, "open");
    }

    void Open(string scene, string verb)
    {
        var hub = options.HubSceneOf(scene);
        Note(hub != null && hub != scene ? $"{verb} '{scene}' through '{hub}'" : $"{verb} '{scene}'");
        if (hub != null && hub != scene)
        {
            app.Engine.Scenes.Load(hub);
            Frame(Frame60);
            Frame(Frame60);
            if (quitting) return;
        }
        app.Engine.Scenes.Load(scene);
        Frame(Frame60);
    }

    /// <summary>Adverts that load at once or never, and the shown ones closed by the child.</summary>
    void Advert()
    {
        if (rng.NextDouble() < 0.3)
        {
            app.Ads.LoadInstantly = !app.Ads.LoadInstantly;
            Note($"adverts now {(app.Ads.LoadInstantly ? "load at once" : "never load")}");
        }
        else
        {
            var shown = app.Ads.Created.Where(a => a.ShowCount > 0).ToList();
            Note($"close {shown.Count} shown advert(s)");
            foreach (var a in shown) a.Close();
        }
        Frame(Frame60);
    }

    // ---------------- launches ----------------

    void Launch(string why)
    {
        report.Launches++;
        app = new HeadlessHost(options.ContentRoot, new[] { LumikinApp.Assembly }, options.DataDir, rng.Next());
        var sizes = new[] { (1280, 720), (1280, 720), (1920, 1080), (2400, 1080), (800, 600), (1024, 768) };
        var (w, h) = sizes[rng.Next(sizes.Length)];
        app.Engine.Canvas.SetScreenSize(w, h);
        app.Ads.LoadInstantly = rng.NextDouble() < 0.5;
        rules = new ScreenRules(app, options.HubOf);
        app.Draw = rules.AtDraw;
        historySeen = 0;
        quitting = false;
        Note($"launch at {w}x{h}: {why}");
        app.Engine.Boot(options.FirstScene);
        Frame(Frame60);
    }

    void Relaunch(string why)
    {
        EndOfLaunch();
        Tally();
        Launch(why);
    }

    void Tally()
    {
        foreach (var (rule, n) in rules.Checks) report.Checks[rule] = report.Checks.GetValueOrDefault(rule) + n;
        report.CheckButtonOnFrames += rules.CheckButtonOnFrames;
    }

    /// <summary>The launch ends: what the next one will read must be what this one held.</summary>
    void EndOfLaunch()
    {
        report.Checks["preferences"] = report.Checks.GetValueOrDefault("preferences") + 1;
        var why = ScreenRules.PreferencesOnDisk(app.Prefs);
        if (why != null) throw Failure(why);
    }

    // ---------------- frames ----------------

    void Frame(float seconds)
    {
        if (quitting) return;
        frameInStep++;
        app.FrameSeconds = seconds;
        app.Step();
        report.Frames++;
        report.AppSeconds += seconds;
        rules.AfterFrame();
        var history = app.Engine.Scenes.History;
        for (; historySeen < history.Count; historySeen++)
            report.Visits[history[historySeen]] = report.Visits.GetValueOrDefault(history[historySeen]) + 1;
        if (rules.Broken != null) throw Failure(rules.Broken);
        if (app.Os.QuitRequests > 0) quitting = true;
    }

    void Note(string what)
    {
        lock (recent)
        {
            recent.Enqueue($"{step}: {what}");
            while (recent.Count > RecentSteps) recent.Dequeue();
        }
    }

    MonkeyFailure Failure(string why, Exception inner = null)
    {
        var b = new StringBuilder();
        b.AppendLine($"monkey seed {options.Seed}, step {step} (frame {frameInStep} of it): {why}");
        b.AppendLine($"scene '{app.Engine.Scenes.Current}', current_scene '{app.Prefs.GetString(PrefKeys.CurrentScene)}'");
        b.Append(LastSteps());
        return new MonkeyFailure(b.ToString(), inner);
    }

    /// <summary>Steps finished so far; safe to ask from another thread, to tell a slow run from a stuck one.</summary>
    public long StepsDone => Volatile.Read(ref stepsDone);

    /// <summary>The seed and the last steps sent; safe to ask from another thread, while the run is stuck in a step.</summary>
    /// <summary>The step the run is at, read from another thread to tell a slow run from a hung one.</summary>
    public long Step => Interlocked.Read(ref step);

    public string LastSteps()
    {
        var b = new StringBuilder($"last steps of seed {options.Seed}:\n");
        lock (recent) foreach (var s in recent) b.AppendLine("  " + s);
        return b.ToString();
    }

    // ---------------- where ----------------

    List<SceneObject> Shown(Func<SceneObject, bool> what) =>
        app.Engine.AllObjectsWithOverlays().Where(o => o.ActiveInHierarchy && what(o)).ToList();

    /// <summary>Anywhere on the screen, and now and then a little beyond its edge, where a sliding finger goes.</summary>
    Vector2 RandomPoint()
    {
        var c = app.Engine.Canvas;
        float margin = rng.NextDouble() < 0.05 ? 40 : 0;
        return new Vector2((float)(rng.NextDouble() * (c.ScreenWidth + 2 * margin) - margin),
            (float)(rng.NextDouble() * (c.ScreenHeight + 2 * margin) - margin));
    }

    Vector2 PointIn(SceneObject o)
    {
        var r = o.Layout.ScreenRect;
        return new Vector2(r.x + (float)rng.NextDouble() * r.width, r.y + (float)rng.NextDouble() * r.height);
    }

    static string P(Vector2 p) => $"({p.X:0},{p.Y:0})";
}
