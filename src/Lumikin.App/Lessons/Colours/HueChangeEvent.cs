using Lumikin.Platform;

namespace Lumikin.App.Practice;

/// <summary>Raised with the hue step the wheel picked (0 to 1; 1 is the grey segment); the scene or code listens.</summary>
public sealed class HueChangeEvent : UiEvent<float>
{
}
