using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Lumikin.Bench;

/// <summary>
/// Where a measured program's sound goes: ALSA's null output, taken no faster than real time.
/// Left to itself the null output takes samples as fast as the mixer makes them, and the sound
/// thread then keeps a whole core busy (the bare window used three times the CPU a frame that
/// it uses when paced: 24 ms against 8). So the default device here is ALSA's file plugin in front of the null output,
/// writing 16-bit stereo at 48 kHz into a named pipe that a thread of ours reads at that rate:
/// the program mixes at the pace of a real device, and the reading is our CPU, not its.
/// </summary>
public sealed partial class SoundSink : IDisposable
{
    const int BytesPerSecond = 48000 * 2 * 2;

    readonly string dir;
    readonly string pipe;
    readonly Thread reader;
    volatile bool stopping;

    public SoundSink()
    {
        dir = Directory.CreateTempSubdirectory("lumikin-bench-sound-").FullName;
        pipe = Path.Combine(dir, "sound.raw");
        if (mkfifo(pipe, 0x180 /* 0600 */) != 0) throw new IOException($"cannot make a named pipe at {pipe}");
        ConfigPath = Path.Combine(dir, "asound.conf");
        File.WriteAllText(ConfigPath, $$"""
            </usr/share/alsa/alsa.conf>
            pcm.!default {
              type plug
              slave { pcm "paced"; format S16_LE; rate 48000; channels 2 }
            }
            pcm.paced {
              type file
              slave.pcm "null"
              file "{{pipe}}"
              format "raw"
            }
            """);
        reader = new Thread(Read) { IsBackground = true, Name = "paced null sound" };
        reader.Start();
    }

    public string ConfigPath { get; }

    /// <summary>For the measured program: ALSA reads our configuration, and no sound server is tried first.</summary>
    public void Apply(IDictionary<string, string> environment)
    {
        environment["ALSA_CONFIG_PATH"] = ConfigPath;
        environment["PULSE_SERVER"] = "unix:" + Path.Combine(dir, "no-sound-server");
        environment["JACK_NO_START_SERVER"] = "1";
    }

    void Read()
    {
        var buffer = new byte[4096];
        // The device is opened and closed again by every program; each opening is paced afresh.
        while (!stopping)
        {
            using var fs = new FileStream(pipe, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
            var clock = Stopwatch.StartNew();
            long total = 0;
            int n;
            while ((n = fs.Read(buffer, 0, buffer.Length)) > 0)
            {
                total += n;
                double ahead = total / (double)BytesPerSecond - clock.Elapsed.TotalSeconds;
                if (ahead > 0.005) Thread.Sleep(TimeSpan.FromSeconds(ahead));
                // A device does not wait for a program that fell behind: it plays on, and what
                // comes late is not taken faster to catch up.
                else if (ahead < -0.05) { clock.Restart(); total = 0; }
            }
        }
    }

    public void Dispose()
    {
        stopping = true;
        // A reader waiting for a writer is released by opening the pipe's other end; without one
        // waiting, opening fails at once rather than waiting for a reader that will not come.
        int fd = open(pipe, 1 /* O_WRONLY */ | 0x800 /* O_NONBLOCK */);
        if (fd >= 0) close(fd);
        reader.Join(TimeSpan.FromSeconds(5));
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int mkfifo(string path, uint mode);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc")]
    private static partial int close(int fd);
}
