/*
 * Checks how ColorSim turns three paint strengths, an opacity target and a blackness target into
 * the colours of the vessel's materials. The strengths weigh a point on a triangle, the point
 * picks a pixel of the ColorMap, and blackness and opacity then tint that pixel. A typical test
 * builds a MixRig, writes strengths or targets, advances time with Step or Seconds and reads back
 * the sim and its materials. Shown values close a share of two times the frame time of their
 * remaining gap, so a default step covers 1/30 of the way and a 0.5 s step arrives at once.
 */
using System.Numerics;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Sequences;
using Dropwise.Game.Mixing;

namespace Dropwise.Game.Tests.Mixing;

/// <summary>
/// xUnit doesn't run classes of the same collection in parallel with each other, so this class
/// takes turns with the others that carry this name.
/// </summary>
[Collection(WholeGame.Name)]
public class ColorSimTests
{
    /// <summary>An 8 × 8 map whose pixel (c, r) is (c, r, 9) in bytes: the colour says where it was read.</summary>
    private static ColorMap Labelled()
    {
        const int n = 8;
        var pixels = new byte[n * n * 4];
        for (int row = 0; row < n; row++)
            for (int column = 0; column < n; column++)
            {
                // Rows lie one after another at four bytes a pixel: column 2 of row 3 starts at (3
                // * 8 + 2) * 4 = 104.
                int o = (row * n + column) * 4;
                pixels[o] = (byte)column;
                pixels[o + 1] = (byte)row;
                pixels[o + 2] = 9;
                pixels[o + 3] = 255;
            }
        return new ColorMap(pixels, n);
    }

    /// <summary>
    /// Undoes Labelled: red gives back the column and green the row, so a wrong lookup shows which
    /// pixel was read instead.
    /// </summary>
    private static (int column, int row) Label(Rgba pixel) => (Rgba.ToByte(pixel.r), Rgba.ToByte(pixel.g));

    [Fact]
    public void APureCyanStartPutsThePointerAtTheCyanCornerAtOnce()
    {
        var rig = new MixRig();

        rig.Sim.SetStartingColor(1f, 0f, 0f);

        // The two zero strengths come back as 0.001, the floor that the sim keeps. The sum is
        // therefore 1.002, and a tenth of it is the 0.1002 named below.
        Assert.Equal((1f, 0.001f, 0.001f), rig.Strengths);
        Vector3 p = rig.Sim.pointer!.LocalPosition;
        Assert.Equal(rig.Sim.pointerTargetPos, p);
        Assert.InRange(p.X, 0f, 0.002f);
        Assert.InRange(p.Z, 0f, 0.002f);
        Assert.Equal(1f, rig.Sim.finalOppacity, 5); // opacityInterpolation(0.1002)
        // At full opacity nothing is mixed toward white, and without blackness nothing toward
        // black, so the liquid, the bob and the reflection can be held against one colour here.
        // With other values they part.
        Assert.Equal(rig.Sim.whitedFinCol, rig.LiquidMat.GetColor("_Color"));
        Assert.Equal(rig.Sim.whitedFinCol, rig.BobMat.GetColor("_Color"));
        Assert.Equal(rig.Sim.whitedFinCol, rig.ReflectionMat.GetColor("_Color"));
        Assert.Equal(rig.Sim.finalOppacity, rig.LiquidMat.GetFloat("_Opacity"));
        // X weighs magenta fully and yellow by half: 0.0015 / 1.002 * 1024 = 1.53, which rounds to
        // 2. Z weighs yellow alone: 0.001 / 1.002 * 1024 = 1.02, which rounds to 1.
        Assert.Equal((2, 1), (MathsF.RoundToInt(rig.Sim.xPixels), MathsF.RoundToInt(rig.Sim.yPixels)));
        Assert.Equal(ColorMap.Shared.GetPixel(2, 1), rig.Sim.finalColor);
        Rgba.RGBToHSV(rig.Sim.finalColor, out float hue, out _, out _);
        Rgba.RGBToHSV(PigmentModel.Cyan, out float cyanHue, out _, out _);
        Assert.InRange(hue * 360f, cyanHue * 360f - 6f, cyanHue * 360f + 6f);
    }

