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
/// pair begins or stops overlapping. Areas on the same object never pair.
/// </summary>
internal sealed class TriggerOverlaps
{
    readonly Engine engine;
    readonly HashSet<(TriggerArea, TriggerArea)> overlaps = new();

    public TriggerOverlaps(Engine engine) { this.engine = engine; }

    public void Update()
    {
        var areas = engine.AllObjectsWithOverlays().Where(o => o.ActiveInHierarchy)
            .SelectMany(o => o.GetComponents<TriggerArea>()).ToList();
        var now = new HashSet<(TriggerArea, TriggerArea)>();
        for (int i = 0; i < areas.Count; i++)
        {
            var ri = areas[i].ScreenRect;
            for (int j = i + 1; j < areas.Count; j++)
                if (areas[i].Owner != areas[j].Owner && ri.Overlaps(areas[j].ScreenRect))
                    now.Add(Key(areas[i], areas[j]));
        }
        foreach (var pair in overlaps.ToArray())
        {
            if (now.Contains(pair)) continue;
            overlaps.Remove(pair);
            Tell(pair.Item1, pair.Item2, enter: false);
            Tell(pair.Item2, pair.Item1, enter: false);
        }
        foreach (var pair in now)
        {
            if (!overlaps.Add(pair)) continue;
            Tell(pair.Item1, pair.Item2, enter: true);
            Tell(pair.Item2, pair.Item1, enter: true);
        }

        static (TriggerArea, TriggerArea) Key(TriggerArea a, TriggerArea b) =>
            a.Id <= b.Id ? (a, b) : (b, a);
    }

    /// <summary>Drops the pairs with a destroyed side: a destroyed area never hears that it stopped overlapping.</summary>
    public void ForgetDestroyed() =>
        overlaps.RemoveWhere(p => p.Item1.Owner.IsDestroyed || p.Item2.Owner.IsDestroyed);

    void Tell(TriggerArea self, TriggerArea other, bool enter)
    {
        if (self.Owner.IsDestroyed || !self.Owner.ActiveInHierarchy) return;
        foreach (var h in self.Owner.GetComponents<ITriggerHandler>().ToArray())
        {
            var k = h as Controller;
            if (k != null && k.destroyed) continue;
            var name = enter ? "OnTriggerEnter2D" : "OnTriggerExit2D";
            engine.SafeCall(k, name, () => { if (enter) h.OnTriggerEnter2D(other.Owner); else h.OnTriggerExit2D(other.Owner); });
        }
    }
}
