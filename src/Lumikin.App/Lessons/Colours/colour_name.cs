using Lumikin.Platform;

namespace Lumikin.App.Practice;

/// <summary>
/// Says the name of the colour the wheel picks, once the wheel has come to rest on it (a spin, a
/// glide or a drag said nothing on the way), on its own player, so a new name cuts off the last.
/// A shade chosen at rest is a new pick too. The colour the screen opens with is not said.
/// </summary>
/// <remarks>
/// Each list holds a clip per segment of the wheel, in the wheel's order, the grey last: the plain
/// names, the light ones (the palest shades) and the dark ones.
/// </remarks>
public sealed class colour_name : Controller
{
    /// <summary>Saturation below this is a light shade.</summary>
    public const float LightBelow = 0.7f;
    /// <summary>Value below this is a dark shade.</summary>
    public const float DarkBelow = 0.75f;

    public ColorPaletteController wheel;
    public AudioClip[] plain = Array.Empty<AudioClip>();
    public AudioClip[] light = Array.Empty<AudioClip>();
    public AudioClip[] dark = Array.Empty<AudioClip>();
    SoundPlayer voice;
    Colour said;
    bool started;

    protected override void Awake() => voice = GetComponent<SoundPlayer>();

    protected override void Update()
    {
        if (!wheel.AtRest) return;
        var now = wheel.SelectedColor;
        if (!started)
        {
            started = true;
            said = now;
            return;
        }
        if (now == said) return;
        said = now;
        var clip = Name(wheel.Segment, wheel.Saturation, wheel.Value);
        if (clip == null || voice == null) return;
        voice.Clip = clip;
        voice.Play();
    }

    /// <summary>The clip that names segment <paramref name="segment"/> at a shade, or none where the list is short.</summary>
    public AudioClip Name(int segment, float saturation, float value)
    {
        var names = value < DarkBelow ? dark : saturation < LightBelow ? light : plain;
        return (uint)segment < (uint)names.Length ? names[segment] : null;
    }
}
