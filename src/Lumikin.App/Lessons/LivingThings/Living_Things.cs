namespace Lumikin.App.Lessons;

/// <summary>Living things on two panels (<see cref="OnePairOfThree"/>).</summary>
public sealed class Living_Things : OnePairOfThree { }
