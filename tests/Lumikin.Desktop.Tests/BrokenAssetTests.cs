using System.Buffers.Binary;
using Lumikin.Desktop.Tests.Support;

namespace Lumikin.Desktop.Tests;

/// <summary>
/// The real program on content with broken files: a font, a picture or a sound that cannot be
/// used is one line naming it, never a crash, and --check finds it first.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class BrokenAssetTests : IDisposable
{
    static readonly TimeSpan Startup = TimeSpan.FromSeconds(60);
    readonly TempDir dir = new();
    readonly SceneLayout home = new();

    public void Dispose()
    {
        home.Dispose();
        dir.Dispose();
    }

    /// <summary>
    /// A content folder that is a copy of the real one (links leading out of it are refused) except for the files given, which are
    /// written as they are.
    /// </summary>
    string Content(Dictionary<string, byte[]> files)
    {
        var root = dir.File("content");
        foreach (var d in Directory.GetDirectories(AppRun.ContentRoot, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(root, Path.GetRelativePath(AppRun.ContentRoot, d)));
        foreach (var f in Directory.GetFiles(AppRun.ContentRoot, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(AppRun.ContentRoot, f);
            if (!files.ContainsKey(rel)) File.Copy(f, Path.Combine(root, rel));
        }
        foreach (var (rel, bytes) in files)
        {
            var path = Path.Combine(root, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(path));
            File.WriteAllBytes(path, bytes);
        }
        return root;
    }

    static byte[] RealFile(string rel) => File.ReadAllBytes(Path.Combine(AppRun.ContentRoot, rel));

    /// <summary>A small PNG whose header claims another size.</summary>
    static byte[] PngClaiming(int width, int height)
    {
        var png = Png.Solid(4, 4, (0x20, 0x40, 0x60));
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        return png;
    }

    /// <summary>A WAV whose LIST chunk claims 0x7FFFFFF0 bytes, which wraps a 32-bit walk of its chunks.</summary>
    static byte[] CraftedWav()
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(60); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(8000); w.Write(16000); w.Write((short)2); w.Write((short)16);
        w.Write("LIST"u8); w.Write(0x7FFFFFF0); w.Write(new byte[4]);
        w.Write("data"u8); w.Write(16); w.Write(new byte[16]);
        return ms.ToArray();
    }

    string[] LinesNaming(AppRun app, string file) => app.StderrLines.Where(l => l.Contains(file)).ToArray();

    [WindowFact]
    public void Home_is_drawn_without_text_when_both_fonts_are_broken_and_each_is_one_line()
    {
        var content = Content(new()
        {
            ["fonts/Andika-Regular.ttf"] = Array.Empty<byte>(),
            ["fonts/Andika-Bold.ttf"] = RealFile("fonts/Andika-Bold.ttf")[..5000],
        });
        var shot = dir.File("home.png");
        using var app = AppRun.Start(new[] { "--content", content, "--data-dir", dir.File("data"), "--frames", "30", "--screenshot", shot });
        Assert.True(app.WaitForExit(Startup), "the program did not end after 30 frames\n" + app.Output);
        Assert.True(app.ExitCode == 0, $"exit code {app.ExitCode}\n{app.Output}");

        Assert.Contains("the file is empty", Assert.Single(LinesNaming(app, "Andika-Regular.ttf")));
        Assert.Contains("runs past the end of the file", Assert.Single(LinesNaming(app, "Andika-Bold.ttf")));

        var png = Png.Load(shot);
        foreach (var button in new[] { "Home Panel/Learning", "Home Panel/Practice" })
        {
            var face = home.PointIn(button, 0.08f, 0.5f);
            Assert.Equal(button, home.TopDrawnAt(face));
            Pixels.AssertColour(png, face, home.ImageColour(button), button);
        }
        // No letter of the bold title: none of its text colour inside its box.
        var ink = home.Host.Obj("Home Panel/Title").GetComponent<Lumikin.Platform.Text>().Colour.ToBytes();
        var (from, to) = (home.PointIn("Home Panel/Title", 0, 0), home.PointIn("Home Panel/Title", 1, 1));
        int letters = 0;
        for (int y = from.y; y < to.y; y++)
            for (int x = from.x; x < to.x; x++)
                if (Pixels.Near(png[x, y], (ink.r, ink.g, ink.b), 40)) letters++;
        Assert.True(letters == 0, $"{letters} pixels of the title's colour: text was drawn with a broken font");
    }

    [WindowFact]
    public void Pictures_that_cannot_be_used_are_not_drawn_and_each_is_one_line()
    {
        var cases = new (string file, byte[] bytes, string line, string obj)[]
        {
            ("images/ui/sun.png", PngClaiming(16384, 16384), "16384 x 16384 pixels is larger than 4096 x 4096", "Background/Sun"),
            ("images/ui/cloud.png", new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 16, 74, 70, 73, 70, 0, 1 }, "not a PNG", "Background/Cloud"),
            // Cut short: found by the check the content check runs too, before the decoder sees it.
            ("images/ui/grass.png", RealFile("images/ui/grass.png")[..200], "the file is cut short inside its IDAT chunk", "Background/Grass"),
        };
        var content = Content(cases.ToDictionary(c => c.file, c => c.bytes));
        var shot = dir.File("home.png");
        using var app = AppRun.Start(new[] { "--content", content, "--data-dir", dir.File("data"), "--frames", "30", "--screenshot", shot });
        Assert.True(app.WaitForExit(Startup), "the program did not end after 30 frames\n" + app.Output);
        Assert.True(app.ExitCode == 0, $"exit code {app.ExitCode}\n{app.Output}");

        var png = Png.Load(shot);
        var sky = home.ImageColour("Background");
        foreach (var (file, _, line, obj) in cases)
        {
            // The cloud is drawn twice a frame for thirty frames, and still told once.
            Assert.Contains(line, Assert.Single(LinesNaming(app, file)));
            Pixels.AssertColour(png, home.Centre(obj), sky, obj + " (not drawn)");
        }
        Pixels.AssertColour(png, home.PointIn("Home Panel/Learning", 0.08f, 0.5f), home.ImageColour("Home Panel/Learning"), "Learn");
    }

    [Fact]
    public void Check_fails_with_one_line_for_each_file_that_would_fail_at_run_time()
    {
        var content = Content(new()
        {
            ["fonts/Andika-Regular.ttf"] = Array.Empty<byte>(),
            ["broken/cut.png"] = Png.Solid(16, 16, (1, 2, 3))[..60],
            ["broken/huge.png"] = PngClaiming(16384, 16384),
            ["broken/crafted.wav"] = CraftedWav(),
            ["scenes/Broken Assets.yaml"] = """
                scene: Broken Assets
                objects:
                  - name: Cut
                    image: broken/cut.png
                  - name: Huge
                    image: broken/huge.png
                  - name: Voice
                    sound: {clip: broken/crafted.wav}
                """u8.ToArray(),
        });
        using var app = AppRun.Start(new[] { "--content", content, "--check" });
        Assert.True(app.WaitForExit(Startup), "--check did not end\n" + app.Output);
        Assert.True(app.ExitCode == 1, $"exit code {app.ExitCode}\n{app.Output}");
        var expected = new[]
        {
            "fonts/Andika-Regular.ttf: typeface cannot be used: the file is empty",
            "scenes/Broken Assets.yaml:4: picture 'broken/cut.png' cannot be used: the file is cut short inside its IDAT chunk",
            "scenes/Broken Assets.yaml:6: picture 'broken/huge.png' cannot be used: 16384 x 16384 pixels is larger than 4096 x 4096",
            "scenes/Broken Assets.yaml:8: sound 'broken/crafted.wav' cannot be used: the 'LIST' chunk claims 2147483632 bytes, past the end of the file",
        };
        Assert.Equal(expected.Order(StringComparer.Ordinal), app.StderrLines.Order(StringComparer.Ordinal));
        // The verdict goes where a passing one does.
        Assert.Equal("4 content problem(s)", app.Stdout.Trim());
    }

    /// <summary>
    /// Named pipes (whose opening waits for a writer for ever) in place of a picture, the music, a
    /// typeface, a scene and a template nobody uses, and a picture with two gigabytes after its end
    /// (a sparse file): --check ends with one line for each, and the start shows Home with one
    /// line for each it needs, in the same words, as both run the same checks within the same limits.
    /// </summary>
    [WindowFact]
    public void Check_and_the_start_refuse_the_same_files_for_the_same_reasons_and_neither_waits_on_a_pipe()
    {
        var content = Content(new());
        const string Pipe = "is a named pipe (FIFO), not a regular file";
        foreach (var rel in new[] { "images/ui/cloud.png", "audio/music/bgm.ogg", "fonts/Andika-Bold.ttf", "scenes/Piped.yaml", "templates/stray.yaml" })
        {
            var path = Path.Combine(content, rel);
            if (File.Exists(path)) File.Delete(path);
            var made = Exec.Run("mkfifo", new[] { path });
            Assert.True(made.ExitCode == 0, made.Output);
        }
        long tailed;
        using (var sun = new FileStream(Path.Combine(content, "images/ui/sun.png"), FileMode.Open))
        {
            sun.SetLength(sun.Length + (2L << 30));
            tailed = sun.Length;
        }
        var tooLarge = $"the file holds {tailed} bytes; a picture may hold at most 67108864 bytes (64 MB)";

        using var check = AppRun.Start(new[] { "--content", content, "--check" });
        Assert.True(check.WaitForExit(Startup), "--check did not end: it waits on a named pipe\n" + check.Output);
        Assert.True(check.ExitCode == 1, $"exit code {check.ExitCode}\n{check.Output}");
        string Checked(string file) => Assert.Single(check.StderrLines, l => l.Contains(file));
        Assert.EndsWith($"picture 'images/ui/cloud.png' cannot be used: {Pipe}", Checked("cloud.png"));
        Assert.EndsWith($"sound 'audio/music/bgm.ogg' cannot be used: {Pipe}", Checked("bgm.ogg"));
        Assert.EndsWith($"picture 'images/ui/sun.png' cannot be used: {tooLarge}", Checked("sun.png"));
        Assert.Equal($"fonts/Andika-Bold.ttf: typeface cannot be used: {Pipe}", Checked("Andika-Bold.ttf"));
        Assert.Equal($"scenes/Piped.yaml:0: {Pipe}; not read", Checked("Piped.yaml"));
        Assert.DoesNotContain(check.StderrLines, l => l.Contains("stray"));

        var shot = dir.File("home.png");
        using var capture = new AlsaCapture();
        using var app = AppRun.Start(new[] { "--content", content, "--data-dir", dir.File("data"), "--frames", "30", "--screenshot", shot },
            capture.Environment);
        Assert.True(app.WaitForExit(Startup), "the program did not end after 30 frames: it waits on a named pipe\n" + app.Output);
        Assert.True(app.ExitCode == 0, $"exit code {app.ExitCode}\n{app.Output}");
        Assert.EndsWith($"images/ui/cloud.png: {Pipe}", Assert.Single(LinesNaming(app, "cloud.png")));
        Assert.EndsWith($"audio/music/bgm.ogg: {Pipe}", Assert.Single(LinesNaming(app, "bgm.ogg")));
        Assert.EndsWith($"images/ui/sun.png: {tooLarge}", Assert.Single(LinesNaming(app, "sun.png")));
        Assert.Contains(Pipe, Assert.Single(LinesNaming(app, "Andika-Bold.ttf")));
        var png = Png.Load(shot);
        Pixels.AssertColour(png, home.Centre("Background/Sun"), home.ImageColour("Background"), "the sun (not drawn)");
        Pixels.AssertColour(png, home.PointIn("Home Panel/Learning", 0.08f, 0.5f), home.ImageColour("Home Panel/Learning"), "Learn");
    }

    [Fact]
    public void Check_passes_the_real_content_with_every_file_decoded()
    {
        using var app = AppRun.Start(new[] { "--check" });
        Assert.True(app.WaitForExit(Startup), "--check did not end\n" + app.Output);
        Assert.True(app.ExitCode == 0, $"exit code {app.ExitCode}\n{app.Output}");
        Assert.Contains("content is sound", app.Stdout);
        Assert.Empty(app.StderrLines);
    }
}
