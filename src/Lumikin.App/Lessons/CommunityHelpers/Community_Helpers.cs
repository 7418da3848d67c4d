namespace Lumikin.App.Lessons;

/// <summary>Community helpers on two panels (<see cref="OnePairOfThree"/>).</summary>
public sealed class Community_Helpers : OnePairOfThree { }
