using Lumikin.Platform;

namespace Lumikin.App.Lessons;

// A chained pager: its panels are separately named fields, one pair of handlers joining each two
// neighbouring panels. A handler touches only its own two panels and never a button: the scene puts
// each pair's forward button on its first panel and its backward button on its second.

/// <summary>Transport by land, water and air on three panels.</summary>
public sealed class Transportation : Controller
{
    public SceneObject panel_1;
    public SceneObject panel_2;
    public SceneObject panel_3;

    public void right_btn_select() => PageSteps.ChainForward(panel_1, panel_2);
    public void pre_btn_select() => PageSteps.ChainBackward(panel_1, panel_2);
    public void right1_btn_select() => PageSteps.ChainForward(panel_2, panel_3);
    public void pre1_btn_select() => PageSteps.ChainBackward(panel_2, panel_3);
}
