using System.Runtime.InteropServices;

namespace Lumikin.Desktop.Tests.Support;

/// <summary>
/// Catches the program's real sound output: an ALSA configuration whose default device is the
/// file plugin writing raw samples into a named pipe, which is read here no faster than real time
/// (the plugin's null sink would otherwise take samples as fast as they can be mixed). raylib plays
/// 48 kHz stereo 32-bit float.
/// </summary>
public sealed partial class AlsaCapture : IDisposable
{
    public const int Rate = 48000, Channels = 2;
    const int BytesPerSecond = Rate * Channels * sizeof(float);

    readonly TempDir dir = new();
    readonly MemoryStream captured = new();
    readonly Thread reader;
    volatile bool opened;

    public AlsaCapture()
    {
        Pipe = dir.File("sound.raw");
        if (mkfifo(Pipe, 0x180 /* 0600 */) != 0) throw new IOException($"cannot make a named pipe at {Pipe}");
        ConfigPath = dir.File("asound.conf");
        File.WriteAllText(ConfigPath, $$"""
            </usr/share/alsa/alsa.conf>
            pcm.!default {
              type file
              slave.pcm "null"
              file "{{Pipe}}"
              format "raw"
            }
            """);
        reader = new Thread(Read) { IsBackground = true, Name = "sound capture" };
        reader.Start();
    }

    public string Pipe { get; }
    public string ConfigPath { get; }

    /// <summary>For the program: ALSA reads this configuration, and no sound server is tried first.</summary>
    public Dictionary<string, string> Environment => new()
    {
        ["ALSA_CONFIG_PATH"] = ConfigPath,
        ["PULSE_SERVER"] = "unix:" + dir.File("no-pulse-here"),
        ["JACK_NO_START_SERVER"] = "1",
    };

    void Read()
    {
        using var fs = new FileStream(Pipe, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None);
        opened = true;
        var buffer = new byte[4096];
        var clock = System.Diagnostics.Stopwatch.StartNew();
        long total = 0;
        int n;
        while ((n = fs.Read(buffer, 0, buffer.Length)) > 0)
        {
            lock (captured) captured.Write(buffer, 0, n);
            total += n;
            double ahead = total / (double)BytesPerSecond - clock.Elapsed.TotalSeconds;
            if (ahead > 0.01) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
    }

    /// <summary>Waits for the writer to close the pipe and returns every sample caught, channels interleaved.</summary>
    public float[] Finish(TimeSpan timeout)
    {
        if (!opened)
        {
            // Nobody opened the device: meet the waiting reader and close, so it sees the end.
            using var release = new FileStream(Pipe, FileMode.Open, FileAccess.Write);
        }
        if (!reader.Join(timeout)) throw new TimeoutException("the sound output never closed its device");
        byte[] bytes;
        lock (captured) bytes = captured.ToArray();
        return MemoryMarshal.Cast<byte, float>(bytes.AsSpan(0, bytes.Length / 4 * 4)).ToArray();
    }

    /// <summary>
    /// Samples caught so far, both channels counted: read no faster than real time, this is how
    /// much of the program's sound has been heard by now.
    /// </summary>
    public long Caught
    {
        get { lock (captured) return captured.Length / sizeof(float); }
    }

    /// <summary>What has been caught from sample <paramref name="from"/> on (both channels counted), channels interleaved.</summary>
    public float[] From(long from)
    {
        byte[] bytes;
        lock (captured)
        {
            long start = Math.Clamp(from, 0, captured.Length / sizeof(float)) * sizeof(float);
            int length = (int)(captured.Length / sizeof(float) * sizeof(float) - start);
            bytes = new byte[length];
            Array.Copy(captured.GetBuffer(), start, bytes, 0, length);
        }
        return MemoryMarshal.Cast<byte, float>(bytes).ToArray();
    }

    public static double Rms(ReadOnlySpan<float> samples)
    {
        double sum = 0;
        foreach (var s in samples) sum += (double)s * s;
        return samples.Length == 0 ? 0 : Math.Sqrt(sum / samples.Length);
    }

    public void Dispose() => dir.Dispose();

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int mkfifo(string path, uint mode);
}