    [Fact]
    public void AnEvenStartUsesTheOpacityCurveOfATenthOfItsSum()
    {
        var rig = new MixRig();
        // The middle key sits at 0.06 because the strengths below add up to 0.6 and the curve is
        // read at a tenth of that, which gives exactly 0.42.
        rig.Sim.opacityInterpolation = Dropwise.Engine.Curves.Curve.Smooth((0f, 0f), (0.06f, 0.42f), (0.3f, 1f));

        rig.Sim.SetStartingColor(0.2f, 0.2f, 0.2f);

        Assert.Equal(0.42f, rig.Sim.oppacityTarget, 5);
        Assert.Equal(0.42f, rig.Sim.finalOppacity, 5);
        // Equal strengths rest at the triangle's centre, (1/3 + 1/6, 1/3) = (0.5, 1/3). The height
        // is one minus the opacity, so the pointer sinks as the liquid thickens.
        Assert.Equal(0.5f, rig.Sim.pointer!.LocalPosition.X, 5);
        Assert.Equal(1f / 3f, rig.Sim.pointer.LocalPosition.Z, 5);
        Assert.Equal(1f - 0.42f, rig.Sim.pointer.LocalPosition.Y, 5);
    }

    [Fact]
    public void TheStartingPointIsPlacedWithoutTheRemapThenGlidesToIt()
    {
        var rig = new MixRig();
        // Only the cyan curve is replaced, so any shift along X after the start comes from this
        // remap.
        rig.Sim.cyanRemap = Dropwise.Engine.Curves.Curve.Linear(0f, 0f, 1f, 3f);
        rig.Sim.SetStartingColor(0.5f, 0.5f, 0.001f);
        Assert.Equal(0.5f, rig.Sim.pointer!.LocalPosition.X, 3);

        rig.Step();

        // The remap triples cyan: the target moves toward the cyan corner, the pointer follows part way.
        float target = rig.Sim.pointerTargetPos.X;
        // With cyan counted as 1.5 against 0.5 magenta, X would be near 0.5 / 2 = 0.25. The bound
        // leaves some room above that.
        Assert.True(target < 0.3f, $"target {target}");
        float x = rig.Sim.pointer.LocalPosition.X;
        Assert.Equal(0.5f + (target - 0.5f) * (2f / 60f), x, 5);
    }

    [Fact]
    public void ThePixelLookupRoundsHalvesToEven()
    {
        // The small labelled map is enough, as the lookup should land on column 2 and row 2.
        var rig = new MixRig(map: Labelled());
        // The pointer lands at (0.5, ·, 0.5); these corners make the pixel coordinates 2.5 and 1.5.
        rig.Sim.imageOrigin!.LocalPosition = new Vector3(-2f, 0f, -1f);
        rig.Sim.imageXMax!.LocalPosition = new Vector3(1022f, 0f, 0f);
        rig.Sim.imageYMax!.LocalPosition = new Vector3(0f, 0f, 1023f);
        rig.SetStrengths(0.5f, 0.5f, 1f);

        // Half a second brings the pointer all the way to its target, so the coordinates below are
        // those of the target and not of a point on the way.
        rig.Step(0.5f);

        // The corners lie 1024 apart, which cancels the factor 1024: 0.5 + 2 = 2.5 and 0.5 + 1 =
        // 1.5. Both round to 2, while rounding halves up would give column 3.
        Assert.Equal(2.5f, rig.Sim.xPixels);
        Assert.Equal(1.5f, rig.Sim.yPixels);
        Assert.Equal((2, 2), Label(rig.Sim.finalColor));
    }

