namespace Lumikin.Platform;

/// <summary>
/// Counts the changes to what the canvas shows. Everything that is drawn adds one when it changes:
/// an object shown or hidden, created, destroyed, moved to another parent or in front of its
/// siblings, given a component; the setters of a layout, a picture or shape, a text, a button's or
/// a toggle's look, a group's opacity, the dots of a trace and a material's values; the screen's
/// size. A setter given the value it already holds adds nothing. A host that keeps its last picture
/// on screen compares <see cref="Count"/> with the count it drew at and draws again only when it has
/// moved; a screen that animates moves it every frame and so keeps being drawn.
/// </summary>
public sealed class VisualChanges
{
    /// <summary>Changes so far; only ever goes up.</summary>
    public long Count { get; private set; }

    /// <summary>Something drawn has changed.</summary>
    public void Bump() => Count++;
}
