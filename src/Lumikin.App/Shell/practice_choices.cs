using Lumikin.Platform;

namespace Lumikin.App.Practice;

/// <summary>
/// The Practice panel's choices: each big button opens its activity on the panel in place of the
/// choices, and an activity's close button brings the choices back. Whenever the panel is shown
/// it opens on the choices.
/// </summary>
public sealed class practice_choices : Controller
{
    public SceneObject choices;
    public SceneObject balloons;
    public SceneObject colours;

    protected override void OnEnable() => close_btn_select();

    public void balloons_btn_select() => Open(balloons);
    public void colours_btn_select() => Open(colours);

    public void close_btn_select()
    {
        balloons.SetActive(false);
        colours.SetActive(false);
        choices.SetActive(true);
    }

    void Open(SceneObject activity)
    {
        choices.SetActive(false);
        activity.SetActive(true);
    }
}
