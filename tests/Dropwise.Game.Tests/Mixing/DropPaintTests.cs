/*
 * Checks what a falling drop does to the mix: how it moves the strengths, opacity and blackness of
 * ColorSim, and which stain, material slot and ripple it leaves. DropPaint keeps a running amount
 * for a row of drops of the same paint; a change of paint sets it to 0, and each further drop adds
 * its size. A landing blends the mix toward the paint by that amount, counted as 1 at most. Tests
 * therefore land one drop to open the row, then set the mix to known values, and only then land
 * the drop under test.
 */
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scene;
using Dropwise.Game.Core;
using Dropwise.Game.Mixing;

namespace Dropwise.Game.Tests.Mixing;

[Collection(WholeGame.Name)]
public class DropPaintTests
{
    /// <summary>A drop started now, stepped to its landing (no per-frame step of the mix after it).</summary>
    private static void Land(MixRig rig, FormatedColor paint, float size)
    {
        // The call only starts the fall. Strengths and stain change when the fall time has passed,
        // so a test that reads them straight after this call sees the old mix.
        rig.Drops.DropDissolveChallenges(paint, size);
        rig.Seconds(DropPaint.FallTime);
    }

    [Fact]
    public void TheFirstDropOfAPaintOnlyStartsItsRow()
    {
        var rig = new MixRig();
        Land(rig, MixRig.Magenta, 0.5f);
        // Set after the magenta drop, so that nothing it did to the mix enters the numbers below.
        rig.SetStrengths(0.2f, 0.6f, 0.4f);
        rig.Sim.oppacityTarget = 0.3f;

        Land(rig, MixRig.Cyan, 0.5f);
        // Cyan follows magenta, so its row opens at 0 and the landing blends by nothing, even
        // though the drop has size 0.5.
        Assert.Equal(0f, rig.Drops.amount);
        Assert.Equal((0.2f, 0.6f, 0.4f), rig.Strengths);
        Assert.Equal(0.3f, rig.Sim.oppacityTarget);

        Land(rig, MixRig.Cyan, 0.5f);
        Assert.Equal(0.5f, rig.Drops.amount);
        // Blended half way to pure cyan: 0.2 becomes 0.6, 0.6 becomes 0.3 and 0.4 becomes 0.2. The
        // opacity goes half way to 1: 0.3 + 0.7 * 0.5 = 0.65.
        Assert.Equal((0.6f, 0.3f, 0.2f), rig.Strengths);
        Assert.Equal(0.65f, rig.Sim.oppacityTarget, 5);
    }

    [Fact]
    public void ARowAddsUpAndCountsAsOneAtMost()
    {
        var rig = new MixRig();
        Land(rig, MixRig.Magenta, 0.2f);
        rig.SetStrengths(0.3f, 0.7f, 0.5f);

        float[] amounts = new float[3];
        float[] sizes = [0.3f, 0.7f, 0.6f];
        for (int i = 0; i < sizes.Length; i++)
        {
            Land(rig, MixRig.Cyan, sizes[i]);
            amounts[i] = rig.Drops.amount;
        }

        // The opening drop's 0.3 isn't counted, so the row reads 0, 0.7 and 0.7 + 0.6 = 1.3. The
        // stored amount may pass 1; only its use in the blend is capped, which lands exactly on
        // pure cyan.
        Assert.Equal(0f, amounts[0]);
        Assert.Equal(0.7f, amounts[1], 5);
        Assert.Equal(1.3f, amounts[2], 5);
        // The zeros are still exact because no per-frame step has run since the landing; the next
        // one would raise them to 0.001.
        Assert.Equal((1f, 0f, 0f), rig.Strengths);
        Assert.Equal(1f, rig.Sim.oppacityTarget);
    }

    [Fact]
    public void ADropOfSizeZeroStillMovesTheMixByTheRow()
    {
        var rig = new MixRig();
        Land(rig, MixRig.Yellow, 0.4f);
        Land(rig, MixRig.Yellow, 0.4f);
        rig.SetStrengths(0.5f, 0.5f, 0.5f);

        Land(rig, MixRig.Yellow, 0f);

        // Size 0 adds nothing to the row, but the standing 0.4 is applied again: 0.5 * 0.6 = 0.3,
        // and for yellow 0.3 + 0.4 = 0.7.
        Assert.Equal(0.4f, rig.Drops.amount, 5);
        Assert.Equal((0.3f, 0.3f, 0.7f), (MathF.Round(rig.Sim.cyanStrength, 5), MathF.Round(rig.Sim.magentaStrength, 5), MathF.Round(rig.Sim.yellowStrength, 5)));
    }

