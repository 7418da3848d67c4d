using System.Text.RegularExpressions;
using Lumikin.Desktop.Tests.Support;

namespace Lumikin.Desktop.Tests;

/// <summary>The Debian package tools/package.sh makes: what it holds and declares, and what lintian says of it.</summary>
[Collection(LinuxPackageCollection.Name)]
public sealed class DebianPackageTests : IDisposable
{
    readonly LinuxPackage package;
    readonly TempDir dir = new();
    public DebianPackageTests(LinuxPackage package) { this.package = package; }
    public void Dispose() => dir.Dispose();

    string Field(string name)
    {
        var run = Exec.Run("dpkg-deb", new[] { "--field", package.Deb, name });
        Assert.True(run.ExitCode == 0, run.Output);
        return run.Stdout.Trim();
    }

    /// <summary>The Depends field as its alternatives: "a (>= 1), b | c" gives [[a (>= 1)], [b, c]].</summary>
    List<string[]> Depends() =>
        Field("Depends").Split(',', StringSplitOptions.TrimEntries).Select(d => d.Split('|', StringSplitOptions.TrimEntries)).ToList();

    static string PackageName(string relation) => relation.Split(' ', 2)[0];

    [Fact]
    public void The_package_puts_the_program_the_command_the_entry_the_icons_the_metadata_and_the_licences_in_their_places()
    {
        Assert.Equal(("lumikin", package.Version.Replace('-', '~'), "amd64"), (Field("Package"), Field("Version"), Field("Architecture")));

        var listing = Exec.Run("dpkg-deb", new[] { "--contents", package.Deb });
        Assert.True(listing.ExitCode == 0, listing.Output);
        // "-rwxr-xr-x root/root 78256 2026-01-02 03:04 ./usr/lib/lumikin/Lumikin", links with " -> target".
        var entries = listing.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries)).ToList();
        Assert.All(entries, e => Assert.Equal("root/root", e[1]));
        var byName = entries.ToDictionary(e => e[5].Split(" -> ")[0].TrimStart('.').TrimEnd('/'), e => (mode: e[0], link: e[5].Contains(" -> ") ? e[5].Split(" -> ")[1] : null));

        var id = LinuxPackage.AppId;
        Assert.Equal("../lib/lumikin/Lumikin", byName["/usr/bin/lumikin"].link);
        Assert.StartsWith("-rwxr-xr-x", byName["/usr/lib/lumikin/Lumikin"].mode);
        Assert.Equal("../../share/lumikin/Content", byName["/usr/lib/lumikin/Content"].link);
        foreach (var path in new[] { $"/usr/share/applications/{id}.desktop", $"/usr/share/metainfo/{id}.metainfo.xml", $"/usr/share/icons/hicolor/scalable/apps/{id}.svg",
                     "/usr/share/man/man1/lumikin.1.gz", "/usr/share/doc/lumikin/copyright", "/usr/share/doc/lumikin/changelog.gz", "/usr/lib/lumikin/libraylib.so", "/usr/share/lumikin/Content/palette.yaml" })
            Assert.True(byName.ContainsKey(path), $"{path} is not in the package");
        foreach (var size in new[] { 16, 32, 48, 64, 128, 256, 512 })
            Assert.True(byName.ContainsKey($"/usr/share/icons/hicolor/{size}x{size}/apps/{id}.png"), $"no {size} px icon");
        // Only the program can be run; no debug file and no debugger library came along.
        Assert.Equal(new[] { "/usr/lib/lumikin/Lumikin" }, byName.Where(e => e.Value.mode.StartsWith('-') && e.Value.mode.Contains('x')).Select(e => e.Key));
        Assert.DoesNotContain(byName.Keys, k => k.EndsWith(".pdb") || k.EndsWith("/createdump") || k.EndsWith("/libmscordbi.so"));
    }

    [Fact]
    public void Lintian_finds_no_error_and_no_warning()
    {
        var lintian = Exec.Run("lintian", new[] { "--info", "--pedantic", package.Deb }, timeout: TimeSpan.FromMinutes(10));
        var tags = lintian.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith("E:") || l.StartsWith("W:")).ToList();
        Assert.True(tags.Count == 0 && lintian.ExitCode == 0, lintian.Output);
    }

    /// <summary>The package that owns a file of the system, as dpkg knows it.</summary>
    static string Owner(string file)
    {
        var run = Exec.Run("dpkg-query", new[] { "--search", file });
        Assert.True(run.ExitCode == 0, $"no package of this machine holds {file}\n{run.Output}");
        return run.Stdout.Split(':', 2)[0].Trim();
    }

    [Fact]
    public void It_declares_every_library_the_program_links_and_those_the_window_library_opens_by_name()
    {
        var depends = Depends();
        var tree = dir.File("tree");
        Assert.Equal(0, Exec.Run("dpkg-deb", new[] { "--extract", package.Deb, tree }).ExitCode);
        var program = Path.Combine(tree, "usr", "lib", "lumikin");
        var elf = Directory.GetFiles(program).Where(f => File.ReadAllBytes(f) is var b && b.Length > 4 && b[0] == 0x7F && b[1] == 'E' && b[2] == 'L' && b[3] == 'F').ToArray();
        Assert.Contains(Path.Combine(program, "libraylib.so"), elf);

        // What the linked libraries need, with the least versions, as Debian's own tool works it out.
        var work = dir.File("shlibdeps");
        Directory.CreateDirectory(Path.Combine(work, "debian"));
        File.WriteAllText(Path.Combine(work, "debian", "control"), "Source: lumikin\n\nPackage: lumikin\nArchitecture: any\n");
        var shlibdeps = Exec.Run("dpkg-shlibdeps", new[] { "-O" }.Concat(elf), workingDir: work, timeout: TimeSpan.FromMinutes(5));
        Assert.True(shlibdeps.ExitCode == 0, shlibdeps.Output);
        var needed = Regex.Match(shlibdeps.Stdout, "^shlibs:Depends=(.*)$", RegexOptions.Multiline).Groups[1].Value.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        Assert.NotEmpty(needed);
        foreach (var need in needed)
        {
            var m = Regex.Match(need, @"^(\S+)(?: \(>= (\S+)\))?$");
            Assert.True(m.Success, need);
            var declared = depends.SelectMany(a => a).FirstOrDefault(d => PackageName(d) == m.Groups[1].Value);
            Assert.True(declared != null, $"{need} is not declared in Depends: {Field("Depends")}");
            if (m.Groups[2].Success)
            {
                var least = Regex.Match(declared, @"\(>= (\S+)\)");
                Assert.True(least.Success, $"{declared} asks no version, the program needs {need}");
                var compare = Exec.Run("dpkg", new[] { "--compare-versions", least.Groups[1].Value, "ge", m.Groups[2].Value });
                Assert.True(compare.ExitCode == 0, $"{declared} asks for less than the program needs: {need}");
            }
        }

        // raylib opens the display, OpenGL and sound libraries itself, by these names.
        var raylib = System.Text.Encoding.Latin1.GetString(File.ReadAllBytes(Path.Combine(program, "libraylib.so")));
        foreach (var library in new[] { "libX11.so.6", "libXcursor.so.1", "libXext.so.6", "libXi.so.6", "libXinerama.so.1", "libXrandr.so.2", "libXrender.so.1", "libGL.so.1", "libasound.so.2" })
        {
            Assert.Contains(library + "\0", raylib);
            var owner = PackageName(Owner(library));
            Assert.True(depends.Any(a => a.Select(PackageName).Contains(owner.Split(':')[0])), $"{library} comes with {owner}, which Depends does not name: {Field("Depends")}");
        }
    }
}

