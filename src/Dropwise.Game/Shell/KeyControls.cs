using System.Globalization;
using System.Numerics;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Input;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Ui;
using Dropwise.Game.Core;
using Dropwise.Game.Scene;

namespace Dropwise.Game.Shell;

/// <summary>
/// Play with the keys (and the gamepad mapped onto them): each key puts a finger on a control of
/// <see cref="ControlTable"/> and holds it there while the key is held, so the widgets get exactly
/// the touch a mouse would give them. The paint keys hold the paint buttons, Space the plate, H
/// the hint, Enter the focused control; the arrows walk the focus, shown by a ring.
/// </summary>
public sealed class KeyControls : Behaviour
{
    /// <summary>With the development keys on, C and W keep their development meanings.</summary>
    public bool devKeys;

    /// <summary>The ring drawn round the focused control, on the topmost layer.</summary>
    public SceneObject? ring;
    public Image? ringHalo;
    public Image? ringLine;

    public Rgba lineColour = Rgba.black;
    public Rgba haloColour = Rgba.white;

    /// <summary>How far the ring stands off the control's edge, in layout units.</summary>
    public float ringGap = 14f;

    private static readonly Key[] PaintDigits = [Key.D1, Key.D2, Key.D3, Key.D4, Key.D5];
    private static readonly Key[] PaintLetters = [Key.C, Key.M, Key.Y, Key.K, Key.W];

    private readonly List<SceneObject> _controls = [];
    private SceneObject? _context;
    private ControlSet _set = ControlTable.None;
    private SceneObject? _focused;
    // Whether the player moved the focus on this page; until then it follows the main action,
    // which may appear only later (the result's buttons after the count-up).
    private bool _chosen;
    private int _nextLevelFor = -1;
    private string _nextLevelName = "";
    private Key? _fingerKey;
    private Vector2 _fingerAt;
    private bool _ringShown;

    /// <summary>The control the Enter key presses now (null when the page has none).</summary>
    public SceneObject? Focused => Target();

    public bool RingShown => _ringShown && ring is not null && ring.ActiveSelf;

    protected override void OnEnable() => World.Events.KeyDriver = Drive;

    protected override void OnDisable()
    {
        if (World.Events.KeyDriver == Drive) World.Events.KeyDriver = null;
    }

    // ---- the input phase ----------------------------------------------------------------------

    private void Drive()
    {
        InputState input = Input;
        bool letters = !devKeys;
        Refresh();

        if (_fingerKey is Key holding)
        {
            bool still = input.GetKey(holding);
            input.QueueFinger(_fingerAt, still);
            if (!still) _fingerKey = null;
            if (letters) ConsumeLetters(input);
            return;
        }

        // A text field being typed into has the keys; Escape still reaches the back key's reader.
        if (input.TextCapture is not null)
        {
            if (letters) ConsumeLetters(input);
            return;
        }

        for (int i = 0; i < PaintDigits.Length; i++)
        {
            if (input.GetKeyDown(PaintDigits[i])) Touch(First(ControlTable.Paints[i]), PaintDigits[i]);
            else if (letters && input.GetKeyDown(PaintLetters[i])) Touch(First(ControlTable.Paints[i]), PaintLetters[i]);
        }
        if (letters) ConsumeLetters(input);
        if (input.GetKeyDown(Key.Space)) Touch(First(ControlTable.Plate), Key.Space);
        if (input.GetKeyDown(Key.H)) Touch(First(ControlTable.Hint), Key.H);
        if (input.GetKeyDown(Key.Pause)) Touch(First(ControlTable.Pause), Key.Pause);
        if (input.GetKeyDown(Key.Enter))
        {
            ShowRing();
            Touch(Target(), Key.Enter);
        }

        if (input.GetKeyDown(Key.Left)) Step(-1, false);
        if (input.GetKeyDown(Key.Right)) Step(1, false);
        if (input.GetKeyDown(Key.Up)) Step(-1, true);
        if (input.GetKeyDown(Key.Down)) Step(1, true);
        if (input.GetKeyDown(Key.PageUp)) Step(-PageRows(), true);
        if (input.GetKeyDown(Key.PageDown)) Step(PageRows(), true);
        if (input.GetKeyDown(Key.PaintPrevious)) StepPaint(-1);
        if (input.GetKeyDown(Key.PaintNext)) StepPaint(1);
    }

