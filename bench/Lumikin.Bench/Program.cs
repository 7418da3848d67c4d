using System.Globalization;
using Lumikin.Bench;

CultureInfo.DefaultThreadCurrentCulture = CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

if (args.Length > 0 && args[0] == "headless")
{
    // The headless measures, in a process of their own (started by the bench itself).
    string content = null;
    int frames = 30;
    double seconds = 3;
    for (int i = 1; i + 1 < args.Length; i += 2)
    {
        switch (args[i])
        {
            case "--content": content = args[i + 1]; break;
            case "--tour-frames": frames = int.Parse(args[i + 1]); break;
            case "--seconds": seconds = double.Parse(args[i + 1]); break;
        }
    }
    if (content == null || !Directory.Exists(content))
    {
        Console.Error.WriteLine("bench headless: --content DIR is needed");
        return 2;
    }
    return Headless.Run(content, frames, seconds);
}

if (args.Length > 0 && args[0] == "scenes")
{
    // The scaling measures' content, written where asked, to look at or run by hand:
    //   Lumikin.Bench scenes DIR COUNT [switch]   (then: Lumikin --content DIR)
    if (args.Length < 3 || !int.TryParse(args[2], NumberStyles.None, CultureInfo.InvariantCulture, out var count) || count <= 0
        || (args.Length > 3 && args[3] != "switch"))
    {
        Console.Error.WriteLine("usage: Lumikin.Bench scenes DIR COUNT [switch]");
        return 2;
    }
    var appContent = Path.Combine(Path.GetDirectoryName(typeof(Lumikin.Desktop.DesktopApp).Assembly.Location)!, "Content");
    if (args.Length > 3) MovingScenes.Switch(args[1], appContent, count);
    else MovingScenes.Moving(args[1], appContent, count);
    Console.Out.WriteLine(args[1]);
    return 0;
}

Options options;
try { options = Options.Parse(args); }
catch (ArgumentException e)
{
    Console.Error.WriteLine($"bench: {e.Message}\n\n{Options.Usage}");
    return 2;
}
if (options.Help)
{
    Console.Out.Write(Options.Usage);
    return 0;
}
try { return new Bench(options).Run(); }
catch (BenchFailed e)
{
    Console.Error.WriteLine($"bench: {e.Message}");
    return 1;
}

/// <summary>Something the bench cannot measure past: a program that did not run as it should.</summary>
public sealed class BenchFailed(string message) : Exception(message);

public sealed class Options
{
    public string Repo = Directory.GetCurrentDirectory();
    public string App, Reference, Out, Commit = "unknown", Display;
    public int Pairs = 5, Tours = 3, TourFrames = 30, IdleFrames = 600, IdleFrom = 240, HomeMemoryAt = 300, ShootRuns = 1, HeadlessRuns = 3;
    public int MovingRuns = 3, SwitchRuns = 3, BalloonsRuns = 3;
    /// <summary>Objects of the moving screens measured.</summary>
    public int[] MovingCounts = { 100, 1000, 10000 };

    /// <summary>The measures --only can keep, each with what leaving it out sets.</summary>
    static readonly Dictionary<string, Action<Options>> Stages = new()
    {
        ["pairs"] = o => o.Pairs = 0,
        ["tours"] = o => o.Tours = 0,
        ["moving"] = o => o.MovingRuns = 0,
        ["switch"] = o => o.SwitchRuns = 0,
        ["balloons"] = o => o.BalloonsRuns = 0,
        ["shoot"] = o => o.ShootRuns = 0,
        ["headless"] = o => o.HeadlessRuns = 0,
    };
    public double HeadlessSeconds = 3;
    public bool Help;

