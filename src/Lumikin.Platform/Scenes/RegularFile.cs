namespace Lumikin.Platform;

/// <summary>
/// Whether a path names a regular file, asked before the file is opened for reading: opening a
/// named pipe waits for a writer that may never come, and a device or a socket can block a read or
/// never end. A symbolic link counts as what it leads to, so a link to a regular file is read; the
/// content's own rule that a link may not lead out of the folder is <see cref="ContentFiles"/>'s.
/// </summary>
public static class RegularFile
{
    /// <summary>What <see cref="Problem"/> says of a path with nothing there (or a link to nothing).</summary>
    public const string Missing = "missing";

    /// <summary>Null when the path is a regular file or a link to one; otherwise what it is, in a few words.</summary>
    public static string Problem(string path)
    {
        if (OperatingSystem.IsWindows()) return WindowsProblem(path);
        // Links followed, as the open will.
        if (!FileEntry.TryLook(path, followLinks: true, out var kind, out int error)) kind = FileEntry.ByDotNet(path, followLinks: true);
        // A look that fails other than by finding nothing (no permission, a loop of links) is left
        // to the open that follows, which says it in its own words.
        else if (error != 0) return null;
        return kind switch
        {
            EntryKind.RegularFile => null,
            EntryKind.Missing => Missing,
            EntryKind.Directory => Folder,
            EntryKind.Fifo => "is a named pipe (FIFO), not a regular file",
            EntryKind.CharacterDevice or EntryKind.BlockDevice => "is a device, not a regular file",
            EntryKind.Socket => "is a socket, not a regular file",
            _ => "is not a regular file",
        };
    }

    const string Folder = "is a folder, not a file";

    /// <summary>Windows has no pipes or sockets among its files; a device name ("CON", "NUL") is refused by its attributes.</summary>
    static string WindowsProblem(string path)
    {
        try
        {
            var attributes = File.GetAttributes(path);
            if (attributes.HasFlag(FileAttributes.Directory)) return Folder;
            if (attributes.HasFlag(FileAttributes.Device)) return "is a device, not a regular file";
            return null;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return Missing; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }
}
