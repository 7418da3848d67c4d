namespace Lumikin.Platform;

/// <summary>Frame time, scaled and unscaled.</summary>
public sealed class FrameTime
{
    /// <summary>The longest frame the scaled clock accepts; a stall is not replayed as one huge step.</summary>
    public const float MaxDeltaTime = 1f / 3f;

    public float TimeScale { get; set; } = 1f;
    /// <summary>Scaled seconds of the last frame.</summary>
    public float DeltaTime { get; private set; }
    /// <summary>Real seconds of the last frame.</summary>
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Scaled seconds since the engine started.</summary>
    public double Time { get; private set; }
    /// <summary>Real seconds since the engine started.</summary>
    public double UnscaledTime { get; private set; }
    public long FrameCount { get; private set; }

    internal void Advance(float realSeconds)
    {
        if (realSeconds < 0 || float.IsNaN(realSeconds)) realSeconds = 0;
        UnscaledDeltaTime = realSeconds;
        DeltaTime = MathF.Min(realSeconds, MaxDeltaTime) * TimeScale;
        Time += DeltaTime;
        UnscaledTime += realSeconds;
        FrameCount++;
    }
}

/// <summary>Seeded uniform randomness.</summary>
public sealed class RandomSource
{
    System.Random rng;
    public RandomSource(int seed) { rng = new System.Random(seed); }
    public void Reseed(int seed) { rng = new System.Random(seed); }
    /// <summary>A uniform integer in [min, max); max itself is never returned. min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : rng.Next(min, max);
    /// <summary>A uniform float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)rng.NextDouble() * (max - min);
}

/// <summary>A drawing material: a shader name and named numeric properties.</summary>
public sealed class Material
{
    readonly Dictionary<string, float> floats = new();
    public string Name { get; }
    public Material(string name) { Name = name; }
    public void SetFloat(string property, float value) => floats[property] = value;
    public float GetFloat(string property) => floats.TryGetValue(property, out var v) ? v : 0f;
    public bool HasProperty(string property) => floats.ContainsKey(property);
    public void SetInt(string property, int value) => floats[property] = value;
    public int GetInt(string property) => (int)GetFloat(property);
    public IReadOnlyDictionary<string, float> Floats => floats;
}
