/*
 * Tests message panels, the tutorials with the tile flights that lead to them, and the drop sound,
 * each in a small world of its own. The message and tutorial rigs build the scene, assign the
 * fields, boot and step one frame before a test calls anything. Tutorials remember through the
 * data folder that they were shown, so a test plays a restart by giving a second rig the same
 * folder. A shown tutorial stops game time until TurnOffAllTuts sets it running again, which later
 * steps of a test depend on.
 */
using System.Numerics;
using Dropwise.Engine;
using Dropwise.Engine.Audio;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Curves;
using Dropwise.Engine.Platform;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Storage;
using Dropwise.Engine.Ui;
using Dropwise.Game.Core;
using Dropwise.Game.Shell;

namespace Dropwise.Game.Tests.Shell;

/// <summary>
/// xUnit runs the classes of one collection one after another, so a rig's ForgetOtherWorlds cannot
/// cut across a world that another test of the collection is still stepping.
/// </summary>
[Collection(WholeGame.Name)]
public sealed class MessageTests
{
    private const float Frame = 1f / 60f;

    private static (World world, MessageActor actor, SceneObject[] panels) Rig()
    {
        ShellRig.ForgetOtherWorlds();
        var world = new World();
        SceneObject ui = world.Scene.CreateRoot("ui", RenderSpace.Screen);
        MessageActor actor = ui.AddChild("messages").AddComponent<MessageActor>();
        var panels = new SceneObject[6];
        // Panels start as closed messages are: invisible, deaf to touches and inactive. A panel's
        // index is the id ShowMessage takes.
        for (int i = 0; i < panels.Length; i++)
        {
            panels[i] = ui.AddChild("message-" + i);
            PanelGroup group = panels[i].AddComponent<PanelGroup>();
            group.Alpha = 0f;
            group.Interactable = group.BlocksRaycasts = false;
            panels[i].SetActive(false);
        }
        actor.messagePanels = panels;
        world.Boot();
        world.Step(Frame);
        return (world, actor, panels);
    }

    private static float Alpha(SceneObject panel) => panel.GetComponent<PanelGroup>()!.Alpha;

    /// <summary>
    /// Alpha has to be exactly 1, so a fade that stops just short does not count as up.
    /// </summary>
    private static bool Up(SceneObject panel) =>
        panel.ActiveSelf && Alpha(panel) == 1f && panel.GetComponent<PanelGroup>()!.Interactable && panel.GetComponent<PanelGroup>()!.BlocksRaycasts;

    [Fact]
    public void A_message_waits_a_quarter_second_then_fades_in_over_half_a_second()
    {
        var (world, actor, panels) = Rig();
        actor.ShowMessage(2);
        Assert.True(panels[2].ActiveSelf);
        // A quarter second of waiting and half a second of fading end at 0.75 s. At 0.2 s nothing
        // shows; at 0.5 s the fade is (0.5 - 0.25) / 0.5 = half done; at 0.8 s it is over, and
        // only then does the panel take touches.
        world.StepSeconds(0.2f, Frame);
        Assert.True(Alpha(panels[2]) <= 0f);
        world.StepSeconds(0.3f, Frame);
        Assert.InRange(Alpha(panels[2]), 0.3f, 0.7f);
        Assert.False(panels[2].GetComponent<PanelGroup>()!.Interactable);
        world.StepSeconds(0.3f, Frame);
        Assert.True(Up(panels[2]));
        Assert.Equal(2, actor.activeId);
    }

    [Fact]
    public void Showing_2_then_5_fades_2_out_and_5_in()
    {
        var (world, actor, panels) = Rig();
        actor.ShowMessage(2);
        world.StepSeconds(1f, Frame);

        actor.ShowMessage(5);
        // No frame has passed yet: the old panel stops taking touches in the call itself, before
        // its fade gets under way.
        Assert.False(panels[2].GetComponent<PanelGroup>()!.Interactable);
        world.StepSeconds(1f, Frame);

        Assert.False(panels[2].ActiveSelf);
        Assert.Equal(0f, Alpha(panels[2]));
        Assert.True(Up(panels[5]));
        Assert.Equal(5, actor.activeId);
    }

