namespace Lumikin.Platform;

/// <summary>
/// One clip per content path, with its length read from the file's headers when first needed
/// (when it plays): a scene names dozens of clips and a child plays a few. A file that cannot be
/// read has length 0 and is reported once, when its length is first read.
/// </summary>
public sealed class ClipCache
{
    readonly Engine engine;
    readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);
    readonly Func<string, float> measure;
    internal ClipCache(Engine engine)
    {
        this.engine = engine;
        measure = Measure;
    }

    public AudioClip Get(string relativePath)
    {
        if (clips.TryGetValue(relativePath, out var c)) return c;
        clips[relativePath] = c = new AudioClip(relativePath, measure);
        return c;
    }

    float Measure(string relativePath)
    {
        var problem = AssetProbe.SoundLength(Path.Combine(engine.ContentRoot ?? "", relativePath), out var length);
        if (problem != null) engine.Log.Info($"sound cannot be played: {relativePath}: {problem}");
        return length;
    }

    /// <summary>Every clip named so far, by the scenes built and their controllers' fields.</summary>
    public IReadOnlyCollection<AudioClip> All => clips.Values;
}