    [Fact]
    public void TheMapIsReadAcrossItsFullWidthAndHeldAtItsEdge()
    {
        var rig = new MixRig();
        rig.SetStrengths(0.001f, 1f, 0.001f);
        rig.Step(0.5f);
        // X is (1 + 0.0005) / 1.002 = 0.9985, times 1024 = 1022.47. Pure magenta thus stops just
        // short of the last column because of the 0.001 floor.
        Assert.Equal(1022.47f, rig.Sim.xPixels, 1);
        Assert.Equal(ColorMap.Shared.GetPixel(1022, 1), rig.Sim.finalColor);

        // Past the far edge (1024 and beyond) the map gives its last column.
        rig.Sim.imageXMax!.LocalPosition = new Vector3(0.9f, 0f, 0f);
        // Moving the right corner in to 0.9 stretches the coordinate to 0.9985 / 0.9 * 1024 =
        // 1136, well outside the map.
        rig.Step(0.5f);
        Assert.True(rig.Sim.xPixels > 1100f);
        Assert.Equal(ColorMap.Shared.GetPixel(1023, 1), rig.Sim.finalColor);
    }

    [Fact]
    public void AFrameOfHalfASecondJumpsToTheTargets()
    {
        var rig = new MixRig();
        rig.SetStrengths(0.2f, 0.5f, 0.9f);
        rig.Sim.oppacityTarget = 0.7f;
        rig.Sim.blacknessTArget = 0.6f;

        rig.Step(0.5f);

        // Exact equality holds because the share moved is 2 * 0.5 = 1. The applied blackness is
        // the curve's value at the shown blackness, not the shown blackness itself.
        Assert.Equal(rig.Sim.pointerTargetPos, rig.Sim.pointer!.LocalPosition);
        Assert.Equal(0.7f, rig.Sim.finalOppacity);
        Assert.Equal(0.6f, rig.Sim.finalBlackness);
        Assert.Equal(rig.Sim.blacknessCurve!.Evaluate(0.6f), rig.Sim.blacknessAplied);
    }

    [Fact]
    public void ShownValuesFollowAtTwicePerSecond()
    {
        var rig = new MixRig();
        rig.Sim.oppacityTarget = 1f;
        rig.Sim.finalOppacity = 0.5f;
        rig.Step(0.1f);
        // A frame of 0.1 s closes 0.2 of the gap: 0.5 + (1 - 0.5) * 0.2 = 0.6.
        Assert.Equal(0.6f, rig.Sim.finalOppacity, 5);
    }

    [Fact]
    public void TheLiquidIsTheMapColourDarkenedAndTheSplashAlsoLightened()
    {
        var rig = new MixRig();
        rig.SetStrengths(0.6f, 0.05f, 0.6f);
        rig.Sim.oppacityTarget = 0.4f;
        // The shown opacity starts at its target, so it stays at 0.4 through the step and the
        // expected colours can use that number directly.
        rig.Sim.finalOppacity = 0.4f;
        rig.Sim.blacknessTArget = 0.5f;
        rig.Step(0.5f);

        Rgba map = rig.Sim.finalColor;
        float dark = rig.Sim.blacknessAplied;
        Rgba blacked = Rgba.Lerp(map, Rgba.black, dark);
        Assert.Equal(blacked, rig.Sim.blackedFinColor);
        Assert.Equal(blacked, rig.LiquidMat.GetColor("_Color"));
        Assert.Equal(0.4f, rig.LiquidMat.GetFloat("_Opacity"));
        Assert.Equal(blacked, rig.BobMat.GetColor("_Color"));
        // The share of white is what the opacity leaves over: 1 - 0.4 = 0.6. The comparison is
        // made in bytes, so float rounding below one colour step doesn't matter.
        Rgba whited = Rgba.Lerp(map, Rgba.white, 0.6f);
        Assert.True(Rgba.MaxByteDifference(whited, rig.Sim.whitedFinCol) == 0);
        Rgba splash = rig.SplashMat.GetColor("_Color");
        Assert.True(Rgba.MaxByteDifference(Rgba.Lerp(whited, blacked, 0.5f), splash) == 0);
    }

    [Fact]
    public void FullBlacknessIsADeepNearBlack()
    {
        var curve = Dropwise.Game.Scene.MixingScene.BlacknessCurve();
        // Even full blackness keeps 5 to 20 percent of the map colour. The loop then requires a
        // strict rise, so that adding black keeps darkening the liquid.
        Assert.InRange(curve.Evaluate(1f), 0.8f, 0.95f);
        for (float b = 0f; b < 1f; b += 0.05f) Assert.True(curve.Evaluate(b + 0.05f) > curve.Evaluate(b));
    }

