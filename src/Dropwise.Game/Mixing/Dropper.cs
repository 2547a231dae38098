/*
 * Grows a drop at the dropper's tip while UpdateScale is called and hands it to DropPaint, either
 * at full size when the growth completes or at its current size from OnLeaveScroll. Both paths
 * share incrementor and tempAmount, which start again from zero after each release. The TT pair
 * only moves the paint column, hides the drop and shakes the dropper, without releasing paint.
 */
using System.Numerics;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Curves;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Sequences;
using Dropwise.Game.Core;

namespace Dropwise.Game.Mixing;

/// <summary>The dropper above the vessel: the forming drop, its paint column and the shake after each drop.</summary>
public sealed class Dropper : Behaviour
{
    internal const string HeightProperty = "_Height";

    /// <summary>Paint column level at rest and while paint is pressed out.</summary>
    public const float RestHeight = 3.2f;
    public const float PressedHeight = 2.7f;

    public SceneObject? dropp;
    public float amount;
    /// <summary>
    /// Growth of the forming drop from 0 to 1; incrementValue is its gain per second, so 0.5 gives
    /// a full drop every two seconds.
    /// </summary>
    public float incrementor;
    public float incrementValue;
    public float initialScale;
    public float finScale;
    public Material? dropMat;
    public Material? liquidColumMat;
    public Curve? blobCurve;
    public SceneObject? dropper;
    public Curve? shakeFadeCurve;
    public float amplitude;
    public Curve? incrementorCurve;
    /// <summary>
    /// Size the drop would have if released now: incrementorCurve applied to the growth.
    /// </summary>
    public float tempAmount;

    /// <summary>
    /// Advances by the frame's time, so it has to be called once per frame while paint is pressed
    /// out.
    /// </summary>
    public void UpdateScale(FormatedColor input)
    {
        Colour(input);
        incrementor += incrementValue * Time.DeltaTime;
        // Reaches 1 after 0.05 s, so the column drops to its pressed level almost at once. It goes
        // back to zero only in OnLeaveScroll.
        amount += 20f * Time.DeltaTime;
        tempAmount = incrementorCurve!.Evaluate(incrementor);
        if (incrementor >= 1f)
        {
            // Reset before the scale is computed below, so the tip shows a new small drop in the
            // same frame the full one leaves.
            incrementor = 0f;
            DropPaint? drops = DropPaint.instance;
            drops?.DropDissolveChallenges(input, 1f);
            if (drops is not null) drops.dropSize = 1f;
            StartShake();
            tempAmount = 0f;
        }
        liquidColumMat?.SetFloat(HeightProperty, MathsF.Lerp(RestHeight, PressedHeight, amount));
        ScaleDrop(MathsF.Lerp(initialScale, finScale, blobCurve!.Evaluate(incrementor)));
    }

    public void OnLeaveScroll(FormatedColor input)
    {
        DropPaint? drops = DropPaint.instance;
        drops?.DropDissolveChallenges(input, tempAmount);
        if (drops is not null) drops.dropSize = tempAmount;
        incrementor = 0f;
        tempAmount = 0f;
        ScaleDrop(MathsF.Lerp(initialScale, finScale, blobCurve!.Evaluate(0f)));
        StartShake();
        liquidColumMat?.SetFloat(HeightProperty, RestHeight);
        amount = 0f;
    }

    /// <summary>
    /// Shows the pressed column at once, without the easing through amount, and each call starts
    /// another shake.
    /// </summary>
    public void UpdateScaleTT(FormatedColor input)
    {
        Colour(input);
        StartShake();
        liquidColumMat?.SetFloat(HeightProperty, PressedHeight);
        ScaleDrop(0f);
    }

    public void OnLeaveScrollTT(FormatedColor input)
    {
        ScaleDrop(0f);
        liquidColumMat?.SetFloat(HeightProperty, RestHeight);
    }

    public void StartShake()
    {
        SceneObject body = dropper!;
        Curve fade = shakeFadeCurve!;
        StartSequence(Tween.Progress(Time, 5f, TimeKind.Game, t =>
        {
            Vector3 p = body.Position;
            // Sets X outright instead of adding to it, so the shake swings around x = 0 whatever X
            // was before. Y and Z are read afresh each step, which keeps other movement along
            // them.
            body.Position = new Vector3(amplitude * fade.Evaluate(t), p.Y, p.Z);
        }));
    }

    private void Colour(FormatedColor input)
    {
        liquidColumMat?.SetColor(ColorSim.ColorProperty, input.reference);
        dropMat?.SetColor(DropPaint.BaseColorProperty, input.reference);
    }

    private void ScaleDrop(float scale) => dropp?.SetUniformScale(scale);
}
