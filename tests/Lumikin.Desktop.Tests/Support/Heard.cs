using Raylib_cs;

namespace Lumikin.Desktop.Tests.Support;

/// <summary>
/// Finding the content's clips in a capture of the real sound output (<see cref="AlsaCapture"/>):
/// where a clip was heard and how alike the sound there is to it, however loud it was played,
/// over the music beneath it.
/// </summary>
public static unsafe class Heard
{
    /// <summary>Both channels made one.</summary>
    public static float[] Mono(float[] interleaved)
    {
        var mono = new float[interleaved.Length / AlsaCapture.Channels];
        for (int i = 0; i < mono.Length; i++) mono[i] = (interleaved[2 * i] + interleaved[2 * i + 1]) / 2;
        return mono;
    }

    /// <summary>A clip of the content as the device plays it: mono samples at the device's rate.</summary>
    public static float[] Clip(string relative)
    {
        var wave = Raylib.LoadWave(Path.Combine(AppRun.ContentRoot, relative));
        Assert.True(wave.SampleCount > 0, $"{relative} could not be read");
        try
        {
            Raylib.WaveFormat(ref wave, AlsaCapture.Rate, 32, 1);
            return new ReadOnlySpan<float>(wave.Data, (int)wave.SampleCount).ToArray();
        }
        finally { Raylib.UnloadWave(wave); }
    }

    /// <summary>Compared at a quarter of the rate unless told otherwise: speech lies well below 6 kHz.</summary>
    public const int Down = 4;

    /// <summary>
    /// Where between <paramref name="from"/> and <paramref name="to"/> the sound is most like
    /// <paramref name="clip"/>: the normalised correlation (1 for the clip alone, whatever its
    /// loudness) and the sample it starts at. <paramref name="down"/> is the step of the comparison.
    /// </summary>
    public static (double match, int at, int length) Find(float[] sound, int from, int to, float[] clip, int down = Down)
    {
        from = Math.Clamp(from, 0, sound.Length);
        to = Math.Clamp(to, from, sound.Length);
        var x = Reduce(sound.AsSpan(from, to - from), down);
        var y = Reduce(clip, down);
        if (x.Length < y.Length) return (0, from, clip.Length);
        double yy = y.Sum(v => (double)v * v);
        var energy = new double[x.Length + 1];
        for (int i = 0; i < x.Length; i++) energy[i + 1] = energy[i] + (double)x[i] * x[i];
        double best = 0;
        int bestLag = 0;
        for (int lag = 0; lag + y.Length <= x.Length; lag++)
        {
            double xy = 0;
            for (int i = 0; i < y.Length; i++) xy += x[lag + i] * y[i];
            double xx = energy[lag + y.Length] - energy[lag];
            if (xx <= 0) continue;
            double c = xy / Math.Sqrt(xx * yy);
            if (c > best) { best = c; bestLag = lag; }
        }
        return (best, from + bestLag * down, clip.Length);
    }

    /// <summary>
    /// Where <paramref name="clip"/>, found at about <paramref name="near"/>, fits the sound to the
    /// sample, and the loudness it was heard at (1: as recorded).
    /// </summary>
    public static (int at, double gain) Fit(float[] sound, float[] clip, int near, int down = Down)
    {
        (int at, double gain, double xy) best = (near, 0, double.MinValue);
        for (int at = Math.Max(0, near - 2 * down); at <= near + 2 * down; at++)
        {
            double xy = 0, yy = 0;
            for (int i = 0; i < clip.Length && at + i < sound.Length; i++) { xy += sound[at + i] * clip[i]; yy += clip[i] * clip[i]; }
            if (xy > best.xy) best = (at, yy > 0 ? xy / yy : 0, xy);
        }
        return (best.at, best.gain);
    }

    /// <summary>Takes the clip out of the sound where <see cref="Fit"/> finds it.</summary>
    public static void Remove(float[] sound, float[] clip, int near, int down = Down)
    {
        var (at, gain) = Fit(sound, clip, near, down);
        for (int i = 0; i < clip.Length && at + i < sound.Length; i++) sound[at + i] -= (float)(gain * clip[i]);
    }

    static float[] Reduce(ReadOnlySpan<float> s, int down)
    {
        var r = new float[s.Length / down];
        for (int i = 0; i < r.Length; i++)
        {
            float sum = 0;
            for (int k = 0; k < down; k++) sum += s[i * down + k];
            r[i] = sum / down;
        }
        return r;
    }
}