    [Fact]
    public void WhiteClearsAndTakesBackHalfItsSizeOfBlackness()
    {
        var rig = new MixRig();
        Land(rig, MixRig.White, 0.5f);
        Land(rig, MixRig.White, 0.3f); // the row now stands at 0.3
        rig.SetStrengths(0.4f, 0.2f, 0.6f);
        rig.Sim.oppacityTarget = 0.8f;
        rig.Sim.finalOppacity = 0.8f; // not clear: the blackness stays
        rig.Sim.blacknessTArget = 0.7f;

        Land(rig, MixRig.White, 0.4f);

        // Two measures are at work. The row, 0.3 + 0.4 = 0.7, scales the opacity and the strengths
        // by 0.3, while the blackness loses half of this drop's own size: 0.7 - 0.2 = 0.5.
        Assert.Equal(0.7f, rig.Drops.amount, 5);
        Assert.Equal(0.5f, rig.Sim.blacknessTArget, 5);
        Assert.Equal(0.8f * 0.3f, rig.Sim.oppacityTarget, 5);
        // White is also a paint of strengths 0: it pulls them toward none.
        Assert.Equal(0.4f * 0.3f, rig.Sim.cyanStrength, 5);
    }

    [Fact]
    public void BlackDarkensBySizeAndThickensByTheRowButLeavesTheHue()
    {
        var rig = new MixRig();
        Land(rig, MixRig.Black, 0.2f);
        rig.SetStrengths(0.4f, 0.2f, 0.6f);
        rig.Sim.oppacityTarget = 0.5f;
        // Keeps the vessel from counting as clear, which would wipe the blackness before the drop
        // lands.
        rig.Sim.finalOppacity = 0.5f;
        rig.Sim.blacknessTArget = 0.1f;

        Land(rig, MixRig.Black, 0.6f);

        Assert.Equal((0.4f, 0.2f, 0.6f), rig.Strengths);
        // Blackness grows by the drop's size, 0.1 + 0.6, with no regard to the row. Opacity uses
        // the row, which stands at 0.6 because the first black drop opened it at 0.
        Assert.Equal(0.7f, rig.Sim.blacknessTArget, 5);
        Assert.Equal(0.5f + 0.5f * 0.6f, rig.Sim.oppacityTarget, 5);
    }

    [Fact]
    public void ALateBlackDropIsClampedInTheFrameItLands()
    {
        var rig = new MixRig();
        rig.Sim.oppacityTarget = 1f;
        rig.Sim.finalOppacity = 1f;
        rig.Sim.blacknessTArget = 0.8f;
        // This first black drop opens the row at 0 and still adds its 0.3 of blackness, since
        // darkening goes by size.
        Land(rig, MixRig.Black, 0.3f);
        Land(rig, MixRig.Black, 0.6f);
        Assert.Equal(1f, rig.Sim.blacknessTArget); // 0.8 + 0.3 + 0.6, clamped by the late step of the landing frame
    }

    [Fact]
    public void TheLandingUsesThePaintAndAmountCurrentWhenItLands()
    {
        var rig = new MixRig();
        Land(rig, MixRig.Cyan, 0.3f);
        rig.SetStrengths(0.2f, 0.2f, 0.2f);
        rig.Drops.DropDissolveChallenges(MixRig.Cyan, 0.4f);
        rig.Seconds(0.1f);
        // Changes the paint while the drop is in the air. Unlike a new drop of another paint, this
        // leaves the row's amount alone.
        rig.Drops.SetDropColor(MixRig.Magenta);
        Assert.Equal(0.2f, rig.Sim.cyanStrength);

        rig.Seconds(0.1f);

        Assert.Equal(0.4f, rig.Drops.amount, 5);
        // The row's 0.4 now pulls toward magenta: 0.2 * 0.6 = 0.12 for the others and 0.12 + 0.4 =
        // 0.52 for magenta.
        Assert.Equal((0.12f, 0.52f, 0.12f), (MathF.Round(rig.Sim.cyanStrength, 5), MathF.Round(rig.Sim.magentaStrength, 5), MathF.Round(rig.Sim.yellowStrength, 5)));
        // Slot 0 went to the first drop, so this stain uses the material copy in slot 1. It too
        // takes the colours of the paint selected at landing.
        Material stain = rig.Drops.duplicates[1];
        Assert.Equal(MixRig.Magenta.reference, stain.GetColor("_Color"));
        Assert.Equal(MixRig.Magenta.reference, stain.GetColor("_EmissionColor"));
        Assert.Equal(MixRig.Magenta.emissionReference, stain.GetColor("_BaseColor"));
    }