    /// <summary>Without the development keys, C and W are paint keys only: the development readers never see them.</summary>
    private static void ConsumeLetters(InputState input)
    {
        foreach (Key letter in PaintLetters) input.ConsumeKeyDown(letter);
    }

    /// <summary>Puts the finger down at the control's centre, if the touch would reach it there.</summary>
    private void Touch(SceneObject? control, Key key)
    {
        if (control is null || _fingerKey is not null) return;
        // The mouse has the touch: a second finger would turn its press into a drag.
        if (Input.PointerHeld) return;
        if (key == Key.Enter) ScrollIntoView(control);
        Vector2 at = World.Events.CentreOf(control);
        if (!Reaches(control, at)) return;
        _fingerKey = key;
        _fingerAt = at;
        Input.QueueFinger(at, true);
    }

    /// <summary>Whatever covers the control at that point would take the touch instead, as it would the mouse's.</summary>
    private bool Reaches(SceneObject control, Vector2 at)
    {
        for (SceneObject? n = World.Events.Raycast(at); n is not null; n = n.Parent)
            if (ReferenceEquals(n, control)) return true;
        return false;
    }

    // ---- focus ----------------------------------------------------------------------------------

    private void Step(int by, bool vertical)
    {
        ShowRing();
        SceneObject? from = Target();
        Collect();
        if (_controls.Count == 0) return;
        int at = from is null ? -1 : _controls.IndexOf(from);
        if (at < 0)
        {
            SetFocus(_controls[0]);
            return;
        }
        int next = at + by;
        if (vertical && _set.Columns > 1 && InFamily(_controls[at]))
        {
            // A grid: up and down move a row (Page Up and Down several); past its edge the focus
            // leaves the grid upwards, or stops at its last member.
            int first = _controls.FindIndex(InFamily), last = _controls.FindLastIndex(InFamily);
            int jump = at + by * _set.Columns;
            if (jump >= first && jump <= last) next = jump;
            else if (jump < first) next = Math.Abs(by) > 1 || at - first >= _set.Columns ? first : first - 1;
            else next = last;
            if (next < 0) next = at;
        }
        next = Math.Clamp(next, 0, _controls.Count - 1);
        SetFocus(_controls[next]);
    }

    /// <summary>The gamepad's paint selector: the focus steps through the page's paint buttons.</summary>
    private void StepPaint(int by)
    {
        ShowRing();
        SceneObject? from = Target();
        _controls.Clear();
        foreach (string[] names in ControlTable.Paints)
            if (First(names) is { } paint) _controls.Add(paint);
        if (_controls.Count == 0) return;
        int at = from is null ? -1 : _controls.IndexOf(from);
        int next = at < 0 ? (by > 0 ? 0 : _controls.Count - 1) : (at + by + _controls.Count) % _controls.Count;
        SetFocus(_controls[next]);
    }

    /// <summary>Rows a Page Up or Down moves: a window of the level grid, or four controls of a plain list.</summary>
    private int PageRows() =>
        _set.Columns <= 1 ? 4 : Math.Max(1, (int)(ChallengeScene.ViewportSize.Y / ChallengeScene.RowPitch));

    private bool InFamily(SceneObject control) => IsLevelButton(control.Name);

    private static bool IsLevelButton(string name) =>
        name.StartsWith("level-", StringComparison.Ordinal) && name.Length > 6 && char.IsAsciiDigit(name[6]);

    private void SetFocus(SceneObject control)
    {
        _focused = control;
        _chosen = true;
        ScrollIntoView(control);
    }

    /// <summary>The focused control: the one the player moved to, else the page's main action.</summary>
    private SceneObject? Target() => _chosen && Available(_focused) ? _focused : Main();

    private void ShowRing() => _ringShown = true;

