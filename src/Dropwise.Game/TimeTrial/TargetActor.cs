/*
 * Runs the moves around a time-trial run as tween sequences on game time. BringInStart slides and
 * fades in the level label and start button, AcceptChallenge trades them for the paint buttons,
 * and MoveOutDropButtons clears those away when TimeTrial ends or leaves a run. Each slide goes
 * between two marker objects through Place. Panels lose touch before they move out and gain it
 * only once they are in, so a control cannot be pressed on the way.
 */
using System.Globalization;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Curves;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Sequences;
using Dropwise.Engine.Ui;
using Dropwise.Game.Core;

namespace Dropwise.Game.TimeTrial;

/// <summary>
/// The time-trial level intro: brings in the level label and the start button, and once the
/// player starts, swaps them for the paint-button panel and fills the target swatch.
/// </summary>
public sealed class TargetActor : Behaviour
{
    /// <summary>
    /// Only the fill is changed here; TimeTrial sets the colour and reads it back at the start
    /// press as the colour to match.
    /// </summary>
    public Image? target;
    public Curve? targetFillCurve;
    public Curve? targetEmptyCurve;
    public SceneObject? startButton;
    public SceneObject? startIn;
    public SceneObject? startOut;
    public SceneObject? dropButton;
    public SceneObject? buttonIn;
    public SceneObject? buttonOut;
    /// <summary>
    /// Shared by the label, start button and paint button slides; without it progress is linear.
    /// </summary>
    public Curve? startButtonInterpolation;
    public PanelGroup? buttonCanvas;
    public SceneObject? level;
    public SceneObject? levelIn;
    public SceneObject? levelOut;
    public Text? levelNo;
    public PanelGroup? levelCamvas;
    public PanelGroup? startCanvas;

    private const float Rate = 2f;

    public void Startup() => StartSequence(BringInStart());

    public void AcceptChallenge()
    {
        StartSequence(HideTarget());
        StartSequence(MoveOutStart());
        StartSequence(BringInButtons());
    }

    public void MoveOutDropButtons()
    {
        StartSequence(MoveOutButtons());
        StartSequence(HideTarget());
    }

    /// <summary>
    /// Not an iterator: the label is written during the call itself, so TimeTrial can raise the
    /// level afterwards and write the new number over it.
    /// </summary>
    internal IEnumerator<Wait> BringInStart()
    {
        // The label keeps the level as it was when the intro began.
        if (levelNo is not null)
            levelNo.text = "LEVEL " + (GameManager.instance?.currntTTLevel ?? 0).ToString(CultureInfo.InvariantCulture);
        // Below zero the clamped weight stays 0 when no curve is set (t = -0.25 gives 0), so both
        // objects wait at their out markers first.
        return MoveStart(bringIn: true, () =>
        {
            Show(startCanvas, true);
            Show(levelCamvas, true);
        }, startT: -0.5f);
    }

    private IEnumerator<Wait> MoveOutStart()
    {
        // Touch goes off at the call, before the first step of the slide, so a second press cannot
        // start the exchange again.
        Touchable(startCanvas, false);
        Touchable(levelCamvas, false);
        return MoveStart(bringIn: false, () =>
        {
            if (startCanvas is not null) startCanvas.Alpha = 0f;
            if (levelCamvas is not null) levelCamvas.Alpha = 0f;
        });
    }

    /// <summary>The start button and the level label, moved and faded together in or out.</summary>
    private IEnumerator<Wait> MoveStart(bool bringIn, Action end, float startT = 0f)
    {
        SceneObject? startFrom = bringIn ? startOut : startIn, startTo = bringIn ? startIn : startOut;
        SceneObject? levelFrom = bringIn ? levelOut : levelIn, levelTo = bringIn ? levelIn : levelOut;
        return Tween.Progress(Time, Rate, TimeKind.Game, t =>
        {
            float w = Curve(t);
            Place(level, levelFrom, levelTo, w);
            Place(startButton, startFrom, startTo, w);
            // The fade takes the curve's value unclamped, unlike the position. Without a curve, t
            // = 0.25 gives alpha 0.25 coming in and 0.75 going out.
            float k = startButtonInterpolation?.Evaluate(t) ?? t;
            float alpha = bringIn ? MathsF.Lerp(0f, 1f, k) : MathsF.Lerp(1f, 0f, k);
            if (startCanvas is not null) startCanvas.Alpha = alpha;
            if (levelCamvas is not null) levelCamvas.Alpha = alpha;
        }, () =>
        {
            // The end step sets the exact final place, whatever value the curve finishes on.
            Place(level, levelFrom, levelTo, 1f);
            Place(startButton, startFrom, startTo, 1f);
            end();
        }, startT);
    }

    private IEnumerator<Wait> BringInButtons()
    {
        // The swatch fills alongside the button slide, at the same rate.
        StartSequence(ShowTarget());
        return Tween.Progress(Time, Rate, TimeKind.Game,
            t => Place(dropButton, buttonOut, buttonIn, Curve(t)),
            () =>
            {
                Place(dropButton, buttonOut, buttonIn, 1f);
                Touchable(buttonCanvas, true);
            });
    }

    private IEnumerator<Wait> MoveOutButtons()
    {
        Touchable(buttonCanvas, false);
        return Tween.Progress(Time, Rate, TimeKind.Game,
            t => Place(dropButton, buttonIn, buttonOut, Curve(t)),
            () => Place(dropButton, buttonIn, buttonOut, 1f));
    }

    private IEnumerator<Wait> ShowTarget() => Tween.Progress(Time, Rate, TimeKind.Game,
        t => Fill(MathsF.Lerp(0f, 1f, targetFillCurve?.Evaluate(t) ?? t)),
        () => Fill(1f));

    private IEnumerator<Wait> HideTarget() => Tween.Progress(Time, Rate, TimeKind.Game,
        t => Fill(MathsF.Lerp(0.25f, 0f, targetEmptyCurve?.Evaluate(t) ?? t)),
        () => Fill(0f));

    private void Fill(float amount)
    {
        if (target is not null) target.FillAmount = amount;
    }

    private float Curve(float t) => MathsF.Clamp01(startButtonInterpolation?.Evaluate(t) ?? t);

    private static void Place(SceneObject? obj, SceneObject? from, SceneObject? to, float weight)
    {
        // With a marker missing the object stays where it is, while fades and touch changes still
        // run.
        if (obj is null || from is null || to is null) return;
        Tween.Place(obj, from, to, weight, MoveSpace.World);
    }

    private static void Touchable(PanelGroup? group, bool on)
    {
        if (group is null) return;
        group.Interactable = on;
        group.BlocksRaycasts = on;
    }

    private static void Show(PanelGroup? group, bool on)
    {
        if (group is null) return;
        group.Alpha = on ? 1f : 0f;
        Touchable(group, on);
    }
}
