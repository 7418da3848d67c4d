using System.Diagnostics;
using System.Globalization;
using Lumikin.Desktop.Tests.Support;
using Lumikin.Desktop.Window;

namespace Lumikin.Desktop.Tests;

/// <summary>
/// What the benchmark is given: --tour walks every scene, and --bench-log writes one well-formed
/// line per frame. Behaviour only: how fast anything is belongs to the benchmark itself.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class TourAndFrameLogTests : IDisposable
{
    readonly TempDir dir = new();
    public void Dispose() => dir.Dispose();

    /// <summary>One line of the frame log, read back.</summary>
    internal sealed record Line(long Frame, string Scene, double WorkMs, double CpuMs, long Alloc, long AllocMain, double ShownS, bool Drawn);

    /// <summary>Reads a frame log and fails on anything that is not a well-formed line: every field there and a number where one belongs.</summary>
    static List<Line> Read(string path) => Read(path, out _);

    /// <summary>
    /// Reads a frame log as <see cref="Read(string)"/> does; <paramref name="drawn"/> is what its
    /// closing line says (frames that drew, of those logged), null for a log without one. The
    /// lines' own marks of a frame that drew must add up to that count.
    /// </summary>
    internal static List<Line> Read(string path, out long? drawn)
    {
        var text = File.ReadAllText(path);
        Assert.EndsWith("\n", text);
        var lines = text.Split('\n')[..^1];
        Assert.True(lines.Length >= 2, $"no header in {path}");
        Assert.StartsWith("#", lines[0]);
        Assert.Equal(BenchLog.Header, lines[1]);
        var ci = CultureInfo.InvariantCulture;
        drawn = null;
        if (lines[^1].StartsWith(BenchLog.DrawnLine))
        {
            var counts = lines[^1][BenchLog.DrawnLine.Length..].Split(" of ");
            Assert.True(counts.Length == 2, $"not 'D of N': '{lines[^1]}'");
            long d = long.Parse(counts[0], NumberStyles.None, ci), n = long.Parse(counts[1], NumberStyles.None, ci);
            lines = lines[..^1];
            Assert.True(n == lines.Length - 2, $"the closing line counts {n} frames; the log has {lines.Length - 2}");
            Assert.InRange(d, 0, n);
            drawn = d;
        }
        var read = lines[2..].Select(l =>
        {
            var f = l.Split('\t');
            Assert.True(f.Length == 8, $"not eight fields: '{l}'");
            Assert.True(f[7] is "0" or "1", $"drawn is neither 0 nor 1: '{l}'");
            return new Line(long.Parse(f[0], NumberStyles.None, ci), f[1], double.Parse(f[2], ci), double.Parse(f[3], ci),
                long.Parse(f[4], NumberStyles.None, ci), long.Parse(f[5], NumberStyles.None, ci), double.Parse(f[6], ci), f[7] == "1");
        }).ToList();
        if (drawn is long total)
            Assert.True(read.Count(l => l.Drawn) == total, $"{read.Count(l => l.Drawn)} lines say they drew; the closing line says {total}");
        return read;
    }

    /// <summary>What holds of every frame log: frames counted from 1, counters that never go back, times in order.</summary>
    static void AssertConsistent(List<Line> log)
    {
        Assert.NotEmpty(log);
        for (int i = 0; i < log.Count; i++)
        {
            var l = log[i];
            Assert.Equal(i + 1, l.Frame);
            Assert.True(l.WorkMs >= 0 && l.CpuMs >= 0 && l.Alloc >= 0 && l.AllocMain >= 0, $"a negative figure in frame {l.Frame}: {l}");
            if (i == 0) continue;
            var p = log[i - 1];
            Assert.True(l.CpuMs >= p.CpuMs, $"CPU time went back at frame {l.Frame}");
            Assert.True(l.AllocMain >= p.AllocMain && l.Alloc >= p.Alloc, $"bytes allocated went back at frame {l.Frame}");
            Assert.True(l.ShownS > p.ShownS, $"frame {l.Frame} shown before the one before it");
            // A frame's work starts when the one before it is shown, so it fits between the two (to the printed digits).
            Assert.True(l.WorkMs <= (l.ShownS - p.ShownS) * 1000 + 0.01, $"frame {l.Frame} worked {l.WorkMs} ms in {(l.ShownS - p.ShownS) * 1000} ms");
        }
    }

    static double Now() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    static void Spin(double ms)
    {
        long start = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(start).TotalMilliseconds < ms) { }
    }

    [Fact]
    public void Each_frame_is_one_line_with_its_work_from_the_last_frame_shown_to_its_drawing()
    {
        var path = dir.File("frames.tsv");
        var scenes = new[] { "Home", "L_E_Animals Home", "tab\there", null, new string('x', 2000) };
        using (var log = new BenchLog(path))
        {
            foreach (var scene in scenes)
            {
                Spin(3);       // the frame's work
                log.Drawn(scene);
                log.Shown();
            }
            log.Shown();       // shown without being drawn again: the last scene, and a line all the same
        }
        var lines = Read(path);
        // Told nothing of what drew, the log takes every frame as drawn.
        Assert.All(lines, l => Assert.True(l.Drawn, $"frame {l.Frame} marked as not drawn"));
        AssertConsistent(lines);
        Assert.Equal(new[] { "Home", "L_E_Animals Home", "tab here", "-", new string('x', 256), new string('x', 256) }, lines.Select(l => l.Scene));
        Assert.All(lines.Take(scenes.Length), l => Assert.True(l.WorkMs >= 3, $"frame {l.Frame} counted {l.WorkMs} ms of 3 ms of work"));
    }

    [Fact]
    public void A_frame_is_marked_drawn_when_the_count_of_frames_drawn_moved_since_the_one_before()
    {
        var path = dir.File("frames.tsv");
        long count = 0;
        // Per frame, how many pictures it drew: a frame may keep the last picture (0).
        var drewPerFrame = new[] { 1, 0, 0, 1, 1, 0 };
        using (var log = new BenchLog(path, framesDrawn: () => count))
        {
            foreach (var drew in drewPerFrame)
            {
                count += drew;
                log.Drawn("Home");
                log.Shown();
            }
            log.Close(count);
        }
        var lines = Read(path, out var drawn);
        Assert.Equal(3, drawn);
        Assert.Equal(drewPerFrame.Select(d => d == 1), lines.Select(l => l.Drawn));
    }

    [Fact]
    public void Writing_a_line_allocates_nothing_so_the_log_does_not_count_itself()
    {
        using var log = new BenchLog(dir.File("frames.tsv"));
        void Frames(int n)
        {
            for (int i = 0; i < n; i++) { log.Drawn("L_E_Animals Home"); log.Shown(); }
        }
        Frames(200);  // past the first calls, which may set things up
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(500);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Theory]
    [InlineData("--tour")]
    [InlineData("--tour", "0")]
    [InlineData("--tour", "-5")]
    [InlineData("--tour", "ten")]
    [InlineData("--tour", "1.5")]
    [InlineData("--bench-log")]
    [InlineData("--bench-log", "")]
    [InlineData("--bench-log", "  ")]
    [InlineData("--shoot-all", "shots", "--tour", "5")]
    [InlineData("--bench-log", "f.tsv", "--shoot-all", "shots")]
    public void A_wrong_tour_or_frame_log_is_refused(params string[] args)
    {
        Assert.Throws<ArgumentException>(() => CommandLine.Parse(args));
    }

    [Fact]
    public void A_tour_and_a_frame_log_go_together_and_with_a_frame_limit()
    {
        var cl = CommandLine.Parse(new[] { "--tour", "30", "--bench-log", "f.tsv", "--frames", "100" });
        Assert.Equal((30, "f.tsv", 100), (cl.Tour, cl.BenchLog, cl.Frames));
        Assert.Contains("--tour FRAMES", CommandLine.Usage);
        Assert.Contains("--bench-log FILE", CommandLine.Usage);
    }

    [WindowFact]
    public void A_frame_log_that_cannot_be_written_is_a_wrong_command_line_told_in_one_line()
    {
        var path = Path.Combine(dir.File("no such folder"), "frames.tsv");
        using var app = AppRun.Start(new[] { "--data-dir", dir.File("data"), "--bench-log", path, "--frames", "5" });
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(60)), "the program did not end\n" + app.Output);
        Assert.True(app.ExitCode == 2, $"exit code {app.ExitCode}\n{app.Output}");
        Assert.Contains(app.StderrLines, l => l.StartsWith($"lumikin: --bench-log: cannot write {path}"));
        Assert.False(File.Exists(path));
    }

    static string Plain(string name) => $"scene: {name}\nobjects:\n  - {{name: Paper, stretch: true, image: {{color: \"#4CB860\"}}}}\n";

    [WindowFact]
    public void The_tour_shows_every_scene_for_its_frames_then_Home_and_says_which_one_could_not_be_shown()
    {
        var content = dir.File("content");
        var scenes = Path.Combine(content, "scenes");
        Directory.CreateDirectory(scenes);
        foreach (var name in new[] { "Home", "L_E_Animals Home", "Sight words 2 (big)" })
            File.WriteAllText(Path.Combine(scenes, name + ".yaml"), Plain(name));
        File.WriteAllText(Path.Combine(scenes, "Broken.yaml"), "scene: Broken\nobjects:\n  - {name: Paper, image: {colour: oops}}\n");

        const int each = 3, frames = 22;
        var logPath = dir.File("frames.tsv");
        double started = Now();
        using var app = AppRun.Start(new[] { "--content", content, "--data-dir", dir.File("data"), "--tour", each.ToString(),
            "--bench-log", logPath, "--frames", frames.ToString() });
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(60)), "the tour did not end\n" + app.Output);
        double ended = Now();

        Assert.True(app.ExitCode == 1, $"exit code {app.ExitCode}\n{app.Output}");
        Assert.Contains("lumikin: tour: scene 'Broken' could not be shown", app.StderrLines);
        var log = Read(logPath, out var drawn);
        AssertConsistent(log);
        Assert.Equal(frames, log.Count);
        // Every stop is a new scene, drawn at least once.
        Assert.True(drawn >= 3, $"the closing line says {drawn?.ToString() ?? "nothing"} of the frames drew");
        // Stops in name order, each asked for before a frame and drawn from the next: Broken does not
        // come, so Home stays for its turn and then its own; the tour ends at Home, where the run goes on.
        var expected = new List<string> { "Home" };
        foreach (var stop in new[] { "Home", "Home", "L_E_Animals Home", "Sight words 2 (big)" })
            expected.AddRange(Enumerable.Repeat(stop, each));
        expected.AddRange(Enumerable.Repeat("Home", frames - expected.Count));
        Assert.Equal(expected, log.Select(l => l.Scene));
        // The first frame was shown on the clock this test reads too, while the program ran.
        Assert.InRange(log[0].ShownS, started, ended);
    }
}
