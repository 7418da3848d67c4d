using System.Globalization;
using System.Text;

namespace Lumikin.Platform;

/// <summary>
/// Persistent integers and texts under text keys, kept in one small file. Every write goes to disk
/// at once (temporary file, flush, rename over, the folder flushed after the rename); setting a
/// value the store already holds, and has on disk, writes nothing. A damaged file never stops the
/// app: lines that cannot be read count as missing and the damaged file is kept beside it for
/// inspection.
/// </summary>
public sealed class Preferences
{
    const string Header = "lumikin-preferences 1";
    public const string FileName = "preferences.txt";

    /// <summary>
    /// The real file is a few hundred bytes. A file larger than this is not read whole (it would be
    /// rewritten and synced on every tap): it is set aside and only its first lines are kept.
    /// </summary>
    public const int MaxFileBytes = 64 * 1024;
    /// <summary>Longest key and longest text the store takes; longer ones are refused, never stored.</summary>
    public const int MaxKeyLength = 128, MaxTextLength = 4096;
    /// <summary>Refusals are logged once per key, for at most this many keys.</summary>
    const int MaxRefusalsLogged = 32;

    readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);
    readonly HashSet<string> refusalsLogged = new(StringComparer.Ordinal);
    readonly Action<string> log;
    /// <summary>
    /// Set while writes fail, so the failure is logged once rather than on every tap; the store on
    /// disk may then lack what memory holds, so no write is skipped as unchanged.
    /// </summary>
    bool writeFailing;

    /// <summary>Keeps values in memory only.</summary>
    public Preferences() { }

    public Preferences(string directory, Action<string> log = null)
    {
        this.log = log;
        Directory = directory;
        FilePath = System.IO.Path.Combine(directory, FileName);
        RemoveLeftoverTemporaries();
        Load();
    }

    public string Directory { get; }
    public string FilePath { get; }
    /// <summary>Where a damaged file was set aside at start, if it was.</summary>
    public string DamagedCopy { get; private set; }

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

    // ---------------- limits ----------------

    bool Acceptable(string key, string text)
    {
        ArgumentNullException.ThrowIfNull(key);
        string why = key.Length == 0 ? "an empty key"
            : key.Length > MaxKeyLength ? $"a key of {key.Length} characters (at most {MaxKeyLength})"
            : text != null && text.Length > MaxTextLength ? $"a text of {text.Length} characters (at most {MaxTextLength})"
            : null;
        if (why == null) return true;
        Refused(key, why);
        return false;
    }

    void Refused(string key, string why)
    {
        var shown = key.Length > 40 ? key[..40] + "…" : key;
        if (refusalsLogged.Count < MaxRefusalsLogged && refusalsLogged.Add(shown))
            log?.Invoke($"preferences: refused {why} under '{shown}'; the value was not stored");
    }

    /// <summary>The key's value before a change, to put back if the change makes the store too large.</summary>
    (bool isInt, int n, string s) Remember(string key) =>
        ints.TryGetValue(key, out var n) ? (true, n, null) : (false, 0, texts.GetValueOrDefault(key));

    void Commit(string key, (bool isInt, int n, string s) undo)
    {
        var data = Serialise();
        if (data.Length > MaxFileBytes)
        {
            ints.Remove(key);
            texts.Remove(key);
            if (undo.isInt) ints[key] = undo.n;
            else if (undo.s != null) texts[key] = undo.s;
            Refused(key, $"a value that would make the store larger than {MaxFileBytes / 1024} KiB");
            return;
        }
        Save(data);
    }

    // ---------------- reading ----------------

    void Load()
    {
        byte[] bytes;
        int length;
        try
        {
            using var fs = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            // One byte more than the limit tells an oversized file without reading it all.
            bytes = new byte[MaxFileBytes + 1];
            length = fs.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside($"unreadable ({e.GetType().Name})", move: false);
            return;
        }

        bool oversized = length > MaxFileBytes;
        if (oversized) length = MaxFileBytes;
        bool damaged = ReadLines(bytes.AsSpan(0, length), dropLastPartial: oversized);
        if (oversized)
            SetAside($"the file is larger than {MaxFileBytes / 1024} KiB; only the values in its first {MaxFileBytes / 1024} KiB were kept", move: true);
        else if (damaged)
            SetAside("damaged lines were skipped", move: false);
        if (oversized || damaged) Save(Serialise());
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
            if (index++ == 0) damaged |= line != Header;
            else if (line != null && line.Length > 0 && !TryParseLine(line)) damaged = true;
            if (nl < 0) break;
        }
        return damaged;
    }

    bool TryParseLine(string line)
    {
        var parts = line.Split('\t');
        if (parts.Length != 3) return false;
        if (!TryUnescape(parts[1], out var key) || key.Length == 0 || key.Length > MaxKeyLength) return false;
        switch (parts[0])
        {
            case "i":
                if (!int.TryParse(parts[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)) return false;
                ints[key] = n; texts.Remove(key);
                return true;
            case "s":
                if (!TryUnescape(parts[2], out var s) || s.Length > MaxTextLength) return false;
                texts[key] = s; ints.Remove(key);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Keeps the damaged file beside the store: a copy, or for an oversized file the file itself
    /// renamed (copying it would double what it already takes).
    /// </summary>
    void SetAside(string why, bool move)
    {
        try
        {
            var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            var aside = FilePath + ".damaged-" + stamp;
            for (int k = 1; File.Exists(aside); k++) aside = FilePath + ".damaged-" + stamp + "-" + k;
            if (move) File.Move(FilePath, aside); else File.Copy(FilePath, aside);
            DamagedCopy = aside;
            log?.Invoke($"preferences: {why}; the file was kept as {aside}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Invoke($"preferences: {why}; could not keep a copy: {e.Message}");
        }
    }

    // ---------------- writing ----------------

    byte[] Serialise()
    {
        var sb = new StringBuilder();
        sb.Append(Header).Append('\n');
        foreach (var (k, v) in ints.OrderBy(p => p.Key, StringComparer.Ordinal))
            sb.Append("i\t").Append(Escape(k)).Append('\t').Append(v.ToString(CultureInfo.InvariantCulture)).Append('\n');
        foreach (var (k, v) in texts.OrderBy(p => p.Key, StringComparer.Ordinal))
            sb.Append("s\t").Append(Escape(k)).Append('\t').Append(Escape(v)).Append('\n');
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    void Save(byte[] data)
    {
        if (FilePath == null) return;
        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            WriteAndReplace(data);
            writeFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The value stays in memory for this run; the app carries on.
            if (!writeFailing) log?.Invoke($"preferences: could not write {FilePath} ({e.Message}); changes are kept for this run only");
            writeFailing = true;
        }
    }

    /// <summary>Writes the new contents to the disk and puts them in place in one step (<see cref="WholeFile"/>).</summary>
    void WriteAndReplace(byte[] data) => WholeFile.Replace(FilePath, fs => fs.Write(data, 0, data.Length), durable: true);

    /// <summary>Temporary files of writes that a killed run never finished.</summary>
    void RemoveLeftoverTemporaries()
    {
        try
        {
            if (!System.IO.Directory.Exists(Directory)) return;
            foreach (var f in System.IO.Directory.EnumerateFiles(Directory, FileName + WholeFile.TemporaryInfix + "*"))
                if (WholeFile.IsTemporaryOf(Path.GetFileName(f), FileName)) TryDelete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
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
