/*
 * Pins down the engine's small numeric helpers: curves, gradients, colour blends, HSV and hex
 * conversion, and rounding. Each test calls a helper directly with hand-computed inputs and needs
 * no world or frame stepping. Much of the weight lies on the edges, where inputs outside the range
 * must clamp, malformed text must yield a clear colour, and halves must round to even.
 */
using Dropwise.Engine.Colour;
using Dropwise.Engine.Curves;

namespace Dropwise.Engine.Tests.Core;

public sealed class CurveAndColourTests
{
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    public void Ease_in_out_holds_its_keys_and_is_clamped_outside(float t, float expected)
    {
        Assert.Equal(expected, Curve.EaseInOut().Evaluate(t), 5);
    }

    [Fact]
    public void Hermite_segments_follow_the_tangents()
    {
        // Flat tangents: the classic smoothstep 3s² − 2s³.
        var flat = new Curve(new Keyframe(0f, 0f), new Keyframe(2f, 4f));
        // Time 0.5 on a segment of length 2 is s = 0.25, so s² = 0.0625, s³ = 0.015625 and the
        // value is 4 × 0.15625 = 0.625.
        Assert.Equal(4f * (3f * 0.0625f - 2f * 0.015625f), flat.Evaluate(0.5f), 5);
        // Tangents equal to the chord's slope give a straight line.
        var line = Curve.Linear(0f, 1f, 1f, 3f);
        // The line climbs from 1 to 3 over one unit, a slope of 2: 1 + 2 × 0.5 = 2, and at a
        // quarter 1.5.
        Assert.Equal(2f, line.Evaluate(0.5f), 5);
        Assert.Equal(1.5f, line.Evaluate(0.25f), 5);
        // Three keys: the middle one is hit exactly, and segments join there.
        var three = new Curve(new Keyframe(0f, 0f, 0f, 1f), new Keyframe(0.5f, 2f, 0f, 0f), new Keyframe(1f, 0f));
        Assert.Equal(2f, three.Evaluate(0.5f), 5);
        // The middle key has flat tangents and lower neighbours, so the curve must be below 2 just
        // to either side of it.
        Assert.True(three.Evaluate(0.49f) < 2f && three.Evaluate(0.51f) < 2f);
    }

    [Fact]
    public void Overshoot_passes_the_end_and_settles_on_it()
    {
        Curve c = Curve.Overshoot(0.12f, 0.7f);
        // The curve must be above 1.1 at time 0.7 and still land on 1 at the end.
        Assert.True(c.Evaluate(0.7f) > 1.1f);
        Assert.Equal(1f, c.Evaluate(1f), 5);
        Assert.Equal(0f, c.Evaluate(0f), 5);
    }

    [Fact]
    public void Gradients_blend_between_keys_and_clamp_at_the_ends()
    {
        var g = new Gradient((0f, Rgba.black), (1f, Rgba.white));
        Assert.Equal(new Rgba(0.5f, 0.5f, 0.5f, 1f), g.Evaluate(0.5f));
        Assert.Equal(Rgba.black, g.Evaluate(-3f));
        Assert.Equal(Rgba.white, g.Evaluate(3f));
    }

    [Fact]
    public void Colour_and_number_blends_clamp_their_factor()
    {
        Assert.Equal(Rgba.white, Rgba.Lerp(Rgba.black, Rgba.white, 7f));
        Assert.Equal(Rgba.black, Rgba.Lerp(Rgba.black, Rgba.white, -1f));
        Assert.Equal(new Rgba(0f, 0f, 0f, 0.5f), Rgba.Lerp(Rgba.clear, Rgba.black, 0.5f));
        // These two compare without a tolerance, so a clamped factor must give back the end value
        // exactly, with no rounding left over from the blend.
        Assert.Equal(3.2f, MathsF.Lerp(3.2f, 2.7f, -5f));
        Assert.Equal(2.7f, MathsF.Lerp(3.2f, 2.7f, 20f));
    }

    /// <summary>
    /// Hue is a fraction of a full turn, so the primaries and their mixes lie a sixth apart. In the
    /// last row the maximum is 0.8 and the spread 0.6: saturation is 0.6 / 0.8 = 0.75 and hue (4 +
    /// (0.2 - 0.4) / 0.6) / 6 = 0.6111. Greys have no spread, and their hue is reported as 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f, 1f)]
    [InlineData(1f, 1f, 0f, 1f / 6f, 1f, 1f)]
    [InlineData(0f, 1f, 0f, 2f / 6f, 1f, 1f)]
    [InlineData(0f, 1f, 1f, 3f / 6f, 1f, 1f)]
    [InlineData(0f, 0f, 1f, 4f / 6f, 1f, 1f)]
    [InlineData(1f, 0f, 1f, 5f / 6f, 1f, 1f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0f, 0f, 0.5f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(0.2f, 0.4f, 0.8f, 0.6111111f, 0.75f, 0.8f)]
    public void Rgb_and_hsv_convert_both_ways(float r, float g, float b, float h, float s, float v)
    {
        Rgba.RGBToHSV(new Rgba(r, g, b), out float hh, out float ss, out float vv);
        Assert.Equal(h, hh, 4);
        Assert.Equal(s, ss, 4);
        Assert.Equal(v, vv, 4);
        Rgba back = Rgba.HSVToRGB(h, s, v);
        Assert.Equal(r, back.r, 4);
        Assert.Equal(g, back.g, 4);
        Assert.Equal(b, back.b, 4);
        Assert.Equal(1f, back.a);
    }

    [Fact]
    public void Hue_one_is_red_again()
    {
        Assert.Equal(Rgba.HSVToRGB(0f, 1f, 1f), Rgba.HSVToRGB(1f, 1f, 1f));
    }

    /// <summary>
    /// The leading # is required, digits may be in either case, and three, six or eight of them are
    /// accepted here. A rejected text must also set the out colour to four zero bytes, which the
    /// second assertion checks.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 255, 128, 0, 255, true)]
    [InlineData("#ff800080", 255, 128, 0, 128, true)]
    [InlineData("#0f0", 0, 255, 0, 255, true)]
    [InlineData("FF8000", 0, 0, 0, 0, false)]
    [InlineData("#FF80", 0, 0, 0, 0, false)]
    [InlineData("#GG8000", 0, 0, 0, 0, false)]
    [InlineData("#", 0, 0, 0, 0, false)]
    [InlineData("", 0, 0, 0, 0, false)]
    public void Hex_colour_texts_parse_or_leave_the_colour_clear(string text, int r, int g, int b, int a, bool ok)
    {
        Assert.Equal(ok, Rgba.TryParseHtmlString(text, out Rgba c));
        Assert.Equal(Rgba.FromBytes((byte)r, (byte)g, (byte)b, (byte)a), c);
    }

    /// <summary>
    /// The halves used here are exact in a float, so the tie rule alone decides: 1.5 and 2.5 both
    /// become 2, and 212.5 goes down to 212.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(-0.5f, 0)]
    [InlineData(61.5f, 62)]
    [InlineData(212.5f, 212)]
    public void Rounding_takes_halves_to_the_even_neighbour(float value, int expected)
    {
        Assert.Equal(expected, MathsF.RoundToInt(value));
    }
}
