using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.InteropServices;
using Lumikin.Platform;
using Raylib_cs;

namespace Lumikin.Desktop.Window;

/// <summary>
/// Saves frames as PNG files without slowing the frame down: the frame only reads its pixels back
/// (<see cref="Capture"/>); a worker thread encodes and writes them. Each file is replaced in one
/// step (<see cref="WholeFile"/>: written beside it under a temporary name nobody can guess, then
/// renamed over it), so a reader never sees half a picture; a name where something other than a
/// file stands (a link, a device, a named pipe, a folder) is left alone. One worker means one encode at a time; a frame still waiting for a file is
/// replaced by a newer frame for the same file, so a busy disk costs pictures in between, never
/// memory. <see cref="Dispose"/> writes everything still waiting. Each picture that could not be
/// saved is told in one line naming its file, and counted (<see cref="NotSaved"/>).
/// </summary>
public sealed class ScreenshotWriter : IDisposable
{
    readonly Action<string> log;
    readonly object gate = new();
    readonly List<Job> waiting = new();
    readonly Stack<byte[]> spare = new();
    readonly Thread worker;
    bool writing, stopping;
    int notSaved;

    sealed class Job
    {
        /// <summary>The full path, and the name as it was given, for messages.</summary>
        public string Path, Given;
        public byte[] Rgba;
        public int Width, Height;
    }

    /// <summary>Pictures asked for that were not saved, so far.</summary>
    public int NotSaved => Volatile.Read(ref notSaved);

    public ScreenshotWriter(Action<string> log)
    {
        this.log = log;
        worker = new Thread(Work) { IsBackground = true, Name = "screenshots" };
        worker.Start();
    }

    /// <summary>
    /// Reads back what has been drawn so far this frame and hands it to the worker to save as
    /// <paramref name="path"/>. Call after drawing and before the frame is shown.
    /// </summary>
    public void Capture(string path)
    {
        var rgba = Read(out int width, out int height);
        if (rgba == null)
        {
            Failed($"screenshot not saved as {path}: the frame could not be read");
            return;
        }
        Submit(path, rgba, width, height);
    }

    /// <summary>
    /// Reads back the frame just drawn and keeps it, for <see cref="CaptureKept"/> in the frames
    /// after it that draw nothing and leave it on screen. Call after drawing and before the frame is shown.
    /// </summary>
    public void Keep()
    {
        var rgba = Read(out int width, out int height);
        if (rgba == null) return;
        lock (gate)
            if (kept != null) Recycle(kept);
        (kept, keptWidth, keptHeight) = (rgba, width, height);
    }

    /// <summary>Saves the picture kept last (<see cref="Keep"/>), which is what the screen shows, as <paramref name="path"/>.</summary>
    public void CaptureKept(string path)
    {
        if (kept == null)
        {
            Failed($"screenshot not saved as {path}: nothing has been drawn yet");
            return;
        }
        var rgba = Buffer(kept.Length);
        kept.CopyTo(rgba, 0);
        Submit(path, rgba, keptWidth, keptHeight);
    }

    byte[] kept;
    int keptWidth, keptHeight;

    unsafe byte[] Read(out int width, out int height)
    {
        Rlgl.DrawRenderBatchActive();
        width = Raylib.GetRenderWidth();
        height = Raylib.GetRenderHeight();
        if (width <= 0 || height <= 0) return null;
        byte* pixels = Rlgl.ReadScreenPixels(width, height);
        if (pixels == null) return null;
        var rgba = Buffer(width * height * 4);
        new ReadOnlySpan<byte>(pixels, rgba.Length).CopyTo(rgba);
        Raylib.MemFree(pixels);
        return rgba;
    }

