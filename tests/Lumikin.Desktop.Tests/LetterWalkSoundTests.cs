using System.Reflection;
using Lumikin.Desktop.Tests.Support;
using Xunit.Abstractions;

namespace Lumikin.Desktop.Tests;

/// <summary>
/// The letters walk heard through the real sound device: clicked in the real window after coming
/// to the letters through the hub's buttons, its first letter is heard about a second later.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LetterWalkSoundTests : IDisposable
{
    static readonly TimeSpan Startup = TimeSpan.FromSeconds(60), Step = TimeSpan.FromSeconds(20);
    const string Scene = "L_E_Capital_Letter_AtoZ";
    readonly ITestOutputHelper output;
    readonly TempDir dir = new();

    public LetterWalkSoundTests(ITestOutputHelper output) { this.output = output; }
    public void Dispose() => dir.Dispose();

    /// <summary>
    /// What the capture has read so far: it keeps it in one stream, read no faster than real time,
    /// so its length is how much has been heard by now.
    /// </summary>
    static MemoryStream Caught(AlsaCapture capture) =>
        typeof(AlsaCapture).GetField("captured", BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(capture) as MemoryStream
        ?? throw new InvalidOperationException("the sound capture no longer keeps what it has read in its 'captured' stream");

    /// <summary>Samples caught so far (both channels).</summary>
    static long CaughtSamples(AlsaCapture capture)
    {
        var stream = Caught(capture);
        lock (stream) return stream.Length / sizeof(float);
    }

    /// <summary>The last <paramref name="seconds"/> caught, channels interleaved.</summary>
    static float[] LastCaught(AlsaCapture capture, double seconds)
    {
        var stream = Caught(capture);
        byte[] bytes;
        lock (stream) bytes = stream.ToArray();
        int want = (int)(seconds * AlsaCapture.Rate) * AlsaCapture.Channels * sizeof(float);
        var tail = bytes.AsSpan(Math.Max(0, bytes.Length / 4 * 4 - want), Math.Min(want, bytes.Length / 4 * 4));
        return System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(tail).ToArray();
    }

    /// <summary>The music alone sits below this (10 ms RMS); a spoken word goes well above it.</summary>
    const double Speech = 0.06;

    /// <summary>
    /// Presses a button through the X server at its centre, holds it until a screenshot shows it
    /// pressed (darker at <paramref name="face"/>, a point on its own colour), and lets go: the click
    /// counts on the release. What had been heard by the release is returned.
    /// </summary>
    static long ClickHeld(string window, string shot, AppRun app, AlsaCapture capture, SceneLayout layout, string button,
        (int x, int y) face, (byte r, byte g, byte b)? colour = null)
    {
        Assert.StartsWith(button, layout.TopDrawnAt(face));
        var own = colour ?? layout.ImageColour(button);
        var at = layout.Centre(button);
        X11.Press(window, at.x, at.y);
        try
        {
            Pixels.WaitFor(shot, png => Pixels.PressedLook(png[face.x, face.y], own), Step, app, $"the pressed look of {button}");
        }
        finally
        {
            X11.Release();
        }
        return CaughtSamples(capture);
    }

    static long Samples(double seconds) => (long)(seconds * AlsaCapture.Rate) * AlsaCapture.Channels;

    /// <summary>
    /// Waits until more has been heard since <paramref name="since"/> than a sound takes to reach the
    /// device, ending in 0.3 s of music alone: whatever a press said has been said.
    /// </summary>
    static void WaitForMusicAlone(AlsaCapture capture, AppRun app, long since, string what)
    {
        var until = DateTime.UtcNow + Step;
        while (true)
        {
            var last = LastCaught(capture, 0.3);
            if (CaughtSamples(capture) - since > Samples(0.6) && Windows(last, 0, last.Length).Max() < Speech) return;
            Assert.False(app.HasExited, "the program ended\n" + app.Output);
            Assert.True(DateTime.UtcNow < until, $"the sound never fell back to the music alone after {what}");
            Thread.Sleep(20);
        }
    }

    /// <summary>Waits until <paramref name="seconds"/> past <paramref name="since"/> have been heard.</summary>
    static void WaitUntilHeard(AlsaCapture capture, AppRun app, long since, double seconds)
    {
        var until = DateTime.UtcNow + Step;
        while (CaughtSamples(capture) < since + Samples(seconds))
        {
            Assert.False(app.HasExited, "the program ended\n" + app.Output);
            Assert.True(DateTime.UtcNow < until, $"the sound output stopped {(CaughtSamples(capture) - since) / 2.0 / AlsaCapture.Rate:0.00} s after the press");
            Thread.Sleep(20);
        }
    }

    /// <summary>
    /// Seconds from <paramref name="release"/> to the first 10 ms that stands out above the music
    /// heard in the quarter second before it; null when nothing does within <paramref name="seconds"/>.
    /// </summary>
    static (double? gap, string levels) FirstVoice(float[] samples, long release, double seconds)
    {
        var before = Windows(samples, Math.Max(0, release - Samples(0.25)), release);
        var after = Windows(samples, release, release + Samples(seconds));
        double music = before.Max(), loud = Math.Max(Speech, 2 * music);
        int first = after.FindIndex(w => w > loud);
        var levels = $"music up to {music:0.000} RMS, loudest after {after.Max():0.000}";
        return (first < 0 ? null : first / 100.0, levels);
    }

    /// <summary>Root mean square of each 10 ms of the left channel from <paramref name="from"/> (a sample index of both channels).</summary>
    static List<double> Windows(float[] samples, long from, long to)
    {
        const int frames = AlsaCapture.Rate / 100;
        var rms = new List<double>();
        for (long f = from / AlsaCapture.Channels; (f + frames) * AlsaCapture.Channels <= Math.Min(to, samples.Length); f += frames)
        {
            double sum = 0;
            for (long i = f; i < f + frames; i++) { double s = samples[i * AlsaCapture.Channels]; sum += s * s; }
            rms.Add(Math.Sqrt(sum / frames));
        }
        return rms;
    }

    [WindowFact]
    public void Auto_play_clicked_in_the_window_is_heard_saying_its_first_letter_about_a_second_after_the_release()
    {
        using var capture = new AlsaCapture();
        var shot = dir.File("live.png");
        using var app = AppRun.Start(new[] { "--data-dir", dir.File("data"), "--frames", "36000", "--screenshot", shot, "--screenshot-every", "4" },
            capture.Environment);
        using var home = new SceneLayout("Home");
        using var english = new SceneLayout("English_Level");
        using var letters = new SceneLayout(Scene);

        // Home, then Learning, English and the capital letters, each by a real click.
        var learn = home.PointIn("Home Panel/Learning", 0.08f, 0.5f);
        Pixels.WaitFor(shot, png => Pixels.Near(png[learn.x, learn.y], home.ImageColour("Home Panel/Learning")), Startup, app, "the Home screen");
        var window = X11.FindWindow(app.Id, Startup);
        ClickHeld(window, shot, app, capture, home, "Home Panel/Learning", learn);
        home.Host.Press("Home Panel/Learning");
        var englishButton = home.PointIn("Learning Panel/English", 0.08f, 0.5f);
        Pixels.WaitFor(shot, png => Pixels.Near(png[englishButton.x, englishButton.y], home.ImageColour("Learning Panel/English")), Step, app, "the Learning panel");
        ClickHeld(window, shot, app, capture, home, "Learning Panel/English", englishButton);
        var topic = english.PointIn("Topics/Capital Letters", 0.08f, 0.5f);
        Pixels.WaitFor(shot, png => Pixels.Near(png[topic.x, topic.y], english.ImageColour("Topics/Capital Letters")), Step, app, "the English hub");
        long topicReleased = ClickHeld(window, shot, app, capture, english, "Topics/Capital Letters", topic);

        // The letters screen: the play button, and the cards of A and M without their highlight.
        var play = letters.PointIn("Auto Play", 0.5f, 0.15f);
        var playColour = letters.ImageColour("Auto Play");
        var reload = letters.PointIn("Reload", 0.5f, 0.15f);
        (byte, byte, byte) pink = (245, 120, 235), white = (255, 255, 255);
        (int x, int y) Ring(string letter) => letters.PointIn($"Letters/A to N/{letter}", 0.5f, 0.03f);
        // On the white card, left of the letter drawn on it.
        (int x, int y) Card(string letter) => letters.PointIn($"Letters/A to N/{letter}", 0.15f, 0.5f);
        Assert.Equal("Letters/A to N/A", letters.TopDrawnAt(Ring("A")));
        bool Fresh(Png png) => Pixels.Near(png[play.x, play.y], playColour) && Pixels.Near(png[Card("A").x, Card("A").y], white)
            && !Pixels.Near(png[Ring("A").x, Ring("A").y], pink) && !Pixels.Near(png[Ring("M").x, Ring("M").y], pink);
        Pixels.WaitFor(shot, Fresh, Step, app, "the capital letters");
        // The hub's card said its word as it was pressed.
        WaitForMusicAlone(capture, app, topicReleased, "the hub's card");

        // First a touch on M, which says "M for monkey" at once: how long any sound takes to be heard.
        long touched = ClickHeld(window, shot, app, capture, letters, "Letters/A to N/M", Card("M"), white);
        Pixels.WaitFor(shot, png => Pixels.Near(png[Ring("M").x, Ring("M").y], pink), Step, app, "M highlighted by the touch");
        WaitForMusicAlone(capture, app, touched, "M");
        // A fresh screen again, so that the walk starts at A.
        ClickHeld(window, shot, app, capture, letters, "Reload", reload);
        Pixels.WaitFor(shot, Fresh, Step, app, "the reloaded letters");

        long released = ClickHeld(window, shot, app, capture, letters, "Auto Play", play);
        Pixels.WaitFor(shot, png => Pixels.Near(png[Ring("A").x, Ring("A").y], pink), Step, app, "A highlighted by the walk");
        WaitUntilHeard(capture, app, released, 2.5);
        app.Dispose();
        var samples = capture.Finish(Step);

        var (tap, tapLevels) = FirstVoice(samples, touched, 1.0);
        var (walk, walkLevels) = FirstVoice(samples, released, 2.5);
        Assert.True(tap != null, $"the touch on M was not heard within a second ({tapLevels})");
        Assert.True(walk != null, $"the walk's first letter was not heard within 2.5 s ({walkLevels})");
        output.WriteLine($"release of auto-play to the first loud 10 ms of A: {walk:0.00} s ({walkLevels})");
        output.WriteLine($"release of a touch on M to its first loud 10 ms: {tap:0.00} s ({tapLevels}); the walk's own wait: {walk - tap:0.00} s");
        Assert.InRange(walk!.Value, 0.8, 1.6);
        // What the walk adds to the way every sound takes is its one second.
        Assert.InRange(walk.Value - tap!.Value, 0.85, 1.2);
    }
}
