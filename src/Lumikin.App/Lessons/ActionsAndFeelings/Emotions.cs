namespace Lumikin.App.Lessons;

/// <summary>Feelings, a page at a time (<see cref="PanelRowPager"/>).</summary>
public sealed class Emotions : PanelRowPager { }
