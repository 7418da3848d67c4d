using Lumikin.Platform;

namespace Lumikin.Tests.Lessons;

/// <summary>The room between buttons a small hand needs: 24 canvas units between any two shown buttons.</summary>
public static class ButtonSpacing
{
    public const float Least = 24f;

    /// <summary>Pairs of shown buttons closer than <see cref="Least"/>, one line each; a button inside another is left out.</summary>
    public static List<string> Problems(Platform.Engine engine, string state)
    {
        var buttons = engine.AllObjects().Where(o => o.ActiveInHierarchy && o.GetComponent<Button>() != null).ToList();
        var problems = new List<string>();
        for (int i = 0; i < buttons.Count; i++)
            for (int j = i + 1; j < buttons.Count; j++)
            {
                if (Inside(buttons[i], buttons[j]) || Inside(buttons[j], buttons[i])) continue;
                RectF a = buttons[i].Layout.CanvasRect, b = buttons[j].Layout.CanvasRect;
                float across = Math.Max(b.x - a.xMax, a.x - b.xMax), down = Math.Max(b.y - a.yMax, a.y - b.yMax);
                float apart = Math.Max(across, down);
                if (apart < Least - 0.01f) problems.Add($"{state}: '{buttons[i].Path}' and '{buttons[j].Path}' are {apart} apart");
            }
        return problems;
    }

    static bool Inside(SceneObject inner, SceneObject outer)
    {
        for (var o = inner.Parent; o != null; o = o.Parent) if (o == outer) return true;
        return false;
    }
}
