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
