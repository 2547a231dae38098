using Dropwise.Engine.Colour;
using Dropwise.Engine.Curves;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Sequences;
using Dropwise.Engine.Ui;
using Dropwise.Game.Mixing;

namespace Dropwise.Game.Core;

/// <summary>
/// A paint button (press-and-hold or quick drops) or a level button of the level list (badge and
/// drag guard): one component serves both.
/// </summary>
public sealed class ButtonContainer : Behaviour
{
    public FormatedColor? paint;
    public SceneObject? lockIcon;
    public Button? buttonComp;
    public float qnty;
    public bool buttonDown;
    public Dropper? droppBlobRef;
    public Curve? dropCurveVertical;
    public float adder;
    public bool firstDrop;
    public float target;
    public bool dragging;
    public Sprite? tick;
    public Image? icon;
    public Rgba originalCol = Rgba.white;

    // ---- paint side ---------------------------------------------------------------------------

    public void OnKeyDownPaintDrop()
    {
        if (dragging) return;
        buttonDown = true;
        DropPaint.instance?.SetDropColor(paint!);
        StartSequence(Incrementor());
    }

    public void OnKeyLeavePaintDrop()
    {
        if (dragging) return;
        buttonDown = false;
        droppBlobRef?.OnLeaveScroll(paint!);
    }

    public void OnKeyDownPaintBob()
    {
        droppBlobRef?.UpdateScaleTT(paint!);
        DropPaint? drops = DropPaint.instance;
        drops?.SetDropColor(paint!);
        drops?.DropDissolveBob(paint!, 0.1f);
    }

    public void OnKeyLeavePaintBob() => droppBlobRef?.OnLeaveScrollTT(paint!);

    /// <summary>The hold: one step of the forming drop in the frame of the press and in every frame after, while held.</summary>
    private IEnumerator<Wait> Incrementor()
    {
        while (buttonDown)
        {
            droppBlobRef?.UpdateScale(paint!);
            yield return Wait.NextFrame;
        }
    }

    // ---- level side -------------------------------------------------------------------------

    public void OpenLevel()
    {
        lockIcon?.SetActive(false);
        if (icon is not null) icon.Color = originalCol;
    }

    public void UnlockLevel()
    {
        if (lockIcon is not null)
        {
            lockIcon.SetActive(true);
            Image? badge = lockIcon.GetComponent<Image>();
            if (badge is not null)
            {
                // The tick must not swallow presses meant for the button beneath it.
                badge.RaycastTarget = false;
                badge.Sprite = tick;
            }
        }
        if (icon is not null) icon.Color = originalCol;
    }

    public void SetCurrentLevel() => lockIcon?.SetActive(false);

    public void CaptureStartPoint() => buttonComp = gameObject.GetComponent<Button>();

    public void OnScroll()
    {
        if (buttonComp is not null) buttonComp.Enabled = false;
    }

    public void LeaveScroll()
    {
        if (buttonComp is not null) StartSequence(DelayButtonEnable());
    }

    private IEnumerator<Wait> DelayButtonEnable()
    {
        // The release that ends the drag is handled in this frame, while the button is still off.
        yield return Wait.EndOfFrame;
        if (buttonComp is not null) buttonComp.Enabled = true;
    }
}
