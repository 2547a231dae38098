using Dropwise.Engine.Curves;

namespace Dropwise.Game.Scene;

/// <summary>Easing curves shared by the scene (the parts define the ones only they use beside their objects).</summary>
public static class SceneCurves
{
    /// <summary>Starts and ends gently: panels, pages, the camera.</summary>
    public static readonly Curve Smooth = Curve.EaseInOut();

    public static readonly Curve Linear = Curve.Linear();

    /// <summary>Quick start, soft landing.</summary>
    public static readonly Curve Out = Curve.EaseOut();

    public static readonly Curve In = Curve.EaseIn();

    /// <summary>Runs a little past the end and settles: pops and springy arrivals.</summary>
    public static readonly Curve Springy = Curve.Overshoot(0.12f, 0.72f);

    /// <summary>A throw: up from 0 to 1 and back to 0.</summary>
    public static readonly Curve Bump = Curve.Bump();
}
