namespace Lumikin.Platform;

/// <summary>
/// One clip per content path, with its length read from the file's headers. A file that cannot be
/// read has length 0 and is reported once, when it is first named.
/// </summary>
public sealed class ClipCache
{
    readonly Engine engine;
    readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);
    internal ClipCache(Engine engine) { this.engine = engine; }

    public AudioClip Get(string relativePath)
    {
        if (clips.TryGetValue(relativePath, out var c)) return c;
        var problem = AssetProbe.SoundLength(Path.Combine(engine.ContentRoot ?? "", relativePath), out var length);
        if (problem != null) engine.Log.Info($"sound cannot be played: {relativePath}: {problem}");
        clips[relativePath] = c = new AudioClip(relativePath, length);
        return c;
    }

    /// <summary>Every clip named so far, by the scenes built and their controllers' fields.</summary>
    public IReadOnlyCollection<AudioClip> All => clips.Values;
}
