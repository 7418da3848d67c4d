using System.Security.Cryptography;
using System.Xml.Linq;
using Lumikin.Desktop.Tests.Support;
using YamlDotNet.RepresentationModel;

namespace Lumikin.Desktop.Tests;

/// <summary>What software centres read of the app: its AppStream metadata as the Linux archive ships it.</summary>
[Collection(LinuxPackageCollection.Name)]
public sealed class MetainfoTests
{
    readonly LinuxPackage package;
    public MetainfoTests(LinuxPackage package) { this.package = package; }

    string Metainfo => Path.Combine(package.Top, LinuxPackage.AppId + ".metainfo.xml");

    [Fact]
    public void The_metadata_passes_appstreams_own_check()
    {
        var validate = Exec.Run("appstreamcli", new[] { "validate", "--no-net", "--explain", Metainfo });
        Assert.True(validate.ExitCode == 0, validate.Output);
        // Infos and pedantic hints may stand; no error and no warning.
        var faults = (validate.Stdout + validate.Stderr).Split('\n').Where(l => l.StartsWith("E:") || l.StartsWith("W:"));
        Assert.True(!faults.Any(), validate.Output);
    }

    [Fact]
    public void The_metadata_names_the_app_by_the_id_of_its_entry_and_icons_and_gives_this_release_and_a_content_rating()
    {
        var component = XDocument.Load(Metainfo).Root!;
        Assert.Equal(LinuxPackage.AppId, component.Element("id")!.Value);
        var launchable = component.Element("launchable")!;
        Assert.Equal(("desktop-id", LinuxPackage.AppId + ".desktop"), ((string)launchable.Attribute("type"), launchable.Value));
        Assert.True(File.Exists(Path.Combine(package.Top, launchable.Value)));
        Assert.Contains("lumikin", component.Element("provides")!.Elements("binary").Select(b => b.Value));

        // The newest release first: the version the program says it is, put in as one line
        // where the releases begin, and nowhere else.
        var release = component.Element("releases")!.Elements("release").First();
        var source = File.ReadAllLines(Path.Combine(Repo.Root, "packaging", LinuxPackage.AppId + ".metainfo.xml"));
        var shipped = File.ReadAllLines(Metainfo);
        var added = Assert.Single(shipped.Except(source));
        Assert.Equal(source.Length + 1, shipped.Length);
        Assert.Equal(release.ToString(), XElement.Parse(added).ToString());
        Assert.Matches(@"^\s*<releases>\s*$", shipped[Array.IndexOf(shipped, added) - 1]);
        Assert.Equal(package.Version, (string)release.Attribute("version"));
        Assert.Matches(@"^\d{4}-\d{2}-\d{2}$", (string)release.Attribute("date"));

        // A parent is told of the adverts (the makers' own apps) before installing.
        var rating = component.Element("content_rating")!;
        Assert.Equal("oars-1.1", (string)rating.Attribute("type"));
        var advertising = rating.Elements("content_attribute").Single(a => (string)a.Attribute("id") == "money-advertising").Value;
        Assert.Contains(advertising, new[] { "mild", "moderate", "intense" });
        var description = component.Element("description")!.Value;
        Assert.Contains("adverts", description);
        Assert.Contains("grown-up check", description);
    }

    [Fact]
    public void Every_screenshot_it_names_is_one_made_by_the_screenshot_script_and_of_the_size_it_says()
    {
        var shots = XDocument.Load(Metainfo).Root!.Element("screenshots")!.Elements("screenshot").ToList();
        Assert.Single(shots, s => (string)s.Attribute("type") == "default");
        var folder = Path.Combine(Repo.Root, "packaging", "screenshots");
        var named = new List<string>();
        foreach (var shot in shots)
        {
            Assert.False(string.IsNullOrWhiteSpace(shot.Element("caption")?.Value), "a screenshot without a caption");
            var image = shot.Element("image")!;
            var url = new Uri(image.Value);
            Assert.Equal("https", url.Scheme);
            var file = Path.Combine(folder, Path.GetFileName(url.AbsolutePath));
            named.Add(Path.GetFileName(file));
            var png = Png.Load(file);
            Assert.Equal(((int)image.Attribute("width"), (int)image.Attribute("height")), (png.Width, png.Height));
        }
        Assert.Equal(Directory.GetFiles(folder, "*.png").Select(Path.GetFileName).Order(StringComparer.Ordinal), named.Order(StringComparer.Ordinal));
    }
}

