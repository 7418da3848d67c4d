using Lumikin.Desktop.Tests.Support;
using Lumikin.Desktop.Window;
using Lumikin.Platform;

namespace Lumikin.Desktop.Tests;

/// <summary>
/// Where a picture asked for goes: only to a file of its own. A name the program cannot use at all
/// is refused before anything runs (exit 2, one line naming it); a picture that cannot be written
/// while the program runs makes the run a failure (exit 1, one line naming it); and whatever stands
/// at the name, or at any name a careless or hostile neighbour could guess, is never written through.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PictureTargetTests : IDisposable
{
    readonly TempDir dir = new();
    public void Dispose() => dir.Dispose();

    const string Kept = "kept as it was";

    /// <summary>A file elsewhere, which a link planted in the picture's place points at.</summary>
    string Victim()
    {
        var victim = dir.File("victim.txt");
        File.WriteAllText(victim, Kept);
        return victim;
    }

    void Fifo(string path)
    {
        var made = Exec.Run("mkfifo", new[] { path });
        Assert.True(made.ExitCode == 0, made.Output);
    }

    /// <summary>Each case: what the test plants, the option, the name given, and what the one line says about it.</summary>
    public static TheoryData<string, string, string, string> Unusable => new()
    {
        { "nothing", "--screenshot", "no folder/x.png", "there is no folder" },
        { "a file", "--screenshot", "a file/x.png", "is not a folder" },
        { "a link to a file elsewhere", "--screenshot", "link.png", "is a symbolic link, not a picture file" },
        { "a link to nowhere", "--screenshot", "dangling.png", "is a symbolic link, not a picture file" },
        { "a named pipe", "--screenshot", "pipe.png", "is a named pipe, not a picture file" },
        { "a device", "--screenshot", "/dev/full", "is a device, not a picture file" },
        { "a folder", "--screenshot", "folder.png", "is a folder, not a picture file" },
        { "a file", "--shoot-all", "a file", "is a file, not a folder" },
        { "nothing", "--shoot-all", "no folder/shots", "there is no folder" },
        { "a named pipe", "--shoot-all", "pipe", "is a named pipe, not a folder" },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void A_name_that_cannot_take_the_picture_is_refused_in_one_line_before_the_window_opens(string planted, string option, string given, string says)
    {
        var victim = Victim();
        var name = given.StartsWith('/') ? given : dir.File(given);
        switch (planted)
        {
            case "a file": File.WriteAllText(dir.File("a file"), Kept); break;
            case "a link to a file elsewhere": File.CreateSymbolicLink(name, victim); break;
            case "a link to nowhere": File.CreateSymbolicLink(name, dir.File("made through the link.png")); break;
            case "a named pipe": Fifo(name); break;
            case "a folder": Directory.CreateDirectory(name); break;
        }
        var before = Directory.GetFileSystemEntries(dir.Path).Order(StringComparer.Ordinal).ToList();

        // No display: the refusal comes before the program would need one.
        var args = new[] { AppRun.ProgramPath, "--data-dir", dir.File("data"), option, name, "--frames", "3" };
        var run = Exec.Run("dotnet", args, new Dictionary<string, string> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.True(run.ExitCode == 2, run.Output);
        var line = Assert.Single(run.StderrLines);
        Assert.StartsWith($"lumikin: {option}: {name}", line);
        Assert.Contains(says, line);
        Assert.True(run.Stdout.Length == 0, run.Output);
        Assert.Equal(before, Directory.GetFileSystemEntries(dir.Path).Order(StringComparer.Ordinal));
        Assert.Equal(Kept, File.ReadAllText(victim));
        if (planted == "a device") Assert.Equal(EntryKind.CharacterDevice, FileEntry.Of(name));
        if (planted == "a named pipe") Assert.Equal(EntryKind.Fifo, FileEntry.Of(name));
    }

    [Fact]
    public void The_entries_are_told_apart_without_following_a_link_or_opening_a_pipe()
    {
        var victim = Victim();
        File.CreateSymbolicLink(dir.File("link"), victim);
        Directory.CreateDirectory(dir.File("folder"));
        File.CreateSymbolicLink(dir.File("link to folder"), dir.File("folder"));
        Fifo(dir.File("pipe"));
        var cases = new Dictionary<string, EntryKind>
        {
            [victim] = EntryKind.RegularFile,
            [dir.File("link")] = EntryKind.SymbolicLink,
            [dir.File("link to folder")] = EntryKind.SymbolicLink,
            [dir.File("folder")] = EntryKind.Directory,
            [dir.File("pipe")] = EntryKind.Fifo,
            ["/dev/null"] = EntryKind.CharacterDevice,
            [dir.File("nothing")] = EntryKind.Missing,
            [Path.Combine(victim, "under a file")] = EntryKind.Missing,
        };
        Assert.Equal(cases, cases.ToDictionary(c => c.Key, c => FileEntry.Of(c.Key)));
    }

    /// <summary>
    /// A character device of the test's own, with the null device's numbers, so that a writer that
    /// failed to leave it alone would replace nothing of the system's; null where the test may make
    /// none (only root may).
    /// </summary>
    string Device(string path)
    {
        var made = Exec.Run("mknod", new[] { path, "c", "1", "3" });
        return made.ExitCode == 0 ? path : null;
    }

    static byte[] Solid(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        Array.Fill(rgba, (byte)200);
        return rgba;
    }

    /// <summary>
    /// Things planted after the start, where the check of the command line cannot see them: the
    /// picture is not saved, the run is told so in a line naming the file, and what stood there is
    /// as it was. A link at the temporary name the writer once used is never followed either.
    /// </summary>
    [Fact]
    public void A_link_pipe_or_device_planted_while_running_is_left_alone_and_counted_as_not_saved()
    {
        var victim = Victim();
        var shots = dir.File("shots");
        Directory.CreateDirectory(shots);
        string In(string name) => Path.Combine(shots, name);
        File.CreateSymbolicLink(In("link.png"), victim);
        Fifo(In("pipe.png"));
        // Where earlier versions wrote their temporary file, a name anyone could work out.
        File.CreateSymbolicLink(In($".good.png.{Environment.ProcessId}.partial"), victim);
        var device = Device(In("device.png"));
        var refused = new List<(string name, string kind)> { (In("link.png"), "a symbolic link"), (In("pipe.png"), "a named pipe") };
        if (device != null) refused.Add((device, "a device"));
        var lines = new List<string>();
        int notSaved;
        using (var writer = new ScreenshotWriter(l => { lock (lines) lines.Add(l); }))
        {
            foreach (var (name, _) in refused) writer.Submit(name, Solid(4, 4), 4, 4);
            writer.Submit(In("good.png"), Solid(4, 4), 4, 4);
            writer.Flush();
            notSaved = writer.NotSaved;
        }

        Assert.Equal(refused.Count, notSaved);
        Assert.Equal(refused.Select(r => $"screenshot not saved as {r.name}: {r.kind} stands there, not a picture file"), lines);
        Assert.Equal(Kept, File.ReadAllText(victim));
        Assert.Equal(EntryKind.SymbolicLink, FileEntry.Of(In("link.png")));
        Assert.Equal(EntryKind.Fifo, FileEntry.Of(In("pipe.png")));
        if (device != null) Assert.Equal(EntryKind.CharacterDevice, FileEntry.Of(device));
        Assert.Equal((200, 200, 200, 255), Png.Load(In("good.png"))[3, 3]);
        // Nothing else was made beside them: no temporary file is left behind.
        var expected = new[] { $".good.png.{Environment.ProcessId}.partial", "good.png", "link.png", "pipe.png" }.Concat(device != null ? new[] { "device.png" } : Array.Empty<string>());
        Assert.Equal(expected.Order(StringComparer.Ordinal), Directory.GetFileSystemEntries(shots).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_picture_that_cannot_be_written_is_told_by_the_name_it_was_given_and_no_temporary_one()
    {
        var lines = new List<string>();
        using (var writer = new ScreenshotWriter(l => { lock (lines) lines.Add(l); }))
        {
            writer.Submit("/proc/nope.png", Solid(2, 2), 2, 2);
            writer.Flush();
            Assert.Equal(1, writer.NotSaved);
        }
        var line = Assert.Single(lines);
        Assert.StartsWith("screenshot not saved as /proc/nope.png: ", line);
        Assert.DoesNotContain(WholeFile.TemporaryInfix, line);
        Assert.DoesNotContain("partial", line);
    }

    /// <summary>The run as a whole: a picture asked for that could not be written is a failure, exit code 1.</summary>
    [WindowFact]
    public void A_screenshot_that_cannot_be_written_while_running_ends_the_run_with_exit_1()
    {
        using var app = AppRun.Start(new[] { "--data-dir", dir.File("data"), "--frames", "3", "--screenshot", "/proc/nope.png" });
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(60)), "the program did not end\n" + app.Output);
        Assert.True(app.ExitCode == 1, $"exit code {app.ExitCode}\n{app.Output}");
        var line = Assert.Single(app.StderrLines, l => l.Contains("screenshot"));
        Assert.StartsWith("lumikin: screenshot not saved as /proc/nope.png: ", line);
        Assert.DoesNotContain(WholeFile.TemporaryInfix, line);
    }
}
