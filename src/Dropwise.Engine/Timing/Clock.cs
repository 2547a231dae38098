namespace Dropwise.Engine.Timing;

/// <summary>
/// Frame time for the game: scaled and unscaled frame time, time since start-up, the global time
/// scale and the fixed step. The host advances it once per frame.
/// </summary>
public sealed class Clock
{
    private float _timeScale = 1f;

    /// <summary>Longest frame the clock accepts; a stalled frame (a window drag) is cut to it.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Scaled frame time: the raw frame time (capped) times <see cref="TimeScale"/>.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Frame time ignoring the time scale (capped like <see cref="DeltaTime"/>).</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled game time since start-up, in seconds.</summary>
    public double Time { get; private set; }

    /// <summary>Unscaled time since start-up, in seconds.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Real time since start-up as measured by the host (what a wall clock would say).</summary>
    public double RealtimeSinceStartup { get; private set; }

    /// <summary>Number of frames begun so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>The fixed step of the game's fixed-rate work, in scaled seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>The fixed step measured in unscaled time; it does not follow the time scale.</summary>
    public float FixedUnscaledDeltaTime => FixedDeltaTime;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Starts a new frame that lasted <paramref name="rawDeltaTime"/> seconds.</summary>
    /// <param name="realElapsed">Wall-clock seconds since the previous frame, when it differs from the
    /// frame time (fixed-step runs); defaults to the frame time.</param>
    public void Advance(float rawDeltaTime, double? realElapsed = null)
    {
        if (rawDeltaTime < 0f || float.IsNaN(rawDeltaTime)) rawDeltaTime = 0f;
        float capped = MathF.Min(rawDeltaTime, MaximumDeltaTime);
        FrameCount++;
        UnscaledDeltaTime = capped;
        DeltaTime = capped * _timeScale;
        Time += DeltaTime;
        UnscaledTime += capped;
        RealtimeSinceStartup += realElapsed ?? rawDeltaTime;
    }
}
