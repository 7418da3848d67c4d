using Lumikin.Desktop.Tests.Support;

namespace Lumikin.Desktop.Tests;

/// <summary>A program copied or unpacked without the Content folder that belongs beside it.</summary>
public sealed class MissingContentTests : IDisposable
{
    readonly TempDir dir = new();
    public void Dispose() => dir.Dispose();

    /// <summary>The built program's files, and no Content folder beside them.</summary>
    string ProgramWithoutContent()
    {
        var folder = dir.File("program");
        Directory.CreateDirectory(folder);
        foreach (var f in Directory.GetFiles(AppContext.BaseDirectory))
            File.Copy(f, Path.Combine(folder, Path.GetFileName(f)));
        return Path.Combine(folder, "Lumikin.dll");
    }

    [Theory]
    [InlineData(new string[0], 1)]
    [InlineData(new[] { "--check" }, 1)]
    [InlineData(new[] { "--shoot-all", "SHOTS" }, 1)]
    // What needs no content still works.
    [InlineData(new[] { "--version" }, 0)]
    [InlineData(new[] { "--help" }, 0)]
    public void Without_its_content_the_program_says_so_in_one_line_before_it_needs_a_display(string[] args, int exitCode)
    {
        var program = ProgramWithoutContent();
        var shots = dir.File("shots");
        var run = Exec.Run("dotnet", new[] { program, "--data-dir", dir.File("data") }.Concat(args.Select(a => a == "SHOTS" ? shots : a)),
            new Dictionary<string, string> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.True(run.ExitCode == exitCode, run.Output);
        if (exitCode == 0)
        {
            Assert.True(run.Stderr.Length == 0 && run.Stdout.Length > 0, run.Output);
            return;
        }
        var line = Assert.Single(run.StderrLines);
        Assert.StartsWith("lumikin: the app's content is missing", line);
        Assert.Contains(Path.Combine(Path.GetDirectoryName(program)!, "Content"), line);
        Assert.True(run.Stdout.Length == 0, run.Output);
        Assert.False(Directory.Exists(shots) || Directory.Exists(dir.File("data")), "the program went on without its content\n" + run.Output);
    }
}
