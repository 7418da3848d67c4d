using Lumikin.Platform;

namespace Lumikin.App.Lessons;

/// <summary>
/// Colour names: a row of panels, one colour each. The forward and backward buttons switch between
/// the first two panels; the swatch buttons jump to any panel by its number.
/// </summary>
public sealed class evs_colours : Controller
{
    public SceneObject[] panels;

    public void nxt_btn_select()
    {
        if (!PageSteps.Set(panels, 0, false)) return;
        PageSteps.Set(panels, 1, true);
    }

    public void pre_btn_select()
    {
        if (!PageSteps.Set(panels, 0, true)) return;
        PageSteps.Set(panels, 1, false);
    }

    /// <summary>Hides every panel, first to last, then shows panel <paramref name="num"/>: exactly one is visible after.</summary>
    public void menu_select(int num)
    {
        for (int i = 0; i < panels.Length; i++) panels[i].SetActive(false);
        PageSteps.Set(panels, num, true);
    }
}
