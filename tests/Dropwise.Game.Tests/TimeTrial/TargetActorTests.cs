/*
 * Runs the intro of a time trial level through TargetActor in a small hand-built world, using
 * half-second frames so that one step completes a stage. The nested Intro wires the actor to its
 * buttons, panels and anchors, and GameManager supplies the level number. The test then follows
 * the order of play: Startup brings the start button and the label in, AcceptChallenge exchanges
 * them for the paints, and MoveOutDropButtons takes the paints away. After each step it checks end
 * positions, alpha, input flags and the fill of the swatch.
 */
using System.Numerics;
using Dropwise.Engine;
using Dropwise.Engine.Audio;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Storage;
using Dropwise.Engine.Ui;
using Dropwise.Game.Core;
using Dropwise.Game.Tests.Matching;
using Dropwise.Game.TimeTrial;

namespace Dropwise.Game.Tests.TimeTrial;

[Collection(WholeGame.Name)]
public class TargetActorTests
{
    private sealed class Intro
    {
        public Intro()
        {
            // Static instances from earlier tests are dropped before this world creates its own
            // components.
            ResultFixture.ResetInstances();
            World = new World(new WorldServices
            {
                AudioDevice = new SilentAudioDevice(),
                DataFolder = new MemoryDataFolder(),
                Screen = w => new SoftwareScreen(w, 540, 960),
            });
            SceneObject root = World.Scene.CreateRoot("ui", RenderSpace.Screen, 0);
            // Sets the world position, not the local one, to match the Position values the test
            // compares. Each in and out pair differs only in height, for example 100 and -100 for
            // the start button.
            SceneObject Anchor(string name, float y)
            {
                SceneObject a = root.AddChild(name);
                a.Position = new Vector3(0f, y, 0f);
                return a;
            }
            Game = root.AddChild("game").AddComponent<GameManager>();
            Game.levelDiamonds = new int[121];
            Actor = root.AddChild("intro").AddComponent<TargetActor>();
            Actor.target = root.AddChild("swatch").AddComponent<Image>();
            Actor.startButton = root.AddChild("start");
            Actor.startIn = Anchor("start-in", 100f);
            Actor.startOut = Anchor("start-out", -100f);
            Actor.startCanvas = Actor.startButton.AddComponent<PanelGroup>();
            Actor.level = root.AddChild("level");
            Actor.levelIn = Anchor("level-in", 500f);
            Actor.levelOut = Anchor("level-out", 700f);
            Actor.levelCamvas = Actor.level.AddComponent<PanelGroup>();
            Actor.levelNo = Actor.level.AddComponent<Text>();
            Actor.dropButton = root.AddChild("paints");
            Actor.buttonIn = Anchor("paints-in", 50f);
            Actor.buttonOut = Anchor("paints-out", -300f);
            Actor.buttonCanvas = Actor.dropButton.AddComponent<PanelGroup>();
            World.Time.MaximumDeltaTime = 1f; // the test's long frames are meant as they stand
            // Boot runs with the manager still enabled; it is switched off before the first Step,
            // so no frame of the test reaches its start.
            World.Boot();
            Game.Enabled = false; // its start would read and write a progress file
        }

        public World World { get; }

        public GameManager Game { get; }

        public TargetActor Actor { get; }
    }

    [Fact]
    public void Half_second_frames_finish_each_move_in_one_step_and_the_intro_in_two()
    {
        var intro = new Intro();
        intro.World.Step(0.5f); // a sequence's first step, taken where it is started, goes by the frame time then
        intro.Game.currntTTLevel = 3;
        intro.Actor.Startup();
        intro.Game.currntTTLevel = 4; // the label keeps the level the intro began with
        // Checked before any frame has passed: Startup itself must make the button transparent, or
        // it would flash up before its fade.
        Assert.Equal(0f, intro.Actor.startCanvas!.Alpha, 3);

        intro.World.Step(0.5f);

        // Exact equality is meant here: a move whose time is used up has to land on its anchor,
        // not merely close to it.
        Assert.Equal(intro.Actor.startIn!.Position, intro.Actor.startButton!.Position);
        Assert.Equal(intro.Actor.levelIn!.Position, intro.Actor.level!.Position);
        Assert.Equal(1f, intro.Actor.startCanvas.Alpha);
        Assert.True(intro.Actor.startCanvas.Interactable && intro.Actor.startCanvas.BlocksRaycasts);
        Assert.Equal("LEVEL 3", intro.Actor.levelNo!.text);

        intro.Actor.AcceptChallenge();
        Assert.False(intro.Actor.startCanvas.Interactable); // no second start while it leaves
        // This one step carries three changes at once: the start button leaves, the level label
        // fades out and the paints come in and accept input.
        intro.World.Step(0.5f);

        Assert.Equal(intro.Actor.startOut!.Position, intro.Actor.startButton.Position);
        Assert.Equal(0f, intro.Actor.levelCamvas!.Alpha);
        Assert.Equal(intro.Actor.buttonIn!.Position, intro.Actor.dropButton!.Position);
        Assert.True(intro.Actor.buttonCanvas!.Interactable);
        // The fill started last writes last: the swatch ends full.
        Assert.Equal(1f, intro.Actor.target!.FillAmount);

        // Input is cut off in the call itself, before the paints begin to move, so a paint cannot
        // be tapped on its way out. The swatch drains from 1 to 0 in the same step.
        intro.Actor.MoveOutDropButtons();
        Assert.False(intro.Actor.buttonCanvas.Interactable);
        intro.World.Step(0.5f);
        Assert.Equal(intro.Actor.buttonOut!.Position, intro.Actor.dropButton.Position);
        Assert.Equal(0f, intro.Actor.target.FillAmount);
    }
}
