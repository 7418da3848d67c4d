using System.Numerics;

namespace Lumikin.App.Lessons;

/// <summary>
/// Whether a finger's trace follows a stroke: every part of the trace stays near the stroke, and
/// every part of the stroke, from one end to the other, has the trace near it. Either way round
/// counts: the spoken instruction says where to start, and a small child who draws the line from
/// the other end has still drawn it.
/// </summary>
public static class StrokeJudge
{
    /// <param name="guide">The stroke, as a path of points.</param>
    /// <param name="trace">The finger's path, in the order it moved.</param>
    /// <param name="band">How far from the stroke, and the stroke from the trace, any point may be.</param>
    public static bool Follows(IReadOnlyList<Vector2> guide, IReadOnlyList<Vector2> trace, float band)
    {
        if (guide.Count == 0 || trace.Count == 0 || band <= 0) return false;
        // Sampled at half the band, a path cannot slip out of the band and back between two samples
        // by more than a quarter of it.
        float step = band / 2;
        foreach (var p in Along(trace, step)) if (DistanceTo(guide, p) > band) return false;
        foreach (var p in Along(guide, step)) if (DistanceTo(trace, p) > band) return false;
        return true;
    }

    /// <summary>Points on the path no further apart than <paramref name="step"/>, both ends included.</summary>
    static IEnumerable<Vector2> Along(IReadOnlyList<Vector2> path, float step)
    {
        yield return path[0];
        for (int i = 1; i < path.Count; i++)
        {
            int n = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(path[i - 1], path[i]) / step));
            for (int k = 1; k <= n; k++) yield return Vector2.Lerp(path[i - 1], path[i], k / (float)n);
        }
    }

    /// <summary>The distance from a point to the nearest part of a path (to the point itself, for a path of one).</summary>
    static float DistanceTo(IReadOnlyList<Vector2> path, Vector2 p)
    {
        float best = Vector2.Distance(path[0], p);
        for (int i = 1; i < path.Count; i++) best = MathF.Min(best, ToSegment(path[i - 1], path[i], p));
        return best;
    }

    static float ToSegment(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        float length = ab.LengthSquared();
        float t = length <= 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / length, 0f, 1f);
        return Vector2.Distance(a + t * ab, p);
    }
}
