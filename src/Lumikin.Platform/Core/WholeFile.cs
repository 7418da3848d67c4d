using System.Security.Cryptography;

namespace Lumikin.Platform;

/// <summary>
/// Replaces a file in one step, so that a reader sees the old contents or the new, never a part:
/// the new contents go to a temporary file beside it, under a name nobody can guess, created
/// exclusively (an entry already there, a planted link included, is never opened through); that
/// file is then renamed over the old one. The rename replaces the directory entry at the path, so a
/// link standing there is replaced, never followed. The pictures asked for on the command line and
/// the data folder's files (<see cref="DataFile"/>) are all written this way.
/// </summary>
public static class WholeFile
{
    /// <summary>A temporary file is named after its file: "NAME.tmp-" and sixteen random hex digits.</summary>
    public const string TemporaryInfix = ".tmp-";
    const int RandomDigits = 16;

    public static string TemporaryName(string path) =>
        path + TemporaryInfix + Convert.ToHexString(RandomNumberGenerator.GetBytes(RandomDigits / 2)).ToLowerInvariant();

    /// <summary>Whether <paramref name="name"/> (a file name, no folder) is a temporary file of the file named <paramref name="fileName"/>.</summary>
    public static bool IsTemporaryOf(string name, string fileName) =>
        name.Length == fileName.Length + TemporaryInfix.Length + RandomDigits && name.StartsWith(fileName + TemporaryInfix, StringComparison.Ordinal);

    /// <summary>
    /// Writes the file through <paramref name="write"/> and puts it in place. With
    /// <paramref name="durable"/>, the contents are flushed to the disk before the rename and the
    /// folder after it, so that a power cut leaves the old file or the new one. Whatever fails, no
    /// temporary file is left behind.
    /// </summary>
    public static void Replace(string path, Action<Stream> write, bool durable) =>
        Put(path, write, durable, overwrite: true);

    /// <summary>
    /// <see cref="Replace"/>, with a say in the details. Without <paramref name="overwrite"/> the
    /// file is only put where nothing stands (an <see cref="IOException"/> otherwise, and nothing
    /// changed). <paramref name="temporaryOf"/> names the file the temporary one is named after, when
    /// that is not <paramref name="path"/> itself: a store writing a copy beside its file names the
    /// temporary after the store's file, whose leftovers the store clears. <paramref name="faults"/>
    /// sees every step, and the bytes on their way (for tests).
    /// </summary>
    public static void Put(string path, Action<Stream> write, bool durable, bool overwrite, string temporaryOf = null, IDiskFaults faults = null)
    {
        var tmp = TemporaryName(temporaryOf ?? path);
        faults?.Before("create", tmp);
        FileStream fs;
        try { fs = CreateExclusive(tmp); }
        catch (IOException) when (FileEntry.Of(tmp) != EntryKind.Missing)
        {
            // Something stands at that name already: remove the entry itself (never what it points to) and try once more.
            faults?.Before("delete", tmp);
            File.Delete(tmp);
            fs = CreateExclusive(tmp);
        }
        bool flushToDisk = durable && (faults?.FlushToDisk ?? true);
        bool renamed = false;
        try
        {
            using (fs)
            {
                var through = faults?.Writing(tmp, fs) ?? fs;
                write(through);
                through.Flush();
                if (durable)
                {
                    faults?.Before("flush", tmp);
                    fs.Flush(flushToDisk);
                }
            }
            faults?.Before("rename", path);
            File.Move(tmp, path, overwrite);
            renamed = true;
        }
        finally
        {
            if (!renamed) TryDelete(tmp);
        }
        // The rename is an entry of the folder: until the folder is flushed too, a power cut can
        // bring back the file as it was before.
        if (!durable) return;
        var folder = Path.GetDirectoryName(path);
        faults?.Before("sync", folder);
        if (flushToDisk) FolderSync.Flush(folder);
    }

    /// <summary>Made here and now, or not at all (an entry already there is never opened); others may read it.</summary>
    static FileStream CreateExclusive(string path) =>
        new(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read, 1 << 16);

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