    [Fact]
    public void Showing_0_then_5_leaves_0_up()
    {
        var (world, actor, panels) = Rig();
        actor.ShowMessage(0);
        world.StepSeconds(1f, Frame);

        // Message 0 is the exception to the hand-over in the test above: a later message leaves it
        // up, so two panels show together.
        actor.ShowMessage(5);
        world.StepSeconds(1f, Frame);

        Assert.True(Up(panels[0]));
        Assert.True(Up(panels[5]));
    }

    [Fact]
    public void Showing_the_message_already_shown_fades_it_in_and_out_at_once()
    {
        var (world, actor, panels) = Rig();
        actor.ShowMessage(3);
        world.StepSeconds(1f, Frame);

        actor.ShowMessage(3);
        world.StepSeconds(1f, Frame);

        // The fade-out ends first and switches the panel off; the fade-in then finishes on it unseen.
        Assert.False(panels[3].ActiveSelf);
        // activeId still names message 3 though no panel is up.
        Assert.Equal(3, actor.activeId);
    }

    [Fact]
    public void Messages_fade_on_game_time_and_stand_still_while_paused()
    {
        var (world, actor, panels) = Rig();
        world.Time.TimeScale = 0f;
        // The frame under way keeps its frame time, so one step is needed before the pause holds.
        world.Step(Frame);
        actor.ShowMessage(1);
        world.StepSeconds(2f, Frame);
        Assert.True(Alpha(panels[1]) <= 0f);
        world.Time.TimeScale = 1f;
        world.StepSeconds(1f, Frame);
        Assert.True(Up(panels[1]));
    }

    [Fact]
    public void Closing_all_messages_fades_out_every_one_that_is_up()
    {
        var (world, actor, panels) = Rig();
        actor.ShowMessage(0);
        // With 0 up, 4 joins it and does not replace it, which gives CloseAllMessages two panels
        // to close.
        actor.ShowMessage(4);
        world.StepSeconds(1f, Frame);

        actor.CloseAllMessages();
        // Closing has no wait in front, so half a second is enough.
        world.StepSeconds(0.5f, Frame);

        Assert.All(panels, p => Assert.False(p.ActiveSelf));
        Assert.Equal(4, actor.activeId);
    }
}

[Collection(WholeGame.Name)]
public sealed class TutorialTests
{
    private const float Frame = 1f / 60f;

    private sealed class Rig
    {
        /// <summary>
        /// The data folder comes from the caller because it is the only thing that outlives a rig.
        /// </summary>
        public Rig(IDataFolder data)
        {
            ShellRig.ForgetOtherWorlds();
            World = new World(new WorldServices { DataFolder = data, Screen = w => new SoftwareScreen(w, 1080, 1920) });
            SceneObject ui = World.Scene.CreateRoot("ui", RenderSpace.Screen);
            Tutorial = ui.AddChild("tutorials").AddComponent<Tutorial>();
            Panels = [ui.AddChild("tut-0"), ui.AddChild("tut-1")];
            foreach (SceneObject p in Panels) p.SetActive(false);
            Tutorial.tuts = Panels;

            Tiles = ui.AddChild("tiles").AddComponent<TileTransition>();
            SceneObject root = ui.AddChild("tile-root");
            // The tile and the name are children of the root. The challenge flight moves the tile
            // itself, the time-trial flights move the root and so carry both.
            Tiles.tileRoot = root;
            Tiles.tile = root.AddChild("tile").AddComponent<Image>();
            Tiles.tile.gameObject.SetActive(false);
            Tiles.top = Anchor(ui, "top", new Vector3(540f, 1536f, 0f));
            Tiles.center = Anchor(ui, "centre", new Vector3(540f, 960f, 0f));
            Tiles.tileDefaultPos = Anchor(ui, "rest", new Vector3(540f, 960f, 0f));
            Tiles.referencePanel = ui.AddChild("reference");
            Tiles.colorName = root.AddChild("name").AddComponent<Text>();
            Tiles.toTop = Curve.Linear();
            Tiles.scaleCurve = Curve.Linear();
            Tiles.challengeIniScale = 0.5f;
            Tiles.ChallengeFinScale = 1f;
            Tiles.ttIniScale = 0.5f;
            Tiles.ttCenterScale = 1.5f;
            Tiles.ttFinScale = 1f;
            World.Boot();
            World.Step(Frame);
        }

