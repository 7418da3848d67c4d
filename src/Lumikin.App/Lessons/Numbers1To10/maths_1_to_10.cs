using Lumikin.Platform;

namespace Lumikin.App.Lessons;

/// <summary>
/// Numbers one to ten on two pages. Every press sets all four objects, in a fixed order, so the
/// screen is always one page with the button that leads to the other.
/// </summary>
public sealed class maths_1_to_10 : Controller
{
    public SceneObject panel_1;
    public SceneObject panel_2;
    public SceneObject next_btn;
    public SceneObject pre_btn;

    public void next_btn_select()
    {
        panel_1.SetActive(false);
        panel_2.SetActive(true);
        next_btn.SetActive(false);
        pre_btn.SetActive(true);
    }

    public void pre_btn_select()
    {
        panel_1.SetActive(true);
        panel_2.SetActive(false);
        next_btn.SetActive(true);
        pre_btn.SetActive(false);
    }
}
