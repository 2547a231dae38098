/*
 * Checks the pigment model that turns amounts of cyan, magenta and yellow, or a point on the
 * triangular colour map, into a colour. The tests cover the look of pure and mixed pigments, the
 * handling of odd amounts, the geometry of the map inside and outside its triangle, and the
 * numeric building blocks below them. Colours are judged by hue, saturation and value or by
 * luminance where a range is enough, and by the largest byte difference where two results have to
 * agree. The model is called through static members, so the tests need no set-up and no order.
 */
using Dropwise.Engine.Colour;
using Dropwise.Game.Mixing;

namespace Dropwise.Game.Tests.Mixing;

public class PigmentModelTests
{
    /// <summary>
    /// The weights apply to linear light, so each channel is decoded from sRGB first. They add up
    /// to 1, which gives white a luminance of 1 and black 0.
    /// </summary>
    private static float Luminance(Rgba colour) =>
        0.2126f * PigmentModel.DecodeSrgb(colour.r)
        + 0.7152f * PigmentModel.DecodeSrgb(colour.g)
        + 0.0722f * PigmentModel.DecodeSrgb(colour.b);

    private static (float h, float s, float v) Hsv(Rgba colour)
    {
        // The library returns hue as a fraction of a turn; 0.5 becomes 180 degrees, while
        // saturation and value stay between 0 and 1.
        Rgba.RGBToHSV(colour, out float h, out float s, out float v);
        return (h * 360f, s, v);
    }

    /// <summary>True when the hue (degrees) lies on the arc from <paramref name="from"/> to <paramref name="to"/>, which may wrap past 360.</summary>
    private static bool HueWithin(float hue, float from, float to) =>
        from <= to ? hue >= from && hue <= to : hue >= from || hue <= to;

    /// <summary>
    /// A name other than cyan or magenta falls through to yellow, so a misspelt row would be tested
    /// as yellow.
    /// </summary>
    private static Rgba Pure(string pigment) => pigment switch
    {
        "cyan" => PigmentModel.Cyan,
        "magenta" => PigmentModel.Magenta,
        _ => PigmentModel.Yellow,
    };

