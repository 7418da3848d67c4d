namespace Lumikin.App.Lessons;

/// <summary>Action words, a page at a time (<see cref="PanelRowPager"/>).</summary>
public sealed class ActionWords : PanelRowPager { }
