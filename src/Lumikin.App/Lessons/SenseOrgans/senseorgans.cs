namespace Lumikin.App.Lessons;

/// <summary>The five senses on five panels (<see cref="FivePanelChain"/>).</summary>
public sealed class senseorgans : FivePanelChain { }
