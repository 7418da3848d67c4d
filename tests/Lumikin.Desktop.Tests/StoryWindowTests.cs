using Lumikin.Desktop.Tests.Support;
using Lumikin.Platform;
using Xunit.Abstractions;

namespace Lumikin.Desktop.Tests;

/// <summary>A story read aloud in the real window, reached with real clicks, heard through the real sound output.</summary>
[Collection(WindowCollection.Name)]
public sealed class StoryWindowTests : IDisposable
{
    static readonly TimeSpan Startup = TimeSpan.FromSeconds(60), Step = TimeSpan.FromSeconds(15);

    readonly ITestOutputHelper output;
    readonly TempDir dir = new();
    public StoryWindowTests(ITestOutputHelper output) { this.output = output; }
    public void Dispose() => dir.Dispose();

    /// <summary>The music's stand-in: a steady low tone, which no voice sounds, so its level can be read under the voice.</summary>
    const double ToneHz = 50, ToneAmplitude = 0.25;
    /// <summary>Loudness is read in windows of a fifth of a second: ten whole cycles of the tone.</summary>
    const int Window = AlsaCapture.Rate / 5;
    const double WindowSeconds = Window / (double)AlsaCapture.Rate;
    /// <summary>On a story card's own colour, between its cover's plate and its title, and still there when it is pressed smaller.</summary>
    static readonly (float x, float y) CardFace = (0.1f, 0.655f);

