using System.Numerics;
using Dropwise.Engine.Curves;
using Dropwise.Engine.Scene;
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

    public void CaptureStartPoint() => throw new NotImplementedException();

    public void Scroll() => throw new NotImplementedException();

    public void LeaveScroll() => throw new NotImplementedException();

    public void Rezet() => throw new NotImplementedException();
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

    public void CaptureStartPoint() => throw new NotImplementedException();

    public void Scroll() => throw new NotImplementedException();

    public void LeaveScroll() => throw new NotImplementedException();
}

/// <summary>Keeps a list button from firing while its list is dragged, and shows its name tag while held.</summary>
public sealed class DisableOnDrag : Behaviour
{
    public Button? buttonComp;

    public void CaptureStartPoint() => throw new NotImplementedException();

    public void OnScroll() => throw new NotImplementedException();

    public void LeaveScroll() => throw new NotImplementedException();
}
