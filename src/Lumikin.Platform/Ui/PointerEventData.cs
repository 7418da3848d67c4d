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