    /// <summary>The controls of the page or panel on top, in focus order, that can be pressed now.</summary>
    private void Collect()
    {
        _controls.Clear();
        foreach (string name in _set.Focus)
        {
            if (ControlTable.IsFamily(name))
            {
                string stem = name[..^1];
                for (int n = 1; ; n++)
                {
                    IReadOnlyList<SceneObject> members = World.Scene.FindAll(ControlTable.Member(stem, n));
                    if (members.Count == 0) break;
                    if (FirstAvailable(members) is { } member) _controls.Add(member);
                }
            }
            else if (FirstAvailable(World.Scene.FindAll(name)) is { } control)
            {
                _controls.Add(control);
            }
        }
    }

    /// <summary>The main action: the first of its names that can be pressed.</summary>
    private SceneObject? Main()
    {
        bool present = false;
        foreach (string name in _set.Main)
        {
            string wanted = name;
            if (name == ControlTable.NextLevel)
            {
                int reached = GameManager.instance?.currentLevel ?? 0;
                if (reached != _nextLevelFor)
                {
                    _nextLevelFor = reached;
                    _nextLevelName = ControlTable.Member("level-", reached + 1);
                }
                wanted = _nextLevelName;
            }
            IReadOnlyList<SceneObject> found = World.Scene.FindAll(wanted);
            if (FirstAvailable(found) is { } control) return control;
            present |= found.Count > 0;
        }
        // A main action that is not up yet (the result's buttons during the count-up) is waited
        // for: Enter must not press whatever else happens to be first meanwhile.
        if (present) return null;
        Collect();
        return _controls.Count > 0 ? _controls[0] : null;
    }

    private SceneObject? First(string[] names)
    {
        foreach (string name in names)
            if (First(name) is { } control) return control;
        return null;
    }

    private SceneObject? First(string name) => FirstAvailable(World.Scene.FindAll(name));

    private static SceneObject? FirstAvailable(IReadOnlyList<SceneObject> candidates)
    {
        for (int i = 0; i < candidates.Count; i++)
            if (Available(candidates[i])) return candidates[i];
        return null;
    }

    /// <summary>Shown, and neither it nor a panel above it refuses touches (a button also has to be clickable).</summary>
    private static bool Available(SceneObject? control)
    {
        if (control is null || control.IsDestroyed || !control.ActiveInHierarchy) return false;
        if (control.GetComponent<Button>() is { } button) return button.CanClick;
        return PanelGroup.AllowsTouches(control);
    }

    // ---- which page or panel is on top ------------------------------------------------------------

    /// <summary>Follows the page or panel on top; on a change the focus goes to its main action.</summary>
    private void Refresh()
    {
        SceneObject? context = null;
        ControlSet set = ControlTable.None;
        foreach ((string root, ControlSet controls) in ControlTable.Overlays)
        {
            IReadOnlyList<SceneObject> found = World.Scene.FindAll(root);
            for (int i = 0; i < found.Count && context is null; i++)
            {
                SceneObject panel = found[i];
                if (!panel.IsDestroyed && panel.ActiveInHierarchy && PanelGroup.AllowsTouches(panel))
                {
                    context = panel;
                    set = controls;
                }
            }
            if (context is not null) break;
        }
        if (context is null && PageFlow.instance is { } flow && flow.activePage >= 0 && flow.activePage < flow.pages.Length)
        {
            context = flow.pages[flow.activePage];
            set = ControlTable.ForPage(flow.activePage);
        }
        if (ReferenceEquals(context, _context)) return;
        _context = context;
        _set = set;
        _focused = null;
        _chosen = false;
    }

