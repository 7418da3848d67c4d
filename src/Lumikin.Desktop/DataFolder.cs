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
    /// was nothing to do. The earlier file is read as the store reads its own: only a regular file,
    /// never through a link, never more than the store's limit. A copy that fails leaves no part of
    /// a file behind; <paramref name="readEarlier"/> then says that the app is to read the
    /// preferences from the earlier folder (without writing there) until a copy can be made.
    /// </summary>
    public static string CarryOver(string earlier, string current, out bool readEarlier)
    {
        readEarlier = false;
        var from = new DataFile(earlier, Preferences.FileName);
        var to = new DataFile(current, Preferences.FileName);
        DataFile.Contents read;
        try
        {
            // On a file system that ignores case both names are one folder, and the file is already there.
            if (from.Kind() == EntryKind.Missing || to.Kind() != EntryKind.Missing) return null;
            read = from.Read(Preferences.MaxFileBytes);
        }
        catch (FileNotFoundException) { return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the preferences in {earlier} were not carried over to {current}: {e.Message}";
        }
        var bytes = read.Span;
        // Of an oversized file only whole lines go over: a line cut in two could read as another value.
        if (read.Oversized) bytes = bytes[..(bytes.LastIndexOf((byte)'\n') + 1)];
        try
        {
            // Never over a file that appeared meanwhile.
            if (!to.CreateNew(bytes)) return null;
            return $"preferences carried over from {earlier} to {current}; the earlier folder is kept";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (to.Kind() != EntryKind.Missing) return null;
            readEarlier = true;
            return $"the preferences in {earlier} could not be carried over to {current} ({e.Message}); they are read from {earlier}, which is left as it is";
        }
    }

    /// <inheritdoc cref="CarryOver(string, string, out bool)"/>
    public static string CarryOver(string earlier, string current) => CarryOver(earlier, current, out _);
}