    [Fact]
    public void TwoDropsInFlightBothLandWithTheNewestAmount()
    {
        var rig = new MixRig();
        Land(rig, MixRig.Cyan, 0.1f);
        // Without this pause the opening drop's stain could still be alive and be counted with the
        // two below.
        rig.Seconds(1f); // the first stain has played out
        rig.SetStrengths(0.2f, 1f, 1f);
        rig.Drops.DropDissolveChallenges(MixRig.Cyan, 0.2f);
        // Three frames are less than a fall, so the second drop starts while the first is still in
        // the air and raises the amount for both.
        rig.Frames(3);
        rig.Drops.DropDissolveChallenges(MixRig.Cyan, 0.3f); // the row now stands at 0.5

        rig.Seconds(DropPaint.FallTime);

        // Both landings apply a = 0.5: 0.2 → 0.6 → 0.8.
        Assert.Equal(0.8f, rig.Sim.cyanStrength, 5);
        Assert.Equal(2, rig.LiveStains.Count);
    }

    [Fact]
    public void TheRingSkipsItsLastSlotAndLosesADropAtTheWrapWhileSlotZeroPlays()
    {
        var rig = new MixRig(slots: 8, largeFrames: 60); // stains outlast the eight drops
        var used = new List<int>();
        for (int i = 0; i < 7; i++)
        {
            // Read before the landing, because each drop that gets a slot moves the index on to
            // the next one.
            int slot = rig.Drops.currentMatid;
            Land(rig, MixRig.Cyan, 0.5f);
            used.Add(slot);
        }
        Assert.Equal([0, 1, 2, 3, 4, 5, 6], used);
        Assert.Equal(7, rig.Drops.currentMatid);
        Assert.All(rig.Drops.usedMats[..7], Assert.True);
        int stains = rig.LiveStains.Count;
        // The row is far above 1 by now, so a landing would take cyan from 0.3 straight to 1. The
        // unchanged value below therefore proves that no landing took place.
        rig.SetStrengths(0.3f, 1f, 1f);

        Land(rig, MixRig.Cyan, 0.5f);

        Assert.Equal(7, rig.Drops.currentMatid);
        Assert.Equal(stains, rig.LiveStains.Count);
        Assert.Equal(0.3f, rig.Sim.cyanStrength);
        Assert.False(rig.Drops.usedMats[7]);
    }

    [Fact]
    public void AfterSlotZeroIsFreeTheRingWrapsToIt()
    {
        var rig = new MixRig(slots: 3);
        Land(rig, MixRig.Cyan, 0.5f);
        Land(rig, MixRig.Cyan, 0.5f);
        // With three slots, two drops bring the index to the last one. The next drop doesn't use
        // it but looks at slot 0, which has to be free by then.
        Assert.Equal(2, rig.Drops.currentMatid);
        rig.Seconds(3f); // every stain has played out and freed its slot
        Assert.All(rig.Drops.usedMats, Assert.False);

        Land(rig, MixRig.Cyan, 0.5f);

        // The index is already one past the slot just taken, so 1 here means that the drop used
        // slot 0.
        Assert.Equal(1, rig.Drops.currentMatid);
        Assert.True(rig.Drops.usedMats[0]);
        Assert.Same(rig.Drops.duplicates[0], rig.Drops.spawnedSwapper!.GetComponent<MeshHolder>()!.Material);
    }

    [Fact]
    public void AStainIsSpawnedAtTheSpawnPointWithARandomMirrorAndStretch()
    {
        var rig = new MixRig();
        var signs = new HashSet<float>();
        for (int i = 0; i < 6; i++)
        {
            Land(rig, MixRig.Cyan, 0.5f);
            SceneObject stain = rig.Drops.spawnedSwapper!;
            Assert.Same(rig.Stains, stain.Parent);
            Assert.Equal(rig.SpawnPos.Position.X, stain.Position.X, 5);
            Assert.Equal(rig.SpawnPos.Position.Y, stain.Position.Y, 5);
            // Each slot sets its stain 0.001 further along Z, which keeps overlapping stains at
            // separate depths. The loop starts on a fresh ring, so i is also the slot number.
            Assert.Equal(rig.SpawnPos.Position.Z + i * 0.001f, stain.Position.Z, 5);
            float x = stain.LocalScale.X;
            // The sign of the X scale is the mirror and its size the stretch, so the two are
            // checked apart. Y stays at 1.
            Assert.InRange(MathF.Abs(x), 2f, 2.4f);
            Assert.Equal(1f, stain.LocalScale.Y);
            signs.Add(MathF.Sign(x));
        }
        Assert.Equal([-1f, 1f], signs.Order());
    }

