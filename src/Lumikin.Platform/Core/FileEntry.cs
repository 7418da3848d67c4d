using System.Runtime.InteropServices;

namespace Lumikin.Platform;

/// <summary>
/// Looks at the entry at a path itself, never through a link standing there, and never opens it:
/// a named pipe would block whoever opens it, and a device is no place for a file. On Linux and
/// macOS the entry's type is read with the C library's stat call; elsewhere (Windows) only links,
/// folders and files are told apart.
/// </summary>
public static class FileEntry
{
    public static EntryKind Of(string path)
    {
        if (TypeBits(path) is int type)
            return type switch
            {
                -1 => EntryKind.Missing,
                0x8000 => EntryKind.RegularFile,
                0x4000 => EntryKind.Directory,
                0xA000 => EntryKind.SymbolicLink,
                0x1000 => EntryKind.Fifo,
                0x2000 => EntryKind.CharacterDevice,
                0x6000 => EntryKind.BlockDevice,
                0xC000 => EntryKind.Socket,
                _ => EntryKind.Other,
            };
        var info = new FileInfo(path);
        if (info.Attributes.HasFlag(FileAttributes.ReparsePoint) && info.LinkTarget != null) return EntryKind.SymbolicLink;
        if (Directory.Exists(path)) return EntryKind.Directory;
        return info.Exists ? EntryKind.RegularFile : EntryKind.Missing;
    }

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

    static bool unavailable = !OperatingSystem.IsLinux() && !(OperatingSystem.IsMacOS() && RuntimeInformation.OSArchitecture == Architecture.Arm64);

    const int NoSuchEntry = 2, NotAFolder = 20;

    /// <summary>The entry's type bits (S_IFMT of its mode), -1 when there is none, null when they cannot be read here.</summary>
    static int? TypeBits(string path)
    {
        if (unavailable) return null;
        var buffer = new byte[256];
        try
        {
            int result;
            int modeAt;
            if (OperatingSystem.IsLinux())
            {
                // statx has one layout on every architecture: the mode is the 16 bits at byte 28.
                result = statx(AtCurrentFolder, path, AtSymlinkNoFollow, StatxType, buffer);
                modeAt = 28;
            }
            else
            {
                // macOS on arm64: struct stat begins with a 32-bit device number, then the 16-bit mode.
                result = lstat(path, buffer);
                modeAt = 4;
            }
            if (result != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno is NoSuchEntry or NotAFolder) return -1;
                return null;
            }
            return BitConverter.ToUInt16(buffer, modeAt) & 0xF000;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
            return null;
        }
    }

    const int AtCurrentFolder = -100, AtSymlinkNoFollow = 0x100;
    const uint StatxType = 0x1;

    [DllImport("libc", SetLastError = true)]
    static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);

    [DllImport("libc", SetLastError = true)]
    static extern int lstat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] byte[] buffer);
}
