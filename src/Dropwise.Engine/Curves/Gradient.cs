/*
 * Sorts colour keys by time once at construction, so each evaluation can scan forward for the
 * surrounding pair and blend it.
 */
using Dropwise.Engine.Colour;

namespace Dropwise.Engine.Curves;

/// <summary>A colour gradient over 0..1: colours blended linearly between keys, clamped at the ends.</summary>
public sealed class Gradient
{
    private readonly (float time, Rgba colour)[] _keys;

    public Gradient(params (float time, Rgba colour)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A gradient needs at least one key.", nameof(keys));
        // The stable sort keeps keys of equal time in argument order, which makes a hard colour
        // step possible.
        _keys = [.. keys.OrderBy(k => k.time)];
    }

    public IReadOnlyList<(float time, Rgba colour)> Keys => _keys;

    public Rgba Evaluate(float time)
    {
        var keys = _keys;
        if (time <= keys[0].time || keys.Length == 1) return keys[0].colour;
        if (time >= keys[^1].time) return keys[^1].colour;
        int i = 1;
        while (keys[i].time < time) i++;
        var (t0, c0) = keys[i - 1];
        var (t1, c1) = keys[i];
        // Here t0 < time <= t1, so the divisor is positive even with duplicate times; keys at 0.2
        // and 0.6 give 0.5 at time 0.4.
        return Rgba.Lerp(c0, c1, (time - t0) / (t1 - t0));
    }
}
