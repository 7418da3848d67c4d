using System.Runtime.InteropServices;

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
        var kind = UnixKind(path, out bool looked);
        if (!looked) return File.Exists(path) ? null : Directory.Exists(path) ? Folder : Missing;
        return kind switch
        {
            Kind.Regular => null,
            Kind.Missing => Missing,
            Kind.Folder => Folder,
            Kind.Pipe => "is a named pipe (FIFO), not a regular file",
            Kind.Device => "is a device, not a regular file",
            Kind.Socket => "is a socket, not a regular file",
            _ => "is not a regular file",
        };
    }

    const string Folder = "is a folder, not a file";

    enum Kind { Missing, Regular, Folder, Pipe, Device, Socket, Other }

    // The file type bits of a Unix mode, the same on every Unix the app runs on.
    const int TypeMask = 0xF000, Fifo = 0x1000, CharDevice = 0x2000, Dir = 0x4000, BlockDevice = 0x6000,
        RegularType = 0x8000, Socket = 0xC000;

    /// <summary>
    /// The file type from the runtime's own stat (which follows links). <paramref name="looked"/> is
    /// false when the runtime offers none to call, and the caller falls back on what .NET tells.
    /// </summary>
    static Kind UnixKind(string path, out bool looked)
    {
        looked = false;
        if (unavailable) return Kind.Other;
        // The runtime's status record: a flags word, then the mode; the buffer leaves room for its later fields.
        var status = new byte[256];
        int result;
        try { result = SystemNativeStat(path, status); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
            return Kind.Other;
        }
        looked = true;
        // Nothing there, or a part of the path is not a folder; any other failure (no permission,
        // a loop of links) is left to the open that follows, which says it in its own words.
        if (result != 0) return Marshal.GetLastPInvokeError() is ENOENT or ENOTDIR ? Kind.Missing : Kind.Regular;
        return (BitConverter.ToInt32(status, 4) & TypeMask) switch
        {
            RegularType => Kind.Regular,
            Dir => Kind.Folder,
            Fifo => Kind.Pipe,
            CharDevice or BlockDevice => Kind.Device,
            Socket => Kind.Socket,
            _ => Kind.Other,
        };
    }

    static bool unavailable;
    const int ENOENT = 2, ENOTDIR = 20;

    /// <summary>stat(2) as the .NET runtime's native part offers it on Unix, with the mode in a record of the runtime's own layout.</summary>
    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", SetLastError = true)]
    static extern int SystemNativeStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] byte[] status);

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
