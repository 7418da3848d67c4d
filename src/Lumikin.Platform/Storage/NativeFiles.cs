using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Lumikin.Platform;

/// <summary>
/// The few file calls the stores need that .NET does not offer: what kind of entry a path names
/// (without following a link, through <see cref="FileEntry"/>), opening a file for reading that is
/// never a link, a hard link, and an advisory lock. On Unix systems they go through the .NET
/// runtime's own native shim (libSystem.Native), which has one interface on every Unix system it
/// runs on; on Windows, or where the shim cannot be had, through .NET's own file calls, which
/// cannot tell a FIFO or a device from a file (Windows keeps neither among files).
/// </summary>
internal static class NativeFiles
{
    const string Shim = "libSystem.Native";
    static bool unavailable = OperatingSystem.IsWindows();

    // The shim's own constants, the same on every system.
    const int OpenReadOnly = 0x0000, OpenReadWrite = 0x0002, OpenCloseOnExec = 0x0010, OpenCreate = 0x0020, OpenNoFollow = 0x0200;
    const int LockExclusive = 2, LockNoWait = 4;

    static bool Available => !unavailable;

    /// <summary>What stands at the path itself, a link not followed.</summary>
    /// <exception cref="IOException">the path cannot be looked at (no permission, say)</exception>
    public static EntryKind Kind(string path)
    {
        if (!FileEntry.TryLook(path, followLinks: false, out var kind, out int errno)) return FileEntry.ByDotNet(path);
        if (errno != 0) throw new IOException($"{path} cannot be looked at: {Marshal.GetPInvokeErrorMessage(errno)}");
        return kind;
    }

    /// <summary>ENOENT and ENOTDIR, whose numbers Linux and the BSDs share.</summary>
    static bool IsMissing(int errno) => errno is 2 or 20;

