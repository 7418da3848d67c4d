using System.Diagnostics;
using System.Text;
using Lumikin.Platform;

namespace Lumikin.Bench;

/// <summary>
/// A measured program (the app or the bare window) started as <c>dotnet PROGRAM.dll ...</c> with its
/// sound going to <see cref="SoundSink"/>, its frame log followed while it runs, and its memory read
/// from /proc at the frames asked for.
/// </summary>
public sealed class Launch : IDisposable
{
    readonly Process process;
    readonly StringBuilder stdout = new(), stderr = new();

    /// <summary>The monotonic clock (seconds, <see cref="Stopwatch"/>) just before the process was started.</summary>
    public double StartedS { get; }
    public FrameLogReader Log { get; }

    Launch(Process process, double startedS, FrameLogReader log)
    {
        this.process = process;
        StartedS = startedS;
        Log = log;
    }

    public static Launch Start(string dll, IEnumerable<string> args, SoundSink sound, string logPath = null)
    {
        var psi = new ProcessStartInfo(DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetTempPath(),
        };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        sound.Apply(psi.Environment);
        // The app's settings from the environment would change what is measured: it runs on its defaults.
        foreach (var (_, variable) in SettingKeys.Variables) psi.Environment.Remove(variable);
        var p = new Process { StartInfo = psi, EnableRaisingEvents = true };
        double started = Clock.Now();
        p.Start();
        var run = new Launch(p, started, logPath != null ? new FrameLogReader(logPath) : null);
        // Told as soon as the process has ended, whatever the following loop is doing then.
        p.Exited += (_, _) => run.endedS = Clock.Now();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (run.stdout) run.stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (run.stderr) run.stderr.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return run;
    }

    static string DotnetHost()
    {
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }

    public int Id => process.Id;
    double endedS = double.NaN;
    /// <summary>The monotonic clock when the program was seen to have ended.</summary>
    public double ExitedS { get; private set; }
    public string Stdout { get { lock (stdout) return stdout.ToString(); } }
    public string Stderr { get { lock (stderr) return stderr.ToString(); } }

    /// <summary>
    /// Follows the frame log until the program ends, reading its memory once the log reaches each
    /// frame of <paramref name="memoryAt"/>; the exit code. Kills the program after <paramref name="timeout"/>.
    /// </summary>
    public int Follow(TimeSpan timeout, IReadOnlyList<long> memoryAt = null, Dictionary<long, Memory> memory = null) =>
        Follow(timeout, memoryAt, memory, null) ?? -1;

    /// <summary>
    /// Follows the frame log until <paramref name="enough"/> says the frames logged so far are
    /// enough, then stops the program (null), or until the program ends first (its exit code).
    /// </summary>
    public int? FollowUntil(TimeSpan timeout, Func<List<Frame>, bool> enough) => Follow(timeout, null, null, enough);

    int? Follow(TimeSpan timeout, IReadOnlyList<long> memoryAt, Dictionary<long, Memory> memory, Func<List<Frame>, bool> enough)
    {
        var until = DateTime.UtcNow + timeout;
        var waiting = new Queue<long>((memoryAt ?? Array.Empty<long>()).Order());
        while (true)
        {
            bool exited = process.WaitForExit(20);
            if (exited)
            {
                process.WaitForExit();
                // The moment the system told of the end, when it came before this loop saw it.
                double seen = Clock.Now();
                ExitedS = double.IsNaN(endedS) ? seen : Math.Min(endedS, seen);
            }
            Log?.Poll();
            while (!exited && waiting.Count > 0 && Log != null && Log.LastFrame >= waiting.Peek())
            {
                var m = Memory.Of(process.Id);
                if (m != null) memory[waiting.Peek()] = m.Value;
                waiting.Dequeue();
            }
            if (exited)
            {
                Log?.Poll();
                return process.ExitCode;
            }
            if (enough != null && Log != null && enough(Log.Frames))
            {
                Kill();
                return null;
            }
            if (DateTime.UtcNow > until)
            {
                Kill();
                throw new TimeoutException($"{Path.GetFileName(process.StartInfo.ArgumentList[0])} ran past {timeout.TotalSeconds} s; stopped\n{Stderr}");
            }
        }
    }

    /// <summary>Waits until the log has reached frame <paramref name="frame"/> (or the program has ended).</summary>
    public void WaitForFrame(long frame)
    {
        var until = DateTime.UtcNow + TimeSpan.FromMinutes(2);
        while (Log.LastFrame < frame && !process.HasExited)
        {
            if (DateTime.UtcNow > until) throw new TimeoutException($"no frame {frame} in the log after 2 minutes (the last was {Log.LastFrame})");
            Thread.Sleep(5);
            Log.Poll();
        }
    }

    void Kill()
    {
        try { if (!process.HasExited) process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
    }

    public void Dispose()
    {
        Kill();
        process.Dispose();
    }
}

/// <summary>A process's resident memory from /proc/PID/status: its peak (VmHWM) and now (VmRSS), in KiB.</summary>
public readonly record struct Memory(long PeakKiB, long NowKiB)
{
    public static Memory? Of(int pid)
    {
        try
        {
            long peak = -1, now = -1;
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmHWM:")) peak = Kib(line);
                else if (line.StartsWith("VmRSS:")) now = Kib(line);
            }
            return peak >= 0 && now >= 0 ? new Memory(peak, now) : null;
        }
        catch (IOException) { return null; }
    }

    static long Kib(string line) => long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);
}

/// <summary>The monotonic clock that the frame logs use, in seconds.</summary>
public static class Clock
{
    public static double Now() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
}
