using Lumikin.App.Shell;
using Lumikin.Platform;
using Lumikin.Platform.Testing;
using Lumikin.Tests.Shell;

namespace Lumikin.Tests.Lessons;

/// <summary>The stories screen as the app has it: every story read through its real buttons.</summary>
public class StoriesWalkTests : IDisposable
{
    static readonly string[] Ids = { "lions", "bears", "peacock", "crow" };
    readonly TempDir data = new();
    public void Dispose() => data.Dispose();

    /// <summary>The lines of a text list of tools/voice: name to text.</summary>
    public static Dictionary<string, string> VoiceLines(string list)
    {
        var path = Path.Combine(TestContent.SourceRoot, "tools", "voice", list);
        return File.ReadLines(path).Where(l => l.Contains('|') && !l.StartsWith('#'))
            .Select(l => l.Split('|', 2)).ToDictionary(p => p[0], p => p[1].Trim());
    }

    static HeadlessHost OpenStories(string dataDir)
    {
        var app = TestContent.StartApp(dataDir);
        Walk.Route(app, "Home Panel/Learning > Learning Panel/English > Topics/Stories");
        Assert.Equal(SceneNames.Stories, app.Scene);
        return app;
    }

    /// <summary>Pages of every story shown now, as "story/page".</summary>
    static string[] ShownPages(HeadlessHost app) =>
        Ids.SelectMany(id => app.Obj($"Stories/{id}").Children.Where(p => p.ActiveInHierarchy).Select(p => $"{id}/{p.Name}")).ToArray();

    static SoundPlayer Music(HeadlessHost app) => Assert.Single(app.Engine.FindAllWithTag(Tags.Music)).GetComponent<SoundPlayer>();

    /// <summary>The page is the only one shown, its narration has just started on its own player, the music gives way, and a small hand can use every button.</summary>
    static void AssertOnPage(HeadlessHost app, string id, string page, string clip)
    {
        Assert.Equal(new[] { $"{id}/{page}" }, ShownPages(app));
        Assert.False(app.Shown("Chooser"));
        var words = app.Obj($"Stories/{id}/{page}/Card/Words");
        var narration = words.GetComponent<SoundPlayer>();
        Assert.Equal(clip, narration.Clip.Path);
        Assert.True(narration.IsPlaying, $"{id} {page}: the narration is not playing");
        Assert.Equal(clip, app.Engine.Audio.History[^1].clip);
        Assert.Equal(Music(app).Volume * AudioSystem.DuckedLevel, app.Engine.Audio.VolumeOf(Music(app)));
        Assert.Empty(LayoutCheck.Problems(app.Engine, $"{id} {page}"));
    }

