using System.Numerics;

namespace Lumikin.Platform;

/// <summary>
/// Round dots drawn over the object's own picture, each centred on a point given in canvas units
/// from the object's pivot: spaced apart they make a dotted guide, overlapping they make a line.
/// Code fills the points (a finger's trace, a path to follow); the renderer draws them in order.
/// </summary>
public sealed class Dots : Component
{
    public List<Vector2> Points { get; } = new();
    /// <summary>Radius of every dot, in canvas units.</summary>
    public float Radius { get; set; } = 8f;
    public Colour Colour { get; set; } = Colour.Black;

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
