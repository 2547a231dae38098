/*
 * Drives the two scrollers, ContentScroll and PageScroller, with queued pointer input and checks
 * where their content comes to rest. ListRig wires a ContentScroll to pointer events, so Press,
 * Drag and Release each queue input and step frames, and the events call the scroller. The
 * scaled-screen test and PageScrollerTests have no such wiring: they queue a position, step a
 * frame so that it counts, and then call CaptureStartPoint, Scroll or LeaveScroll themselves. In
 * both cases the position has to be queued before the frame that should see it.
 */
using System.Numerics;
using Dropwise.Engine;
using Dropwise.Engine.Curves;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Ui;
using Dropwise.Game.Shell;

namespace Dropwise.Game.Tests.Shell;

/// <summary>A list on a 1080 × 1920 screen (pixels are layout units), dragged through the ordinary pointer path.</summary>
internal sealed class ListRig
{
    public const float Frame = 1f / 60f;
    /// <summary>
    /// Kept from one gesture to the next, so a second Press lands where the last drag ended and
    /// adds no movement.
    /// </summary>
    private Vector2 _pointer = new(540f, 960f);

    public ListRig(ScrollType direction = ScrollType.horizontal, float start = -500f)
    {
        ShellRig.ForgetOtherWorlds();
        World = new World(new WorldServices { Screen = w => new SoftwareScreen(w, 1080, 1920) });
        SceneObject ui = World.Scene.CreateRoot("ui", RenderSpace.Screen);
        List = ui.AddChild("list");
        List.LocalPosition = new Vector3(540f, 960f, 0f);
        List.Size = new Vector2(1080f, 1920f);
        List.AddComponent<Image>().RaycastTarget = true;
        Scroll = List.AddComponent<ContentScroll>();
        Content = List.AddChild("content");
        Content.LocalPosition = Along(direction, start);
        Scroll.content = Content;
        Scroll.scrollDirection = direction;
        // Anchors and content are children of the same list, so their local positions compare
        // directly. Top is the high end, 0, and bottom the low end, -2000, in both directions.
        Scroll.topLimit = Anchor("top", Along(direction, 0f));
        Scroll.bottomLimit = Anchor("bottom", Along(direction, -2000f));
        Scroll.defalt = Anchor("home", Along(direction, -300f));
        Scroll.interpolation = Curve.Linear();
        // fadeing and constant hold equal values but must stay two separate objects: the tests
        // tell by reference which one a release picked, while the speed is the same with either.
        Scroll.fadeing = Curve.Constant(1f);
        Scroll.constant = Curve.Constant(1f);
        Scroll.fadeInterpolation = Scroll.fadeing;
        Buttons = Content.AddComponent<PanelGroup>();
        Scroll.buttonGroup = Buttons;
        PointerEvents events = List.AddComponent<PointerEvents>();
        events.OnPointerDown(Scroll.CaptureStartPoint);
        events.OnDrag(Scroll.Scroll);
        events.OnPointerUp(Scroll.LeaveScroll);
        World.Boot();
        World.Step(Frame);
    }

    public World World { get; }
    public SceneObject List { get; }
    public SceneObject Content { get; }
    public ContentScroll Scroll { get; }
    public PanelGroup Buttons { get; }

    public float Axis => Scroll.scrollDirection == ScrollType.horizontal ? Content.LocalPosition.X : Content.LocalPosition.Y;

    public void Press()
    {
        World.Input.QueuePointer(_pointer, true);
        World.Step(Frame);
    }

    /// <summary>Moves the held pointer by <paramref name="step"/> along the list's axis in each of <paramref name="frames"/> frames.</summary>
    public void Drag(float step, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            _pointer += Scroll.scrollDirection == ScrollType.horizontal ? new Vector2(step, 0f) : new Vector2(0f, step);
            World.Input.QueuePointer(_pointer, true);
            World.Step(Frame);
        }
    }

    /// <summary>
    /// Queues the unchanged position with the pointer still down: a frame of zero movement, which
    /// leaves the release no speed to glide with.
    /// </summary>
    public void HoldStill() => Press();

    public void Release()
    {
        World.Input.QueuePointer(_pointer, false);
        World.Step(Frame);
    }

    public void Seconds(float s) => World.StepSeconds(s, Frame);

    private SceneObject Anchor(string name, Vector3 at)
    {
        SceneObject anchor = List.AddChild(name);
        anchor.LocalPosition = at;
        return anchor;
    }

    /// <summary>
    /// The other coordinate is 40, not 0, so a scroll that disturbs the cross axis shows up.
    /// </summary>
    public static Vector3 Along(ScrollType direction, float value) =>
        direction == ScrollType.horizontal ? new Vector3(value, 40f, 0f) : new Vector3(40f, value, 0f);
}