    [Theory]
    [InlineData("cyan", "#00A0E0", 185f, 210f)]
    [InlineData("magenta", "#E0207F", 315f, 340f)]
    [InlineData("yellow", "#FFE000", 45f, 60f)]
    public void PurePigmentsLookLikePrintingInks(string pigment, string reference, float hueFrom, float hueTo)
    {
        Rgba colour = Pure(pigment);
        var (h, s, v) = Hsv(colour);
        Assert.True(HueWithin(h, hueFrom, hueTo), $"{pigment} {colour.ToHex()} has hue {h:0}°");
        Assert.True(s >= 0.85f, $"{pigment} {colour.ToHex()} saturation {s:0.00}");
        Assert.True(v >= 0.8f, $"{pigment} {colour.ToHex()} value {v:0.00}");
        Assert.True(Rgba.TryParseHtmlString(reference, out Rgba target));
        // The match is loose on purpose: each channel may differ from the reference ink by up to
        // 40 of 255.
        Assert.True(Rgba.MaxByteDifference(colour, target) <= 40, $"{pigment} {colour.ToHex()} is far from {reference}");
        Assert.Equal(1f, colour.a);
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 0f)]
    [InlineData(0f, 1f, 0f, 1f, 0f)]
    [InlineData(0f, 0f, 1f, 0.5f, 1f)]
    public void TriangleCornersAreThePurePigments(float cyan, float magenta, float yellow, float x, float y)
    {
        // The corners of the map are (0, 0) for cyan, (1, 0) for magenta and (0.5, 1) for yellow.
        // Exact equality holds even at seven times the amount, because a lone pigment's share is 7
        // / 7 = 1.
        Rgba pure = PigmentModel.Mix(cyan, magenta, yellow);
        Assert.Equal(pure, PigmentModel.AtMapPoint(x, y));
        Assert.Equal(pure, PigmentModel.Mix(cyan * 7f, magenta * 7f, yellow * 7f));
        Assert.Contains(pure, new[] { PigmentModel.Cyan, PigmentModel.Magenta, PigmentModel.Yellow });
    }

    [Fact]
    public void ThePurePigmentsAreThreeDifferentColours()
    {
        // The difference is that of the channel that differs most, so a pair passes when a single
        // channel is more than 100 apart.
        Assert.True(Rgba.MaxByteDifference(PigmentModel.Cyan, PigmentModel.Magenta) > 100);
        Assert.True(Rgba.MaxByteDifference(PigmentModel.Magenta, PigmentModel.Yellow) > 100);
        Assert.True(Rgba.MaxByteDifference(PigmentModel.Yellow, PigmentModel.Cyan) > 100);
    }

    [Theory]
    [InlineData("green", 1f, 0f, 1f, 100f, 150f, 0.7f)]
    [InlineData("red-orange", 0f, 1f, 1f, 355f, 30f, 0.7f)]
    [InlineData("violet-blue", 1f, 1f, 0f, 235f, 280f, 0.6f)]
    public void PairsMixLikePaintNotLikeAveragedLight(string expected, float cyan, float magenta, float yellow,
        float hueFrom, float hueTo, float minSaturation)
    {
        // The red-orange row runs from 355 to 30 degrees and wraps past 360: hues of 358 and 10
        // both pass, 200 does not. The limits on saturation and value rule out a greyish or nearly
        // black result that happens to have the right hue.
        Rgba mix = PigmentModel.Mix(cyan, magenta, yellow);
        var (h, s, v) = Hsv(mix);
        Assert.True(HueWithin(h, hueFrom, hueTo), $"expected {expected}, got {mix.ToHex()} at hue {h:0}°");
        Assert.True(s >= minSaturation, $"{expected} {mix.ToHex()} is washed out: saturation {s:0.00}");
        Assert.True(v >= 0.4f, $"{expected} {mix.ToHex()} is too dark: value {v:0.00}");
    }

    [Fact]
    public void AllThreeMixedEquallyMakeADarkNeutral()
    {
        Rgba mix = PigmentModel.Mix(1f, 1f, 1f);
        var (_, s, v) = Hsv(mix);
        // Saturation is relative to the brightest channel, so a dark colour looks saturated
        // quickly: bytes 50, 40, 35 give (50 - 35) / 50 = 0.3 at a value of only 0.2. That is why
        // a neutral may reach 0.4 here.
        Assert.True(v <= 0.3f, $"{mix.ToHex()} is too bright: value {v:0.00}");
        Assert.True(s <= 0.4f, $"{mix.ToHex()} is not neutral: saturation {s:0.00}");
    }

    [Theory]
    [InlineData(1f, 0f, 1f)]
    [InlineData(0f, 1f, 1f)]
    [InlineData(1f, 1f, 0f)]
    [InlineData(1f, 1f, 1f)]
    [InlineData(3f, 1f, 0f)]
    [InlineData(1f, 0f, 4f)]
    [InlineData(2f, 1f, 1f)]
    public void MixingIsDarkerThanAveragingThePigmentColours(float cyan, float magenta, float yellow)
    {
        // Averaging the linear colours is what blending the reflectances would give; paint
        // absorbs, so each further pigment takes light away.
        float total = cyan + magenta + yellow;
        // The average is weighted by amount: for 3, 1, 0 it is three quarters of cyan's luminance
        // plus one quarter of magenta's. The mix has to stay below 60 % of it, so being slightly
        // darker is not enough.
        float averaged = (cyan * Luminance(PigmentModel.Cyan) + magenta * Luminance(PigmentModel.Magenta)
            + yellow * Luminance(PigmentModel.Yellow)) / total;
        float mixed = Luminance(PigmentModel.Mix(cyan, magenta, yellow));
        Assert.True(mixed < 0.6f * averaged, $"mix luminance {mixed:0.000}, averaged {averaged:0.000}");
    }

    [Fact]
    public void EachFurtherPigmentKindDarkensTheMix()
    {
        (float c, float m, float y)[] pairs = [(1f, 0f, 1f), (0f, 1f, 1f), (1f, 1f, 0f)];
        // The pairs and the triple use equal amounts, so the comparison depends on which pigments
        // take part and not on their proportions.
        Rgba three = PigmentModel.Mix(1f, 1f, 1f);

        // Luminance kept, relative to what the members give alone: 1 for a pure pigment.
        float Kept(float c, float m, float y)
        {
            // Dividing by the members' own average keeps a pigment that is light or dark by itself
            // from deciding the comparison. For a pure pigment both luminances are the same and
            // the ratio is 1.
            float alone = (c * Luminance(PigmentModel.Cyan) + m * Luminance(PigmentModel.Magenta)
                + y * Luminance(PigmentModel.Yellow)) / (c + m + y);
            return Luminance(PigmentModel.Mix(c, m, y)) / alone;
        }

        float keptByThree = Kept(1f, 1f, 1f);
        foreach (var (c, m, y) in pairs)
        {
            Rgba pair = PigmentModel.Mix(c, m, y);
            string label = $"pair ({c}, {m}, {y}) {pair.ToHex()} against all three {three.ToHex()}";
            // Each pair must keep less than a pure pigment and more than the triple. The last two
            // checks repeat the order in absolute luminance and value, without the division.
            Assert.True(Kept(c, m, y) < 1f, label);
            Assert.True(keptByThree < Kept(c, m, y), label);
            Assert.True(Luminance(three) < Luminance(pair), label);
            Assert.True(Hsv(three).v < Hsv(pair).v, label);
        }
    }

    [Theory]
    [InlineData(0.2f, 0.5f, 0.3f, 10f)]
    [InlineData(1f, 1f, 1f, 0.01f)]
    [InlineData(0f, 3f, 1f, 250f)]
    public void OnlyTheProportionsMatter(float cyan, float magenta, float yellow, float scale)
    {
        Rgba colour = PigmentModel.Mix(cyan, magenta, yellow);
        // One byte of slack covers float rounding: scaling 0.2, 0.5, 0.3 by 10 need not give
        // exactly the same shares after the division.
        Assert.True(Rgba.MaxByteDifference(colour, PigmentModel.Mix(cyan * scale, magenta * scale, yellow * scale)) <= 1);
    }

    /// <summary>
    /// Each row gives the raw amounts first and then the amounts they must count as. In the last
    /// row -5 magenta becomes 0 and leaves pure cyan; added as it stands, it would make the total
    /// -4.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1f, 1f, 0f, 1f, 1f)]
    [InlineData(float.NaN, 2f, 1f, 0f, 2f, 1f)]
    [InlineData(1f, -5f, 0f, 1f, 0f, 0f)]
    public void NegativeOrMissingAmountsCountAsNone(float cyan, float magenta, float yellow,
        float cleanCyan, float cleanMagenta, float cleanYellow) =>
        Assert.Equal(PigmentModel.Mix(cleanCyan, cleanMagenta, cleanYellow), PigmentModel.Mix(cyan, magenta, yellow));

    [Fact]
    public void NoPigmentIsTheWhiteOfTheBareReflector()
    {
        // With a total of zero there are no proportions to form, so white has to come out as a
        // case of its own. Negative amounts must count as zero before the total is judged, or -1
        // and -2 would not end up here.
        Assert.Equal("#FFFFFF", PigmentModel.Mix(0f, 0f, 0f).ToHex());
        Assert.Equal("#FFFFFF", PigmentModel.Mix(-1f, 0f, -2f).ToHex());
    }

    [Fact]
    public void KubelkaMunkRoundTripsAndStaysInRange()
    {
        // The standard relation is K/S = (1 - R)² / (2R): a reflectance of 0.5 gives 0.25, and the
        // inverse 1.25 - √(0.0625 + 0.5) = 0.5 leads back.
        foreach (float r in new[] { 0.001f, 0.01f, 0.2f, 0.5f, 0.9f, 1f })
            Assert.Equal(r, PigmentModel.Reflectance(PigmentModel.KOverS(r)), 4);
        Assert.Equal(PigmentModel.KOverS(0.001f), PigmentModel.KOverS(0f)); // clamped, so never infinite
        // The true result is about 5e-7. Floats near one million are 0.0625 apart, so subtracting
        // two such numbers could not resolve it; the lower bound catches an inverse that collapses
        // to 0.
        Assert.True(PigmentModel.Reflectance(1e6f) is > 0f and < 1e-5f);
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 0f)]
    [InlineData(1f, 0f, 0f, 1f, 0f)]
    [InlineData(0.5f, 1f, 0f, 0f, 1f)]
    [InlineData(0.5f, 0f, 0.5f, 0.5f, 0f)]
    [InlineData(0.25f, 0.5f, 0.5f, 0f, 0.5f)]
    [InlineData(0.75f, 0.5f, 0f, 0.5f, 0.5f)]
    [InlineData(0.5f, 1f / 3f, 1f / 3f, 1f / 3f, 1f / 3f)]
    [InlineData(0.4f, 0.2f, 0.5f, 0.3f, 0.2f)]
    public void MapPointsInsideTheTriangleGiveTheirBarycentricWeights(float x, float y, float cyan, float magenta, float yellow)
    {
        // The expected weights follow from the corners: yellow = y, magenta = x - y / 2 and cyan =
        // 1 - x - y / 2. For (0.4, 0.2) that is 0.2, 0.3 and 0.5, and the three add up to 1.
        PigmentModel.MapPointToWeights(x, y, out float c, out float m, out float yl);
        Assert.Equal(cyan, c, 5);
        Assert.Equal(magenta, m, 5);
        Assert.Equal(yellow, yl, 5);
        Assert.True(Rgba.MaxByteDifference(PigmentModel.Mix(cyan, magenta, yellow), PigmentModel.AtMapPoint(x, y)) <= 1);
    }

    [Theory]
    [InlineData(0.5f, -0.3f, 0.5f, 0f)] // below the cyan-magenta edge
    [InlineData(0f, 1f, 0.4f, 0.8f)] // beside the cyan-yellow edge
    [InlineData(0.1f, 0.6f, 0.26f, 0.52f)]
    [InlineData(1f, 1f, 0.6f, 0.8f)] // beside the magenta-yellow edge
    [InlineData(-0.2f, -0.2f, 0f, 0f)] // beyond the corners
    [InlineData(-1f, 0.25f, 0f, 0f)]
    [InlineData(1.3f, -0.1f, 1f, 0f)]
    [InlineData(0.5f, 1.4f, 0.5f, 1f)]
    [InlineData(0.45f, 1.5f, 0.5f, 1f)]
    public void PointsOutsideTheTriangleTakeTheNearestEdgePoint(float x, float y, float edgeX, float edgeY)
    {
        // The expected point is the perpendicular foot on the nearest edge, or a corner when the
        // foot lies beyond its end. For (0, 1) the foot on the edge from (0, 0) to (0.5, 1) is at
        // 1 / 1.25 = 0.8 of its length, so (0.4, 0.8) with cyan 0.2 and yellow 0.8. Cutting the
        // negative weight to zero and rescaling would give 1/3 and 2/3 instead.
        PigmentModel.MapPointToWeights(x, y, out float c, out float m, out float yl);
        PigmentModel.MapPointToWeights(edgeX, edgeY, out float ec, out float em, out float ey);
        Assert.Equal(ec, c, 4);
        Assert.Equal(em, m, 4);
        Assert.Equal(ey, yl, 4);
        Assert.True(c >= 0f && m >= 0f && yl >= 0f);
        Assert.Equal(1f, c + m + yl, 5);
        Assert.True(Rgba.MaxByteDifference(PigmentModel.AtMapPoint(edgeX, edgeY), PigmentModel.AtMapPoint(x, y)) <= 1);
    }

    [Theory]
    [InlineData(0.25f, 0f, 0f, -1f)] // cyan-magenta edge, outward normal down
    [InlineData(0.7f, 0f, 0f, -1f)]
    [InlineData(0.15f, 0.3f, -0.894427f, 0.447214f)] // cyan-yellow edge
    [InlineData(0.35f, 0.7f, -0.894427f, 0.447214f)]
    [InlineData(0.85f, 0.3f, 0.894427f, 0.447214f)] // magenta-yellow edge
    [InlineData(0.65f, 0.7f, 0.894427f, 0.447214f)]
    public void ColoursMeetWithoutASeamAtTheEdges(float x, float y, float normalX, float normalY)
    {
        // Inside, a trace of the third pigment changes the colour fast (Kubelka-Munk reflectance
        // falls like a square root of K/S near zero), so the inner side is checked close in.
        const float halfPixel = 1f / 2048f;
        // The step inwards is far smaller than the one outwards, which is about 0.0005.
        const float trace = 1e-5f;
        // The normals have length 1 and point out of the triangle; for the cyan-yellow edge it is
        // (-2, 1) / √5. Moving outwards along a normal keeps the nearest edge point where it was,
        // so even 0.2 away the colour must be that of the edge.
        Rgba onEdge = PigmentModel.AtMapPoint(x, y);
        Rgba inside = PigmentModel.AtMapPoint(x - normalX * trace, y - normalY * trace);
        Rgba outside = PigmentModel.AtMapPoint(x + normalX * halfPixel, y + normalY * halfPixel);
        Rgba farOutside = PigmentModel.AtMapPoint(x + normalX * 0.2f, y + normalY * 0.2f);
        Assert.True(Rgba.MaxByteDifference(inside, onEdge) <= 2, $"{inside.ToHex()} inside, {onEdge.ToHex()} on the edge");
        Assert.True(Rgba.MaxByteDifference(outside, onEdge) <= 1, $"{outside.ToHex()} outside, {onEdge.ToHex()} on the edge");
        Assert.True(Rgba.MaxByteDifference(farOutside, onEdge) <= 1, $"{farOutside.ToHex()} far outside, {onEdge.ToHex()} on the edge");
    }

    [Theory]
    [InlineData(0.3f, 0.2f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.1f, 0.05f)]
    [InlineData(0f, 0.9f)]
    [InlineData(-0.3f, 0.4f)]
    [InlineData(0.2f, -0.5f)]
    public void MirroringTheMapSwapsCyanAndMagenta(float x, float y)
    {
        // The triangle is symmetric about x = 0.5 with cyan and magenta trading places; the
        // model must treat both halves, and the edges outside them, alike.
        PigmentModel.MapPointToWeights(x, y, out float c, out float m, out float yl);
        // For (0.3, 0.2) the weights are cyan 0.6, magenta 0.2, yellow 0.2; the mirrored point
        // (0.7, 0.2) swaps the first two and keeps yellow. The rows with a negative coordinate,
        // and (0, 0.9), do the same for points that are first moved to an edge.
        PigmentModel.MapPointToWeights(1f - x, y, out float mirroredC, out float mirroredM, out float mirroredY);
        Assert.Equal(c, mirroredM, 5);
        Assert.Equal(m, mirroredC, 5);
        Assert.Equal(yl, mirroredY, 5);
        Assert.True(Rgba.MaxByteDifference(PigmentModel.Mix(m, c, yl), PigmentModel.AtMapPoint(1f - x, y)) <= 1);
    }

    [Fact]
    public void AWhiteReflectorMapsToWhite()
    {
        // A perfect white reflects 1 at each sample, so a channel's linear value is simply the sum
        // of its weights. The sums must be 1, or bare white would come out tinted or dimmed.
        float r = 0f, g = 0f, b = 0f;
        for (int i = 0; i < PigmentModel.SampleCount; i++)
        {
            r += PigmentModel.WeightR[i];
            g += PigmentModel.WeightG[i];
            b += PigmentModel.WeightB[i];
        }
        Assert.Equal(1f, r, 5);
        Assert.Equal(1f, g, 5);
        Assert.Equal(1f, b, 5);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.002f, 0.002f / 12.92f)]
    [InlineData(0.5f, 0.214041f)]
    [InlineData(1f, 1f)]
    public void SrgbTransferFunctionMatchesTheStandardCurve(float encoded, float linear)
    {
        // The row at 0.002 lies on the straight part of the curve near black, which divides by
        // 12.92; 0.5 lies on the power part, ((0.5 + 0.055) / 1.055)^2.4 = 0.214041. Encoding is
        // checked to one decimal place less, since it is steep near black and enlarges rounding
        // errors.
        Assert.Equal(linear, PigmentModel.DecodeSrgb(encoded), 5);
        Assert.Equal(encoded, PigmentModel.EncodeSrgb(linear), 4);
    }
}
