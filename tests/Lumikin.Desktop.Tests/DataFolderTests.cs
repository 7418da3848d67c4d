using Lumikin.App.Shell;
using Lumikin.Desktop.Tests.Support;
using Lumikin.Platform;

namespace Lumikin.Desktop.Tests;

/// <summary>Where the preferences live by default, and the settings that earlier versions kept under "Lumikin".</summary>
[Collection(ProcessEnvironment.Name)]
public sealed class DefaultDataFolderTests
{
    [Theory]
    [InlineData("/srv/parent data", "/home/p", "/srv/parent data/lumikin")]
    [InlineData(null, "/home/p", "/home/p/.local/share/lumikin")]
    [InlineData("", "/home/p", "/home/p/.local/share/lumikin")]
    // A relative XDG_DATA_HOME is not to be used: it would move with the folder the app starts in.
    [InlineData("relative/data", "/home/p", "/home/p/.local/share/lumikin")]
    public void The_default_folder_is_lumikin_in_the_users_data_folder(string xdgDataHome, string home, string expected)
    {
        using var _ = ProcessEnvironment.Set(("XDG_DATA_HOME", xdgDataHome), ("HOME", home));
        Assert.Equal(expected, DataFolder.Default());
        Assert.Equal(Path.Combine(Path.GetDirectoryName(expected)!, "Lumikin"), DataFolder.Earlier());
        var cl = CommandLine.Parse(new[] { "--frames", "1" });
        Assert.Equal(expected, cl.DataDir);
        Assert.True(cl.DataDirIsDefault);
    }

    [Fact]
    public void A_data_dir_given_is_used_as_it_is()
    {
        using var _ = ProcessEnvironment.Set(("XDG_DATA_HOME", "/srv/data"));
        var cl = CommandLine.Parse(new[] { "--data-dir", "/tmp/elsewhere/Lumikin" });
        Assert.Equal("/tmp/elsewhere/Lumikin", cl.DataDir);
        Assert.False(cl.DataDirIsDefault);
    }
}

public sealed class CarryOverTests : IDisposable
{
    readonly TempDir dir = new();
    public void Dispose() => dir.Dispose();

    string Earlier => dir.File("Lumikin");
    string Current => dir.File("lumikin");

    /// <summary>A parent's settings, written by the store itself: sound off, last in the Maths hub.</summary>
    static void StoreSettings(string folder, int audio = 1, string hub = "Maths")
    {
        var prefs = new Preferences(folder);
        prefs.SetInt(PrefKeys.Audio, audio);
        prefs.SetString(PrefKeys.CurrentScene, hub);
    }

    static string PrefsFile(string folder) => Path.Combine(folder, Preferences.FileName);

    [Theory]
    [InlineData(false)] // the new folder does not exist yet
    [InlineData(true)]  // it exists, but holds no preferences
    public void Preferences_in_the_earlier_folder_are_copied_when_the_new_one_has_none(bool currentExists)
    {
        StoreSettings(Earlier);
        var before = File.ReadAllBytes(PrefsFile(Earlier));
        if (currentExists) Directory.CreateDirectory(Current);

        var said = DataFolder.CarryOver(Earlier, Current);

        Assert.Contains("carried over", said);
        var carried = new Preferences(Current);
        Assert.Equal(1, carried.GetInt(PrefKeys.Audio));
        Assert.Equal("Maths", carried.GetString(PrefKeys.CurrentScene));
        // The earlier folder is kept as it was, and nothing but the file was left in the new one.
        Assert.Equal(before, File.ReadAllBytes(PrefsFile(Earlier)));
        Assert.Equal(new[] { Preferences.FileName }, Directory.GetFileSystemEntries(Current).Select(Path.GetFileName));
        // Once carried over, a second start copies nothing.
        Assert.Null(DataFolder.CarryOver(Earlier, Current));
    }

