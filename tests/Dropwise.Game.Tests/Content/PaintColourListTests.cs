/*
 * Holds the committed list of paint colours against the pigment model it is made from. One test
 * rebuilds the list and compares the text, one measures how closely the entries cover the hue
 * circle, and one recomputes each entry's colour and painter's mix. All read the game's default
 * content, so a change to the model needs the list made again.
 */
using Dropwise.ContentTool;
using Dropwise.Engine.Colour;
using Dropwise.Game.Content;
using Dropwise.Game.Core;
using Dropwise.Game.Mixing;
using Xunit.Abstractions;

namespace Dropwise.Game.Tests.Content;

public sealed class PaintColourListTests(ITestOutputHelper output)
{
    private static GameContent Content => GameContent.Default;

    [Fact]
    public void TheCommittedListIsWhatTheToolMakesFromTheModel()
    {
        // Line endings are evened out first, so a checkout that turns them into CRLF still
        // compares equal.
        string committed = File.ReadAllText(Path.Combine(Content.Directory, PaintColourList.FileName)).ReplaceLineEndings("\n");
        Assert.Equal(PaintColourList.ToJson(PaintColourList.Build(Content)), committed);
    }

    [Fact]
    public void EveryPureHueHasAnEntryWellWithinTheMatchDistance()
    {
        FormatedColor[] list = Content.PaintColours;
        float worst = 0f;
        // Steps of a tenth of a degree around the circle; 3600 is the same hue as 0 and closes it.
        for (int i = 0; i <= 3600; i++)
        {
            Rgba pure = Rgba.HSVToRGB(i / 3600f, 1f, 1f);
            // The distance is taken to the entry's R, G and B, its pure hue, not to its reference
            // colour.
            float nearest = list.Min(e => MathF.Sqrt((e.R - pure.r) * (e.R - pure.r) + (e.G - pure.g) * (e.G - pure.g) + (e.B - pure.b) * (e.B - pure.b)));
            worst = MathF.Max(worst, nearest);
        }
        output.WriteLine($"{list.Length} entries; the farthest pure hue is {worst:0.000} from its entry");
        // The recipe only takes an entry nearer than 1; a tenth keeps every hue's recipe close.
        Assert.InRange(worst, 0f, 0.1f);
    }

    [Fact]
    public void EachEntryIsATwoPrimaryMixWhoseModelColourAndPaintersMixAgree()
    {
        foreach (FormatedColor e in Content.PaintColours)
        {
            Assert.True(e.cyanStrength == 0f || e.magentaStrength == 0f || e.yellowStrength == 0f, e.title);
            Rgba model = PigmentModel.Mix(e.cyanStrength, e.magentaStrength, e.yellowStrength);
            // One byte step per channel is allowed for rounding.
            Assert.True(Rgba.MaxByteDifference(model, e.reference) <= 1, e.title);
            Rgba.RGBToHSV(e.reference, out float hue, out _, out _);
            Assert.True(Rgba.MaxByteDifference(Rgba.HSVToRGB(hue, 1f, 1f), new Rgba(e.R, e.G, e.B)) <= 1, e.title);

            // One part of the first painter's colour and the ratio of the second hold the primaries
            // in the entry's proportions, to the hundredth the ratio is written in.
            FormatedColor a = e.artisticPrimary[0], b = e.artisticPrimary[1];
            float f = e.artisticPrimaryRatio[1];
            float[] mix = [a.cyanStrength + f * b.cyanStrength, a.magentaStrength + f * b.magentaStrength, a.yellowStrength + f * b.yellowStrength];
            float[] want = [e.cyanStrength, e.magentaStrength, e.yellowStrength];
            // Dividing by the sums leaves only proportions, since the two mixes differ in total
            // amount: one part plus 0.5 parts sums higher than strengths that add up to 1.
            float sm = mix.Sum(), sw = want.Sum();
            for (int k = 0; k < 3; k++) Assert.True(MathF.Abs(mix[k] / sm - want[k] / sw) < 0.02f, $"{e.title}: primary {k}");
        }
    }
}
