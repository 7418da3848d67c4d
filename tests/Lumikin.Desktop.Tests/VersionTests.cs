using Lumikin.Desktop.Tests.Support;

namespace Lumikin.Desktop.Tests;

/// <summary>--version: the version Directory.Build.props gives, for a parent or a script to read.</summary>
public sealed class VersionTests
{
    [Fact]
    public void Version_prints_the_version_in_one_line_on_standard_output_and_exits_0_without_a_display()
    {
        using var app = AppRun.Start(new[] { "--version" }, new Dictionary<string, string> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(60)), app.Output);
        Assert.True(app.ExitCode == 0, $"exit code {app.ExitCode}\n{app.Output}");
        Assert.Equal($"Lumikin {Repo.Version}\n", app.Stdout.ReplaceLineEndings("\n"));
        Assert.True(app.Stderr.Length == 0, app.Output);
    }

    [Fact]
    public void The_help_names_the_version_option()
    {
        var line = Assert.Single(CommandLine.Usage.Split('\n'), l => l.TrimStart().StartsWith("--version"));
        Assert.Contains("version", line[(line.IndexOf("--version") + "--version".Length)..]);
        Assert.True(CommandLine.Parse(new[] { "--version" }).Version);
    }

    [Fact]
    public void The_help_gives_the_command_as_it_is_typed()
    {
        // The packages' launcher, the installed command and the menu entry are all "lumikin".
        Assert.True(File.Exists(Path.Combine(Repo.Root, "packaging", "lumikin")), "the launcher is not named lumikin");
        Assert.Contains("\nusage: lumikin [options]\n", CommandLine.Usage.ReplaceLineEndings("\n"));
    }
}
