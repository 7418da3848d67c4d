using System.Globalization;

namespace Lumikin.Platform;

/// <summary>
/// Lets a test stop a store's disk work part-way, as a kill would: it sees every step that changes
/// the folder before it is taken, and the bytes of every file as they are written.
/// </summary>
public interface IDiskFaults
{
    /// <summary>Before a step: "create" (a temporary file), "flush", "rename", "link", "delete", "sync" (the folder).</summary>
    void Before(string step, string path);

    /// <summary>The stream a new file's bytes go through on their way to <paramref name="file"/>.</summary>
    Stream Writing(string path, Stream file);

    /// <summary>
    /// Whether writes are flushed to the disk itself. A kill, unlike a power cut, loses nothing the
    /// system was handed, so a test of kills may leave the flushes out and spare the disk.
    /// </summary>
    bool FlushToDisk => true;
}

/// <summary>
/// One small file of the app's in its data folder, read and written so that no kill, no second
/// name and no odd entry can cost what it holds:
/// <list type="bullet">
/// <item>it is read only when it is a regular file (never through a link, never a FIFO or a device, which are not even opened), and never more than its limit;</item>
/// <item>it is replaced in one step (<see cref="WholeFile"/>): the new contents go to a temporary file nobody can guess, created exclusively, flushed to the disk and renamed over it, and the folder is flushed after the rename;</item>
/// <item>a damaged file is kept beside it under a new name before anything replaces it; an entry that is not a regular file is moved aside, never followed.</item>
/// </list>
/// Temporary files of a write that a kill cut short are cleared by <see cref="RemoveLeftoverTemporaries"/>.
/// </summary>
public sealed class DataFile
{
    const string AsideInfix = ".damaged-";
    /// <summary>Damaged files kept of one store; the oldest go beyond this.</summary>
    public const int MaxKeptAside = 10;

    readonly IDiskFaults faults;

    public DataFile(string directory, string fileName, IDiskFaults faults = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        Directory = directory;
        Name = fileName;
        Path = System.IO.Path.Combine(directory, fileName);
        this.faults = faults;
    }

    public string Directory { get; }
    public string Name { get; }
    public string Path { get; }

    /// <summary>What a read found: the first bytes of the file, and whether it holds more than were read.</summary>
    public readonly record struct Contents(byte[] Bytes, int Length, bool Oversized)
    {
        public ReadOnlySpan<byte> Span => Bytes.AsSpan(0, Length);
    }

    /// <summary>Reads at most <paramref name="maxBytes"/> bytes of the file, and tells whether there are more.</summary>
    /// <exception cref="FileNotFoundException">there is no file (nor the folder)</exception>
    /// <exception cref="NotRegularFileException">something other than a regular file stands there</exception>
    /// <exception cref="IOException">it cannot be read</exception>
    /// <exception cref="UnauthorizedAccessException">it may not be read</exception>
    public Contents Read(int maxBytes)
    {
        try
        {
            using var handle = NativeFiles.OpenRegularForReading(Path);
            // One byte more than the limit tells an oversized file without reading it all.
            var bytes = new byte[maxBytes + 1];
            int length = 0;
            while (length < bytes.Length)
            {
                int n = RandomAccess.Read(handle, bytes.AsSpan(length), length);
                if (n == 0) break;
                length += n;
            }
            return new Contents(bytes, Math.Min(length, maxBytes), length > maxBytes);
        }
        catch (DirectoryNotFoundException e) { throw new FileNotFoundException(e.Message, Path, e); }
    }

    /// <summary>What stands at the file's name, not following a link.</summary>
    public EntryKind Kind() => NativeFiles.Kind(Path);

    // ---------------- writing ----------------

    /// <summary>Replaces the file with <paramref name="data"/> in one step (see the class).</summary>
    public void Replace(ReadOnlySpan<byte> data) => WriteThroughTemporary(Path, data, overwrite: true);

    /// <summary>Makes the file with <paramref name="data"/> in one step; false, and nothing changed, when there already is one.</summary>
    public bool CreateNew(ReadOnlySpan<byte> data)
    {
        try
        {
            WriteThroughTemporary(Path, data, overwrite: false);
            return true;
        }
        catch (IOException) when (NativeFiles.Kind(Path) != EntryKind.Missing)
        {
            return false;
        }
    }

