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
        }, LumikinApp.RequiredScenes, LumikinApp.Fonts);
        Assert.Empty(problems);
    }

    [Fact]
    public void The_register_holds_sixty_distinct_scenes_with_their_odd_spellings()
    {
        Assert.Equal(60, SceneNames.All.Distinct(StringComparer.Ordinal).Count());
        Assert.Contains("L_E_Sight_Words 1", SceneNames.All);
        Assert.Contains("L_E_sight Words 2", SceneNames.All);
        Assert.Contains("Pet_a_cake_song", SceneNames.All);
        Assert.Contains("L_E_Oppsite Words", SceneNames.All);
        var app = TestContent.StartApp();
        // Another case or a missing space names no scene.
        foreach (var wrong in new[] { "L_E_Sight_Words_1", "L_E_Sight Words 2", "l_e_sight words 2", "Pet_a_cake_Song", "home" })
            Assert.False(app.Engine.Scenes.Exists(wrong), wrong);
    }
}
