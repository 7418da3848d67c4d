using System.Diagnostics;
using Lumikin.Desktop.Tests.Support;
using Raylib_cs;
using Xunit.Abstractions;

namespace Lumikin.Desktop.Tests;

/// <summary>
/// The number names screen opened the way a child opens it, through the real window's hub
/// buttons, and the number it says as it opens heard at the sound device.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class NumberNamesSoundTests : IDisposable
{
    static readonly TimeSpan Startup = TimeSpan.FromSeconds(60), Step = TimeSpan.FromSeconds(15);
    readonly ITestOutputHelper output;
    readonly TempDir dir = new();
    public NumberNamesSoundTests(ITestOutputHelper output) { this.output = output; }
    public void Dispose() => dir.Dispose();

    [WindowFact]
    public void Opening_number_names_through_the_hubs_says_one_as_the_screen_shows()
    {
        var shot = dir.File("live.png");
        using var home = new SceneLayout("Home");
        using var maths = new SceneLayout("Maths_Level");
        using var names = new SceneLayout("L_E_Number_Names_1to20");
        using var capture = new AlsaCapture();
        var clock = Stopwatch.StartNew();
        using var app = AppRun.Start(new[] { "--data-dir", dir.File("data"), "--frames", "36000", "--screenshot", shot, "--screenshot-every", "3" },
            capture.Environment);

        var learn = home.PointIn("Home Panel/Learning", 0.08f, 0.5f);
        Pixels.WaitFor(shot, png => Pixels.Near(png[learn.x, learn.y], home.ImageColour("Home Panel/Learning")), Startup, app, "the Home screen");
        double homeSeen = clock.Elapsed.TotalSeconds;
        var window = X11.FindWindow(app.Id, Startup);

        ClickHeld(window, shot, app, home, "Home Panel/Learning");
        home.Host.Press("Home Panel/Learning");
        var mathsButton = home.PointIn("Learning Panel/Maths", 0.08f, 0.5f);
        Pixels.WaitFor(shot, png => Pixels.Near(png[mathsButton.x, mathsButton.y], home.ImageColour("Learning Panel/Maths")), Step, app, "the Learning panel");
        ClickHeld(window, shot, app, home, "Learning Panel/Maths");
        var topic = maths.PointIn("Topics/Number Names", 0.08f, 0.5f);
        Pixels.WaitFor(shot, png => Pixels.Near(png[topic.x, topic.y], maths.ImageColour("Topics/Number Names")), Step, app, "the Maths hub");

        // Where the number names screen shows its white card of things to count, the Maths hub
        // shows its cream background.
        var card = (from fy in Enumerable.Range(1, 19) from fx in Enumerable.Range(1, 19)
                    select names.PointIn("Pages/Page 1/Things", fx / 20f, fy / 20f))
            .First(p => names.TopDrawnAt(p) == "Pages/Page 1/Things" && maths.TopDrawnAt(p) == "Frame");
        var white = names.ImageColour("Pages/Page 1/Things");

        ClickHeld(window, shot, app, maths, "Topics/Number Names");
        double pressed = clock.Elapsed.TotalSeconds;
        Pixels.WaitFor(shot, png => Pixels.Near(png[card.x, card.y], white), Step, app, "the number names screen");
        double shown = clock.Elapsed.TotalSeconds;
        // Two and a half seconds of the screen, at sixty frames a second and one picture in three.
        Pixels.EveryFresh(shot, pictures: 50, png => Pixels.Near(png[card.x, card.y], white), TimeSpan.FromSeconds(30), app, "the number names screen staying");
        app.Dispose();

        var mono = Mono(capture.Finish(TimeSpan.FromSeconds(20)));
        // The device's samples start with Home's music, when Home was first seen.
        int start = Array.FindIndex(mono, s => MathF.Abs(s) > 1e-4f);
        Assert.True(start >= 0, "nothing was heard at all");
        double At(double wallSeconds) => start / (double)AlsaCapture.Rate + (wallSeconds - homeSeen);

        // Look for the clip "one" from a second before the press to two seconds after the screen showed.
        int from = Math.Max(0, (int)((At(pressed) - 1) * AlsaCapture.Rate)), to = Math.Min(mono.Length, (int)((At(shown) + 2) * AlsaCapture.Rate));
        // The Maths hub's card says its topic's name as it is pressed, just before the screen
        // changes: found where it was heard and taken out, what is left is the music and the screen's own voice.
        var topicWord = Clip("audio/voice/words/topic_number_names.ogg");
        var said = Find(mono, from, to, topicWord);
        Remove(mono, topicWord, said.at);
        var oneClip = Clip("audio/voice/numbers/1.ogg");
        var one = Find(mono, from, to, oneClip);
        double loudness = Fit(mono, oneClip, one.at).gain;
        // Had another number been said there, it would match better: none does.
        var other = Enumerable.Range(2, 9).Select(n => (n, Find(mono, from, to, Clip($"audio/voice/numbers/{n}.ogg")).match)).MaxBy(o => o.match);
        double heardAt = one.at / (double)AlsaCapture.Rate;
        output.WriteLine($"caught {mono.Length / (double)AlsaCapture.Rate:0.00} s; pressed at {At(pressed):0.00} s, shown at {At(shown):0.00} s");
        output.WriteLine($"the topic's name matched {said.match:0.00} at {said.at / (double)AlsaCapture.Rate:0.00} s and was taken out");
        output.WriteLine($"'one' matches {one.match:0.00} at {heardAt:0.00} s, heard at {loudness:0.00} of its recorded loudness; '{other.n}', the best of two to ten, matches {other.match:0.00}");

        // Over the music, "one" is all but the clip itself, and no other number comes near it.
        Assert.True(one.match > 0.8, $"the number one was not heard (best match {one.match:0.00})");
        Assert.True(one.match > other.match + 0.3, $"what was heard matches {other.n} ({other.match:0.00}) about as well as one ({one.match:0.00})");
        Assert.InRange(heardAt, At(shown) - 1.0, At(shown) + 2.0);
        // Said out loud: the voice at full volume, not a whisper above silence.
        Assert.InRange(loudness, 0.3, 1.5);
    }

    /// <summary>Clicks a button as a finger does: pressed, held until a screenshot shows it pressed, released.</summary>
    static void ClickHeld(string window, string shot, AppRun app, SceneLayout layout, string button) =>
        X11.ClickHeld(window, shot, app, layout, button, Step);

    static float[] Mono(float[] interleaved)
    {
        var mono = new float[interleaved.Length / AlsaCapture.Channels];
        for (int i = 0; i < mono.Length; i++) mono[i] = (interleaved[2 * i] + interleaved[2 * i + 1]) / 2;
        return mono;
    }

    /// <summary>A clip of the content as the device plays it: mono samples at the device's rate.</summary>
    static unsafe float[] Clip(string relative)
    {
        var wave = Raylib.LoadWave(Path.Combine(AppRun.ContentRoot, relative));
        Assert.True(wave.SampleCount > 0, $"{relative} could not be read");
        try
        {
            Raylib.WaveFormat(ref wave, AlsaCapture.Rate, 32, 1);
            return new ReadOnlySpan<float>(wave.Data, (int)wave.SampleCount).ToArray();
        }
        finally { Raylib.UnloadWave(wave); }
    }

    const int Down = 4; // compared at a quarter of the rate: speech lies well below 6 kHz

    /// <summary>
    /// Where between <paramref name="from"/> and <paramref name="to"/> the sound is most like
    /// <paramref name="clip"/>: the normalised correlation (1 for the clip alone, whatever its
    /// loudness) and the sample it starts at.
    /// </summary>
    static (double match, int at, int length) Find(float[] sound, int from, int to, float[] clip)
    {
        var x = Reduce(sound.AsSpan(from, Math.Max(0, to - from)));
        var y = Reduce(clip);
        if (x.Length < y.Length) return (0, from, clip.Length);
        double yy = y.Sum(v => (double)v * v);
        var energy = new double[x.Length + 1];
        for (int i = 0; i < x.Length; i++) energy[i + 1] = energy[i] + (double)x[i] * x[i];
        double best = 0;
        int bestLag = 0;
        for (int lag = 0; lag + y.Length <= x.Length; lag++)
        {
            double xy = 0;
            for (int i = 0; i < y.Length; i++) xy += x[lag + i] * y[i];
            double xx = energy[lag + y.Length] - energy[lag];
            if (xx <= 0) continue;
            double c = xy / Math.Sqrt(xx * yy);
            if (c > best) { best = c; bestLag = lag; }
        }
        return (best, from + bestLag * Down, clip.Length);
    }

    /// <summary>
    /// Where <paramref name="clip"/>, found at about <paramref name="near"/>, fits the sound to the
    /// sample, and the loudness it was heard at (1: as recorded).
    /// </summary>
    static (int at, double gain) Fit(float[] sound, float[] clip, int near)
    {
        (int at, double gain, double xy) best = (near, 0, double.MinValue);
        for (int at = Math.Max(0, near - 2 * Down); at <= near + 2 * Down; at++)
        {
            double xy = 0, yy = 0;
            for (int i = 0; i < clip.Length && at + i < sound.Length; i++) { xy += sound[at + i] * clip[i]; yy += clip[i] * clip[i]; }
            if (xy > best.xy) best = (at, yy > 0 ? xy / yy : 0, xy);
        }
        return (best.at, best.gain);
    }

    /// <summary>Takes the clip out of the sound where <see cref="Fit"/> finds it.</summary>
    static void Remove(float[] sound, float[] clip, int near)
    {
        var (at, gain) = Fit(sound, clip, near);
        for (int i = 0; i < clip.Length && at + i < sound.Length; i++) sound[at + i] -= (float)(gain * clip[i]);
    }

    static float[] Reduce(ReadOnlySpan<float> s)
    {
        var r = new float[s.Length / Down];
        for (int i = 0; i < r.Length; i++)
        {
            float sum = 0;
            for (int k = 0; k < Down; k++) sum += s[i * Down + k];
            r[i] = sum / Down;
        }
        return r;
    }
}
