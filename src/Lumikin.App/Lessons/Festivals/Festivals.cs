using Lumikin.Platform;

namespace Lumikin.App.Lessons;

// An indexed pager: it pages through an array of panels with a forward and a backward button,
// hiding the buttons at the ends of the row. The number of panels is the length of the array the
// scene fills; the scene starts with panel 0 and the forward button shown and the backward button
// hidden.

/// <summary>Festivals, a page at a time; its forward button is bound as "right".</summary>
public sealed class Festivals : Controller
{
    public SceneObject next_btn;
    public SceneObject pre_btn;
    public SceneObject[] all;
    int count;

    public void right_btn_select() => PageSteps.Forward(all, ref count, pre_btn, next_btn);
    public void pre_btn_select() => PageSteps.Backward(all, ref count, pre_btn, next_btn);
}