[Collection(WholeGame.Name)]
public sealed class ScrollingTests
{
    /// <summary>
    /// The glide covers |step| / 50 of the way left to the limit, at most all of it. Five drags of
    /// -30 take -500 to -650; 1350 remain to -2000, 60 % of that is 810, and the list rests at
    /// -1460. Dragging by 30 gives -350, then 210 of the 350 left, so -140.
    /// </summary>
    [Theory]
    // direction, drag per frame, hold still before release, where the list comes to rest
    [InlineData(ScrollType.horizontal, -30f, false, -1460f)] // toward lower x: 60 % of the way to the bottom limit
    [InlineData(ScrollType.horizontal, 30f, false, -140f)] // toward higher x: toward the top limit
    [InlineData(ScrollType.horizontal, -30f, true, -650f)] // no movement in the last frame: no glide
    [InlineData(ScrollType.vertical, -30f, false, -1460f)]
    [InlineData(ScrollType.vertical, 60f, false, 0f)] // 50 units a frame or more glides the whole way
    public void A_release_glides_on_toward_the_limit_in_the_direction_of_travel(ScrollType direction, float step, bool holdStill, float rest)
    {
        var list = new ListRig(direction);
        list.Press();
        list.Drag(step, 5);
        Assert.Equal(-500f + 5f * step, list.Axis, 3);
        if (holdStill) list.HoldStill();

        list.Release();
        list.Seconds(0.5f);

        Assert.Equal(rest, list.Axis, 3);
        Assert.Equal(40f, direction == ScrollType.horizontal ? list.Content.LocalPosition.Y : list.Content.LocalPosition.X);
    }

    [Fact]
    public void A_release_beyond_the_top_limit_springs_back_in_a_quarter_second_with_the_constant_speed_curve()
    {
        var list = new ListRig(start: -100f);
        list.Press();
        list.Drag(40f, 5);
        Assert.Equal(100f, list.Axis, 3);

        list.Release();

        Assert.Same(list.Scroll.constant, list.Scroll.fadeInterpolation);
        list.World.StepFrames(15, ListRig.Frame);
        Assert.Equal(0f, list.Axis, 3);
        // Half a second more shows that the spring-back is the end of it and the fast drag adds no
        // glide.
        list.Seconds(0.5f);
        Assert.Equal(0f, list.Axis, 3);
    }

    [Fact]
    public void A_release_within_the_limits_uses_the_fading_speed_curve()
    {
        var list = new ListRig();
        // Starts from the other curve, so the check proves that the release set fadeing and did
        // not just find it there.
        list.Scroll.fadeInterpolation = list.Scroll.constant;
        list.Press();
        list.Drag(-20f, 3);
        list.Release();
        Assert.Same(list.Scroll.fadeing, list.Scroll.fadeInterpolation);
    }

    [Fact]
    public void Touching_the_list_during_a_glide_stops_it_where_it_is()
    {
        var list = new ListRig();
        list.Press();
        list.Drag(-30f, 5);
        list.Release();
        list.World.StepFrames(4, ListRig.Frame);
        float gliding = list.Axis;
        Assert.InRange(gliding, -1459f, -651f);

        list.Press();
        // Read after the press frame, in which the glide may still advance a little; from here on
        // the list must not move at all.
        float touched = list.Axis;
        list.Seconds(0.5f);

        Assert.Equal(touched, list.Axis);
        Assert.InRange(touched, -1459f, gliding);
    }

    [Fact]
    public void A_tap_after_a_glide_does_not_fling_the_list()
    {
        var list = new ListRig();
        list.Press();
        list.Drag(-30f, 5);
        list.Release();
        list.Seconds(0.5f);
        float rest = list.Axis;

        // The press has to clear the speed of the earlier drag. Left over, it would carry the list
        // 60 % of the 540 units still below -1460, to -1784.
        list.Press();
        list.Release();
        list.Seconds(0.5f);

        Assert.Equal(rest, list.Axis);
    }

    [Fact]
    public void The_list_buttons_are_inert_while_dragging_and_back_once_the_release_frame_ends()
    {
        var list = new ListRig();
        list.Press();
        // A press alone leaves the buttons live, so a tap can still reach them; dragging is what
        // switches them off.
        Assert.True(list.Buttons.Interactable);
        list.Drag(-30f, 2);
        Assert.False(list.Buttons.Interactable || list.Buttons.BlocksRaycasts);

        list.Release();

        Assert.True(list.Buttons.Interactable && list.Buttons.BlocksRaycasts);
    }