    /// <summary>
    /// Queues a picture (8-bit RGBA rows from the top, alpha ignored) to be saved as
    /// <paramref name="path"/>; the writer owns the array from now on.
    /// </summary>
    public void Submit(string path, byte[] rgba, int width, int height)
    {
        if (rgba.Length < width * height * 4) throw new ArgumentException("fewer pixels than the size says", nameof(rgba));
        var full = System.IO.Path.GetFullPath(path);
        lock (gate)
        {
            if (stopping) throw new ObjectDisposedException(nameof(ScreenshotWriter));
            var older = waiting.Find(j => j.Path == full);
            if (older != null)
            {
                Recycle(older.Rgba);
                (older.Rgba, older.Width, older.Height) = (rgba, width, height);
            }
            else waiting.Add(new Job { Path = full, Given = path, Rgba = rgba, Width = width, Height = height });
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Returns once every picture handed over so far is on disk (or has been reported as not saved).</summary>
    public void Flush()
    {
        lock (gate)
            while (waiting.Count > 0 || writing) Monitor.Wait(gate);
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (stopping) return;
            stopping = true;
            Monitor.PulseAll(gate);
        }
        worker.Join();
    }

    void Work()
    {
        while (true)
        {
            Job job;
            lock (gate)
            {
                while (waiting.Count == 0 && !stopping) Monitor.Wait(gate);
                if (waiting.Count == 0) return;
                job = waiting[0];
                waiting.RemoveAt(0);
                writing = true;
            }
            try { Write(job); }
            catch (Exception e)
            {
                // Whatever goes wrong with one picture, the next ones are still written.
                Failed($"screenshot not saved as {job.Given}: {e.GetType().Name}: {e.Message}");
            }
            finally
            {
                lock (gate)
                {
                    writing = false;
                    Recycle(job.Rgba);
                    Monitor.PulseAll(gate);
                }
            }
        }
    }

    void Write(Job job)
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(job.Path) ?? ".");
            // Only a picture file of its own is replaced: never a link (to whatever it points at),
            // a device, a named pipe or a folder standing at that name.
            var kind = FileEntry.Of(job.Path);
            if (kind is not (EntryKind.Missing or EntryKind.RegularFile))
            {
                Failed($"screenshot not saved as {job.Given}: {FileEntry.Describe(kind)} stands there, not a picture file");
                return;
            }
            WholeFile.Replace(job.Path, file => PngFile.Write(file, job.Rgba, job.Width, job.Height), durable: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Failed($"screenshot not saved as {job.Given}: {Reason(e)}");
        }
    }

    void Failed(string line)
    {
        Interlocked.Increment(ref notSaved);
        log(line);
    }

    /// <summary>Why a write failed, in words that name no temporary file.</summary>
    static string Reason(Exception e) => e switch
    {
        UnauthorizedAccessException => "permission denied",
        DirectoryNotFoundException or FileNotFoundException => "no file can be made in that folder",
        PathTooLongException => "the name is too long",
        // On Unix systems the other failures carry the system's error number.
        IOException when e.HResult is > 0 and < 4096 => Marshal.GetPInvokeErrorMessage(e.HResult),
        _ => e.Message,
    };

    byte[] Buffer(int length)
    {
        lock (gate)
            while (spare.Count > 0)
            {
                var b = spare.Pop();
                if (b.Length == length) return b;
            }
        return new byte[length];
    }

    /// <summary>Keeps a few pixel arrays for the next frames; called under the lock.</summary>
    void Recycle(byte[] rgba)
    {
        if (spare.Count < 3) spare.Push(rgba);
    }
}

/// <summary>Writes 8-bit RGB PNG files: each row filtered the way that leaves the least to compress.</summary>
public static class PngFile
{
    static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    /// <summary>Writes RGBA pixels (rows from the top) as an opaque RGB PNG.</summary>
    public static void Write(Stream to, ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a picture needs at least one pixel");
        to.Write(Signature);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;  // bits per channel
        header[9] = 2;  // RGB
        Chunk(to, "IHDR", header);

        using var data = new MemoryStream();
        using (var z = new ZLibStream(data, CompressionLevel.Fastest, leaveOpen: true))
        {
            int stride = width * 3;
            var prev = new byte[stride];
            var cur = new byte[stride];
            var candidates = new byte[3][];
            for (int f = 0; f < 3; f++) candidates[f] = new byte[stride + 1];
            for (int y = 0; y < height; y++)
            {
                var src = rgba.Slice(y * width * 4, width * 4);
                for (int x = 0, i = 0; x < width; x++, i += 3)
                {
                    cur[i] = src[4 * x];
                    cur[i + 1] = src[4 * x + 1];
                    cur[i + 2] = src[4 * x + 2];
                }
                z.Write(BestFiltered(cur, prev, candidates));
                (prev, cur) = (cur, prev);
            }
        }
        Chunk(to, "IDAT", data.GetBuffer().AsSpan(0, (int)data.Length));
        Chunk(to, "IEND", ReadOnlySpan<byte>.Empty);
    }

    /// <summary>The row with no filter, "sub" (left) or "up", whichever has the smallest sum of magnitudes.</summary>
    static byte[] BestFiltered(byte[] cur, byte[] prev, byte[][] candidates)
    {
        byte[] best = null;
        long bestCost = long.MaxValue;
        for (int f = 0; f < 3; f++)
        {
            var row = candidates[f];
            row[0] = (byte)f;
            long cost = 0;
            for (int i = 0; i < cur.Length; i++)
            {
                int predicted = f switch { 0 => 0, 1 => i >= 3 ? cur[i - 3] : 0, _ => prev[i] };
                byte v = (byte)(cur[i] - predicted);
                row[i + 1] = v;
                cost += v < 128 ? v : 256 - v;
            }
            if (cost < bestCost) { bestCost = cost; best = row; }
        }
        return best;
    }

    static void Chunk(Stream to, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        to.Write(word);
        Span<byte> name = stackalloc byte[4];
        for (int i = 0; i < 4; i++) name[i] = (byte)type[i];
        to.Write(name);
        to.Write(data);
        uint crc = Crc(Crc(0xFFFFFFFF, name), data) ^ 0xFFFFFFFF;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        to.Write(word);
    }

    static readonly uint[] CrcTable = MakeCrcTable();

    static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    static uint Crc(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
