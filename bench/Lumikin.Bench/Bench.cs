using System.Diagnostics;
using System.Globalization;

namespace Lumikin.Bench;

/// <summary>Start-up and a stretch of idle frames at Home, from one run of the app or the bare window.</summary>
public sealed record IdleRun(double FirstFrameS, double CpuMsPerFrame, double WorkMedianMs, double WorkP95Ms, double Fps,
    double AllocPerFrame, double AllocMainPerFrame, Memory? Home, double ExitS);

/// <summary>One scene's turn on a tour: the worst frame from asking for it to asking for the next.</summary>
public sealed record Visit(string Scene, double WorstMs);

/// <summary>One tour of every scene in the window.</summary>
public sealed record TourRun(List<Visit> Visits, int SlowFrames, int Frames, Memory? After, List<string> OffCourse, double WorstMs);

/// <summary>The headless measures of one run.</summary>
public sealed record HeadlessRun(List<Visit> Visits, double Fps, double AllocPerFrame);

/// <summary>Runs every measure and reports them.</summary>
public sealed partial class Bench
{
    /// <summary>A frame at 60 a second.</summary>
    public const double FrameBudgetMs = 1000.0 / 60;

    readonly Options o;
    readonly string content;
    readonly List<string> scenes;
    string glRenderer;
    readonly List<string> warnings = new();

