namespace Lumikin.Platform.Testing;

/// <summary>
/// What a small hand needs of a screen as it is now: every shown button at least 96 canvas units
/// each way, fully on the screen, on top where it is pressed, and clear of every other button it
/// does not contain. Tests call it on every page a screen can show.
/// </summary>
public static class LayoutCheck
{
    public const float Smallest = 96f;

    /// <summary>The problems of the scene's buttons (or, with <paramref name="overlays"/>, the open overlays'), one line each.</summary>
    public static List<string> Problems(Engine engine, string state, bool overlays = false)
    {
        var problems = new List<string>();
        var canvas = engine.Canvas.Rect;
        var buttons = (overlays ? engine.OverlayRoots : engine.Roots).SelectMany(Tree)
            .Where(o => o.ActiveInHierarchy && o.GetComponent<Button>() != null).ToList();
        foreach (var b in buttons)
        {
            var r = b.Layout.CanvasRect;
            if (r.width < Smallest || r.height < Smallest) problems.Add($"{state}: '{b.Path}' is {r.width}x{r.height}");
            if (r.x < canvas.x || r.y < canvas.y || r.xMax > canvas.xMax || r.yMax > canvas.yMax) problems.Add($"{state}: '{b.Path}' leaves the screen: {r}");
            var hit = engine.HitTest(b.Layout.ScreenRect.Center);
            bool onTop = false;
            for (var o = hit; o != null; o = o.Parent) onTop |= o == b;
            if (!onTop) problems.Add($"{state}: '{b.Path}' is covered by '{hit?.Path}'");
        }
        for (int i = 0; i < buttons.Count; i++)
            for (int j = i + 1; j < buttons.Count; j++)
            {
                bool nested = IsAncestor(buttons[i], buttons[j]) || IsAncestor(buttons[j], buttons[i]);
                if (!nested && buttons[i].Layout.CanvasRect.Overlaps(buttons[j].Layout.CanvasRect))
                    problems.Add($"{state}: '{buttons[i].Path}' and '{buttons[j].Path}' overlap");
            }
        return problems;
    }

    static IEnumerable<SceneObject> Tree(SceneObject o) => o.Children.SelectMany(Tree).Prepend(o);

    static bool IsAncestor(SceneObject a, SceneObject b)
    {
        for (var o = b.Parent; o != null; o = o.Parent) if (o == a) return true;
        return false;
    }
}
