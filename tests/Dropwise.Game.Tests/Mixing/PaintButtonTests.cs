/*
 * Drives the five paint buttons of the whole game and checks what reaches the dropper and the drop
 * delivery. Most tests queue pointer events at a button's centre and run a frame for each, so hold
 * times are counted in frames of 1/60 s; the quick-drop test calls the button's key handlers
 * directly. Each test builds its own game through the nested helper, which opens the challenge
 * page first. Results are read from the dropper, the liquid column's material and the play count
 * of the falling-drop particles.
 */
using System.Numerics;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Scene;
using Dropwise.Game.Core;
using Dropwise.Game.Mixing;
using Dropwise.Game.Scene;

namespace Dropwise.Game.Tests.Mixing;

/// <summary>
/// Test classes that name the same xUnit collection do not run in parallel with each other, so
/// whole games from these classes are not alive side by side.
/// </summary>
[Collection(WholeGame.Name)]
public class PaintButtonTests
{
    private sealed class Play
    {
        public readonly TestGame Game = new();

        public Play()
        {
            // One frame runs before the page is shown and one after it, so the page has been
            // through an update before a test asks for a button's position.
            Game.Frames(1);
            Stage.ShowChallengePage(Game);
            Game.Frames(1);
        }

        public SceneContext Ctx => Game.Context;
        public Dropper Dropper => Ctx.Dropper!;
        public DropPaint Drops => Ctx.DropPaint!;
        /// <summary>
        /// Looks up by paint title ("Cyan"), not by object name ("paint-cyan"); Single throws if no
        /// button or more than one has that title.
        /// </summary>
        public ButtonContainer Button(string paint) => Ctx.PaintButtons.Single(b => b.paint!.title == paint);

        private Vector2 At(string paint) => Game.World.Events.CentreOf(Button(paint).gameObject);

        public void Press(string paint)
        {
            Game.World.Input.QueuePointer(At(paint), true);
            Game.Frames(1);
        }

        public void Hold(string paint, int frames)
        {
            // The pointer is queued as down again in each frame, so the number of frames is also
            // the number of events.
            for (int i = 0; i < frames; i++) Press(paint);
        }

        public void Release(string paint)
        {
            Game.World.Input.QueuePointer(At(paint), false);
            Game.Frames(1);
        }

        /// <summary>
        /// The column reads 3.2 at rest and 2.7 once it has dropped fully.
        /// </summary>
        public float Height => Ctx.Dropper!.liquidColumMat!.GetFloat(Dropper.HeightProperty);
    }

    [Fact]
    public void TheButtonsAreNamedAndInButtonOrder()
    {
        var play = new Play();
        string[] names = ["paint-cyan", "paint-magenta", "paint-yellow", "paint-black", "paint-white"];
        Assert.Equal(names, play.Ctx.PaintButtons.Select(b => b.gameObject.Name));
        foreach (string name in names) Assert.NotNull(play.Game.World.Find("page3/" + name));
        Assert.Equal(["Cyan", "Magenta", "Yellow", "Black", "White"], play.Ctx.PaintButtons.Select(b => b.paint!.title));
    }

    [Fact]
    public void APressReleasedInTheNextFrameGrowsTheDropOnce()
    {
        var play = new Play();
        play.Press("Cyan");
        // The column's amount grows by 20 per second, so one frame gives 1/3 and the height is 3.2
        // - 0.5 / 3, about 3.033.
        Assert.Equal(20f / 60f, play.Dropper.amount, 5);
        Assert.Equal(MathsF.Lerp(3.2f, 2.7f, 20f / 60f), play.Height, 5);
        float grown = play.Dropper.incrementValue / 60f;
        Assert.Equal(grown, play.Dropper.incrementor, 5);
        Assert.Same(play.Button("Cyan").paint, play.Drops.currentPaint);

        play.Release("Cyan");

        // The size comes from the growth of the single pressed frame, which shows that the release
        // frame adds none.
        float size = play.Dropper.incrementorCurve!.Evaluate(grown);
        Assert.Equal(size, play.Drops.paintDropQuantity, 5);
        Assert.Equal(size, play.Drops.dropSize, 5);
        Assert.Equal(1, play.Drops.drop!.PlayCount);
        Assert.Equal(3.2f, play.Height);
        Assert.Equal(0f, play.Dropper.amount);
        Assert.Equal(0f, play.Dropper.incrementor);
        Assert.Equal(play.Dropper.initialScale, play.Dropper.dropp!.LocalScale.X, 5);
    }

