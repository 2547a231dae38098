using System.Numerics;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Curves;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Sequences;
using Dropwise.Engine.Ui;

namespace Dropwise.Game.Shell;

public enum ScrollType
{
    horizontal = 0,
    vertical = 1,
}

/// <summary>A list dragged along one axis, gliding on after release and springing back inside its limits.</summary>
public sealed class ContentScroll : Behaviour
{
    public SceneObject? content;
    public SceneObject? topLimit;
    public SceneObject? bottomLimit;
    public SceneObject? origin;
    public SceneObject? defalt;
    public Vector2 startPoint;
    public Vector2 currentPoint;
    public ScrollType scrollDirection;
    public float mouseDelta;
    public Vector2 startPos;
    public Curve? interpolation;
    public float slideSpeed;
    public float previousSpeed;
    public bool touchActive;
    public float contentScale = 50f;
    public PanelGroup? buttonGroup;
    public Curve? fadeInterpolation;
    public Curve? fadeing;
    public Curve? constant;

    private readonly List<Sequence> _moves = [];

    public void CaptureStartPoint()
    {
        if (content is null) return;
        startPoint = Input.PointerPosition;
        startPos = new Vector2(content.LocalPosition.X, content.LocalPosition.Y);
        // Without this a tap after a glide would measure the glide as the finger's speed and fling the list.
        previousSpeed = Axis(content.LocalPosition);
        touchActive = true;
    }

    public void Scroll()
    {
        if (content is null) return;
        Vector2 pointer = Input.PointerPosition;
        currentPoint = pointer;
        mouseDelta = Axis(Pointers.InParent(content, startPoint) - Pointers.InParent(content, pointer));
        content.LocalPosition = scrollDirection == ScrollType.horizontal
            ? new Vector3(startPos.X - mouseDelta, startPos.Y, 0f)
            : new Vector3(startPos.X, startPos.Y - mouseDelta, 0f);
        if (buttonGroup is not null)
        {
            buttonGroup.Interactable = false;
            buttonGroup.BlocksRaycasts = false;
        }
    }

    public void LeaveScroll()
    {
        touchActive = false;
        currentPoint = startPoint;
        FadeoutMovement();
        SpringBack();
        slideSpeed = 0f;
        if (buttonGroup is not null) StartSequence(DelayButtonGroup());
    }

    public void Rezet()
    {
        // A glide or spring-back still under way would carry the list off its home again.
        foreach (Sequence move in _moves) move.Stop();
        _moves.Clear();
        if (content is not null && defalt is not null) content.LocalPosition = defalt.LocalPosition;
    }

    /// <summary>Puts the list at a place along its axis, held inside its limits, ending any glide (the keys scroll this way).</summary>
    public void ScrollTo(float axis)
    {
        if (content is null) return;
        foreach (Sequence move in _moves) move.Stop();
        _moves.Clear();
        float low = bottomLimit is null ? float.NegativeInfinity : Axis(bottomLimit.LocalPosition);
        float high = topLimit is null ? float.PositiveInfinity : Axis(topLimit.LocalPosition);
        float at = Math.Clamp(axis, MathF.Min(low, high), MathF.Max(low, high));
        content.LocalPosition = scrollDirection == ScrollType.horizontal
            ? content.LocalPosition with { X = at }
            : content.LocalPosition with { Y = at };
    }

    protected override void Update()
    {
        if (!touchActive || content is null) return;
        float now = Axis(content.LocalPosition);
        slideSpeed = now - previousSpeed;
        previousSpeed = now;
    }

    private void FadeoutMovement()
    {
        if (slideSpeed == 0f || content is null) return;
        SceneObject? limit = slideSpeed < 0f ? bottomLimit : topLimit;
        if (limit is null) return;
        Vector3 here = content.LocalPosition;
        float axis = Axis(here);
        float glideTo = MathsF.Lerp(axis, Axis(limit.LocalPosition), MathF.Min(MathF.Abs(slideSpeed) / contentScale, 1f));
        Vector3 target = scrollDirection == ScrollType.horizontal ? here with { X = glideTo } : here with { Y = glideTo };
        Track(StartSequence(Glide(here, target)));
    }

    /// <summary>Written by hand: it stops on a new touch and its rate follows a speed curve read every frame.</summary>
    private IEnumerator<Wait> Glide(Vector3 from, Vector3 target)
    {
        float t = 0f;
        while (t < 1f)
        {
            if (touchActive || content is null) yield break;
            content.LocalPosition = Vector3.Lerp(from, target, MathsF.Clamp01(interpolation?.Evaluate(t) ?? t));
            t += 4f * Time.DeltaTime * (fadeInterpolation?.Evaluate(t) ?? 1f);
            if (t >= 1f) content.LocalPosition = target;
            yield return Wait.NextFrame;
        }
    }

    private void SpringBack()
    {
        if (content is null) return;
        float axis = Axis(content.LocalPosition);
        if (bottomLimit is not null && axis < Axis(bottomLimit.LocalPosition))
        {
            Track(StartSequence(MoveToLimit(bottomLimit)));
            fadeInterpolation = constant;
        }
        else if (topLimit is not null && axis > Axis(topLimit.LocalPosition))
        {
            Track(StartSequence(MoveToLimit(topLimit)));
            fadeInterpolation = constant;
        }
        else
        {
            fadeInterpolation = fadeing;
        }
    }

