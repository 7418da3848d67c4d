using System.Runtime.InteropServices;

namespace Lumikin.Bench;

/// <summary>What the figures were measured on.</summary>
public static class Machine
{
    public static List<(string What, string Value)> Describe(string glRenderer, string display, string loadBefore, string loadAfter)
    {
        var cpu = Lines("/proc/cpuinfo").Select(l => l.Split(':', 2)).FirstOrDefault(p => p.Length == 2 && p[0].Trim() == "model name")?[1].Trim();
        var mem = Lines("/proc/meminfo").FirstOrDefault(l => l.StartsWith("MemTotal:"))?.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var os = Lines("/etc/os-release").FirstOrDefault(l => l.StartsWith("PRETTY_NAME="))?["PRETTY_NAME=".Length..].Trim('"');
        var kernel = Lines("/proc/sys/kernel/osrelease").FirstOrDefault();
        return new()
        {
            ("CPU", cpu ?? RuntimeInformation.ProcessArchitecture.ToString()),
            ("cores", $"{Environment.ProcessorCount} online"),
            ("memory", mem is { Length: >= 2 } ? $"{long.Parse(mem[1]) / 1024 / 1024.0:F1} GiB" : "unknown"),
            ("OS", $"{os ?? RuntimeInformation.OSDescription}, kernel {kernel ?? "unknown"}"),
            (".NET", RuntimeInformation.FrameworkDescription),
            ("GL renderer", glRenderer ?? "unknown"),
            ("display", display),
            ("load average (1, 5, 15 minutes) before and after the runs", $"{loadBefore}; {loadAfter}"),
        };
    }

    /// <summary>The system's load averages over 1, 5 and 15 minutes.</summary>
    public static string LoadAverage() => Lines("/proc/loadavg").FirstOrDefault() is { } l ? string.Join(" ", l.Split(' ').Take(3)) : "unknown";

    /// <summary>The load average over the last minute, or NaN.</summary>
    public static double LoadNow() =>
        double.TryParse(LoadAverage().Split(' ')[0], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var l) ? l : double.NaN;

    static IEnumerable<string> Lines(string path)
    {
        try { return File.ReadAllLines(path); }
        catch (IOException) { return Array.Empty<string>(); }
        catch (UnauthorizedAccessException) { return Array.Empty<string>(); }
    }
}
