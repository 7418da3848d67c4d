using System.Text;
using Lumikin.Platform;

namespace Lumikin.Tests.Engine;

public class PreferencesTests : IDisposable
{
    readonly TempDir dir = new();
    readonly List<string> log = new();
    public void Dispose() => dir.Dispose();

    string StorePath => dir.File(Preferences.FileName);
    Preferences Open() => new(dir.Path, log.Add);

    [Fact]
    public void Values_survive_a_second_launch_on_the_same_folder_and_missing_reads_zero_and_empty()
    {
        var first = new Lumikin.Platform.Engine(new EngineOptions { DataDirectory = dir.Path });
        Assert.Equal(0, first.Prefs.GetInt("audio"));
        Assert.Equal("", first.Prefs.GetString("current_scene"));
        first.Prefs.SetInt("audio", 1);
        first.Prefs.SetString("current_scene", "Home");
        first.Prefs.SetString("odd key\twith tab", "line one\nline two \\ end");
        first.Prefs.SetInt("val", -3);

        // No shutdown step: every write is already on disk.
        var second = new Lumikin.Platform.Engine(new EngineOptions { DataDirectory = dir.Path });
        Assert.Equal(1, second.Prefs.GetInt("audio"));
        Assert.Equal("Home", second.Prefs.GetString("current_scene"));
        Assert.Equal("line one\nline two \\ end", second.Prefs.GetString("odd key\twith tab"));
        Assert.Equal(-3, second.Prefs.GetInt("val"));
        Assert.Null(second.Prefs.DamagedCopy);
        Assert.False(File.Exists(dir.File(Preferences.FileName + ".tmp")));
    }

    [Theory]
    [InlineData("garbage \u0001\u0002 not a preference file")]
    [InlineData("lumikin-preferences 1\ni\taudio\t1\ni\tval\tnot-a-number\ns\tcurrent_scene\tHome\nbroken line\n")]
    [InlineData("lumikin-preferences 1\ni\taudio\t1\ns\tcurrent_scene\tHo\\qme\n")]
    public void A_damaged_file_keeps_what_it_can_sets_the_file_aside_and_still_saves(string content)
    {
        File.WriteAllText(dir.File(Preferences.FileName), content);
        var prefs = new Preferences(dir.Path);
        Assert.NotNull(prefs.DamagedCopy);
        Assert.Equal(content, File.ReadAllText(prefs.DamagedCopy));
        Assert.Equal(0, prefs.GetInt("val"));
        if (content.StartsWith("lumikin")) Assert.Equal(1, prefs.GetInt("audio"));
        prefs.SetInt("val", 5);
        var again = new Preferences(dir.Path);
        Assert.Equal(5, again.GetInt("val"));
        Assert.Null(again.DamagedCopy);
    }

    [Fact]
    public void Invalid_utf8_is_damage_not_a_crash()
    {
        File.WriteAllBytes(dir.File(Preferences.FileName), new byte[] { 0xFF, 0xFE, 0x00, 0xC3 });
        var prefs = new Preferences(dir.Path);
        Assert.NotNull(prefs.DamagedCopy);
        Assert.Equal("", prefs.GetString("current_scene"));
    }

    static byte[] Bytes(params object[] parts) =>
        parts.SelectMany(p => p is string t ? Encoding.UTF8.GetBytes(t) : (byte[])p).ToArray();

    public static TheoryData<string, byte[]> OneBadLine() => new()
    {
        { "a stray byte in a text", Bytes("lumikin-preferences 1\ni\taudio\t1\ns\tname\tA", new byte[] { 0xFF }, "B\ni\tval\t7\n") },
        { "a stray byte in a key", Bytes("lumikin-preferences 1\ni\taudio\t1\ni\tv", new byte[] { 0xC3 }, "l\t2\ni\tval\t7\n") },
        { "an overlong encoding of a slash", Bytes("lumikin-preferences 1\ni\taudio\t1\ns\tpath\t", new byte[] { 0xC0, 0xAF }, "\ni\tval\t7\n") },
        { "an encoded surrogate", Bytes("lumikin-preferences 1\ni\taudio\t1\ns\tx\t", new byte[] { 0xED, 0xA0, 0x80 }, "\ni\tval\t7\n") },
        { "a letter cut off at the very end", Bytes("lumikin-preferences 1\ni\taudio\t1\ni\tval\t7\ns\tname\t", new byte[] { 0xE2, 0x82 }) },
        { "a broken byte in the header line", Bytes("lumikin-pre", new byte[] { 0x80 }, "ferences 1\r\ni\taudio\t1\r\ni\tval\t7\r\n") },
    };

