using Lumikin.App;
using Lumikin.Platform;

namespace Lumikin.Tests;

/// <summary>Where the app's real content lives, and hosts that run it.</summary>
public static class TestContent
{
    public static string AppContentRoot
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            for (; dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "src", "Lumikin.App", "Content");
                if (Directory.Exists(candidate)) return candidate;
            }
            return LumikinApp.DefaultContentRoot;
        }
    }

    /// <summary>The app as it starts on a phone: Home loaded and its first frame run.</summary>
    public static HeadlessHost StartApp(string dataDir = null, bool isAndroid = true, int seed = 1, bool boot = true)
    {
        var host = new HeadlessHost(AppContentRoot, new[] { LumikinApp.Assembly }, dataDir, seed, isAndroid: isAndroid);
        if (boot) host.Boot(LumikinApp.FirstScene);
        return host;
    }
}

/// <summary>A throwaway folder, removed when the test ends.</summary>
public sealed class TempDir : IDisposable
{
    public string Path { get; }
    /// <param name="under">The folder to make it in; the system's temporary folder when null.</param>
    public TempDir(string under = null)
    {
        Path = System.IO.Path.Combine(under ?? System.IO.Path.GetTempPath(), "lumikin-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
}

/// <summary>A small content folder written by a test: scenes and templates given as text.</summary>
public sealed class Fixture : IDisposable
{
    readonly TempDir dir = new();
    public string Root => dir.Path;

    public Fixture Scene(string name, string yaml)
    {
        Directory.CreateDirectory(System.IO.Path.Combine(Root, "scenes"));
        System.IO.File.WriteAllText(System.IO.Path.Combine(Root, "scenes", name + ".yaml"), yaml);
        return this;
    }

    public Fixture Overlay(string name, string yaml)
    {
        Directory.CreateDirectory(System.IO.Path.Combine(Root, "overlays"));
        System.IO.File.WriteAllText(System.IO.Path.Combine(Root, "overlays", name + ".yaml"), yaml);
        return this;
    }

    public Fixture Template(string name, string yaml)
    {
        Directory.CreateDirectory(System.IO.Path.Combine(Root, "templates"));
        System.IO.File.WriteAllText(System.IO.Path.Combine(Root, "templates", name + ".yaml"), yaml);
        return this;
    }

    /// <summary>
    /// Writes an asset file: the bytes given, or else a small sound file of the kind its name says
    /// (a picture, a clip), so that the content check's decoding accepts it.
    /// </summary>
    public Fixture Asset(string relative, byte[] bytes = null)
    {
        var p = System.IO.Path.Combine(Root, relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(p));
        System.IO.File.WriteAllBytes(p, bytes ?? SoundFileFor(relative));
        return this;
    }

    static byte[] SoundFileFor(string relative) => System.IO.Path.GetExtension(relative).ToLowerInvariant() switch
    {
        ".png" => Engine.AssetFiles.Png(2, 2),
        ".ogg" => Engine.AssetFiles.Ogg(0.1),
        ".wav" => Engine.AssetFiles.Wav(0.1),
        _ => new byte[] { 0 },
    };

    /// <summary>The content check over this folder with the test assembly's controllers: its problem lines.</summary>
    public List<string> Check(params string[] requiredScenes) => ContentCheck.Run(new EngineOptions
    {
        ContentRoot = Root,
        ControllerAssemblies = { typeof(Fixture).Assembly },
    }, requiredScenes);

    public HeadlessHost Host(string first = null, string dataDir = null, bool isAndroid = true)
    {
        var h = new HeadlessHost(Root, new[] { typeof(Fixture).Assembly }, dataDir, isAndroid: isAndroid);
        if (first != null) h.Boot(first);
        return h;
    }

    public void Dispose() => dir.Dispose();
}