    [Fact]
    public void Rezet_puts_the_list_home_and_ends_its_glide()
    {
        var list = new ListRig();
        list.Press();
        list.Drag(-30f, 5);
        list.Release();
        list.World.StepFrames(3, ListRig.Frame);

        // Called with the glide under way; the wait after it would let a surviving glide carry the
        // list off again.
        list.Scroll.Rezet();
        list.Seconds(0.5f);

        Assert.Equal(list.Scroll.defalt!.LocalPosition, list.Content.LocalPosition);
    }

    [Fact]
    public void On_a_scaled_screen_the_list_still_follows_the_finger_one_to_one()
    {
        ShellRig.ForgetOtherWorlds();
        var world = new World(new WorldServices { Screen = w => new SoftwareScreen(w, 540, 960) });
        SceneObject ui = world.Scene.CreateRoot("ui", RenderSpace.Screen);
        SceneObject content = ui.AddChild("content");
        ContentScroll scroll = ui.AddComponent<ContentScroll>();
        // Limits and curves stay unset, since this test never releases the list.
        scroll.content = content;
        scroll.scrollDirection = ScrollType.vertical;
        world.Boot();
        world.Input.QueuePointer(new Vector2(270f, 400f), true);
        world.Step(ListRig.Frame);
        scroll.CaptureStartPoint();
        world.Input.QueuePointer(new Vector2(270f, 500f), true);
        world.Step(ListRig.Frame);

        scroll.Scroll();

        // 100 pixels at half scale are 200 layout units.
        Assert.Equal(200f, content.LocalPosition.Y, 3);
    }
}

[Collection(WholeGame.Name)]
public sealed class PageScrollerTests
{
    private static (World world, PageScroller pager, SceneObject content) Rig(float startY = 0f)
    {
        ShellRig.ForgetOtherWorlds();
        var world = new World(new WorldServices { Screen = w => new SoftwareScreen(w, 1080, 1920) });
        SceneObject ui = world.Scene.CreateRoot("ui", RenderSpace.Screen);
        SceneObject content = ui.AddChild("content");
        content.LocalPosition = new Vector3(0f, startY, 0f);
        PageScroller pager = ui.AddComponent<PageScroller>();
        pager.scrolContent = content;
        pager.topLimit = ui.AddChild("top");
        pager.topLimit.LocalPosition = new Vector3(0f, 1000f, 0f);
        pager.bottomLimit = ui.AddChild("bottom");
        pager.bottomLimit.LocalPosition = new Vector3(0f, -1000f, 0f);
        world.Boot();
        world.Step(1f / 60f);
        return (world, pager, content);
    }

    private static void PointerAt(World world, float y)
    {
        world.Input.QueuePointer(new Vector2(540f, y), true);
        world.Step(1f / 60f);
    }

    /// <summary>
    /// Steps of 20: the move from 900 to 920 pushes nothing, the one from 920 to 940 gives 20 × 6 =
    /// 120. That goes into instantLocalPos, a target the content then approaches over time, hence
    /// the 3 seconds and the comparison in whole units.
    /// </summary>
    [Fact]
    public void The_first_drag_after_touch_down_moves_nothing_and_the_next_pushes_six_times_the_step()
    {
        var (world, pager, content) = Rig();
        PointerAt(world, 900f);
        pager.CaptureStartPoint();
        PointerAt(world, 920f);

        pager.Scroll();
        world.StepSeconds(1f, 1f / 60f);
        Assert.Equal(0f, content.LocalPosition.Y, 3);

        PointerAt(world, 940f);
        pager.Scroll();
        Assert.Equal(120f, pager.instantLocalPos.Y, 3);
        pager.LeaveScroll();
        world.StepSeconds(3f, 1f / 60f);
        Assert.Equal(120f, content.LocalPosition.Y, 0);
        Assert.Equal(4f, pager.speed);
    }

    [Fact]
    public void Content_left_beyond_a_limit_is_drawn_back_inside()
    {
        var (world, pager, content) = Rig(startY: 1400f);
        // The value LeaveScroll leaves behind after a drag; no drag happens here, so it is set by
        // hand.
        pager.speed = 4f;
        world.StepSeconds(4f, 1f / 60f);
        Assert.InRange(content.LocalPosition.Y, 990f, 1010f);
    }

    [Fact]
    public void Before_any_drag_the_content_stays_where_it_was_placed()
    {
        // Starting at 300 and not at 0 tells content left alone from content drawn to the origin.
        var (world, _, content) = Rig(startY: 300f);
        world.StepSeconds(1f, 1f / 60f);
        Assert.Equal(300f, content.LocalPosition.Y);
    }
}
