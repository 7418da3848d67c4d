using System.Reflection;
using Lumikin.App.Lessons;
using Lumikin.App.Shell;
using Lumikin.Platform;
using Lumikin.Platform.Testing;
using Lumikin.Tests.Shell;

namespace Lumikin.Tests.Lessons;

/// <summary>The ten rhyme screens as the app has them: every line through the real buttons, and the whole rhyme sung over its tune.</summary>
public class RhymesWalkTests : IDisposable
{
    readonly TempDir data = new();
    public void Dispose() => data.Dispose();

    /// <summary>Each rhyme scene, the chooser button that opens it, and the id of its clips.</summary>
    public static TheoryData<string, string, string> Rhymes => new()
    {
        { "Abc_Song", "Page 1/ABC", "abc" },
        { "Twinkle_Twinkle_Song", "Page 1/Twinkle", "twinkle" },
        { "Pet_a_cake_song", "Page 1/Pat-a-cake", "pat_a_cake" },
        { "Row_Row_Song", "Page 1/Row, row", "row_row" },
        { "Teddy_Bear_Song", "Page 1/Teddy bear", "teddy_bear" },
        { "Johny_Johny_Song", "Next > Page 2/Johny", "johny_johny" },
        { "B_I_N_G_O_Song", "Next > Page 2/Bingo", "bingo" },
        { "Head_Song", "Next > Page 2/Head, toes", "head_shoulders" },
        { "Baa_Baa_Song", "Next > Page 2/Baa baa", "baa_baa" },
        { "Five_Little_Song", "Next > Page 2/Monkeys", "five_little_monkeys" },
    };

    HeadlessHost OpenRhyme(string chooserRoute, string scene)
    {
        var app = TestContent.StartApp(data.Path);
        Walk.Route(app, $"Home Panel/Learning > Learning Panel/Rhymes > {chooserRoute}");
        Assert.Equal(scene, app.Scene);
        app.Step();
        return app;
    }