    [Theory]
    [MemberData(nameof(OneBadLine))]
    public void A_broken_byte_loses_only_its_own_line_and_the_file_is_kept_aside(string what, byte[] content)
    {
        File.WriteAllBytes(StorePath, content);
        var prefs = Open();
        Assert.True(prefs.GetInt("audio") == 1, what + ": the sound setting was lost");
        Assert.Equal(7, prefs.GetInt("val"));
        Assert.Equal(content, File.ReadAllBytes(prefs.DamagedCopy));
        Assert.Single(log, l => l.Contains("damaged lines were skipped"));

        // What was kept is written back clean: the next start finds nothing damaged.
        var again = new Preferences(dir.Path);
        Assert.Null(again.DamagedCopy);
        Assert.Equal((1, 7), (again.GetInt("audio"), again.GetInt("val")));
    }

    [Fact]
    public void Links_planted_at_the_temporary_name_or_at_the_store_are_never_written_through()
    {
        var outside = dir.File("outside.txt");
        File.WriteAllText(outside, "precious");
        File.CreateSymbolicLink(dir.File(Preferences.FileName + ".tmp"), outside);
        File.CreateSymbolicLink(dir.File(Preferences.FileName + ".tmp-missing"), dir.File("nowhere.txt"));
        var prefs = Open();
        prefs.SetInt("audio", 1);
        Assert.Equal("precious", File.ReadAllText(outside));
        Assert.False(File.Exists(dir.File("nowhere.txt")));

        // A link standing at the store's own name is replaced by the rename, its target left alone.
        File.Delete(StorePath);
        File.CreateSymbolicLink(StorePath, outside);
        prefs.SetInt("val", 2);
        Assert.Equal("precious", File.ReadAllText(outside));
        Assert.Null(new FileInfo(StorePath).LinkTarget);
        Assert.Equal((1, 2), (new Preferences(dir.Path).GetInt("audio"), new Preferences(dir.Path).GetInt("val")));
        Assert.Empty(log);
    }

    [Fact]
    public void Writes_leave_nothing_but_the_store_and_temporaries_of_a_killed_write_are_cleared_at_start()
    {
        var prefs = Open();
        for (int i = 0; i < 20; i++) prefs.SetInt("val", i);
        Assert.Equal(new[] { Preferences.FileName }, Directory.GetFileSystemEntries(dir.Path).Select(Path.GetFileName));

        // What a write killed between creating and renaming its temporary file leaves behind.
        var leftover = dir.File(Preferences.FileName + ".tmp-0123456789abcdef");
        File.WriteAllText(leftover, "lumikin-preferences 1\ni\tval\t99\n");
        var notOurs = dir.File(Preferences.FileName + ".tmp-notes");
        File.WriteAllText(notOurs, "someone else's");
        var next = Open();
        Assert.Equal(19, next.GetInt("val"));
        Assert.False(File.Exists(leftover));
        Assert.True(File.Exists(notOurs));
    }

    [Fact]
    public void An_oversized_store_is_set_aside_keeping_the_values_at_its_start_and_the_new_one_stays_small()
    {
        // Ints come first in the file, so the sound setting sits at its start.
        var big = new StringBuilder("lumikin-preferences 1\ni\taudio\t1\ni\tval\t4\n");
        for (int i = 0; big.Length < 1 << 20; i++) big.Append("s\tfiller ").Append(i).Append('\t').Append('x', 1000).Append('\n');
        File.WriteAllText(StorePath, big.ToString());

        var prefs = Open();
        Assert.Equal((1, 4), (prefs.GetInt("audio"), prefs.GetInt("val")));
        Assert.Equal(big.Length, new FileInfo(prefs.DamagedCopy).Length);
        Assert.Single(log, l => l.Contains("larger than 64 KiB") && l.Contains(prefs.DamagedCopy));
        Assert.InRange(new FileInfo(StorePath).Length, 1, Preferences.MaxFileBytes);

        prefs.SetInt("val", 5);
        var again = new Preferences(dir.Path);
        Assert.Null(again.DamagedCopy);
        Assert.Equal((1, 5), (again.GetInt("audio"), again.GetInt("val")));
    }

