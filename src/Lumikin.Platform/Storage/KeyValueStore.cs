using System.Globalization;
using System.Text;

namespace Lumikin.Platform;

/// <summary>
/// Persistent integers and texts under text keys, kept in one small file of the data folder
/// (<see cref="DataFile"/>). Every write goes to disk at once and replaces the file in one step;
/// setting a value the store already holds, and has on disk, writes nothing. The file is read line
/// by line, each line decoded on its own, so one damaged line loses only itself. A damaged,
/// oversized or unreadable file never stops the app and never costs what could be read of it: the
/// values that can be read are kept, the file is kept beside it for inspection, and a clean one is
/// written in its place, in that order, so a kill at any moment leaves one or the other whole.
/// Something that is not a regular file at the store's name (a link, a FIFO, a device, a folder) is
/// never opened: it is moved aside and the store starts empty.
/// </summary>
/// <remarks>
/// One process at a time may write a data folder (<see cref="DataFolderLock"/>): each store holds
/// its values in memory and writes them all at every change.
/// </remarks>
public class KeyValueStore
{
    /// <summary>How a store's file is named, what its first line says, and its limits.</summary>
    /// <param name="Label">How the log names the store ("preferences").</param>
    /// <param name="MaxFileBytes">A file larger than this is not read whole: only its first lines are kept.</param>
    public sealed record Format(string FileName, string Header, string Label,
        int MaxFileBytes = 64 * 1024, int MaxKeyLength = 128, int MaxTextLength = 4096);

    /// <summary>Refusals are logged once per key, for at most this many keys.</summary>
    const int MaxRefusalsLogged = 32;