    /// <summary>Moves a scrolled list so that the focused control is inside its window.</summary>
    private static void ScrollIntoView(SceneObject control)
    {
        if (control.GetComponentInParent<ContentScroll>() is not { content: { } content } scroll) return;
        SceneObject window = scroll.gameObject;
        if (scroll.scrollDirection != ScrollType.vertical || !IsWithin(control, content)) return;
        // Rows count down from the top of the window; the content's own offset is how far it is scrolled.
        float offset = content.LocalPosition.Y;
        float top = offset + ChainY(control, content) + control.Size.Y * (1f - control.Pivot.Y);
        float bottom = top - control.Size.Y;
        float height = window.Size.Y;
        // Clear of the bands where the level list fades its tiles into the paper, where its first and
        // last rows rest: a ringed tile is never shown half faded.
        float gap = (ChallengeScene.RowPitch - ChallengeScene.TileSize.Y) / 2f;
        float topMargin = ChallengeScene.HeaderFade + gap, bottomMargin = ChallengeScene.FooterFade + gap;
        float wanted = offset;
        if (top > -topMargin) wanted = offset - (top + topMargin);
        else if (bottom < -height + bottomMargin) wanted = offset + (-height + bottomMargin - bottom);
        if (wanted != offset) scroll.ScrollTo(wanted);
    }

    private static float ChainY(SceneObject control, SceneObject content)
    {
        float y = 0f;
        for (SceneObject? n = control; n is not null && !ReferenceEquals(n, content); n = n.Parent) y += n.LocalPosition.Y;
        return y;
    }

    private static bool IsWithin(SceneObject node, SceneObject ancestor)
    {
        for (SceneObject? n = node.Parent; n is not null; n = n.Parent)
            if (ReferenceEquals(n, ancestor)) return true;
        return false;
    }

    // ---- the ring ---------------------------------------------------------------------------------

    protected override void LateUpdate()
    {
        // A touch of the mouse puts the ring away until a key is used again.
        if (_fingerKey is null && Input.PointerHeld) _ringShown = false;
        if (ring is null) return;
        SceneObject? focused = _ringShown ? Target() : null;
        bool show = _ringShown && focused is not null && !focused.IsDestroyed && focused.ActiveInHierarchy
            && PanelGroup.EffectiveAlpha(focused) > 0.5f;
        if (ring.ActiveSelf != show) ring.SetActive(show);
        if (show) PlaceRing(focused!);
    }

    private void PlaceRing(SceneObject control)
    {
        SceneObject parent = ring!.Parent!;
        Matrix3x2 toPixels = SceneDrawer.ObjectToPixels(World, control);
        PixelRect box = SceneDrawer.Bounds(toPixels, control.Size, control.Pivot);
        if (!Matrix3x2.Invert(SceneDrawer.ObjectToPixels(World, parent), out Matrix3x2 toParent)) return;
        Vector2 min = Vector2.Transform(new Vector2(box.xMin, box.yMin), toParent);
        Vector2 max = Vector2.Transform(new Vector2(box.xMax, box.yMax), toParent);
        Vector2 size = Vector2.Abs(max - min);
        ring.LocalPosition = new Vector3((min + max) / 2f, 0f);

        Image? face = control.GetComponent<Image>();
        bool round = face is { Shape: ImageShape.Circle or ImageShape.Ring };
        float scale = size.X / MathF.Max(control.Size.X, 1f);
        float corner = face is null ? 0f : face.Shape == ImageShape.RoundedRectangle ? face.CornerRadius * scale : 0f;
        Fit(ringLine, lineColour, size + new Vector2(2f * ringGap), round, corner + ringGap, 8f);
        Fit(ringHalo, haloColour, size + new Vector2(2f * ringGap + 8f), round, corner + ringGap + 4f, 16f);
    }

    /// <summary>A ring round a round control, or an outline with nothing inside round any other.</summary>
    private static void Fit(Image? image, Rgba colour, Vector2 size, bool round, float corner, float width)
    {
        if (image is null) return;
        SceneObject obj = image.gameObject;
        if (round) size = new Vector2(MathF.Max(size.X, size.Y));
        obj.Size = size;
        image.Shape = round ? ImageShape.Ring : ImageShape.RoundedRectangle;
        image.Color = round ? colour : Rgba.clear;
        image.OutlineColor = round ? Rgba.clear : colour;
        image.RingThickness = width;
        image.OutlineWidth = width;
        image.CornerRadius = MathF.Min(corner, MathF.Min(size.X, size.Y) / 2f);
    }
}
