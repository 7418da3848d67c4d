using Lumikin.Platform;

namespace Lumikin.App.Practice;

/// <summary>
/// A shade button beside a colour wheel: it shows the wheel's hue at its own saturation and value
/// (the grey form on the grey segment), and chosen or let go it gives the wheel its shade.
/// </summary>
public sealed class SVOption : Controller
{
    /// <summary>Hue steps from here up to 1 are the wheel's grey segment, compared in double precision.</summary>
    public const double GreyFrom = 0.96;

    public Image BackgroundImage;
    public Image ForegroundImage;
    public Toggle toggle;
    public float Saturation = 1f;
    public float Value = 1f;
    public ColorPaletteController ColorPaltte;
    public Colour color = new(0, 0, 0, 0);

    protected override void OnEnable()
    {
        ColorPaltte.OnHueChange.AddListener(OnHueChange);
        if (toggle == null) toggle = GetComponent<Toggle>();
    }

    protected override void OnDisable() => ColorPaltte.OnHueChange.RemoveListener(OnHueChange);

    /// <summary>The wheel picked another hue step: this option's swatch follows it.</summary>
    public void OnHueChange(float hue)
    {
        color = hue >= GreyFrom && hue <= 1f
            ? Colour.HSVToRGB(0f, 0f, ColorPaletteController.GreyLevel(Saturation, Value))
            : Colour.HSVToRGB(hue, Saturation, Value);
        Repaint();
    }

    /// <summary>Bound to the toggle's change, on or off alike: repaint, then hand the wheel this option's shade.</summary>
    public void OnCheckChange(bool isChecked)
    {
        Repaint();
        ColorPaltte.Value = Value;
        ColorPaltte.Saturation = Saturation;
    }

    /// <summary>On: the swatch fills the button with a white mark; off: a white button with the swatch as its mark.</summary>
    void Repaint()
    {
        if (toggle.IsOn)
        {
            BackgroundImage.Colour = color;
            ForegroundImage.Colour = Colour.White;
        }
        else
        {
            BackgroundImage.Colour = Colour.White;
            ForegroundImage.Colour = color;
        }
    }
}
