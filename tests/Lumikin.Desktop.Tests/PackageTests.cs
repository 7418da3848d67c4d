using System.Reflection.PortableExecutable;
using System.Runtime.InteropServices;
using System.Text;
using Lumikin.App.Shell;
using Lumikin.Desktop.Tests.Support;
using Lumikin.Platform;

namespace Lumikin.Desktop.Tests;

/// <summary>
/// The Linux packages as a parent downloads them, made once for the whole test run by
/// tools/package.sh: the archive (unpacked into an empty folder), the Debian package, the
/// Flatpak manifest and the checksums.
/// </summary>
public sealed class LinuxPackage : IDisposable
{
    readonly TempDir dir = new();

    public const string AppId = "org.lumikin.Lumikin";
    public string Version { get; } = Repo.Version;
    public string Name => $"lumikin-{Version}-linux-x64";
    /// <summary>The folder tools/package.sh wrote to.</summary>
    public string Dist { get; }
    public string Archive { get; }
    public string Deb { get; }
    public string Manifest { get; }
    public string Sums { get; }
    /// <summary>The archive's one top folder, unpacked.</summary>
    public string Top { get; }
    /// <summary>The names in the archive, as tar lists them.</summary>
    public string[] Entries { get; }

    public LinuxPackage()
    {
        Dist = dir.File("dist");
        var made = Make(Dist);
        var expected = new[] { Name + ".tar.gz", $"lumikin_{Version.Replace('-', '~')}_amd64.deb", AppId + ".yml", "SHA256SUMS" }.Select(f => Path.Combine(Dist, f)).ToArray();
        var printed = made.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (!printed.SequenceEqual(expected)) throw new InvalidOperationException($"tools/package.sh made {string.Join(", ", printed)}, not {string.Join(", ", expected)}\n{made.Output}");
        (Archive, Deb, Manifest, Sums) = (expected[0], expected[1], expected[2], expected[3]);
        var unpacked = dir.File("unpacked");
        Directory.CreateDirectory(unpacked);
        var tar = Exec.Run("tar", new[] { "-xzf", Archive, "-C", unpacked });
        if (tar.ExitCode != 0) throw new InvalidOperationException(tar.Output);
        Top = Path.Combine(unpacked, Name);
        Entries = Exec.Run("tar", new[] { "-tzf", Archive }).Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>
    /// Runs tools/package.sh for Linux into <paramref name="dist"/>, inside a shell that first runs
    /// <paramref name="shellSetup"/> (such as a umask), with <paramref name="env"/> added.
    /// </summary>
    public static Finished Make(string dist, string shellSetup = "", IDictionary<string, string> env = null)
    {
        // Nothing of the build that made these tests may steer the publish.
        var environment = new Dictionary<string, string> { ["MSBuildExtensionsPath"] = null, ["MSBuildSDKsPath"] = null, ["MSBUILD_EXE_PATH"] = null, ["SOURCE_DATE_EPOCH"] = null };
        foreach (var (k, v) in env ?? new Dictionary<string, string>()) environment[k] = v;
        var made = Exec.Run("bash", new[] { "-c", shellSetup + "\nexec bash \"$0\" --rid linux-x64 --out \"$1\"", Path.Combine(Repo.Root, "tools", "package.sh"), dist },
            environment, timeout: TimeSpan.FromMinutes(15));
        if (made.ExitCode != 0) throw new InvalidOperationException("tools/package.sh failed\n" + made.Output);
        return made;
    }

    /// <summary>A copy of the unpacked package that a test may change.</summary>
    public string CopyTo(string folder)
    {
        var copy = Exec.Run("cp", new[] { "-a", Top, folder });
        Assert.True(copy.ExitCode == 0, copy.Output);
        return folder;
    }

    public void Dispose() => dir.Dispose();
}

[CollectionDefinition(Name)]
public sealed class LinuxPackageCollection : ICollectionFixture<LinuxPackage>
{
    public const string Name = "linux package";
}

/// <summary>What the Linux archive holds, and the published program run from it on a machine without .NET.</summary>
[Collection(LinuxPackageCollection.Name)]
public sealed class PackageTests : IDisposable
{
    readonly LinuxPackage package;
    readonly TempDir dir = new();

    public PackageTests(LinuxPackage package) { this.package = package; }
    public void Dispose() => dir.Dispose();

