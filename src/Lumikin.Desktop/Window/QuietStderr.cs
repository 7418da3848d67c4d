using System.Runtime.InteropServices;

namespace Lumikin.Desktop.Window;

/// <summary>
/// Holds back what native libraries print on the error stream while it lasts (the sound system
/// lists every device it could not open). Does nothing where the C library is not at hand.
/// </summary>
public sealed partial class QuietStderr : IDisposable
{
    const int StderrFd = 2, OWronly = 1;
    readonly int saved = -1;

    public QuietStderr()
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            Console.Error.Flush();
            int devNull = open("/dev/null", OWronly);
            if (devNull < 0) return;
            saved = dup(StderrFd);
            if (saved >= 0 && dup2(devNull, StderrFd) < 0) { close(saved); saved = -1; }
            close(devNull);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { saved = -1; }
    }

    public void Dispose()
    {
        if (saved < 0) return;
        dup2(saved, StderrFd);
        close(saved);
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);
    [LibraryImport("libc")]
    private static partial int dup(int fd);
    [LibraryImport("libc")]
    private static partial int dup2(int from, int to);
    [LibraryImport("libc")]
    private static partial int close(int fd);
}
