using Lumikin.Platform;

namespace Lumikin.App.Lessons;

// The topic screens that page through an array of panels with a forward and a backward button,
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

/// <summary>Action words, a page at a time.</summary>
public sealed class ActionWords : PanelRowPager { }

/// <summary>Feelings, a page at a time.</summary>
public sealed class Emotions : PanelRowPager { }

/// <summary>Flash cards of the alphabet's words, a page at a time.</summary>
public sealed class Flash_Cards : PanelRowPager { }

/// <summary>Opposite words, a pair a page.</summary>
public sealed class oppsite_words : PanelRowPager { }

/// <summary>Multiplication tables, one table a page.</summary>
public sealed class MultiplicationTable : PanelRowPager { }

/// <summary>Shapes, one shape a page.</summary>
public sealed class Shapes : PanelRowPager { }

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

/// <summary>Animals and their homes, a page at a time. Hides its backward button itself when the screen starts.</summary>
public sealed class Animal_Homes : Controller
{
    public SceneObject next_btn;
    public SceneObject pre_btn;
    public SceneObject[] all;
    int count;

    protected override void Start() => pre_btn.SetActive(false);

    public void next_btn_select() => PageSteps.Forward(all, ref count, pre_btn, next_btn);
    public void pre_btn_select() => PageSteps.Backward(all, ref count, pre_btn, next_btn);
}