    [WindowFact]
    public void A_story_page_is_read_aloud_over_the_music_which_gives_way_to_the_voice_and_comes_back_after()
    {
        var shot = dir.File("live.png");
        var content = ContentWithToneForMusic();
        using var capture = new AlsaCapture();
        using var home = new SceneLayout("Home");
        using var english = new SceneLayout("English_Level");
        using var stories = new SceneLayout("L_E_Stories");
        const string Page = "Stories/lions/Page 1/Card/Picture";
        var app = AppRun.Start(new[] { "--content", content, "--data-dir", dir.File("data"), "--frames", "100000", "--screenshot", shot,
            "--screenshot-every", "6" }, capture.Environment);
        try
        {
            var learn = home.PointIn("Home Panel/Learning", 0.08f, 0.5f);
            Pixels.WaitFor(shot, png => Pixels.Near(png[learn.x, learn.y], home.ImageColour("Home Panel/Learning")), Startup, app, "the Home screen");
            var window = X11.FindWindow(app.Id, Startup);

            ClickHeld(window, shot, app, home, "Home Panel/Learning");
            home.Host.Press("Home Panel/Learning");
            var hub = home.PointIn("Learning Panel/English", 0.08f, 0.5f);
            Pixels.WaitFor(shot, png => Pixels.Near(png[hub.x, hub.y], home.ImageColour("Learning Panel/English")), Step, app, "the Learning panel");
            ClickHeld(window, shot, app, home, "Learning Panel/English");
            var topic = english.PointIn("Topics/Stories", 0.08f, 0.5f);
            Pixels.WaitFor(shot, png => Pixels.Near(png[topic.x, topic.y], english.ImageColour("Topics/Stories"))
                && !Pixels.Near(png[learn.x, learn.y], home.ImageColour("Home Panel/Learning")), Step, app, "the English hub");
            ClickHeld(window, shot, app, english, "Topics/Stories");

            // The chooser: the lions' card on its colour; where the page's sky will be, the cream background.
            var card = stories.PointIn("Chooser/lions", CardFace.x, CardFace.y);
            var sky = stories.PointIn(Page, 0.02f, 0.05f);
            Assert.Equal("Frame", stories.TopDrawnAt(sky));
            Pixels.WaitFor(shot, png => Pixels.Near(png[card.x, card.y], stories.ImageColour("Chooser/lions")), Step, app, "the story chooser");
            // A second or so on the chooser (ten fresh pictures), so the topic card's spoken word has
            // ended well before the page's narration begins.
            Pixels.EveryFresh(shot, pictures: 10, png => Pixels.Near(png[card.x, card.y], stories.ImageColour("Chooser/lions")), Step, app,
                "the story chooser");
            ClickHeld(window, shot, app, stories, "Chooser/lions", CardFace.x, CardFace.y);
            stories.Host.Press("Chooser/lions");
            Assert.Equal(Page, stories.TopDrawnAt(sky));
            Pixels.WaitFor(shot, png => Pixels.Near(png[sky.x, sky.y], stories.ImageColour(Page)), Step, app, "the first page of the lions' story");

            // The page reads itself: the window runs on for about nine seconds' worth of frames
            // (ninety fresh pictures, six frames apart), past the end of its narration.
            Pixels.EveryFresh(shot, pictures: 90, png => Pixels.Near(png[sky.x, sky.y], stories.ImageColour(Page)), TimeSpan.FromSeconds(180), app,
                "the page while it is read");
        }
        finally
        {
            app.Dispose(); // the sound device closes with the program, and the capture ends
        }
        var windows = Measure(capture.Finish(TimeSpan.FromSeconds(20)));
        output.WriteLine("window: music tone amplitude / voice RMS");
        output.WriteLine(string.Join("  ", windows.Select((w, i) => $"{i}:{w.music:0.000}/{w.voice:0.000}")));

        // The narration: the longest run of windows in which the music gave way (below half its
        // loudest). A card pressed on the way says its word over the music at its own volume, and
        // the narration breathes between sentences, so the voice alone would not tell where the
        // page's reading begins and ends; the voice must then be heard through that run.
        var (first, last) = LongestDuckedRun(windows);
        Assert.True((last - first + 1) * WindowSeconds >= 3, $"the music gave way for {(last - first + 1) * WindowSeconds:0.0} s: the page was not heard");
        int voiced = windows.Skip(first).Take(last - first + 1).Count(w => w.voice >= 0.03);
        Assert.True(voiced * WindowSeconds >= 3, $"a voice was heard for {voiced * WindowSeconds:0.0} s while the music gave way: the page was not read");
        var after = windows.Skip(last + 3).ToList();
        Assert.True(after.Count * WindowSeconds >= 2, $"only {after.Count * WindowSeconds:0.0} s were caught after the voice");
        double full = Median(after.Select(w => w.music)), ducked = full * AudioSystem.DuckedLevel;
        // Before the voice: from the music's first whole window, up to the one before the glide down.
        // Two scenes were built meanwhile, and the music must not drop out while they are.
        var before = windows.Take(first - 1).SkipWhile(w => w.music < 0.9 * full).Select(w => w.music).ToList();
        var under = windows.Skip(first + 1).Take(last - first - 1).ToList(); // clear of the glides at either end
        Assert.True(before.Count * WindowSeconds >= 0.8, $"only {before.Count * WindowSeconds:0.0} s of music were caught before the voice");

        double voice = Median(under.Select(w => w.voice)), duckedSeen = Median(under.Select(w => w.music));
        output.WriteLine($"music before the voice {Median(before):0.0000}, under it {duckedSeen:0.0000} ({AudioSystem.DuckedLevel} of {full:0.0000} is {ducked:0.0000}), " +
            $"after it {full:0.0000}; voice RMS {voice:0.0000} against the ducked music's {RmsOfTone(duckedSeen):0.0000}; loudest sample {windows.Max(w => w.peak):0.000}");
        // The music plays at its own volume until the voice, gives way while it is heard, and comes back.
        Assert.All(before, m => Assert.InRange(m, 0.9 * full, 1.1 * full));
        Assert.All(under, w => Assert.InRange(w.music, 0.8 * ducked, 1.2 * ducked));
        Assert.All(after, w => Assert.InRange(w.music, 0.95 * full, 1.05 * full));
        // The voice is far above the music under it: at least 12 dB in RMS, more than the 9 dB between their peaks.
        Assert.True(voice > 4 * RmsOfTone(duckedSeen), $"voice RMS {voice:0.0000} against the ducked music's {RmsOfTone(duckedSeen):0.0000}");
        Assert.True(windows.Max(w => w.peak) < 1f, "the output clips");

        // One music object, never restarted and never broken off: the tone's phase runs on unbroken
        // from its first whole window to the last, through both scene changes and the voice.
        var heard = windows.SkipWhile(w => w.music < 0.9 * full).ToList();
        double start = heard[0].phase;
        Assert.All(heard.Select((w, i) => (w, i)), x => Assert.True(Math.Abs(Math.IEEERemainder(x.w.phase - start, 2 * Math.PI)) < 0.35,
            $"the music's phase jumps by {Math.IEEERemainder(x.w.phase - start, 2 * Math.PI):0.00} at {x.i * WindowSeconds:0.0} s"));
    }

