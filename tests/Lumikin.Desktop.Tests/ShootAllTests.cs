using Lumikin.Desktop.Tests.Support;

namespace Lumikin.Desktop.Tests;

/// <summary>One picture of every scene, each named exactly after its scene.</summary>
[Collection(WindowCollection.Name)]
public sealed class ShootAllTests : IDisposable
{
    readonly TempDir dir = new();
    public void Dispose() => dir.Dispose();

    static string Plain(string name, string colour) =>
        $"scene: {name}\nobjects:\n  - {{name: Paper, stretch: true, image: {{color: \"{colour}\"}}}}\n";

    [WindowFact]
    public void Every_scene_gets_a_picture_named_after_it_and_a_scene_that_cannot_load_gets_none()
    {
        var content = dir.File("content");
        var scenes = Path.Combine(content, "scenes");
        Directory.CreateDirectory(scenes);
        var colours = new Dictionary<string, (byte, byte, byte)>
        {
            ["Home"] = (0xE8, 0x50, 0x4F),
            ["L_E_Animals Home"] = (0x4C, 0xB8, 0x60),
            ["Sight words 2 (big)"] = (0x3D, 0x8F, 0xE0),
        };
        foreach (var (name, (r, g, b)) in colours)
            File.WriteAllText(Path.Combine(scenes, name + ".yaml"), Plain(name, $"#{r:X2}{g:X2}{b:X2}"));
        File.WriteAllText(Path.Combine(scenes, "Broken.yaml"), "scene: Broken\nobjects:\n  - {name: Paper, image: {colour: oops}}\n");

        var shots = dir.File("shots");
        using var app = AppRun.Start(new[] { "--content", content, "--data-dir", dir.File("data"), "--shoot-all", shots });
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(120)), "--shoot-all did not finish\n" + app.Output);

        Assert.Equal(colours.Keys.Select(n => n + ".png").Order(StringComparer.Ordinal),
            Directory.GetFiles(shots).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        foreach (var (name, colour) in colours)
            Pixels.AssertColour(Png.Load(Path.Combine(shots, name + ".png")), (640, 360), colour, name);
        Assert.True(app.ExitCode == 1, $"exit code {app.ExitCode}\n{app.Output}");
        Assert.Contains(app.StderrLines, l => l.Contains("'Broken'") && l.Contains("no picture"));
    }

    [WindowFact]
    public void A_picture_that_cannot_be_written_is_a_failure_and_the_others_are_still_written()
    {
        var content = dir.File("content");
        var scenes = Path.Combine(content, "scenes");
        Directory.CreateDirectory(scenes);
        foreach (var name in new[] { "Home", "Numbers" })
            File.WriteAllText(Path.Combine(scenes, name + ".yaml"), Plain(name, "#E8504F"));
        var shots = dir.File("shots");
        Directory.CreateDirectory(shots);
        // Planted where Home's picture goes: a named pipe, which would block whoever opened it.
        var pipe = Path.Combine(shots, "Home.png");
        var made = Exec.Run("mkfifo", new[] { pipe });
        Assert.True(made.ExitCode == 0, made.Output);

        using var app = AppRun.Start(new[] { "--content", content, "--data-dir", dir.File("data"), "--shoot-all", shots });
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(120)), "--shoot-all did not finish\n" + app.Output);

        Assert.True(app.ExitCode == 1, $"exit code {app.ExitCode}\n{app.Output}");
        Assert.Contains($"lumikin: screenshot not saved as {pipe}: a named pipe stands there, not a picture file", app.StderrLines);
        Assert.Contains("lumikin: 1 picture(s) not saved", app.StderrLines);
        Pixels.AssertColour(Png.Load(Path.Combine(shots, "Numbers.png")), (640, 360), (0xE8, 0x50, 0x4F), "Numbers");
        Assert.Equal(Platform.EntryKind.Fifo, Platform.FileEntry.Of(pipe));
    }
}
