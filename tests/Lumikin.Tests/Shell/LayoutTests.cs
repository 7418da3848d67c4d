using Lumikin.App.Shell;
using Lumikin.Platform;

namespace Lumikin.Tests.Shell;

/// <summary>What a small hand needs of every screen: buttons big enough, on the screen, uncovered and apart.</summary>
public class LayoutTests
{
    const float Smallest = 96f;

    /// <summary>Every shown button of the screen as it is now: its problems, one line each.</summary>
    static IEnumerable<string> Problems(HeadlessHost app, string state)
    {
        var canvas = app.Engine.Canvas.Rect;
        var buttons = app.Engine.Roots.SelectMany(Tree)
            .Where(o => o.ActiveInHierarchy && o.GetComponent<Button>() != null).ToList();
        foreach (var b in buttons)
        {
            var r = b.Layout.CanvasRect;
            if (r.width < Smallest || r.height < Smallest) yield return $"{state}: '{b.Path}' is {r.width}x{r.height}";
            if (r.x < canvas.x || r.y < canvas.y || r.xMax > canvas.xMax || r.yMax > canvas.yMax) yield return $"{state}: '{b.Path}' leaves the screen: {r}";
            var hit = app.Engine.HitTest(b.Layout.ScreenRect.Center);
            bool onTop = false;
            for (var o = hit; o != null; o = o.Parent) onTop |= o == b;
            if (!onTop) yield return $"{state}: '{b.Path}' is covered by '{hit?.Path}'";
        }
        for (int i = 0; i < buttons.Count; i++)
            for (int j = i + 1; j < buttons.Count; j++)
            {
                bool nested = IsAncestor(buttons[i], buttons[j]) || IsAncestor(buttons[j], buttons[i]);
                if (!nested && buttons[i].Layout.CanvasRect.Overlaps(buttons[j].Layout.CanvasRect))
                    yield return $"{state}: '{buttons[i].Path}' and '{buttons[j].Path}' overlap";
            }
    }

    static IEnumerable<SceneObject> Tree(SceneObject o) => o.Children.SelectMany(Tree).Prepend(o);

    static bool IsAncestor(SceneObject a, SceneObject b)
    {
        for (var o = b.Parent; o != null; o = o.Parent) if (o == a) return true;
        return false;
    }

    [Fact]
    public void Every_screen_in_every_page_it_can_show_has_pressable_buttons()
    {
        var problems = new List<string>();
        foreach (var scene in SceneNames.All)
        {
            var app = TestContent.StartApp();
            Walk.Open(app, scene);
            problems.AddRange(Problems(app, scene));

            // The other pages of the screen.
            foreach (var page in new[] { "Page 2" })
                if (app.Engine.FindByPath(page) is { } p2 && app.Engine.FindByPath("Page 1") is { } p1)
                {
                    p1.SetActive(false);
                    p2.SetActive(true);
                    problems.AddRange(Problems(app, scene + " page 2"));
                }
            if (app.Engine.FindByPath("Words") is { } words)
            {
                var entries = words.GetComponent<my_family_words>()?.ab_list ?? words.GetComponent<my_sight_words>().ab_list;
                var overview = app.Obj("Overview");
                overview.SetActive(false);
                foreach (var e in entries)
                {
                    e.SetActive(true);
                    problems.AddRange(Problems(app, $"{scene} entry {e.Name}"));
                    e.SetActive(false);
                }
            }
        }
        Assert.Empty(problems);
    }
}