    /// <summary>
    /// A copy of the app's content whose background music is the steady tone: the music object's
    /// player is the same, only its clip differs.
    /// </summary>
    string ContentWithToneForMusic()
    {
        var root = dir.File("content");
        foreach (var d in Directory.GetDirectories(AppRun.ContentRoot, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(root, Path.GetRelativePath(AppRun.ContentRoot, d)));
        foreach (var f in Directory.GetFiles(AppRun.ContentRoot, "*", SearchOption.AllDirectories))
            File.Copy(f, Path.Combine(root, Path.GetRelativePath(AppRun.ContentRoot, f)));
        var homeScene = Path.Combine(root, "scenes", "Home.yaml");
        var text = File.ReadAllText(homeScene);
        const string Bgm = "audio/music/bgm.ogg";
        Assert.Contains(Bgm, text);
        File.WriteAllText(homeScene, text.Replace(Bgm, "audio/music/tone.wav"));
        File.WriteAllBytes(Path.Combine(root, "audio", "music", "tone.wav"), ToneWav(seconds: 2));
        return root;
    }

    /// <summary>A 16-bit mono WAV of the tone at 44.1 kHz, a whole number of cycles long, so that it loops without a seam.</summary>
    static byte[] ToneWav(int seconds)
    {
        const int rate = 44100;
        int n = rate * seconds;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + 2 * n); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(2 * n);
        for (int i = 0; i < n; i++) w.Write((short)Math.Round(32767 * ToneAmplitude * Math.Sin(2 * Math.PI * ToneHz * i / rate)));
        return ms.ToArray();
    }

    /// <summary>
    /// Per window of the capture (both channels carry the same): the tone's amplitude and phase,
    /// read at its one frequency, the RMS of everything else (the voice), and the loudest sample.
    /// </summary>
    static List<(double music, double phase, double voice, float peak)> Measure(float[] samples)
    {
        var result = new List<(double, double, double, float)>();
        int per = Window * AlsaCapture.Channels;
        for (int start = 0; start + per <= samples.Length; start += per)
        {
            double re = 0, im = 0, energy = 0;
            float peak = 0;
            for (int i = 0; i < Window; i++)
            {
                double s = (samples[start + 2 * i] + samples[start + 2 * i + 1]) / 2.0;
                // The angle counts from the start of the capture, so a tone that runs on keeps one phase.
            double a = 2 * Math.PI * ToneHz * (start / AlsaCapture.Channels + i) / AlsaCapture.Rate;
                re += s * Math.Cos(a);
                im += s * Math.Sin(a);
                energy += s * s;
                peak = Math.Max(peak, Math.Max(Math.Abs(samples[start + 2 * i]), Math.Abs(samples[start + 2 * i + 1])));
            }
            double amplitude = 2 * Math.Sqrt(re * re + im * im) / Window;
            double rest = energy / Window - RmsOfTone(amplitude) * RmsOfTone(amplitude);
            result.Add((amplitude, Math.Atan2(im, re), Math.Sqrt(Math.Max(0, rest)), peak));
        }
        return result;
    }

    static (int first, int last) LongestDuckedRun(List<(double music, double phase, double voice, float peak)> windows)
    {
        double loudest = windows.Count == 0 ? 0 : windows.Max(w => w.music);
        (int first, int last) best = (0, -1);
        int start = -1;
        for (int i = 0; i < windows.Count; i++)
        {
            if (windows[i].music >= loudest / 2) { start = -1; continue; }
            if (start < 0) start = i;
            if (i - start > best.last - best.first) best = (start, i);
        }
        return best;
    }

    static double RmsOfTone(double amplitude) => amplitude / Math.Sqrt(2);

    static double Median(IEnumerable<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted.Count == 0 ? double.NaN : sorted[sorted.Count / 2];
    }

    /// <summary>Clicks a button as a finger does: pressed, held until a screenshot shows it pressed, released.</summary>
    static void ClickHeld(string window, string shot, AppRun app, SceneLayout layout, string button, float faceX = 0.08f, float faceY = 0.5f) =>
        X11.ClickHeld(window, shot, app, layout, button, Step, faceX, faceY);
}
