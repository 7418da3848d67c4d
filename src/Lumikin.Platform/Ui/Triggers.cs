using System.Numerics;

namespace Lumikin.Platform;

/// <summary>Told when this object's trigger area starts or stops overlapping another.</summary>
public interface ITriggerHandler
{
    void OnTriggerEnter2D(SceneObject other);
    void OnTriggerExit2D(SceneObject other);
}

/// <summary>A 2D area that reports overlaps with other trigger areas.</summary>
public sealed class TriggerArea : Component
{
    /// <summary>Size in canvas units, centred on the pivot; zero means the object's rectangle.</summary>
    public Vector2 Size { get; set; }

    public RectF ScreenRect
    {
        get
        {
            if (Size.X <= 0 || Size.Y <= 0) return Owner.Layout.ScreenRect;
            var s = Size * Engine.Canvas.ScaleFactor;
            var p = Owner.Layout.PivotScreen;
            return new RectF(p.X - s.X / 2, p.Y - s.Y / 2, s.X, s.Y);
        }
    }
}

/// <summary>
/// Finds which shown trigger areas overlap, once a frame, and tells both sides' handlers when a
/// pair begins or stops overlapping. Areas on the same object never pair. The shown areas come from
/// the object tree's list and the sets are kept from frame to frame, so a frame allocates nothing.
/// </summary>
internal sealed class TriggerOverlaps
{
    readonly Engine engine;
    /// <summary>The pairs overlapping as of the last frame, in the order they began.</summary>
    readonly HashSet<(TriggerArea, TriggerArea)> overlaps = new();
    /// <summary>This frame's pairs, in hierarchy order of their areas.</summary>
    readonly HashSet<(TriggerArea, TriggerArea)> now = new();
    readonly List<(TriggerArea, TriggerArea)> ended = new();
    readonly List<(TriggerArea, TriggerArea)> begun = new();

    public TriggerOverlaps(Engine engine) { this.engine = engine; }

    public void Update()
    {
        var areas = engine.Objects.ShownTriggers;
        if (areas.Count < 2 && overlaps.Count == 0) return;
        now.Clear();
        for (int i = 0; i < areas.Count; i++)
        {
            var ri = areas[i].ScreenRect;
            for (int j = i + 1; j < areas.Count; j++)
                if (areas[i].Owner != areas[j].Owner && ri.Overlaps(areas[j].ScreenRect))
                    now.Add(Key(areas[i], areas[j]));
        }
        // The handlers told below may show, hide or destroy objects: what to tell is settled first.
        ended.Clear();
        foreach (var pair in overlaps) if (!now.Contains(pair)) ended.Add(pair);
        begun.Clear();
        foreach (var pair in now) if (!overlaps.Contains(pair)) begun.Add(pair);
        foreach (var pair in ended)
        {
            overlaps.Remove(pair);
            Tell(pair.Item1, pair.Item2, enter: false);
            Tell(pair.Item2, pair.Item1, enter: false);
        }
        foreach (var pair in begun)
        {
            if (!overlaps.Add(pair)) continue;
            Tell(pair.Item1, pair.Item2, enter: true);
            Tell(pair.Item2, pair.Item1, enter: true);
        }

        static (TriggerArea, TriggerArea) Key(TriggerArea a, TriggerArea b) =>
            a.Id <= b.Id ? (a, b) : (b, a);
    }

    /// <summary>Drops the pairs with a destroyed side: a destroyed area never hears that it stopped overlapping.</summary>
    public void ForgetDestroyed()
    {
        if (overlaps.Count > 0) overlaps.RemoveWhere(p => p.Item1.Owner.IsDestroyed || p.Item2.Owner.IsDestroyed);
    }

    void Tell(TriggerArea self, TriggerArea other, bool enter)
    {
        if (self.Owner.IsDestroyed || !self.Owner.ActiveInHierarchy) return;
        // The handlers the object carries now; one added by a handler hears the next change.
        var components = self.Owner.Components;
        int count = components.Count;
        for (int i = 0; i < count && i < components.Count; i++)
        {
            if (components[i] is not ITriggerHandler h) continue;
            var k = h as Controller;
            if (k != null && k.destroyed) continue;
            if (enter) engine.SafeCall(k, "OnTriggerEnter2D", static x => x.h.OnTriggerEnter2D(x.other), (h, other: other.Owner));
            else engine.SafeCall(k, "OnTriggerExit2D", static x => x.h.OnTriggerExit2D(x.other), (h, other: other.Owner));
        }
    }
}
