using System.Numerics;
using System.Reflection;
using Lumikin.App.Lessons;
using Lumikin.App.Shell;
using Lumikin.Platform;
using Lumikin.Platform.Testing;
using Lumikin.Tests.Shell;

namespace Lumikin.Tests.Lessons;

/// <summary>The pre-writing lesson as the app has it: a stroke a page, each traced with a finger.</summary>
public class PreWritingTests : IDisposable
{
    static readonly string[] Strokes = { "standing_line", "sleeping_line", "slanting_line", "curve", "zigzag", "round" };
    readonly TempDir data = new();
    public void Dispose() => data.Dispose();

    HeadlessHost Open()
    {
        var app = TestContent.StartApp(data.Path);
        Walk.Route(app, "Home Panel/Learning > Learning Panel/English > Topics/Pre-writing");
        Assert.Equal(SceneNames.EnglishRhymes, app.Scene);
        app.Step();
        return app;
    }

    static int Count(HeadlessHost app) =>
        (int)typeof(L_E_Rhymes).GetField("count", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(app.Obj("Teacher").GetComponent<L_E_Rhymes>())!;

    static stroke_trace Pad(HeadlessHost app, string stroke) => app.Obj($"Lesson/{stroke}/Pad").GetComponent<stroke_trace>();

    [Fact]
    public void Each_stroke_has_its_page_its_spoken_instruction_and_a_guide_that_starts_at_the_green_dot()
    {
        var app = Open();
        var voice = app.Obj("Teacher").GetComponent<SoundPlayer>();
        var music = Assert.Single(app.Engine.FindAllWithTag(Tags.Music)).GetComponent<SoundPlayer>();
        void AssertOn(int page)
        {
            var stroke = Strokes[page];
            Assert.Equal(page, Count(app));
            Assert.Equal(new[] { stroke }, app.Obj("Lesson").Children.Where(p => p.ActiveInHierarchy).Select(p => p.Name));
            Assert.Equal(page > 0, app.Shown("Previous"));
            Assert.Equal(page < Strokes.Length - 1, app.Shown("Next"));
            Assert.Equal($"audio/voice/lines/trace_{stroke}.ogg", voice.Clip.Path);
            Assert.True(voice.IsPlaying);
            Assert.Equal(music.Volume * AudioSystem.DuckedLevel, app.Engine.Audio.VolumeOf(music));
            Assert.Equal($"images/pics/{stroke}.png", app.Obj($"Lesson/{stroke}/Card/Picture").GetComponent<Image>().Source);
            Assert.Equal(stroke.Replace('_', ' '), app.Obj($"Lesson/{stroke}/Card/Word").GetComponent<Text>().Value);

            var pad = Pad(app, stroke);
            var guide = app.Obj($"Lesson/{stroke}/Pad/Guide").GetComponent<Dots>().Points;
            Assert.Equal(pad.guide[0], guide[0]);
            Assert.Equal(pad.guide[^1], guide[^1]);
            var padRect = app.Obj($"Lesson/{stroke}/Pad").Layout.CanvasRect;
            var centre = app.Obj($"Lesson/{stroke}/Pad").Layout.CanvasPivot;
            // The whole guide lies on the pad, clear of its edge by more than a fingertip's band.
            Assert.All(guide, p => Assert.True(
                MathF.Abs(p.X) + pad.band < padRect.width / 2 && MathF.Abs(p.Y) + pad.band < padRect.height / 2, $"{stroke}: {p} is near the pad's edge"));
            Assert.Equal(centre + pad.guide[0], app.Obj($"Lesson/{stroke}/Pad/Start").Layout.CanvasPivot);
            Assert.False(app.Shown($"Lesson/{stroke}/Pad/Star"));
            Assert.Empty(LayoutCheck.Problems(app.Engine, $"pre-writing {stroke}"));
        }

        AssertOn(0);
        for (int page = 1; page < Strokes.Length; page++)
        {
            app.Press("Next");
            AssertOn(page);
        }
        for (int page = Strokes.Length - 2; page >= 0; page--)
        {
            app.Press("Previous");
            AssertOn(page);
        }
        // The picture says the stroke's name.
        app.Press("Lesson/standing_line/Card/Picture");
        Assert.Equal("audio/voice/words/standing_line.ogg", app.Obj("Lesson/standing_line/Card/Picture").GetComponent<SoundPlayer>().Clip.Path);
        Assert.Equal(1, music.PlayVersion);
        Assert.Empty(app.Engine.Log.Faults);
    }

    [Fact]
    public void Every_stroke_traced_along_its_guide_earns_its_star_and_one_traced_beside_it_does_not()
    {
        var app = Open();
        for (int page = 0; page < Strokes.Length; page++)
        {
            var stroke = Strokes[page];
            var pad = Pad(app, stroke);
            var padPath = $"Lesson/{stroke}/Pad";

            int before = app.Engine.Audio.History.Count;
            StrokeTraceTests.Trace(app, StrokeTraceTests.Path("off to one side", pad.guide), padPath);
            Assert.False(app.Shown($"{padPath}/Star"), stroke);
            Assert.Equal(new[] { "audio/voice/lines/try_again.ogg" }, app.Engine.Audio.History.Skip(before).Select(h => h.clip));

            before = app.Engine.Audio.History.Count;
            StrokeTraceTests.Trace(app, StrokeTraceTests.Path(page % 2 == 0 ? "wobbly" : "reversed", pad.guide), padPath);
            Assert.True(app.Shown($"{padPath}/Star"), stroke);
            Assert.Equal(new[] { "audio/sfx/yay.ogg", "audio/voice/lines/well_done.ogg" }, app.Engine.Audio.History.Skip(before).Select(h => h.clip));
            Assert.Equal(pad.done_colour, app.Obj($"{padPath}/Ink").GetComponent<Dots>().Colour);

            if (page < Strokes.Length - 1) app.Press("Next");
            app.Step();
        }
        // Leaving the lesson and coming back starts afresh: no stars.
        app.Press(Walk.Back);
        Walk.Route(app, "Topics/Pre-writing");
        app.Step();
        Assert.All(Strokes, s => Assert.False(app.Engine.FindByPath($"Lesson/{s}/Pad/Star")!.ActiveSelf));
        Assert.Empty(app.Engine.Log.Faults);
    }
}
