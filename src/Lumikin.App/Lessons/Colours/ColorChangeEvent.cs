using Lumikin.Platform;

namespace Lumikin.App.Practice;

/// <summary>Raised with the colour the wheel picked; the scene or code listens.</summary>
public sealed class ColorChangeEvent : UiEvent<Colour>
{
}
