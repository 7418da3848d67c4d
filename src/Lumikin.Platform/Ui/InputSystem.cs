using System.Numerics;

namespace Lumikin.Platform;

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

    public void PointerDown(Vector2 p, PointerButton b = PointerButton.Left) { lock (gate) queue.Enqueue(new RawEvent(Kind.Down, p, b)); }
    public void PointerMove(Vector2 p) { lock (gate) queue.Enqueue(new RawEvent(Kind.Move, p, PointerButton.Left)); }
    public void PointerUp(Vector2 p, PointerButton b = PointerButton.Left) { lock (gate) queue.Enqueue(new RawEvent(Kind.Up, p, b)); }
    /// <summary>The back key went down (once per press).</summary>
    public void BackKey() { lock (gate) queue.Enqueue(new RawEvent(Kind.Back, default, PointerButton.Left)); }

    readonly List<RawEvent> drained = new();

    /// <summary>The events queued since the last call, oldest first, in a list of its own that the next call refills.</summary>
    internal List<RawEvent> Drain()
    {
        drained.Clear();
        lock (gate)
        {
            while (queue.TryDequeue(out var e)) drained.Add(e);
        }
        return drained;
    }
}
