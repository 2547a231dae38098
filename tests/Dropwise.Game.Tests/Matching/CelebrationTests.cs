/*
 * Checks the celebration effects by stepping a world frame by frame and reading sprites, scales,
 * rotations and positions between steps. The petal test builds its own small world to control the
 * random delay; the others use ResultFixture, which supplies the wired effects, camera, audio and
 * log. Several tests set TimeScale to 0 to tell effects that run on real time from those that wait
 * for game time. Curves are replaced with constant or linear ones where a test needs an exact
 * expected number.
 */
using System.Numerics;
using Dropwise.Engine;
using Dropwise.Engine.Curves;
using Dropwise.Engine.Input;
using Dropwise.Engine.Platform;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Ui;
using Dropwise.Game.Matching;

namespace Dropwise.Game.Tests.Matching;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters because the
/// fixtures reset shared instances.
/// </summary>
[Collection(WholeGame.Name)]
public sealed class CelebrationTests
{
    [Fact]
    public void PetalShowsEachFrameForThreeDisplayFramesAndThenDisappears()
    {
        ResultFixture.ResetInstances();
        // TopOfRange fixes the random draw, which makes the petal's frame delay the 0.04 s that
        // the expected sequence depends on.
        var world = new World(new WorldServices { Random = new TopOfRange(), Log = new MemoryLog() });
        SceneObject root = world.Scene.CreateRoot("effects", RenderSpace.Screen);
        SceneObject petalAt = root.AddChild("petal");
        Image image = petalAt.AddComponent<Image>();
        FireWorks petal = petalAt.AddComponent<FireWorks>();
        petal.petal = image;
        petal.frames = Enumerable.Range(0, 10).Select(i => new Sprite("f" + i, new ImageData(1, 1))).ToArray();
        world.Boot();
        world.Step(1f / 60f);

        var shown = new List<string>();
        petal.StartBlast();
        // The first sprite is recorded before any step, so StartBlast itself must show it.
        shown.Add(image.Sprite!.Name);
        int frames = 0;
        // The limit of 100 makes a petal that never switches off fail the test rather than hang
        // it.
        while (petalAt.ActiveSelf && frames < 100)
        {
            world.Step(1f / 60f);
            frames++;
            if (petalAt.ActiveSelf) shown.Add(image.Sprite!.Name);
        }

        // A drawn delay of 0.04 s: the timer passes it on the third frame of each sprite.
        Assert.Equal(Enumerable.Range(0, 10).SelectMany(i => Enumerable.Repeat("f" + i, 3)).Take(shown.Count), shown);
        // Ten sprites at three frames each make 30; two steps reach only 0.033 s, short of the
        // delay, while three reach 0.05 s.
        Assert.InRange(frames, 28, 31);
        Assert.Equal(0, petal.frameid);
    }

    [Fact]
    public void BurstPlaysInFullWhilePaused()
    {
        var f = new ResultFixture();
        // With game time stopped, the burst can finish only if it advances on unscaled time.
        f.World.Time.TimeScale = 0f;

        f.Fireworks.BlastOff();
        Assert.All(f.Fireworks.petlas, p => Assert.True(p.gameObject.ActiveSelf));
        f.Frames(30);
        float turn = f.Fireworks.gameObject.LocalRotationZ;
        // Partway through, the turn is about half of the 12 degrees it approaches, which shows it
        // is animated and not set at once.
        Assert.InRange(turn, 5f, 7f);
        f.Seconds(1.2f);

        Assert.InRange(f.Fireworks.gameObject.LocalRotationZ, 11.7f, 12f);
        Assert.InRange(f.Fireworks.gameObject.LocalScale.X, 1.18f, 1.2f);
        Assert.All(f.Fireworks.petlas, p => Assert.False(p.gameObject.ActiveSelf));
    }