    string Program => Path.Combine(package.Top, "program");

    static bool Executable(string path) => (File.GetUnixFileMode(path) & UnixFileMode.UserExecute) != 0;

    [Fact]
    public void The_archive_is_one_folder_with_the_launcher_scripts_entry_metadata_licences_and_icons_at_its_top()
    {
        Assert.All(package.Entries, e => Assert.StartsWith(package.Name + "/", e));
        foreach (var script in new[] { "lumikin", "install.sh", "uninstall.sh", "program/Lumikin" })
        {
            var path = Path.Combine(package.Top, script);
            Assert.True(File.Exists(path), $"{script} is missing");
            Assert.True(Executable(path), $"{script} cannot be run");
        }
        var entry = LinuxPackage.AppId + ".desktop";
        Assert.Equal(File.ReadAllText(Path.Combine(Repo.Root, "packaging", entry)), File.ReadAllText(Path.Combine(package.Top, entry)));
        Assert.True(File.Exists(Path.Combine(package.Top, LinuxPackage.AppId + ".metainfo.xml")));
        foreach (var licence in new[] { "LICENSE.md", "THIRD-PARTY.md", "licenses/dotnet-LICENSE.TXT", "program/Content/LICENSES.md", "program/Content/fonts/OFL.txt" })
            Assert.True(new FileInfo(Path.Combine(package.Top, licence)) is { Exists: true, Length: > 0 }, $"{licence} is missing or empty");

        // The icons under the app's id, the name the desktop entry and the metadata give them.
        foreach (var size in new[] { 16, 32, 48, 64, 128, 256, 512 })
        {
            var icon = Png.Load(Path.Combine(package.Top, "icons", "hicolor", $"{size}x{size}", "apps", LinuxPackage.AppId + ".png"));
            Assert.Equal((size, size), (icon.Width, icon.Height));
        }
        Assert.StartsWith("<svg", File.ReadAllText(Path.Combine(package.Top, "icons", "hicolor", "scalable", "apps", LinuxPackage.AppId + ".svg")));
        Assert.Empty(Directory.GetFiles(Path.Combine(package.Top, "icons"), "lumikin.*", SearchOption.AllDirectories));
    }

    [Fact]
    public void Only_the_program_and_the_scripts_can_be_run_and_every_entry_has_one_owner_and_one_time()
    {
        var runnable = Directory.GetFiles(package.Top, "*", SearchOption.AllDirectories).Where(Executable)
            .Select(f => Path.GetRelativePath(package.Top, f)).Order(StringComparer.Ordinal);
        Assert.Equal(new[] { "install.sh", "lumikin", "program/Lumikin", "uninstall.sh" }, runnable);

        // "-rw-r--r-- 0/0 1234 2026-01-02 03:04:05 name", in the order tar wrote them.
        var listing = Exec.Run("tar", new[] { "--numeric-owner", "--full-time", "-tvzf", package.Archive }, new Dictionary<string, string> { ["TZ"] = "UTC" });
        Assert.True(listing.ExitCode == 0, listing.Output);
        var lines = listing.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries)).ToList();
        Assert.All(lines, l => Assert.Equal("0/0", l[1]));
        var time = Assert.Single(lines.Select(l => l[3] + " " + l[4]).Distinct());
        var commit = Exec.Run("git", new[] { "-C", Repo.Root, "log", "-1", "--format=%ct" });
        if (commit.ExitCode == 0)
            Assert.Equal(DateTimeOffset.FromUnixTimeSeconds(long.Parse(commit.Stdout.Trim())).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss"), time);
        // Within each folder, its entries in order of name.
        foreach (var folder in lines.Select(l => l[5].TrimEnd('/')).GroupBy(n => Path.GetDirectoryName(n)))
            Assert.Equal(folder.Order(StringComparer.Ordinal), folder);
    }

