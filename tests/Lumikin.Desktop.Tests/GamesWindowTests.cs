using Lumikin.App.Lessons;
using Lumikin.App.Practice;
using Lumikin.Platform;
using Lumikin.Desktop.Tests.Support;
using Xunit.Abstractions;
using static Lumikin.Desktop.Tests.Support.Heard;

namespace Lumikin.Desktop.Tests;

/// <summary>
/// The games played in the real window as a child plays them, by real clicks and drags through
/// the X server, with what the program says caught at the sound device: a round of "find it" on
/// the colours, found by listening to each question and looking at the cards, and a letter traced
/// stroke by stroke after a scribble.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class GamesWindowTests : IDisposable
{
    static readonly TimeSpan Startup = TimeSpan.FromSeconds(60), Step = TimeSpan.FromSeconds(20);
    const int Rate = AlsaCapture.Rate;
    /// <summary>The music alone sits below this (10 ms RMS); a spoken word goes well above it.</summary>
    const double Speech = 0.06;
    readonly ITestOutputHelper output;
    readonly TempDir dir = new();
    public GamesWindowTests(ITestOutputHelper output) { this.output = output; }
    public void Dispose() => dir.Dispose();

    static readonly string[] Colours = { "red", "orange_colour", "yellow", "green", "blue", "purple", "pink", "brown", "black", "white", "grey" };
    static readonly string[] Praise = { "yes_well_done", "you_found_it", "great_job" };

    /// <summary>Mono sample of the capture, from a count of samples of both channels.</summary>
    static int Mono(long samples) => (int)(samples / AlsaCapture.Channels);

    /// <summary>RMS of each 10 ms of the left channel.</summary>
    static List<double> Windows(float[] interleaved)
    {
        const int frames = Rate / 100;
        var rms = new List<double>();
        for (int f = 0; (f + frames) * AlsaCapture.Channels <= interleaved.Length; f += frames)
        {
            double sum = 0;
            for (int i = f; i < f + frames; i++) { double s = interleaved[i * AlsaCapture.Channels]; sum += s * s; }
            rms.Add(Math.Sqrt(sum / frames));
        }
        return rms;
    }

    /// <summary>
    /// Waits until, after <paramref name="since"/>, a voice has been heard and then 0.3 s of the
    /// music alone: one line said to its end. Returns where the quiet began.
    /// </summary>
    static long WaitForLine(AlsaCapture capture, AppRun app, long since, string what)
    {
        var until = DateTime.UtcNow + Step;
        while (true)
        {
            var w = Windows(capture.From(since));
            int voice = w.FindIndex(r => r > Speech);
            if (voice >= 0)
            {
                int quiet = 0;
                for (int i = voice; i < w.Count; i++)
                {
                    quiet = w[i] < Speech ? quiet + 1 : 0;
                    if (quiet == 30) return since + (long)(i - 29) * (Rate / 100) * AlsaCapture.Channels;
                }
            }
            Assert.False(app.HasExited, "the program ended\n" + app.Output);
            Assert.True(DateTime.UtcNow < until, $"{what} was not heard to its end within {Step.TotalSeconds} s ({(voice < 0 ? "no voice at all" : "the voice went on")})");
            Thread.Sleep(20);
        }
    }

    /// <summary>Waits until <paramref name="seconds"/> past <paramref name="since"/> have been heard.</summary>
    static void WaitUntilHeard(AlsaCapture capture, AppRun app, long since, double seconds)
    {
        var until = DateTime.UtcNow + Step;
        while (capture.Caught < since + (long)(seconds * Rate) * AlsaCapture.Channels)
        {
            Assert.False(app.HasExited, "the program ended\n" + app.Output);
            Assert.True(DateTime.UtcNow < until, $"the sound output stopped before {seconds} s were heard");
            Thread.Sleep(20);
        }
    }

    /// <summary>The colour of each colour's picture at the point a card shows it, a little above its middle.</summary>
    static Dictionary<string, (byte r, byte g, byte b)> Paints() => Colours.ToDictionary(c => c, c =>
    {
        var png = Png.Load(Path.Combine(AppRun.ContentRoot, "images", "pics", c + ".png"));
        var p = png[png.Width / 2, png.Height * 114 / 256];
        return (p.r, p.g, p.b);
    });

    static string Nearest(Dictionary<string, (byte r, byte g, byte b)> paints, (byte r, byte g, byte b, byte a) seen) =>
        paints.MinBy(p => Math.Pow(p.Value.r - seen.r, 2) + Math.Pow(p.Value.g - seen.g, 2) + Math.Pow(p.Value.b - seen.b, 2)).Key;

    [WindowFact]
    public void A_round_of_find_it_played_with_clicks_asks_five_colours_says_a_wrong_one_s_name_and_cheers_every_right_one()
    {
        using var capture = new AlsaCapture();
        var shot = dir.File("live.png");
        using var home = new SceneLayout("Home");
        using var evs = new SceneLayout("EVS_Level");
        using var topic = new SceneLayout("L_E_Colour Names");
        // Where the game lays its cards and marks does not depend on which cards it deals.
        using var playing = new SceneLayout("L_E_Colour Names");
        playing.Host.Press("Find It/Start");
        var game = playing.Host.Obj("Find It").GetComponent<find_it>();
        var slots = game.Dealt.Select(c => c.Path).ToList();
        Assert.Equal(4, slots.Count);
        var marks = game.marks.Select(m => playing.Centre(m.Path)).ToList();
        var paints = Paints();
        var (right, wrong, edge) = (Rgb(game.right_colour), Rgb(game.wrong_colour), Rgb(playing.Host.Obj(slots[0]).GetComponent<Image>().Outline));

        using var app = AppRun.Start(new[] { "--data-dir", dir.File("data"), "--frames", "60000", "--screenshot", shot, "--screenshot-every", "3" },
            capture.Environment);
        var learn = home.PointIn("Home Panel/Learning", 0.08f, 0.5f);
        Pixels.WaitFor(shot, png => Pixels.Near(png[learn.x, learn.y], home.ImageColour("Home Panel/Learning")), Startup, app, "the Home screen");
        var window = X11.FindWindow(app.Id, Startup);
        X11.ClickHeld(window, shot, app, home, "Home Panel/Learning", Step);
        home.Host.Press("Home Panel/Learning");
        var evsButton = home.PointIn("Learning Panel/EVS", 0.08f, 0.5f);
        Pixels.WaitFor(shot, png => Pixels.Near(png[evsButton.x, evsButton.y], home.ImageColour("Learning Panel/EVS")), Step, app, "the Learning panel");
        X11.ClickHeld(window, shot, app, home, "Learning Panel/EVS", Step);
        var card = evs.PointIn("Topics/Colour Names", 0.08f, 0.5f);
        Pixels.WaitFor(shot, png => Pixels.Near(png[card.x, card.y], evs.ImageColour("Topics/Colour Names")), Step, app, "the EVS hub");
        X11.ClickHeld(window, shot, app, evs, "Topics/Colour Names", Step);
        long opened = capture.Caught;
        var start = topic.PointIn("Find It/Start", 0.5f, 0.15f);
        Pixels.WaitFor(shot, png => Pixels.Near(png[start.x, start.y], topic.ImageColour("Find It/Start")), Step, app, "the colours' screen");
        WaitForLine(capture, app, opened, "the hub card's word");

        X11.ClickHeld(window, shot, app, topic, "Find It/Start", Step, 0.5f, 0.15f);
        // Where each question begins to be heard: at once for the first, after the praise and its pause for the others.
        long asking = capture.Caught;
        var asked = new List<string>();
        var rights = new List<long>();
        var questions = new List<long>();
        (long at, string colour, long again) wrongTap = default;
        for (int q = 0; q < 5; q++)
        {
            // The question said to its end, then the cards as the screen shows them.
            WaitForLine(capture, app, asking, $"question {q + 1}");
            questions.Add(asking);
            var png = Pixels.WaitFor(shot, p => slots.All(s => Pixels.Near(p[Ring(playing, s).x, Ring(playing, s).y], edge, 12)), Step, app, $"the cards of question {q + 1}");
            var shown = slots.Select(s => Nearest(paints, png[playing.Centre(s).x, playing.Centre(s).y - 10])).ToList();
            Assert.True(shown.Distinct().Count() == 4, $"question {q + 1} shows [{string.Join(", ", shown)}]");

            // Which colour was asked for, by the question heard.
            var sound = Heard.Mono(capture.From(asking - Rate / 5));
            var heard = shown.Select(c => (c, Find(sound, 0, sound.Length, Clip($"audio/voice/find/{c}.ogg"), 8).match)).OrderByDescending(h => h.match).ToList();
            output.WriteLine($"question {q + 1}: cards [{string.Join(", ", shown)}]; heard {string.Join(", ", heard.Select(h => $"{h.c} {h.match:0.00}"))}");
            Assert.True(heard[0].match > 0.8 && heard[0].match > heard[1].match + 0.1,
                $"question {q + 1}: no one question stands out: {string.Join(", ", heard.Select(h => $"{h.c} {h.match:0.00}"))}");
            var target = heard[0].c;
            Assert.DoesNotContain(target, asked);
            asked.Add(target);
            int rightSlot = shown.IndexOf(target);

            if (q == 0)
            {
                // A wrong card first: ringed in orange, it says its name, and the question comes again.
                int w = (rightSlot + 1) % 4;
                ClickCard(window, shot, app, playing, slots[w]);
                long at = capture.Caught;
                var ring = Ring(playing, slots[w]);
                Pixels.WaitFor(shot, p => Pixels.Near(p[ring.x, ring.y], wrong, 12), Step, app, "the wrong card ringed");
                long said = WaitForLine(capture, app, at, "the wrong card's name");
                WaitForLine(capture, app, said, "the question again");
                wrongTap = (at, shown[w], said);
            }
            ClickCard(window, shot, app, playing, slots[rightSlot]);
            rights.Add(capture.Caught);
            Pixels.WaitFor(shot, p => Pixels.Near(p[marks[q].x, marks[q].y], right, 12), Step, app, $"mark {q + 1} for the right card");
            // The next question is asked once the praise has been said and its pause is over.
            var praise = Clip($"audio/voice/lines/{Praise[q % 3]}.ogg");
            asking = rights[^1] + (long)((praise.Length / (double)Rate + game.pause) * Rate) * AlsaCapture.Channels;
        }
        var again = playing.PointIn("Find It/Game/Finish/Again", 0.5f, 0.15f);
        Pixels.WaitFor(shot, p => Pixels.Near(p[again.x, again.y], playing.ImageColour("Find It/Game/Finish/Again")), Step, app, "the end of the round");
        WaitUntilHeard(capture, app, rights[^1], 3.0);
        app.Dispose();

        var all = Heard.Mono(capture.Finish(Step));
        Assert.Equal(5, asked.Distinct().Count());
        // Each question heard where it was asked.
        for (int q = 0; q < 5; q++)
        {
            var question = Find(all, Mono(questions[q]) - Rate / 5, Mono(q == 0 ? wrongTap.at : rights[q]), Clip($"audio/voice/find/{asked[q]}.ogg"));
            output.WriteLine($"question {q + 1}, {asked[q]}: {question.match:0.00} at {question.at / (double)Rate:0.00} s");
            Assert.True(question.match > 0.8, $"question {q + 1} ({asked[q]}) was not heard ({question.match:0.00})");
        }
        // The wrong card's name, then the question again.
        // (its quiet end is followed by the pause before the question)
        var name = Find(all, Mono(wrongTap.at) - Rate / 10, Mono(wrongTap.again) + Rate * 2 / 5, Clip($"audio/voice/words/{wrongTap.colour}.ogg"));
        var repeat = Find(all, Mono(wrongTap.again) - Rate / 10, Mono(rights[0]), Clip($"audio/voice/find/{asked[0]}.ogg"));
        output.WriteLine($"the wrong card, {wrongTap.colour}, said its name: {name.match:0.00}; the question again: {repeat.match:0.00}");
        Assert.True(name.match > 0.8, $"the wrong card's name was not heard ({name.match:0.00})");
        Assert.True(repeat.match > 0.8, $"the question was not heard again after the wrong card ({repeat.match:0.00})");
        // Every right card cheered: a line of praise (the last, the round's end) with the cheer played with it.
        for (int k = 0; k < 5; k++)
        {
            int from = Mono(rights[k]) - Rate / 10, to = Math.Min(all.Length, Mono(rights[k]) + 2 * Rate + Rate / 2);
            var line = Clip(k < 4 ? $"audio/voice/lines/{Praise[k % 3]}.ogg" : "audio/voice/lines/found_them_all.ogg");
            var said = Find(all, from, to, line);
            // What else is heard there taken out, the praise and the next question that follows it,
            // what is left is the cheer over the music.
            var rest = all[from..to];
            Remove(rest, line, said.at - from);
            if (k < 4)
            {
                var next = Clip($"audio/voice/find/{asked[k + 1]}.ogg");
                Remove(rest, next, Find(rest, 0, rest.Length, next).at);
            }
            // The cheer starts with its line; its first half second, the rising notes, stands
            // out over the music once the voice is taken out (its ringing end is lost under the music).
            var onset = Clip("audio/sfx/yay.ogg")[..(Rate / 2)];
            int begun = said.at - from;
            var cheer = Find(rest, begun - Rate / 7, begun + Rate / 7 + onset.Length, onset);
            output.WriteLine($"right card {k + 1} ({asked[k]}): {(k < 4 ? Praise[k % 3] : "found_them_all")} {said.match:0.00}, the cheer {cheer.match:0.00}");
            Assert.True(said.match > 0.8, $"right card {k + 1}: its praise was not heard ({said.match:0.00})");
            Assert.True(cheer.match > 0.8, $"right card {k + 1}: the cheer was not heard with its line ({cheer.match:0.00})");
        }
    }

    static (byte r, byte g, byte b) Rgb(Colour c)
    {
        var b = c.ToBytes();
        return (b.r, b.g, b.b);
    }

    /// <summary>A point on a card's ring: a few pixels in from its left edge, halfway down.</summary>
    static (int x, int y) Ring(SceneLayout layout, string card) => layout.PointIn(card, 4f / 240, 0.5f);

    /// <summary>Clicks a card as a finger does: pressed on its white face, held until it looks pressed, released.</summary>
    static void ClickCard(string window, string shot, AppRun app, SceneLayout layout, string card)
    {
        var face = layout.PointIn(card, 0.07f, 0.5f);
        var at = layout.Centre(card);
        X11.Click(window, at.x, at.y, () =>
            Pixels.WaitFor(shot, png => Pixels.PressedLook(png[face.x, face.y], (255, 255, 255)), Step, app, $"the pressed look of {card}"));
    }

    [WindowFact]
    public void A_letter_traced_with_real_drags_is_judged_stroke_by_stroke_a_scribble_hears_try_again_and_the_letter_its_sound()
    {
        using var capture = new AlsaCapture();
        var shot = dir.File("live.png");
        using var home = new SceneLayout("Home");
        using var english = new SceneLayout("English_Level");
        using var prewriting = new SceneLayout("L_E_Rhymes");
        using var choice = new SceneLayout("L_E_Trace_Letters");
        using var letters = new SceneLayout("L_E_Trace_Capitals");
        var padObject = letters.Host.Obj("Lesson/A/Pad");
        var pad = padObject.GetComponent<letter_trace>();
        var strokes = pad.strokes;
        Assert.Equal(3, strokes.Length);
        var centre = padObject.Layout.CanvasPivot;
        (int x, int y) At(System.Numerics.Vector2 p) =>
            ((int)MathF.Round(centre.X + p.X), (int)MathF.Round(SceneLayout.Height - (centre.Y + p.Y)));
        var (done, missed) = (Rgb(pad.done_colour), Rgb(pad.missed_colour));

        using var app = AppRun.Start(new[] { "--data-dir", dir.File("data"), "--frames", "60000", "--screenshot", shot, "--screenshot-every", "3" },
            capture.Environment);
        var learn = home.PointIn("Home Panel/Learning", 0.08f, 0.5f);
        Pixels.WaitFor(shot, png => Pixels.Near(png[learn.x, learn.y], home.ImageColour("Home Panel/Learning")), Startup, app, "the Home screen");
        var window = X11.FindWindow(app.Id, Startup);
        X11.ClickHeld(window, shot, app, home, "Home Panel/Learning", Step);
        home.Host.Press("Home Panel/Learning");
        var englishButton = home.PointIn("Learning Panel/English", 0.08f, 0.5f);
        Pixels.WaitFor(shot, png => Pixels.Near(png[englishButton.x, englishButton.y], home.ImageColour("Learning Panel/English")), Step, app, "the Learning panel");
        X11.ClickHeld(window, shot, app, home, "Learning Panel/English", Step);
        var topic = english.PointIn("Topics/Pre-writing", 0.08f, 0.5f);
        Pixels.WaitFor(shot, png => Pixels.Near(png[topic.x, topic.y], english.ImageColour("Topics/Pre-writing")), Step, app, "the English hub");
        X11.ClickHeld(window, shot, app, english, "Topics/Pre-writing", Step);
        var lettersButton = prewriting.PointIn("Letters", 0.5f, 0.15f);
        Pixels.WaitFor(shot, png => Pixels.Near(png[lettersButton.x, lettersButton.y], prewriting.ImageColour("Letters")), Step, app, "the pre-writing screen");
        X11.ClickHeld(window, shot, app, prewriting, "Letters", Step, 0.5f, 0.15f);
        var capitals = choice.PointIn("Choices/Capital Letters", 0.08f, 0.5f);
        Pixels.WaitFor(shot, png => Pixels.Near(png[capitals.x, capitals.y], choice.ImageColour("Choices/Capital Letters")), Step, app, "the choice of letters");
        X11.ClickHeld(window, shot, app, choice, "Choices/Capital Letters", Step);
        long opened = capture.Caught;
        var dot = At(strokes[0][0]);
        var green = letters.ImageColour("Lesson/A/Pad/Start");
        Pixels.WaitFor(shot, png => Pixels.Near(png[dot.x, dot.y], green), Step, app, "the green dot of A");
        // The page says "A" as it opens.
        WaitForLine(capture, app, opened, "the letter's name");

        // A scribble over the first stroke, back and forth across it and off to its side: "try again".
        var first = strokes[0];
        var across = System.Numerics.Vector2.Normalize(new System.Numerics.Vector2(first[0].Y - first[^1].Y, first[^1].X - first[0].X));
        var scribble = Enumerable.Range(0, 13).Select(i => System.Numerics.Vector2.Lerp(first[0], first[^1], i / 12f) + across * (i % 2 == 0 ? 1 : -1) * 2 * pad.band).ToList();
        long scribbled = Drag(window, capture, scribble.Select(At).ToList());
        var end = At(scribble[^1]);
        Pixels.WaitFor(shot, png => Pixels.Near(png[end.x, end.y], missed, 12), Step, app, "the scribble turned orange");
        WaitForLine(capture, app, scribbled, "try again");
        Pixels.WaitFor(shot, png => Pixels.Near(png[dot.x, dot.y], green), Step, app, "the first stroke still waiting at its dot");

        // Then each stroke, a real drag along it from its dot: it stays, green, and the next shows.
        long traced = 0;
        for (int k = 0; k < strokes.Length; k++)
        {
            var s = strokes[k];
            var path = new List<(int x, int y)>();
            for (int i = 1; i < s.Length; i++)
                for (int t = 0; t <= 10; t++) path.Add(At(System.Numerics.Vector2.Lerp(s[i - 1], s[i], t / 10f)));
            traced = Drag(window, capture, path);
            var middle = At(System.Numerics.Vector2.Lerp(s[0], s[^1], 0.5f));
            Pixels.WaitFor(shot, png => Pixels.Near(png[middle.x, middle.y], done, 12), Step, app, $"stroke {k + 1} of A traced in green");
        }
        var star = letters.PointIn("Lesson/A/Pad/Star", 0.5f, 0.5f);
        Pixels.WaitFor(shot, png => !Pixels.Near(png[star.x, star.y], (255, 255, 255), 12), Step, app, "the star of A");
        WaitUntilHeard(capture, app, traced, 3.0);
        app.Dispose();

        var all = Heard.Mono(capture.Finish(Step));
        var tryAgain = Find(all, Mono(scribbled) - Rate / 10, Mono(scribbled) + 3 * Rate, Clip("audio/voice/lines/try_again.ogg"));
        var sound = Find(all, Mono(traced) - Rate / 10, Mono(traced) + 3 * Rate, Clip("audio/voice/phonics/a.ogg"));
        var rest = all[(Mono(traced) - Rate / 10)..(Mono(traced) + 3 * Rate)];
        Remove(rest, Clip("audio/voice/phonics/a.ogg"), sound.at - (Mono(traced) - Rate / 10));
        var onset = Clip("audio/sfx/yay.ogg")[..(Rate / 2)];
        int begun = sound.at - (Mono(traced) - Rate / 10);
        var cheer = Find(rest, begun - Rate / 7, begun + Rate / 7 + onset.Length, onset);
        output.WriteLine($"after the scribble, try again: {tryAgain.match:0.00}; after the last stroke, 'A for apple': {sound.match:0.00}, the cheer {cheer.match:0.00}");
        Assert.True(tryAgain.match > 0.8, $"the scribble was not answered with try again ({tryAgain.match:0.00})");
        Assert.True(sound.match > 0.8, $"the letter traced did not say its sound ({sound.match:0.00})");
        Assert.True(cheer.match > 0.8, $"the letter traced was not cheered ({cheer.match:0.00})");
    }

    /// <summary>
    /// A finger's drag through the X server: pressed at the first point, moved through the others
    /// (each move done before the next), released at the last. What had been heard by the release.
    /// </summary>
    static long Drag(string window, AlsaCapture capture, IReadOnlyList<(int x, int y)> points)
    {
        X11.Press(window, points[0].x, points[0].y);
        try
        {
            foreach (var p in points.Skip(1)) X11.MoveTo(window, p.x, p.y);
        }
        finally { X11.Release(); }
        return capture.Caught;
    }
}
