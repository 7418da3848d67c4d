using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Lumikin.Desktop.Window;

/// <summary>
/// The frame log of --bench-log FILE: one tab-separated line per frame for the benchmark program
/// (bench/), after a comment line and a header:
/// <code>
/// frame  scene  work_ms  cpu_ms  alloc_bytes  alloc_main_bytes  shown_s  drawn
/// </code>
/// <list type="bullet">
/// <item><c>work_ms</c>: the frame's own work, from the moment the frame before it was shown
/// (its wait for its turn over) to the end of its work: its drawing, waited for, and what a
/// program does after it in the frame (<see cref="Worked"/>: for the app the end of the engine's
/// frame, such as a scene load applied there, and the sound's sync). The wait for the next turn
/// is not in it. The first frame counts from the moment the log was opened.</item>
/// <item><c>cpu_ms</c>: the CPU time of the whole process so far, every thread.</item>
/// <item><c>alloc_bytes</c>: managed bytes allocated so far by the whole process, as the garbage
/// collector counts them without stopping threads (to within a few kilobytes per thread);
/// <c>alloc_main_bytes</c>: those of the frame's own thread, exactly.</item>
/// <item><c>shown_s</c>: when the frame was on screen, in seconds of the monotonic clock that
/// <see cref="Stopwatch"/> reads, which every process on the machine shares: a program that
/// starts this one can compare it with its own. The first frame's is when the first picture was
/// shown; later frames' include the window's wait for the next turn.</item>
/// </list>
/// A run that ends in order closes the log with one more comment line, <see cref="DrawnLine"/>
/// followed by "D of N": of the N frames logged, the D that drew (the others kept the picture before).
/// Writing a line allocates nothing, so the log does not add to what it counts. Each line is
/// handed to the system as it is written, so a reader can follow the file while the program runs.
/// The bare window that the app is measured against (bench/Reference) is built with this same
/// file, so it uses nothing of the app's.
/// </summary>
public sealed class BenchLog : IDisposable
{
    public const string Comment = "# frame log: times in ms; shown_s in seconds of the monotonic clock";
    public const string Header = "frame\tscene\twork_ms\tcpu_ms\talloc_bytes\talloc_main_bytes\tshown_s\tdrawn";
    /// <summary>How the closing line begins.</summary>
    public const string DrawnLine = "# frames drawn: ";

    readonly FileStream file;
    readonly Action finishDrawing;
    readonly Func<long> framesDrawn;
    long drawnBefore;
    readonly byte[] line = new byte[1024];
    long frames;
    long frameStart;
    bool drawn;
    string scene;
    double workMs, cpuMs;
    long alloc, allocMain;

