namespace Lumikin.Platform;

/// <summary>
/// One clip per content path, its file checked and its length read from its headers when first
/// needed (when it plays): a scene names dozens of clips and a child plays a few. A file that
/// cannot be played has length 0 and its problem, and is reported once, when it is first looked at.
/// </summary>
public sealed class ClipCache
{
    readonly Engine engine;
    readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);
    readonly Func<string, (float, string)> measure;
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

    /// <summary>The clip's file through the sound check that --check runs too: its length, or why it cannot be played.</summary>
    (float, string) Measure(string relativePath)
    {
        var problem = SoundCheck.Check(Path.Combine(engine.ContentRoot ?? "", relativePath), out var length);
        if (problem != null) engine.Log.Info($"sound cannot be played: {relativePath}: {problem}");
        return (length, problem);
    }

    /// <summary>Every clip named so far, by the scenes built and their controllers' fields.</summary>
    public IReadOnlyCollection<AudioClip> All => clips.Values;
}