/// <summary>
/// The Flatpak manifest tools/package.sh writes beside the Linux archive. Flatpak's runtimes are
/// not to be had here, so what can be checked without them is: the manifest reads as YAML, names
/// the app and the archive rightly, grants no more than it should, and its build commands, run
/// over the unpacked archive into a folder standing for /app, make an app that runs.
/// </summary>
[Collection(LinuxPackageCollection.Name)]
public sealed class FlatpakManifestTests : IDisposable
{
    readonly LinuxPackage package;
    readonly TempDir dir = new();
    public FlatpakManifestTests(LinuxPackage package) { this.package = package; }
    public void Dispose() => dir.Dispose();

    static YamlMappingNode Load(string path)
    {
        var yaml = new YamlStream();
        using (var reader = new StreamReader(path)) yaml.Load(reader);
        return (YamlMappingNode)Assert.Single(yaml.Documents).RootNode;
    }

    static string Scalar(YamlNode node, string key) => ((YamlScalarNode)((YamlMappingNode)node)[key]).Value;
    static IEnumerable<string> Strings(YamlNode node, string key) => ((YamlSequenceNode)((YamlMappingNode)node)[key]).Select(n => ((YamlScalarNode)n).Value);

    [Fact]
    public void The_manifest_names_the_app_and_the_archive_by_its_checksum_and_grants_only_the_display_sound_and_gpu()
    {
        foreach (var manifest in new[] { package.Manifest, Path.Combine(Repo.Root, "packaging", "flatpak", LinuxPackage.AppId + ".yml") })
        {
            var root = Load(manifest);
            Assert.Equal(LinuxPackage.AppId, Scalar(root, "id"));
            Assert.Equal("lumikin", Scalar(root, "command"));
            Assert.Equal("org.freedesktop.Platform", Scalar(root, "runtime"));
            // X11 (with the shared memory its clients use), the sound server and the GPU: no
            // network, no files of the user's, no other device, no bus names.
            Assert.Equal(new[] { "--device=dri", "--share=ipc", "--socket=pulseaudio", "--socket=x11" }, Strings(root, "finish-args").Order(StringComparer.Ordinal));
        }

        var module = Assert.Single((YamlSequenceNode)Load(package.Manifest)["modules"]);
        var source = Assert.Single((YamlSequenceNode)((YamlMappingNode)module)["sources"]);
        Assert.Equal("archive", Scalar(source, "type"));
        Assert.Equal(Path.GetFileName(package.Archive), Scalar(source, "path"));
        Assert.True(File.Exists(Path.Combine(Path.GetDirectoryName(package.Manifest)!, Scalar(source, "path"))));
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(package.Archive))), Scalar(source, "sha256"));
    }

    [Fact]
    public void Its_build_commands_over_the_unpacked_archive_make_an_app_with_its_command_entry_metadata_icons_and_licences()
    {
        var module = Assert.Single((YamlSequenceNode)Load(package.Manifest)["modules"]);
        var source = package.CopyTo(dir.File("source"));
        var app = dir.File("app");
        var env = new Dictionary<string, string> { ["FLATPAK_DEST"] = app, ["FLATPAK_ID"] = LinuxPackage.AppId };
        foreach (var command in Strings(module, "build-commands"))
        {
            var run = Exec.Run("sh", new[] { "-e", "-c", command }, env, workingDir: source);
            Assert.True(run.ExitCode == 0, run.Output);
        }

        var version = Exec.Run(Path.Combine(app, "bin", "lumikin"), new[] { "--version" });
        Assert.True(version.ExitCode == 0 && version.Stdout.Trim() == $"Lumikin {package.Version}", version.Output);
        var entry = Exec.Run("desktop-file-validate", new[] { Path.Combine(app, "share", "applications", LinuxPackage.AppId + ".desktop") });
        Assert.True(entry.ExitCode == 0, entry.Output);
        var metainfo = Exec.Run("appstreamcli", new[] { "validate", "--no-net", Path.Combine(app, "share", "metainfo", LinuxPackage.AppId + ".metainfo.xml") });
        Assert.True(metainfo.ExitCode == 0, metainfo.Output);
        foreach (var size in new[] { "16x16", "48x48", "128x128", "256x256", "512x512" })
            Assert.True(File.Exists(Path.Combine(app, "share", "icons", "hicolor", size, "apps", LinuxPackage.AppId + ".png")), $"no {size} icon");
        Assert.True(File.Exists(Path.Combine(app, "share", "icons", "hicolor", "scalable", "apps", LinuxPackage.AppId + ".svg")));
        foreach (var licence in new[] { "LICENSE.md", "THIRD-PARTY.md", "dotnet-LICENSE.TXT" })
            Assert.True(File.Exists(Path.Combine(app, "share", "licenses", LinuxPackage.AppId, licence)), $"no {licence}");
    }
}
