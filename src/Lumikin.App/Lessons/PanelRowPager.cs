using Lumikin.Platform;

namespace Lumikin.App.Lessons;

// An indexed pager: it pages through an array of panels with a forward and a backward button,
// hiding the buttons at the ends of the row. The number of panels is the length of the array the
// scene fills; the scene starts with panel 0 and the forward button shown and the backward button
// hidden.

/// <summary>
/// The common shape of an indexed pager: the panels in <c>panel_1</c>, the backward and forward
/// buttons, the index of the visible panel, and a handler each way. Each topic has its own class
/// of this shape, named as its scene names it.
/// </summary>
public abstract class PanelRowPager : Controller
{
    public SceneObject[] panel_1;
    public SceneObject pre_btn;
    public SceneObject next_btn;
    int count;

    public void next_btn_select() => PageSteps.Forward(panel_1, ref count, pre_btn, next_btn);
    public void pre_btn_select() => PageSteps.Backward(panel_1, ref count, pre_btn, next_btn);
}
