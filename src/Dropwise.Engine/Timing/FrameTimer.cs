using System.Diagnostics;

namespace Dropwise.Engine.Timing;

/// <summary>
/// Supplies the frame time to the loop: measured from a stopwatch, or a fixed step for scripted
/// and test runs so that they repeat exactly.
/// </summary>
public sealed class FrameTimer
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private double _last;

    public FrameTimer(float? fixedStep = null) => FixedStep = fixedStep;

    /// <summary>When set, every frame lasts exactly this long.</summary>
    public float? FixedStep { get; set; }

    /// <summary>Seconds since the previous call (or since construction).</summary>
    public double RealElapsed()
    {
        double now = _watch.Elapsed.TotalSeconds;
        double elapsed = now - _last;
        _last = now;
        return elapsed;
    }

    /// <summary>The frame time to feed the clock for this frame.</summary>
    public float NextDelta(double realElapsed) => FixedStep ?? (float)realElapsed;
}
