/*
 * Checks the drops released by the keyboard, where a Dropp component reacts to the C key for the
 * paint it was given by name. The key is read in one frame and the mix changes a fall time later,
 * so the tests queue the key, step once and then wait for the landing. Unlike drops from the paint
 * buttons, these add a fixed step with no row to build up. The last test runs the whole game to
 * see the plate and the sound respond as well.
 */
using Dropwise.Engine.Input;
using Dropwise.Game.Mixing;

namespace Dropwise.Game.Tests.Mixing;

[Collection(WholeGame.Name)]
public class KeyboardDropTests
{
    /// <summary>
    /// Each row gives the paint, the strengths before and after, and the change in opacity. A paint
    /// adds 0.05 to its own strength; in the second row that makes 0.98 + 0.05 = 1.03, and the
    /// others give way by 0.03. Black raises all three strengths, and white only takes away,
    /// stopping at 0.001. The result isn't capped at 1.
    /// </summary>
    [Theory]
    [InlineData("Cyan", 0.5f, 0.5f, 0.5f, 0.55f, 0.5f, 0.5f, 0.05f)]
    [InlineData("Cyan", 0.98f, 0.5f, 0.5f, 1.03f, 0.47f, 0.47f, 0.05f)]
    [InlineData("Cyan", 0.96f, 1f, 1f, 1.01f, 1f, 1f, 0f)]
    [InlineData("Magenta", 0.5f, 0.98f, 0.5f, 0.47f, 1.03f, 0.47f, 0.05f)]
    [InlineData("Yellow", 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.55f, 0.04f)]
    [InlineData("Yellow", 0.5f, 0.5f, 0.99f, 0.47f, 0.47f, 1.04f, 0.04f)]
    [InlineData("Black", 0.2f, 0.3f, 0.4f, 0.25f, 0.35f, 0.45f, 0.06f)]
    [InlineData("White", 0.6f, 0.6f, 0.3f, 0.4f, 0.4f, 0.2f, 0f)]
    [InlineData("White", 0.5f, 0.08f, 0.1f, 0.48f, 0.001f, 0.001f, 0f)]
    public void TheKeyAddsAFixedStepOfItsPaint(string paint, float c, float m, float y, float c1, float m1, float y1, float opacityStep)
    {
        var rig = new MixRig();
        Dropp dropp = rig.AddDropp(paint);
        // Lets the component run one frame before the key is queued, so its set-up doesn't fall
        // together with the press.
        rig.Step();
        rig.SetStrengths(c, m, y);
        rig.Sim.oppacityTarget = 0.2f;

        rig.World.Input.QueueKeyDown(Key.C);
        rig.Step(); // the key is read in this frame; the drop lands a fall time later
        rig.Seconds(DropPaint.FallTime);

        Assert.Equal(c1, rig.Sim.cyanStrength, 5);
        Assert.Equal(m1, rig.Sim.magentaStrength, 5);
        Assert.Equal(y1, rig.Sim.yellowStrength, 5);
        Assert.Equal(0.2f + opacityStep, rig.Sim.oppacityTarget, 5);
        Assert.Equal(1, dropp.drop!.PlayCount);
        Assert.Equal(1, dropp.currentMatid);
    }

    [Fact]
    public void AKeyboardDropColoursItsMaterialsAndItsStainFreesItsOwnSlot()
    {
        var rig = new MixRig();
        Dropp dropp = rig.AddDropp("Magenta");
        // A name that matches no paint gives white, as the check on its drop material shows.
        Dropp other = rig.AddDropp("Something else");
        rig.Step();

        rig.World.Input.QueueKeyDown(Key.C);
        rig.Step();
        Assert.Equal(MixRig.Magenta.reference, dropp.dropMat!.GetColor("_BaseColor"));
        Assert.Equal(MixRig.Magenta.reference, dropp.discDMat!.GetColor("_BaseColor"));
        Assert.Equal(MixRig.White.reference, other.dropMat!.GetColor("_BaseColor"));
        rig.Seconds(DropPaint.FallTime);
        Assert.True(dropp.usedMats[0]);
        // Keyboard stains appear exactly at the spawn point, without the depth offset per slot
        // that DropPaint adds.
        Assert.Equal(rig.SpawnPos.Position.Z, dropp.spawnedSwapper!.Position.Z, 5);

        rig.Seconds(1f);
        // A Dropp keeps its own slots, apart from those of DropPaint. The stain hands its slot
        // back when it has played out and is destroyed.
        Assert.False(dropp.usedMats[0]);
        Assert.True(dropp.spawnedSwapper.IsDestroyed);
    }

    [Fact]
    public void WithoutTheKeyNothingFalls()
    {
        var rig = new MixRig();
        Dropp dropp = rig.AddDropp("Cyan");
        rig.SetStrengths(0.5f, 0.5f, 0.5f);
        rig.Seconds(1f);
        Assert.Equal(0, dropp.drop!.PlayCount);
        Assert.Equal(0.5f, rig.Sim.cyanStrength);
    }

    [Fact]
    public void AKeyboardDropSendsTheComparisonPlateUpAndEveryDropLandsWithItsSound()
    {
        var game = new TestGame();
        game.Frames(1);
        Stage.ShowChallengePage(game);
        game.Frames(1);
        Dropwise.Game.Matching.SlideWinder plate = game.Context.SlideWinder!;
        Dropwise.Engine.Audio.SoundSource drop = game.Context.AudioActor!.drop!;
        plate.TogglePlate();
        // The plate has to be out first, or its absence after the key press would prove nothing.
        game.Seconds(0.5f);
        Assert.True(plate.plateOn);
        int sounds = drop.PlayCount;

        game.World.Input.QueueKeyDown(Key.C);
        game.Frames(1);

        Assert.False(plate.plateOn);
        // The plate leaves in the frame of the key press, but the sound waits for the landing, so
        // the count hasn't moved yet.
        Assert.Equal(sounds, drop.PlayCount);
        game.Seconds(DropPaint.FallTime);
        // One key press releases a drop from every keyboard component, and each landing plays the
        // sound once. The paint button below adds a single one.
        Assert.Equal(sounds + game.Context.KeyboardDrops.Count, drop.PlayCount);

        game.Context.PaintButtons[0].OnKeyDownPaintBob();
        game.Seconds(DropPaint.FallTime);
        Assert.Equal(sounds + game.Context.KeyboardDrops.Count + 1, drop.PlayCount);
    }
}