    [Fact]
    public void Preferences_already_in_the_new_folder_are_never_replaced()
    {
        StoreSettings(Earlier, audio: 1, hub: "Maths");
        StoreSettings(Current, audio: 0, hub: "Rhymes");
        var current = File.ReadAllBytes(PrefsFile(Current));
        Assert.Null(DataFolder.CarryOver(Earlier, Current));
        Assert.Equal(current, File.ReadAllBytes(PrefsFile(Current)));
    }

    [Theory]
    [InlineData(false)] // no earlier folder at all
    [InlineData(true)]  // an earlier folder without preferences (a damaged file set aside, say)
    public void Without_earlier_preferences_nothing_is_made(bool earlierExists)
    {
        if (earlierExists)
        {
            Directory.CreateDirectory(Earlier);
            File.WriteAllText(Path.Combine(Earlier, Preferences.FileName + ".damaged-1"), "x");
        }
        Assert.Null(DataFolder.CarryOver(Earlier, Current));
        Assert.False(Directory.Exists(Current));
    }

    [Fact]
    public void A_copy_that_cannot_be_made_is_said_in_one_line_and_leaves_the_earlier_folder()
    {
        StoreSettings(Earlier);
        // Where the new folder should be there is a file, so no folder can be made there.
        File.WriteAllText(Current, "not a folder");
        var before = File.ReadAllBytes(PrefsFile(Earlier));
        var said = DataFolder.CarryOver(Earlier, Current, out bool readEarlier);
        Assert.NotNull(said);
        Assert.Contains("could not be carried over", said);
        Assert.Contains($"they are read from {Earlier}", said);
        Assert.DoesNotContain('\n', said);
        Assert.Equal("not a folder", File.ReadAllText(Current));

        // The settings are used all the same: read from the earlier folder, which stays as it was.
        Assert.True(readEarlier);
        var log = new List<string>();
        var prefs = new Preferences(Current, log.Add, earlierDirectory: Earlier);
        Assert.Equal((1, "Maths"), (prefs.GetInt(PrefKeys.Audio), prefs.GetString(PrefKeys.CurrentScene)));
        prefs.SetInt(PrefKeys.Audio, 0);
        Assert.Equal(0, prefs.GetInt(PrefKeys.Audio)); // for this run
        Assert.Single(log, l => l.Contains("could not write") && l.Contains("for this run only"));
        Assert.Equal(before, File.ReadAllBytes(PrefsFile(Earlier)));
    }

    [Theory]
    [InlineData("a link to /etc/passwd", "a symbolic link")]
    [InlineData("a FIFO", "a named pipe (FIFO)")]
    [InlineData("a folder", "a folder")]
    public async Task An_earlier_preferences_entry_that_is_not_a_regular_file_is_never_opened_nor_copied(string kind, string said)
    {
        Directory.CreateDirectory(Earlier);
        var from = PrefsFile(Earlier);
        if (kind == "a folder") Directory.CreateDirectory(from);
        else if (kind == "a FIFO") System.Diagnostics.Process.Start("mkfifo", from)!.WaitForExit();
        else File.CreateSymbolicLink(from, "/etc/passwd");

        var carrying = Task.Run(() => DataFolder.CarryOver(Earlier, Current, out _));
        Assert.True(await Task.WhenAny(carrying, Task.Delay(TimeSpan.FromSeconds(60))) == carrying, $"the carry-over did not end within a minute with {kind} in the earlier folder");
        var line = await carrying;
        Assert.Contains($"is {said}, not a regular file", line);
        Assert.DoesNotContain('\n', line);
        Assert.False(File.Exists(PrefsFile(Current)));
    }

    [Fact]
    public void Of_an_oversized_earlier_file_only_whole_lines_within_the_limit_are_carried_over()
    {
        Directory.CreateDirectory(Earlier);
        var text = new System.Text.StringBuilder("lumikin-preferences 1\ni\taudio\t1\n");
        while (text.Length < Preferences.MaxFileBytes - 10) text.Append("s\tfiller\t").Append('x', 100).Append('\n');
        // The limit falls inside this line: a piece of it would read as val = 12.
        text.Append("i\tval\t1234567890123\n");
        File.WriteAllText(PrefsFile(Earlier), text.ToString());

        Assert.Contains("carried over", DataFolder.CarryOver(Earlier, Current));
        var carried = new Preferences(Current);
        Assert.Equal((1, 0), (carried.GetInt(PrefKeys.Audio), carried.GetInt(PrefKeys.Val)));
        Assert.Null(carried.DamagedCopy);
    }
}

