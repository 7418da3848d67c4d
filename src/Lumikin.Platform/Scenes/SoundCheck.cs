namespace Lumikin.Platform;

/// <summary>
/// The check of a sound file, OGG Vorbis (<see cref="OggCheck"/>) or WAV (<see cref="WavCheck"/>):
/// the file within <see cref="ContentLimits.MaxSoundBytes"/> and every header, page and chunk inside
/// it. The content check runs it on every clip the scenes name, and the engine runs it when a clip
/// first plays, for its length; a clip that fails it is not handed to the sound library.
/// </summary>
public static class SoundCheck
{
    /// <summary>What is wrong with the sound in a few words, or null when the app can play it.</summary>
    public static string Problem(string fullPath) => Check(fullPath, out _);

    /// <summary>Checks the sound: null and its length in seconds when it is sound, otherwise the problem and 0.</summary>
    public static string Check(string fullPath, out float seconds)
    {
        float s = 0;
        var problem = AssetFile.Check(fullPath, ContentLimits.MaxSoundBytes, "a sound", f => Check(f, out s));
        seconds = problem == null ? s : 0;
        return problem;
    }

    static string Check(AssetFile f, out float seconds)
    {
        seconds = 0;
        Span<byte> magic = stackalloc byte[4];
        if (!f.Read(0, magic)) return "too short to be a sound";
        return AssetBytes.Tag(magic) switch
        {
            "RIFF" => WavCheck.Check(f, out seconds),
            "OggS" => OggCheck.Check(f, out seconds),
            _ => "neither an OGG nor a WAV sound",
        };
    }
}