    [Fact]
    public void The_program_carries_all_the_content_the_linux_raylib_only_and_code_compiled_ahead()
    {
        // The shared content, each lesson folder's content files (not its code) under Lessons/, and
        // the desktop's dialogs, which lie beside their controllers.
        var app = Path.Combine(Repo.Root, "src", "Lumikin.App");
        IEnumerable<string> Files(string root, string pattern = "*") =>
            Directory.GetFiles(root, pattern, SearchOption.AllDirectories).Select(f => Path.GetRelativePath(root, f));
        var overlays = Directory.GetFiles(Path.Combine(Repo.Root, "src", "Lumikin.Desktop", "Services"), "*.yaml").Select(f => "overlays/" + Path.GetFileName(f));
        var expected = Files(Path.Combine(app, "Content"))
            .Concat(Files(Path.Combine(app, "Lessons"), "*.yaml").Select(f => Path.Combine("Lessons", f)))
            .Concat(overlays);
        Assert.Equal(expected.Order(StringComparer.Ordinal), Files(Path.Combine(Program, "Content")).Order(StringComparer.Ordinal));

        // The window library for 64-bit x86 Linux: ELF, 64-bit, machine 0x3E.
        var raylib = File.ReadAllBytes(Path.Combine(Program, "libraylib.so"));
        Assert.True(raylib.Length > 20 && raylib[0] == 0x7F && raylib[1] == 'E' && raylib[4] == 2 && BitConverter.ToUInt16(raylib, 18) == 0x3E, "libraylib.so is not a 64-bit x86 ELF library");
        foreach (var foreign in new[] { "raylib.dll", "libraylib.dylib", "runtimes" })
            Assert.False(Path.Exists(Path.Combine(Program, foreign)), $"{foreign} belongs to another platform");
        // Self-contained: the runtime is in the folder, and the program asks for no shared one.
        Assert.True(File.Exists(Path.Combine(Program, "libcoreclr.so")));
        Assert.Contains("includedFrameworks", File.ReadAllText(Path.Combine(Program, "Lumikin.runtimeconfig.json")));

        foreach (var assembly in new[] { "Lumikin.dll", "Lumikin.App.dll", "Lumikin.Platform.dll" })
        {
            using var pe = new PEReader(File.OpenRead(Path.Combine(Program, assembly)));
            Assert.True(pe.PEHeaders.CorHeader!.ManagedNativeHeaderDirectory.Size > 0, $"{assembly} is not compiled ahead (ReadyToRun)");
        }
    }

    [Fact]
    public void The_program_carries_no_debug_files_and_none_of_the_runtimes_debugger_libraries()
    {
        var files = Directory.GetFiles(Program, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(Program, f)).ToList();
        Assert.DoesNotContain(files, f => f.EndsWith(".pdb") || f.EndsWith(".dbg") || f.EndsWith(".debug"));
        foreach (var debugger in new[] { "createdump", "libmscordbi.so", "libmscordaccore.so", "libcoreclrtraceptprovider.so" })
            Assert.DoesNotContain(debugger, files);
        // What the program does need of the runtime is still there.
        foreach (var runtime in new[] { "libcoreclr.so", "libclrjit.so", "libhostfxr.so", "libhostpolicy.so", "libSystem.Native.so", "libSystem.IO.Compression.Native.so" })
            Assert.Contains(runtime, files);
    }

