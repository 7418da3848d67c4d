namespace Lumikin.App.Lessons;

/// <summary>Non-living things on two panels (<see cref="OnePairOfThree"/>).</summary>
public sealed class NonLiving_Things : OnePairOfThree { }