    static int Count(HeadlessHost app) =>
        (int)typeof(L_E_Rhymes).GetField("count", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(Viewer(app))!;

    static L_E_Rhymes Viewer(HeadlessHost app) => app.Obj("Song").GetComponent<L_E_Rhymes>();
    static SoundPlayer Voice(HeadlessHost app) => app.Obj("Song").GetComponent<SoundPlayer>();
    static SoundPlayer Music(HeadlessHost app) => Assert.Single(app.Engine.FindAllWithTag(Tags.Music)).GetComponent<SoundPlayer>();

    /// <summary>The viewer's rule on a page, the page's words and clip, the music giving way to the line, and the layout.</summary>
    static void AssertOnLine(HeadlessHost app, string id, int line, int lines, Dictionary<string, string> words)
    {
        Assert.Equal(line, Count(app));
        Assert.InRange(Count(app), 0, lines - 1);
        Assert.Equal(new[] { $"Line {line + 1}" }, app.Obj("Lines").Children.Where(p => p.ActiveInHierarchy).Select(p => p.Name));
        Assert.Equal(line > 0, app.Shown("Previous"));
        Assert.Equal(line < lines - 1, app.Shown("Next"));
        Assert.Equal(words[$"{id}_{line + 1}"], app.Obj($"Lines/Line {line + 1}/Card/Words").GetComponent<Text>().Value);
        Assert.Equal($"audio/voice/lines/{id}_{line + 1}.ogg", Voice(app).Clip.Path);
        Assert.True(Voice(app).IsPlaying);
        Assert.Equal(Music(app).Volume * AudioSystem.DuckedLevel, app.Engine.Audio.VolumeOf(Music(app)));
        Assert.Empty(LayoutCheck.Problems(app.Engine, $"{id} line {line + 1}"));
    }

    [Theory]
    [MemberData(nameof(Rhymes))]
    public void Every_line_of_a_rhyme_shows_with_its_words_and_picture_and_is_heard_going_forward_and_back(string scene, string button, string id)
    {
        var app = OpenRhyme(button, scene);
        var words = StoriesWalkTests.VoiceLines("rhymes.txt");
        int lines = words.Keys.Count(k => k.StartsWith(id + "_") && char.IsDigit(k[id.Length + 1]));
        Assert.Equal(lines, Viewer(app).panel_1.Length);
        var music = Music(app);

        AssertOnLine(app, id, 0, lines, words); // the first line's clip plays as the screen starts
        for (int line = 1; line < lines; line++)
        {
            app.Press("Next");
            AssertOnLine(app, id, line, lines, words);
        }
        for (int line = lines - 2; line >= 0; line--)
        {
            app.Press("Previous");
            AssertOnLine(app, id, line, lines, words);
        }
        // Each line's picture says its word.
        var picture = app.Obj("Lines/Line 1/Card/Plate/Picture");
        app.Press(picture.Path);
        Assert.True(picture.GetComponent<SoundPlayer>().IsPlaying);
        Assert.StartsWith("audio/voice/words/", picture.GetComponent<SoundPlayer>().Clip.Path);

        app.Press(Walk.Back);
        Assert.Equal(SceneNames.RhymesLevel, app.Scene);
        Assert.Same(music, Music(app));
        Assert.Equal(1, music.PlayVersion);
        Assert.Empty(app.Engine.Log.Faults);
    }

    /// <summary>How a song can end: it runs to its end, the stop button, or a page turn.</summary>
    [Theory]
    [InlineData("Abc_Song", "Page 1/ABC", "abc", "runs out")]
    [InlineData("Five_Little_Song", "Next > Page 2/Monkeys", "five_little_monkeys", "runs out")]
    [InlineData("Row_Row_Song", "Page 1/Row, row", "row_row", "stop")]
    [InlineData("Baa_Baa_Song", "Next > Page 2/Baa baa", "baa_baa", "next page")]
    public void The_play_button_sings_the_whole_rhyme_over_its_tune_until_it_ends(string scene, string button, string id, string ending)
    {
        var app = OpenRhyme(button, scene);
        var music = Music(app);
        var tune = app.Obj("Tune").GetComponent<SoundPlayer>();
        Assert.False(tune.IsPlaying);
        Assert.True(app.Shown("Sing"));
        Assert.False(app.Shown("Stop"));
        Assert.Empty(LayoutCheck.Problems(app.Engine, $"{id} before singing"));

        app.Press("Sing");
        Assert.Equal($"audio/voice/lines/{id}_all.ogg", Voice(app).Clip.Path);
        Assert.True(Voice(app).IsPlaying);
        Assert.Equal($"audio/music/rhymes/{id}.ogg", tune.Clip.Path);
        Assert.True(tune.IsPlaying);
        Assert.False(app.Shown("Sing"));
        Assert.True(app.Shown("Stop"));
        Assert.Empty(LayoutCheck.Problems(app.Engine, $"{id} singing"));
        // The tune is what the voice sings over: it keeps its volume, and the background music gives way.
        app.Advance(1);
        Assert.True(tune.IsPlaying);
        Assert.Equal(tune.Volume, app.Engine.Audio.VolumeOf(tune));
        Assert.Equal(music.Volume * AudioSystem.DuckedLevel, app.Engine.Audio.VolumeOf(music));

        switch (ending)
        {
            case "runs out":
                // The tune loops under a rhyme longer than itself, to the rhyme's end.
                double length = Voice(app).Clip.Length;
                Assert.True(tune.Loop, "a tune shorter than its rhyme would stop under the singing");
                app.Advance(length - 1.2);
                Assert.True(tune.IsPlaying);
                Assert.True(Voice(app).IsPlaying);
                app.Advance(0.4);
                Assert.False(Voice(app).IsPlaying);
                break;
            case "stop":
                app.Press("Stop");
                Assert.False(Voice(app).IsPlaying);
                break;
            case "next page":
                app.Press("Next");
                app.Step();
                Assert.Equal($"audio/voice/lines/{id}_2.ogg", Voice(app).Clip.Path);
                Assert.True(Voice(app).IsPlaying);
                break;
        }
        app.Step();
        Assert.True(app.Shown("Sing"));
        Assert.False(app.Shown("Stop"));
        // The tune fades rather than stops dead, and is gone within a second.
        Assert.True(tune.IsPlaying);
        Assert.True(tune.Volume < 1f);
        app.Advance(1);
        Assert.False(tune.IsPlaying);
        Assert.Equal(1f, tune.Volume);
        Assert.Equal(1, music.PlayVersion);
        Assert.Empty(app.Engine.Log.Faults);

        // And it sings again from the beginning when asked.
        app.Press("Sing");
        Assert.True(tune.IsPlaying);
        Assert.Equal(1f, tune.Volume);
        Assert.Equal($"audio/voice/lines/{id}_all.ogg", Voice(app).Clip.Path);
    }
}
