using System.Globalization;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Lumikin.Platform;

/// <summary>
/// Who writes a data folder: one running copy of the app at a time. The stores in the folder hold
/// their values in memory and write them whole at every change, so two copies on one folder would
/// undo each other's changes. The first copy holds an exclusive lock on <see cref="FileName"/> in
/// the folder for as long as it runs; the system lets go of it when the process ends, however it
/// ends, so a killed copy leaves nothing that stops the next. The file holds the holder's process
/// id, for the message a second copy gives.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "lumikin.lock";

    public enum Outcome
    {
        /// <summary>This process holds the folder.</summary>
        Taken,
        /// <summary>Another process holds it: this one must not write there.</summary>
        HeldByAnother,
        /// <summary>No lock could be had (the folder cannot be made, or its file system has no locks); see <see cref="Problem"/>.</summary>
        NotPossible,
    }

    SafeFileHandle handle;

    DataFolderLock(string directory, Outcome outcome, SafeFileHandle handle = null, int? holder = null, string problem = null)
    {
        Directory = directory;
        Result = outcome;
        this.handle = handle;
        Holder = holder;
        Problem = problem;
    }

    public string Directory { get; }
    public Outcome Result { get; }
    /// <summary>The process id of the copy that holds the folder, when it could be read.</summary>
    public int? Holder { get; }
    /// <summary>Why no lock could be had (with <see cref="Outcome.NotPossible"/>).</summary>
    public string Problem { get; }

    /// <summary>Takes the folder for this process, making the folder when it is not there; never waits.</summary>
    public static DataFolderLock Take(string directory)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        var path = Path.Combine(directory, FileName);
        try
        {
            System.IO.Directory.CreateDirectory(directory);
            // Anything else at the lock's name (a link, a FIFO) is never opened: the entry is
            // removed, what it may point to left alone.
            var kind = NativeFiles.Kind(path);
            if (kind is not (EntryKind.Missing or EntryKind.RegularFile or EntryKind.Directory)) File.Delete(path);
            var held = NativeFiles.TryLock(path, out bool writable);
            if (held == null) return new DataFolderLock(directory, Outcome.HeldByAnother, holder: ReadHolder(path));
            if (writable) WriteHolder(held);
            return new DataFolderLock(directory, Outcome.Taken, held);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new DataFolderLock(directory, Outcome.NotPossible, problem: e.Message);
        }
    }

    static void WriteHolder(SafeFileHandle held)
    {
        try
        {
            RandomAccess.SetLength(held, 0);
            RandomAccess.Write(held, Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"), 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException) { }
    }

    static int? ReadHolder(string path)
    {
        try
        {
            using var h = NativeFiles.OpenRegularForReading(path);
            var buffer = new byte[32];
            int n = RandomAccess.Read(h, buffer, 0);
            return int.TryParse(Encoding.ASCII.GetString(buffer, 0, n).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var pid) ? pid : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException) { return null; }
    }

    /// <summary>Lets go of the folder (also done by the system when the process ends). The file stays.</summary>
    public void Dispose()
    {
        handle?.Dispose();
        handle = null;
    }
}
