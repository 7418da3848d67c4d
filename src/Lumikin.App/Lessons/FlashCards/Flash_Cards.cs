namespace Lumikin.App.Lessons;

/// <summary>Flash cards of the alphabet's words, a page at a time (<see cref="PanelRowPager"/>).</summary>
public sealed class Flash_Cards : PanelRowPager { }