/// <summary>The carry-over as a parent meets it: the first start of the new version keeps the settings.</summary>
[Collection(WindowCollection.Name)]
public sealed class CarryOverProgramTests : IDisposable
{
    readonly TempDir dir = new();
    public void Dispose() => dir.Dispose();

    [WindowFact]
    public void The_first_start_without_a_data_dir_carries_the_earlier_settings_over_and_then_uses_the_new_folder()
    {
        var data = dir.File("data home");
        var earlier = Path.Combine(data, "Lumikin");
        var prefs = new Preferences(earlier);
        prefs.SetInt(PrefKeys.Audio, 1);
        prefs.SetString(PrefKeys.CurrentScene, "Rhymes");
        var earlierBytes = File.ReadAllBytes(prefs.FilePath);

        using var app = AppRun.Start(new[] { "--frames", "10" },
            new Dictionary<string, string> { ["XDG_DATA_HOME"] = data, ["HOME"] = dir.File("home") });
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(60)), "the program did not end\n" + app.Output);
        Assert.True(app.ExitCode == 0, $"exit code {app.ExitCode}\n{app.Output}");
        Assert.Contains(app.StderrLines, l => l.StartsWith("lumikin: preferences carried over from " + earlier));

        var now = new Preferences(Path.Combine(data, "lumikin"));
        // The sound stays off as the parent left it, and Home has since written where the child is.
        Assert.Equal(1, now.GetInt(PrefKeys.Audio));
        Assert.Equal("Home", now.GetString(PrefKeys.CurrentScene));
        Assert.Equal(earlierBytes, File.ReadAllBytes(prefs.FilePath));
        // The sound library may keep its own files under HOME; the app keeps none there.
        var home = dir.File("home");
        var ours = Directory.Exists(home) ? Directory.GetFileSystemEntries(home, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(home, f)).Where(f => f.Contains("lumikin", StringComparison.OrdinalIgnoreCase)) : [];
        Assert.Empty(ours);
    }

    [WindowFact]
    public void Where_the_new_folder_cannot_be_made_the_earlier_settings_are_used_and_left_as_they_were()
    {
        var data = dir.File("data home");
        var prefs = new Preferences(Path.Combine(data, "Lumikin"));
        prefs.SetInt(PrefKeys.Audio, 1); // the sound off
        var earlierBytes = File.ReadAllBytes(prefs.FilePath);
        // Where the new folder should be there is a file: nothing can be made there (as in a home
        // that cannot be written, for any user, root included).
        File.WriteAllText(Path.Combine(data, "lumikin"), "in the way");

        var shot = dir.File("live.png");
        using var app = AppRun.Start(new[] { "--frames", "36000", "--screenshot", shot, "--screenshot-every", "2" },
            new Dictionary<string, string> { ["XDG_DATA_HOME"] = data, ["HOME"] = dir.File("home") });
        var home = new SceneLayout();
        const string whileOff = "Top Bar/Sound On";
        var face = home.PointIn(whileOff, 0.5f, 0.08f);
        var off = home.ImageColour(whileOff);
        Pixels.WaitFor(shot, png => Pixels.Near(png[face.x, face.y], off), TimeSpan.FromSeconds(60), app, "the sound switch, off as the earlier folder has it");
        Assert.Contains(app.StderrLines, l => l.StartsWith("lumikin: the preferences in " + Path.Combine(data, "Lumikin") + " could not be carried over") && l.Contains("they are read from"));
        Assert.Equal(earlierBytes, File.ReadAllBytes(prefs.FilePath));
        Assert.False(app.HasExited, app.Output);
    }
}
