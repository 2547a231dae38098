using System.Numerics;

namespace Dropwise.Game.Scene;

/// <summary>
/// The reference layout: 1080 × 1920 units, origin at the bottom-left, y up; the screen roots are
/// scaled to the window. The comparison and the sampler read the drawn screen at fixed points, so
/// the target swatch and the vessel's liquid must lie under them on the pages that sample.
/// </summary>
public static class Layout
{
    public const float Width = 1080f;
    public const float Height = 1920f;

    public static readonly Vector2 Centre = new(Width / 2f, Height / 2f);

    /// <summary>Where the challenge page shows the target colour: (0.5 w, 0.8 h).</summary>
    public static readonly Vector2 TargetSample = new(0.5f * Width, 0.8f * Height);

    /// <summary>Where the vessel's liquid lies when the camera is on stage: (0.5 w, 0.45 h).</summary>
    public static readonly Vector2 LiquidSample = new(0.5f * Width, 0.45f * Height);

    /// <summary>Where a page rests when shown, and where it waits off screen.</summary>
    public static readonly Vector3 PageShown = Vector3.Zero;
    public static readonly Vector3 PageHidden = new(1250f, 0f, 0f);

    /// <summary>The world layer: the camera sees 19.2 world units top to bottom (100 layout units each).</summary>
    public const float CameraHalfHeight = 9.6f;

    /// <summary>World units per layout unit when the camera is on stage.</summary>
    public const float WorldPerLayout = 2f * CameraHalfHeight / Height;

    public static readonly Vector3 CameraOnStage = new(0f, 0f, -10f);
    public static readonly Vector3 CameraOffStage = new(0f, 24f, -10f);

    /// <summary>The world position that the on-stage camera shows at a layout point.</summary>
    public static Vector3 WorldAt(Vector2 layoutPoint) => new(
        CameraOnStage.X + (layoutPoint.X - Width / 2f) * WorldPerLayout,
        CameraOnStage.Y + (layoutPoint.Y - Height / 2f) * WorldPerLayout,
        0f);
}

/// <summary>The page indices of the page table.</summary>
public static class Pages
{
    public const int Home = 0;
    public const int LevelList = 1;
    public const int HowToPlay = 2;
    public const int Challenge = 3;
    public const int Result = 4;
    public const int TimeTrialLobby = 5;
    public const int TimeTrialCompanion = 6;
    public const int About = 7;
    public const int ColourAnalysis = 8;
    public const int ColourInfo = 9;
    public const int Whirlpool = 10;
    public const int Statistics = 11;
    public const int Count = 12;
}
