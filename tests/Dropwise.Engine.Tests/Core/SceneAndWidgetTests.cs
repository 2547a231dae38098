/*
 * Exercises the scene tree, component life cycle, copying of objects, pointer input on widgets,
 * and materials. Tests that need a scene build a World, add objects, call Boot once the first tree
 * stands, and then advance it by steps. Recorder logs its life cycle calls so that their order can
 * be compared, while ButtonScene and Press supply a canvas with one button and a pointer that
 * moves one frame at a time. Input is queued first and takes effect in the step that follows.
 */
using System.Numerics;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Sequences;
using Dropwise.Engine.Ui;

namespace Dropwise.Engine.Tests.Core;

public sealed class SceneAndWidgetTests
{
    private sealed class Recorder : Behaviour
    {
        public List<string> Calls { get; } = [];
        /// <summary>
        /// Partner and Other are object references inside a component; the copying test uses them
        /// to see whether a reference is redirected to the copy or left alone.
        /// </summary>
        public SceneObject? Partner;
        public Recorder? Other;

        protected override void Awake() => Calls.Add("awake");
        protected override void OnEnable() => Calls.Add("enable");
        protected override void Start() => Calls.Add("start");
        protected override void Update() => Calls.Add("update");
        protected override void LateUpdate() => Calls.Add("late");
        protected override void OnDisable() => Calls.Add("disable");
        protected override void OnDestroy() => Calls.Add("destroy");
    }

    [Fact]
    public void Life_cycle_runs_in_order_and_inactive_objects_wake_when_shown()
    {
        var world = new World();
        SceneObject root = world.Scene.CreateRoot("root", RenderSpace.Screen);
        Recorder active = root.AddComponent<Recorder>();
        SceneObject hidden = root.AddChild("hidden");
        // Switched off before the component is added and before Boot, so the component must stay
        // silent through both Boot and the first step.
        hidden.SetActive(false);
        Recorder later = hidden.AddComponent<Recorder>();
        world.Boot();
        world.Step(0.1f);
        Assert.Equal(["awake", "enable", "start", "update", "late"], active.Calls);
        Assert.Empty(later.Calls);

        hidden.SetActive(true);
        // Awake and enable run inside SetActive itself, but start waits for the next step, where
        // it comes before the first update.
        Assert.Equal(["awake", "enable"], later.Calls);
        world.Step(0.1f);
        Assert.Equal(["awake", "enable", "start", "update", "late"], later.Calls);

        root.SetActive(false);
        Assert.Equal("disable", active.Calls[^1]);
        // Hiding the root disables the child too, although the child's own active flag was not
        // touched.
        Assert.Equal("disable", later.Calls[^1]);
        world.Scene.Destroy(root);
        Assert.Equal("destroy", active.Calls[^1]);
        // The root's destroy call is checked straight after Destroy, the child's after one more
        // step.
        world.Step(0.1f);
        Assert.Equal("destroy", later.Calls[^1]);
    }

    [Fact]
    public void World_positions_follow_parents_and_survive_reparenting()
    {
        var world = new World();
        SceneObject a = world.Scene.CreateRoot("a", RenderSpace.Screen);
        a.LocalPosition = new Vector3(100, 50, 0);
        a.LocalScale = new Vector3(2, 2, 1);
        a.LocalRotationZ = 90f;
        SceneObject child = a.AddChild("child");
        child.LocalPosition = new Vector3(10, 0, 3);
        Vector3 p = child.Position;
        Assert.Equal(100f, p.X, 3);
        // The child's offset (10, 0) is scaled by 2 to (20, 0), turned by 90 degrees to (0, 20),
        // then moved by (100, 50), which gives (100, 70).
        Assert.Equal(70f, p.Y, 3);
        Assert.Equal(3f, p.Z, 3);

        child.Position = new Vector3(0, 0, 0);
        // Setting a world position means undoing the parent's move, turn and scale to find the
        // local one, so float error is expected and a small distance is allowed.
        Assert.Equal(Vector3.Zero, child.Position, new Vector3Tolerance(1e-3f));
        child.SetParent(null, keepWorldPosition: true);
        Assert.Equal(Vector3.Zero, child.Position, new Vector3Tolerance(1e-3f));
        // Without a parent the child has to carry the parent's scale itself to keep its size in
        // the world, so 1 becomes 2.
        Assert.Equal(2f, child.LocalScale.X, 4);
    }

