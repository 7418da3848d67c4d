namespace Lumikin.App.Lessons;

/// <summary>Shapes, one shape a page (<see cref="PanelRowPager"/>).</summary>
public sealed class Shapes : PanelRowPager { }
