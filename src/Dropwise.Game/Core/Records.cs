using Dropwise.Engine.Colour;

namespace Dropwise.Game.Core;

/// <summary>
/// An authored colour: how it looks, how much of each paint it holds and how an artist would mix
/// it. Paints, challenge targets and starting colours are all such records; the game never
/// changes them after loading.
/// </summary>
public sealed class FormatedColor
{
    public string title = "";
    public float cyanStrength;
    public float magentaStrength;
    public float yellowStrength;
    public float keyStrength;
    public float whiteStrength;
    public Rgba reference = Rgba.white;
    public Rgba emissionReference = Rgba.white;
    public float R;
    public float G;
    public float B;
    public FormatedColor[] artisticPrimary = [];
    public float[] artisticPrimaryRatio = [];

    /// <summary>Black paint for the drop rules: all three primaries exactly 1.</summary>
    public bool IsBlackPaint => cyanStrength == 1f && magentaStrength == 1f && yellowStrength == 1f;

    /// <summary>White paint for the drop rules: all three primaries exactly 0.</summary>
    public bool IsWhitePaint => cyanStrength == 0f && magentaStrength == 0f && yellowStrength == 0f;

    public override string ToString() => title;
}

/// <summary>One level of challenge mode; the same cards feed the time-trial lists.</summary>
public sealed class ChallengeCard
{
    public FormatedColor colorTarget = new();
    public float matchTreshoild;
    public int maxScore;
    public FormatedColor startingColor = new();
    public float timetrialThresh;

    public override string ToString() => colorTarget.title;
}
