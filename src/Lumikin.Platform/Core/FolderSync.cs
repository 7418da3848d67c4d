using System.Runtime.InteropServices;

namespace Lumikin.Platform;

/// <summary>
/// Flushes a folder's entries to the disk, so that a file just renamed into it is there after a
/// power cut. On Unix systems the folder is opened and synced; where that cannot be done (Windows,
/// a file system that refuses, no C library to call) it is quietly skipped: the write itself has
/// already been flushed.
/// </summary>
internal static class FolderSync
{
    static bool unavailable = OperatingSystem.IsWindows();

    public static void Flush(string folder)
    {
        if (unavailable || string.IsNullOrEmpty(folder)) return;
        try
        {
            int fd = open(folder, OpenReadOnly | CloseOnExec);
            if (fd < 0) return;
            try { fsync(fd); }
            finally { close(fd); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
        }
    }

    const int OpenReadOnly = 0;
    /// <summary>The descriptor is not handed to a program started meanwhile (a link opened in the browser).</summary>
    static readonly int CloseOnExec = OperatingSystem.IsLinux() ? 0x80000 : OperatingSystem.IsMacOS() ? 0x1000000 : 0;

    [DllImport("libc", SetLastError = true)]
    static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    static extern int close(int fd);
}
