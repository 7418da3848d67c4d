using System.Diagnostics;
using Lumikin.Desktop.Tests.Support;
using static Lumikin.Desktop.Tests.Support.Heard;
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
}
