/*
 * Tests a button that sits in a scrolling list: a tap clicks it, a hold shows its name tag, and a
 * drag must scroll without clicking. Rig puts one button with NamePopper and DisableOnDrag into a
 * small world and feeds it pointer positions, one per frame. The last test has ShellScene wire
 * several level buttons to a list and checks that tag, scrolling and click suppression work
 * together.
 */
using System.Numerics;
using Dropwise.Engine;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Ui;
using Dropwise.Game.Content;
using Dropwise.Game.Core;
using Dropwise.Game.Scene;
using Dropwise.Game.Shell;

namespace Dropwise.Game.Tests.Shell;

/// <summary>
/// Joins the collection of the other tests that create worlds, so they do not run in parallel.
/// </summary>
[Collection(WholeGame.Name)]
public sealed class ListButtonTests
{
    private const float Frame = 1f / 60f;

    private sealed class Rig
    {
        /// <summary>
        /// Assembles the button and its helpers, connects the drag guard to the pointer events,
        /// then boots and steps once so that input meets a running scene.
        /// </summary>
        public Rig()
        {
            ShellRig.ForgetOtherWorlds();
            // The screen size gives the pointer positions their meaning: 540, 960 is the centre of
            // 1080 by 1920.
            World = new World(new WorldServices { Screen = w => new SoftwareScreen(w, 1080, 1920) });
            SceneObject ui = World.Scene.CreateRoot("ui", RenderSpace.Screen);
            Tag = ui.AddChild("tag");
            Title = Tag.AddChild("title").AddComponent<Text>();
            // Hidden from the start, so a visible tag can only come from a press.
            Tag.SetActive(false);
            // The button is 300 wide and centred at 540, so it spans x 390 to 690. All pointer
            // positions used with Rig lie on it.
            Button = UiKit.Button(ui, "level-7", new Vector2(540f, 960f), new Vector2(300f, 300f), Palette.Accent, null, null);
            Popper = Button.gameObject.AddComponent<NamePopper>();
            Popper.namePop = Tag;
            Popper.tagTitle = Title;
            Guard = Button.gameObject.AddComponent<DisableOnDrag>();
            PointerEvents events = UiKit.Events(Button.gameObject);
            // The guard needs all three events: the start point to measure from, the drag to
            // compare with it, and the release to make the button usable again.
            events.OnPointerDown(Guard.CaptureStartPoint);
            events.OnDrag(Guard.OnScroll);
            events.OnPointerUp(Guard.LeaveScroll);
            World.Boot();
            World.Step(Frame);
        }

        public World World { get; }
        public SceneObject Tag { get; }
        public Text Title { get; }
        public Button Button { get; }
        public NamePopper Popper { get; }
        public DisableOnDrag Guard { get; }

        /// <summary>
        /// Queues one pointer state and steps one frame, so each state is handled separately and
        /// none is merged with the next.
        /// </summary>
        public void Pointer(float x, bool held)
        {
            World.Input.QueuePointer(new Vector2(x, 960f), held);
            World.Step(Frame);
        }

        public void Click()
        {
            Pointer(540f, true);
            Pointer(540f, false);
        }
    }

    [Fact]
    public void A_dragged_button_does_not_fire_and_is_usable_again_from_the_next_frame()
    {
        // Moves 40 units away and then back to within 5 of the start. Coming back must not make
        // the gesture a tap again.
        var rig = new Rig();
        rig.Pointer(540f, true);
        rig.Pointer(580f, true);
        rig.Pointer(545f, true);
        Assert.False(rig.Button.Enabled);

        // The release is still over the button, so a click would be counted if the guard had not
        // disabled it.
        rig.Pointer(545f, false);

        Assert.Equal(0, rig.Button.ClickCount);
        Assert.True(rig.Button.Enabled);
        // A plain tap afterwards shows that the drag has no lasting effect.
        rig.Click();
        Assert.Equal(1, rig.Button.ClickCount);
    }