    [Theory]
    [InlineData(Preferences.MaxKeyLength, Preferences.MaxTextLength, true)]
    [InlineData(Preferences.MaxKeyLength + 1, 1, false)]
    [InlineData(1, Preferences.MaxTextLength + 1, false)]
    [InlineData(0, 1, false)]
    public void Keys_and_texts_beyond_their_length_are_refused_once_in_the_log_and_the_app_goes_on(int keyLength, int textLength, bool kept)
    {
        var prefs = Open();
        prefs.SetString("current_scene", "Home");
        var key = new string('k', keyLength);
        var text = new string('t', textLength);
        for (int tap = 0; tap < 5; tap++) prefs.SetString(key, text);
        prefs.SetInt("audio", 1);

        var again = new Preferences(dir.Path);
        Assert.Equal(kept ? text : "", again.GetString(key));
        Assert.Equal(kept, again.HasKey(key));
        Assert.Equal(("Home", 1), (again.GetString("current_scene"), again.GetInt("audio")));
        Assert.Equal(kept ? 0 : 1, log.Count(l => l.Contains("refused")));
        Assert.Null(again.DamagedCopy);
    }

    [Fact]
    public void The_store_never_grows_past_what_it_can_read_back()
    {
        var prefs = Open();
        prefs.SetInt("audio", 1);
        var text = new string('\n', Preferences.MaxTextLength);   // written as two bytes each
        int stored = 0;
        for (int i = 0; i < 40; i++)
        {
            prefs.SetString("page " + i, text);
            if (prefs.HasKey("page " + i)) stored++;
            Assert.InRange(new FileInfo(StorePath).Length, 1, Preferences.MaxFileBytes);
        }
        Assert.InRange(stored, 1, 39);
        // A refused write leaves the earlier value of its key as it was.
        prefs.SetString("page 0", "short");
        prefs.SetString("page 0", text + text);
        var again = new Preferences(dir.Path);
        Assert.Null(again.DamagedCopy);
        Assert.Equal(1, again.GetInt("audio"));
        Assert.Equal("short", again.GetString("page 0"));
        Assert.Contains(log, l => l.Contains("larger than 64 KiB"));
    }

    [Fact]
    public void A_write_that_fails_keeps_the_value_for_the_run_and_says_so_once()
    {
        var prefs = Open();
        prefs.SetInt("audio", 1);
        // A folder where the store should be: every rename over it fails.
        File.Delete(StorePath);
        Directory.CreateDirectory(StorePath);
        for (int tap = 0; tap < 10; tap++) prefs.SetInt("val", tap);
        Assert.Equal(9, prefs.GetInt("val"));
        Assert.Single(log, l => l.Contains("could not write"));
        Assert.Equal(new[] { Preferences.FileName }, Directory.GetFileSystemEntries(dir.Path).Select(Path.GetFileName));

        // Once writes work again, a later failure is news and is logged again.
        Directory.Delete(StorePath);
        prefs.SetInt("val", 10);
        Assert.Equal(10, new Preferences(dir.Path).GetInt("val"));
        File.Delete(StorePath);
        Directory.CreateDirectory(StorePath);
        prefs.SetInt("val", 11);
        Assert.Equal(2, log.Count(l => l.Contains("could not write")));
    }

    /// <summary>A store holding audio = 1 and current_scene = "English", its file dated long ago.</summary>
    Preferences Settled()
    {
        var prefs = Open();
        prefs.SetInt("audio", 1);
        prefs.SetString("current_scene", "English");
        File.SetLastWriteTimeUtc(StorePath, LongAgo);
        return prefs;
    }

    static readonly DateTime LongAgo = new(2001, 2, 3, 4, 5, 6, DateTimeKind.Utc);

