using System.Numerics;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Ui;

namespace Dropwise.Engine.Input;

/// <summary>
/// Routes the pointer to the widgets: a press goes to the topmost widget under it that takes
/// touches (through panel groups that are interactable and take touches), and to the nearest
/// object from there up that handles the event; a move beyond the drag threshold starts a drag;
/// the release ends it and clicks the pressed button when released over it.
/// </summary>
public sealed class EventSystem
{
    private readonly World _world;
    private SceneObject? _pressTarget;
    private SceneObject? _dragTarget;
    private Button? _pressedButton;
    private Vector2 _pressPosition;
    private Vector2 _lastPosition;
    private bool _held;
    private bool _dragging;

    public EventSystem(World world) => _world = world;

    /// <summary>How far the pointer must travel, in pixels, before a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    public bool IsDragging => _dragging;

    public SceneObject? PressTarget => _pressTarget;

    /// <summary>
    /// Runs first in the input phase, before the pointer is handled: where the keys turn into a
    /// finger on a control (<see cref="InputState.QueueFinger"/>) in the frame they went down.
    /// </summary>
    public Action? KeyDriver { get; set; }

    /// <summary>Handles this frame's pointer state.</summary>
    internal void Process(InputState input)
    {
        KeyDriver?.Invoke();
        Vector2 position;
        bool held;
        if (input.QueuedFinger is { } finger)
        {
            // The keys' finger has the touch this frame; the mouse waits until it lets go.
            position = finger;
            held = input.QueuedFingerHeld;
        }
        else if (input.QueuedPointer is { } pointer)
        {
            position = pointer;
            held = input.QueuedHeld;
        }
        else
        {
            return;
        }
        input.QueuedPointer = null;
        input.QueuedFinger = null;
        input.SetPointer(position, held);
        if (_world.Ads.IsShowing)
        {
            // The ad covers the game; a touch under it reaches nothing.
            if (!held) Reset();
            _held = held;
            return;
        }
        if (held && !_held) Press(position);
        else if (held && _held) Move(position);
        else if (!held && _held) Release(position);
        _held = held;
        _lastPosition = position;
    }

    private void Press(Vector2 position)
    {
        _pressPosition = position;
        _lastPosition = position;
        _dragging = false;
        SceneObject? hit = Raycast(position);
        _pressTarget = FindUp<PointerEvents>(hit, p => p.HandlesPress)?.gameObject;
        _dragTarget = FindUp<PointerEvents>(hit, p => p.HandlesDrag)?.gameObject;
        _pressedButton = FindUp<Button>(hit, _ => true);
        if (_pressedButton is not null && _pressedButton.CanClick) _pressedButton.IsPressed = true;
        else _pressedButton = null;
        _pressTarget?.GetComponent<PointerEvents>()?.RaiseDown();
    }

    private void Move(Vector2 position)
    {
        if (!_dragging && Vector2.Distance(position, _pressPosition) >= DragThreshold && _dragTarget is not null)
        {
            _dragging = true;
            _dragTarget.GetComponent<PointerEvents>()?.RaiseBeginDrag();
        }
        if (_dragging && position != _lastPosition)
            _dragTarget?.GetComponent<PointerEvents>()?.RaiseDrag();
    }

    private void Release(Vector2 position)
    {
        if (_dragging && position != _lastPosition)
            _dragTarget?.GetComponent<PointerEvents>()?.RaiseDrag();
        _pressTarget?.GetComponent<PointerEvents>()?.RaiseUp();
        Button? button = _pressedButton;
        if (button is not null)
        {
            button.IsPressed = false;
            Button? under = FindUp<Button>(Raycast(position), _ => true);
            if (ReferenceEquals(under, button)) button.Click();
        }
        if (_dragging) _dragTarget?.GetComponent<PointerEvents>()?.RaiseEndDrag();
        Reset();
    }

    private void Reset()
    {
        if (_pressedButton is not null) _pressedButton.IsPressed = false;
        _pressTarget = _dragTarget = null;
        _pressedButton = null;
        _dragging = false;
    }

