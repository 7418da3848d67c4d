using System.Text;
using Lumikin.Platform;
using Xunit.Abstractions;

namespace Lumikin.Tests.Engine;

/// <summary>
/// Kills at random moments of the store's start-up and of its writes, over clean, damaged and
/// oversized files: a kill is a copy of the data folder taken at that moment (what a killed process
/// leaves on disk: every byte it had handed to the system, nothing it had not), after which the work
/// stops. The next start on that copy must find every setting the store had on disk, and the one
/// being written either as it was or as it was set.
/// </summary>
public sealed class PreferencesKillTests : IDisposable
{
    /// <summary>In memory where the system has such a folder: what a kill leaves does not depend on the disk, and the other tests' writes are spared the traffic.</summary>
    readonly TempDir dir = new(Directory.Exists("/dev/shm") ? "/dev/shm" : null);
    readonly ITestOutputHelper output;
    public PreferencesKillTests(ITestOutputHelper output) { this.output = output; }
    public void Dispose() => dir.Dispose();

    sealed class Killed(string where) : Exception($"killed at {where}");

    /// <summary>Counts the steps and the bytes written, and kills at one of them.</summary>
    sealed class Kill : IDiskFaults
    {
        readonly string folder, snapshot;
        long stepsLeft, bytesLeft;
        public string Where { get; private set; }

        public Kill(string folder, string snapshot, long atStep, long afterBytes)
        {
            this.folder = folder;
            this.snapshot = snapshot;
            stepsLeft = atStep;
            bytesLeft = afterBytes;
        }

        public void Before(string step, string path)
        {
            if (Where == null && --stepsLeft == 0) Stop($"the step '{step}' of {Path.GetFileName(path)}");
        }

        public Stream Writing(string path, Stream file) => new Cutting(this, file, Path.GetFileName(path));

        /// <summary>What a kill leaves does not depend on the flushes to the disk.</summary>
        public bool FlushToDisk => false;

        public void Stop(string where)
        {
            Where = where;
            try { Snapshot(folder, snapshot); }
            catch (Exception e) { throw new InvalidOperationException($"the folder could not be copied at {where}", e); }
            throw new Killed(where);
        }

        /// <summary>Lets the bytes through until the kill's count is reached; those before it reach the file, as they would the system.</summary>
        sealed class Cutting(Kill kill, Stream inner, string name) : Stream
        {
            long written;
            public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

            public override void Write(ReadOnlySpan<byte> data)
            {
                if (kill.Where == null && kill.bytesLeft >= 0 && kill.bytesLeft < data.Length)
                {
                    inner.Write(data[..(int)kill.bytesLeft]);
                    inner.Flush();
                    kill.Stop($"byte {written + kill.bytesLeft} of {name}");
                }
                if (kill.Where == null && kill.bytesLeft >= 0) kill.bytesLeft -= data.Length;
                written += data.Length;
                inner.Write(data);
            }

            public override void Flush() => inner.Flush();
            public override bool CanRead => false;
            public override bool CanSeek => false;
            public override bool CanWrite => true;
            public override long Length => throw new NotSupportedException();
            public override long Position { get => written; set => throw new NotSupportedException(); }
            public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
            public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
            public override void SetLength(long value) => throw new NotSupportedException();
        }
    }

    /// <summary>The folder as it stands: its files and links (the lock and anything else are not the store's).</summary>
    static void Snapshot(string from, string to)
    {
        if (Directory.Exists(to)) Directory.Delete(to, recursive: true);
        Directory.CreateDirectory(to);
        if (!Directory.Exists(from)) return;
        foreach (var entry in new DirectoryInfo(from).EnumerateFileSystemInfos())
        {
            var target = Path.Combine(to, entry.Name);
            if (entry.LinkTarget != null) File.CreateSymbolicLink(target, entry.LinkTarget);
            else if (entry is FileInfo f) f.CopyTo(target);
        }
    }

    static readonly string[] Hubs = { "Home", "English", "EVS", "Maths", "Rhymes" };

