using System.Globalization;
using System.Reflection;
using Lumikin.Platform;

namespace Lumikin.Desktop;

/// <summary>The desktop program's options.</summary>
public sealed class CommandLine
{
    public string DataDir { get; private set; }
    public string ContentRoot { get; private set; } = Lumikin.App.LumikinApp.DefaultContentRoot;
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public bool Fullscreen { get; private set; }
    public bool Android { get; private set; } = true;
    public int? Frames { get; private set; }
    public string Screenshot { get; private set; }
    /// <summary>With --screenshot, also save the picture every this many frames while running.</summary>
    public int? ScreenshotEvery { get; private set; }
    public string ShootAll { get; private set; }
    /// <summary>Show every scene in turn for this many frames each (--tour), then the first screen again.</summary>
    public int? Tour { get; private set; }
    /// <summary>Write one line per frame to this file for the benchmark (--bench-log).</summary>
    public string BenchLog { get; private set; }
    public bool Check { get; private set; }
    public bool Help { get; private set; }
    public bool Version { get; private set; }
    /// <summary>Whether the preferences live where the user's data folder is, not at a --data-dir.</summary>
    public bool DataDirIsDefault { get; private set; }
    public Dictionary<string, string> Settings { get; } = new();

    /// <summary>The options that give a setting, each with the setting's key.</summary>
    static readonly IReadOnlyDictionary<string, string> SettingOptions = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["--ad-unit"] = SettingKeys.AdUnitId,
        ["--store-host"] = SettingKeys.StoreHost,
        ["--ad-fail-rate"] = SettingKeys.AdFailRate,
    };

    public const string Usage =
        $"""
        Lumikin: a picture-and-sound learning app for young children.

        usage: lumikin [options]
          --data-dir DIR         keep preferences in DIR (default: lumikin in the user's data
                                 folder, $XDG_DATA_HOME or ~/.local/share)
          --content DIR          read scenes and assets from DIR
          --size WxH             window size in pixels (default 1280x720)
          --fullscreen           start full screen (F11 toggles)
          --platform P           android (default: Escape, Backspace and the mouse back
                                 button are the back key) or desktop
          --frames N             quit after N frames, exit code 0
          --screenshot FILE      save the last frame as a PNG
          --screenshot-every K   with --screenshot, also save it every K frames
          --shoot-all DIR        save one PNG of every scene, named after the scene
          --tour FRAMES          show every scene in turn for FRAMES frames each, in the
                                 order of --shoot-all, then the first screen again
          --bench-log FILE       write one line per frame to FILE for the benchmark: its
                                 number, scene, work time, CPU time, bytes allocated, and
                                 when it was shown
          --ad-unit ID           interstitial advert unit (or {SettingKeys.AdUnitIdVariable})
          --store-host HOST      store web host used in the share text (or {SettingKeys.StoreHostVariable})
          --ad-fail-rate R       share of house adverts that fail to load, 0 to 1 (or {SettingKeys.AdFailRateVariable})
          --check                check all content and exit (0 when sound)
          --version              print the version and exit
          --help                 show this help

        exit codes:
          0   done (the window was closed, the app quit, or the frame limit was reached)
          1   faulty content: --check found problems, --shoot-all or --tour could not show
              a scene, the Home screen could not be built, or the content folder beside
              the program is missing; or a picture asked for could not be written
          2   a wrong command line, or a --screenshot or --shoot-all path that cannot be
              used (its folder missing, or something other than a file or folder there)
          3   another copy of the app is running with the same data folder
          4   no X display to open the window on, or the display went away while running
          70  stopped by an internal fault

        """;

    public static CommandLine Parse(string[] args)
    {
        var c = new CommandLine();
        bool contentGiven = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Value()
            {
                if (i + 1 >= args.Length) throw new ArgumentException($"{a} needs a value");
                return args[++i];
            }
            // A file or folder: an empty name would quietly mean the current folder.
            string PathValue(string what)
            {
                var v = Value();
                if (string.IsNullOrWhiteSpace(v)) throw new ArgumentException($"{a} needs {what}, not an empty name");
                return v;
            }
            switch (a)
            {
                case "--help" or "-h": c.Help = true; break;
                case "--version": c.Version = true; break;
                case "--check": c.Check = true; break;
                case "--fullscreen": c.Fullscreen = true; break;
                case "--data-dir": c.DataDir = PathValue("a folder"); break;
                case "--content": c.ContentRoot = Path.GetFullPath(PathValue("a folder")); contentGiven = true; break;
                case "--screenshot": c.Screenshot = PathValue("a file"); break;
                case "--shoot-all": c.ShootAll = PathValue("a folder"); break;
                case "--bench-log": c.BenchLog = PathValue("a file"); break;
                case "--tour":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var t) || t <= 0)
                        throw new ArgumentException("--tour takes a whole number of frames above 0");
                    c.Tour = t;
                    break;
                case var option when SettingOptions.TryGetValue(option, out var key): c.Settings[key] = Value(); break;
                case "--frames":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                        throw new ArgumentException("--frames takes a whole number above 0");
                    c.Frames = n;
                    break;
                case "--screenshot-every":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var k) || k <= 0)
                        throw new ArgumentException("--screenshot-every takes a whole number above 0");
                    c.ScreenshotEvery = k;
                    break;
                case "--size":
                    var parts = Value().Split('x', 'X');
                    if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h) || w < 160 || h < 90 || w > 16384 || h > 16384)
                        throw new ArgumentException("--size takes WxH, such as 1280x720");
                    c.Width = w; c.Height = h;
                    break;
                case "--platform":
                    var p = Value();
                    c.Android = p switch
                    {
                        "android" => true,
                        "desktop" => false,
                        _ => throw new ArgumentException("--platform takes android or desktop"),
                    };
                    break;
                default: throw new ArgumentException($"unknown option '{a}'");
            }
        }
        foreach (var (key, env) in SettingKeys.Variables)
        {
            var v = Environment.GetEnvironmentVariable(env);
            if (!string.IsNullOrWhiteSpace(v) && !c.Settings.ContainsKey(key)) c.Settings[key] = v.Trim();
        }
        if (c.ScreenshotEvery != null && c.Screenshot == null)
            throw new ArgumentException("--screenshot-every needs --screenshot FILE");
        // --shoot-all walks the scenes its own way and stops there.
        if (c.ShootAll != null && (c.Tour != null || c.BenchLog != null))
            throw new ArgumentException("--tour and --bench-log do not go with --shoot-all");
        if (contentGiven && !Directory.Exists(c.ContentRoot))
            throw new ArgumentException($"--content: there is no folder {c.ContentRoot}");
        if (c.Screenshot != null) CheckPictureFile("--screenshot", c.Screenshot);
        if (c.ShootAll != null) CheckPictureFolder("--shoot-all", c.ShootAll);
        c.DataDirIsDefault = c.DataDir == null;
        c.DataDir ??= DataFolder.Default();
        return c;
    }

    /// <summary>
    /// A picture is asked for at <paramref name="path"/>: its folder must be there, and at the name
    /// itself nothing may stand but a file (a picture from before), never a link, a device, a named
    /// pipe or a folder.
    /// </summary>
    static void CheckPictureFile(string option, string path)
    {
        var full = Path.GetFullPath(path);
        CheckFolderOf(option, path, full);
        var kind = FileEntry.Of(full);
        if (kind is not (EntryKind.Missing or EntryKind.RegularFile))
            throw new ArgumentException($"{option}: {path} is {FileEntry.Describe(kind)}, not a picture file; nothing is written there");
    }

    /// <summary>Pictures are asked for in the folder <paramref name="path"/>: a folder (or a link to one), or a new one in a folder that is there.</summary>
    static void CheckPictureFolder(string option, string path)
    {
        var full = Path.GetFullPath(path);
        if (Directory.Exists(full)) return;
        var kind = FileEntry.Of(full);
        if (kind != EntryKind.Missing)
            throw new ArgumentException($"{option}: {path} is {FileEntry.Describe(kind)}, not a folder");
        CheckFolderOf(option, path, full);
    }

    static void CheckFolderOf(string option, string path, string full)
    {
        var folder = Path.GetDirectoryName(full);
        if (folder == null || Directory.Exists(folder)) return;
        throw new ArgumentException(FileEntry.Of(folder) == EntryKind.Missing
            ? $"{option}: {path} cannot be written: there is no folder {folder}"
            : $"{option}: {path} cannot be written: {folder} is not a folder");
    }

    /// <summary>The program's version, as Directory.Build.props gives it.</summary>
    public static string ProgramVersion { get; } =
        typeof(CommandLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";
}