    [Fact]
    public void ConfettiWhilePausedStartsTheEmittersButHoldsTheRampAndTheShake()
    {
        var f = new ResultFixture();
        ParticleSystem paper = f.Confetti.confetti!, strips = f.Confetti.confetti2!;
        f.World.Time.TimeScale = 0f;
        f.Frames(1);
        // The resting place is taken after a paused frame and before the confetti starts, so later
        // differences come from the shake.
        Vector3 rest = f.Camera.Position;

        f.Confetti.Confetti();
        f.Frames(20);

        Assert.Equal(1, paper.PlayCount);
        Assert.Equal(1, strips.PlayCount);
        Assert.True(paper.AliveCount > 0);
        Assert.Equal(1, f.Audio.levelFinish!.PlayCount);
        // Both emitters play at once, but their speed stays at the ramp's starting value of 12
        // until game time moves.
        Assert.Equal(12f, paper.SimulationSpeed);
        Assert.Equal(12f, strips.SimulationSpeed);
        Assert.Equal(rest, f.Camera.Position);

        f.World.Time.TimeScale = 1f;
        f.Frames(8);
        Assert.NotEqual(rest.X, f.Camera.Position.X);
        f.Seconds(1f);

        // The ramp stops on its last value, just above four; the shake settles where it began.
        Assert.InRange(paper.SimulationSpeed, 4f, 4.5f);
        Assert.Equal(paper.SimulationSpeed, strips.SimulationSpeed);
        Assert.InRange(f.Camera.Position.X, -0.01f, 0.01f);
        // Y and Z must match exactly because the shake writes only X; X gets a tolerance since it
        // is set from the curve.
        Assert.Equal(rest.Y, f.Camera.Position.Y);
        Assert.Equal(rest.Z, f.Camera.Position.Z);
    }

    [Fact]
    public void ShakeMovesTheCameraSidewaysForSixTenthsOfASecond()
    {
        var f = new ResultFixture();
        // A constant curve of 1 makes the first offset exactly the amplitude, 0.5 × 1.
        f.Shaker.shakeFadeCurve = Curve.Constant(1f);
        f.Shaker.amplitude = 0.5f;
        Vector3 rest = f.Camera.Position;

        f.World.Input.QueueKeyDown(Key.S);
        f.Frames(1);
        Assert.Equal(0.5f, f.Camera.Position.X);
        Assert.Equal(rest.Y, f.Camera.Position.Y);

        // x is set outright each frame for 0.6 s, then left at amplitude × curve of the last t read.
        f.Shaker.shakeFadeCurve = Curve.Linear(0f, 0f, 1f, 1f);
        f.Frames(30);
        // The curve is read over the fraction of the shake: at sixty frames a second, 30 frames
        // are about 0.83 of 0.6 s, and 0.83 × 0.5 is roughly 0.42.
        float during = f.Camera.Position.X;
        Assert.InRange(during, 0.35f, 0.45f);
        f.Frames(10);
        float settled = f.Camera.Position.X;
        Assert.InRange(settled, 0.47f, 0.5f);
        f.Frames(10);
        // Nothing moves the camera back afterwards, so a fade curve that does not end at zero
        // leaves it displaced.
        Assert.Equal(settled, f.Camera.Position.X);
    }

    [Fact]
    public void DevelopmentKeyBurstsTheFireworksAndNamesThem()
    {
        var f = new ResultFixture();
        f.World.Input.QueueKeyDown(Key.B);
        f.Frames(1);
        Assert.Contains("fireworks", f.Log.Lines);
        Assert.All(f.Fireworks.petlas, p => Assert.True(p.gameObject.ActiveSelf));
    }

    [Fact]
    public void PlateScalesInOutAndResets()
    {
        var f = new ResultFixture();
        PlateActor plate = f.Context.PlateActor!;
        SceneObject obj = plate.gameObject;
        Assert.Equal(Vector3.Zero, obj.LocalScale);

        // Sending out a plate that is already at zero must leave it there, not make it appear
        // first.
        plate.SendOutPlate();
        f.Frames(40);
        Assert.Equal(Vector3.Zero, obj.LocalScale);

        // The curve ends above 1 on purpose: unclamped, the plate would rest at 2 × 1.3 = 2.6
        // instead of 2.
        plate.plateIn = Curve.Linear(0f, 0f, 1f, 1.3f);
        plate.finalScale = 2f;
        plate.BringInPlate();
        f.Frames(10);
        Assert.InRange(obj.LocalScale.X, 1f, 2f);
        f.Frames(15);
        // The curve's end is clamped, so the plate rests at its full scale.
        Assert.Equal(new Vector3(2f), obj.LocalScale);

        plate.SendOutPlate();
        f.Frames(15);
        // Fifteen frames take the scale from 2 to about 1, so the way out is half done.
        Assert.InRange(obj.LocalScale.X, 0.9f, 1.1f);
        f.Frames(20);
        Assert.Equal(Vector3.Zero, obj.LocalScale);

        obj.SetUniformScale(1.5f);
        // The reset takes effect at once, with no frame stepped, whatever the scale was.
        plate.ResetPlate();
        Assert.Equal(Vector3.Zero, obj.LocalScale);
    }
}
