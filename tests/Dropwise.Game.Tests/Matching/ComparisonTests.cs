using Dropwise.Engine;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Rendering;
using Dropwise.Game.Content;
using Dropwise.Game.Core;
using Dropwise.Game.Matching;
using Dropwise.Game.Scene;
using Dropwise.Game.Tests.Core;

namespace Dropwise.Game.Tests.Matching;

[Collection(WholeGame.Name)]
public class ComparisonTests
{
    /// <summary>A screen whose every pixel tells its own column and row, so a sample shows where it was taken.</summary>
    private sealed class CoordinateScreen(World world, int width, int height) : IScreen
    {
        public int Width => width;

        public int Height => height;

        public List<ScreenCapture> Captures { get; } = [];

        public ScreenCapture CaptureFrame()
        {
            Assert.True(world.InEndOfFrame, "the frame was read before it was drawn");
            var capture = new CoordinateCapture(width, height);
            Captures.Add(capture);
            return capture;
        }
    }

    private sealed class CoordinateCapture(int width, int height) : ScreenCapture(width, height)
    {
        protected override Rgba ReadPixel(int x, int yFromBottom) =>
            Rgba.FromBytes((byte)(x & 255), (byte)(x >> 8), (byte)(yFromBottom & 255), (byte)(yFromBottom >> 8));
    }

    private static (int column, int row) Where(Rgba pixel) =>
        (Rgba.ToByte(pixel.r) + 256 * Rgba.ToByte(pixel.g), Rgba.ToByte(pixel.b) + 256 * Rgba.ToByte(pixel.a));