    [Fact]
    public void Every_story_reads_page_by_page_to_its_end_and_back_to_the_chooser_through_its_buttons()
    {
        var app = OpenStories(data.Path);
        var music = Music(app);
        var lines = VoiceLines("stories.txt");
        Assert.Empty(ShownPages(app));
        Assert.Empty(LayoutCheck.Problems(app.Engine, "the chooser"));

        foreach (var id in Ids)
        {
            int pages = lines.Keys.Count(k => k.StartsWith(id + "_") && k != id + "_title");
            Assert.Equal(lines[id + "_title"], app.Obj($"Chooser/{id}/Title").GetComponent<Text>().Value);
            app.Press($"Chooser/{id}");
            for (int n = 1; n <= pages; n++)
            {
                app.Step(); // the page's player starts with the frame after the page is shown
                AssertOnPage(app, id, $"Page {n}", $"audio/voice/lines/{id}_{n}.ogg");
                Assert.Equal(lines[$"{id}_{n}"], app.Obj($"Stories/{id}/Page {n}/Card/Words").GetComponent<Text>().Value);
                // The first page has no way back; every other page has one.
                Assert.Equal(n > 1, app.Engine.FindByPath($"Stories/{id}/Page {n}/Previous") is { ActiveInHierarchy: true });
                app.Press($"Stories/{id}/Page {n}/Next");
            }
            app.Step();
            AssertOnPage(app, id, "The End", "audio/voice/lines/the_end.ogg");

            // Back a page and on again, then read it again from the start.
            app.Press($"Stories/{id}/The End/Previous");
            app.Step();
            AssertOnPage(app, id, $"Page {pages}", $"audio/voice/lines/{id}_{pages}.ogg");
            app.Press($"Stories/{id}/Page {pages}/Next");
            app.Press($"Stories/{id}/The End/Card/Again");
            app.Step();
            AssertOnPage(app, id, "Page 1", $"audio/voice/lines/{id}_1.ogg");
            app.Press($"Stories/{id}/Page 1/Next");
            app.Press($"Stories/{id}/Page 2/Next");

            // Out through the cross of a page in the middle, and from the end page through its own button.
            app.Press($"Stories/{id}/Page 3/Card/Close");
            Assert.Empty(ShownPages(app));
            Assert.True(app.Shown("Chooser"));
            app.Press($"Chooser/{id}");
            for (int n = 1; n <= pages; n++) app.Press($"Stories/{id}/Page {n}/Next");
            app.Press($"Stories/{id}/The End/Card/Stories");
            Assert.Empty(ShownPages(app));
            Assert.True(app.Shown("Chooser"));
            app.Step();
            // Back at the chooser nothing speaks, and the music is whole again.
            Assert.Equal(music.Volume, app.Engine.Audio.VolumeOf(music));
        }
        // The one music object played on throughout, never restarted.
        Assert.Same(music, Music(app));
        Assert.Equal(1, music.PlayVersion);
        Assert.Equal(SceneNames.Stories, app.Scene);
        Assert.Empty(app.Engine.Log.Faults);
    }

    [Fact]
    public void The_music_gives_way_while_a_page_is_read_and_comes_back_when_the_reading_ends()
    {
        var app = OpenStories(data.Path);
        var music = Music(app);
        float full = music.Volume;
        app.Press("Chooser/bears");
        app.Step();
        var narration = app.Obj("Stories/bears/Page 1/Card/Words").GetComponent<SoundPlayer>();
        Assert.True(narration.Clip.Length > 1, "the narration's length is known");
        Assert.Equal(full * AudioSystem.DuckedLevel, app.Engine.Audio.VolumeOf(music));

        app.Advance(narration.Clip.Length - 0.2);
        Assert.Equal(full * AudioSystem.DuckedLevel, app.Engine.Audio.VolumeOf(music));
        app.Advance(0.4);
        Assert.False(narration.IsPlaying);
        Assert.Equal(full, app.Engine.Audio.VolumeOf(music));

        // The words, touched, read the page again on the same player: the music gives way again.
        int version = narration.PlayVersion;
        app.Press("Stories/bears/Page 1/Card/Words");
        Assert.Equal(version + 1, narration.PlayVersion);
        Assert.Equal(full * AudioSystem.DuckedLevel, app.Engine.Audio.VolumeOf(music));
        // A page turn cuts the reading off and starts the next page's.
        app.Press("Stories/bears/Page 1/Next");
        Assert.False(narration.IsPlaying);
        app.Step();
        Assert.True(app.Obj("Stories/bears/Page 2/Card/Words").GetComponent<SoundPlayer>().IsPlaying);
        Assert.Equal(1, music.PlayVersion);
    }

    [Fact]
    public void The_characters_of_a_page_say_their_words_when_touched()
    {
        var app = OpenStories(data.Path);
        app.Press("Chooser/crow");
        app.Step();
        var picture = app.Obj("Stories/crow/Page 2/Card/Picture");
        Assert.False(picture.ActiveInHierarchy);
        app.Press("Stories/crow/Page 1/Next");
        app.Step();
        foreach (var name in new[] { "crow", "button" })
        {
            var character = app.Obj($"Stories/crow/Page 2/Card/Picture/{name}");
            app.Press(character.Path);
            Assert.Equal($"audio/voice/words/{name}.ogg", character.GetComponent<SoundPlayer>().Clip.Path);
            Assert.True(character.GetComponent<SoundPlayer>().IsPlaying);
        }
        // The backdrop is scenery: it takes no touches.
        Assert.DoesNotContain(picture.Children, c => c.Name is "Tree" or "Nest" or "Grass" && c.GetComponent<Button>() != null);
    }
}
