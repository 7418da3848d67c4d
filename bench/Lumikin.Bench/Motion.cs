using System.Diagnostics;
using System.Globalization;
using Lumikin.App;
using Lumikin.Desktop;
using Lumikin.Platform;

namespace Lumikin.Bench;

/// <summary>A stretch of frames of a moving screen, from one run of the app or the bare window.</summary>
public sealed record MovingRun(int Objects, double Fps, double WorkMedianMs, double CpuMsPerFrame, int Frames, double DrawnShare, double FirstWorkMs);

/// <summary>One switch from a still Home to the scene of many objects, on a tour.</summary>
public sealed record SwitchRun(double FirstPictureS, double WorstMs, int SlowFrames, int Frames);

/// <summary>The measures of screens that move: the scaling scenes, the switch into the largest, and Balloons.</summary>
public sealed partial class Bench
{
    public const int SwitchObjects = 10000;

    /// <summary>A moving run's stretch begins a second after its first frame (and not before its 10th) and lasts 4 seconds (and 10 frames at least).</summary>
    const double SettleS = 1, StretchS = 4;
    const int FewestFrames = 10;

    /// <summary>The first frame of the stretch, or -1 while the run has not got there.</summary>
    static int StretchStart(List<Frame> f)
    {
        if (f.Count == 0) return -1;
        for (int i = FewestFrames - 1; i < f.Count; i++)
            if (f[i].ShownS >= f[0].ShownS + SettleS) return i;
        return -1;
    }

    /// <summary>The frames from the stretch's start to its end, or null while they are not all there.</summary>
    static List<Frame> Stretch(List<Frame> f)
    {
        int a = StretchStart(f);
        if (a < 0) return null;
        int b = a;
        while (b + 1 < f.Count && (f[b + 1].ShownS <= f[a].ShownS + StretchS || b + 1 - a < FewestFrames)) b++;
        // The stretch is over once a frame beyond it has been shown.
        if (b + 1 >= f.Count) return null;
        return f.GetRange(a, b - a + 1);
    }

    /// <summary>The app's moving screen of <paramref name="count"/> objects (its Home in a content folder of the bench's), or the bare window drawing the same.</summary>
    MovingRun Moving(SoundSink sound, bool app, int count)
    {
        using var dir = new Scratch();
        var log = dir.File("frames.tsv");
        var args = new List<string> { "--bench-log", log, "--frames", "1000000" };
        if (app) args.InsertRange(0, new[] { "--content", MovingScenes.Moving(dir.File("content"), content, count), "--data-dir", dir.File("data") });
        else args.AddRange(new[] { "--objects", count.ToString(CultureInfo.InvariantCulture), "--font", Path.Combine(content, "fonts", "Andika-Regular.ttf") });
        var what = app ? "the app" : "the bare window";
        using var run = Launch.Start(app ? o.App : o.Reference, args, sound, log);
        int? code = run.FollowUntil(TimeSpan.FromMinutes(10), f => Stretch(f) != null);
        if (code != null) throw new BenchFailed($"{what} ended with exit code {code} before its moving screen of {count} objects was measured\n{run.Stderr}");
        var all = run.Log.Frames;
        var s = Stretch(all);
        var first = all[0];
        var a = all[all.IndexOf(s[0]) - 1];
        var b = s[^1];
        double n = b.Number - a.Number;
        return new MovingRun(count, n / (b.ShownS - a.ShownS), Stats.Median(s.Select(x => x.WorkMs)), (b.CpuMs - a.CpuMs) / n,
            s.Count, s.Count(x => x.Drawn) / (double)s.Count, first.WorkMs);
    }

    /// <summary>
    /// A tour from a still Home to the scene of <see cref="SwitchObjects"/> moving objects and
    /// back: how long the first picture of the new scene took from the end of the frame that asked for it.
    /// </summary>
    SwitchRun Switch(SoundSink sound)
    {
        using var dir = new Scratch();
        var log = dir.File("frames.tsv");
        int k = o.TourFrames;
        // Stops: Home, the objects, Home again; the objects are asked for before frame 1 + k.
        long frames = 2 + 2L * k + 30;
        var args = new[] { "--content", MovingScenes.Switch(dir.File("content"), content, SwitchObjects), "--data-dir", dir.File("data"),
            "--bench-log", log, "--tour", k.ToString(CultureInfo.InvariantCulture), "--frames", frames.ToString(CultureInfo.InvariantCulture) };
        using var run = Launch.Start(o.App, args, sound, log);
        int code = run.Follow(TimeSpan.FromMinutes(10));
        if (code != 0) throw new BenchFailed($"the tour into {SwitchObjects} objects ended with exit code {code}\n{run.Stderr}");
        var f = run.Log.Frames;
        if (f.Count != frames) throw new BenchFailed($"the app logged {f.Count} frames of the tour's {frames}");
        var turn = f.Skip(1 + k).Take(k).ToList();
        int shown = turn.FindIndex(x => x.Drawn && x.Scene == MovingScenes.Objects);
        if (shown < 0) throw new BenchFailed($"the scene of {SwitchObjects} objects was not drawn in its turn of {k} frames");
        return new SwitchRun(turn[shown].ShownS - f[k].ShownS, turn.Max(x => x.WorkMs), turn.Count(x => x.WorkMs > FrameBudgetMs), turn.Count);
    }

