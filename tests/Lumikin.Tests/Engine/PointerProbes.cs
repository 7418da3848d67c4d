using System.Numerics;
using System.Runtime.CompilerServices;
using Lumikin.Platform;

namespace Lumikin.Tests.Engine;

/// <summary>What the pointer and trigger probes heard, one list per engine, so tests can run side by side.</summary>
public static class Heard
{
    static readonly ConditionalWeakTable<Lumikin.Platform.Engine, List<string>> lists = new();

    public static List<string> For(Lumikin.Platform.Engine engine) => lists.GetOrCreateValue(engine);

    internal static void Note(Component c, string what)
    {
        var list = For(c.Engine);
        lock (list) list.Add($"f{c.Engine.Time.FrameCount}:{c.Owner.Name}:{what}");
    }

    internal static string At(Vector3 p) => $"({p.X:0},{p.Y:0})";
}

/// <summary>Hears its object's trigger area begin and stop overlapping others, with where it stood then.</summary>
public sealed class overlap_probe : Controller, ITriggerHandler
{
    public void OnTriggerEnter2D(SceneObject other) => Heard.Note(this, $"enter {other.Name} at {Heard.At(Owner.Position)}");
    public void OnTriggerExit2D(SceneObject other) => Heard.Note(this, $"exit {other.Name} at {Heard.At(Owner.Position)}");
}

/// <summary>Held (through scene-bound pointer events), it stands where the pointer is, every frame.</summary>
public sealed class follow_probe : Controller
{
    bool held;
    public void grab() { held = true; Heard.Note(this, "grab"); }
    public void let_go(PointerEventData e) { held = false; Heard.Note(this, $"let go at {Heard.At(new Vector3(e.position, 0))} {e.button}"); }
    protected override void Update()
    {
        if (!held) return;
        var p = Engine.Input.PointerPosition;
        Owner.Position = new Vector3(p.X, p.Y, 0);
        Heard.Note(this, $"moved to {Heard.At(Owner.Position)}");
    }
}

/// <summary>Hears every pointer event a controller can implement, with what the event carries.</summary>
public sealed class pointer_probe : Controller, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
{
    static string Describe(PointerEventData e) =>
        $"pos {Heard.At(new Vector3(e.position, 0))} delta {Heard.At(new Vector3(e.delta, 0))} {e.button}";

    public void OnPointerDown(PointerEventData e) => Heard.Note(this, "down " + Describe(e));
    public void OnPointerUp(PointerEventData e) => Heard.Note(this, "up " + Describe(e));
    public void OnBeginDrag(PointerEventData e) => Heard.Note(this, "begin " + Describe(e));
    public void OnDrag(PointerEventData e) => Heard.Note(this, "drag " + Describe(e));
    public void OnEndDrag(PointerEventData e) => Heard.Note(this, "end " + Describe(e));
    public void OnDrop(PointerEventData e) => Heard.Note(this, $"dropped onto by {e.pointerDrag?.Name}");
}

/// <summary>Scene-bound pointer handlers, one taking the event's data and one taking nothing.</summary>
public sealed class bound_probe : Controller
{
    public void pressed(PointerEventData e) => Heard.Note(this, $"pressed at {Heard.At(new Vector3(e.position, 0))} {e.button}");
    public void released() => Heard.Note(this, "released");
}