    [Fact]
    public void TheRemapCurvesArePositiveOverTheirRange()
    {
        var curve = Dropwise.Game.Scene.MixingScene.Remap();
        // The scan starts at 0.001, the lowest strength the sim lets through. Remapped strengths
        // act as weights that are divided by their sum, so they have to stay above zero.
        for (float s = 0.001f; s <= 1f; s += 0.001f) Assert.True(curve.Evaluate(s) > 0f, $"remap({s}) is not positive");
    }

    [Fact]
    public void StrengthsAtOrBelowZeroAreRaisedBeforeTheyAreUsed()
    {
        var rig = new MixRig();
        rig.SetStrengths(0f, -0.5f, 0.4f);
        rig.Step();
        Assert.Equal((0.001f, 0.001f, 0.4f), rig.Strengths);
        Assert.True(float.IsFinite(rig.Sim.finalColorXCord));
    }

    /// <summary>Writes a target from a sequence, as a landing drop does, between the per-frame and late steps.</summary>
    private static IEnumerator<Wait> Raise(ColorSim sim, float blackness, float opacity)
    {
        // The wait puts the writes inside the next Step, after that frame's ColorSim update.
        // Written directly by the test, they would be in place before the frame began and wouldn't
        // show that the late step clamps.
        yield return Wait.NextFrame;
        sim.blacknessTArget = blackness;
        sim.oppacityTarget = opacity;
    }

    [Fact]
    public void TargetsPushedPastTheirRangeAreClampedInTheSameFrame()
    {
        var rig = new MixRig();
        // A vessel that counts as clear would drop its blackness to 0, which would hide the clamp
        // to 1.
        rig.Sim.finalOppacity = 1f;
        rig.Sim.StartSequence(Raise(rig.Sim, 1.4f, -0.3f));

        rig.Step();

        Assert.Equal(1f, rig.Sim.blacknessTArget);
        Assert.Equal(0f, rig.Sim.oppacityTarget);
    }

    [Fact]
    public void AVesselThatTurnsClearForgetsItsBlackness()
    {
        var rig = new MixRig();
        rig.Sim.finalOppacity = 0.05f;
        rig.Sim.oppacityTarget = 0f;
        rig.Sim.blacknessTArget = 0.8f;

        rig.Step(0.01f); // 0.05 → 0.049: not yet clear
        Assert.Equal(0.8f, rig.Sim.blacknessTArget);
        // Twelve default frames each keep 29/30 of the opacity: 0.049 * 0.666 = 0.033. That is low
        // enough to count as clear, and the blackness target goes with it.
        rig.Seconds(0.2f);

        Assert.True(rig.Sim.finalOppacity < 0.04f);
        Assert.Equal(0f, rig.Sim.blacknessTArget);
    }

    [Fact]
    public void RezetHeadsForTheCentreAndTurnsClear()
    {
        var rig = new MixRig();
        rig.SetStrengths(1f, 0.2f, 0.1f);
        rig.Sim.oppacityTarget = 1f;
        rig.Sim.blacknessTArget = 0.5f;
        rig.Step(0.5f);
        rig.Drops.amount = 0.8f;

        rig.Sim.Rezet();

        // Three equal strengths, however small, point at the centre. They are below the 0.001
        // floor, so the next step raises them equally and the point stays there.
        Assert.Equal((0.0001f, 0.0001f, 0.0001f), rig.Strengths);
        Assert.Equal(0f, rig.Sim.oppacityTarget);
        Assert.Equal(0f, rig.Drops.amount);
        Assert.Equal(0.5f, rig.Sim.blacknessTArget); // kept until the vessel is clear
        rig.Seconds(4f);
        Assert.Equal(0.5f, rig.Sim.pointer!.LocalPosition.X, 3);
        Assert.Equal(1f / 3f, rig.Sim.pointer.LocalPosition.Z, 3);
        // Opacity falls from 1 by 1/30 of itself a frame, so 240 frames leave about 0.0003.
        Assert.True(rig.Sim.finalOppacity < 0.01f);
        Assert.Equal(0f, rig.Sim.blacknessTArget);
        Rgba liquid = Dropwise.Game.Scene.MixingScene.LiquidColour(rig.LiquidMat);
        Assert.True(Rgba.MaxByteDifference(liquid, Rgba.white) <= 3, $"the clear vessel shows {liquid.ToHex()}");
    }

