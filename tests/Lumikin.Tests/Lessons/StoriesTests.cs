using System.Text;
using Lumikin.App;
using Lumikin.Platform;

namespace Lumikin.Tests.Lessons;

/// <summary>The story chooser and the pages of the four stories.</summary>
public class StoriesTests : IDisposable
{
    static readonly string[] Names = { "lions", "bears", "peacock", "crow" };
    readonly Fixture fx = new();
    HeadlessHost host;
    public void Dispose() => fx.Dispose();

    /// <summary>Four stories with the given numbers of pages; every page hidden, the chooser shown.</summary>
    void Start(params int[] pages)
    {
        var y = new StringBuilder("objects:\n  - name: Stories\n    size: [0, 0]\n    controllers:\n      Stories:\n        home_panel: Chooser\n");
        for (int s = 0; s < 4; s++)
            y.Append($"        {Names[s]}: [{string.Join(", ", Enumerable.Range(0, pages[s]).Select(p => $"Pages/{Names[s]}{p}"))}]\n");
        y.Append("  - {name: Chooser, size: [10, 10]}\n  - name: Pages\n    children:\n");
        for (int s = 0; s < 4; s++)
            for (int p = 0; p < pages[s]; p++) y.Append($"      - {{name: {Names[s]}{p}, size: [10, 10], active: false}}\n");
        fx.Scene("Stories", y.ToString());
        host = new HeadlessHost(fx.Root, new[] { LumikinApp.Assembly });
        host.Boot("Stories");
    }

    App.Lessons.Stories Controller => host.Obj("Stories").GetComponent<App.Lessons.Stories>();

    /// <summary>Every page shown now, as "story:page".</summary>
    string[] ShownPages() => host.Obj("Pages").Children.Where(c => c.ActiveSelf).Select(c => c.Name).ToArray();

    Action<int> PageHandler(int story) => story switch
    {
        0 => Controller.story_1_select,
        1 => Controller.story_2_select,
        2 => Controller.story_3_select,
        _ => Controller.story_4_select,
    };

    [Fact]
    public void Opening_a_story_always_shows_its_first_page_and_hides_the_chooser()
    {
        Start(6, 6, 6, 6);
        for (int s = 0; s < 4; s++)
        {
            Controller.btn_select(s);
            Assert.False(host.Shown("Chooser"));
            Assert.Equal(new[] { Names[s] + "0" }, ShownPages());
            PageHandler(s)(4);
            Assert.Equal(new[] { Names[s] + "4" }, ShownPages());
            Controller.stories_home();
            Assert.True(host.Shown("Chooser"));
            Assert.Empty(ShownPages());
        }
        // Opened again after leaving it on page 4: page 0, not where the child left off.
        Controller.btn_select(2);
        Assert.Equal(new[] { "peacock0" }, ShownPages());
        Assert.Empty(host.Engine.Log.Faults);
    }

    [Fact]
    public void A_page_button_leaves_exactly_one_page_of_its_story_even_when_several_were_shown()
    {
        Start(6, 3, 3, 3);
        foreach (var p in new[] { 0, 2, 5 }) host.Obj($"Pages/lions{p}").SetActive(true);
        host.Obj("Pages/bears1").SetActive(true);
        Controller.story_1_select(3);
        // Only its own story is touched: the bears' page stays as it was.
        Assert.Equal(new[] { "lions3", "bears1" }, ShownPages());
    }

    [Fact]
    public void Home_from_any_page_of_any_story_hides_every_page_and_shows_the_chooser()
    {
        Start(2, 3, 4, 5);
        for (int s = 0; s < 4; s++)
            foreach (var c in host.Obj("Pages").Children) c.SetActive(c.Name.StartsWith(Names[s]) || c.Name == "crow4");
        Controller.stories_home();
        Assert.Empty(ShownPages());
        Assert.True(host.Shown("Chooser"));
    }

    [Fact]
    public void A_story_button_does_not_hide_other_stories_pages_and_an_unknown_one_only_hides_the_chooser()
    {
        Start(2, 2, 2, 2);
        host.Obj("Pages/crow1").SetActive(true);
        Controller.btn_select(0);
        Assert.Equal(new[] { "lions0", "crow1" }, ShownPages());

        Controller.stories_home();
        foreach (var n in new[] { 4, -1, 99 })
        {
            Controller.btn_select(n);
            Assert.False(host.Shown("Chooser"));
            Assert.Empty(ShownPages());
            Controller.stories_home();
        }
    }

    [Fact]
    public void A_one_page_story_works_and_a_page_it_does_not_have_shows_nothing()
    {
        Start(1, 2, 2, 2);
        Controller.btn_select(0);
        Controller.story_1_select(0);
        Assert.Equal(new[] { "lions0" }, ShownPages());
        Controller.story_1_select(1);
        Assert.Empty(ShownPages());
        Assert.Empty(host.Engine.Log.Faults);
    }
}