    public const string Usage =
        """
        usage: bench/run.sh [options]     (measures the app against the bare window)
          --pairs N          start-up and idle runs, app and bare window in turn (default 5)
          --idle-frames F    frames of each of those runs (default 600); the idle stretch is
          --idle-from A      from frame A to the last (default 240), Home's memory read at
          --home-memory-at M frame M (default 300)
          --tours N          tours of every scene in the window (default 3)
          --tour-frames K    frames each scene is shown for on a tour (default 30)
          --moving-runs N    pairs of runs of each moving screen of 100, 1,000 and 10,000
                             objects, app and bare window in turn (default 3)
          --switch-runs N    tours from a still Home into 10,000 objects (default 3)
          --balloons-runs N  runs at the Balloons screen, opened with clicks (default 3; 0 leaves it out)
          --shoot-runs N     runs of --shoot-all, timed whole (default 1; 0 leaves it out)
          --headless-runs N  runs of the headless measures (default 3)
          --objects LIST     the moving screens' numbers of objects (default 100,1000,10000)
          --only LIST        only these measures, for a quick look before and after a change:
                             any of pairs, tours, moving, switch, balloons, shoot, headless
          --quick            one of each, no --shoot-all: for trying the bench itself
          --out FILE         where the figures are written too (default bench/last-run.md)
          --app DLL, --reference DLL, --repo DIR, --commit TEXT, --display TEXT
                             what run.sh fills in

        """;

    public static Options Parse(string[] args)
    {
        var o = new Options();
        string[] only = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
            int Count(int min)
            {
                var v = Value();
                if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < min)
                    throw new ArgumentException($"{a} takes a whole number of at least {min}, not '{v}'");
                return n;
            }
            switch (a)
            {
                case "--help" or "-h": o.Help = true; break;
                case "--pairs": o.Pairs = Count(1); break;
                case "--idle-frames": o.IdleFrames = Count(2); break;
                case "--idle-from": o.IdleFrom = Count(1); break;
                case "--home-memory-at": o.HomeMemoryAt = Count(1); break;
                case "--tours": o.Tours = Count(1); break;
                case "--tour-frames": o.TourFrames = Count(2); break;
                case "--shoot-runs": o.ShootRuns = Count(0); break;
                case "--moving-runs": o.MovingRuns = Count(1); break;
                case "--switch-runs": o.SwitchRuns = Count(1); break;
                case "--balloons-runs": o.BalloonsRuns = Count(0); break;
                case "--headless-runs": o.HeadlessRuns = Count(1); break;
                case "--objects":
                    var counts = Value().Split(',');
                    o.MovingCounts = counts.Select(c => int.TryParse(c, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 && n <= 10000 ? n
                        : throw new ArgumentException($"--objects takes numbers from 1 to 10000 with commas between, not '{c}'")).ToArray();
                    break;
                case "--only":
                    var keep = Value().Split(',');
                    foreach (var k in keep)
                        if (!Stages.ContainsKey(k)) throw new ArgumentException($"--only: no measure '{k}' (there are {string.Join(", ", Stages.Keys)})");
                    only = keep;
                    break;
                case "--quick": o.Pairs = 1; o.Tours = 1; o.ShootRuns = 0; o.HeadlessRuns = 1; o.MovingRuns = 1; o.SwitchRuns = 1; o.BalloonsRuns = 1; break;
                case "--out": o.Out = Value(); break;
                case "--app": o.App = Value(); break;
                case "--reference": o.Reference = Value(); break;
                case "--repo": o.Repo = Value(); break;
                case "--commit": o.Commit = Value(); break;
                case "--display": o.Display = Value(); break;
                default: throw new ArgumentException($"unknown option '{a}'");
            }
        }
        if (only != null)
            foreach (var (stage, leaveOut) in Stages)
                if (!only.Contains(stage)) leaveOut(o);
        if (o.IdleFrom >= o.IdleFrames) throw new ArgumentException("--idle-from must come before the last of --idle-frames");
        if (o.HomeMemoryAt > o.IdleFrames) throw new ArgumentException("--home-memory-at must be within --idle-frames");
        o.App ??= Path.Combine(o.Repo, "src/Lumikin.Desktop/bin/Release/net10.0/Lumikin.dll");
        o.Reference ??= Path.Combine(o.Repo, "bench/Reference/bin/Release/net10.0/BareWindow.dll");
        o.Out ??= Path.Combine(o.Repo, "bench/last-run.md");
        o.Display ??= $"DISPLAY={Environment.GetEnvironmentVariable("DISPLAY")}";
        return o;
    }
}
