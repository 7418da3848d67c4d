using Lumikin.Desktop.Tests.Support;
using Lumikin.Desktop.Window;

namespace Lumikin.Desktop.Tests;

/// <summary>Pictures written off the frame: exact pixels, whole files only, and nothing lost at the end.</summary>
public sealed class ScreenshotTests : IDisposable
{
    readonly TempDir dir = new();
    public void Dispose() => dir.Dispose();

    /// <summary>RGBA rows with something of everything: noise, flat runs and a ramp, alpha not opaque.</summary>
    static byte[] Picture(int width, int height, int seed)
    {
        var rng = new Random(seed);
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int i = 4 * (y * width + x);
                (byte r, byte g, byte b) c = (y % 3) switch
                {
                    0 => ((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256)),
                    1 => (250, 5, 128),
                    _ => ((byte)(x * 37), (byte)(255 - x), (byte)(x + y)),
                };
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (c.r, c.g, c.b, (byte)rng.Next(256));
            }
        return rgba;
    }

    static byte[] Solid(int width, int height, byte shade)
    {
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < rgba.Length; i += 4) (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (shade, (byte)(255 - shade), 7, 255);
        return rgba;
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 5)]
    [InlineData(64, 3)]
    [InlineData(3, 64)]
    [InlineData(333, 17)]
    public void A_picture_reads_back_pixel_for_pixel_and_opaque(int width, int height)
    {
        var rgba = Picture(width, height, seed: width * 1000 + height);
        using var file = new MemoryStream();
        PngFile.Write(file, rgba, width, height);
        var png = Png.Decode(file.ToArray());
        Assert.Equal((width, height), (png.Width, png.Height));
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int i = 4 * (y * width + x);
                Assert.Equal((rgba[i], rgba[i + 1], rgba[i + 2], (byte)255), png[x, y]);
            }
    }

    [Fact]
    public void A_file_rewritten_over_and_over_is_always_whole_and_ends_as_the_last_picture()
    {
        const int width = 640, height = 360, frames = 60;
        var shot = dir.File("shots/live.png");
        var seen = new List<byte>();
        Exception readerFault = null;
        using var done = new ManualResetEventSlim();
        var reader = new Thread(() =>
        {
            try
            {
                while (!done.IsSet)
                {
                    if (!File.Exists(shot)) { Thread.Yield(); continue; }
                    var png = Png.Load(shot);
                    var first = png[0, 0];
                    // A whole picture is one colour from corner to corner.
                    Assert.Equal(first, png[width - 1, height - 1]);
                    Assert.Equal(first, png[width / 2, height / 2]);
                    seen.Add(first.r);
                }
            }
            catch (Exception e) { readerFault = e; }
        });
        reader.Start();
        var lines = new List<string>();
        using (var writer = new ScreenshotWriter(l => { lock (lines) lines.Add(l); }))
            for (int f = 1; f <= frames; f++) writer.Submit(shot, Solid(width, height, (byte)f), width, height);
        // Disposed: everything handed over is on disk.
        var last = Png.Load(shot);
        done.Set();
        reader.Join();

        Assert.Null(readerFault);
        Assert.Empty(lines);
        Assert.Equal(((byte)frames, (byte)(255 - frames), (byte)7, (byte)255), last[width / 2, height / 2]);
        // Pictures come out in the order they were taken, never an older one after a newer one.
        Assert.Equal(seen.Order(), seen);
        Assert.Equal(new[] { "live.png" }, Directory.GetFiles(dir.File("shots")).Select(Path.GetFileName));
    }

    [Fact]
    public void Pictures_of_different_files_are_all_written_and_one_that_cannot_be_does_not_stop_the_rest()
    {
        File.WriteAllText(dir.File("not a folder"), "");
        var lines = new List<string>();
        var names = new[] { "Home", "L_E_Animals Home", "Sight words 2 (big)" };
        using (var writer = new ScreenshotWriter(l => { lock (lines) lines.Add(l); }))
        {
            writer.Submit(dir.File("not a folder/x.png"), Solid(4, 4, 1), 4, 4);
            for (int i = 0; i < names.Length; i++) writer.Submit(dir.File($"all/{names[i]}.png"), Solid(8, 4, (byte)(10 * i)), 8, 4);
        }
        var line = Assert.Single(lines);
        Assert.Contains("not a folder", line);
        for (int i = 0; i < names.Length; i++)
            Assert.Equal((byte)(10 * i), Png.Load(dir.File($"all/{names[i]}.png"))[7, 3].r);
        Assert.Equal(names.Length, Directory.GetFiles(dir.File("all")).Length);
    }
}
