using Lumikin.Platform;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace Lumikin.Desktop.Window;

/// <summary>
/// A picture file made ready for upload: decoded to 8-bit RGBA, premultiplied by alpha and given
/// its whole chain of smaller sizes (mipmaps), all in CPU memory. Done on worker threads; only the
/// upload to the GPU is left for the main thread. Either <see cref="Image"/> holds the pixels or
/// <see cref="Problem"/> says why there are none, in the words of the line that is logged.
/// </summary>
public sealed class DecodedPicture
{
    public string Path { get; init; }
    public Image Image { get; init; }
    public string Problem { get; init; }
}

/// <summary>
/// Decodes pictures on a few worker threads, in the order they are asked for; finished ones are
/// collected with <see cref="TryTake"/>. raylib's PNG decoder and image functions work on CPU
/// memory only, so they are safe off the main thread.
/// </summary>
public sealed class PictureDecoder : IDisposable
{
    readonly string contentRoot;
    readonly Queue<string> waiting = new();
    readonly Queue<DecodedPicture> done = new();
    readonly Thread[] workers;
    readonly object gate = new();
    int busy;
    bool stopping;

    public PictureDecoder(string contentRoot, int threads)
    {
        this.contentRoot = contentRoot;
        workers = new Thread[Math.Max(1, threads)];
        for (int i = 0; i < workers.Length; i++)
        {
            workers[i] = new Thread(Work) { IsBackground = true, Name = "pictures" };
            workers[i].Start();
        }
    }

    /// <summary>A sensible number of workers here: a few, never all the cores (the renderer has its own threads).</summary>
    public static int DefaultThreads => Math.Clamp(Environment.ProcessorCount / 4, 1, 3);

    /// <summary>Asks for a picture by content path.</summary>
    public void Request(string relativePath)
    {
        lock (gate)
        {
            waiting.Enqueue(relativePath);
            Monitor.Pulse(gate);
        }
    }

    /// <summary>A finished picture, if one is ready.</summary>
    public bool TryTake(out DecodedPicture picture)
    {
        lock (gate) return done.TryDequeue(out picture);
    }

    /// <summary>Waits until a picture is ready or nothing is left to decode; false when nothing is left.</summary>
    public bool WaitForOne(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (gate)
        {
            while (done.Count == 0 && (waiting.Count > 0 || busy > 0))
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(gate, left)) return done.Count > 0;
            }
            return done.Count > 0;
        }
    }

    void Work()
    {
        while (true)
        {
            string path;
            lock (gate)
            {
                while (waiting.Count == 0 && !stopping) Monitor.Wait(gate);
                if (stopping) return;
                path = waiting.Dequeue();
                busy++;
            }
            DecodedPicture result;
            try { result = Decode(contentRoot, path); }
            catch (Exception e)
            {
                // Whatever goes wrong with one picture, the others are still decoded.
                result = new DecodedPicture { Path = path, Problem = $"picture cannot be read: {path}: {e.GetType().Name}: {e.Message}" };
            }
            lock (gate)
            {
                busy--;
                if (stopping) { Free(result); return; }
                done.Enqueue(result);
                Monitor.PulseAll(gate);
            }
        }
    }

    /// <summary>
    /// Reads, checks and decodes one picture. The file is read and checked as the content check
    /// checks it (<see cref="PngCheck"/>) before the decoder sees it: anything that is not a sound
    /// PNG within the limits (4096 x 4096 pixels: a 16384 x 16384 picture takes gigabytes and
    /// seconds), or is no regular file, is refused.
    /// </summary>
    public static unsafe DecodedPicture Decode(string contentRoot, string relativePath)
    {
        var full = System.IO.Path.Combine(contentRoot, relativePath);
        if (PngCheck.Read(full, out var bytes) is { } problem)
            return new DecodedPicture
            {
                Path = relativePath,
                Problem = problem == RegularFile.Missing ? $"picture missing: {relativePath}" : $"picture cannot be used: {relativePath}: {problem}",
            };
        Image image;
        fixed (byte* data = bytes)
        fixed (byte* type = ".png\0"u8)
            image = Raylib.LoadImageFromMemory((sbyte*)type, data, bytes.Length);
        if (!Raylib.IsImageValid(image)) return new DecodedPicture { Path = relativePath, Problem = $"picture cannot be read: {relativePath}" };
        if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.ImageAlphaPremultiply(ref image);
        Mipmaps.Build(ref image);
        return new DecodedPicture { Path = relativePath, Image = image };
    }

    static unsafe void Free(DecodedPicture p)
    {
        if (p.Image.Data != null) Raylib.UnloadImage(p.Image);
    }

    public void Dispose()
    {
        lock (gate)
        {
            stopping = true;
            Monitor.PulseAll(gate);
        }
        foreach (var w in workers) w.Join();
        lock (gate)
            while (done.TryDequeue(out var p)) Free(p);
    }
}

