using System.Numerics;
using System.Reflection;
using Lumikin.App.Lessons;
using Lumikin.App.Shell;
using Lumikin.Platform;
using Lumikin.Platform.Testing;
using Lumikin.Tests.Shell;

namespace Lumikin.Tests.Lessons;

/// <summary>
/// The letters to trace as the app has them: reached from the pre-writing screen, a page a letter,
/// each letter traced stroke by stroke from its green dot, and judged by the stroke judge.
/// </summary>
public class LetterTracingTests : IDisposable
{
    readonly TempDir data = new();
    public void Dispose() => data.Dispose();

    public static TheoryData<string, string, char> Runs() => new()
    {
        { "Choices/Capital Letters", SceneNames.TraceCapitals, 'A' },
        { "Choices/Small Letters", SceneNames.TraceSmall, 'a' },
    };

    HeadlessHost Open(string choice)
    {
        var app = TestContent.StartApp(data.Path);
        Walk.Route(app, "Home Panel/Learning > Learning Panel/English > Topics/Pre-writing > Letters");
        Assert.Equal(SceneNames.TraceLetters, app.Scene);
        Walk.Route(app, choice);
        return app;
    }

    static int Page(HeadlessHost app) =>
        (int)typeof(L_E_Rhymes).GetField("count", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(app.Obj("Teacher").GetComponent<L_E_Rhymes>())!;

    static letter_trace Pad(HeadlessHost app, string letter) => app.Obj($"Lesson/{letter}/Pad").GetComponent<letter_trace>();

    static string[] Heard(HeadlessHost app, int from) => app.Engine.Audio.History.Skip(from).Select(h => h.oneShot ? "~" + h.clip : h.clip).ToArray();

    /// <summary>Where a stroke's start dot and arrow stand on the pad, as the child sees them.</summary>
    static void AssertMarks(HeadlessHost app, string letter, Vector2[] stroke, string when)
    {
        var pad = app.Obj($"Lesson/{letter}/Pad");
        var start = app.Obj($"Lesson/{letter}/Pad/Start");
        Assert.True(start.ActiveInHierarchy, $"{letter} {when}: no start dot");
        Assert.True(Vector2.Distance(pad.Layout.CanvasPivot + stroke[0], start.Layout.CanvasPivot) < 0.01f,
            $"{letter} {when}: the dot is at {start.Layout.CanvasPivot - pad.Layout.CanvasPivot}, the stroke starts at {stroke[0]}");
        var arrow = app.Obj($"Lesson/{letter}/Pad/Arrow");
        Assert.Equal(stroke.Length > 1, arrow.ActiveInHierarchy);
        if (stroke.Length < 2) return;
        // The arrow lies on the stroke, near its start, pointing the way the stroke goes there.
        var at = arrow.Layout.CanvasPivot - pad.Layout.CanvasPivot;
        var way = new Vector2(MathF.Cos(arrow.Layout.Rotation * MathF.PI / 180), MathF.Sin(arrow.Layout.Rotation * MathF.PI / 180));
        int segment = Enumerable.Range(1, stroke.Length - 1).MinBy(i => ToSegment(stroke[i - 1], stroke[i], at));
        Assert.True(ToSegment(stroke[segment - 1], stroke[segment], at) < 0.5f, $"{letter} {when}: the arrow at {at} is off its stroke");
        Assert.True(Vector2.Dot(way, Vector2.Normalize(stroke[segment] - stroke[segment - 1])) > 0.99f, $"{letter} {when}: the arrow points {way}");
        Assert.InRange(Vector2.Distance(at, stroke[0]), 1f, 80f);
    }

    static float ToSegment(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        float t = ab.LengthSquared() <= 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(a + t * ab, p);
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void Every_letter_has_its_page_its_name_and_its_strokes_shown_one_by_one_from_their_dots_and_traced_right_it_says_its_sound(
        string choice, string scene, char first)
    {
        var app = Open(choice);
        Assert.Equal(scene, app.Scene);
        var letters = Enumerable.Range(0, 26).Select(i => ((char)(first + i)).ToString()).ToList();
        Assert.Equal(letters, app.Obj("Lesson").Children.Select(p => p.Name));
        var voice = app.Obj("Teacher").GetComponent<SoundPlayer>();
        for (int page = 0; page < 26; page++)
        {
            var letter = letters[page];
            var lower = letter.ToLowerInvariant();
            Assert.Equal(page, Page(app));
            Assert.Equal(new[] { letter }, app.Obj("Lesson").Children.Where(p => p.ActiveInHierarchy).Select(p => p.Name));
            // The page says the letter's name as it opens; its card says the letter's sound.
            Assert.Equal($"audio/voice/letters/{lower}.ogg", voice.Clip.Path);
            Assert.Equal($"audio/voice/phonics/{lower}.ogg", app.Obj($"Lesson/{letter}/Card").GetComponent<SoundPlayer>().Clip.Path);
            Assert.Equal(letter, app.Obj($"Lesson/{letter}/Card/Letter").GetComponent<Text>().Value);
            Assert.Empty(LayoutCheck.Problems(app.Engine, $"{scene} {letter}"));

            var pad = Pad(app, letter);
            var padPath = $"Lesson/{letter}/Pad";
            Assert.InRange(pad.strokes.Length, 1, 4);
            // The whole letter lies on the pad as its track, clear of the pad's edge by a fingertip's band.
            var rect = app.Obj(padPath).Layout.CanvasRect;
            Assert.All(pad.strokes.SelectMany(s => s), p => Assert.True(
                MathF.Abs(p.X) + pad.band < rect.width / 2 && MathF.Abs(p.Y) + pad.band < rect.height / 2, $"{letter}: {p} is near the pad's edge"));
            Assert.True(app.Obj($"{padPath}/Track").GetComponent<Dots>().Points.Count > 10);
            Assert.False(app.Shown($"{padPath}/Star"));

            for (int k = 0; k < pad.strokes.Length; k++)
            {
                var stroke = pad.strokes[k];
                Assert.Equal(k, pad.Stroke);
                AssertMarks(app, letter, stroke, $"stroke {k + 1}");
                // The dotted guide is this stroke alone.
                var guide = app.Obj($"{padPath}/Guide").GetComponent<Dots>().Points;
                Assert.Equal((stroke[0], stroke[^1]), (guide[0], guide[^1]));

                int before = app.Engine.Audio.History.Count;
                // A dot is a tap on it; a stroke is drawn along it, one straight and the next shaky.
                var path = stroke.Length == 1 ? stroke : StrokeTraceTests.Path(k % 2 == 0 ? "along" : "wobbly", stroke);
                StrokeTraceTests.Trace(app, path, padPath);
                Assert.Equal(k + 1, pad.Stroke);
                bool last = k == pad.strokes.Length - 1;
                Assert.Equal(last ? new[] { "~audio/sfx/yay.ogg", $"audio/voice/phonics/{lower}.ogg" } : new[] { "~audio/sfx/tap.ogg" },
                    Heard(app, before));
            }
            Assert.True(pad.Done, letter);
            Assert.True(app.Shown($"{padPath}/Star"), letter);
            Assert.False(app.Shown($"{padPath}/Start") || app.Shown($"{padPath}/Arrow"), letter);
            if (page < 25) app.Press("Next");
            app.Step();
        }
        Assert.Empty(app.Engine.Log.Faults);
    }

    /// <summary>Tries at the first stroke of a letter that are not it, and what each gives.</summary>
    public static TheoryData<string, string, bool> Misses() => new()
    {
        { "A", "scribble", true },
        { "A", "off to one side", true },
        { "A", "only half-way", true },
        { "S", "scribble", true },
        { "g", "scribble", true },
        { "g", "off to one side", true },
        { "A", "a tap", false },
        { "S", "a tap", false },
    };

    [Theory]
    [MemberData(nameof(Misses))]
    public void A_try_that_is_not_the_stroke_asks_to_try_again_and_the_stroke_waits_a_tap_says_nothing(string letter, string kind, bool tryAgain)
    {
        var app = Open(char.IsUpper(letter[0]) ? "Choices/Capital Letters" : "Choices/Small Letters");
        var pages = app.Obj("Lesson").Children.Select(p => p.Name).ToList();
        while (Page(app) < pages.IndexOf(letter)) app.Press("Next");
        app.Step();
        var pad = Pad(app, letter);
        var padPath = $"Lesson/{letter}/Pad";
        int before = app.Engine.Audio.History.Count;
        StrokeTraceTests.Trace(app, StrokeTraceTests.Path(kind, pad.strokes[0]), padPath);
        Assert.Equal(tryAgain ? new[] { "audio/voice/lines/try_again.ogg" } : Array.Empty<string>(), Heard(app, before));
        var ink = app.Obj($"{padPath}/Ink").GetComponent<Dots>();
        if (tryAgain) Assert.Equal(pad.missed_colour, ink.Colour);
        else Assert.Empty(ink.Points);
        Assert.Equal(0, pad.Stroke);
        AssertMarks(app, letter, pad.strokes[0], kind);
        Assert.Empty(app.Obj($"{padPath}/Traced").GetComponent<Dots>().Points);
        Assert.False(app.Shown($"{padPath}/Star"));

        // Then the stroke itself is taken.
        StrokeTraceTests.Trace(app, StrokeTraceTests.Path("along", pad.strokes[0]), padPath);
        Assert.Equal(1, pad.Stroke);
        Assert.Empty(app.Engine.Log.Faults);
    }

    [Fact]
    public void The_dot_of_an_i_is_made_with_a_tap_and_a_letter_traced_to_its_end_starts_again_at_the_next_touch()
    {
        var app = Open("Choices/Small Letters");
        while (Page(app) < 8) app.Press("Next");
        app.Step();
        var pad = Pad(app, "i");
        Assert.Equal(new[] { 2, 1 }, pad.strokes.Select(s => s.Length));
        // A tap on the dot before the stem is not the stem.
        StrokeTraceTests.Trace(app, new[] { pad.strokes[1][0] }, "Lesson/i/Pad");
        Assert.Equal(0, pad.Stroke);
        StrokeTraceTests.Trace(app, StrokeTraceTests.Path("along", pad.strokes[0]), "Lesson/i/Pad");
        // A tap beside the dot, a band away, is not the dot.
        StrokeTraceTests.Trace(app, new[] { pad.strokes[1][0] + new Vector2(pad.band + 8, 0) }, "Lesson/i/Pad");
        Assert.Equal(1, pad.Stroke);
        StrokeTraceTests.Trace(app, new[] { pad.strokes[1][0] + new Vector2(10, -6) }, "Lesson/i/Pad");
        Assert.True(pad.Done);
        Assert.NotEmpty(app.Obj("Lesson/i/Pad/Traced").GetComponent<Dots>().Points);

        app.Engine.Input.PointerDown(app.CentreOf("Lesson/i/Pad"));
        app.Step();
        Assert.Equal(0, pad.Stroke);
        Assert.Empty(app.Obj("Lesson/i/Pad/Traced").GetComponent<Dots>().Points);
        AssertMarks(app, "i", pad.strokes[0], "again");
        app.Engine.Input.PointerUp(app.CentreOf("Lesson/i/Pad"));
        app.Step();
        Assert.True(app.Shown("Lesson/i/Pad/Star"));
        Assert.Empty(app.Engine.Log.Faults);
    }

    [Fact]
    public void The_letters_lead_back_to_the_choice_and_the_choice_back_to_the_pre_writing_screen()
    {
        var app = Open("Choices/Small Letters");
        app.Press(Walk.Back);
        app.Step();
        Assert.Equal(SceneNames.TraceLetters, app.Scene);
        Assert.Empty(LayoutCheck.Problems(app.Engine, SceneNames.TraceLetters));
        app.Press(Walk.Back);
        app.Step();
        Assert.Equal(SceneNames.EnglishRhymes, app.Scene);
        Assert.Equal(HubValues.English, app.Prefs.GetString(PrefKeys.CurrentScene));
    }
}