        public World World { get; }
        public Tutorial Tutorial { get; }
        public SceneObject[] Panels { get; }
        public TileTransition Tiles { get; }

        private static SceneObject Anchor(SceneObject parent, string name, Vector3 at)
        {
            SceneObject a = parent.AddChild(name);
            a.LocalPosition = at;
            return a;
        }
    }

    [Fact]
    public void A_tutorial_shows_once_stops_game_time_and_writes_its_flag_at_once()
    {
        var data = new MemoryDataFolder();
        var rig = new Rig(data);

        rig.Tutorial.ActivateTut(1);

        Assert.True(rig.Panels[1].ActiveSelf);
        Assert.False(rig.Panels[0].ActiveSelf);
        Assert.Equal(0f, rig.World.Time.TimeScale);
        // Read while the tutorial is still up and with no frame stepped, so the flag cannot depend
        // on the player closing the panel.
        Assert.Contains("Tut1=1\n", System.Text.Encoding.UTF8.GetString(data.ReadAll(KeyValueStore.FileName)));

        rig.Tutorial.TurnOffAllTuts();
        Assert.False(rig.Panels[1].ActiveSelf);
        Assert.Equal(1f, rig.World.Time.TimeScale);

        rig.Tutorial.ActivateTut(1);
        Assert.False(rig.Panels[1].ActiveSelf);
        Assert.Equal(1f, rig.World.Time.TimeScale);
    }

    [Fact]
    public void A_tutorial_cut_short_by_quitting_is_not_shown_after_a_restart()
    {
        var data = new MemoryDataFolder();
        // This rig is dropped with the tutorial still open, as when the player quits; only the
        // data passes to the next one.
        new Rig(data).Tutorial.ActivateTut(0);

        var again = new Rig(data);
        again.Tutorial.ActivateTut(0);

        Assert.False(again.Panels[0].ActiveSelf);
        Assert.Equal(1f, again.World.Time.TimeScale);
    }

    [Fact]
    public void The_challenge_flight_rises_to_the_top_shows_the_target_panel_at_90_percent_and_then_tutorial_0()
    {
        var rig = new Rig(new MemoryDataFolder());
        var red = new Rgba(0.9f, 0.2f, 0.2f);

        rig.Tiles.PopTile(new Vector3(200f, 300f, 0f), red);

        SceneObject tile = rig.Tiles.tile!.gameObject;
        Assert.Equal(red, rig.Tiles.tile.Color);
        Assert.True(tile.ActiveSelf);
        Assert.False(rig.Tiles.referencePanel!.ActiveSelf);
        Assert.Equal(new Vector3(200f, 300f, 0f), tile.Position);
        Assert.Equal(0.5f, tile.LocalScale.X);
        // 1.4 per second: t reaches 0.9 after 39 frames of 1/60 s and 1 after 43.
        rig.World.StepFrames(37, Frame);
        // After 37 frames t is 37 × 1.4 / 60 = 0.863, so the panel is still hidden; 39 frames give
        // 0.91 and 43 give 1.003.
        Assert.False(rig.Tiles.referencePanel.ActiveSelf);
        rig.World.StepFrames(2, Frame);
        Assert.True(rig.Tiles.referencePanel.ActiveSelf);
        Assert.True(tile.ActiveSelf);
        Assert.False(rig.Panels[0].ActiveSelf);
        rig.World.StepFrames(4, Frame);

        Assert.False(tile.ActiveSelf);
        // t has run past 1 by now, yet the tile has to rest on the top anchor exactly.
        Assert.Equal(rig.Tiles.top!.Position, tile.Position);
        Assert.True(rig.Panels[0].ActiveSelf);
        Assert.Equal(0f, rig.World.Time.TimeScale);

        // The next challenge flies again but the tutorial stays down.
        rig.Tutorial.TurnOffAllTuts();
        rig.Tiles.PopTile(new Vector3(200f, 300f, 0f), red);
        rig.World.StepSeconds(1f, Frame);
        Assert.False(rig.Panels[0].ActiveSelf);
        // Running time shows that the stored flag kept tutorial 0 from pausing the game a second
        // time.
        Assert.Equal(1f, rig.World.Time.TimeScale);
    }

