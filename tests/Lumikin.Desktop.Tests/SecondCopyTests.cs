using System.Diagnostics;
using Lumikin.App.Shell;
using Lumikin.Desktop.Tests.Support;
using Lumikin.Platform;

namespace Lumikin.Desktop.Tests;

/// <summary>The program started twice on one data folder, as a parent does by a second click on its icon.</summary>
[Collection(WindowCollection.Name)]
public sealed class SecondCopyTests : IDisposable
{
    readonly TempDir dir = new();
    readonly SceneLayout home = new();
    public void Dispose() => dir.Dispose();

    [WindowFact]
    public void A_second_copy_says_in_one_line_that_the_first_runs_writes_nothing_and_stops_and_a_killed_first_stops_no_one()
    {
        var data = dir.File("data");
        var prefs = new Preferences(data);
        prefs.SetInt(PrefKeys.Audio, 1); // the parent switched the sound off
        var shot = dir.File("live.png");
        using var first = AppRun.Start(new[] { "--data-dir", data, "--frames", "36000", "--screenshot", shot, "--screenshot-every", "6" });
        const string whileOff = "Top Bar/Sound On";
        var face = home.PointIn(whileOff, 0.5f, 0.08f);
        Pixels.WaitFor(shot, png => Pixels.Near(png[face.x, face.y], home.ImageColour(whileOff)), TimeSpan.FromSeconds(60), first, "the first copy's Home screen, sound off");
        var before = File.ReadAllBytes(prefs.FilePath);

        using (var second = AppRun.Start(new[] { "--data-dir", data, "--frames", "600" }))
        {
            Assert.True(second.WaitForExit(TimeSpan.FromSeconds(60)), "the second copy did not end\n" + second.Output);
            Assert.True(second.ExitCode == 3, $"exit code {second.ExitCode}\n{second.Output}");
            Assert.Equal("", second.Stdout);
            var line = Assert.Single(second.StderrLines);
            Assert.Equal($"lumikin: Lumikin is already running with the data folder {data} (process {first.Id}); this copy stops, and the one running goes on", line);
        }
        Assert.False(first.HasExited, first.Output);
        Assert.Equal(before, File.ReadAllBytes(prefs.FilePath));

        // Killed, the first leaves nothing behind that would stop the next start.
        using (var killing = Process.GetProcessById(first.Id)) killing.Kill();
        Assert.True(first.WaitForExit(TimeSpan.FromSeconds(60)), "the first copy did not end when killed");
        using var third = AppRun.Start(new[] { "--data-dir", data, "--frames", "5" });
        Assert.True(third.WaitForExit(TimeSpan.FromSeconds(60)), "the next start did not end\n" + third.Output);
        Assert.True(third.ExitCode == 0, $"exit code {third.ExitCode}\n{third.Output}");
        Assert.Equal(1, new Preferences(data).GetInt(PrefKeys.Audio));
    }
}