    /// <param name="finishDrawing">Waits until what was drawn is really drawn (see <see cref="FinishGl"/>); null when there is nothing to wait for.</param>
    /// <param name="framesDrawn">How many frames have drawn so far, read as each frame is shown; null for a program that draws every frame.</param>
    public BenchLog(string path, Action finishDrawing = null, Func<long> framesDrawn = null)
    {
        file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 64 * 1024);
        this.finishDrawing = finishDrawing;
        this.framesDrawn = framesDrawn;
        var head = Encoding.UTF8.GetBytes(Comment + "\n" + Header + "\n");
        file.Write(head);
        file.Flush();
        frameStart = Stopwatch.GetTimestamp();
    }

    /// <summary>Lines written so far.</summary>
    public long Frames => frames;

    /// <summary>The frame is drawn (not yet shown); <paramref name="scene"/> is the scene it shows.</summary>
    public void Drawn(string scene)
    {
        finishDrawing?.Invoke();
        long now = Stopwatch.GetTimestamp();
        workMs = Stopwatch.GetElapsedTime(frameStart, now).TotalMilliseconds;
        cpuMs = Environment.CpuUsage.TotalTime.TotalMilliseconds;
        alloc = GC.GetTotalAllocatedBytes(precise: false);
        allocMain = GC.GetAllocatedBytesForCurrentThread();
        this.scene = scene;
        drawn = true;
    }

    /// <summary>
    /// The work the frame does after its drawing is done too: it counts in this frame's
    /// <c>work_ms</c> (and its CPU time and allocations). A program with nothing after its drawing need not call it.
    /// </summary>
    public void Worked()
    {
        if (!drawn) return;
        workMs = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
        cpuMs = Environment.CpuUsage.TotalTime.TotalMilliseconds;
        alloc = GC.GetTotalAllocatedBytes(precise: false);
        allocMain = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>The frame drawn last is on screen: its line is written, and the next frame starts now.</summary>
    public void Shown()
    {
        // A frame shown without being drawn keeps the last scene and counts its work up to now.
        if (!drawn) Drawn(scene);
        long now = Stopwatch.GetTimestamp();
        drawn = false;
        frames++;
        var s = line.AsSpan();
        int n = 0;
        n += Number(s[n..], frames);
        s[n++] = (byte)'\t';
        n += Name(s[n..], scene);
        s[n++] = (byte)'\t';
        n += Number(s[n..], workMs, "F3");
        s[n++] = (byte)'\t';
        n += Number(s[n..], cpuMs, "F3");
        s[n++] = (byte)'\t';
        n += Number(s[n..], alloc);
        s[n++] = (byte)'\t';
        n += Number(s[n..], allocMain);
        s[n++] = (byte)'\t';
        n += Number(s[n..], now / (double)Stopwatch.Frequency, "F6");
        s[n++] = (byte)'\t';
        long drawnNow = framesDrawn?.Invoke() ?? drawnBefore + 1;
        s[n++] = drawnNow > drawnBefore ? (byte)'1' : (byte)'0';
        drawnBefore = drawnNow;
        s[n++] = (byte)'\n';
        file.Write(line, 0, n);
        file.Flush();
        frameStart = now;
    }

    static int Number(Span<byte> to, long value)
    {
        value.TryFormat(to, out int n, default, CultureInfo.InvariantCulture);
        return n;
    }

    static int Number(Span<byte> to, double value, ReadOnlySpan<char> format)
    {
        value.TryFormat(to, out int n, format, CultureInfo.InvariantCulture);
        return n;
    }

    /// <summary>The scene's name (its first <see cref="MaxNameChars"/> characters), with any tab or line break made a space so the columns hold; "-" for none.</summary>
    static int Name(Span<byte> to, string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            to[0] = (byte)'-';
            return 1;
        }
        int n = Encoding.UTF8.GetBytes(name.AsSpan(0, Math.Min(name.Length, MaxNameChars)), to);
        foreach (ref var b in to[..n])
            if (b is (byte)'\t' or (byte)'\n' or (byte)'\r') b = (byte)' ';
        return n;
    }

    /// <summary>At most three bytes each in UTF-8, which leaves the line room for its numbers.</summary>
    const int MaxNameChars = 256;

    /// <summary>The closing line: how many of the frames logged drew.</summary>
    public void Close(long framesDrawn)
    {
        file.Write(Encoding.UTF8.GetBytes($"{DrawnLine}{framesDrawn} of {frames}\n"));
        file.Flush();
    }

    public void Dispose() => file.Dispose();

    /// <summary>
    /// Sends raylib's batch to the GPU and waits until it has drawn it. A software renderer draws
    /// only when asked to show the frame, so without the wait the drawing would not count as the
    /// frame's work at all.
    /// </summary>
    public static void FinishGl()
    {
        Rlgl.DrawRenderBatchActive();
        if (glFinishMissing) return;
        try { glFinish(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { glFinishMissing = true; }
    }

    static bool glFinishMissing = !OperatingSystem.IsLinux();

    [DllImport("libGL.so.1")]
    static extern void glFinish();
}