    [Fact]
    public void A_second_run_gives_the_same_bytes_whatever_the_umask_time_zone_and_folder_and_the_checksums_are_right()
    {
        var again = dir.File("again");
        LinuxPackage.Make(again, "umask 077", new Dictionary<string, string> { ["TZ"] = "Pacific/Chatham" });
        foreach (var made in new[] { package.Archive, package.Deb, package.Manifest, package.Sums })
        {
            var name = Path.GetFileName(made);
            Assert.True(File.ReadAllBytes(made).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(again, name))), $"{name} differs between two runs");
        }

        var sums = File.ReadAllLines(package.Sums).Select(l => l.Split("  ", 2)).ToDictionary(l => l[1], l => l[0]);
        Assert.Equal(new[] { Path.GetFileName(package.Archive), Path.GetFileName(package.Deb) }.Order(StringComparer.Ordinal), sums.Keys.Order(StringComparer.Ordinal));
        foreach (var (name, sum) in sums)
            Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(Path.Combine(package.Dist, name)))), sum);
        var check = Exec.Run("sha256sum", new[] { "--check", "--strict", "SHA256SUMS" }, workingDir: package.Dist);
        Assert.True(check.ExitCode == 0, check.Output);
    }

    /// <summary>A PATH holding only the few tools the launcher uses: no dotnet anywhere on it.</summary>
    string PathWithoutDotnet()
    {
        var bin = dir.File("bin");
        Directory.CreateDirectory(bin);
        foreach (var tool in new[] { "sh", "dirname", "readlink" })
            File.CreateSymbolicLink(Path.Combine(bin, tool), Path.Combine("/usr/bin", tool));
        return bin;
    }

    Dictionary<string, string> Machine(string display) => new()
    {
        ["PATH"] = PathWithoutDotnet(),
        ["DOTNET_ROOT"] = null,
        ["DOTNET_ROOT_X64"] = null,
        ["DISPLAY"] = display,
        ["WAYLAND_DISPLAY"] = null,
    };

    [PrivateDisplayFact]
    public void The_published_program_draws_home_in_its_window_with_no_dotnet_on_the_path()
    {
        using var x = PrivateDisplay.Start(TimeSpan.FromSeconds(30));
        using var home = new SceneLayout();
        var shot = dir.File("live.png");
        using var app = Running.Start(Path.Combine(package.Top, "lumikin"),
            new[] { "--data-dir", dir.File("data"), "--frames", "36000", "--screenshot", shot, "--screenshot-every", "6" }, Machine(x.Name));

        var sky = home.PointIn("Home Panel/Learning", -0.3f, 0.5f);
        Assert.Equal("Background", home.TopDrawnAt(sky));
        var buttons = new[] { "Home Panel/Learning", "Home Panel/Practice" }.Select(b => (face: home.PointIn(b, 0.08f, 0.5f), colour: home.ImageColour(b))).ToList();
        app.WaitForPicture(shot, png => png.Width == SceneLayout.Width && Pixels.Near(png[sky.x, sky.y], home.ImageColour("Background"))
            && buttons.All(b => Pixels.Near(png[b.face.x, b.face.y], b.colour)), TimeSpan.FromSeconds(60), "the Home screen with its sky and buttons");

        // What the running program has mapped: its own runtime, nothing of the .NET installed here.
        var maps = File.ReadAllLines($"/proc/{app.Id}/maps").Select(l => l.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries)).Where(f => f.Length == 6).Select(f => f[5].Trim()).ToHashSet();
        var installed = Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", ".."));
        Assert.Contains(Path.Combine(Program, "libcoreclr.so"), maps);
        Assert.DoesNotContain(maps, m => m.StartsWith(installed.TrimEnd('/') + "/"));
        Assert.False(app.HasExited, app.Output);
    }

    [Theory]
    [InlineData(new string[0], 1)]
    [InlineData(new[] { "--check" }, 1)]
    [InlineData(new[] { "--version" }, 0)]
    public void Unpacked_without_its_content_it_says_so_in_one_line(string[] args, int exitCode)
    {
        var copy = package.CopyTo(dir.File("copy"));
        Directory.Delete(Path.Combine(copy, "program", "Content"), recursive: true);
        var run = Exec.Run(Path.Combine(copy, "lumikin"), new[] { "--data-dir", dir.File("data") }.Concat(args), Machine(null));
        Assert.True(run.ExitCode == exitCode, run.Output);
        if (exitCode == 0)
        {
            Assert.Equal($"Lumikin {package.Version}", run.Stdout.Trim());
            return;
        }
        var line = Assert.Single(run.StderrLines);
        Assert.StartsWith("lumikin: the app's content is missing", line);
        Assert.Contains(Path.Combine(copy, "program", "Content"), line);
    }
}

/// <summary>install.sh and uninstall.sh in a parent's home folder, as the archive ships them.</summary>
[Collection(LinuxPackageCollection.Name)]
public sealed class InstallTests : IDisposable
{
    readonly LinuxPackage package;
    readonly TempDir dir = new();

    public InstallTests(LinuxPackage package) { this.package = package; }
    public void Dispose() => dir.Dispose();

    static readonly int[] Sizes = { 16, 32, 48, 64, 128, 256, 512 };

