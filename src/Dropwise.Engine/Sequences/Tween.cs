using System.Numerics;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Curves;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Timing;

namespace Dropwise.Engine.Sequences;

/// <summary>Which frame time a sequence advances by.</summary>
public enum TimeKind
{
    /// <summary>Scaled game time: stands still while the game is paused.</summary>
    Game,
    /// <summary>Unscaled time: moves on while the game is paused.</summary>
    Real,
}

/// <summary>Whether a move works on local or on world positions.</summary>
public enum MoveSpace
{
    Local,
    World,
}

/// <summary>
/// The shared shape of the game's timed moves: a progress t from a start value to 1, advanced each
/// frame by a rate times the frame time, with the moved thing set exactly to its end state once t
/// reaches 1.
/// </summary>
public static class Tween
{
    public static float Delta(Clock clock, TimeKind kind) => kind == TimeKind.Game ? clock.DeltaTime : clock.UnscaledDeltaTime;

    /// <summary>
    /// Each frame while t is below 1: <paramref name="step"/>(t), then t += rate × frame time; once t
    /// reaches 1, <paramref name="end"/>; then wait a frame.
    /// </summary>
    public static IEnumerator<Wait> Progress(Clock clock, float rate, TimeKind kind, Action<float> step, Action? end = null, float startT = 0f)
    {
        float t = startT;
        while (t < 1f)
        {
            step(t);
            t += rate * Delta(clock, kind);
            if (t >= 1f) end?.Invoke();
            yield return Wait.NextFrame;
        }
    }

    /// <summary>
    /// Moves <paramref name="target"/> between two anchors: each frame its position is the blend
    /// from <paramref name="from"/> to <paramref name="to"/> at weight clamp01(curve(t)); at the end
    /// it stands exactly on <paramref name="to"/>.
    /// </summary>
    public static IEnumerator<Wait> Move(Clock clock, SceneObject target, SceneObject from, SceneObject to, Curve curve,
        float rate, TimeKind kind, MoveSpace space = MoveSpace.World, float startT = 0f, Action? end = null)
    {
        return Progress(clock, rate, kind,
            t => Place(target, from, to, MathsF.Clamp01(curve.Evaluate(t)), space),
            () =>
            {
                Place(target, from, to, 1f, space);
                end?.Invoke();
            },
            startT);
    }

    /// <summary>Puts <paramref name="target"/> at the blend of two anchors' positions at weight w (not clamped).</summary>
    public static void Place(SceneObject target, SceneObject from, SceneObject to, float weight, MoveSpace space)
    {
        if (space == MoveSpace.Local)
            target.LocalPosition = Vector3.Lerp(from.LocalPosition, to.LocalPosition, weight);
        else
            target.Position = Vector3.Lerp(from.Position, to.Position, weight);
    }

    /// <summary>Position blend with the weight clamped to 0..1.</summary>
    public static Vector3 LerpClamped(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, MathsF.Clamp01(t));
}
