using Lumikin.App;
using Lumikin.Platform;

namespace Lumikin.Tests;

/// <summary>Where the app's real content lives, and hosts that run it.</summary>
public static class TestContent
{
    /// <summary>
    /// The app's content as the program reads it: the Content folder that the build puts beside
    /// the tests, the shared content of src/Lumikin.App/Content with every lesson folder's files
    /// under Lessons/.
    /// </summary>
    public static string AppContentRoot => LumikinApp.DefaultContentRoot;

    /// <summary>The folder the sources are checked out in (it holds src/ and tools/).</summary>
    public static string SourceRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (Directory.Exists(Path.Combine(dir.FullName, "src", "Lumikin.App"))) return dir.FullName;
            throw new DirectoryNotFoundException($"no src/Lumikin.App above {AppContext.BaseDirectory}");
        }
    }

    static readonly Lazy<LessonRegistry> lessons = new(() => LessonRegistry.Read(AppContentRoot));
    static readonly Lazy<IReadOnlyList<string>> scenes = new(() =>
        new Lumikin.Platform.Engine(new EngineOptions { ContentRoot = AppContentRoot }).Scenes.Names.ToList());

    /// <summary>The app's lessons, read from their folders once.</summary>
    public static LessonRegistry Lessons => lessons.Value;

    /// <summary>Every scene of the app, sorted: Home and the hubs, and every lesson folder's.</summary>
    public static IReadOnlyList<string> Scenes => scenes.Value;

    /// <summary>Every scene of the lessons of a hub ("evs"), by lesson and then by name.</summary>
    public static IEnumerable<string> ScenesOfHub(string hub) => Lessons.OnHub(hub).SelectMany(l => l.Scenes);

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

    /// <summary>A lesson folder's file: "lesson.yaml", a scene "NAME.yaml" or a template "templates/NAME.yaml".</summary>
    public Fixture Lesson(string lesson, string file, string yaml)
    {
        var p = System.IO.Path.Combine(Root, LessonRegistry.FolderName, lesson, file);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(p));
        System.IO.File.WriteAllText(p, yaml);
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

    /// <summary>The content check over this folder with the test assembly's controllers and the app's typefaces: its problem lines.</summary>
    public List<string> Check(params string[] requiredScenes) => ContentCheck.Run(new EngineOptions
    {
        ContentRoot = Root,
        ControllerAssemblies = { typeof(Fixture).Assembly },
    }, requiredScenes, LumikinApp.Fonts);

    public HeadlessHost Host(string first = null, string dataDir = null, bool isAndroid = true)
    {
        var h = new HeadlessHost(Root, new[] { typeof(Fixture).Assembly }, dataDir, isAndroid: isAndroid);
        if (first != null) h.Boot(first);
        return h;
    }

    public void Dispose() => dir.Dispose();
}
