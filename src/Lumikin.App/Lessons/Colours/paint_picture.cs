using Lumikin.Platform;

namespace Lumikin.App.Practice;

/// <summary>
/// A picture to colour in: it hears every colour the wheel picks, and the region the child taps
/// takes the colour picked last.
/// </summary>
public sealed class paint_picture : Controller
{
    /// <summary>The painted face of each region, by the number its button passes.</summary>
    public Image[] regions;
    Colour brush = Colour.White;

    /// <summary>Listens to the wheel's colour.</summary>
    public void colour_picked(Colour colour) => brush = colour;

    public void region_select(int region)
    {
        if ((uint)region >= (uint)regions.Length) return;
        regions[region].Colour = brush;
    }

    /// <summary>The colour a tap paints with now.</summary>
    public Colour Brush => brush;
}