    /// <summary>Every file, folder and link under <paramref name="root"/>, with what each file or link holds.</summary>
    static SortedDictionary<string, string> Tree(string root)
    {
        var tree = new SortedDictionary<string, string>(StringComparer.Ordinal);
        void Walk(string folder)
        {
            foreach (var entry in new DirectoryInfo(folder).EnumerateFileSystemInfos())
            {
                var name = Path.GetRelativePath(root, entry.FullName);
                if (entry.LinkTarget != null) tree[name] = "link to " + entry.LinkTarget;
                else if (entry is DirectoryInfo d) { tree[name] = "folder"; Walk(d.FullName); }
                else tree[name] = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(entry.FullName)));
            }
        }
        Walk(root);
        return tree;
    }

    /// <summary>
    /// A desktop entry's Exec value as a launcher reads it: string escapes first (\\ is one
    /// backslash), then the quoting of arguments ("..." with \" \` \$ \\ inside).
    /// </summary>
    static List<string> ExecArguments(string value)
    {
        var unescaped = new StringBuilder();
        for (int i = 0; i < value.Length; i++)
            unescaped.Append(value[i] == '\\' && i + 1 < value.Length && value[i + 1] == '\\' ? value[++i] : value[i]);
        var args = new List<string>();
        var s = unescaped.ToString().Replace("%%", "%");
        for (int i = 0; i < s.Length;)
        {
            if (s[i] == ' ') { i++; continue; }
            var arg = new StringBuilder();
            if (s[i] == '"')
            {
                for (i++; i < s.Length && s[i] != '"'; i++)
                    arg.Append(s[i] == '\\' && i + 1 < s.Length && "\"`$\\".Contains(s[i + 1]) ? s[++i] : s[i]);
                Assert.True(i < s.Length, $"unclosed quote in Exec={value}");
                i++;
            }
            else
                while (i < s.Length && s[i] != ' ') arg.Append(s[i++]);
            args.Add(arg.ToString());
        }
        return args;
    }

    [Theory]
    // XDG_DATA_HOME unset, set, and relative (which is to be ignored); a "lumikin" command of
    // someone else's already in ~/.local/bin.
    [InlineData(null, false)]
    [InlineData("xdg data", false)]
    [InlineData("relative", true)]
    public void Install_places_the_files_the_installed_command_runs_and_uninstall_takes_exactly_them_away(string xdg, bool foreignCommand)
    {
        // A home folder whose name needs quoting in a menu entry.
        var home = dir.File("home of a $parent");
        Directory.CreateDirectory(home);
        string xdgValue = xdg switch { null => null, "relative" => "relative/share", _ => Path.Combine(home, xdg) };
        var data = xdg == "xdg data" ? xdgValue : Path.Combine(home, ".local", "share");
        var env = new Dictionary<string, string> { ["HOME"] = home, ["XDG_DATA_HOME"] = xdgValue };

        // What the parent has before: the app's settings, another program's menu entry, maybe a command of the same name.
        var settings = new Preferences(Path.Combine(data, "lumikin"));
        settings.SetInt(PrefKeys.Audio, 1);
        Directory.CreateDirectory(Path.Combine(data, "applications"));
        File.WriteAllText(Path.Combine(data, "applications", "other.desktop"), "[Desktop Entry]\nType=Application\nName=Other\nExec=other\n");
        var command = Path.Combine(home, ".local", "bin", "lumikin");
        if (foreignCommand)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(command)!);
            File.WriteAllText(command, "#!/bin/sh\necho someone else's\n");
        }
        var before = Tree(home);

        // Twice: a second install is an update over the first.
        for (int round = 0; round < 2; round++)
        {
            var install = Exec.Run(Path.Combine(package.Top, "install.sh"), Array.Empty<string>(), env, workingDir: dir.Path);
            Assert.True(install.ExitCode == 0, install.Output);
            Assert.Equal(foreignCommand, install.Stdout.Contains("left " + command + " alone"));
        }

        var installed = Path.Combine(home, ".local", "lib", "lumikin");
        Assert.True(File.Exists(Path.Combine(installed, "program", "Lumikin")));
        foreach (var size in Sizes)
            Assert.Equal((size, size), Png.Load(Path.Combine(data, "icons", "hicolor", $"{size}x{size}", "apps", LinuxPackage.AppId + ".png")) is var p ? (p.Width, p.Height) : default);
        Assert.True(File.Exists(Path.Combine(data, "icons", "hicolor", "scalable", "apps", LinuxPackage.AppId + ".svg")));

        var entry = Path.Combine(data, "applications", LinuxPackage.AppId + ".desktop");
        var validate = Exec.Run("desktop-file-validate", new[] { entry });
        Assert.True(validate.ExitCode == 0, validate.Output);
        // The menu starts the installed program whatever PATH the desktop session has.
        var exec = ExecArguments(File.ReadAllLines(entry).Single(l => l.StartsWith("Exec="))["Exec=".Length..]);
        Assert.Equal(Path.Combine(installed, "lumikin"), Assert.Single(exec));
        var versions = new List<string> { exec[0] };
        if (!foreignCommand) versions.Add(command);
        else Assert.Equal("#!/bin/sh\necho someone else's\n", File.ReadAllText(command));
        foreach (var program in versions)
        {
            var version = Exec.Run(program, new[] { "--version" }, env);
            Assert.True(version.ExitCode == 0 && version.Stdout.Trim() == $"Lumikin {package.Version}", version.Output);
        }

        var uninstall = Exec.Run(Path.Combine(installed, "uninstall.sh"), Array.Empty<string>(), env, workingDir: dir.Path);
        Assert.True(uninstall.ExitCode == 0, uninstall.Output);
        Assert.Contains($"the app's settings are kept in {Path.Combine(data, "lumikin")} (uninstall.sh --purge forgets them)", uninstall.Stdout);
        // Everything is as it was before: the settings, the other entry and the other command included.
        Assert.Equal(before, Tree(home));
    }

    [Fact]
    public void An_update_takes_away_the_entry_and_icons_an_older_version_placed_under_other_names_and_nothing_else()
    {
        var home = dir.File("home");
        var data = Path.Combine(home, ".local", "share");
        var env = new Dictionary<string, string> { ["HOME"] = home, ["XDG_DATA_HOME"] = null };
        Directory.CreateDirectory(Path.Combine(data, "applications"));
        File.WriteAllText(Path.Combine(data, "applications", "other.desktop"), "[Desktop Entry]\nType=Application\nName=Other\nExec=other\n");
        var before = Tree(home);

        Assert.Equal(0, Exec.Run(Path.Combine(package.Top, "install.sh"), Array.Empty<string>(), env).ExitCode);
        // What an older version had placed and listed: its menu entry and an icon under the old
        // names, and (as a damaged list might) someone else's entry, which is not ours to take.
        var manifest = Path.Combine(home, ".local", "lib", "lumikin", "installed-files");
        var olderEntry = Path.Combine(data, "applications", "lumikin.desktop");
        var olderIcon = Path.Combine(data, "icons", "hicolor", "48x48", "apps", "lumikin.png");
        File.WriteAllText(olderEntry, "[Desktop Entry]\nType=Application\nName=Lumikin\nExec=lumikin\n");
        File.WriteAllText(olderIcon, "old icon");
        File.AppendAllLines(manifest, new[] { "file " + olderEntry, "file " + olderIcon, "file " + Path.Combine(data, "applications", "other.desktop") });

        var update = Exec.Run(Path.Combine(package.Top, "install.sh"), Array.Empty<string>(), env);
        Assert.True(update.ExitCode == 0, update.Output);
        Assert.False(File.Exists(olderEntry), "the older menu entry is still there beside the new one");
        Assert.False(File.Exists(olderIcon), "the older icon is still there");
        Assert.True(File.Exists(Path.Combine(data, "applications", LinuxPackage.AppId + ".desktop")));
        Assert.True(File.Exists(Path.Combine(data, "applications", "other.desktop")));

        Assert.Equal(0, Exec.Run(Path.Combine(home, ".local", "lib", "lumikin", "uninstall.sh"), Array.Empty<string>(), env).ExitCode);
        Assert.Equal(before, Tree(home));
    }

    [Theory]
    // Installed or not; XDG_DATA_HOME unset, set, or relative (then ignored); the settings
    // folder a real one or a link to a folder elsewhere (the link goes, never what it points to).
    [InlineData(true, null, false)]
    [InlineData(true, "xdg data", false)]
    [InlineData(false, "relative", false)]
    [InlineData(true, null, true)]
    public void Uninstall_with_purge_forgets_the_settings_folder_and_touches_nothing_beside_it(bool installed, string xdg, bool settingsIsALink)
    {
        var home = dir.File("home");
        Directory.CreateDirectory(home);
        string xdgValue = xdg switch { null => null, "relative" => "relative/share", _ => Path.Combine(home, xdg) };
        var data = xdg == "xdg data" ? xdgValue : Path.Combine(home, ".local", "share");
        var env = new Dictionary<string, string> { ["HOME"] = home, ["XDG_DATA_HOME"] = xdgValue };
        var settings = Path.Combine(data, "lumikin");

        // Beside the settings: another program's data, a file whose name starts the same, and the
        // folder of a version before 0.1.0, which uninstall.sh only mentions.
        Directory.CreateDirectory(Path.Combine(data, "other"));
        File.WriteAllText(Path.Combine(data, "other", "keep.txt"), "someone else's");
        File.WriteAllText(Path.Combine(data, "lumikin-notes.txt"), "a parent's notes");
        new Preferences(Path.Combine(data, "Lumikin")).SetInt(PrefKeys.Audio, 0);
        var elsewhere = dir.File("elsewhere");
        if (settingsIsALink)
        {
            new Preferences(elsewhere).SetInt(PrefKeys.Audio, 1);
            Directory.CreateSymbolicLink(settings, elsewhere);
        }
        var expected = Tree(home);
        var elsewhereBefore = settingsIsALink ? Tree(elsewhere) : null;
        if (!settingsIsALink) new Preferences(settings).SetInt(PrefKeys.Audio, 1);
        else expected.Remove(Path.GetRelativePath(home, settings));

        var uninstaller = Path.Combine(package.Top, "uninstall.sh");
        if (installed)
        {
            Assert.Equal(0, Exec.Run(Path.Combine(package.Top, "install.sh"), Array.Empty<string>(), env).ExitCode);
            uninstaller = Path.Combine(home, ".local", "lib", "lumikin", "uninstall.sh");
        }
        var purge = Exec.Run(uninstaller, new[] { "--purge" }, env, workingDir: dir.Path);
        Assert.True(purge.ExitCode == 0, purge.Output);
        Assert.Contains($"the app's settings in {settings} are forgotten", purge.Stdout);
        Assert.Contains($"left {Path.Combine(data, "Lumikin")} alone", purge.Stdout);
        Assert.Equal(expected, Tree(home));
        if (settingsIsALink) Assert.Equal(elsewhereBefore, Tree(elsewhere));
    }

    [Fact]
    public void Uninstall_refuses_an_option_it_does_not_know_and_takes_nothing_away()
    {
        var home = dir.File("home");
        var env = new Dictionary<string, string> { ["HOME"] = home, ["XDG_DATA_HOME"] = null };
        Assert.Equal(0, Exec.Run(Path.Combine(package.Top, "install.sh"), Array.Empty<string>(), env).ExitCode);
        var settings = new Preferences(Path.Combine(home, ".local", "share", "lumikin"));
        settings.SetInt(PrefKeys.Audio, 1);
        var before = Tree(home);
        var run = Exec.Run(Path.Combine(home, ".local", "lib", "lumikin", "uninstall.sh"), new[] { "--purge-all" }, env);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("unknown option --purge-all", run.Stderr);
        Assert.Equal(before, Tree(home));
    }
}

/// <summary>The desktop entry as shipped, checked by the desktop's own validator.</summary>
public sealed class DesktopEntryTests
{
    [Fact]
    public void The_desktop_entry_is_valid_with_one_main_category_and_names_the_command_and_the_icon_by_the_apps_id()
    {
        var entry = Path.Combine(Repo.Root, "packaging", LinuxPackage.AppId + ".desktop");
        var validate = Exec.Run("desktop-file-validate", new[] { entry });
        Assert.True(validate.ExitCode == 0, validate.Output);
        // Not an error, a warning nor a hint (two main categories, say, list the app twice in some menus).
        Assert.True(validate.Stdout + validate.Stderr == "", validate.Output);
        var lines = File.ReadAllLines(entry);
        Assert.Contains("Exec=lumikin", lines);
        Assert.Contains("Icon=" + LinuxPackage.AppId, lines);
        string[] main = { "AudioVideo", "Audio", "Video", "Development", "Education", "Game", "Graphics", "Network", "Office", "Science", "Settings", "System", "Utility" };
        var categories = lines.Single(l => l.StartsWith("Categories="))["Categories=".Length..].Split(';', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("Education", Assert.Single(categories.Where(main.Contains)));
    }
}
