using System.Collections.ObjectModel;
using System.Numerics;

namespace Lumikin.Platform;

/// <summary>
/// Round dots drawn over the object's own picture, each centred on a point given in canvas units
/// from the object's pivot: spaced apart they make a dotted guide, overlapping they make a line.
/// Code fills the points (a finger's trace, a path to follow); the renderer draws them in order.
/// </summary>
public sealed class Dots : Component
{
    float radius = 8f;
    Colour colour = Colour.Black;

    public Dots() { Points = new PointList(this); }

    /// <summary>The dots' centres; adding, changing or clearing them counts as a change of what is drawn.</summary>
    public PointList Points { get; }
    /// <summary>Radius of every dot, in canvas units.</summary>
    public float Radius { get => radius; set => SetDrawn(ref radius, value); }
    public Colour Colour { get => colour; set => SetDrawn(ref colour, value); }

    /// <summary>The points of a <see cref="Dots"/>: a list that tells its owner's canvas whenever it changes.</summary>
    public sealed class PointList : Collection<Vector2>
    {
        readonly Dots dots;
        internal PointList(Dots dots) : base(new List<Vector2>()) { this.dots = dots; }

        protected override void InsertItem(int index, Vector2 item) { base.InsertItem(index, item); Changed(); }
        protected override void SetItem(int index, Vector2 item) { base.SetItem(index, item); Changed(); }
        protected override void RemoveItem(int index) { base.RemoveItem(index); Changed(); }

        protected override void ClearItems()
        {
            if (Count == 0) return;
            base.ClearItems();
            Changed();
        }

        void Changed() => dots.Owner?.Changed();
    }

    /// <summary>
    /// Adds dots along the straight way from the last point to <paramref name="to"/>, no further
    /// apart than <paramref name="spacing"/>, ending on <paramref name="to"/>; the first point is
    /// taken as it is.
    /// </summary>
    public void LineTo(Vector2 to, float spacing)
    {
        if (Points.Count == 0 || spacing <= 0) { Points.Add(to); return; }
        var from = Points[^1];
        int steps = (int)MathF.Ceiling(Vector2.Distance(from, to) / spacing);
        for (int i = 1; i <= steps; i++) Points.Add(Vector2.Lerp(from, to, i / (float)steps));
    }
}
