using Lumikin.Platform;

namespace Lumikin.App.Practice;

/// <summary>
/// The faded Ordering card of the Play panel, which opens nothing itself: touched, it shows where
/// the ordering game is (<see cref="hint"/>: Learn, then Maths, then Up or Down, in pictures) and
/// says so on its own player, from the beginning at every touch. The hint stays until the choices
/// are left.
/// </summary>
public sealed class ordering_where : Controller, IPointerDownHandler
{
    public SceneObject hint;

    public void OnPointerDown(PointerEventData e)
    {
        hint.SetActive(true);
        GetComponent<SoundPlayer>()?.Play();
    }

    protected override void OnDisable() => hint?.SetActive(false);
}