    /// <summary>A store file as a parent's machine may have it, and the settings in it that a start must find.</summary>
    static (byte[] file, Dictionary<string, object> settings) AFile(Random r)
    {
        var settings = new Dictionary<string, object>
        {
            ["audio"] = r.Next(2),
            ["val"] = r.Next(0, int.MaxValue - 1000),
            ["ascensing_experiment"] = 1,
            ["descensing_experiment"] = r.Next(2),
            ["current_scene"] = Hubs[r.Next(Hubs.Length)],
            ["note"] = "tab\there, line\nbreak \\ end",
        };
        var lines = new List<byte[]>();
        void Line(string s) => lines.Add(Encoding.UTF8.GetBytes(s));
        int kind = r.Next(6); // 0 clean, 1 damaged, 2 oversized, 3 oversized and damaged, 4 a broken header, 5 CRLF
        Line(kind == 4 ? "lumikin-preferencs 1" : "lumikin-preferences 1");
        foreach (var (k, v) in settings)
            Line(v is int n ? $"i\t{k}\t{n}" : $"s\t{k}\t{((string)v).Replace("\\", "\\\\").Replace("\t", "\\t").Replace("\n", "\\n")}");
        if (kind is 1 or 3)
        {
            Line("i\tbroken\tnot a number");
            lines.Add(new byte[] { (byte)'s', 9, (byte)'x', 9, 0xC3, 0x28 });
            Line("s\tescape\tbad \\q escape");
            Line("what is this line");
        }
        if (kind is 2 or 3)
        {
            int size = Preferences.MaxFileBytes + r.Next(1, 40_000);
            for (int i = 0; lines.Sum(l => l.Length + 1) < size; i++) Line($"s\tfiller {i}\t{new string('x', r.Next(10, 2000))}");
        }
        var eol = kind == 5 ? "\r\n"u8.ToArray() : "\n"u8.ToArray();
        return (lines.SelectMany(l => l.Concat(eol)).ToArray(), settings);
    }

    static object Read(Preferences p, string key, object like) => like is int ? p.GetInt(key) : p.GetString(key);

    [Fact]
    public void A_thousand_kills_at_random_moments_of_start_up_and_of_writing_lose_no_setting()
    {
        const int Kills = 1000;
        var r = new Random(280_001);
        string folder = dir.File("a"), snapshot = dir.File("b");
        Dictionary<string, object> onDisk = null;
        int kills = 0, duringStart = 0, duringWrites = 0, atBytes = 0, rounds = 0, fresh = 0;
        var lost = new List<string>();
        while (kills < Kills)
        {
            rounds++;
            if (onDisk == null || r.Next(3) == 0)
            {
                // A fresh folder with a file of some kind; else the next start on what the last kill left.
                if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
                Directory.CreateDirectory(folder);
                (var bytes, onDisk) = AFile(r);
                File.WriteAllBytes(Path.Combine(folder, Preferences.FileName), bytes);
                fresh++;
            }
            bool byBytes = r.Next(2) == 0;
            var kill = new Kill(folder, snapshot, atStep: byBytes ? -1 : r.Next(1, 14), afterBytes: byBytes ? r.Next(0, 100_000) : -1);
            var held = new Dictionary<string, object>(onDisk);
            (string key, object value)? writing = null;
            bool started = false;
            try
            {
                var prefs = new Preferences(folder, faults: kill);
                started = true;
                foreach (var (k, v) in onDisk)
                    if (!Equals(Read(prefs, k, v), v)) lost.Add($"round {rounds}: the start read '{k}' as {Read(prefs, k, v)}, not {v}");
                for (int w = r.Next(1, 6); w > 0; w--)
                {
                    switch (r.Next(3))
                    {
                        case 0:
                            int val = (int)held["val"];
                            writing = ("val", val == int.MaxValue ? val : val + 1);
                            prefs.SetInt("val", (int)writing.Value.value);
                            break;
                        case 1:
                            writing = ("audio", 1 - (int)held["audio"]);
                            prefs.SetInt("audio", (int)writing.Value.value);
                            break;
                        default:
                            writing = ("current_scene", Hubs[r.Next(Hubs.Length)]);
                            prefs.SetString("current_scene", (string)writing.Value.value);
                            break;
                    }
                    held[writing.Value.key] = Read(prefs, writing.Value.key, writing.Value.value);
                    writing = null;
                }
                Snapshot(folder, snapshot); // no kill came: the folder as the run left it
            }
            catch (Killed)
            {
                kills++;
                if (started) duringWrites++; else duringStart++;
                if (byBytes) atBytes++;
            }

            // The next start, on what was left.
            var next = new Preferences(snapshot);
            foreach (var (k, v) in held)
            {
                var seen = Read(next, k, v);
                bool ok = Equals(seen, v) || (writing is { } wr && wr.key == k && Equals(seen, wr.value));
                if (!ok) lost.Add($"round {rounds} ({kill.Where ?? "no kill"}): '{k}' was {v}{(writing is { } x && x.key == k ? $" (being set to {x.value})" : "")}, the next start read {seen}");
            }
            onDisk = held.ToDictionary(p => p.Key, p => Read(next, p.Key, p.Value));
            (folder, snapshot) = (snapshot, folder);
        }

        output.WriteLine($"{kills} kills in {rounds} rounds ({fresh} fresh files): {duringStart} during start-up, {duringWrites} during writes; " +
                         $"{atBytes} at a byte of a file being written, {kills - atBytes} at a step; settings lost: {lost.Count}");
        Assert.True(lost.Count == 0, string.Join("\n", lost.Take(20)));
        Assert.True(duringStart > 100 && duringWrites > 100 && atBytes > 100, "the kills did not reach every part of the work");
    }
}
