using System.Globalization;
using System.Text;

namespace Lumikin.Platform;

/// <summary>
/// Persistent integers and texts under text keys, kept in one small file. Every write goes to disk
/// at once (temporary file, flush, rename over). A damaged file never stops the app: lines that
/// cannot be read count as missing and the damaged file is kept beside it for inspection.
/// </summary>
public sealed class Preferences
{
    const string Header = "lumikin-preferences 1";
    public const string FileName = "preferences.txt";

    readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);
    readonly Action<string> log;

    /// <summary>Keeps values in memory only.</summary>
    public Preferences() { }

    public Preferences(string directory, Action<string> log = null)
    {
        this.log = log;
        Directory = directory;
        FilePath = System.IO.Path.Combine(directory, FileName);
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
        texts.Remove(key);
        ints[key] = value;
        Save();
    }

    public void SetString(string key, string value)
    {
        ints.Remove(key);
        texts[key] = value ?? "";
        Save();
    }

    void Load()
    {
        string[] lines;
        try
        {
            if (!File.Exists(FilePath)) return;
            var bytes = File.ReadAllBytes(FilePath);
            lines = new UTF8Encoding(false, true).GetString(bytes).Split('\n');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            SetAside($"unreadable ({e.GetType().Name})");
            return;
        }

        bool damaged = lines.Length == 0 || lines[0].TrimEnd('\r') != Header;
        for (int i = 1; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            if (line.Length == 0) continue;
            if (!TryParseLine(line)) damaged = true;
        }
        if (damaged) { SetAside("damaged lines were skipped"); Save(); }
    }

    bool TryParseLine(string line)
    {
        var parts = line.Split('\t');
        if (parts.Length != 3) return false;
        if (!TryUnescape(parts[1], out var key) || key.Length == 0) return false;
        switch (parts[0])
        {
            case "i":
                if (!int.TryParse(parts[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)) return false;
                ints[key] = n; texts.Remove(key);
                return true;
            case "s":
                if (!TryUnescape(parts[2], out var s)) return false;
                texts[key] = s; ints.Remove(key);
                return true;
            default:
                return false;
        }
    }

    void SetAside(string why)
    {
        try
        {
            var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            var aside = FilePath + ".damaged-" + stamp;
            for (int k = 1; File.Exists(aside); k++) aside = FilePath + ".damaged-" + stamp + "-" + k;
            File.Copy(FilePath, aside);
            DamagedCopy = aside;
            log?.Invoke($"preferences: {why}; the file was kept as {aside}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Invoke($"preferences: {why}; could not keep a copy: {e.Message}");
        }
    }

    void Save()
    {
        if (FilePath == null) return;
        var sb = new StringBuilder();
        sb.Append(Header).Append('\n');
        foreach (var (k, v) in ints.OrderBy(p => p.Key, StringComparer.Ordinal))
            sb.Append("i\t").Append(Escape(k)).Append('\t').Append(v.ToString(CultureInfo.InvariantCulture)).Append('\n');
        foreach (var (k, v) in texts.OrderBy(p => p.Key, StringComparer.Ordinal))
            sb.Append("s\t").Append(Escape(k)).Append('\t').Append(Escape(v)).Append('\n');
        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            var tmp = FilePath + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var data = Encoding.UTF8.GetBytes(sb.ToString());
                fs.Write(data, 0, data.Length);
                fs.Flush(true);
            }
            File.Move(tmp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The value stays in memory for this run; the app carries on.
            log?.Invoke($"preferences: could not write {FilePath}: {e.Message}");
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