/// <summary>
/// The chain of smaller sizes of a picture, each level half the one above (rounded down, at least
/// one pixel), down to 1 x 1: what the GPU would make of it, made on the CPU instead, where it
/// costs a fraction of a millisecond off the main thread rather than milliseconds on it.
/// </summary>
/// <remarks>
/// Each texel of a level is the bilinear sample of the level above at the texel's centre, with
/// the weights in 256ths and each of the two blends rounded: along the row first, then down the
/// column. A level exactly half the size averages 2 x 2 texels that way. This is the filter of the
/// software renderer the app is measured on, so its pictures come out as they did when the GPU
/// made the levels there.
/// </remarks>
public static unsafe class Mipmaps
{
    /// <summary>Number of levels of a full chain for a picture of this size, the picture itself included.</summary>
    public static int Count(int width, int height)
    {
        int n = 1;
        while (width > 1 || height > 1)
        {
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
            n++;
        }
        return n;
    }

    /// <summary>Gives an 8-bit RGBA image with one level its whole chain, the levels one after another in its data.</summary>
    public static void Build(ref Image image)
    {
        if (image.Format != PixelFormat.UncompressedR8G8B8A8) throw new ArgumentException("only 8-bit RGBA pictures get mipmaps here", nameof(image));
        if (image.Mipmaps != 1) return;
        int levels = Count(image.Width, image.Height);
        if (levels == 1) return;
        long total = 0;
        for (int w = image.Width, h = image.Height, i = 0; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            total += 4L * w * h;
        var data = (byte*)Raylib.MemAlloc((uint)total);
        if (data == null) return; // left with the picture alone: drawn without its smaller sizes
        long first = 4L * image.Width * image.Height;
        Buffer.MemoryCopy(image.Data, data, total, first);
        byte* above = data, level = data + first;
        int aw = image.Width, ah = image.Height;
        for (int i = 1; i < levels; i++)
        {
            int w = Math.Max(1, aw / 2), h = Math.Max(1, ah / 2);
            Downsample(above, aw, ah, level, w, h);
            above = level;
            level += 4L * w * h;
            (aw, ah) = (w, h);
        }
        Raylib.MemFree(image.Data);
        image.Data = data;
        image.Mipmaps = levels;
    }

    /// <summary>One level from the one above it.</summary>
    public static void Downsample(byte* src, int sw, int sh, byte* dst, int dw, int dh)
    {
        Span<int> x0 = dw <= 1024 ? stackalloc int[dw] : new int[dw];
        Span<int> x1 = dw <= 1024 ? stackalloc int[dw] : new int[dw];
        Span<int> wx = dw <= 1024 ? stackalloc int[dw] : new int[dw];
        for (int x = 0; x < dw; x++) Tap(sw, dw, x, out x0[x], out x1[x], out wx[x]);
        for (int y = 0; y < dh; y++)
        {
            Tap(sh, dh, y, out int y0, out int y1, out int wy);
            byte* row0 = src + 4L * y0 * sw, row1 = src + 4L * y1 * sw, to = dst + 4L * y * dw;
            for (int x = 0; x < dw; x++)
            {
                byte* a = row0 + 4 * x0[x], b = row0 + 4 * x1[x], c = row1 + 4 * x0[x], d = row1 + 4 * x1[x];
                int w = wx[x];
                for (int ch = 0; ch < 4; ch++)
                    to[4 * x + ch] = (byte)Lerp(Lerp(a[ch], b[ch], w), Lerp(c[ch], d[ch], w), wy);
            }
        }
    }

    /// <summary>
    /// The two texels of the level above that texel <paramref name="i"/> of a level <paramref name="dst"/>
    /// wide blends, and the second one's weight in 256ths; the edge texel stands in past the edge.
    /// </summary>
    static void Tap(int src, int dst, int i, out int i0, out int i1, out int weight)
    {
        if (src == 2 * dst)
        {
            i0 = 2 * i;
            i1 = i0 + 1;
            weight = 128;
            return;
        }
        double u = (i + 0.5) * src / dst - 0.5;
        double floor = Math.Floor(u);
        weight = (int)((u - floor) * 256 + 0.5);
        i0 = (int)floor;
        i1 = Math.Min(i0 + 1, src - 1);
        i0 = Math.Max(i0, 0);
    }

    static int Lerp(int a, int b, int weight) => a + (((b - a) * weight + 128) >> 8);
}
