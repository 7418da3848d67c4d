using System.Text;

namespace Lumikin.Bench;

/// <summary>The figures as a Markdown page: printed, and written to the results file.</summary>
public sealed class Report(Options o, List<(string What, string Value)> machine, int sceneCount,
    List<IdleRun> apps, List<IdleRun> bares, List<TourRun> tours, List<double> shoots, List<HeadlessRun> headless,
    List<string> warnings, TimeSpan took)
{
    const string None = "–";

    public List<(MovingRun App, MovingRun Bare)> Moving { get; init; } = new();
    public List<SwitchRun> SceneSwitches { get; init; } = new();
    public List<MovingRun> Balloons { get; init; } = new();

    static string Ms(double v) => double.IsNaN(v) ? None : v >= 100 ? $"{v:F0} ms" : $"{v:F1} ms";
    static string Sec(double v) => double.IsNaN(v) ? None : $"{v:F2} s";
    static string Ratio(double app, double bare) => double.IsNaN(app) || double.IsNaN(bare) || bare <= 0 ? None : $"{app / bare:F2}x";
    static string Met(bool? yes) => yes switch { true => "yes", false => "no", null => None };
    static string MiB(double kib) => double.IsNaN(kib) ? None : $"{kib / 1024:F0} MiB";

    static string Bytes(double b)
    {
        if (double.IsNaN(b)) return None;
        return Math.Abs(b) >= 1024 ? $"{b / 1024:F1} KiB" : $"{b:F0} B";
    }

    static double Med(IEnumerable<double> v) => Stats.Median(v);

    static string Of(int n, string what) => n == 1 ? $"1 {what}" : $"median of {n} {what}s";

    static string Count(int n, string what) => n == 1 ? $"1 {what}" : $"{n} {what}s";

    /// <summary>Each scene's worst frame, the median over the runs; scenes in tour order.</summary>
    static List<Visit> PerScene(IEnumerable<List<Visit>> runs)
    {
        var all = runs.ToList();
        if (all.Count == 0) return new();
        return all[0].Select((v, i) => new Visit(v.Scene, Med(all.Where(r => r.Count > i).Select(r => r[i].WorstMs)))).ToList();
    }

    List<Visit> WindowScenes => PerScene(tours.Select(t => t.Visits));
    List<Visit> HeadlessScenes => PerScene(headless.Select(h => h.Visits));

    static (string Worst, string Median, double WorstMs) Switches(List<Visit> perScene)
    {
        if (perScene.Count == 0) return (None, None, double.NaN);
        var worst = perScene.MaxBy(v => v.WorstMs);
        return ($"{Ms(worst.WorstMs)} ({worst.Scene})", Ms(Med(perScene.Select(v => v.WorstMs))), worst.WorstMs);
    }

    public string Markdown()
    {
        var sb = new StringBuilder();
        sb.AppendLine("# Lumikin against a bare window: figures of one run");
        sb.AppendLine();
        sb.AppendLine($"Measured {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC on commit {o.Commit}, in {took.TotalMinutes:F1} minutes.");
        sb.AppendLine();
        foreach (var (what, value) in machine) sb.AppendLine($"- {what}: {value}");
        sb.AppendLine();

        double appFirst = Med(apps.Select(r => r.FirstFrameS)), bareFirst = Med(bares.Select(r => r.FirstFrameS));
        double appCpu = Med(apps.Select(r => r.CpuMsPerFrame)), bareCpu = Med(bares.Select(r => r.CpuMsPerFrame));
        double appWork = Med(apps.Select(r => r.WorkMedianMs)), bareWork = Med(bares.Select(r => r.WorkMedianMs));
        double appWork95 = Med(apps.Select(r => r.WorkP95Ms)), bareWork95 = Med(bares.Select(r => r.WorkP95Ms));
        double appFps = Med(apps.Select(r => r.Fps)), bareFps = Med(bares.Select(r => r.Fps));
        double appAlloc = Med(apps.Select(r => r.AllocPerFrame)), bareAlloc = Med(bares.Select(r => r.AllocPerFrame));
        double appAllocMain = Med(apps.Select(r => r.AllocMainPerFrame)), bareAllocMain = Med(bares.Select(r => r.AllocMainPerFrame));
        double homePeak = Med(apps.Where(r => r.Home != null).Select(r => (double)r.Home.Value.PeakKiB));
        double barePeak = Med(bares.Where(r => r.Home != null).Select(r => (double)r.Home.Value.PeakKiB));
        double tourPeak = Med(tours.Where(t => t.After != null).Select(t => (double)t.After.Value.PeakKiB));
        double tourNow = Med(tours.Where(t => t.After != null).Select(t => (double)t.After.Value.NowKiB));
        var window = Switches(WindowScenes);
        var quiet = Switches(HeadlessScenes);
        double slow = Med(tours.Select(t => (double)t.SlowFrames));
        int tourFrames = tours.Count > 0 ? tours[0].Frames : 0;
        double shoot = Med(shoots);
        double headlessFps = Med(headless.Select(h => h.Fps)), headlessAlloc = Med(headless.Select(h => h.AllocPerFrame));

        string pairs = Of(apps.Count, "run"), tourRuns = Of(tours.Count, "tour"), quietRuns = Of(headless.Count, "run");
        var rows = new List<string[]>
        {
            new[] { $"start to first frame, wall ({pairs})", Sec(appFirst), Sec(bareFirst), Ratio(appFirst, bareFirst), "<= 1.2x",
                Met(double.IsNaN(appFirst) ? null : appFirst / bareFirst <= 1.2) },
            new[] { $"idle frame at Home, CPU ({pairs})", Ms(appCpu), Ms(bareCpu), Ratio(appCpu, bareCpu),
                "<= 1.5x while drawing; ~0 when nothing changes", Met(double.IsNaN(appCpu) ? null : appCpu / bareCpu <= 1.5) },
            new[] { $"idle frame at Home, work time: median frame, 95th percentile ({pairs})", $"{Ms(appWork)}, {Ms(appWork95)}",
                $"{Ms(bareWork)}, {Ms(bareWork95)}", Ratio(appWork, bareWork), None, None },
            new[] { $"frames a second at Home, window ({pairs})", $"{appFps:F1}", $"{bareFps:F1}", None, None, None },
            new[] { $"worst frame around a scene switch, first visit, window ({tourRuns})", window.Worst, None, None, $"<= {Bench.FrameBudgetMs:F1} ms",
                Met(double.IsNaN(window.WorstMs) ? null : window.WorstMs <= Bench.FrameBudgetMs) },
            new[] { $"median scene switch over {sceneCount} scenes, window ({tourRuns})", window.Median, None, None, None, None },
            new[] { $"frames over {Bench.FrameBudgetMs:F1} ms on a tour ({tourRuns})", double.IsNaN(slow) ? None : $"{slow:F0} of {tourFrames}", None, None, "0",
                Met(double.IsNaN(slow) ? null : slow == 0) },
            new[] { $"peak RSS after visiting all {sceneCount} scenes vs at Home ({tourRuns}; {pairs})", $"{MiB(tourPeak)} vs {MiB(homePeak)}",
                $"{MiB(barePeak)} at idle", Ratio(tourPeak, homePeak), "<= 1.15x", Met(double.IsNaN(tourPeak) || double.IsNaN(homePeak) ? null : tourPeak / homePeak <= 1.15) },
            new[] { $"resident memory back at Home after the tour ({tourRuns})", MiB(tourNow), None, None, None, None },
            new[] { $"managed allocation per idle frame: whole process, frame thread ({pairs})", $"{Bytes(appAlloc)}, {Bytes(appAllocMain)}",
                $"{Bytes(bareAlloc)}, {Bytes(bareAllocMain)}", None, "0", Met(double.IsNaN(appAlloc) ? null : appAlloc == 0 && appAllocMain == 0) },
            new[] { $"`--shoot-all`, wall ({(shoots.Count == 0 ? "not run" : Of(shoots.Count, "run"))})", Sec(shoot), None, None, "<= 20 s",
                Met(double.IsNaN(shoot) ? null : shoot <= 20) },
            new[] { $"headless frames a second at Home ({quietRuns})", double.IsNaN(headlessFps) ? None : $"{headlessFps:F0}", None, None, None, None },
            new[] { $"headless managed allocation per frame at Home ({quietRuns})", Bytes(headlessAlloc), None, None, None, None },
            new[] { $"worst scene switch, headless ({quietRuns})", quiet.Worst, None, None, None, None },
            new[] { $"median scene switch over {sceneCount} scenes, headless ({quietRuns})", quiet.Median, None, None, None, None },
        };
        sb.AppendLine("| measure | Lumikin | bare window | ratio | goal | met |");
        sb.AppendLine("|---|---|---|---|---|---|");
        foreach (var r in rows) sb.AppendLine("| " + string.Join(" | ", r) + " |");
        sb.AppendLine();
        Motion(sb, bareCpu, bareWork, apps, bares, pairs);
        sb.AppendLine($"Runs: {Count(apps.Count, "pair")} of start-up and idle runs ({o.IdleFrames} frames each; idle stretch frames {o.IdleFrom} to {o.IdleFrames}, " +
            $"memory at Home at frame {o.HomeMemoryAt}), app and bare window in turn after one warm-up run of each; {Count(tours.Count, "tour")} of " +
            $"{o.TourFrames} frames a scene; {Count(shoots.Count, "run")} of `--shoot-all`; {Count(headless.Count, "headless run")}. " +
            "Sound to ALSA's null output, taken at the pace of a 48 kHz device.");
        sb.AppendLine();
        if (warnings.Count > 0)
        {
            sb.AppendLine("Notes from the runs:");
            foreach (var w in warnings) sb.AppendLine($"- {w}");
            sb.AppendLine();
        }
        var worst = WindowScenes.OrderByDescending(v => v.WorstMs).Take(10).ToList();
        if (worst.Count > 0)
        {
            var quietBy = HeadlessScenes.ToDictionary(v => v.Scene, v => v.WorstMs);
            sb.AppendLine("Slowest scene switches (worst frame of the scene's turn, window; headless beside it):");
            sb.AppendLine();
            foreach (var v in worst) sb.AppendLine($"- {v.Scene}: {Ms(v.WorstMs)}, headless {Ms(quietBy.GetValueOrDefault(v.Scene, double.NaN))}");
            sb.AppendLine();
        }
        return sb.ToString();
    }

    /// <summary>
    /// The screens that move and the scenes of many objects, beside what the bare window pays for
    /// the same (or, where it has nothing of the kind, its idle frame), with start-up, memory and exit.
    /// </summary>
    void Motion(StringBuilder sb, double bareCpu, double bareWork, List<IdleRun> apps, List<IdleRun> bares, string pairs)
    {
        var rows = new List<string[]>();
        if (Balloons.Count > 0)
        {
            double cpu = Med(Balloons.Select(b => b.CpuMsPerFrame)), work = Med(Balloons.Select(b => b.WorkMedianMs));
            string runs = $"{Of(Balloons.Count, "run")}; bare window idle, {pairs}";
            rows.Add(new[] { $"Balloons screen, CPU a frame ({runs})", Ms(cpu), Ms(bareCpu), Ratio(cpu, bareCpu), "<= 1.2x",
                Met(double.IsNaN(cpu) ? null : cpu / bareCpu <= 1.2) });
            rows.Add(new[] { $"Balloons screen, work time of the median frame; frames a second ({runs})",
                $"{Ms(work)}; {Med(Balloons.Select(b => b.Fps)):F1}", Ms(bareWork), Ratio(work, bareWork), None, None });
        }
        foreach (var count in Moving.Select(m => m.App.Objects).Distinct())
        {
            var runs = Moving.Where(m => m.App.Objects == count).ToList();
            double fps = Med(runs.Select(m => m.App.Fps)), refFps = Med(runs.Select(m => m.Bare.Fps));
            double work = Med(runs.Select(m => m.App.WorkMedianMs)), refWork = Med(runs.Select(m => m.Bare.WorkMedianMs));
            double cpu = Med(runs.Select(m => m.App.CpuMsPerFrame)), refCpu = Med(runs.Select(m => m.Bare.CpuMsPerFrame));
            double drawn = Med(runs.Select(m => m.App.DrawnShare));
            string of = Of(runs.Count, "pair");
            bool goal = count == 1000;
            rows.Add(new[] { $"moving screen of {count:N0} objects, frames a second ({of})", $"{fps:F1}", $"{refFps:F1}", None,
                goal ? "60" : None, goal ? Met(fps >= 59) : None });
            rows.Add(new[] { $"moving screen of {count:N0} objects, work time of the median frame, and an object's share ({of})",
                $"{Ms(work)}, {PerObject(work, count)}", $"{Ms(refWork)}, {PerObject(refWork, count)}", Ratio(work, refWork),
                goal ? "<= 5 us an object" : None, goal ? Met(work * 1000 / count <= 5) : None });
            rows.Add(new[] { $"moving screen of {count:N0} objects, CPU a frame, every thread ({of})", Ms(cpu), Ms(refCpu), Ratio(cpu, refCpu), None, None });
            if (drawn < 0.99) warnings.Add($"the app's moving screen of {count} objects drew {drawn:P0} of its frames");
        }
        if (SceneSwitches.Count > 0)
        {
            double first = Med(SceneSwitches.Select(x => x.FirstPictureS));
            var big = Moving.Where(m => m.Bare.Objects == Bench.SwitchObjects).Select(m => m.Bare.FirstWorkMs / 1000).ToList();
            double refFirst = Med(big);
            rows.Add(new[] { $"first picture of a scene of {Bench.SwitchObjects:N0} objects, from the end of the frame that asked for it " +
                    $"({Of(SceneSwitches.Count, "tour")}; bare window: its first frame of the same objects, {Of(big.Count, "run")})",
                Sec(first), Sec(refFirst), Ratio(first, refFirst), "<= 0.2 s", Met(double.IsNaN(first) ? null : first <= 0.2) });
            rows.Add(new[] { $"worst frame in that scene's turn; frames of it over {Bench.FrameBudgetMs:F1} ms ({Of(SceneSwitches.Count, "tour")})",
                $"{Ms(Med(SceneSwitches.Select(x => x.WorstMs)))}; {Med(SceneSwitches.Select(x => (double)x.SlowFrames)):F0} of {SceneSwitches[0].Frames}", None, None, None, None });
        }
        if (tours.Count > 0)
        {
            var each = string.Join(", ", tours.Select(t => t.SlowFrames.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            var worst = string.Join(", ", tours.Select(t => Ms(t.WorstMs)));
            rows.Add(new[] { $"tour of all {sceneCount} scenes: frames over {Bench.FrameBudgetMs:F1} ms, each of {Count(tours.Count, "tour")} (worst frame of each)",
                $"{each} of {tours[0].Frames} ({worst})", None, None, "0 in three tours", Met(tours.All(t => t.SlowFrames == 0)) });
        }
        double exitApp = Med(apps.Select(r => r.ExitS)), exitBare = Med(bares.Select(r => r.ExitS));
        rows.Add(new[] { $"exit, from the last frame shown to the process's end ({pairs})", Ms(exitApp * 1000), Ms(exitBare * 1000),
            Ratio(exitApp, exitBare), "<= 50 ms", Met(double.IsNaN(exitApp) ? null : exitApp <= 0.05) });
        if (rows.Count == 0) return;
        sb.AppendLine("Under motion and at scale (the moving screens' reference is the bare window drawing the same objects with raylib's own calls):");
        sb.AppendLine();
        sb.AppendLine("| measure | Lumikin | bare window | ratio | goal | met |");
        sb.AppendLine("|---|---|---|---|---|---|");
        foreach (var r in rows) sb.AppendLine("| " + string.Join(" | ", r) + " |");
        sb.AppendLine();
    }

    static string PerObject(double frameMs, int count) => double.IsNaN(frameMs) ? None : $"{frameMs * 1000 / count:F1} us an object";

    /// <summary>Every scene's switch, for the results file only.</summary>
    public string Appendix()
    {
        var sb = new StringBuilder();
        var quietBy = HeadlessScenes.ToDictionary(v => v.Scene, v => v.WorstMs);
        sb.AppendLine("## Every scene switch");
        sb.AppendLine();
        sb.AppendLine("Worst frame of each scene's turn on the tour, in tour order (median over the runs).");
        sb.AppendLine();
        sb.AppendLine("| scene | window | headless |");
        sb.AppendLine("|---|---|---|");
        foreach (var v in WindowScenes) sb.AppendLine($"| {v.Scene} | {Ms(v.WorstMs)} | {Ms(quietBy.GetValueOrDefault(v.Scene, double.NaN))} |");
        return sb.ToString();
    }
}
