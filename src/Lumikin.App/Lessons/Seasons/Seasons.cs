namespace Lumikin.App.Lessons;

/// <summary>The seasons on five panels (<see cref="FivePanelChain"/>).</summary>
public sealed class Seasons : FivePanelChain { }