    readonly Format format;
    readonly DataFile file;
    readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);
    readonly HashSet<string> refusalsLogged = new(StringComparer.Ordinal);
    readonly Action<string> log;
    /// <summary>
    /// Set while writes fail, so the failure is logged once rather than on every tap; the store on
    /// disk may then lack what memory holds, so no write is skipped as unchanged.
    /// </summary>
    bool writeFailing;
    /// <summary>Open batches (<see cref="Batch"/>), and whether a change waits for the last to end.</summary>
    int batches;
    bool changedInBatch;

    /// <summary>Keeps values in memory only.</summary>
    public KeyValueStore(Format format)
    {
        this.format = format ?? throw new ArgumentNullException(nameof(format));
    }

    /// <param name="directory">The data folder; it is made at the first write.</param>
    /// <param name="earlierDirectory">
    /// A folder whose copy of this file is read when <paramref name="directory"/> has none (an
    /// earlier version's folder whose file could not be carried over). Nothing is ever written there.
    /// </param>
    /// <param name="faults">For tests: sees, and may stop, every step of the disk work.</param>
    public KeyValueStore(Format format, string directory, Action<string> log = null, string earlierDirectory = null, IDiskFaults faults = null)
        : this(format)
    {
        this.log = log;
        file = new DataFile(directory, format.FileName, faults);
        file.RemoveLeftoverTemporaries();
        if (!Load(file, repair: true) && earlierDirectory != null)
        {
            EarlierCopyRead = Load(new DataFile(earlierDirectory, format.FileName), repair: false);
        }
    }

    public string Directory => file?.Directory;
    public string FilePath => file?.Path;
    /// <summary>Where a damaged file, or an entry that was not a file, was set aside at start, if one was.</summary>
    public string DamagedCopy { get; private set; }
    /// <summary>The values came from the earlier folder's copy, this folder having none.</summary>
    public bool EarlierCopyRead { get; }

    public int GetInt(string key) => ints.TryGetValue(key, out var v) ? v : 0;
    public string GetString(string key) => texts.TryGetValue(key, out var v) ? v : "";
    public bool HasKey(string key) => ints.ContainsKey(key) || texts.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        if (!Acceptable(key, null)) return;
        // Every screen start sets the hub it belongs to, mostly to what it already was.
        if (!writeFailing && ints.TryGetValue(key, out var held) && held == value) return;
        var undo = Remember(key);
        texts.Remove(key);
        ints[key] = value;
        Commit(key, undo);
    }

    public void SetString(string key, string value)
    {
        value ??= "";
        if (!Acceptable(key, value)) return;
        if (!writeFailing && texts.TryGetValue(key, out var held) && held == value) return;
        var undo = Remember(key);
        ints.Remove(key);
        texts[key] = value;
        Commit(key, undo);
    }

    /// <summary>Takes the key out of the store; it reads as missing again.</summary>
    public void Remove(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!writeFailing && !HasKey(key)) return;
        ints.Remove(key);
        texts.Remove(key);
        Save(Serialise());
    }

    /// <summary>
    /// Changes made until the returned object is disposed go to disk together, in one write: a kill
    /// leaves all of them or none. Batches may nest; the outermost writes.
    /// </summary>
    public IDisposable Batch()
    {
        batches++;
        return new BatchEnd(this);
    }

    sealed class BatchEnd(KeyValueStore store) : IDisposable
    {
        bool ended;

        public void Dispose()
        {
            if (ended) return;
            ended = true;
            if (--store.batches > 0 || !store.changedInBatch) return;
            store.changedInBatch = false;
            store.Save(store.Serialise());
        }
    }

    // ---------------- limits ----------------

    bool Acceptable(string key, string text)
    {
        ArgumentNullException.ThrowIfNull(key);
        string why = key.Length == 0 ? "an empty key"
            : key.Length > format.MaxKeyLength ? $"a key of {key.Length} characters (at most {format.MaxKeyLength})"
            : text != null && text.Length > format.MaxTextLength ? $"a text of {text.Length} characters (at most {format.MaxTextLength})"
            : null;
        if (why == null) return true;
        Refused(key, why);
        return false;
    }

    void Refused(string key, string why)
    {
        var shown = key.Length > 40 ? key[..40] + "…" : key;
        if (refusalsLogged.Count < MaxRefusalsLogged && refusalsLogged.Add(shown))
            log?.Invoke($"{format.Label}: refused {why} under '{shown}'; the value was not stored");
    }

    /// <summary>The key's value before a change, to put back if the change makes the store too large.</summary>
    (bool isInt, int n, string s) Remember(string key) =>
        ints.TryGetValue(key, out var n) ? (true, n, null) : (false, 0, texts.GetValueOrDefault(key));

    void Commit(string key, (bool isInt, int n, string s) undo)
    {
        var data = Serialise();
        if (data.Length > format.MaxFileBytes)
        {
            ints.Remove(key);
            texts.Remove(key);
            if (undo.isInt) ints[key] = undo.n;
            else if (undo.s != null) texts[key] = undo.s;
            Refused(key, $"a value that would make the store larger than {Size(format.MaxFileBytes)}");
            return;
        }
        Save(data);
    }

    static string Size(int bytes) => bytes % 1024 == 0 ? $"{bytes / 1024} KiB" : $"{bytes} bytes";

    // ---------------- reading ----------------

    /// <summary>
    /// Reads the store from <paramref name="from"/>; false when there is nothing there to read.
    /// With <paramref name="repair"/>, a file that had to be cut short or skipped in part is kept
    /// aside and written back clean, and an entry that cannot be read is moved aside.
    /// </summary>
    bool Load(DataFile from, bool repair)
    {
        DataFile.Contents read;
        try { read = from.Read(format.MaxFileBytes); }
        catch (FileNotFoundException) { return false; }
        catch (NotRegularFileException e)
        {
            if (repair) MoveAside(from, $"{format.FileName} is {NotRegularFileException.Describe(e.Kind)}, not a regular file, and was not read", e.Kind);
            else log?.Invoke($"{format.Label}: {e.Message}; it was not read");
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Moved aside rather than written over: what it holds may be readable another day.
            if (repair) MoveAside(from, $"{format.FileName} could not be read ({e.Message})", EntryKind.RegularFile);
            else log?.Invoke($"{format.Label}: {from.Path} could not be read ({e.Message})");
            return false;
        }

        bool damaged = ReadLines(read.Span, dropLastPartial: read.Oversized);
        if (!repair || !(read.Oversized || damaged)) return true;
        var why = read.Oversized
            ? $"the file is larger than {Size(format.MaxFileBytes)}; only the values in its first {Size(format.MaxFileBytes)} were kept"
            : "damaged lines were skipped";
        // The damaged file is kept first, the file itself staying where it is, and only then is a
        // clean one written over it: whenever a kill comes, one of the two is on disk whole.
        try
        {
            DamagedCopy = from.KeepAside(read.Span);
            log?.Invoke($"{format.Label}: {why}; the file was kept as {DamagedCopy}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Invoke($"{format.Label}: {why}; could not keep a copy: {e.Message}");
        }
        Save(Serialise());
        return true;
    }

    void MoveAside(DataFile from, string why, EntryKind kind)
    {
        try
        {
            DamagedCopy = from.MoveAside(kind);
            log?.Invoke($"{format.Label}: {why}; it was moved aside to {DamagedCopy}, and the app starts without it");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Invoke($"{format.Label}: {why}; it could not be moved aside ({e.Message}), and the app starts without it");
        }
    }

    /// <summary>
    /// Reads the file line by line, each line decoded on its own, so that one damaged line (a broken
    /// byte, a broken escape) loses only that line. True if anything had to be skipped.
    /// </summary>
    bool ReadLines(ReadOnlySpan<byte> data, bool dropLastPartial)
    {
        var utf8 = new UTF8Encoding(false, true);
        bool damaged = false;
        int index = 0;
        while (data.Length > 0 || index == 0)
        {
            int nl = data.IndexOf((byte)'\n');
            if (nl < 0 && dropLastPartial) break;
            var raw = nl < 0 ? data : data[..nl];
            data = nl < 0 ? ReadOnlySpan<byte>.Empty : data[(nl + 1)..];
            if (raw.Length > 0 && raw[^1] == '\r') raw = raw[..^1];
            string line = null;
            try { line = utf8.GetString(raw); }
            catch (DecoderFallbackException) { damaged = true; }
            if (index++ == 0) damaged |= line != format.Header;
            else if (line != null && line.Length > 0 && !TryParseLine(line)) damaged = true;
            if (nl < 0) break;
        }
        return damaged;
    }

    bool TryParseLine(string line)
    {
        var parts = line.Split('\t');
        if (parts.Length != 3) return false;
        if (!TryUnescape(parts[1], out var key) || key.Length == 0 || key.Length > format.MaxKeyLength) return false;
        switch (parts[0])
        {
            case "i":
                if (!TryParseInt(parts[2], out var n)) return false;
                ints[key] = n; texts.Remove(key);
                return true;
            case "s":
                if (!TryUnescape(parts[2], out var s) || s.Length > format.MaxTextLength) return false;
                texts[key] = s; ints.Remove(key);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// A whole number in decimal digits with an optional sign. One beyond what an integer holds
    /// reads as the nearest it can hold: a counter at its top stays there.
    /// </summary>
    public static bool TryParseInt(string text, out int value)
    {
        value = 0;
        var digits = text.AsSpan();
        bool negative = digits.Length > 0 && digits[0] == '-';
        if (digits.Length > 0 && digits[0] is '-' or '+') digits = digits[1..];
        if (digits.Length == 0) return false;
        foreach (var c in digits)
            if (c is < '0' or > '9') return false;
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value)) return true;
        value = negative ? int.MinValue : int.MaxValue;
        return true;
    }

    // ---------------- writing ----------------

    byte[] Serialise()
    {
        var sb = new StringBuilder();
        sb.Append(format.Header).Append('\n');
        foreach (var (k, v) in ints.OrderBy(p => p.Key, StringComparer.Ordinal))
            sb.Append("i\t").Append(Escape(k)).Append('\t').Append(v.ToString(CultureInfo.InvariantCulture)).Append('\n');
        foreach (var (k, v) in texts.OrderBy(p => p.Key, StringComparer.Ordinal))
            sb.Append("s\t").Append(Escape(k)).Append('\t').Append(Escape(v)).Append('\n');
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    void Save(byte[] data)
    {
        if (batches > 0)
        {
            changedInBatch = true;
            return;
        }
        if (file == null) return;
        try
        {
            file.Replace(data);
            writeFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The value stays in memory for this run; the app carries on.
            if (!writeFailing) log?.Invoke($"{format.Label}: could not write {file.Path} ({e.Message}); changes are kept for this run only");
            writeFailing = true;
        }
    }

    static string Escape(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (var c in s)
        {
            switch (c)
            {
                case '\\': sb.Append(@"\\"); break;
                case '\t': sb.Append(@"\t"); break;
                case '\n': sb.Append(@"\n"); break;
                case '\r': sb.Append(@"\r"); break;
                default: sb.Append(c); break;
            }
        }
        return sb.ToString();
    }

    static bool TryUnescape(string s, out string result)
    {
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] != '\\') { sb.Append(s[i]); continue; }
            if (++i >= s.Length) { result = null; return false; }
            switch (s[i])
            {
                case '\\': sb.Append('\\'); break;
                case 't': sb.Append('\t'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                default: result = null; return false;
            }
        }
        result = sb.ToString();
        return true;
    }
}
