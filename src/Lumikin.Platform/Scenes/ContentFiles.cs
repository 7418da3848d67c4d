namespace Lumikin.Platform;

/// <summary>
/// Files of the content folder by their path relative to it ("scenes/Home.yaml",
/// "images/pics/cat.png"). A path may not leave the folder: not by being absolute, not by "..",
/// and not through a symbolic link whose real target lies outside (a link that stays inside is
/// fine). Text files are read only up to <see cref="ContentLimits.MaxFileBytes"/>.
/// </summary>
internal sealed class ContentFiles
{
    const int MaxLinkHops = 40;
    string realRoot;

    public ContentFiles(string root) { Root = string.IsNullOrEmpty(root) ? "." : root; }

    public string Root { get; }

    string RealRoot
    {
        get
        {
            if (realRoot != null) return realRoot;
            try { return realRoot = RealPath(Path.GetFullPath(Root)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return realRoot = Path.GetFullPath(Root); }
        }
    }

    /// <summary>Why a relative path cannot be used, or null when it stays inside the folder.</summary>
    public string Problem(string rel)
    {
        if (string.IsNullOrEmpty(rel)) return "an empty path names no file";
        if (Path.IsPathRooted(rel) || HasParentPart(rel)) return $"path '{rel}' must stay inside the content folder";
        string real;
        try { real = RealPathThroughFolders(Path.Combine(Path.GetFullPath(Root), rel)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return $"path '{rel}' cannot be followed: {e.Message}";
        }
        var root = RealRoot;
        bool inside = real == root || real.StartsWith(root.TrimEnd('/') + "/", StringComparison.Ordinal);
        return inside ? null : $"path '{rel}' must stay inside the content folder, but a link takes it outside";
    }

    /// <summary>
    /// One of the path's parts, between '/' or '\' (or its ends), is "..". Asked for every asset
    /// a scene names, so it looks at the text in place rather than splitting it into parts.
    /// </summary>
    public static bool HasParentPart(string rel)
    {
        int start = 0;
        for (int i = 0; i <= rel.Length; i++)
        {
            if (i < rel.Length && rel[i] is not ('/' or '\\')) continue;
            if (i - start == 2 && rel[start] == '.' && rel[start + 1] == '.') return true;
            start = i + 1;
        }
        return false;
    }

    /// <summary>The full path of a file that exists inside the folder; null when it does not exist.</summary>
    public string Locate(string rel)
    {
        var full = Path.Combine(Root, rel);
        return File.Exists(full) ? full : null;
    }

    public bool Exists(string rel) => Problem(rel) == null && Locate(rel) != null;

    /// <summary>
    /// Paths found inside the folder and present, once per run: sixty scenes name the same
    /// pictures and clips again and again, and following every part of a path through the file
    /// system each time is most of what building a scene costs. A path with a problem is looked
    /// at afresh every time it is named.
    /// </summary>
    readonly HashSet<string> usable = new(StringComparer.Ordinal);

    /// <summary>Why an asset path cannot be used (outside the folder, or missing), or null when it can.</summary>
    public string AssetProblem(string rel)
    {
        if (usable.Contains(rel)) return null;
        if (Problem(rel) is { } problem) return $"asset {problem}";
        if (Locate(rel) == null) return $"missing asset '{rel}'";
        usable.Add(rel);
        return null;
    }

    /// <summary>The text of a content file; any reason it cannot be read is a fault of that file.</summary>
    public string ReadText(string rel)
    {
        var problem = Problem(rel);
        if (problem != null) throw new SceneFileException(rel, 0, problem);
        try
        {
            var full = Path.Combine(Root, rel);
            // A named pipe or a device would block the read or never end: refused before it is opened.
            if (RegularFile.Problem(full) is { } kind && kind != RegularFile.Missing) throw new SceneFileException(rel, 0, $"{kind}; not read");
            var length = new FileInfo(full).Length;
            if (length > ContentLimits.MaxFileBytes)
                throw new SceneFileException(rel, 0, $"the file holds {length / 1024} KB; a content file may hold at most {ContentLimits.MaxFileBytes / 1024} KB");
            return File.ReadAllText(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneFileException(rel, 0, $"cannot read the file: {e.Message}");
        }
    }

    /// <summary>The real folders of the folders asked about so far, by their full path as asked.</summary>
    readonly Dictionary<string, string> realFolders = new(StringComparer.Ordinal);

    /// <summary>
    /// <see cref="RealPath"/>, with the folder the path lies in resolved once per run: the assets of
    /// a scene share a few folders, and resolving each part of a long path on every look costs
    /// several calls to the file system per part.
    /// </summary>
    string RealPathThroughFolders(string absolute)
    {
        if (OperatingSystem.IsWindows()) return Path.GetFullPath(absolute);
        var folder = Path.GetDirectoryName(absolute);
        var name = Path.GetFileName(absolute);
        if (folder == null || name.Length == 0 || name is "." or "..") return RealPath(absolute);
        if (!realFolders.TryGetValue(folder, out var realFolder)) realFolders[folder] = realFolder = RealPathThroughFolders(folder);
        // The last part against the real folder it stands in, as the walk of the whole path takes it.
        return RealPath(realFolder, new[] { name });
    }

    /// <summary>
    /// The path with every symbolic link along it resolved, as the system does on opening it;
    /// ".." in a link's target is taken against the real folder it stands in.
    /// </summary>
    static string RealPath(string absolute)
    {
        if (OperatingSystem.IsWindows()) return Path.GetFullPath(absolute);   // links are resolved this way on Unix only
        return RealPath("/", Parts(absolute));
    }

    /// <summary>The real path of <paramref name="parts"/> taken one by one from <paramref name="current"/>, a real folder.</summary>
    static string RealPath(string current, IEnumerable<string> parts)
    {
        var pending = new List<string>(parts);
        pending.Reverse();                       // a stack: the next part is last
        int hops = 0;
        while (pending.Count > 0)
        {
            var part = pending[^1];
            pending.RemoveAt(pending.Count - 1);
            if (part == ".") continue;
            if (part == "..") { current = Path.GetDirectoryName(current) ?? "/"; continue; }
            var next = Path.Combine(current, part);
            var info = new FileInfo(next);
            // The attributes come with the look that Exists made; only a link is asked for its target.
            bool present = info.Exists || Directory.Exists(next);
            string target = present && info.Attributes.HasFlag(FileAttributes.ReparsePoint) ? info.LinkTarget : null;
            if (target == null) { current = next; continue; }
            if (++hops > MaxLinkHops) throw new IOException("too many links in a row (a loop?)");
            if (Path.IsPathRooted(target)) current = "/";
            var targetParts = Parts(target).ToList();
            targetParts.Reverse();
            pending.AddRange(targetParts);
        }
        return current;
    }

    static IEnumerable<string> Parts(string path) => path.Split('/', '\\', StringSplitOptions.RemoveEmptyEntries);
}