    /// <summary>
    /// Opens a regular file for reading. A link at the path is refused by the open itself, and what
    /// was opened is checked to be a regular file, so nothing else is ever read through it.
    /// </summary>
    /// <exception cref="FileNotFoundException">nothing is there</exception>
    /// <exception cref="NotRegularFileException">a link, folder, FIFO, device or socket is there</exception>
    public static SafeFileHandle OpenRegularForReading(string path)
    {
        // Looked at first, so that a FIFO is never opened: opening one waits for a writer. (Only
        // someone who can write the folder could swap one in between the look and the open.)
        var kindHere = Kind(path);
        if (kindHere == EntryKind.Missing) throw new FileNotFoundException($"{path} is not there", path);
        if (kindHere != EntryKind.RegularFile) throw new NotRegularFileException(path, kindHere);
        if (Available)
        {
            try
            {
                // Should the entry be swapped for a link meanwhile, the open refuses it, and the
                // check after it refuses anything else.
                var handle = Open(path, OpenReadOnly | OpenNoFollow | OpenCloseOnExec, 0);
                // Where the status of an open file cannot be had, the look before the open stands.
                if (!FileEntry.TryLook(handle, out var kind, out int errno)) kind = kindHere;
                else if (errno != 0)
                {
                    handle.Dispose();
                    throw new IOException($"{path} cannot be looked at: {Marshal.GetPInvokeErrorMessage(errno)}");
                }
                if (kind != EntryKind.RegularFile)
                {
                    handle.Dispose();
                    throw new NotRegularFileException(path, kind);
                }
                return handle;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { unavailable = true; }
        }
        return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
    }

    static SafeFileHandle Open(string path, int flags, int mode)
    {
        var fd = SystemNative_Open(path, flags, mode);
        if (fd >= 0) return new SafeFileHandle(fd, ownsHandle: true);
        int errno = Marshal.GetLastPInvokeError();
        if (IsMissing(errno)) throw new FileNotFoundException($"{path} is not there", path);
        // ELOOP: the open refused the link standing at the path (Linux 40, the BSDs 62).
        if (errno is 40 or 62 && (flags & OpenNoFollow) != 0) throw new NotRegularFileException(path, EntryKind.SymbolicLink);
        // EACCES, EPERM, EROFS.
        if (errno is 13 or 1 or 30) throw new UnauthorizedAccessException($"{path}: {Marshal.GetPInvokeErrorMessage(errno)}");
        throw new IOException($"{path}: {Marshal.GetPInvokeErrorMessage(errno)}");
    }

    /// <summary>A second name for an existing file (a hard link); false where the file system has none or refuses.</summary>
    public static bool TryHardLink(string existing, string newName)
    {
        try
        {
            if (OperatingSystem.IsWindows()) return CreateHardLinkW(newName, existing, 0);
            if (!Available) return false;
            return SystemNative_Link(existing, newName) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            if (!OperatingSystem.IsWindows()) unavailable = true;
            return false;
        }
    }

    /// <summary>
    /// Opens (creating it when it can) the lock file at <paramref name="path"/> and takes its
    /// exclusive lock without waiting. The file is never a link, and its descriptor is not handed to
    /// programs the app starts. Null when another process holds the lock.
    /// </summary>
    public static SafeFileHandle TryLock(string path, out bool writable)
    {
        writable = true;
        if (Available)
        {
            try
            {
                SafeFileHandle handle;
                try { handle = Open(path, OpenReadWrite | OpenCreate | OpenNoFollow | OpenCloseOnExec, 0b110_100_100); }
                catch (UnauthorizedAccessException)
                {
                    // A folder that cannot be written may still hold the file; a lock needs only reading.
                    handle = Open(path, OpenReadOnly | OpenNoFollow | OpenCloseOnExec, 0);
                    writable = false;
                }
                if (SystemNative_FLock(handle, LockExclusive | LockNoWait) == 0) return handle;
                int errno = Marshal.GetLastPInvokeError();
                handle.Dispose();
                // EWOULDBLOCK (Linux 11, the BSDs 35): someone holds it.
                if (errno is 11 or 35) return null;
                throw new IOException($"{path} cannot be locked: {Marshal.GetPInvokeErrorMessage(errno)}");
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { unavailable = true; }
        }
        try
        {
            // .NET locks the file itself for a handle that shares nothing (on Windows, nothing but
            // reading, so that a second copy can read who holds it).
            return File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, OperatingSystem.IsWindows() ? FileShare.Read : FileShare.None);
        }
        catch (IOException e) when (e is not FileNotFoundException and not DirectoryNotFoundException && File.Exists(path))
        {
            return null;
        }
    }

    [DllImport(Shim, SetLastError = true)]
    static extern nint SystemNative_Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport(Shim, SetLastError = true)]
    static extern int SystemNative_Link([MarshalAs(UnmanagedType.LPUTF8Str)] string source, [MarshalAs(UnmanagedType.LPUTF8Str)] string linkTarget);

    [DllImport(Shim, SetLastError = true)]
    static extern int SystemNative_FLock(SafeFileHandle fd, int operation);

    [DllImport("kernel32", SetLastError = true, CharSet = CharSet.Unicode)]
    [return: MarshalAs(UnmanagedType.Bool)]
    static extern bool CreateHardLinkW(string newName, string existing, nint security);
}

/// <summary>Something other than a regular file stands where a file of the app's is expected.</summary>
public sealed class NotRegularFileException : IOException
{
    public NotRegularFileException(string path, EntryKind kind) : base($"{path} is {Describe(kind)}, not a regular file")
    {
        Path = path;
        Kind = kind;
    }

    public string Path { get; }
    public EntryKind Kind { get; }

    public static string Describe(EntryKind kind) => kind switch
    {
        EntryKind.Directory => "a folder",
        EntryKind.SymbolicLink => "a symbolic link",
        EntryKind.Fifo => "a named pipe (FIFO)",
        EntryKind.CharacterDevice => "a character device",
        EntryKind.BlockDevice => "a block device",
        EntryKind.Socket => "a socket",
        EntryKind.Missing => "missing",
        _ => "something unusual",
    };
}