/// <summary>
/// Installs the Debian package on this machine with dpkg, starts the installed program, and
/// removes the package again, comparing what is on disk before and after. Needs root (CI runs as
/// root); a machine lock lets two test runs on one machine take turns.
/// </summary>
[Collection(LinuxPackageCollection.Name)]
public sealed class DebianInstallTests : IDisposable
{
    readonly LinuxPackage package;
    readonly TempDir dir = new();
    readonly Xunit.Abstractions.ITestOutputHelper log;
    public DebianInstallTests(LinuxPackage package, Xunit.Abstractions.ITestOutputHelper log) { this.package = package; this.log = log; }

    /// <summary>A step's command, exit code and output, in the test's log.</summary>
    Finished Logged(Finished run)
    {
        log.WriteLine($"$ {run.Command}\n(exit code {run.ExitCode})\n{run.Stdout.TrimEnd()}\n{run.Stderr.TrimEnd()}".TrimEnd());
        return run;
    }
    public void Dispose() => dir.Dispose();

    static readonly string[] Roots = { "/usr", "/etc", "/opt", "/var/lib/dpkg/info" };

    /// <summary>Every path under the system folders whose name speaks of the app (links not followed).</summary>
    static SortedSet<string> Named()
    {
        var find = Exec.Run("find", Roots.Where(Directory.Exists).Concat(new[] { "-iname", "*lumikin*" }), timeout: TimeSpan.FromMinutes(5));
        Assert.True(find.ExitCode == 0, find.Output);
        return new SortedSet<string>(find.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries), StringComparer.Ordinal);
    }

    /// <summary>Runs dpkg, trying again while another program (apt, another test run) holds its lock.</summary>
    static Finished Dpkg(params string[] args)
    {
        var until = DateTime.UtcNow + TimeSpan.FromMinutes(15);
        while (true)
        {
            var run = Exec.Run("dpkg", args, timeout: TimeSpan.FromMinutes(10));
            if (run.ExitCode == 0 || !Regex.IsMatch(run.Stderr, "lock.* by another process|locked by another process") || DateTime.UtcNow > until) return run;
            Thread.Sleep(500);
        }
    }

    static string Status()
    {
        var run = Exec.Run("dpkg-query", new[] { "--show", "--showformat=${db:Status-Status}", "lumikin" });
        return run.ExitCode == 0 ? run.Stdout.Trim() : "not-installed";
    }

    [RootFact]
    public void Installed_with_dpkg_it_runs_from_the_menus_command_and_removed_it_leaves_nothing_behind()
    {
        using var turn = MachineLock.Take("lumikin-deb-install-test", TimeSpan.FromMinutes(30));
        Assert.True(Status() == "not-installed", $"lumikin is installed on this machine already ({Status()}); remove it (dpkg --purge lumikin) so the test can install its own");

        // What the package will place, and which of those folders the system has already.
        var listing = Exec.Run("dpkg-deb", new[] { "--contents", package.Deb }).Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries)[5].Split(" -> ")[0].TrimStart('.').TrimEnd('/')).Where(p => p != "").ToList();
        var existed = listing.Where(p => Path.Exists(p)).ToHashSet();
        Assert.DoesNotContain(listing, p => existed.Contains(p) && !Directory.Exists(p));
        var namedBefore = Named();

        var installed = false;
        try
        {
            var install = Logged(Dpkg("--install", package.Deb));
            installed = true;
            Assert.True(install.ExitCode == 0, install.Output);
            Assert.Equal("installed", Status());
            Assert.All(listing, p => Assert.True(Path.Exists(p), $"{p} is not on disk after the install"));

            // The command as the menu entry starts it, on a display of its own, with the
            // preferences in their default place under a data folder of the test's.
            var entry = File.ReadAllLines($"/usr/share/applications/{LinuxPackage.AppId}.desktop");
            Assert.Contains("Exec=lumikin", entry);
            var data = dir.File("data home");
            var shot = dir.File("installed.png");
            using var x = PrivateDisplay.Start(TimeSpan.FromSeconds(30));
            var env = new Dictionary<string, string> { ["PATH"] = "/usr/bin:/bin", ["XDG_DATA_HOME"] = data, ["DISPLAY"] = x.Name, ["WAYLAND_DISPLAY"] = null, ["DOTNET_ROOT"] = null };
            var run = Logged(Exec.Run("sh", new[] { "-c", "exec lumikin \"$@\"", "lumikin", "--frames", "60", "--screenshot", shot }, env, timeout: TimeSpan.FromMinutes(2)));
            Assert.True(run.ExitCode == 0, run.Output);
            using var home = new SceneLayout();
            var png = Png.Load(shot);
            var sky = home.PointIn("Home Panel/Learning", -0.3f, 0.5f);
            Pixels.AssertColour(png, sky, home.ImageColour("Background"), "the Home screen's sky, drawn by the installed program");
            Assert.True(File.Exists(Path.Combine(data, "lumikin", Lumikin.Platform.Preferences.FileName)), "the installed program kept no preferences in its data folder");
            var version = Logged(Exec.Run("/usr/bin/lumikin", new[] { "--version" }, env));
            Assert.Equal($"Lumikin {package.Version}", version.Stdout.Trim());
        }
        finally
        {
            if (installed)
            {
                var purge = Logged(Dpkg("--purge", "lumikin"));
                Assert.True(purge.ExitCode == 0, purge.Output);
            }
        }

        Assert.Equal("not-installed", Status());
        log.WriteLine($"after the purge: dpkg knows no lumikin; {listing.Count(p => !existed.Contains(p))} paths the package placed are gone, the {existed.Count} folders it shared are still there, and the paths named *lumikin* under {string.Join(", ", Roots)} are as before ({namedBefore.Count})");
        Assert.All(listing, p => Assert.True(Path.Exists(p) == existed.Contains(p), existed.Contains(p) ? $"{p} was there before and is gone" : $"{p} is left behind"));
        Assert.Equal(namedBefore, Named());
    }
}

/// <summary>A test that needs root, such as one that installs a system package; skipped, saying why, for anyone else.</summary>
public sealed class RootFactAttribute : FactAttribute
{
    public RootFactAttribute()
    {
        if (Environment.UserName != "root" && Exec.Run("id", new[] { "-u" }).Stdout.Trim() != "0")
            Skip = "installing a Debian package needs root (CI runs the tests as root)";
        else if (!Display.Available || !PrivateDisplay.CanStart)
            Skip = "the installed program is started on a display of its own, which needs Xvfb (tools/setup-system.sh installs it)";
    }
}

/// <summary>A lock held across processes on this machine: a file in the temporary folder, locked while open.</summary>
public sealed class MachineLock : IDisposable
{
    readonly FileStream file;
    MachineLock(FileStream file) { this.file = file; }

    public static MachineLock Take(string name, TimeSpan wait)
    {
        var path = Path.Combine("/tmp", name + ".lock");
        var until = DateTime.UtcNow + wait;
        while (true)
        {
            try { return new MachineLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None)); }
            catch (IOException) when (DateTime.UtcNow < until) { Thread.Sleep(500); }
        }
    }

    public void Dispose() => file.Dispose();
}
