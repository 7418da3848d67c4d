using Lumikin.App;
using Lumikin.App.Shell;
using Lumikin.Platform;

namespace Lumikin.Tests.Shell;

public class ContentTests
{
    [Fact]
    public void Every_scene_loads_and_everything_its_bindings_reach_resolves()
    {
        var problems = ContentCheck.Run(new EngineOptions
        {
            ContentRoot = TestContent.AppContentRoot,
            ControllerAssemblies = { LumikinApp.Assembly },
        }, LumikinApp.RequiredScenes, LumikinApp.Fonts, LumikinApp.Hubs);
        Assert.Empty(problems);
    }

    [Fact]
    public void The_scenes_are_home_the_hubs_and_the_lessons_scenes_each_under_its_exact_odd_spelling()
    {
        var lessons = TestContent.Lessons;
        var ofLessons = lessons.All.SelectMany(l => l.Scenes).ToList();
        // A scene is one file: of Home and the hubs, or of exactly one lesson folder.
        Assert.Equal(ofLessons.Count, ofLessons.Distinct(StringComparer.Ordinal).Count());
        var shell = Hubs.All.Select(Hubs.SceneOf).Distinct().ToList();
        Assert.Equal(shell.Concat(ofLessons).Order(StringComparer.Ordinal), TestContent.Scenes);
        // Every scene the code loads has its file, under exactly that name; every other scene is
        // one that a lesson's hub card opens itself.
        Assert.Empty(SceneNames.Loaded.Except(TestContent.Scenes, StringComparer.Ordinal));
        var openedByCards = lessons.All.Where(l => l.Card.Click == null && l.Scene != null).Select(l => l.Scene);
        Assert.Empty(TestContent.Scenes.Except(SceneNames.Loaded.Concat(openedByCards), StringComparer.Ordinal));
        foreach (var (scene, lesson) in new[] { ("L_E_Sight_Words 1", "SightWords"), ("L_E_sight Words 2", "SightWords"),
                     ("Pet_a_cake_song", "PatACake"), ("L_E_Oppsite Words", "OppositeWords") })
            Assert.Equal(lesson, lessons.OfScene(scene)?.Name);
        var app = TestContent.StartApp();
        // Another case or a missing space names no scene.
        foreach (var wrong in new[] { "L_E_Sight_Words_1", "L_E_Sight Words 2", "l_e_sight words 2", "Pet_a_cake_Song", "home" })
            Assert.False(app.Engine.Scenes.Exists(wrong), wrong);
    }
}