    [Fact]
    public void The_time_trial_flights_go_to_the_centre_with_the_name_then_up_and_show_tutorial_1()
    {
        var rig = new Rig(new MemoryDataFolder());
        SceneObject root = rig.Tiles.tileRoot!;

        rig.Tiles.PopTileTT(new Vector3(100f, 100f, 0f), Rgba.white, "Sea Blue");
        Assert.Equal("Sea Blue", rig.Tiles.colorName!.text);
        // The first leg is over within 0.6 s and the tile then waits at the centre; the second
        // starts only with PopTileTTTop.
        rig.World.StepSeconds(0.6f, Frame);
        Assert.Equal(rig.Tiles.center!.Position, root.Position);
        Assert.Equal(1.5f, root.LocalScale.X, 1);
        Assert.True(rig.Tiles.tile!.gameObject.ActiveSelf);

        rig.Tiles.PopTileTTTop();
        Assert.False(rig.Tiles.referencePanel!.ActiveSelf);
        rig.World.StepSeconds(0.7f, Frame);

        Assert.Equal(rig.Tiles.top!.Position, root.Position);
        // This flight hides the whole root, not just the tile, so PopTileTT has to switch it back
        // on for the next level.
        Assert.False(root.ActiveSelf);
        Assert.True(rig.Tiles.referencePanel.ActiveSelf);
        Assert.True(rig.Panels[1].ActiveSelf);

        // The next level's flight brings the hidden root back.
        rig.Tutorial.TurnOffAllTuts();
        rig.Tiles.PopTileTT(new Vector3(100f, 100f, 0f), Rgba.white, "Dusty Rose");
        Assert.True(root.ActiveSelf);
    }

    [Fact]
    public void Resetting_the_tile_puts_the_root_at_rest_and_hides_the_tile()
    {
        var rig = new Rig(new MemoryDataFolder());
        rig.Tiles.PopTileTT(new Vector3(100f, 100f, 0f), Rgba.white, "Sea Blue");
        rig.World.StepFrames(10, Frame);

        // No frame follows, so the reset has to take effect within the call.
        rig.Tiles.ResetTile();

        Assert.Equal(rig.Tiles.tileDefaultPos!.Position, rig.Tiles.tileRoot!.Position);
        Assert.False(rig.Tiles.tile!.gameObject.ActiveSelf);
    }
}

[Collection(WholeGame.Name)]
public sealed class AudioActorTests
{
    [Fact]
    public void Each_drop_sound_draws_a_new_volume_and_pitch_within_their_ranges()
    {
        ShellRig.ForgetOtherWorlds();
        // A fixed seed gives the same draws in each run, so the check on distinct pairs cannot
        // pass one day and fail the next.
        var world = new World(new WorldServices { Random = new SeededRandom(3) });
        SceneObject holder = world.Scene.CreateRoot("sounds", RenderSpace.Screen);
        AudioActor audio = holder.AddComponent<AudioActor>();
        audio.drop = holder.AddChild("drop").AddComponent<SoundSource>();
        world.Boot();
        var draws = new HashSet<(float, float)>();

        for (int i = 0; i < 20; i++)
        {
            audio.PlayDrop();
            Assert.InRange(audio.drop.Volume, 0.2f, 0.8f);
            Assert.InRange(audio.drop.Pitch, 1f, 3f);
            draws.Add((audio.drop.Volume, audio.drop.Pitch));
        }

        Assert.Equal(20, audio.drop.PlayCount);
        // The set drops repeated pairs; more than 15 of 20 leaves room for a few without accepting
        // a constant sound.
        Assert.True(draws.Count > 15);
    }
}
