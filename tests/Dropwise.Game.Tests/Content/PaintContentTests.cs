/*
 * Checks the five paints of the default content: their order, their mixing strengths and how they
 * look. Order matters because the paints are found by index, with the three primaries at 0 to 2,
 * black at 3 and white at 4. The looks are held against the pigment model, so a button shows the
 * colour its paint mixes.
 */
using Dropwise.Engine.Colour;
using Dropwise.Game.Content;
using Dropwise.Game.Core;
using Dropwise.Game.Mixing;

namespace Dropwise.Game.Tests.Content;

public class PaintContentTests
{
    private static FormatedColor[] Paints => GameContent.Default.Paints;

    [Fact]
    public void TheFivePaintsComeInButtonOrderWithTheirMixingValues()
    {
        Assert.Equal(["Cyan", "Magenta", "Yellow", "Black", "White"], Paints.Select(p => p.title));
        Assert.Equal((1f, 0f, 0f), (Paints[0].cyanStrength, Paints[0].magentaStrength, Paints[0].yellowStrength));
        Assert.Equal((0f, 1f, 0f), (Paints[1].cyanStrength, Paints[1].magentaStrength, Paints[1].yellowStrength));
        Assert.Equal((0f, 0f, 1f), (Paints[2].cyanStrength, Paints[2].magentaStrength, Paints[2].yellowStrength));
        Assert.True(Paints[3].IsBlackPaint);
        Assert.True(Paints[4].IsWhitePaint);
        Assert.Equal(1, Paints.Count(p => p.IsBlackPaint));
        Assert.Equal(1, Paints.Count(p => p.IsWhitePaint));
        Assert.Equal((1f, 0f), (Paints[3].keyStrength, Paints[3].whiteStrength));
        Assert.Equal((0f, 1f), (Paints[4].keyStrength, Paints[4].whiteStrength));
    }

    [Fact]
    public void ThePrimariesLookLikeThePigmentsTheyMix()
    {
        Rgba[] pigments = [PigmentModel.Cyan, PigmentModel.Magenta, PigmentModel.Yellow];
        for (int i = 0; i < 3; i++)
        {
            // The model's colour is rounded to byte steps before comparing, because the paint's
            // reference must equal it exactly.
            Assert.Equal(pigments[i].Quantised(), Paints[i].reference);
            Assert.Equal((Paints[i].reference.r, Paints[i].reference.g, Paints[i].reference.b), (Paints[i].R, Paints[i].G, Paints[i].B));
            // The stain's core is the same ink, brighter: same hue, no duller.
            Rgba.RGBToHSV(Paints[i].reference, out float h, out float s, out float v);
            Rgba.RGBToHSV(Paints[i].emissionReference, out float eh, out _, out float ev);
            // Hue is a fraction of the circle, so 360 turns it into degrees: a gap of 0.02 is 7.2
            // degrees and still passes.
            Assert.InRange(MathF.Abs(h - eh) * 360f, 0f, 8f);
            Assert.True(ev >= v && s > 0.9f);
        }
        Rgba.RGBToHSV(Paints[3].reference, out _, out _, out float black);
        Rgba.RGBToHSV(Paints[4].reference, out _, out _, out float white);
        // Black is a dark grey here and must keep some brightness: a value of 0 would fail.
        Assert.InRange(black, 0.1f, 0.3f);
        Assert.InRange(white, 0.9f, 1f);
    }
}
