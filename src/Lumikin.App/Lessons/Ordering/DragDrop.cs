using System.Numerics;
using Lumikin.Platform;

namespace Lumikin.App.Practice;

/// <summary>
/// An interface element the child can drag anywhere. While dragged it turns see-through and lets
/// the pointer reach what lies under it, so that the element under the finger hears the drop;
/// let go, it stays where it is. When another element is dropped onto it, it jumps back to where
/// its own last drag began.
/// </summary>
public sealed class DragDrop : Controller, IPointerDownHandler, IBeginDragHandler, IEndDragHandler, IDragHandler, IDropHandler
{
    // The engine has one interface canvas; its scale factor turns screen pixels into canvas units.
    Canvas canvas;
    Layout layout;
    CanvasGroup group;
    /// <summary>The world position at the start of the latest drag; before the first, what the scene gave.</summary>
    public Vector3 start_pos;

    protected override void Awake()
    {
        canvas = Engine.Canvas;
        layout = Owner.Layout;
        group = GetComponent<CanvasGroup>();
    }

    public void OnPointerDown(PointerEventData eventData) { }

    public void OnBeginDrag(PointerEventData eventData)
    {
        group.Alpha = 0.6f;
        group.BlocksRaycasts = false;
        Owner.SetAsLastSibling();
        start_pos = Owner.Position;
    }

    /// <summary>Follows the pointer's movement, in canvas units: the same factor divides both components.</summary>
    public void OnDrag(PointerEventData eventData) =>
        layout.AnchoredPosition += eventData.delta / canvas.ScaleFactor;

    public void OnEndDrag(PointerEventData eventData)
    {
        group.Alpha = 1f;
        group.BlocksRaycasts = true;
    }

    /// <summary>Another element was let go over this one: this one goes back to its own drag's start.</summary>
    public void OnDrop(PointerEventData eventData) => Owner.Position = start_pos;
}
