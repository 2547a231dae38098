/*
 * Tests a single level tile built by ChallengeScene.LevelButton, driven by pointer input as a
 * player would. Tile sets up a world with that button, finds its centre and counts how often the
 * start callback runs. The tests feed pointer positions frame by frame to tell a press from a
 * drag, and check the tile's colour and tick badge.
 */
using System.Numerics;
using Dropwise.Engine;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Ui;
using Dropwise.Game.Core;
using Dropwise.Game.Scene;

namespace Dropwise.Game.Tests.Core;

[Collection(WholeGame.Name)]
public class LevelButtonTests
{
    private sealed class Tile
    {
        public Tile()
        {
            ChallengeRig.ClearInstances();
            World = new World();
            SceneObject root = World.Scene.CreateRoot("pages", RenderSpace.Screen);
            root.Size = new Vector2(Layout.Width, Layout.Height);
            root.Pivot = Vector2.Zero;
            // The index counts from 0 and the name from 1, so index 4 gives "level-5". The
            // callback only counts, so no level is opened.
            Button = ChallengeScene.LevelButton(root, 4, ChallengeRig.Cards(5)[4], new Vector2(540f, 960f), null, () => Starts++);
            World.Boot();
            World.Step(1f / 60f);
            Centre = World.Events.CentreOf(Button.gameObject);
        }

        public World World { get; }

        public ButtonContainer Button { get; }

        public Vector2 Centre { get; }

        public int Starts { get; private set; }

        /// <summary>
        /// Queues one pointer state and runs one frame on it, so a full press takes two calls:
        /// held, then released.
        /// </summary>
        public void Pointer(Vector2 at, bool held)
        {
            World.Input.QueuePointer(at, held);
            World.Step(1f / 60f);
        }
    }

    [Fact]
    public void APressOnATileStartsItsLevel()
    {
        var tile = new Tile();
        Assert.Equal("level-5", tile.Button.gameObject.Name);
        tile.Pointer(tile.Centre, true);
        tile.Pointer(tile.Centre, false);
        Assert.Equal(1, tile.Starts);
    }

    [Fact]
    public void ADragThatEndsOverATileDoesNotStartIt()
    {
        var tile = new Tile();
        // The pointer travels 60 units while held and is released at the tile's centre, so only
        // the movement sets this apart from a press.
        tile.Pointer(tile.Centre + new Vector2(0f, -40f), true);
        tile.Pointer(tile.Centre + new Vector2(0f, -10f), true);
        tile.Pointer(tile.Centre + new Vector2(0f, 20f), true);
        tile.Pointer(tile.Centre, false);
        Assert.Equal(0, tile.Starts);

        // Usable again from the next press on.
        tile.Pointer(tile.Centre, true);
        tile.Pointer(tile.Centre, false);
        Assert.Equal(1, tile.Starts);
    }

    [Fact]
    public void TheTileCarriesItsSwatchAndATickBadgeThatTheGameStateTurnsOn()
    {
        var tile = new Tile();
        ChallengeCard card = ChallengeRig.Cards(5)[4];
        Assert.Equal(card.colorTarget.reference, tile.Button.originalCol);
        // The badge is hidden until UnlockLevel shows it.
        Assert.False(tile.Button.lockIcon!.ActiveSelf);
        tile.Button.UnlockLevel();
        Assert.True(tile.Button.lockIcon.ActiveSelf);
        Image badge = tile.Button.lockIcon.GetComponent<Image>()!;
        Assert.Same(Art.Tick, badge.Sprite);
        Assert.False(badge.RaycastTarget);
        // Unlocking leaves the swatch in its own colour.
        Assert.Equal(card.colorTarget.reference, tile.Button.icon!.Color);
    }
}
