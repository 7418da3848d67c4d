using Lumikin.App.Shell;
using Lumikin.Platform;
using Lumikin.Platform.Testing;

namespace Lumikin.Tests.Shell;

/// <summary>What a small hand needs of every screen: buttons big enough, on the screen, uncovered and apart.</summary>
public class LayoutTests
{
    [Fact]
    public void Every_screen_in_every_page_it_can_show_has_pressable_buttons()
    {
        var problems = new List<string>();
        foreach (var scene in TestContent.Scenes)
        {
            var app = TestContent.StartApp();
            Walk.Open(app, scene);
            problems.AddRange(LayoutCheck.Problems(app.Engine, scene));

            // The other pages of the screen.
            foreach (var page in new[] { "Page 2" })
                if (app.Engine.FindByPath(page) is { } p2 && app.Engine.FindByPath("Page 1") is { } p1)
                {
                    p1.SetActive(false);
                    p2.SetActive(true);
                    problems.AddRange(LayoutCheck.Problems(app.Engine, scene + " page 2"));
                }
            if (app.Engine.FindByPath("Words") is { } words)
            {
                var entries = words.GetComponent<my_family_words>()?.ab_list ?? words.GetComponent<my_sight_words>().ab_list;
                var overview = app.Obj("Overview");
                overview.SetActive(false);
                foreach (var e in entries)
                {
                    e.SetActive(true);
                    problems.AddRange(LayoutCheck.Problems(app.Engine, $"{scene} entry {e.Name}"));
                    e.SetActive(false);
                }
            }
        }
        Assert.Empty(problems);
    }
}
