using System.Numerics;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Curves;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Sequences;
using Dropwise.Engine.Ui;
using Dropwise.Game.Shell;

namespace Dropwise.Game.Core;

/// <summary>Flies the target's coloured tile on stage: up to the top slot, or to the centre and then up.</summary>
public sealed class TileTransition : Behaviour
{
    public Image? tile;
    public SceneObject? top;
    public SceneObject? center;
    public SceneObject? tileRoot;
    public Vector3 startPos;
    public Curve? toTop;
    public Curve? scaleCurve;
    public SceneObject? referencePanel;
    public Text? colorName;
    public SceneObject? tileDefaultPos;
    public float challengeIniScale;
    public float ChallengeFinScale;
    public float ttIniScale;
    public float ttCenterScale;
    public float ttFinScale;

    /// <summary>A first-time card the landing of the next challenge flight shows after the first-drop one, or -1.</summary>
    public int landingTutorial = -1;

    // The target panel shows again just before the tile lands on it, so the hand-over has no gap.
    private const float RevealAt = 0.9f;

    // The challenge flight under way: a new one replaces it, and one cut short shows no tutorial.
    private Sequence? _flight;

    public void PopTile(Vector3 startPosition, Rgba startCol)
    {
        if (tile is not null) tile.Color = startCol;
        startPos = startPosition;
        _flight?.Stop();
        _flight = StartSequence(MoveToTop());
    }

    public void PopTileTT(Vector3 startPosition, Rgba startCol, string colName)
    {
        if (tile is not null) tile.Color = startCol;
        startPos = startPosition;
        StartSequence(MoveToCenter());
        if (colorName is not null) colorName.text = colName;
    }

    public void PopTileTTTop() => StartSequence(MoveToToTT());

    public void ResetTile()
    {
        // A back press on the challenge page pauses or resumes: the flight is held in the air and
        // lands, with its tutorial, on resume. The attempt that ends it (leaving or restarting
        // from the pause panel) cuts it short through CutFlight.
        if (_flight is { IsRunning: true }) return;
        if (tileRoot is not null && tileDefaultPos is not null) tileRoot.Position = tileDefaultPos.Position;
        tile?.gameObject.SetActive(false);
        CutFlight();
    }

    /// <summary>Ends a challenge flight still under way without its landing: the target shows, no tutorial comes.</summary>
    public void CutFlight()
    {
        if (_flight is { IsRunning: true })
        {
            _flight.Stop();
            tile?.gameObject.SetActive(false);
            referencePanel?.SetActive(true);
        }
        _flight = null;
    }

    /// <summary>The challenge flight: the tile itself flies from the touch point to the top slot.</summary>
    private IEnumerator<Wait> MoveToTop()
    {
        referencePanel?.SetActive(false);
        // A time-trial name left under the root would show at the centre during this flight.
        if (colorName is not null) colorName.text = "";
        // The root may still be hidden and shrunk from a time-trial flight.
        if (tileRoot is not null)
        {
            tileRoot.SetActive(true);
            tileRoot.SetUniformScale(1f);
        }
        if (tile is null || top is null) yield break;
        SceneObject flying = tile.gameObject;
        flying.SetUniformScale(1f);
        flying.SetActive(true);
        float t = 0f;
        while (t < 1f)
        {
            flying.Position = Vector3.Lerp(startPos, top.Position, Weight(toTop, t));
            flying.SetUniformScale(MathsF.Lerp(challengeIniScale, ChallengeFinScale, scaleCurve?.Evaluate(t) ?? t));
            t += 1.4f * Time.DeltaTime;
            if (t >= RevealAt) referencePanel?.SetActive(true);
            if (t >= 1f)
            {
                flying.Position = top.Position;
                flying.SetActive(false);
                Tutorial.instyance?.ActivateTut(Tutorial.FirstDrop);
                Tutorial.instyance?.ActivateTut(landingTutorial);
            }
            yield return Wait.NextFrame;
        }
    }

    /// <summary>The first time-trial flight: the root carries the tile and its name to the centre.</summary>
    private IEnumerator<Wait> MoveToCenter()
    {
        if (tile is not null)
        {
            tile.gameObject.LocalPosition = Vector3.Zero;
            tile.gameObject.SetUniformScale(1f);
            tile.gameObject.SetActive(true);
        }
        if (tileRoot is null || center is null) yield break;
        // The flight to the top hides the root; it has to be seen again for the next level.
        tileRoot.SetActive(true);
        float t = 0f;
        while (t < 1f)
        {
            tileRoot.Position = Vector3.Lerp(startPos, center.Position, Weight(toTop, t));
            tileRoot.SetUniformScale(MathsF.Lerp(ttIniScale, ttCenterScale, scaleCurve?.Evaluate(t) ?? t));
            t += 1.8f * Time.DeltaTime;
            if (t >= 1f) tileRoot.Position = center.Position;
            yield return Wait.NextFrame;
        }
    }

    private IEnumerator<Wait> MoveToToTT()
    {
        referencePanel?.SetActive(false);
        if (tileRoot is null || center is null || top is null) yield break;
        float t = 0f;
        while (t < 1f)
        {
            tileRoot.Position = Vector3.Lerp(center.Position, top.Position, Weight(toTop, t));
            tileRoot.SetUniformScale(MathsF.Lerp(ttCenterScale, ttFinScale, scaleCurve?.Evaluate(t) ?? t));
            t += 1.6f * Time.DeltaTime;
            if (t >= RevealAt) referencePanel?.SetActive(true);
            if (t >= 1f)
            {
                tileRoot.Position = top.Position;
                tileRoot.SetActive(false);
                Tutorial.instyance?.ActivateTut(1);
            }
            yield return Wait.NextFrame;
        }
    }

    private static float Weight(Curve? curve, float t) => MathsF.Clamp01(curve?.Evaluate(t) ?? t);
}