    [Theory]
    // What each start of a hub or topic does: the value it already had is not written again.
    [InlineData("int audio 1", false)]
    [InlineData("text current_scene English", false)]
    // A change, a key not there yet (even with the value a missing key reads as), or a key that
    // changes kind, is on disk at once.
    [InlineData("int audio 0", true)]
    [InlineData("text current_scene Home", true)]
    [InlineData("int val 0", true)]
    [InlineData("text other ", true)]
    [InlineData("text audio 1", true)]
    [InlineData("int current_scene 0", true)]
    public void A_value_the_store_already_holds_is_not_written_again_and_any_other_is_on_disk_at_once(string set, bool written)
    {
        var prefs = Settled();
        var bytesBefore = File.ReadAllBytes(StorePath);
        var parts = set.Split(' ');
        if (parts[0] == "int") prefs.SetInt(parts[1], int.Parse(parts[2]));
        else prefs.SetString(parts[1], parts[2]);

        // A write replaces the file with a new one, dated now.
        Assert.Equal(written, File.GetLastWriteTimeUtc(StorePath) != LongAgo);
        if (!written) Assert.Equal(bytesBefore, File.ReadAllBytes(StorePath));
        var reread = new Preferences(dir.Path);
        Assert.Equal(prefs.HasKey(parts[1]), reread.HasKey(parts[1]));
        if (parts[0] == "int") Assert.Equal(int.Parse(parts[2]), reread.GetInt(parts[1]));
        else Assert.Equal(parts[2], reread.GetString(parts[1]));
        Assert.Equal(new[] { Preferences.FileName }, Directory.GetFileSystemEntries(dir.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void A_value_that_could_not_be_written_is_written_when_set_again_to_the_same()
    {
        var prefs = Settled();
        File.Delete(StorePath);
        Directory.CreateDirectory(StorePath);
        prefs.SetString("current_scene", "Maths");
        Assert.Equal("Maths", prefs.GetString("current_scene"));

        // The disk may now lack what memory holds: the same value set again is written.
        Directory.Delete(StorePath);
        prefs.SetString("current_scene", "Maths");
        Assert.Equal("Maths", new Preferences(dir.Path).GetString("current_scene"));
        Assert.Equal(1, new Preferences(dir.Path).GetInt("audio"));
    }

    /// <summary>Puts something other than a regular file at the store's name; null when this system will not make one.</summary>
    static string Plant(string kind, string at, string outside, List<IDisposable> keep)
    {
        switch (kind)
        {
            case "fifo": return Run("mkfifo", at) ? "a named pipe (FIFO)" : null;
            case "link to a file outside": File.CreateSymbolicLink(at, outside); return "a symbolic link";
            case "link to /etc/passwd": File.CreateSymbolicLink(at, "/etc/passwd"); return "a symbolic link";
            case "link to a good store": File.CreateSymbolicLink(at, outside); return "a symbolic link";
            case "dangling link": File.CreateSymbolicLink(at, at + ".nowhere"); return "a symbolic link";
            case "folder": Directory.CreateDirectory(Path.Combine(at, "inside")); return "a folder";
            case "character device": return Run("mknod", at, "c", "1", "5") ? "a character device" : null; // like /dev/zero: endless
            case "socket":
                // Kept open: a closed socket takes its file with it.
                var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
                keep.Add(socket);
                socket.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint(at));
                return "a socket";
            default: throw new ArgumentException(kind);
        }
    }

    static bool Run(string program, params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo(program) { RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi);
        p.WaitForExit();
        return p.ExitCode == 0;
    }

    public static TheoryData<string> NotRegularFiles() => new()
    {
        "fifo", "link to a file outside", "link to /etc/passwd", "link to a good store", "dangling link", "folder", "character device", "socket",
    };

    [Theory]
    [MemberData(nameof(NotRegularFiles))]
    public async Task Anything_but_a_regular_file_at_the_stores_name_is_never_opened_nor_followed_but_moved_aside_in_one_line(string kind)
    {
        var outside = dir.File("outside.txt");
        var outsideText = kind == "link to a good store" ? "lumikin-preferences 1\ni\taudio\t1\ni\tval\t9\n" : "secret of someone else\n";
        File.WriteAllText(outside, outsideText);
        var folder = dir.File("data");
        Directory.CreateDirectory(folder);
        var store = Path.Combine(folder, Preferences.FileName);
        var keep = new List<IDisposable>();
        var what = Plant(kind, store, outside, keep);
        Assert.True(what != null, $"this system would not make {kind}");

        // A FIFO opened for reading waits for a writer for good: the start must not.
        var start = Task.Run(() => new Preferences(folder, log.Add));
        Assert.True(await Task.WhenAny(start, Task.Delay(TimeSpan.FromSeconds(60))) == start, $"the store did not start within a minute with {kind} at its name");
        var prefs = await start;

        var line = Assert.Single(log);
        Assert.Contains($"{Preferences.FileName} is {what}, not a regular file, and was not read", line);
        Assert.Contains(prefs.DamagedCopy, line);
        Assert.Equal((0, 0), (prefs.GetInt("audio"), prefs.GetInt("val")));
        // The entry itself went aside: nothing was copied out of what a link points to.
        Assert.Equal(NotRegularFileException.Describe(Kind(prefs.DamagedCopy)), what);
        Assert.Equal(outsideText, File.ReadAllText(outside));
        foreach (var f in Directory.GetFiles(folder).Where(f => Kind(f) == EntryKind.RegularFile))
            Assert.DoesNotContain("root:", File.ReadAllText(f));

        // The next write makes a regular file, which the next start reads without a word.
        prefs.SetInt("audio", 1);
        log.Clear();
        var again = new Preferences(folder, log.Add);
        Assert.Empty(log);
        Assert.Equal(EntryKind.RegularFile, Kind(store));
        Assert.Equal((1, 0), (again.GetInt("audio"), again.GetInt("val")));
        keep.ForEach(k => k.Dispose());
    }

    static EntryKind Kind(string path) => new DataFile(Path.GetDirectoryName(path)!, Path.GetFileName(path)).Kind();

    [Theory]
    //          the number in the file   read as
    [InlineData("0",                     0)]
    [InlineData("+17",                   17)]
    [InlineData("-0042",                 -42)]
    [InlineData("2147483647",            int.MaxValue)]
    [InlineData("2147483648",            int.MaxValue)] // beyond an integer: its top, never a wrapped number
    [InlineData("99999999999999999999",  int.MaxValue)]
    [InlineData("-2147483649",           int.MinValue)]
    public void Whole_numbers_are_read_in_decimal_and_one_beyond_an_integer_as_the_nearest_it_holds(string text, int read)
    {
        File.WriteAllText(StorePath, $"lumikin-preferences 1\ni\tval\t{text}\ni\taudio\t1\n");
        var prefs = Open();
        Assert.Equal((read, 1), (prefs.GetInt("val"), prefs.GetInt("audio")));
        Assert.Null(prefs.DamagedCopy);
    }

    [Theory]
    [InlineData("")]
    [InlineData("-")]
    [InlineData("1e3")]
    [InlineData(" 5")]
    [InlineData("5 ")]
    [InlineData("0x10")]
    [InlineData("٣")] // an Arabic-Indic three
    [InlineData("1,000")]
    public void Anything_else_in_place_of_a_number_is_a_damaged_line(string text)
    {
        File.WriteAllText(StorePath, $"lumikin-preferences 1\ni\tval\t{text}\ni\taudio\t1\n");
        var prefs = Open();
        Assert.Equal((0, 1), (prefs.GetInt("val"), prefs.GetInt("audio")));
        Assert.NotNull(prefs.DamagedCopy);
    }

    [Fact]
    public void A_file_damaged_again_and_again_keeps_only_its_newest_copies()
    {
        for (int i = 0; i < DataFile.MaxKeptAside + 5; i++)
        {
            File.WriteAllText(StorePath, $"lumikin-preferences 1\ni\tval\t{i}\nbroken\n");
            Assert.Equal(i, Open().GetInt("val"));
        }
        var kept = new DataFile(dir.Path, Preferences.FileName).KeptAside();
        Assert.Equal(DataFile.MaxKeptAside, kept.Count);
        // The oldest went: the newest copy is of the last damaged file.
        Assert.Contains($"i\tval\t{DataFile.MaxKeptAside + 4}", File.ReadAllText(kept[^1]));
        Assert.Contains($"i\tval\t5", File.ReadAllText(kept[0]));
    }

    [Fact]
    public void Changes_made_in_a_batch_go_to_disk_together_in_one_write()
    {
        var prefs = Settled();
        using (prefs.Batch())
        {
            prefs.SetInt("val", 8);
            prefs.SetString("current_scene", "Maths");
            prefs.Remove("audio");
            // Nothing yet: a kill here leaves the file as it was.
            Assert.Equal(LongAgo, File.GetLastWriteTimeUtc(StorePath));
        }
        var again = Open();
        Assert.Equal((8, "Maths", false), (again.GetInt("val"), again.GetString("current_scene"), again.HasKey("audio")));
    }

    [Fact]
    public void The_earlier_folders_file_is_read_when_this_one_has_none_and_is_never_written()
    {
        var earlier = dir.File("Lumikin");
        new Preferences(earlier).SetInt("audio", 1);
        var before = File.ReadAllBytes(Path.Combine(earlier, Preferences.FileName));
        var current = dir.File("lumikin");

        var prefs = new Preferences(current, log.Add, earlierDirectory: earlier);
        Assert.True(prefs.EarlierCopyRead);
        Assert.Equal(1, prefs.GetInt("audio"));
        prefs.SetInt("val", 3);
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(earlier, Preferences.FileName)));
        // The first write made this folder's own file, with both.
        var own = new Preferences(current, log.Add, earlierDirectory: earlier);
        Assert.False(own.EarlierCopyRead);
        Assert.Equal((1, 3), (own.GetInt("audio"), own.GetInt("val")));
        Assert.Empty(log);
    }
}