    /// <summary>Drops references to an object that is switched off or destroyed.</summary>
    internal void ForgetObject(SceneObject obj)
    {
        if (_pressedButton is not null && IsWithin(_pressedButton.gameObject, obj))
        {
            _pressedButton.IsPressed = false;
            _pressedButton = null;
        }
    }

    private static bool IsWithin(SceneObject node, SceneObject ancestor)
    {
        for (SceneObject? n = node; n is not null; n = n.Parent)
            if (ReferenceEquals(n, ancestor)) return true;
        return false;
    }

    private static T? FindUp<T>(SceneObject? from, Func<T, bool> accept) where T : Component
    {
        for (SceneObject? n = from; n is not null; n = n.Parent)
        {
            foreach (Component c in n.ComponentList)
                if (c is T t && t.Enabled && accept(t)) return t;
        }
        return null;
    }

    /// <summary>The topmost object under a pixel whose image or text takes touches, or null.</summary>
    public SceneObject? Raycast(Vector2 pixel)
    {
        SceneObject? best = null;
        IReadOnlyList<SceneObject> roots = _world.Scene.Roots;
        for (int pass = 0; pass < 2; pass++)
        {
            RenderSpace space = pass == 0 ? RenderSpace.World : RenderSpace.Screen;
            foreach (SceneObject root in roots)
            {
                if (root.Space != space) continue;
                Matrix3x2 m = space == RenderSpace.World ? SceneDrawer.WorldToPixels(_world) : Matrix3x2.Identity;
                Visit(root, m, pixel, null, ref best);
            }
        }
        return best;
    }

    private static void Visit(SceneObject obj, Matrix3x2 parent, Vector2 pixel, PixelRect? clip, ref SceneObject? best)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        foreach (Component c in obj.ComponentList)
            if (c is PanelGroup { Enabled: true } g && (!g.BlocksRaycasts || !g.Interactable)) return;
        Matrix3x2 m = obj.LocalMatrix() * parent;
        bool inClip = clip is null || clip.Value.Contains(pixel.X, pixel.Y);
        if (inClip && TakesTouches(obj) && Hits(obj, m, pixel)) best = obj; // later in order = on top
        PixelRect? childClip = clip;
        if (obj.ClipChildren)
        {
            PixelRect r = SceneDrawer.Bounds(m, obj.Size, obj.Pivot);
            childClip = clip is null ? r : r.Intersect(clip.Value);
        }
        foreach (SceneObject child in obj.ChildList) Visit(child, m, pixel, childClip, ref best);
    }

    private static bool TakesTouches(SceneObject obj)
    {
        foreach (Component c in obj.ComponentList)
        {
            if (!c.Enabled) continue;
            if (c is Image { RaycastTarget: true } || c is Text { RaycastTarget: true }) return true;
        }
        return false;
    }

    private static bool Hits(SceneObject obj, Matrix3x2 m, Vector2 pixel)
    {
        if (!Matrix3x2.Invert(m, out Matrix3x2 inverse)) return false;
        Vector2 local = Vector2.Transform(pixel, inverse);
        Vector2 min = -obj.Pivot * obj.Size, max = (Vector2.One - obj.Pivot) * obj.Size;
        if (local.X < min.X || local.X > max.X || local.Y < min.Y || local.Y > max.Y) return false;
        Image? image = obj.GetComponent<Image>();
        if (image is { Shape: ImageShape.Circle or ImageShape.Ring })
            return ShapeMath.Distance(ImageShape.Circle, local, min, max, 0f, 0f) <= 0f;
        return true;
    }

    /// <summary>The pixel at the centre of an object's rectangle (where scripted touches land).</summary>
    public Vector2 CentreOf(SceneObject obj)
    {
        Matrix3x2 m = SceneDrawer.ObjectToPixels(_world, obj);
        Vector2 centre = (new Vector2(0.5f) - obj.Pivot) * obj.Size;
        return Vector2.Transform(centre, m);
    }
}