    public Bench(Options options)
    {
        o = options;
        foreach (var (what, path) in new[] { ("the app", o.App), ("the bare window", o.Reference) })
            if (!File.Exists(path)) throw new BenchFailed($"{what} is not built at {path} (bench/run.sh builds it)");
        content = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(o.App))!, "Content");
        var sceneDir = Path.Combine(content, "scenes");
        if (!Directory.Exists(sceneDir)) throw new BenchFailed($"no scenes beside the app at {sceneDir}");
        // The order in which --tour and --shoot-all take them.
        scenes = Directory.GetFiles(sceneDir, "*.yaml").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal).ToList();
    }

    static void Say(string line) => Console.Error.WriteLine($"bench: {line}");

    public int Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new BenchFailed("no DISPLAY: bench/run.sh starts a virtual display when there is none");
        var loadBefore = Machine.LoadAverage();
        double startLoad = Machine.LoadNow();
        using var sound = new SoundSink();
        var clock = Stopwatch.StartNew();

        // One run of each first, not counted: the files come into the disk cache.
        Say("warming up: one short run of each, not counted");
        Idle(sound, app: true, frames: 30);
        Idle(sound, app: false, frames: 30);
        if (o.Pairs == 0 && o.Tours == 0) Warn("only some of the measures were run (--only)");

        var apps = new List<IdleRun>();
        var bares = new List<IdleRun>();
        for (int i = 0; i < o.Pairs; i++)
        {
            // In turn, and each pair the other way round, so that both meet the machine alike.
            bool appFirst = i % 2 == 0;
            for (int k = 0; k < 2; k++)
            {
                bool app = (k == 0) == appFirst;
                var r = Idle(sound, app, o.IdleFrames);
                (app ? apps : bares).Add(r);
                Say($"pair {i + 1}/{o.Pairs}, {(app ? "app" : "bare window")}: first frame {r.FirstFrameS:F3} s, idle {r.CpuMsPerFrame:F1} ms CPU a frame");
            }
        }

        var tours = new List<TourRun>();
        for (int i = 0; i < o.Tours; i++)
        {
            var t = Tour(sound);
            tours.Add(t);
            Say($"tour {i + 1}/{o.Tours}: worst frame {t.Visits.Max(v => v.WorstMs):F1} ms, {t.SlowFrames} of {t.Frames} frames over {FrameBudgetMs:F1} ms");
        }

        var moving = new List<(MovingRun App, MovingRun Bare)>();
        foreach (int count in o.MovingCounts)
            for (int i = 0; i < o.MovingRuns; i++)
            {
                // In turn, each pair the other way round, as the start-up pairs.
                bool appFirst = i % 2 == 0;
                MovingRun app = null, bare = null;
                for (int k = 0; k < 2; k++)
                {
                    if ((k == 0) == appFirst) app = Moving(sound, app: true, count);
                    else bare = Moving(sound, app: false, count);
                }
                moving.Add((app, bare));
                Say($"moving screen of {count} objects {i + 1}/{o.MovingRuns}: app {app.Fps:F1} frames a second, {app.WorkMedianMs:F1} ms a frame; bare window {bare.Fps:F1}, {bare.WorkMedianMs:F1} ms");
            }

        var switches = new List<SwitchRun>();
        for (int i = 0; i < o.SwitchRuns; i++)
        {
            switches.Add(Switch(sound));
            Say($"switch into {SwitchObjects} objects {i + 1}/{o.SwitchRuns}: first picture after {switches[^1].FirstPictureS:F3} s");
        }

        var balloons = new List<MovingRun>();
        if (o.BalloonsRuns > 0 && !X11.Available()) Warn("no xdotool: the Balloons screen, opened with clicks, was not measured");
        else if (o.BalloonsRuns > 0)
        {
            var buttons = BalloonsButtons();
            for (int i = 0; i < o.BalloonsRuns; i++)
            {
                balloons.Add(Balloons(sound, buttons));
                Say($"Balloons {i + 1}/{o.BalloonsRuns}: {balloons[^1].CpuMsPerFrame:F1} ms CPU a frame");
            }
        }

        var shoots = new List<double>();
        for (int i = 0; i < o.ShootRuns; i++)
        {
            shoots.Add(ShootAll(sound));
            Say($"--shoot-all {i + 1}/{o.ShootRuns}: {shoots[^1]:F1} s");
        }

        var headless = new List<HeadlessRun>();
        for (int i = 0; i < o.HeadlessRuns; i++)
        {
            headless.Add(HeadlessOnce());
            Say($"headless {i + 1}/{o.HeadlessRuns}: {headless[^1].Fps:F0} frames a second at Home");
        }

        double busiest = Math.Max(startLoad, Machine.LoadNow());
        // Other work on the machine takes CPU time and cores from what is measured.
        if (busiest > Environment.ProcessorCount / 3.0)
            Warn($"the machine was busy with other work (load average up to {busiest:F1} on {Environment.ProcessorCount} cores): the figures are less steady than on an idle machine");
        var machine = Machine.Describe(glRenderer, o.Display, loadBefore, Machine.LoadAverage());
        var report = new Report(o, machine, scenes.Count, apps, bares, tours, shoots, headless, warnings, clock.Elapsed)
        {
            Moving = moving,
            SceneSwitches = switches,
            Balloons = balloons,
        };
        var text = report.Markdown();
        Console.Out.Write(text);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(o.Out))!);
        File.WriteAllText(o.Out, text + report.Appendix());
        Say($"written to {o.Out}");
        return 0;
    }

    /// <summary>A scratch folder for one run, removed afterwards.</summary>
    sealed class Scratch : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("lumikin-bench-").FullName;
        public string File(string name) => System.IO.Path.Combine(Path, name);
        public void Dispose() { try { Directory.Delete(Path, recursive: true); } catch (IOException) { } }
    }

    IdleRun Idle(SoundSink sound, bool app, int frames)
    {
        using var dir = new Scratch();
        var log = dir.File("frames.tsv");
        var args = new List<string> { "--bench-log", log, "--frames", frames.ToString(CultureInfo.InvariantCulture) };
        if (app) args.InsertRange(0, new[] { "--data-dir", dir.File("data") });
        using var run = Launch.Start(app ? o.App : o.Reference, args, sound, log);
        var memory = new Dictionary<long, Memory>();
        int code = run.Follow(TimeSpan.FromMinutes(3), frames > o.HomeMemoryAt ? new long[] { o.HomeMemoryAt } : null, memory);
        var what = app ? "the app" : "the bare window";
        if (code != 0) throw new BenchFailed($"{what} ended with exit code {code}\n{run.Stderr}");
        var f = run.Log.Frames;
        if (f.Count != frames) throw new BenchFailed($"{what} logged {f.Count} frames of {frames}");
        if (!app)
        {
            var renderer = run.Stdout.Split('\n').FirstOrDefault(l => l.StartsWith("renderer: "));
            if (renderer != null) glRenderer = renderer["renderer: ".Length..].Trim();
            if (run.Stdout.Contains("audio: none")) Warn("the bare window found no sound device: its sound was not measured");
        }
        else if (run.Stderr.Contains("no sound device")) Warn("the app found no sound device and ran silent");
        double first = f[0].ShownS - run.StartedS;
        // From the last frame shown to the process's end: closing the window and the sound device, and whatever else is let go.
        double exit = run.ExitedS - f[^1].ShownS;
        if (frames <= o.IdleFrom) return new IdleRun(first, double.NaN, double.NaN, double.NaN, double.NaN, double.NaN, double.NaN, null, exit);

        // The stretch: frame A to the last; per frame over the frames after A.
        var a = f[o.IdleFrom - 1];
        var b = f[^1];
        double n = b.Number - a.Number;
        var work = f.Skip(o.IdleFrom).Select(x => x.WorkMs).ToList();
        foreach (var x in f.Skip(o.IdleFrom))
            if (x.Scene != f[0].Scene) { Warn($"{what} left its first screen during the idle stretch (frame {x.Number}: {x.Scene})"); break; }
        return new IdleRun(first, (b.CpuMs - a.CpuMs) / n, Stats.Median(work), Stats.Percentile(work, 0.95), n / (b.ShownS - a.ShownS),
            (b.Alloc - a.Alloc) / n, (b.AllocMain - a.AllocMain) / n, memory.TryGetValue(o.HomeMemoryAt, out var m) ? m : null, exit);
    }

    TourRun Tour(SoundSink sound)
    {
        using var dir = new Scratch();
        var log = dir.File("frames.tsv");
        int k = o.TourFrames, s = scenes.Count;
        // The tour asks for stop i before frame 1 + i*k, which builds it at its end, and stop i is
        // drawn in frames 2 + i*k to 1 + (i+1)*k; the last stop is Home again, where memory is read
        // a second later.
        long home = 2 + (long)s * k, memoryAt = home + 60, frames = home + 120;
        var args = new[] { "--data-dir", dir.File("data"), "--bench-log", log, "--tour", k.ToString(CultureInfo.InvariantCulture),
            "--frames", frames.ToString(CultureInfo.InvariantCulture) };
        using var run = Launch.Start(o.App, args, sound, log);
        var memory = new Dictionary<long, Memory>();
        int code = run.Follow(TimeSpan.FromMinutes(20), new[] { memoryAt }, memory);
        if (code == 1) Warn($"the tour found scenes that could not be shown: {string.Join("; ", run.Stderr.Split('\n').Where(l => l.Contains("tour:")))}");
        else if (code != 0) throw new BenchFailed($"the app's tour ended with exit code {code}\n{run.Stderr}");
        var f = run.Log.Frames;
        if (f.Count != frames) throw new BenchFailed($"the app logged {f.Count} frames of its tour's {frames}");

        var visits = new List<Visit>();
        var offCourse = new List<string>();
        for (int i = 0; i < s; i++)
        {
            // Its turn: from the frame that builds it (still showing the stop before) to the one
            // that builds the next. The first stop is built in the first frame, whose time is the
            // start's: its turn begins after it.
            var turn = i == 0 ? f.Skip(1).Take(k - 1).ToList() : f.Skip(i * k).Take(k).ToList();
            var wrong = turn.Skip(1).FirstOrDefault(x => x.Scene != scenes[i]);
            if (wrong != default) offCourse.Add($"frame {wrong.Number} showed '{wrong.Scene}' in the turn of '{scenes[i]}'");
            visits.Add(new Visit(scenes[i], turn.Max(x => x.WorkMs)));
        }
        foreach (var x in offCourse) Warn($"tour: {x}");
        var tourFrames = f.Skip(1).Take(s * k).ToList();
        return new TourRun(visits, tourFrames.Count(x => x.WorkMs > FrameBudgetMs), tourFrames.Count,
            memory.TryGetValue(memoryAt, out var m) ? m : null, offCourse, tourFrames.Max(x => x.WorkMs));
    }

    double ShootAll(SoundSink sound)
    {
        using var dir = new Scratch();
        var shots = dir.File("shots");
        using var run = Launch.Start(o.App, new[] { "--data-dir", dir.File("data"), "--shoot-all", shots }, sound);
        int code = run.Follow(TimeSpan.FromMinutes(20));
        if (code != 0) throw new BenchFailed($"--shoot-all ended with exit code {code}\n{run.Stderr}");
        int pictures = Directory.Exists(shots) ? Directory.GetFiles(shots, "*.png").Length : 0;
        if (pictures != scenes.Count) Warn($"--shoot-all saved {pictures} pictures for {scenes.Count} scenes");
        return run.ExitedS - run.StartedS;
    }

    HeadlessRun HeadlessOnce()
    {
        var self = typeof(Bench).Assembly.Location;
        var psi = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { self, "headless", "--content", content, "--tour-frames", o.TourFrames.ToString(CultureInfo.InvariantCulture),
                     "--seconds", o.HeadlessSeconds.ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new BenchFailed("the headless run did not start");
        var stderr = p.StandardError.ReadToEndAsync();
        var lines = p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        p.WaitForExit();
        if (p.ExitCode != 0) throw new BenchFailed($"the headless run ended with exit code {p.ExitCode}\n{stderr.Result}");
        foreach (var l in stderr.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries)) Warn(l);
        var visits = new List<Visit>();
        double fps = double.NaN, alloc = double.NaN;
        foreach (var line in lines)
        {
            var f = line.TrimEnd('\r').Split('\t');
            switch (f[0])
            {
                case "switch": visits.Add(new Visit(f[1], double.Parse(f[2], CultureInfo.InvariantCulture))); break;
                case "fps": fps = double.Parse(f[1], CultureInfo.InvariantCulture); break;
                case "alloc": alloc = double.Parse(f[1], CultureInfo.InvariantCulture); break;
            }
        }
        if (visits.Count != scenes.Count) Warn($"the headless tour timed {visits.Count} scenes of {scenes.Count}");
        return new HeadlessRun(visits, fps, alloc);
    }

    void Warn(string line)
    {
        if (warnings.Contains(line)) return;
        warnings.Add(line);
        Say("note: " + line);
    }
}
