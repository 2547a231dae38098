using System.Globalization;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Curves;
using Dropwise.Engine.Input;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Sequences;
using Dropwise.Engine.Ui;

namespace Dropwise.Game.Matching;

/// <summary>The readout of a challenge comparison: pops up, counts the match up, hands the outcome back.</summary>
public sealed class MatchPop : Behaviour
{
    public Image? fillIndicator;
    public Text? matchValue;
    public AnimationPlayer? popAnime;
    public float match;
    public bool rolledUp;
    public bool hardCore;
    public bool noPause;
    public SceneObject? threshouldIndicator;

    private const float PlaySpeed = 1.5f;

    // The mode the shown comparison was made in: the chip pressed during the count-up changes the
    // next comparison, not the outcome of this one.
    private bool _comparedHardcore;

    // The comparison activates the readout once it has written the match.
    protected override void OnEnable() => _comparedHardcore = hardCore;

    protected override void Start()
    {
        if (popAnime is not null) popAnime.Speed = PlaySpeed;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.U)) UnpausePop();
    }

    public void UnpausePop()
    {
        if (popAnime is not null) popAnime.Speed = PlaySpeed;
    }

    public void PausePop()
    {
        if (rolledUp)
        {
            if (fillIndicator is not null) fillIndicator.FillAmount = match;
            WritePercent(match);
        }
        else if (noPause)
        {
            // The plate is already on its way up: no hold, no count.
            if (popAnime is not null) popAnime.Speed = 2f;
            return;
        }
        else if (popAnime is not null)
        {
            popAnime.Speed = 0f;
        }
        StartSequence(CalculateMatch());
    }

    public void DisablePop() => gameObject.SetActive(false);

    private IEnumerator<Wait> CalculateMatch()
    {
        if (threshouldIndicator is not null && SlideWinder.instance is not null)
            threshouldIndicator.LocalRotationZ = SlideWinder.instance.matchTreshoud * -360f;
        float t = 0f;
        while (t <= match)
        {
            if (fillIndicator is not null) fillIndicator.FillAmount = match * t;
            WritePercent(match * t);
            t += Time.DeltaTime;
            if (t > match)
            {
                if (fillIndicator is not null) fillIndicator.FillAmount = match;
                WritePercent(match);
                StartSequence(DelayShowFinisher());
            }
            yield return Wait.NextFrame;
        }
    }

    private IEnumerator<Wait> DelayShowFinisher()
    {
        yield return Wait.Seconds(0.4f);
        SlideWinder? comparison = SlideWinder.instance;
        if (comparison is null) yield break;
        // The match this readout counted, even if the plate went up (forgetting it) meanwhile.
        if (_comparedHardcore) comparison.ShowFinisherHardcore(match);
        else comparison.ShowFinisher(match);
    }

    private void WritePercent(float value)
    {
        if (matchValue is not null) matchValue.text = Percent(value);
    }

    /// <summary>A match as the readout writes it: at least two digits, halves rounded up, and "%".</summary>
    public static string Percent(float value)
    {
        float percent = value * 100f;
        percent = float.IsFinite(percent) ? MathsF.Clamp(percent, -1e6f, 1e6f) : 0f;
        // Through decimal: the float's seven significant digits, then halves away from zero.
        return ((decimal)percent).ToString("00", CultureInfo.CurrentCulture) + "%";
    }
}

/// <summary>The live match dial of time trial.</summary>
public sealed class MatchActor : Behaviour
{
    public Image? ring;
    public SceneObject? dotAnchor;
    public SceneObject? threshould;
    public Image? dot;
    public Gradient? dialColor;

    public void SetThreshould(float threshouldValue)
    {
        if (threshould is not null) threshould.LocalRotationZ = -360f * (1f - MathsF.Clamp01(threshouldValue));
    }

    public void UpdateMatchConsole(float matchness)
    {
        float closeness = 1f - matchness;
        Rgba colour = dialColor?.Evaluate(closeness) ?? Rgba.white;
        if (ring is not null)
        {
            ring.FillAmount = closeness;
            ring.Color = colour;
        }
        if (dot is not null) dot.Color = ring?.Color ?? colour;
        if (dotAnchor is not null) dotAnchor.LocalRotationZ = -360f * MathsF.Clamp01(closeness);
    }
}
