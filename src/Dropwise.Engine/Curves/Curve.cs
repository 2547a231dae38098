namespace Dropwise.Engine.Curves;

/// <summary>A key of an easing curve: a time, a value and the slopes arriving and leaving.</summary>
public readonly record struct Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f);

/// <summary>
/// An easing curve: keyframes joined by cubic Hermite segments shaped by the keys' tangents, held
/// at the first and last key's value outside their times.
/// </summary>
public sealed class Curve
{
    private readonly Keyframe[] _keys;

    public Curve(params Keyframe[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        _keys = [.. keys.OrderBy(k => k.time)];
    }

    public IReadOnlyList<Keyframe> Keys => _keys;

    public float Evaluate(float time)
    {
        Keyframe[] keys = _keys;
        if (time <= keys[0].time || keys.Length == 1) return keys[0].value;
        Keyframe last = keys[^1];
        if (time >= last.time) return last.value;
        int i = 1;
        while (keys[i].time < time) i++;
        Keyframe k0 = keys[i - 1], k1 = keys[i];
        float dt = k1.time - k0.time;
        if (dt <= 0f) return k1.value;
        if (float.IsInfinity(k0.outTangent) || float.IsInfinity(k1.inTangent)) return k0.value;
        float s = (time - k0.time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * k0.value + h10 * dt * k0.outTangent + h01 * k1.value + h11 * dt * k1.inTangent;
    }

    // ---- common shapes ------------------------------------------------------------------------

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static Curve Linear(float t0 = 0f, float v0 = 0f, float t1 = 1f, float v1 = 1f)
    {
        float slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new Curve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    /// <summary>Flat at both ends: starts slowly, ends slowly.</summary>
    public static Curve EaseInOut(float t0 = 0f, float v0 = 0f, float t1 = 1f, float v1 = 1f) =>
        new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    /// <summary>Fast start, gentle arrival.</summary>
    public static Curve EaseOut(float v0 = 0f, float v1 = 1f)
    {
        float slope = 2f * (v1 - v0);
        return new Curve(new Keyframe(0f, v0, slope, slope), new Keyframe(1f, v1));
    }

    /// <summary>Gentle start, fast arrival.</summary>
    public static Curve EaseIn(float v0 = 0f, float v1 = 1f)
    {
        float slope = 2f * (v1 - v0);
        return new Curve(new Keyframe(0f, v0), new Keyframe(1f, v1, slope, slope));
    }

    /// <summary>Runs past the end value by <paramref name="overshoot"/> (a fraction of the span) and
    /// settles back: a springy arrival.</summary>
    public static Curve Overshoot(float overshoot = 0.12f, float peakTime = 0.7f, float v0 = 0f, float v1 = 1f)
    {
        float span = v1 - v0;
        return new Curve(
            new Keyframe(0f, v0, 0f, 2.6f * span),
            new Keyframe(peakTime, v1 + overshoot * span),
            new Keyframe(1f, v1));
    }

    /// <summary>The same value at every time.</summary>
    public static Curve Constant(float value) => new(new Keyframe(0f, value), new Keyframe(1f, value));

    /// <summary>Goes up from 0 to <paramref name="peak"/> and back down to 0 (a throw, a pulse).</summary>
    public static Curve Bump(float peak = 1f, float peakTime = 0.5f) =>
        new(new Keyframe(0f, 0f, 0f, 2f * peak / peakTime), new Keyframe(peakTime, peak), new Keyframe(1f, 0f, -2f * peak / (1f - peakTime), 0f));

    /// <summary>Passes through the points with slopes chosen from the neighbours (Catmull-Rom style).</summary>
    public static Curve Smooth(params (float time, float value)[] points)
    {
        if (points.Length < 2) throw new ArgumentException("A smooth curve needs two points.", nameof(points));
        var ordered = points.OrderBy(p => p.time).ToArray();
        var keys = new Keyframe[ordered.Length];
        for (int i = 0; i < ordered.Length; i++)
        {
            float slope;
            if (i == 0) slope = (ordered[1].value - ordered[0].value) / (ordered[1].time - ordered[0].time);
            else if (i == ordered.Length - 1) slope = (ordered[i].value - ordered[i - 1].value) / (ordered[i].time - ordered[i - 1].time);
            else slope = (ordered[i + 1].value - ordered[i - 1].value) / (ordered[i + 1].time - ordered[i - 1].time);
            keys[i] = new Keyframe(ordered[i].time, ordered[i].value, slope, slope);
        }
        return new Curve(keys);
    }
}
