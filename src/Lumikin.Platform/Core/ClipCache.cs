namespace Lumikin.Platform;

/// <summary>One clip per content path, with its length read from the file's headers.</summary>
public sealed class ClipCache
{
    readonly Engine engine;
    readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);
    internal ClipCache(Engine engine) { this.engine = engine; }

    public AudioClip Get(string relativePath)
    {
        if (clips.TryGetValue(relativePath, out var c)) return c;
        float length = 0;
        try { length = AudioLength.Read(Path.Combine(engine.ContentRoot, relativePath)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        clips[relativePath] = c = new AudioClip(relativePath, length);
        return c;
    }
}

/// <summary>Reads the length of an OGG Vorbis or WAV file without decoding it.</summary>
public static class AudioLength
{
    public static float Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length >= 12 && bytes[0] == 'R' && bytes[1] == 'I' && bytes[2] == 'F' && bytes[3] == 'F') return Wav(bytes);
        if (bytes.Length >= 4 && bytes[0] == 'O' && bytes[1] == 'g' && bytes[2] == 'g' && bytes[3] == 'S') return Ogg(bytes);
        return 0;
    }

    static float Wav(byte[] b)
    {
        int pos = 12, byteRate = 0;
        while (pos + 8 <= b.Length)
        {
            int size = BitConverter.ToInt32(b, pos + 4);
            if (size < 0) return 0;
            if (b[pos] == 'f' && b[pos + 1] == 'm' && b[pos + 2] == 't' && pos + 20 <= b.Length) byteRate = BitConverter.ToInt32(b, pos + 16);
            if (b[pos] == 'd' && b[pos + 1] == 'a' && b[pos + 2] == 't' && b[pos + 3] == 'a')
                return byteRate > 0 ? Math.Min(size, b.Length - pos - 8) / (float)byteRate : 0;
            pos += 8 + size + (size & 1);
        }
        return 0;
    }

    static float Ogg(byte[] b)
    {
        // The identification header holds the sample rate; the last page's granule position the sample count.
        int rate = 0;
        for (int i = 0; i + 16 < b.Length && i < 4096; i++)
        {
            if (b[i] == 1 && b[i + 1] == 'v' && b[i + 2] == 'o' && b[i + 3] == 'r' && b[i + 4] == 'b' && b[i + 5] == 'i' && b[i + 6] == 's')
            {
                rate = BitConverter.ToInt32(b, i + 12);
                break;
            }
        }
        if (rate <= 0) return 0;
        for (int i = b.Length - 27; i >= 0; i--)
        {
            if (b[i] == 'O' && b[i + 1] == 'g' && b[i + 2] == 'g' && b[i + 3] == 'S')
            {
                long granule = BitConverter.ToInt64(b, i + 6);
                return granule > 0 ? granule / (float)rate : 0;
            }
        }
        return 0;
    }
}
