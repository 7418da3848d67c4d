using Lumikin.Platform;

namespace Lumikin.App.Lessons;

// The topic screens whose panels are separately named fields, one pair of handlers joining each
// two neighbouring panels. A handler touches only its own two panels and never a button: the
// scene puts each pair's forward button on its first panel and its backward button on its second.

/// <summary>
/// Two panels joined by one pair of handlers, with a third panel field that is declared for the
/// scene but that no handler touches.
/// </summary>
public abstract class OnePairOfThree : Controller
{
    public SceneObject panel_1;
    public SceneObject panel_2;
    public SceneObject panel_3;

    public void right_btn_select() => PageSteps.ChainForward(panel_1, panel_2);
    public void pre_btn_select() => PageSteps.ChainBackward(panel_1, panel_2);
}

/// <summary>Community helpers on two panels.</summary>
public sealed class Community_Helpers : OnePairOfThree { }

/// <summary>Living things on two panels.</summary>
public sealed class Living_Things : OnePairOfThree { }

/// <summary>Non-living things on two panels.</summary>
public sealed class NonLiving_Things : OnePairOfThree { }

/// <summary>Two panels joined by one pair of handlers.</summary>
public sealed class DescendingOrder : Controller
{
    public SceneObject panel_1;
    public SceneObject panel_2;

    public void right_btn_select() => PageSteps.ChainForward(panel_1, panel_2);
    public void pre_btn_select() => PageSteps.ChainBackward(panel_1, panel_2);
}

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

/// <summary>Five panels joined in a chain by four pairs of handlers.</summary>
public abstract class FivePanelChain : Controller
{
    public SceneObject panel_1;
    public SceneObject panel_2;
    public SceneObject panel_3;
    public SceneObject panel_4;
    public SceneObject panel_5;

    public void right_btn_select() => PageSteps.ChainForward(panel_1, panel_2);
    public void pre_btn_select() => PageSteps.ChainBackward(panel_1, panel_2);
    public void right1_btn_select() => PageSteps.ChainForward(panel_2, panel_3);
    public void pre1_btn_select() => PageSteps.ChainBackward(panel_2, panel_3);
    public void right2_btn_select() => PageSteps.ChainForward(panel_3, panel_4);
    public void pre2_btn_select() => PageSteps.ChainBackward(panel_3, panel_4);
    public void right3_btn_select() => PageSteps.ChainForward(panel_4, panel_5);
    public void pre3_btn_select() => PageSteps.ChainBackward(panel_4, panel_5);
}

/// <summary>The seasons on five panels.</summary>
public sealed class Seasons : FivePanelChain { }

/// <summary>The five senses on five panels.</summary>
public sealed class senseorgans : FivePanelChain { }
