namespace Lumikin.App.Lessons;

/// <summary>Opposite words, a pair a page (<see cref="PanelRowPager"/>).</summary>
public sealed class oppsite_words : PanelRowPager { }
