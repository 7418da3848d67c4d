using Lumikin.Platform;

namespace Lumikin.App.Practice;

/// <summary>Raised with the game when a round of <see cref="find_it"/> is over; the scene or code listens.</summary>
public sealed class RoundFinished : UiEvent<find_it>
{
}
