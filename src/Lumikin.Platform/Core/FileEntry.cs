using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Lumikin.Platform;

/// <summary>What stands at a path, looked at without following a link (or, asked so, what a link leads to).</summary>
public enum EntryKind { Missing, RegularFile, Directory, SymbolicLink, Fifo, CharacterDevice, BlockDevice, Socket, Other }

/// <summary>
/// What stands at a path, read from the system's own record of it and never by opening it: a named
/// pipe would block whoever opens it, and a device is no place for a file. <see cref="Of"/> looks at
/// the entry itself, never through a link standing there; <see cref="TryLook(string, bool, out EntryKind, out int)"/>
/// also at what a link leads to, and leaves a failed look to its caller.
/// On Unix systems the record is read through the .NET runtime's own native shim
/// (libSystem.Native), whose status record has one layout on every Unix system it runs on; on
/// Windows, or where the shim cannot be had, .NET's own file calls tell links, folders and files
/// apart (Windows keeps no pipes or devices among its files).
/// </summary>
public static class FileEntry
{
    /// <summary>What stands at the path itself; a link is a link, whatever it leads to. A path that cannot be looked at reads as .NET tells it.</summary>
    public static EntryKind Of(string path) =>
        TryLook(path, followLinks: false, out var kind, out int error) && error == 0 ? kind : ByDotNet(path);

    /// <summary>The kind in a few words, as a message gives it: "a symbolic link", "a named pipe".</summary>
    public static string Describe(EntryKind kind) => kind switch
    {
        EntryKind.Missing => "nothing",
        EntryKind.RegularFile => "a file",
        EntryKind.Directory => "a folder",
        EntryKind.SymbolicLink => "a symbolic link",
        EntryKind.Fifo => "a named pipe",
        EntryKind.CharacterDevice or EntryKind.BlockDevice => "a device",
        EntryKind.Socket => "a socket",
        _ => "something other than a file",
    };

    /// <summary>
    /// The system's answer for the path. False when the system cannot be asked here (the caller
    /// then has only .NET's view, <see cref="ByDotNet"/>). When true, <paramref name="error"/> is 0
    /// and <paramref name="kind"/> says what is there; or nothing is there (or a part of the path is
    /// not a folder) and the kind is <see cref="EntryKind.Missing"/>, error still 0; or the look
    /// failed otherwise (no permission, a loop of links) and <paramref name="error"/> is the
    /// system's error number, left to the caller to weigh.
    /// </summary>
    internal static bool TryLook(string path, bool followLinks, out EntryKind kind, out int error)
    {
        kind = EntryKind.Other;
        error = 0;
        if (unavailable) return false;
        var status = new byte[StatusBytes];
        int result;
        try { result = followLinks ? SystemNative_Stat(path, status) : SystemNative_LStat(path, status); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
            return false;
        }
        return Answer(result, status, ref kind, ref error);
    }

    /// <summary>As <see cref="TryLook"/>, for a file already open.</summary>
    internal static bool TryLook(SafeFileHandle handle, out EntryKind kind, out int error)
    {
        kind = EntryKind.Other;
        error = 0;
        if (unavailable) return false;
        var status = new byte[StatusBytes];
        int result;
        try { result = SystemNative_FStat(handle, status); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
            return false;
        }
        return Answer(result, status, ref kind, ref error);
    }

    static bool Answer(int result, byte[] status, ref EntryKind kind, ref int error)
    {
        if (result == 0)
        {
            kind = KindOf(BitConverter.ToInt32(status, ModeOffset));
            return true;
        }
        error = Marshal.GetLastPInvokeError();
        if (IsMissing(error))
        {
            kind = EntryKind.Missing;
            error = 0;
        }
        return true;
    }

    /// <summary>What .NET's own calls tell of the path: a link, a folder, a file, or nothing.</summary>
    internal static EntryKind ByDotNet(string path, bool followLinks = false)
    {
        if (followLinks) return File.Exists(path) ? EntryKind.RegularFile : Directory.Exists(path) ? EntryKind.Directory : EntryKind.Missing;
        var info = new FileInfo(path);
        if (info.Attributes.HasFlag(FileAttributes.ReparsePoint) && info.LinkTarget != null) return EntryKind.SymbolicLink;
        if (Directory.Exists(path)) return EntryKind.Directory;
        return info.Exists ? EntryKind.RegularFile : EntryKind.Missing;
    }

    static bool unavailable = OperatingSystem.IsWindows();

    /// <summary>
    /// The shim's status record: a flags word, then the mode (the second 32-bit field); only the
    /// mode is read, and the buffer leaves room for the record's later fields.
    /// </summary>
    const int StatusBytes = 256, ModeOffset = 4;

    /// <summary>ENOENT and ENOTDIR, whose numbers Linux and the BSDs share.</summary>
    static bool IsMissing(int errno) => errno is 2 or 20;

    /// <summary>The file type bits of a Unix mode, the same on every Unix system.</summary>
    static EntryKind KindOf(int mode) => (mode & 0xF000) switch
    {
        0x8000 => EntryKind.RegularFile,
        0x4000 => EntryKind.Directory,
        0xA000 => EntryKind.SymbolicLink,
        0x1000 => EntryKind.Fifo,
        0x2000 => EntryKind.CharacterDevice,
        0x6000 => EntryKind.BlockDevice,
        0xC000 => EntryKind.Socket,
        _ => EntryKind.Other,
    };

    const string Shim = "libSystem.Native";

    [DllImport(Shim, SetLastError = true)]
    static extern int SystemNative_Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] byte[] status);

    [DllImport(Shim, SetLastError = true)]
    static extern int SystemNative_LStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] byte[] status);

    [DllImport(Shim, SetLastError = true)]
    static extern int SystemNative_FStat(SafeFileHandle fd, [Out] byte[] status);
}
