using System.Numerics;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Curves;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Sequences;
using Dropwise.Engine.Ui;
using Dropwise.Game.Shell;

namespace Dropwise.Game.Hints;

/// <summary>The sliding hint panel with the target's paint amounts.</summary>
public sealed class HintActor : Behaviour
{
    public Image[] colorFills = [];
    public SceneObject? content;
    public SceneObject? outPos;
    public SceneObject? inPos;
    public Curve? interpolation;
    public float c;
    public float m;
    public float y;
    public float w;
    public float k;
    public float i;
    public float j;
    public bool hintShown;
    public HSVHint? hsvRef;
    public Rgba pureColorTarget;

    /// <summary>Keeps the target for the next slide in; nothing changes on screen until then.</summary>
    public void FillHint(float cV, float mV, float yV, float wV, float bV, Rgba pureCol)
    {
        c = cV;
        m = mV;
        y = yV;
        w = wV;
        k = bV;
        pureColorTarget = pureCol;
    }

    public void HintToggle()
    {
        bool wasShown = hintShown;
        hintShown = !hintShown;
        if (wasShown) StartSequence(SlideOut());
        else ShowHint();
    }

    public void ShowHint() => StartSequence(SlideIn());

    public void HideHint() => StartSequence(SlideOut());

    public void CloseHint()
    {
        if (!hintShown) return;
        StartSequence(SlideOut());
        hintShown = false;
    }

    // The two slides keep their progress in the shared fields i and j rather than in a local t:
    // each one sets the other's progress to 1, which is what ends a slide that is still running.

    private IEnumerator<Wait> SlideIn()
    {
        AudioActor.instance?.ttStart?.Play();
        i = 0f;
        j = 1f;
        foreach (Image bar in colorFills) bar.FillAmount = 0f;
        hsvRef?.FindPureHue(pureColorTarget);
        while (i < 1f)
        {
            Place(MathsF.Clamp01(Evaluate(i)), inward: true);
            i += 3f * Time.UnscaledDeltaTime;
            if (i >= 1f)
            {
                Place(1f, inward: true);
                StartSequence(FillColors(c, m, y, w, k));
                hintShown = true;
                hsvRef?.FillColors();
            }
            yield return Wait.NextFrame;
        }
    }

    private IEnumerator<Wait> SlideOut()
    {
        hintShown = false;
        i = 1f;
        j = 0f;
        while (j < 1f)
        {
            // Not clamped: a curve that overshoots carries the panel past its ends on the way out.
            Place(Evaluate(j), inward: false);
            j += 2f * Time.UnscaledDeltaTime;
            if (j >= 1f) Place(1f, inward: false);
            yield return Wait.NextFrame;
        }
    }

    private IEnumerator<Wait> FillColors(float cAmount, float mAmount, float yAmount, float wAmount, float kAmount)
    {
        float[] amounts = [cAmount, mAmount, yAmount, wAmount, kAmount];
        return Tween.Progress(Time, 2f, TimeKind.Real,
            t =>
            {
                float p = MathsF.Clamp01(Evaluate(t));
                for (int n = 0; n < colorFills.Length && n < amounts.Length; n++) colorFills[n].FillAmount = amounts[n] * p;
            },
            () =>
            {
                for (int n = 0; n < colorFills.Length && n < amounts.Length; n++) colorFills[n].FillAmount = amounts[n];
            });
    }

    private float Evaluate(float t) => interpolation?.Evaluate(t) ?? t;

    /// <summary>Puts the panel at a weight along its slide: from out to in, or from in to out.</summary>
    private void Place(float weight, bool inward)
    {
        if (content is null || outPos is null || inPos is null) return;
        Vector3 from = inward ? outPos.Position : inPos.Position;
        Vector3 to = inward ? inPos.Position : outPos.Position;
        content.Position = from + (to - from) * weight;
    }
}

/// <summary>Where the target lies in hue, saturation and value.</summary>
public sealed class HSVHint : Behaviour
{
    public SceneObject? hue;
    public SceneObject? hueLeft;
    public SceneObject? hueRIght;
    public SceneObject? sat;
    public SceneObject? satLeft;
    public SceneObject? satRIght;
    public SceneObject? value;
    public SceneObject? valueLeft;
    public SceneObject? valueRIght;
    public Rgba pureColor;
    public float hueValue;
    public float valueValue;
    public float saturationValue;
    public Image? hueSpot;
    public Image? saturationBg;
    public Image? icon;
    public Curve? interPol;
    public Text? colTag;

    /// <summary>Analyses the target and tints the swatches; the markers move with the next animation.</summary>
    public void FindPureHue(Rgba inputColor)
    {
        Rgba.RGBToHSV(inputColor, out hueValue, out saturationValue, out valueValue);
        pureColor = Rgba.HSVToRGB(hueValue, 1f, 1f).WithAlpha(1f);
        if (hueSpot is not null) hueSpot.Color = pureColor;
        if (saturationBg is not null) saturationBg.Color = pureColor;
        if (icon is not null) icon.Color = inputColor;
        if (colTag is not null) colTag.Color = valueValue > 0.5f ? Rgba.black : Rgba.white;
    }

    /// <summary>Starts the marker animation: half a second of game time, so it stands while paused.</summary>
    public void FillColors() => StartSequence(MoveMarkers());

    public void FillHSV() => FillColors();

    public void FillHSVInt() { }

    private IEnumerator<Wait> MoveMarkers() => Tween.Progress(Time, 2f, TimeKind.Game,
        t =>
        {
            float p = interPol?.Evaluate(t) ?? t;
            PlaceMarkers(MathsF.Clamp01(p * hueValue), MathsF.Clamp01(p * saturationValue), MathsF.Clamp01(p * valueValue));
        },
        () => PlaceMarkers(MathsF.Clamp01(hueValue), MathsF.Clamp01(saturationValue), MathsF.Clamp01(valueValue)));

    private void PlaceMarkers(float hueWeight, float satWeight, float valueWeight)
    {
        PlaceLocal(hue, hueLeft, hueRIght, hueWeight);
        PlaceLocal(sat, satLeft, satRIght, satWeight);
        PlaceLocal(value, valueLeft, valueRIght, valueWeight);
    }

    private static void PlaceLocal(SceneObject? marker, SceneObject? left, SceneObject? right, float weight)
    {
        if (marker is null || left is null || right is null) return;
        marker.LocalPosition = Vector3.Lerp(left.LocalPosition, right.LocalPosition, weight);
    }
}

/// <summary>A small pointer that bobs from top to bottom once a second at a chosen spot.</summary>
public sealed class ArrowActor : Behaviour
{
    public SceneObject? graphic;
    public SceneObject? topPos;
    public SceneObject? bottmPos;
    public Curve? interpolation;
    public SceneObject[] arrowPositions = [];
    public int hintId;
    public float t;

    protected override void Update()
    {
        if (hintId >= 0 && hintId < arrowPositions.Length) gameObject.Position = arrowPositions[hintId].Position;
        t += Time.DeltaTime;
        if (graphic is not null && topPos is not null && bottmPos is not null)
        {
            float weight = MathsF.Clamp01(interpolation?.Evaluate(t) ?? t);
            graphic.Position = Vector3.Lerp(topPos.Position, bottmPos.Position, weight);
        }
        if (t >= 1f) t = 0f;
    }
}
