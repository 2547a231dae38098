/*
 * Turns three pigment strengths into one map colour and writes it, with an opacity, into the
 * liquid and bob materials on each update. Other classes change the strengths and the opacity and
 * blackness targets; CalculateFinalColor turns the strengths into a place on the colour map, moves
 * the pointer toward it, samples the map there and eases the shown opacity and blackness toward
 * their targets. LateUpdate then pulls both targets back into 0..1. SetStartingColor skips the
 * easing of pointer and opacity and shows a given mix at once, while Rezet only sets new goals and
 * leaves the fade to the following updates.
 */
using System.Numerics;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Curves;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scene;
using Dropwise.Game.Matching;

namespace Dropwise.Game.Mixing;

/// <summary>The mix in the vessel, turned every frame into the liquid's colour and opacity.</summary>
public sealed class ColorSim : Behaviour
{
    public static ColorSim? instance;

    /// <summary>
    /// Only the ratio of the three remapped strengths picks the colour. They are raised when zero
    /// or less but not capped here, so a caller that adds to them can take them past 1.
    /// </summary>
    public float cyanStrength;
    public float magentaStrength;
    public float yellowStrength;
    public Curve? yellowRemap;
    public Curve? cyanRemap;
    public Curve? magentaRemap;
    /// <summary>
    /// Map position as fractions: pure cyan is near (0, 0), pure magenta near (1, 0) and pure
    /// yellow near (0.5, 1).
    /// </summary>
    public float finalColorXCord;
    public float finalColorYCord;
    public SceneObject? pointer;
    public SceneObject? origin;
    public SceneObject? xMax;
    public SceneObject? yMax;
    public SceneObject? zLimit;
    public SceneObject? imageOrigin;
    public SceneObject? imageXMax;
    public SceneObject? imageYMax;
    public float xPixels;
    public float yPixels;
    public ColorMap? colorMap;
    public Rgba finalColor;
    public Rgba colorApplied;
    /// <summary>
    /// The opacity on show, which trails oppacityTarget; drops change the target and leave this to
    /// the update.
    /// </summary>
    public float finalOppacity;
    public float oppacityApplied;
    public Material? liquidMat;
    public Material? bobMat;
    public Material? bobReflectionMat;
    public Vector3 pointerTargetPos;
    public float oppacityTarget;
    public Rgba whitedFinCol;
    public Rgba blackedFinColor;
    public Curve? opacityInterpolation;
    public Curve? blacknessRemap;
    public Curve? saturationRemap;
    public float minValue;
    public float maxValue;
    public float minSat;
    public float maxSat;
    public float whiteAmount;
    public float blackAmount;
    public SceneObject? target;
    public float hueCompensation;
    public float satCompensation;
    public float valueCompensation;
    public float maxDistance;
    public SceneObject? centeroid;
    public Material? splash;
    public float blackness;
    public float blacknessTArget;
    public float finalBlackness;
    public float blacknessAplied;
    public Curve? blacknessCurve;
    public MatchActor? matchActorRef;

    // Property names of the materials the mix is written into (interned literals: no lookups by content).
    internal const string OpacityProperty = "_Opacity";
    internal const string ColorProperty = "_Color";

    /// <summary>Below this shown opacity the vessel counts as clear.</summary>
    internal const float ClearOpacity = 0.04f;

    private static readonly Rgba White = Rgba.white;
    private static readonly Rgba Black = Rgba.black;

    protected override void Awake() => instance = this;

    protected override void Update() => CalculateFinalColor();

    protected override void LateUpdate()
    {
        oppacityTarget = MathsF.Clamp01(oppacityTarget);
        blacknessTArget = MathsF.Clamp01(blacknessTArget);
    }

    /// <summary>
    /// Steps depend on each other: the map is sampled at the pointer's new place, and opacity and
    /// blackness are eased before the materials are written.
    /// </summary>
    public void CalculateFinalColor()
    {
        // Keeps zero or negative strengths, which drops can leave behind, out of the curves and
        // away from a zero sum in the divisions below.
        if (magentaStrength <= 0f) magentaStrength = 0.001f;
        if (yellowStrength <= 0f) yellowStrength = 0.001f;
        if (cyanStrength <= 0f) cyanStrength = 0.001f;

        float c = cyanRemap!.Evaluate(cyanStrength);
        float m = magentaRemap!.Evaluate(magentaStrength);
        float y = yellowRemap!.Evaluate(yellowStrength);
        float sum = c + m + y;
        // Weighted mean of the triangle's corners. Equal parts 1, 1, 1 give x = 1.5 / 3 = 0.5 and
        // y = 1 / 3, the centre.
        finalColorXCord = (m + 0.5f * y) / sum;
        finalColorYCord = y / sum;

        pointerTargetPos = PointerTarget();
        // Into clear water a paint shows its own hue at once: gliding there from where the last
        // mix was (the centre, where all three paints meet) would pass through muddy colours
        // while the opacity rises. Into coloured liquid the point glides.
        float follow = finalOppacity < ClearOpacity ? 1f : MathsF.Clamp01(2f * Time.DeltaTime);
        Vector3 p = pointer!.LocalPosition;
        // Covers a share of the remaining distance per frame: at 0.02 s that is 4 %, so the glide
        // slows as it nears the target.
        p = new Vector3(
            p.X + (pointerTargetPos.X - p.X) * follow,
            p.Y + (pointerTargetPos.Y - p.Y) * follow,
            p.Z + (pointerTargetPos.Z - p.Z) * follow);
        pointer.LocalPosition = p;

        SampleMap(p);

        finalOppacity = MathsF.Lerp(finalOppacity, oppacityTarget, 2f * Time.DeltaTime);
        // Blackness cannot build up in a clear vessel: a target raised while the shown opacity is
        // under 0.04 is wiped here, before finalBlackness can follow it.
        if (finalOppacity < ClearOpacity) blacknessTArget = 0f;
        finalBlackness = MathsF.Lerp(finalBlackness, blacknessTArget, 2f * Time.DeltaTime);
        blacknessAplied = blacknessCurve!.Evaluate(finalBlackness);
        blackedFinColor = Rgba.Lerp(finalColor, Black, blacknessAplied);

        Write(liquidMat, blackedFinColor);
        Write(bobMat, blackedFinColor);
        Write(bobReflectionMat, blackedFinColor);
        // The splash blends by finalBlackness itself, not by the curve's value, and starts from
        // the whitened colour, so it looks paler than the liquid while there is little black.
        splash?.SetColor(ColorProperty, Rgba.Lerp(whitedFinCol, blackedFinColor, finalBlackness));
    }

