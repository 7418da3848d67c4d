namespace Lumikin.Bench;

public static class Stats
{
    /// <summary>The middle value (the mean of the two middle ones for an even count); NaN for none.</summary>
    public static double Median(IEnumerable<double> values)
    {
        var v = values.Where(x => !double.IsNaN(x)).Order().ToArray();
        if (v.Length == 0) return double.NaN;
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    /// <summary>The value below which this share of the values lie (nearest rank); NaN for none.</summary>
    public static double Percentile(IEnumerable<double> values, double share)
    {
        var v = values.Order().ToArray();
        if (v.Length == 0) return double.NaN;
        int rank = (int)Math.Ceiling(share * v.Length);
        return v[Math.Clamp(rank - 1, 0, v.Length - 1)];
    }
}