    [Fact]
    public void ParticleSizesFollowThePreviousDropsSize()
    {
        var rig = new MixRig();
        // Stands in for the size of an earlier drop. The call below passes 1, yet the expected
        // particle sizes come from this 0.5, as they are set before the new size takes its place.
        rig.Drops.dropSize = 0.5f;
        rig.Drops.DropDissolveChallenges(MixRig.Cyan, 1f);
        Assert.Equal(0.375f, rig.Drops.drop!.StartSize, 5);
        Assert.Equal(0.025f, rig.Drops.spray!.StartSizeMultiplier, 5);
        Assert.Equal(1, rig.Drops.drop.PlayCount);
        Assert.Equal(1, rig.Drops.blobSpray!.PlayCount);
        Assert.Equal(MixRig.Cyan.reference, rig.DropMat.GetColor("_BaseColor"));
        Assert.Equal(MixRig.Cyan.reference, rig.DiscDMat.GetColor("_BaseColor"));
    }

    [Fact]
    public void SelectingAPaintColoursTheDropTheSprayAndTheIndicator()
    {
        var rig = new MixRig();
        // The test attaches its own images to the indicator fields, so it can read back the colour
        // they are given.
        rig.Drops.dropIcon = rig.Stains.AddChild("icon").AddComponent<Dropwise.Engine.Ui.Image>();
        rig.Drops.dropIconBG = rig.Stains.AddChild("icon-bg").AddComponent<Dropwise.Engine.Ui.Image>();

        rig.Drops.SetDropColor(MixRig.Yellow);

        Assert.Same(MixRig.Yellow, rig.Drops.currentPaint);
        Assert.Equal(MixRig.Yellow.reference, rig.DropMat.GetColor("_BaseColor"));
        Assert.Equal(MixRig.Yellow.reference, rig.DiscDMat.GetColor("_BaseColor"));
        Assert.Equal(MixRig.Yellow.reference, rig.SprayMat.GetColor("_Color"));
        Assert.Equal(MixRig.Yellow.reference, rig.Drops.dropIcon.Color);
        Assert.Equal(MixRig.Yellow.reference, rig.Drops.dropIconBG.Color);
    }

    [Fact]
    public void ResetToWhiteEmptiesTheMix()
    {
        var rig = new MixRig();
        rig.SetStrengths(0.5f, 0.6f, 0.7f);
        rig.Sim.oppacityTarget = 0.9f;
        rig.Sim.blacknessTArget = 0.4f;

        rig.Drops.ResetToWhite();

        // Strengths go to exactly 0 and the blackness target goes at once. ColorSim.Rezet differs
        // on both: it leaves 0.0001 and keeps the blackness until the vessel is clear.
        Assert.Equal((0f, 0f, 0f), rig.Strengths);
        Assert.Equal(0f, rig.Sim.oppacityTarget);
        Assert.Equal(0f, rig.Sim.blacknessTArget);
        rig.Step();
        Assert.Equal((0.001f, 0.001f, 0.001f), rig.Strengths);
    }

    [Fact]
    public void EveryLandingRipplesExceptInTheWhirlpool()
    {
        var rig = new MixRig();
        Land(rig, MixRig.Cyan, 0.5f);
        // Compared to one decimal only, since the ripple may already have moved on. It runs up to
        // 0.51, where it rests, so an offset still at 0.51 after a landing means that no ripple
        // began.
        Assert.Equal(0.25f, rig.DiscMat.GetFloat("_Offset"), 1);
        rig.Seconds(6f);
        Assert.Equal(0.51f, rig.DiscMat.GetFloat("_Offset"));

        rig.Drops.whirlpool = true;
        Land(rig, MixRig.Cyan, 0.5f);
        Assert.Equal(0.51f, rig.DiscMat.GetFloat("_Offset"));
        Assert.Same(rig.Drops.spawnedSwapper!.GetComponent<SpriteSwaper>()!.spritesSmallDrop3, rig.Drops.spawnedSwapper.GetComponent<SpriteSwaper>()!.sprites);
    }
}
