using System.Numerics;

namespace Lumikin.Platform;

public enum PointerButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>What a pointer event carries: positions in screen pixels, origin bottom left, y up.</summary>
public sealed class PointerEventData
{
    public Vector2 position { get; internal set; }
    /// <summary>Movement since the previous pointer event.</summary>
    public Vector2 delta { get; internal set; }
    public Vector2 pressPosition { get; internal set; }
    public PointerButton button { get; internal set; }
    /// <summary>The object that took the press.</summary>
    public SceneObject pointerPress { get; internal set; }
    /// <summary>The object being dragged.</summary>
    public SceneObject pointerDrag { get; internal set; }
    public bool dragging { get; internal set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IDropHandler { void OnDrop(PointerEventData e); }

/// <summary>An overlay's part that answers the back key while the overlay is on top.</summary>
public interface IBackKeyHandler { void OnBackKey(); }

/// <summary>Input as the host delivers it, queued until the engine's input step.</summary>
public sealed class InputSystem
{
    internal enum Kind { Down, Move, Up, Back }
    internal readonly record struct RawEvent(Kind kind, Vector2 position, PointerButton button);

    readonly Queue<RawEvent> queue = new();
    readonly object gate = new();

    /// <summary>Pointer movement before a press becomes a drag, in screen pixels.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The pointer's current position in screen pixels.</summary>
    public Vector2 PointerPosition { get; internal set; }
    public bool PointerHeld { get; internal set; }

    /// <summary>True during the frame in which the back key went down.</summary>
    public bool BackKeyDown { get; internal set; }

    public void PointerDown(Vector2 p, PointerButton b = PointerButton.Left) { lock (gate) queue.Enqueue(new RawEvent(Kind.Down, p, b)); }
    public void PointerMove(Vector2 p) { lock (gate) queue.Enqueue(new RawEvent(Kind.Move, p, PointerButton.Left)); }
    public void PointerUp(Vector2 p, PointerButton b = PointerButton.Left) { lock (gate) queue.Enqueue(new RawEvent(Kind.Up, p, b)); }
    /// <summary>The back key went down (once per press).</summary>
    public void BackKey() { lock (gate) queue.Enqueue(new RawEvent(Kind.Back, default, PointerButton.Left)); }

    internal List<RawEvent> Drain()
    {
        lock (gate)
        {
            var list = queue.ToList();
            queue.Clear();
            return list;
        }
    }
}
