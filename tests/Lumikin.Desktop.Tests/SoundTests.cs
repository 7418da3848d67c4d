using Lumikin.App.Shell;
using Lumikin.Desktop.Tests.Support;
using Lumikin.Platform;
using Xunit.Abstractions;

namespace Lumikin.Desktop.Tests;

/// <summary>What comes out of the real sound device, caught through ALSA.</summary>
[Collection(WindowCollection.Name)]
public sealed class SoundTests : IDisposable
{
    readonly ITestOutputHelper output;
    readonly TempDir dir = new();
    public SoundTests(ITestOutputHelper output) { this.output = output; }
    public void Dispose() => dir.Dispose();

    /// <summary>Runs Home for about three seconds with its output caught; the samples after the first half second.</summary>
    float[] HomeSound(bool soundOff)
    {
        var data = dir.File(soundOff ? "off" : "on");
        if (soundOff) new Preferences(data).SetInt(PrefKeys.Audio, 1);
        using var capture = new AlsaCapture();
        using var app = AppRun.Start(new[] { "--data-dir", data, "--frames", "180" }, capture.Environment);
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(60)), "the program did not end\n" + app.Output);
        Assert.True(app.ExitCode == 0, $"exit code {app.ExitCode}\n{app.Output}");
        Assert.DoesNotContain("no sound device", app.Stderr);
        var samples = capture.Finish(TimeSpan.FromSeconds(20));
        int skip = AlsaCapture.Rate * AlsaCapture.Channels / 2;
        Assert.True(samples.Length > skip + AlsaCapture.Rate * AlsaCapture.Channels,
            $"only {samples.Length / 2 / (double)AlsaCapture.Rate:0.00} s of sound were caught\n{app.Output}");
        return samples[skip..];
    }

    [WindowFact]
    public void The_music_at_home_is_heard_with_sound_on_and_silent_with_sound_off()
    {
        var on = HomeSound(soundOff: false);
        var off = HomeSound(soundOff: true);
        double rmsOn = AlsaCapture.Rms(on), rmsOff = AlsaCapture.Rms(off);
        output.WriteLine($"sound on: {on.Length / 2 / (double)AlsaCapture.Rate:0.00} s caught, RMS {rmsOn:0.00000}, peak {on.Max(MathF.Abs):0.0000}");
        output.WriteLine($"sound off: {off.Length / 2 / (double)AlsaCapture.Rate:0.00} s caught, RMS {rmsOff:0.00000}, peak {off.Max(MathF.Abs):0.0000}");

        // The loop is mixed well below full scale and played at half volume: clearly there, never clipping.
        Assert.InRange(rmsOn, 0.003, 0.5);
        Assert.True(on.Max(MathF.Abs) < 1f, "the music clips");
        // Both channels carry it.
        Assert.True(AlsaCapture.Rms(on.Where((_, i) => i % 2 == 1).ToArray()) > 0.003, "the right channel is silent");
        Assert.Equal(0f, off.Max(MathF.Abs));
    }

    [WindowFact]
    public void Without_a_sound_device_the_app_runs_silent_and_says_so_in_one_line()
    {
        var config = dir.File("asound.conf");
        File.WriteAllText(config, "</usr/share/alsa/alsa.conf>\npcm.!default { type hw; card 97 }\nctl.!default { type hw; card 97 }\n");
        var shot = dir.File("home.png");
        using var app = AppRun.Start(new[] { "--data-dir", dir.File("data"), "--frames", "20", "--screenshot", shot }, new Dictionary<string, string>
        {
            ["ALSA_CONFIG_PATH"] = config,
            ["PULSE_SERVER"] = "unix:" + dir.File("no-pulse-here"),
            ["JACK_NO_START_SERVER"] = "1",
        });
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(60)), "the program did not end\n" + app.Output);
        Assert.True(app.ExitCode == 0, $"exit code {app.ExitCode}\n{app.Output}");
        var line = Assert.Single(app.StderrLines);
        Assert.Contains("no sound device", line);
        // raylib's own warning about the device stays out of standard output too.
        Assert.True(app.Stdout.Length == 0, app.Output);
        Assert.True(File.Exists(shot), "the app did not go on to draw its frames");
    }
}