    [Fact]
    public void Spawned_copies_get_their_own_tree_and_wake_inside_the_call()
    {
        var world = new World();
        SceneObject holder = world.Scene.CreateRoot("holder", RenderSpace.Screen);
        SceneObject template = holder.AddChild("coin");
        template.Tag = "Coin";
        SceneObject part = template.AddChild("part");
        Recorder r = template.AddComponent<Recorder>();
        // Both references point inside the template's own tree, so a copy must point to its own
        // part and its own recorder.
        r.Partner = part;
        r.Other = r;
        SceneObject outside = holder.AddChild("outside");
        Recorder outsideRecorder = outside.AddComponent<Recorder>();
        template.SetActive(false);
        world.Boot();

        // Preparing the copies ahead leaves the template as it was, and the copies as they would be.
        List<string> calls = [.. r.Calls];
        GameScene.PrepareCopies(template);
        Assert.Same(part, r.Partner);
        Assert.Same(r, r.Other);
        Assert.Equal(calls, r.Calls);

        SceneObject copy = world.Scene.Instantiate(template, new Vector3(5, 6, 0), 0f, holder);
        Assert.False(copy.ActiveSelf); // a copy of an inactive template stays inactive
        copy.SetActive(true);
        Recorder rc = copy.GetComponent<Recorder>()!;
        // The template was inactive during Boot, and this list shows just the copy's own wake-up,
        // which happened inside SetActive.
        Assert.Equal(["awake", "enable"], rc.Calls);
        Assert.NotSame(r, rc);
        Assert.Same(copy.FindDescendant("part"), rc.Partner);
        Assert.Same(rc, rc.Other);
        Assert.Equal(new Vector3(5, 6, 0), copy.Position);
        Assert.Equal("Coin", copy.Tag);

        // The field changes after PrepareCopies has run, and the next copy must still take the
        // current value. This object lies outside the template's tree, so the copy shares it
        // instead of getting its own.
        r.Partner = outside;
        SceneObject second = world.Scene.Instantiate(template, Vector3.Zero, 0f, holder);
        Assert.Same(outside, second.GetComponent<Recorder>()!.Partner);
        Assert.DoesNotContain("destroy", outsideRecorder.Calls);
    }

    /// <summary>
    /// The NaN row needs care: Math.Clamp hands NaN back unchanged, so a plain clamp in the setter
    /// would not give the 0 expected here.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(7f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Fill_amounts_are_clamped_when_set(float value, float expected)
    {
        var image = new Image { FillAmount = value };
        Assert.Equal(expected, image.FillAmount);
    }

    /// <summary>
    /// Builds a 1080 by 1920 canvas with a 300 by 200 button in the middle, and boots the world
    /// last so that the components are awake when the test gets them. The caller attaches its own
    /// listeners.
    /// </summary>
    private static (World world, Button button, PointerEvents events, SceneObject obj) ButtonScene()
    {
        var world = new World();
        SceneObject canvas = world.Scene.CreateRoot("ui", RenderSpace.Screen);
        canvas.Size = new Vector2(1080, 1920);
        SceneObject obj = canvas.AddChild("button");
        obj.LocalPosition = new Vector3(540, 960, 0);
        obj.Size = new Vector2(300, 200);
        obj.AddComponent<Image>();
        Button button = obj.AddComponent<Button>();
        PointerEvents events = obj.AddComponent<PointerEvents>();
        world.Boot();
        return (world, button, events, obj);
    }

