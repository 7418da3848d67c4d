using Lumikin.Platform;

namespace Lumikin.App.Practice;

/// <summary>
/// Says the number a token shows when the child takes hold of it, on the token's own sound
/// player, so a quick second touch restarts the word instead of piling a second one on top. The
/// label changes with every question; the clip is the one named exactly like the label, and a
/// label that names no clip stays silent.
/// </summary>
public sealed class number_voice : Controller, IPointerDownHandler
{
    /// <summary>The spoken numbers; each clip's file name is the number it says.</summary>
    public AudioClip[] numbers = Array.Empty<AudioClip>();
    SoundPlayer player;

    protected override void Awake() => player = GetComponent<SoundPlayer>();

    public void OnPointerDown(PointerEventData eventData)
    {
        var label = AscendingOrder_exp.Label(Owner)?.Value;
        var clip = Array.Find(numbers, c => c != null && c.name == label);
        if (clip == null || player == null) return;
        player.Clip = clip;
        player.Play();
    }
}