    /// <summary>Where the buttons that open Balloons are (window pixels, y down), found by the headless engine on the same content.</summary>
    (int X, int Y)[] BalloonsButtons()
    {
        var data = Directory.CreateTempSubdirectory("lumikin-bench-layout-").FullName;
        try
        {
            var host = new HeadlessHost(content, DesktopApp.ControllerAssemblies, data);
            host.Engine.Canvas.SetScreenSize(1280, 720);
            host.Boot(LumikinApp.FirstScene);
            var at = new List<(int, int)>();
            foreach (var button in new[] { "Home Panel/Practice", "Practice Panel/Choices/Balloons" })
            {
                var r = host.Obj(button).Layout.ScreenRect;
                at.Add(((int)MathF.Round(r.x + r.width / 2), (int)MathF.Round(720 - (r.y + r.height / 2))));
                host.Press(button);
                host.Step(2);
            }
            if (!host.Shown(BalloonsPanel)) throw new BenchFailed($"pressing Play and Balloons did not show {BalloonsPanel}");
            return at.ToArray();
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    const string BalloonsPanel = "Practice Panel/Balloons";

    /// <summary>
    /// The app at its Balloons screen: Play and Balloons clicked with the X pointer once Home is
    /// up, then frames <see cref="Options.IdleFrom"/> to the last of a run of <see cref="Options.IdleFrames"/>
    /// counted after the click, as an idle stretch is.
    /// </summary>
    MovingRun Balloons(SoundSink sound, (int X, int Y)[] buttons)
    {
        using var dir = new Scratch();
        var log = dir.File("frames.tsv");
        const int clickAt = 60, between = 60;
        long frames = clickAt + between * buttons.Length + o.IdleFrames;
        var args = new[] { "--data-dir", dir.File("data"), "--bench-log", log, "--frames", frames.ToString(CultureInfo.InvariantCulture) };
        using var run = Launch.Start(o.App, args, sound, log);
        long next = clickAt;
        string window = null;
        int? code = run.FollowUntil(TimeSpan.FromMinutes(5), f =>
        {
            if (f.Count < next || next < 0) return false;
            window ??= X11.Window(run.Id);
            int i = (int)((next - clickAt) / between);
            X11.Click(window, buttons[i].X, buttons[i].Y, () => run.WaitForFrame(f.Count + 3));
            next = i + 1 < buttons.Length ? next + between : -1;
            return false;
        });
        if (code != 0) throw new BenchFailed($"the app at Balloons ended with exit code {code}\n{run.Stderr}");
        var all = run.Log.Frames;
        if (all.Count != frames) throw new BenchFailed($"the app logged {all.Count} frames of {frames} at Balloons");
        int from = (int)(frames - o.IdleFrames) + o.IdleFrom;
        var a = all[from - 1];
        var b = all[^1];
        var s = all.Skip(from).ToList();
        double n = b.Number - a.Number;
        var r = new MovingRun(0, n / (b.ShownS - a.ShownS), Stats.Median(s.Select(x => x.WorkMs)), (b.CpuMs - a.CpuMs) / n,
            s.Count, s.Count(x => x.Drawn) / (double)s.Count, double.NaN);
        // Balloons move all the time: a stretch that mostly kept its picture is not that screen.
        if (r.DrawnShare < 0.9) Warn($"the Balloons run drew {r.DrawnShare:P0} of its frames: the clicks may not have opened it");
        return r;
    }
}

/// <summary>The X pointer, through xdotool, for the clicks that open a screen.</summary>
static class X11
{
    public static bool Available()
    {
        try { return Run("version").Code == 0; }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    /// <summary>The program's window, once it is shown.</summary>
    public static string Window(int pid)
    {
        var (code, output) = Run("search", "--sync", "--onlyvisible", "--pid", pid.ToString(CultureInfo.InvariantCulture));
        var id = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
        if (code != 0 || id == null) throw new BenchFailed($"no window of process {pid}: {output}");
        return id;
    }

    /// <summary>Presses at (x, y) in the window, holds the button until <paramref name="held"/> returns, and lets go.</summary>
    public static void Click(string window, int x, int y, Action held)
    {
        Must("mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        Must("mousedown", "1");
        try { held(); }
        finally { Must("mouseup", "1"); }
    }

    static void Must(params string[] args)
    {
        var (code, output) = Run(args);
        if (code != 0) throw new BenchFailed($"xdotool {string.Join(' ', args)} failed ({code}): {output}");
    }

    static (int Code, string Output) Run(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new BenchFailed("xdotool did not start");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30000))
        {
            p.Kill();
            throw new BenchFailed($"xdotool {string.Join(' ', args)} hung");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
