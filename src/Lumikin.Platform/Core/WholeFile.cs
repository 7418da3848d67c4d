using System.Security.Cryptography;

namespace Lumikin.Platform;

/// <summary>
/// Replaces a file in one step, so that a reader sees the old contents or the new, never a part:
/// the new contents go to a temporary file beside it, under a name nobody can guess, created
/// exclusively (an entry already there, a planted link included, is never opened through); that
/// file is then renamed over the old one. The rename replaces the directory entry at the path, so a
/// link standing there is replaced, never followed.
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
    public static void Replace(string path, Action<Stream> write, bool durable)
    {
        var tmp = TemporaryName(path);
        FileStream fs;
        try { fs = CreateExclusive(tmp); }
        catch (IOException) when (File.Exists(tmp) || new FileInfo(tmp).LinkTarget != null)
        {
            // Something stands at that name already: remove the entry itself (never what it points to) and try once more.
            File.Delete(tmp);
            fs = CreateExclusive(tmp);
        }
        bool renamed = false;
        try
        {
            using (fs)
            {
                write(fs);
                if (durable) fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            renamed = true;
        }
        finally
        {
            if (!renamed) TryDelete(tmp);
        }
        // The rename is an entry of the folder: until the folder is flushed too, a power cut can
        // bring back the file as it was before.
        if (durable) FolderSync.Flush(Path.GetDirectoryName(path));
    }

    static FileStream CreateExclusive(string path) =>
        new(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16);

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
