using Lumikin.Platform;

namespace Lumikin.Desktop;

/// <summary>
/// Where the preferences live when no --data-dir is given: a folder named "lumikin" in the user's
/// data folder ($XDG_DATA_HOME, or ~/.local/share). Earlier versions named it "Lumikin"; a parent's
/// settings stored there are carried over to the new folder the first time.
/// </summary>
public static class DataFolder
{
    public const string Name = "lumikin";
    /// <summary>The folder's name in versions before 0.1.0.</summary>
    public const string EarlierName = "Lumikin";

    /// <summary>The user's data folder: $XDG_DATA_HOME when it is an absolute path (a relative one is to be ignored), else the system's.</summary>
    public static string UserDataHome()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return xdg;
        if (!OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS())
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (!string.IsNullOrEmpty(home)) return Path.Combine(home, ".local", "share");
        }
        return Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
    }

    public static string Default() => Path.Combine(UserDataHome(), Name);

    /// <summary>The folder earlier versions used, beside <see cref="Default"/>.</summary>
    public static string Earlier() => Path.Combine(UserDataHome(), EarlierName);

    /// <summary>
    /// Copies the preferences from the earlier folder when it holds some and the new one does not;
    /// the earlier folder is left as it is. Returns a line saying what was done, or null when there
    /// was nothing to do. A copy that fails leaves no part of a file behind, and the app starts with
    /// the new folder as it is.
    /// </summary>
    public static string CarryOver(string earlier, string current)
    {
        var from = Path.Combine(earlier, Preferences.FileName);
        var to = Path.Combine(current, Preferences.FileName);
        // On a file system that ignores case both names are one folder, and the file is already there.
        if (!File.Exists(from) || File.Exists(to)) return null;
        // The store's own temporary name: one left by a copy that was cut short is cleared at its next start.
        var tmp = WholeFile.TemporaryName(to);
        try
        {
            Directory.CreateDirectory(current);
            using (var source = new FileStream(from, FileMode.Open, FileAccess.Read))
            using (var target = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write))
            {
                source.CopyTo(target);
                target.Flush(flushToDisk: true);
            }
            // Never over a file that appeared meanwhile (another copy of the app starting).
            File.Move(tmp, to, overwrite: false);
            return $"preferences carried over from {earlier} to {current}; the earlier folder is kept";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(tmp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            if (File.Exists(to)) return null;
            return $"the preferences in {earlier} could not be carried over to {current} ({e.Message}); starting without them";
        }
    }
}