    private static float HueDegrees(Rgba colour)
    {
        Rgba.RGBToHSV(colour, out float hue, out _, out _);
        return hue * 360f;
    }

    /// <summary>
    /// Covers the jump that replaces the glide while the vessel is clear. The old point has no
    /// visible colour then, and gliding from the centre would show hues that belong to neither the
    /// water nor the paint.
    /// </summary>
    [Theory]
    [InlineData(0.001f, 0.001f, 0.6f)] // yellow
    [InlineData(0.6f, 0.001f, 0.001f)] // cyan
    [InlineData(0.4f, 0.001f, 0.3f)]   // cyan and yellow together: green
    public void APaintPouredIntoClearWaterShowsItsOwnHueFromTheFirstFrame(float c, float m, float y)
    {
        var rig = new MixRig();
        rig.Sim.Rezet();
        rig.Seconds(4f); // clear, the point resting at the centre
        Assert.True(rig.Sim.finalOppacity < 0.04f);

        // A drop lands: the strengths and the opacity target jump, as the drop delivery moves them.
        rig.SetStrengths(c, m, y);
        rig.Sim.oppacityTarget = 0.5f;
        rig.Step();
        Vector3 target = rig.Sim.pointerTargetPos;
        Rgba settled = ColorMap.Shared.GetPixel(
            MathsF.RoundToInt(target.X * 1024f), MathsF.RoundToInt(target.Z * 1024f));
        // The check comes before the step, so the first pass looks at the landing frame itself.
        // Later passes show that the point stays put while the opacity rises past the clear limit.
        for (int frame = 0; frame < 60; frame++)
        {
            Assert.Equal(target.X, rig.Sim.pointer!.LocalPosition.X, 5);
            Assert.Equal(target.Z, rig.Sim.pointer.LocalPosition.Z, 5);
            Assert.InRange(HueDegrees(rig.Sim.finalColor), HueDegrees(settled) - 2f, HueDegrees(settled) + 2f);
            rig.Step();
        }
    }

    [Fact]
    public void APaintPouredIntoColouredLiquidGlidesThere()
    {
        var rig = new MixRig();
        rig.SetStrengths(0.6f, 0.001f, 0.001f);
        rig.Sim.oppacityTarget = 0.5f;
        // Four seconds bring the shown opacity close to 0.5, so the vessel no longer counts as
        // clear and the next change has to glide.
        rig.Seconds(4f);
        Vector3 from = rig.Sim.pointer!.LocalPosition;

        rig.SetStrengths(0.6f, 0.001f, 0.6f);
        rig.Step();

        Vector3 target = rig.Sim.pointerTargetPos;
        // Makes sure the target is far away. With a short distance, a jump and a glide of 1/30
        // would look alike to the checks below.
        Assert.True(target.Z - from.Z > 0.2f);
        Assert.Equal(from.X + (target.X - from.X) * (2f / 60f), rig.Sim.pointer.LocalPosition.X, 5);
        Assert.Equal(from.Z + (target.Z - from.Z) * (2f / 60f), rig.Sim.pointer.LocalPosition.Z, 5);
    }

    [Fact]
    public void ThePerFrameStepAllocatesNothing()
    {
        var rig = new MixRig();
        rig.SetStrengths(0.3f, 0.4f, 0.5f);
        rig.Sim.oppacityTarget = 0.6f;
        // One call before the count keeps first-use allocations out of it. The counter covers this
        // thread only, so work on other threads can't disturb the zero.
        rig.Sim.CalculateFinalColor();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) rig.Sim.CalculateFinalColor();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
