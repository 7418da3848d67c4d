using Lumikin.Platform;

namespace Lumikin.App.Practice;

/// <summary>
/// A drop slot of the ordering exercise. The scene tags its object "drop" and gives it a trigger
/// area; a token released over it reads <see cref="val"/> as its answer.
/// </summary>
public sealed class ItemSlot : Controller, IDropHandler
{
    /// <summary>The slot's value, compared as text with the exercise's answers.</summary>
    public string val;

    /// <summary>Something dragged was let go over the slot: the token reads the value itself, so nothing happens here.</summary>
    public void OnDrop(PointerEventData e) { }
}