    [Fact]
    public void Holding_the_button_shows_its_name_tag_until_release()
    {
        var rig = new Rig();
        rig.Pointer(540f, true);
        Assert.True(rig.Tag.ActiveSelf);
        // No title was set on the popper, so the tag falls back to the button object's name.
        Assert.Equal("level-7", rig.Title.text);

        rig.Pointer(540f, false);

        Assert.False(rig.Tag.ActiveSelf);
        // Showing the tag does not use up the press: releasing without a drag still clicks.
        Assert.Equal(1, rig.Button.ClickCount);
    }

    [Fact]
    public void A_tag_title_set_for_the_player_replaces_the_object_name()
    {
        var rig = new Rig();
        rig.Popper.title = "Dusty Rose";
        rig.Pointer(540f, true);
        Assert.Equal("Dusty Rose", rig.Title.text);
    }

    [Fact]
    public void Wired_level_buttons_show_their_colour_name_and_still_scroll_their_list()
    {
        ShellRig.ForgetOtherWorlds();
        var world = new World(new WorldServices { Screen = w => new SoftwareScreen(w, 1080, 1920) });
        var ctx = new SceneContext(world, new GameOptions(), GameContent.Default);
        SceneObject ui = world.Scene.CreateRoot("ui", RenderSpace.Screen);
        SceneObject tag = ui.AddChild("name-tag");
        tag.AddChild("tag-title").AddComponent<Text>();
        tag.SetActive(false);
        ctx.Named["nameTag"] = tag;
        ChallengeList catalogue = ui.AddChild("catalogue").AddComponent<ChallengeList>();
        // The order matters, because the second level button has to show the second card's title.
        catalogue.challenges = [Card("Sea Blue"), Card("Dusty Rose")];
        ctx.ChallengeList = catalogue;

        // A list whose scroller listens on the viewport, with buttons that have no pointer events of their own.
        SceneObject viewport = UiKit.Box(ui, "viewport", new Vector2(540f, 960f), new Vector2(1080f, 1920f), Palette.Paper, takesTouches: true).gameObject;
        ContentScroll scroll = viewport.AddComponent<ContentScroll>();
        SceneObject content = viewport.AddChild("content");
        scroll.content = content;
        scroll.scrollDirection = ScrollType.vertical;
        PointerEvents listEvents = viewport.AddComponent<PointerEvents>();
        // The scroller gets its events from the viewport. Wiring the buttons must not keep a drag
        // that starts on one of them from reaching it.
        listEvents.OnPointerDown(scroll.CaptureStartPoint);
        listEvents.OnDrag(scroll.Scroll);
        listEvents.OnPointerUp(scroll.LeaveScroll);
        var buttons = new Button[2];
        for (int i = 0; i < 2; i++)
        {
            // The local heights are 200 and -200 around the screen centre at 960, so the buttons
            // sit at 1160 and 760.
            buttons[i] = UiKit.Button(content, "level-" + (i + 1), new Vector2(0f, 200f - 400f * i), new Vector2(300f, 300f), Palette.Accent, null, null);
            ctx.LevelButtons.Add(buttons[i].gameObject.AddComponent<ButtonContainer>());
        }

        // Comes after the tag, the catalogue and the button list are in the context, since the
        // wiring works from that context.
        ShellScene.WireLevelButtons(ctx);
        world.Boot();
        world.Step(Frame);

        // level-2 sits at y 960 - 200 on screen.
        void Pointer(float y, bool held)
        {
            world.Input.QueuePointer(new Vector2(540f, y), held);
            world.Step(Frame);
        }
        Pointer(760f, true);
        Assert.True(tag.ActiveSelf);
        Assert.Equal("Dusty Rose", tag.FindDescendant("tag-title")!.GetComponent<Text>()!.text);
        // The pointer goes from 760 through 820 to 860, 100 units in all, and the content must
        // have moved by the same 100.
        Pointer(820f, true);
        Pointer(860f, true);
        Assert.Equal(100f, content.LocalPosition.Y, 3);
        Pointer(860f, false);
        // The gesture scrolled the list, so its release hides the tag without clicking.
        Assert.Equal(0, buttons[1].ClickCount);
        Assert.False(tag.ActiveSelf);
    }

    private static ChallengeCard Card(string title) => new() { colorTarget = new FormatedColor { title = title } };
}
