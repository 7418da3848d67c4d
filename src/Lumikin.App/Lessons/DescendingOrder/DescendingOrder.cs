using Lumikin.Platform;

namespace Lumikin.App.Lessons;

// A chained pager: its panels are separately named fields, one pair of handlers joining each two
// neighbouring panels. A handler touches only its own two panels and never a button: the scene puts
// each pair's forward button on its first panel and its backward button on its second.

/// <summary>
/// Two panels joined by one pair of handlers. The descending screen as shipped is driven by the
/// ordering demonstration (<see cref="AscendingOrder"/>), which has the same pair of page handlers,
/// so no scene carries this one today.
/// </summary>
public sealed class DescendingOrder : Controller
{
    public SceneObject panel_1;
    public SceneObject panel_2;

    public void right_btn_select() => PageSteps.ChainForward(panel_1, panel_2);
    public void pre_btn_select() => PageSteps.ChainBackward(panel_1, panel_2);
}