    [Theory]
    [InlineData(1083, 1920, 542, 1536, 541, 864)] // odd width: the two columns differ by one
    [InlineData(1080, 1920, 540, 1536, 540, 864)]
    [InlineData(1081, 1921, 540, 1537, 540, 864)] // 540.5 goes to the even neighbour; 1536.8 and 864.45 to the nearest
    [InlineData(540, 960, 270, 768, 270, 432)]
    public void SamplesTheTargetAndTheMixAtTheirPointsOfTheDrawnFrame(int width, int height, int targetColumn, int targetRow, int mixColumn, int mixRow)
    {
        CoordinateScreen? screen = null;
        var rig = new ChallengeRig(screen: w => screen = new CoordinateScreen(w, width, height));

        rig.Click("plate-toggle");

        Assert.NotNull(screen);
        ScreenCapture capture = Assert.Single(screen.Captures);
        Assert.True(capture.IsDisposed, "the copy of the frame is kept after the two pixels are read");
        Assert.Equal((targetColumn, targetRow), Where(rig.Comparison.t));
        Assert.Equal((mixColumn, mixRow), Where(rig.Comparison.b));
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 0f)]
    [InlineData(0.6f, 0.6f, 0.6f, 0f, 2f)] // weighted distance past 1: clamped
    [InlineData(0.3f, 0f, 0.4f, 0.5f, 1f)]
    [InlineData(-0.3f, 0f, 0.4f, 0.5f, 1f)] // curve values are used as they come, sign and all
    public void MatchFallsLinearlyWithTheWeightedDistanceAndStopsAtZero(float red, float green, float blue, float match, float resemblance)
    {
        float value = SlideWinder.MatchFrom(red, green, blue, out float r);
        Assert.Equal(match, value, 5);
        Assert.Equal(resemblance, r, 5);
    }

    private static float MatchOf(string target, string mix)
    {
        Rgba.TryParseHtmlString(target, out Rgba t);
        Rgba.TryParseHtmlString(mix, out Rgba b);
        return MatchOf(t, b);
    }

    private static float MatchOf(Rgba t, Rgba b)
    {
        return SlideWinder.MatchFrom(ChallengeScene.Remap(1f).Evaluate(MathF.Abs(t.r - b.r)),
            ChallengeScene.Remap(1.1f).Evaluate(MathF.Abs(t.g - b.g)),
            ChallengeScene.Remap(0.85f).Evaluate(MathF.Abs(t.b - b.b)), out _);
    }

    [Theory]
    [InlineData("#7A4FB2", "#7A4FB2")]
    [InlineData("#000000", "#000000")]
    public void IdenticalColoursMatchWhole(string target, string mix) => Assert.Equal(1f, MatchOf(target, mix));

    [Theory]
    [InlineData("#7A4FB2", "#7D52B5")] // three 8-bit steps on every channel
    [InlineData("#20C0E0", "#1EC2DD")]
    [InlineData("#FFFFFF", "#FCFCFC")]
    public void NearlyIdenticalColoursMatchAtLeast97(string target, string mix) => Assert.True(MatchOf(target, mix) >= 0.97f, $"{MatchOf(target, mix)}");

    [Theory]
    [InlineData("#E03C31", "#F08030")] // red and orange
    [InlineData("#3366CC", "#1F2F66")] // blue and navy
    [InlineData("#7A4FB2", "#B24F7A")] // violet and raspberry
    [InlineData("#88BB44", "#BBBB44")] // leaf green and olive yellow: one channel apart
    public void PlainlyDifferentColoursStayBelowEveryThreshold(string target, string mix)
    {
        float lowest = GameContent.Default.Challenges.Min(c => c.matchTreshoild);
        Assert.True(MatchOf(target, mix) < lowest - 0.03f, $"{MatchOf(target, mix)}");
    }

    [Theory]
    [InlineData("#7A4FB2", "#7D52B5", 0.974f)] // three 8-bit steps on every channel
    [InlineData("#4812A8", "#5A24BA", 0.802f)] // a near miss, CIEDE2000 4.6
    [InlineData("#4812A8", "#6C36CC", 0.706f)] // a plain miss, CIEDE2000 9.9
    [InlineData("#88BB44", "#BBBB44", 0.781f)]
    [InlineData("#E03C31", "#F08030", 0.682f)]
    [InlineData("#3366CC", "#1F2F66", 0.571f)]
    [InlineData("#F23A0F", "#F99D87", 0.449f)] // vermillion and the colour halfway from clear water
    [InlineData("#4812A8", "#A389D4", 0.389f)] // indigo and the colour halfway from clear water
    [InlineData("#4812A8", "#FFFFFF", 0f)]     // indigo and clear water
    public void TheMatchValueOfColourPairs(string target, string mix, float match) => Assert.Equal(match, MatchOf(target, mix), 3);

    [Fact]
    public void TheMatchRisesSteadilyOnTheWayFromClearWaterToEveryTarget()
    {
        // The mix's way is taken as the straight line from white to the target, which is where
        // the drawn colour goes as the opacity of one hue rises.
        var halfway = new List<float>();
        foreach (ChallengeCard card in GameContent.Default.Challenges.Where(c => c.startingColor.cyanStrength + c.startingColor.magentaStrength + c.startingColor.yellowStrength == 0f))
        {
            Rgba target = card.colorTarget.reference;
            float last = -1f;
            for (int step = 0; step <= 20; step++)
            {
                float match = MatchOf(target, Rgba.Lerp(Rgba.white, target, step / 20f));
                Assert.True(match >= last, $"{target.ToHex()}: the match falls at step {step}");
                last = match;
            }
            halfway.Add(MatchOf(target, Rgba.Lerp(Rgba.white, target, 0.5f)));
        }
        halfway.Sort();
        Assert.InRange(halfway[halfway.Count / 2], 0.4f, 0.6f);
        Assert.InRange(halfway[halfway.Count / 10], 0.25f, 0.6f);
        Assert.InRange(halfway[halfway.Count * 9 / 10], 0.4f, 0.8f);
    }

    /// <summary>
    /// How far, as the eye sees it, a mix may be from a target and still reach a threshold: the
    /// median CIEDE2000 over every catalogue target and 26 directions away from it in RGB.
    /// </summary>
    private static double DifferenceAtThreshold(float threshold)
    {
        var differences = new List<double>();
        foreach (ChallengeCard card in GameContent.Default.Challenges)
        {
            Rgba target = card.colorTarget.reference;
            for (int dr = -1; dr <= 1; dr++)
                for (int dg = -1; dg <= 1; dg++)
                    for (int db = -1; db <= 1; db++)
                    {
                        if (dr == 0 && dg == 0 && db == 0) continue;
                        float length = MathF.Sqrt(dr * dr + dg * dg + db * db);
                        Rgba At(float k) => new(MathsF.Clamp01(target.r + k * dr / length),
                            MathsF.Clamp01(target.g + k * dg / length), MathsF.Clamp01(target.b + k * db / length));
                        float lo = 0f, hi = 1f;
                        for (int i = 0; i < 30; i++)
                        {
                            float mid = (lo + hi) / 2f;
                            if (MatchOf(target, At(mid)) >= threshold) lo = mid;
                            else hi = mid;
                        }
                        differences.Add(CieLab.Ciede2000(CieLab.FromRgba(target), CieLab.FromRgba(At(lo))));
                    }
        }
        differences.Sort();
        return differences[differences.Count / 2];
    }

    [Fact]
    public void TheThresholdsMeanAMixCloseToTheTarget()
    {
        ChallengeCard[] cards = GameContent.Default.Challenges;
        // The first level forgives a near miss; the last wants colours hardly to be told apart.
        Assert.InRange(DifferenceAtThreshold(cards[0].matchTreshoild), 5.0, 8.0);
        Assert.InRange(DifferenceAtThreshold(cards[^1].matchTreshoild), 1.5, 3.0);
        // The diamond's 0.95 is the last level's closeness.
        Assert.InRange(DifferenceAtThreshold(0.95f), 1.5, 3.0);
    }

    [Fact]
    public void ThePlateComesDownAndTheReadoutShowsTheMatchOfTheDrawnColours()
    {
        var rig = new ChallengeRig();
        Rgba violet = Rgba.FromBytes(0x7A, 0x4F, 0xB2);
        rig.Show(violet, violet);
        rig.Click("plate-toggle");
        Assert.True(rig.Comparison.plateOn);
        Assert.False(rig.Comparison.showPlate!.RaycastTarget); // no second press while it slides

        rig.Seconds(0.3f);

        Assert.Equal(rig.Comparison.bottomPos!.Position, rig.Comparison.colorPlate!.Position);
        Assert.Equal(rig.Comparison.colorNmaeOnstage!.Position, rig.Comparison.t_colorName!.Position);
        Assert.Same(rig.Comparison.closePlate, rig.Comparison.showPlate.Sprite);
        Assert.True(rig.Comparison.showPlate.RaycastTarget);
        Assert.Equal(violet, rig.Comparison.t);
        Assert.Equal(violet, rig.Comparison.b);
        Assert.Equal(1f, rig.Comparison.matchValue);
        Assert.True(rig.Readout.gameObject.ActiveSelf);
        Assert.Equal(1f, rig.Readout.match);
    }

    [Fact]
    public void TheColoursAreTakenAsTheSlideBeginsNotWhereThePlateEnds()
    {
        var rig = new ChallengeRig();
        rig.Show(Rgba.FromBytes(0x20, 0xC0, 0xE0), Rgba.FromBytes(0xE0, 0x40, 0x20));
        rig.Click("plate-toggle");
        rig.Show(Rgba.white, Rgba.white); // changes after the first frame of the slide are not seen
        rig.Seconds(0.3f);

        Assert.Equal(Rgba.FromBytes(0x20, 0xC0, 0xE0), rig.Comparison.t);
        Assert.Equal(Rgba.FromBytes(0xE0, 0x40, 0x20), rig.Comparison.b);
        Assert.True(rig.Comparison.matchValue < 0.2f);
    }

    [Fact]
    public void PressingTheToggleWhileThePlateIsDownSendsItUpAndForgetsTheMatch()
    {
        var rig = new ChallengeRig();
        rig.Show(Rgba.white, Rgba.white);
        rig.Click("plate-toggle");
        rig.Seconds(0.4f);
        Assert.Equal(1f, rig.Comparison.matchValue);

        rig.Click("plate-toggle");
        Assert.False(rig.Comparison.plateOn);
        Assert.Equal(0f, rig.Comparison.matchValue);
        rig.Seconds(0.3f);
        Assert.Equal(rig.Comparison.topPos!.Position, rig.Comparison.colorPlate!.Position);
        Assert.Same(rig.Comparison.bringPlate, rig.Comparison.showPlate!.Sprite);
        Assert.True(rig.Readout.noPause);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AMatchEqualToTheThresholdCountsAsReached(bool hardcore)
    {
        var rig = new ChallengeRig();
        rig.Click("plate-toggle");
        rig.Seconds(0.3f);
        rig.Comparison.matchTreshoud = 0.85f;
        rig.Comparison.matchValue = 0.85f;

        if (hardcore) rig.Comparison.ShowFinisherHardcore();
        else rig.Comparison.ShowFinisher();

        Assert.Equal(0.85f, rig.ScorePage.matchPercentage);
        Assert.False(rig.Comparison.plateOn); // the outcome sends the plate up
    }

    [Fact]
    public void BelowTheThresholdInNormalModeNothingHappensAndThePlateStaysDown()
    {
        var rig = new ChallengeRig();
        rig.Show(Rgba.FromBytes(0x40, 0x80, 0xC0), Rgba.FromBytes(0x50, 0x80, 0xC0));
        rig.Comparison.matchTreshoud = 0.99f;
        rig.Click("plate-toggle");
        rig.Seconds(3f); // slide, pop, count, and the outcome's pause

        Assert.True(rig.Comparison.matchValue is > 0.8f and < 0.99f, $"{rig.Comparison.matchValue}");
        Assert.True(rig.Comparison.plateOn);
        Assert.Equal(0f, rig.ScorePage.matchPercentage);
        Assert.Equal(rig.Comparison.bottomPos!.Position, rig.Comparison.colorPlate!.Position);
        Assert.True(rig.Readout.gameObject.ActiveSelf);
        Assert.Equal(0f, rig.Readout.popAnime!.Speed); // held on screen until the plate goes up
    }

    [Fact]
    public void SendingThePlateUpDuringTheCountUpMakesTheOutcomeSeeNoMatch()
    {
        var rig = new ChallengeRig();
        rig.Comparison.SetToHardcoreMode(); // a hardcore outcome always writes what it saw
        rig.Comparison.matchTreshoud = 0.5f;
        rig.ScorePage.matchPercentage = 0.42f;
        rig.Click("plate-toggle");
        rig.Seconds(0.25f + ChallengeScene.ReadoutHoldAt / 1.5f + 0.2f); // into the count of a whole match
        Assert.Equal(0f, rig.Readout.popAnime!.Speed);
        Assert.Equal(0.42f, rig.ScorePage.matchPercentage);

        rig.Comparison.LeaveScroll();
        rig.Seconds(1.25f); // the rest of the count and the outcome's pause, not yet the page change

        Assert.Equal(0f, rig.ScorePage.matchPercentage);
        Assert.Equal(0f, rig.Comparison.matchValue);
    }

    [Fact]
    public void HardcoreMasksThePlateSwatchAndEveryNormalStartLiftsTheMask()
    {
        var rig = new ChallengeRig();
        rig.Click("hardcore");
        Assert.Equal(1f, rig.Comparison.blindKey);
        Assert.Equal(0.7f, rig.Comparison.sample!.FillAmount);
        Assert.True(rig.ScorePage.hardcore);
        Assert.True(rig.Readout.hardCore);

        rig.Click("plate-toggle");
        rig.Step(2);
        Assert.True(rig.Comparison.sample.FillAmount < 0.5f); // follows the unmask curve itself
        rig.Seconds(0.3f);
        Assert.Equal(1f, rig.Comparison.sample.FillAmount);

        rig.Comparison.scorePageRef = null; // its reset belongs to the result page
        rig.List.AcivateColorFocus(3);
        Assert.Equal(10f, rig.Comparison.blindKey);
        Assert.False(rig.Readout.hardCore);
        Assert.Equal(1f, rig.Comparison.sample.FillAmount);
    }
}
