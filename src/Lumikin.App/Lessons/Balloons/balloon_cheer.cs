using Lumikin.Platform;

namespace Lumikin.App.Practice;

/// <summary>
/// A balloon's happy sound: the moment the pointer goes down on it, however short the touch, it
/// plays once on the balloon's own player, over whatever that player plays.
/// </summary>
public sealed class balloon_cheer : Controller, IPointerDownHandler
{
    public AudioClip caught;

    public void OnPointerDown(PointerEventData e) => GetComponent<SoundPlayer>()?.PlayOneShot(caught);
}