    private IEnumerator<Wait> MoveToLimit(SceneObject limit)
    {
        SceneObject list = content!;
        Vector3 from = list.LocalPosition;
        return Tween.Progress(Time, 4f, TimeKind.Game,
            t => list.LocalPosition = Vector3.Lerp(from, limit.LocalPosition, MathsF.Clamp01(interpolation?.Evaluate(t) ?? t)),
            () => list.LocalPosition = limit.LocalPosition);
    }

    private IEnumerator<Wait> DelayButtonGroup()
    {
        // The release that ends the drag is handled in this frame, while the buttons are still inert.
        yield return Wait.EndOfFrame;
        if (buttonGroup is not null)
        {
            buttonGroup.Interactable = true;
            buttonGroup.BlocksRaycasts = true;
        }
    }

    private void Track(Sequence move)
    {
        _moves.RemoveAll(m => !m.IsRunning);
        _moves.Add(move);
    }

    private float Axis(Vector3 v) => scrollDirection == ScrollType.horizontal ? v.X : v.Y;

    private float Axis(Vector2 v) => scrollDirection == ScrollType.horizontal ? v.X : v.Y;
}

/// <summary>A vertical scroller whose content eases toward a target the drag pushes.</summary>
public sealed class PageScroller : Behaviour
{
    public Vector2 startPoint;
    public Vector2 currentPoint;
    public Vector2 moveDelta;
    public bool isScrolling;
    public SceneObject? scrolContent;
    public SceneObject? topLimit;
    public SceneObject? bottomLimit;
    public Vector3 instantLocalPos;
    public float speed;
    public float speedApplied;
    public Curve? interPolation;
    public float titleFade;
    public float scrollRatio;
    public float scrollLimit;

    protected override void Start()
    {
        // The target starts where the content was placed, or the list would drift to the origin.
        if (scrolContent is not null) instantLocalPos = scrolContent.LocalPosition;
    }

    public void CaptureStartPoint() => startPoint = Input.PointerPosition;

    public void Scroll()
    {
        if (scrolContent is null) return;
        Vector2 pointer = Input.PointerPosition;
        currentPoint = pointer;
        if (isScrolling) moveDelta = Pointers.InParent(scrolContent, startPoint) - Pointers.InParent(scrolContent, pointer);
        isScrolling = true;
        Vector3 at = scrolContent.LocalPosition;
        instantLocalPos = at with { Y = at.Y - 6f * moveDelta.Y };
        startPoint = pointer;
        speed = 12f;
    }

    public void LeaveScroll()
    {
        isScrolling = false;
        startPoint = currentPoint;
        moveDelta = Vector2.Zero;
        speed = 4f;
    }

    protected override void Update()
    {
        if (scrolContent is null) return;
        float dt = Time.DeltaTime;
        speedApplied += (speed - speedApplied) * MathsF.Clamp01(8f * dt);
        scrolContent.LocalPosition = Vector3.Lerp(scrolContent.LocalPosition, instantLocalPos, MathsF.Clamp01(dt * speedApplied));
        float y = scrolContent.LocalPosition.Y;
        if (bottomLimit is not null && y < bottomLimit.LocalPosition.Y)
            instantLocalPos = Vector3.Lerp(instantLocalPos, bottomLimit.LocalPosition, MathsF.Clamp01(12f * dt));
        else if (topLimit is not null && y > topLimit.LocalPosition.Y)
            instantLocalPos = Vector3.Lerp(instantLocalPos, topLimit.LocalPosition, MathsF.Clamp01(12f * dt));
    }
}

/// <summary>Keeps a list button from firing while its list is dragged, and shows its name tag while held.</summary>
public sealed class DisableOnDrag : Behaviour
{
    public Button? buttonComp;

    public void CaptureStartPoint()
    {
        buttonComp = gameObject.GetComponent<Button>();
        NamePopper? tag = gameObject.GetComponent<NamePopper>();
        tag?.EnableNamePop();
        tag?.SetName();
    }

    public void OnScroll()
    {
        if (buttonComp is not null) buttonComp.Enabled = false;
    }

    public void LeaveScroll()
    {
        if (buttonComp is not null) StartSequence(DelayButtonEnable());
        gameObject.GetComponent<NamePopper>()?.DisableNamePop();
    }

    private IEnumerator<Wait> DelayButtonEnable()
    {
        // The release that ends the drag is handled in this frame, while the button is still off.
        yield return Wait.EndOfFrame;
        if (buttonComp is not null) buttonComp.Enabled = true;
    }
}

/// <summary>Pointer positions, which arrive in screen pixels, in the units a list's content moves in.</summary>
internal static class Pointers
{
    /// <summary>A screen pixel in the local units of <paramref name="content"/>'s parent (screen-space trees).</summary>
    public static Vector2 InParent(SceneObject content, Vector2 pixel)
    {
        if (content.Parent is null || !Matrix3x2.Invert(content.Parent.LocalToWorld, out Matrix3x2 toLocal)) return pixel;
        return Vector2.Transform(pixel, toLocal);
    }
}