    [Fact]
    public void A_button_clicks_on_release_over_itself_but_not_when_released_elsewhere()
    {
        var (world, button, _, obj) = ButtonScene();
        int clicks = 0;
        button.AddListener(() => clicks++);
        Vector2 centre = world.Events.CentreOf(obj);
        Press(world, centre, true);
        Assert.True(button.IsPressed);
        Press(world, centre, false);
        Assert.Equal(1, clicks);

        Press(world, centre, true);
        // The pointer slides off while still held and is released near a corner, so the press
        // began on the button but must not count as a click.
        Press(world, new Vector2(5, 5), true);
        Press(world, new Vector2(5, 5), false);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The pointer is dragged 30 units and brought back before release. It ends over the button, so
    /// the missing click can come just from the button being disabled.
    /// </summary>
    [Fact]
    public void A_disabled_button_ignores_the_release_that_ends_a_drag_and_works_again_next_frame()
    {
        var (world, button, events, obj) = ButtonScene();
        int clicks = 0;
        button.AddListener(() => clicks++);
        // The drag guard: disable while dragging, enable again at the end of the frame of the release.
        var guard = obj.AddComponent<Guard>();
        events.OnDrag(() => button.Enabled = false);
        events.OnEndDrag(guard.EnableAtEndOfFrame);
        Vector2 centre = world.Events.CentreOf(obj);
        Press(world, centre, true);
        Press(world, centre + new Vector2(0, 30), true);
        Press(world, centre, true);
        Press(world, centre, false);
        Assert.Equal(0, clicks);
        // Already true when the step returns, because the guard's sequence resumes at the end of
        // that same frame.
        Assert.True(button.Enabled);
        Press(world, centre, true);
        Press(world, centre, false);
        Assert.Equal(1, clicks);
    }

    private sealed class Guard : Behaviour
    {
        /// <summary>
        /// Called from the end-drag event while the release is being handled. Enabling the button
        /// right here would let the result depend on whether the button or the drag handler sees
        /// the release first, so the routine waits for the end of the frame.
        /// </summary>
        public void EnableAtEndOfFrame() => StartSequence(Routine());

        private IEnumerator<Wait> Routine()
        {
            yield return Wait.EndOfFrame;
            gameObject.GetComponent<Button>()!.Enabled = true;
        }
    }

    [Fact]
    public void Touches_skip_panels_that_are_not_interactable_and_reach_what_lies_beneath()
    {
        var (world, button, _, obj) = ButtonScene();
        int clicks = 0;
        button.AddListener(() => clicks++);
        // Added after the button under the same parent and larger than it, so the cover lies on
        // top and takes the first touch.
        SceneObject cover = obj.Parent!.AddChild("cover");
        cover.LocalPosition = obj.LocalPosition;
        cover.Size = new Vector2(1000, 1000);
        cover.AddComponent<Image>();
        PanelGroup group = cover.AddComponent<PanelGroup>();
        Vector2 centre = world.Events.CentreOf(obj);
        Press(world, centre, true);
        Press(world, centre, false);
        Assert.Equal(0, clicks);
        group.Interactable = false;
        Press(world, centre, true);
        Press(world, centre, false);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Queues one pointer state and runs one frame, so successive calls put press, move and release
    /// into separate frames.
    /// </summary>
    private static void Press(World world, Vector2 at, bool held)
    {
        world.Input.QueuePointer(at, held);
        world.Step(1f / 60f);
    }

    [Fact]
    public void Materials_keep_named_properties_and_copies_are_independent()
    {
        var m = new Material("liquid");
        m.SetFloat("_Opacity", 0.4f);
        m.SetColor("_Color", Rgba.white);
        Material c = m.Clone();
        c.SetFloat("_Opacity", 0.9f);
        Assert.Equal(0.4f, m.GetFloat("_Opacity"));
        Assert.Equal(0.9f, c.GetFloat("_Opacity"));
        Assert.Equal(Rgba.white, c.GetColor("_Color"));
        Assert.Equal(0f, m.GetFloat("_Missing"));
        // Builds a new string object with the same characters, so a lookup that compared
        // references instead of contents would fail here.
        string built = new string("_Opacity".ToCharArray());
        Assert.Equal(0.4f, m.GetFloat(built));
    }

    private sealed class Vector3Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;
        /// <summary>
        /// Closeness within a tolerance is not transitive, so no varied hash could agree with
        /// Equals; one constant value keeps the contract.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