    /// <summary>Through a temporary file named after this one, whatever the target, so that <see cref="RemoveLeftoverTemporaries"/> finds it.</summary>
    void WriteThroughTemporary(string target, ReadOnlySpan<byte> data, bool overwrite)
    {
        System.IO.Directory.CreateDirectory(Directory);
        var bytes = data.ToArray();
        WholeFile.Put(target, file => file.Write(bytes), durable: true, overwrite, temporaryOf: Path, faults);
    }

    // ---------------- keeping damaged files ----------------

    /// <summary>
    /// Keeps the file as it stands under a new name beside it, the file itself staying in place: a
    /// second name for it where the file system has those (it takes no room, and replacing the file
    /// afterwards leaves the kept one as it was), else a copy of <paramref name="copy"/>, the part
    /// that was read. Returns the new name.
    /// </summary>
    public string KeepAside(ReadOnlySpan<byte> copy)
    {
        var aside = NewAsideName();
        faults?.Before("link", aside);
        if (!NativeFiles.TryHardLink(Path, aside)) WriteThroughTemporary(aside, copy, overwrite: false);
        PruneAside(aside);
        return aside;
    }

    /// <summary>Moves whatever stands at the file's name aside (the entry itself: a link is moved, not followed). Returns the new name.</summary>
    public string MoveAside(EntryKind kind)
    {
        var aside = NewAsideName();
        faults?.Before("rename", aside);
        if (kind == EntryKind.Directory) System.IO.Directory.Move(Path, aside);
        else File.Move(Path, aside);
        FolderSync.Flush(Directory);
        PruneAside(aside);
        return aside;
    }

    string NewAsideName()
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        // Numbered after the newest of the same second, so that the newest always sorts last.
        int last = KeptAside().Select(p => AsideOrder(System.IO.Path.GetFileName(p))).Where(o => o?.stamp == stamp).Select(o => o.Value.k).DefaultIfEmpty(-1).Max();
        string Named(int k) => k == 0 ? Path + AsideInfix + stamp : Path + AsideInfix + stamp + "-" + k.ToString(CultureInfo.InvariantCulture);
        var aside = Named(last + 1);
        for (int k = last + 2; NativeFiles.Kind(aside) != EntryKind.Missing; k++) aside = Named(k);
        return aside;
    }

    /// <summary>The damaged files kept of this one, oldest first.</summary>
    public IReadOnlyList<string> KeptAside()
    {
        try
        {
            if (!System.IO.Directory.Exists(Directory)) return Array.Empty<string>();
            return System.IO.Directory.EnumerateFileSystemEntries(Directory, Name + AsideInfix + "*")
                .Select(p => (path: p, order: AsideOrder(System.IO.Path.GetFileName(p))))
                .Where(p => p.order != null)
                .OrderBy(p => p.order.Value.stamp, StringComparer.Ordinal).ThenBy(p => p.order.Value.k)
                .Select(p => p.path).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Array.Empty<string>(); }
    }

    (string stamp, int k)? AsideOrder(string name)
    {
        var rest = name[(Name.Length + AsideInfix.Length)..];
        const int StampLength = 15; // yyyyMMdd-HHmmss
        if (rest.Length < StampLength) return null;
        var stamp = rest[..StampLength];
        if (rest.Length == StampLength) return (stamp, 0);
        return rest[StampLength] == '-' && int.TryParse(rest.AsSpan(StampLength + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var k) ? (stamp, k) : null;
    }

    /// <summary>Only the newest few damaged files are kept: a file damaged again and again must not fill the folder.</summary>
    void PruneAside(string justKept)
    {
        var kept = KeptAside();
        foreach (var old in kept.Take(Math.Max(0, kept.Count - MaxKeptAside)))
        {
            if (old == justKept) continue;
            faults?.Before("delete", old);
            if (NativeFiles.Kind(old) == EntryKind.Directory) continue; // a folder moved aside stays as it is
            TryDelete(old);
        }
    }

    // ---------------- leftovers ----------------

    /// <summary>Temporary files of writes that a killed run never finished.</summary>
    public void RemoveLeftoverTemporaries()
    {
        try
        {
            if (!System.IO.Directory.Exists(Directory)) return;
            foreach (var f in System.IO.Directory.EnumerateFileSystemEntries(Directory, Name + WholeFile.TemporaryInfix + "*"))
            {
                if (!WholeFile.IsTemporaryOf(System.IO.Path.GetFileName(f), Name) || NativeFiles.Kind(f) == EntryKind.Directory) continue;
                faults?.Before("delete", f);
                TryDelete(f);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
