using System.Diagnostics;
using System.Globalization;
using System.Text;
using Lumikin.App.Shell;
using Lumikin.Desktop.Tests.Support;
using Lumikin.Platform;
using Xunit.Abstractions;

namespace Lumikin.Desktop.Tests;

/// <summary>Runs only when the variable it names is set; otherwise skipped, saying how to run it.</summary>
public sealed class OptInFactAttribute : FactAttribute
{
    public OptInFactAttribute(string variable)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(variable)))
            Skip = $"a long run, made only when {variable} is set";
        else if (!Display.Available) Skip = Display.Missing;
    }
}

/// <summary>
/// The real program killed (SIGKILL) at random moments of its start and of its tour of every
/// scene, which writes the preferences as it goes, over clean, damaged and oversized files. Each
/// start finds the settings the last one left: the parent's sound switch and notes as they were,
/// the advert counter never lower. The standing test of the same (headless, a kill at a counted
/// byte or step) is <c>PreferencesKillTests</c>; this one gives the figure on real processes:
/// <c>LUMIKIN_KILL_RUNS=1000 xvfb-run -a -s "-screen 0 1280x720x24 -noreset" dotnet test tests/Lumikin.Desktop.Tests -c Release --filter KillRun</c>.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class KillRunTests : IDisposable
{
    const string Variable = "LUMIKIN_KILL_RUNS";
    readonly TempDir dir = new();
    readonly ITestOutputHelper output;
    public KillRunTests(ITestOutputHelper output) { this.output = output; }
    public void Dispose() => dir.Dispose();

    static readonly string[] TourArgs = { "--tour", "1", "--frames", "150" };

    sealed record Settings(int Audio, string Note, int Val);

    /// <summary>A file as a parent's machine may have it: the settings first, then damage or filler as the kind says.</summary>
    static byte[] AFile(Random r, Settings s, int kind)
    {
        var text = new StringBuilder(kind == 4 ? "lumikin-preferencs 1\n" : "lumikin-preferences 1\n");
        text.Append($"i\taudio\t{s.Audio}\ni\tval\t{s.Val}\ni\tascensing_experiment\t1\ns\tnote\t{s.Note}\n");
        if (kind is 1 or 3) text.Append("i\tbroken\tnot a number\nwhat is this\ns\tescape\tbad \\q\n");
        if (kind is 2 or 3)
            for (int i = 0; text.Length < Preferences.MaxFileBytes + 20_000; i++) text.Append($"s\tfiller {i}\t{new string('x', r.Next(10, 2000))}\n");
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    [OptInFact(Variable)]
    public void Kills_at_random_moments_of_the_real_programs_start_and_writes_lose_no_setting()
    {
        // The variable gives the number of kills (a few more may land while the last runs end);
        // runs that end before their kill do not count.
        int wanted = int.Parse(Environment.GetEnvironmentVariable(Variable)!, CultureInfo.InvariantCulture);
        int workers = Math.Clamp(Environment.ProcessorCount / 3, 1, 6);

        // How long a whole run takes here: the kills fall anywhere in it (the verdict does not depend on it).
        var probe = dir.File("probe");
        var watch = Stopwatch.StartNew();
        using (var whole = AppRun.Start(new[] { "--data-dir", probe }.Concat(TourArgs)))
        {
            Assert.True(whole.WaitForExit(TimeSpan.FromSeconds(120)), "a whole run did not end\n" + whole.Output);
            Assert.True(whole.ExitCode == 0, whole.Output);
        }
        double span = watch.Elapsed.TotalSeconds * 1.1;

        int runs = 0, beforeFirstFrame = 0, duringTour = 0, ended = 0, leftTemporaries = 0, fresh = 0;
        var lost = new List<string>();
        var gate = new object();
        Parallel.For(0, workers, new ParallelOptions { MaxDegreeOfParallelism = workers }, w =>
        {
            var r = new Random(2800 + w);
            var data = dir.File($"data-{w}");
            Settings held = null;
            while (true)
            {
                lock (gate) { if (beforeFirstFrame + duringTour >= wanted) return; runs++; }
                if (held == null || r.Next(3) == 0)
                {
                    // A fresh folder: clean, damaged, oversized, both, or a broken header.
                    if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
                    Directory.CreateDirectory(data);
                    held = new Settings(r.Next(2), $"note {r.Next(1000)}", r.Next(0, 1_000_000));
                    File.WriteAllBytes(Path.Combine(data, Preferences.FileName), AFile(r, held, r.Next(5)));
                    lock (gate) fresh++;
                }
                var frames = Path.Combine(dir.Path, $"frames-{w}.tsv");
                File.Delete(frames);
                using var app = AppRun.Start(new[] { "--data-dir", data, "--bench-log", frames }.Concat(TourArgs));
                // Early moments weigh more: the start is short beside the tour.
                double u = r.NextDouble();
                bool exited = app.WaitForExit(TimeSpan.FromSeconds(u * u * span));
                if (!exited)
                {
                    using (var p = Process.GetProcessById(app.Id)) p.Kill();
                    Assert.True(app.WaitForExit(TimeSpan.FromSeconds(60)), "a killed run did not end");
                }
                int framesRun = File.Exists(frames) ? File.ReadLines(frames).Count(l => l.Length > 0 && char.IsDigit(l[0])) : 0;
                bool temporary = Directory.GetFiles(data, Preferences.FileName + ".tmp-*").Length > 0;

                // The next start's view of what was left.
                var seen = new Preferences(data);
                var problems = new List<string>();
                if (seen.GetInt(PrefKeys.Audio) != held.Audio) problems.Add($"audio {seen.GetInt(PrefKeys.Audio)}, was {held.Audio}");
                if (seen.GetString("note") != held.Note) problems.Add($"note '{seen.GetString("note")}', was '{held.Note}'");
                if (seen.GetInt(PrefKeys.AscendingExperiment) != 1) problems.Add("the exercise flag is gone");
                if (seen.GetInt(PrefKeys.Val) < held.Val) problems.Add($"val {seen.GetInt(PrefKeys.Val)}, was {held.Val}");
                lock (gate)
                {
                    if (exited) ended++;
                    else if (framesRun == 0) beforeFirstFrame++;
                    else duringTour++;
                    if (temporary) leftTemporaries++;
                    if (problems.Count > 0) lost.Add($"worker {w}, {(exited ? "not killed" : $"killed after {framesRun} frames")}: {string.Join("; ", problems)}");
                }
                // The parent switches the sound now and then between runs.
                int audio = r.Next(4) == 0 ? 1 - held.Audio : held.Audio;
                if (audio != held.Audio) seen.SetInt(PrefKeys.Audio, audio);
                held = held with { Audio = audio, Val = seen.GetInt(PrefKeys.Val) };
            }
        });

        int kills = beforeFirstFrame + duringTour;
        output.WriteLine($"{runs} runs ({fresh} on a fresh file), {kills} killed: {beforeFirstFrame} during start-up (before the first frame), " +
                         $"{duringTour} during the tour; {ended} ended by themselves; {leftTemporaries} left a temporary file of a write cut short; " +
                         $"settings lost: {lost.Count}");
        Assert.True(lost.Count == 0, string.Join("\n", lost.Take(20)));
    }
}
