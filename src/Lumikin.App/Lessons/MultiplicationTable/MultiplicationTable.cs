namespace Lumikin.App.Lessons;

/// <summary>Multiplication tables, one table a page (<see cref="PanelRowPager"/>).</summary>
public sealed class MultiplicationTable : PanelRowPager { }