    public void SetStartingColor(float cyan, float magenta, float yellow)
    {
        cyan = MathsF.Clamp(cyan, 0.001f, 1f);
        magenta = MathsF.Clamp(magenta, 0.001f, 1f);
        yellow = MathsF.Clamp(yellow, 0.001f, 1f);
        cyanStrength = cyan;
        magentaStrength = magenta;
        yellowStrength = yellow;
        // With each strength at most 1 the sum is at most 3, so the curve is read only between
        // 0.0003 and 0.3. This must precede PointerTarget, which takes its height from
        // oppacityTarget.
        oppacityTarget = opacityInterpolation!.Evaluate(MathsF.Clamp01((cyan + magenta + yellow) / 10f));

        // The starting point is placed by the strengths themselves; the remap curves take over
        // from the next frame, so the pointer then glides to its remapped place.
        float sum = cyan + magenta + yellow;
        finalColorXCord = (magenta + 0.5f * yellow) / sum;
        finalColorYCord = yellow / sum;
        pointerTargetPos = PointerTarget();
        pointer!.LocalPosition = pointerTargetPos;
        SampleMap(pointerTargetPos);

        // Set before the writes, because Write sends finalOppacity along with the colour.
        finalOppacity = oppacityTarget;
        Write(liquidMat, whitedFinCol);
        Write(bobMat, whitedFinCol);
        Write(bobReflectionMat, whitedFinCol);
    }

    /// <summary>
    /// Leaves blackness alone: CalculateFinalColor clears its target once the shown opacity falls
    /// below ClearOpacity. Zeroing the amount makes the next drop of the same paint count from its
    /// own size again.
    /// </summary>
    public void Rezet()
    {
        oppacityTarget = 0f;
        cyanStrength = 0.0001f;
        magentaStrength = 0.0001f;
        yellowStrength = 0.0001f;
        if (DropPaint.instance is not null) DropPaint.instance.amount = 0f;
    }

    /// <summary>
    /// X and Z place the mix on the map, while Y falls from zLimit at opacity 0 to the origin at
    /// opacity 1. SampleMap reads that height back as whiteness.
    /// </summary>
    private Vector3 PointerTarget() => new(
        MathsF.Lerp(origin!.LocalPosition.X, xMax!.LocalPosition.X, finalColorXCord),
        MathsF.Lerp(zLimit!.LocalPosition.Y, origin.LocalPosition.Y, oppacityTarget),
        MathsF.Lerp(origin.LocalPosition.Z, yMax!.LocalPosition.Z, finalColorYCord));

    /// <summary>The map colour under the pointer, and that colour lightened by the pointer's height.</summary>
    private void SampleMap(Vector3 p)
    {
        Vector3 o = imageOrigin!.LocalPosition;
        // Measures the pointer between the image's corner objects, so halfway along gives pixel
        // 512. The factor equals ColorMapGenerator.DefaultSize, and a map of another size would be
        // sampled at the wrong scale.
        xPixels = (p.X - o.X) / (imageXMax!.LocalPosition.X - o.X) * 1024f;
        yPixels = (p.Z - o.Z) / (imageYMax!.LocalPosition.Z - o.Z) * 1024f;
        finalColor = colorMap!.GetPixel(MathsF.RoundToInt(xPixels), MathsF.RoundToInt(yPixels));
        Vector3 bottom = origin!.LocalPosition;
        // At the origin's height the fraction is 0 and the map colour stays; at zLimit it is 1 and
        // the result is white.
        whitedFinCol = Rgba.Lerp(finalColor, White, (p.Y - bottom.Y) / (zLimit!.LocalPosition.Y - bottom.Y));
    }

    private void Write(Material? material, Rgba colour)
    {
        if (material is null) return;
        material.SetFloat(OpacityProperty, finalOppacity);
        material.SetColor(ColorProperty, colour);
    }
}
