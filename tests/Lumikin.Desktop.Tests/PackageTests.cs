using System.Reflection.PortableExecutable;
using System.Runtime.InteropServices;
using System.Text;
using Lumikin.App.Shell;
using Lumikin.Desktop.Tests.Support;
using Lumikin.Platform;

namespace Lumikin.Desktop.Tests;

/// <summary>
/// The Linux package as a parent downloads it, made once for the whole test run by
/// tools/package.sh and unpacked into an empty folder.
/// </summary>
public sealed class LinuxPackage : IDisposable
{
    readonly TempDir dir = new();

    public string Version { get; } = Repo.Version;
    public string Name => $"lumikin-{Version}-linux-x64";
    public string Archive { get; }
    /// <summary>The archive's one top folder, unpacked.</summary>
    public string Top { get; }
    /// <summary>The names in the archive, as tar lists them.</summary>
    public string[] Entries { get; }

    public LinuxPackage()
    {
        var made = Exec.Run("bash", new[] { Path.Combine(Repo.Root, "tools", "package.sh"), "--rid", "linux-x64", "--out", dir.File("dist") },
            // Nothing of the build that made these tests may steer the publish.
            new Dictionary<string, string> { ["MSBuildExtensionsPath"] = null, ["MSBuildSDKsPath"] = null, ["MSBUILD_EXE_PATH"] = null },
            timeout: TimeSpan.FromMinutes(15));
        if (made.ExitCode != 0) throw new InvalidOperationException("tools/package.sh failed\n" + made.Output);
        Archive = made.Stdout.Trim();
        if (Archive != dir.File(Path.Combine("dist", Name + ".tar.gz"))) throw new InvalidOperationException($"tools/package.sh made '{Archive}', not {Name}.tar.gz\n{made.Output}");
        var unpacked = dir.File("unpacked");
        Directory.CreateDirectory(unpacked);
        var tar = Exec.Run("tar", new[] { "-xzf", Archive, "-C", unpacked });
        if (tar.ExitCode != 0) throw new InvalidOperationException(tar.Output);
        Top = Path.Combine(unpacked, Name);
        Entries = Exec.Run("tar", new[] { "-tzf", Archive }).Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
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
    public void The_archive_is_one_folder_with_the_launcher_scripts_entry_licences_and_icons_at_its_top()
    {
        Assert.All(package.Entries, e => Assert.StartsWith(package.Name + "/", e));
        foreach (var script in new[] { "lumikin", "install.sh", "uninstall.sh", "program/Lumikin" })
        {
            var path = Path.Combine(package.Top, script);
            Assert.True(File.Exists(path), $"{script} is missing");
            Assert.True(Executable(path), $"{script} cannot be run");
        }
        Assert.Equal(File.ReadAllText(Path.Combine(Repo.Root, "packaging", "lumikin.desktop")), File.ReadAllText(Path.Combine(package.Top, "lumikin.desktop")));
        foreach (var licence in new[] { "LICENSE.md", "THIRD-PARTY.md", "licenses/dotnet-LICENSE.TXT", "program/Content/LICENSES.md", "program/Content/fonts/OFL.txt" })
            Assert.True(new FileInfo(Path.Combine(package.Top, licence)) is { Exists: true, Length: > 0 }, $"{licence} is missing or empty");

        foreach (var size in new[] { 16, 32, 48, 64, 128, 256, 512 })
        {
            var icon = Png.Load(Path.Combine(package.Top, "icons", "hicolor", $"{size}x{size}", "apps", "lumikin.png"));
            Assert.Equal((size, size), (icon.Width, icon.Height));
        }
        Assert.StartsWith("<svg", File.ReadAllText(Path.Combine(package.Top, "icons", "hicolor", "scalable", "apps", "lumikin.svg")));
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
            Assert.Equal((size, size), Png.Load(Path.Combine(data, "icons", "hicolor", $"{size}x{size}", "apps", "lumikin.png")) is var p ? (p.Width, p.Height) : default);
        Assert.True(File.Exists(Path.Combine(data, "icons", "hicolor", "scalable", "apps", "lumikin.svg")));

        var entry = Path.Combine(data, "applications", "lumikin.desktop");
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
        Assert.Contains(Path.Combine(data, "lumikin"), uninstall.Stdout);
        // Everything is as it was before: the settings, the other entry and the other command included.
        Assert.Equal(before, Tree(home));
    }
}

/// <summary>The desktop entry as shipped, checked by the desktop's own validator.</summary>
public sealed class DesktopEntryTests
{
    [Fact]
    public void The_desktop_entry_is_valid_and_names_the_command_and_icon()
    {
        var entry = Path.Combine(Repo.Root, "packaging", "lumikin.desktop");
        var validate = Exec.Run("desktop-file-validate", new[] { entry });
        Assert.True(validate.ExitCode == 0, validate.Output);
        Assert.DoesNotContain("error:", validate.Stdout + validate.Stderr);
        var lines = File.ReadAllLines(entry);
        Assert.Contains("Exec=lumikin", lines);
        Assert.Contains("Icon=lumikin", lines);
    }
}