    [Fact]
    public void HoldingLetsAFullDropFallAndAReleaseRightAfterIsEmpty()
    {
        var play = new Play();
        play.Press("Magenta");
        int frames = 1;
        // The cap of 120 frames makes a drop that never falls fail the range check below instead
        // of looping for ever.
        while (play.Drops.drop!.PlayCount == 0 && frames < 120)
        {
            play.Press("Magenta");
            frames++;
        }
        Assert.InRange(frames, 29, 31); // half a second of holding
        Assert.Equal(1f, play.Drops.paintDropQuantity);
        Assert.Equal(1f, play.Drops.dropSize);
        Assert.Equal(0f, play.Dropper.tempAmount);
        Assert.Equal(2.7f, play.Height);

        play.Release("Magenta");

        // The full drop has already reset the growth, so the release still plays a second drop,
        // but with size 0.
        Assert.Equal(2, play.Drops.drop.PlayCount);
        Assert.Equal(0f, play.Drops.paintDropQuantity);
        Assert.Equal(0f, play.Drops.dropSize);
    }

    [Fact]
    public void TheColumnDropsAfterAShortHoldAndTheDropperShakesBack()
    {
        var play = new Play();
        // Three frames at 1/3 each bring the amount to 1, the shortest hold that lowers the column
        // all the way to 2.7.
        play.Hold("Yellow", 3);
        Assert.Equal(2.7f, play.Height, 5);
        Assert.Equal(play.Button("Yellow").paint!.reference, play.Dropper.liquidColumMat!.GetColor(ColorSim.ColorProperty));
        play.Release("Yellow");

        SceneObject body = play.Dropper.dropper!;
        var xs = new List<float>();
        // Fifteen frames are a quarter of a second: the body must swing past half its amplitude on
        // the positive side and be back within 0.01 of x = 0 by the last one.
        for (int i = 0; i < 15; i++)
        {
            play.Game.Frames(1);
            xs.Add(body.Position.X);
        }
        Assert.True(xs.Max() > 0.5f * play.Dropper.amplitude, "the dropper did not shake");
        Assert.True(MathF.Abs(xs[^1]) < 0.01f, $"the dropper rests at {xs[^1]}");
    }

    [Fact]
    public void WhileDraggingTheButtonIgnoresPressesAndReleases()
    {
        var play = new Play();
        ButtonContainer button = play.Button("Black");
        button.dragging = true;

        // Forty frames are longer than the half second after which a held button lets a full drop
        // fall, so a press that got through would show in the play count.
        play.Hold("Black", 40);
        play.Release("Black");

        Assert.False(button.buttonDown);
        Assert.Equal(0, play.Drops.drop!.PlayCount);
        Assert.Null(play.Drops.currentPaint);
        Assert.Equal(3.2f, play.Height);
    }

    [Fact]
    public void AQuickDropIsAlwaysATenthAndLeavesTheDropSize()
    {
        var play = new Play();
        ButtonContainer button = play.Button("Cyan");
        // An unusual value is set beforehand, so the last checks can tell that quick drops leave
        // it alone.
        play.Drops.dropSize = 0.7f;

        button.OnKeyDownPaintBob();
        Assert.Equal(0.1f, play.Drops.paintDropQuantity);
        Assert.Equal(2.7f, play.Height);
        Assert.Equal(0f, play.Dropper.dropp!.LocalScale.X);
        play.Game.Frames(40);
        button.OnKeyLeavePaintBob();
        Assert.Equal(3.2f, play.Height);
        Assert.Equal(0f, play.Dropper.dropp.LocalScale.X);

        // Down and leave follow each other without a frame between them, and the drop still
        // counts.
        button.OnKeyDownPaintBob();
        button.OnKeyLeavePaintBob();
        Assert.Equal(0.1f, play.Drops.paintDropQuantity);
        Assert.Equal(0.7f, play.Drops.dropSize);
        Assert.Equal(2, play.Drops.drop!.PlayCount);
        Assert.Equal(0.1f, play.Drops.amount, 5); // the second quick cyan continues the row
    }
}
