using System.Globalization;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Curves;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Sequences;
using Dropwise.Engine.Ui;
using Dropwise.Game.Core;

namespace Dropwise.Game.Analysis;

/// <summary>
/// The colour-information page: analyses one colour into RGB, CMYK and HSV, animates the two
/// rings, places the picker knobs and fills the two recipes (how to mix it from the paints, and
/// how a painter would mix it from two artist's colours).
/// </summary>
public sealed class ColorInfo : Behaviour
{
    public FormatedColor[] colorLibrary = [];
    public FormatedColor? closestMatch;
    public Image? colorPic;
    public Material? hsvMat;
    public Image? hsvHue;
    public SceneObject? hsvPoint;
    public SceneObject? hsvOrigin;
    public SceneObject? hsvSaturationMax;
    public SceneObject? hsvValueMax;
    public SceneObject? bottomLimit;
    public SceneObject? toplimit;
    public SceneObject? huePoint;
    public Image? r, g, b;
    public Image? c, m, y, k;
    public Text? rV, gV, bV;
    public Text? cV, mV, yV, kV;
    public Rgba inputColor;
    public float CyanValue, MagentaValue, YellowValue, KeyValue;
    public Rgba pureColor;
    public Rgba blackedPureColor;
    public Rgba whitedPureColor;
    public float hue, saturation, value;
    public float redValue, greenValue, blueValue;
    public Curve? fillCurve;
    public float closNess;
    public Rgba cyan, magenta, yellow;
    public Image? p1, p2, p3, p4, p5, p6, p7;
    public Text? p1Name, p2Name, p3Name, p4Name, p5Name, p6Name, p7Name;
    public Text? p1Value, p2Value, p3Value, p4Value, p5Value, p6Value, p7Value;
    public SceneObject?[] valueSatTrimmer = new SceneObject?[2];
    public SceneObject?[] bwTrimmer = new SceneObject?[2];
    public Text? p1Amount, p2Amount, blackAmount, whiteAmount;
    public Text? colorName;
    public Image? p1Artist, p2Artist, pPureCol, pBlck, pBlackedPure, pWhite, pFinalCol;
    public Text? p1ArtistName, p2ArtistName, pPureColName, pBlckName, pBlackedPureName, pWhiteName, pFinalColName;
    public Text? p1ArtistValue, p2ArtistValue, pPureColValue, pBlckValue, pBlackedPureValue, pWhiteValue, pFinalColValue;
    public ColorSeeker? colorSeekerRef;
    public SVSeeker? svSeekerRef;

    /// <summary>Called after every analysis, when every field and row has been written (the page's own layout).</summary>
    public Action? analysed;

    // The rings: three segments of up to a third of a turn, four of up to a quarter.
    internal const float RgbSpan = 0.333f;
    internal const float CmykSpan = 0.25f;
    private const float RgbTurn = 120f;
    private const float CmykTurn = 90f;

    private static readonly Rgba White = Rgba.white;
    private static readonly Rgba Black = Rgba.black;
    private static readonly Rgba Clear = Rgba.clear;

    public void SplitColors(bool repositonPoint)
    {
        FindPureHue();
        if (repositonPoint)
        {
            SetHSVPoint();
            SetHuePoint();
        }
        if (colorPic is not null) colorPic.Color = inputColor;
        if (hsvHue is not null) hsvHue.Color = pureColor;
        FillRGBCMYK();
        ArtisticUnMix();
        PrimeUnMix();
        if (colorSeekerRef is not null) colorSeekerRef.hue = hue;
        if (svSeekerRef is not null)
        {
            svSeekerRef.hueInput = hue;
            svSeekerRef.saturation = saturation;
            svSeekerRef.value = value;
        }
        analysed?.Invoke();
    }

    public void FindPureHue()
    {
        Rgba.RGBToHSV(inputColor, out float h, out float s, out float v);
        pureColor = Rgba.HSVToRGB(h, 1f, 1f);
        blackedPureColor = Rgba.HSVToRGB(h, 1f, v);
        whitedPureColor = Rgba.HSVToRGB(h, s, 1f);
        hue = h;
        // The recipe branches on exactly 1, so a hair below full counts as full.
        saturation = s > 0.99f ? 1f : s;
        value = v > 0.99f ? 1f : v;
        redValue = inputColor.r;
        greenValue = inputColor.g;
        blueValue = inputColor.b;
        FindClosestMatch();
    }

    public void SetHSVPoint()
    {
        if (hsvPoint is null || hsvOrigin is null || hsvSaturationMax is null || hsvValueMax is null) return;
        hsvPoint.LocalPosition = new System.Numerics.Vector3(
            MathsF.Lerp(hsvOrigin.LocalPosition.X, hsvSaturationMax.LocalPosition.X, saturation),
            MathsF.Lerp(hsvOrigin.LocalPosition.Y, hsvValueMax.LocalPosition.Y, value),
            0f);
    }

    public void SetHuePoint()
    {
        if (huePoint is null || toplimit is null || bottomLimit is null) return;
        huePoint.LocalPosition = Tween.LerpClamped(toplimit.LocalPosition, bottomLimit.LocalPosition, hue);
    }

    public void RGBtoCMYK() => ToCmyk(redValue, greenValue, blueValue, out CyanValue, out MagentaValue, out YellowValue, out KeyValue);

    /// <summary>CMYK with key 1 − max(R, G, B); pure black has no cyan, magenta or yellow.</summary>
    internal static void ToCmyk(float red, float green, float blue, out float cyanPart, out float magentaPart, out float yellowPart, out float key)
    {
        key = MathF.Min(1f - red, MathF.Min(1f - green, 1f - blue));
        if (key >= 1f)
        {
            cyanPart = magentaPart = yellowPart = 0f;
            return;
        }
        cyanPart = (1f - red - key) / (1f - key);
        magentaPart = (1f - green - key) / (1f - key);
        yellowPart = (1f - blue - key) / (1f - key);
    }

    public void FillRGBCMYK()
    {
        FillR();
        FillG();
        FillB();
        RGBtoCMYK();
        FillC();
        FillM();
        FillY();
        FillK();
    }

    public void FillR() => StartSequence(Fill(r, rV, Whole(redValue * 256f), RgbSpan, RgbTurn, redValue));

    public void FillG() => StartSequence(Fill(g, gV, Whole(greenValue * 256f), RgbSpan, RgbTurn, greenValue, redValue));

    public void FillB() => StartSequence(Fill(b, bV, Whole(blueValue * 256f), RgbSpan, RgbTurn, blueValue, redValue, greenValue));

    public void FillC() => StartSequence(Fill(c, cV, Percent(CyanValue), CmykSpan, CmykTurn, CyanValue));

    public void FillM() => StartSequence(Fill(m, mV, Percent(MagentaValue), CmykSpan, CmykTurn, MagentaValue, CyanValue));

    public void FillY() => StartSequence(Fill(y, yV, Percent(YellowValue), CmykSpan, CmykTurn, YellowValue, CyanValue, MagentaValue));

    public void FillK() => StartSequence(Fill(k, kV, Percent(KeyValue), CmykSpan, CmykTurn, KeyValue, CyanValue, MagentaValue, YellowValue));

    /// <summary>
    /// One segment grows over a second of game time, starting where the segments before it end.
    /// The values are taken when it starts, so a later analysis runs beside it with its own.
    /// </summary>
    private IEnumerator<Wait> Fill(Image? segment, Text? readout, string text, float span, float turn, float amount, params float[] before)
    {
        if (readout is not null) readout.text = text;
        float t = 0f;
        while (t < 1f)
        {
            Place(segment, span, turn, amount, before, fillCurve?.Evaluate(t) ?? t);
            t += Time.DeltaTime;
            if (t >= 1f) Place(segment, span, turn, amount, before, 1f);
            yield return Wait.NextFrame;
        }
    }

    private static void Place(Image? segment, float span, float turn, float amount, float[] before, float p)
    {
        if (segment is null) return;
        float angle = 0f;
        foreach (float earlier in before) angle -= turn * MathsF.Clamp01(earlier * p);
        segment.gameObject.LocalRotationZ = angle;
        segment.FillAmount = span * MathsF.Clamp01(amount * p);
    }

    // ---- the recipes ------------------------------------------------------------------------------

    /// <summary>Only a strictly nearer entry replaces the match, so the first of equals wins and a miss keeps the last one.</summary>
    public void FindClosestMatch()
    {
        closNess = 1f;
        foreach (FormatedColor entry in colorLibrary)
        {
            float dr = entry.R - pureColor.r, dg = entry.G - pureColor.g, db = entry.B - pureColor.b;
            float d = MathF.Sqrt(dr * dr + dg * dg + db * db);
            if (d < closNess)
            {
                closNess = d;
                closestMatch = entry;
            }
        }
    }

    public void ArtisticUnMix()
    {
        if (closestMatch is { artisticPrimary.Length: >= 2, artisticPrimaryRatio.Length: >= 2 } match)
        {
            FormatedColor first = match.artisticPrimary[0], second = match.artisticPrimary[1];
            Row(p1Artist, p1ArtistName, p1ArtistValue, first.reference, first.title, Strength(match.artisticPrimaryRatio[0]));
            Row(p2Artist, p2ArtistName, p2ArtistValue, second.reference, second.title, Amount(match.artisticPrimaryRatio[1]));
        }
        Row(pPureCol, pPureColName, null, pureColor, NameOf(pureColor));
    }

    public void PrimeUnMix()
    {
        // The optional painter's steps start out empty: a case that has no such step must not
        // show the one an earlier colour left behind.
        Swatch(pBlck, Clear);
        Swatch(pWhite, Clear);
        if (closestMatch is null) return;

        float cs = closestMatch.cyanStrength, ms = closestMatch.magentaStrength, ys = closestMatch.yellowStrength;
        string black = Amount(1f - value), white = Amount(1f - saturation);
        bool valueFull = value == 1f, saturationFull = saturation == 1f;

        // Step 1: up to two primaries.
        bool two;
        if (cs != 0f && ms != 0f)
        {
            Row(p1, p1Name, p1Value, cyan, "Cyan", Strength(cs));
            Row(p2, p2Name, p2Value, magenta, "Magenta", Strength(ms), White);
            two = true;
        }
        else if (cs != 0f)
        {
            Row(p1, p1Name, p1Value, cyan, "Cyan", Strength(cs));
            Row(p2, p2Name, p2Value, yellow, "Yellow", Strength(ys), Black);
            two = true;
        }
        else if (ms != 0f && ys != 0f)
        {
            Row(p1, p1Name, p1Value, magenta, "Magenta", Strength(ms));
            Row(p2, p2Name, p2Value, yellow, "Yellow", Strength(ys), Black);
            two = true;
        }
        else if (ms != 0f)
        {
            Row(p1, p1Name, p1Value, magenta, "Magenta", Strength(ms));
            two = false;
        }
        else
        {
            Row(p1, p1Name, p1Value, yellow, "Yellow", Strength(ys));
            two = false;
        }

        // Step 2: black and white.
        if (two)
        {
            if (!valueFull && !saturationFull)
            {
                Row(p3, p3Name, p3Value, Black, "Black", black, White);
                Row(p4, p4Name, p4Value, White, "White", white);
                Row(pBlck, pBlckName, pBlckValue, Black, "Black", black, White);
                Row(pWhite, pWhiteName, pWhiteValue, White, "White", white);
            }
            else if (!valueFull)
            {
                Row(p3, p3Name, p3Value, Black, "Black", black, White);
                if (cs != 0f && ms != 0f) Row(p4, p4Name, p4Value, Clear, "White", white);
                else Swatch(p4, Clear);
                Row(pBlck, pBlckName, pBlckValue, Black, "Black", black, White);
            }
            else if (!saturationFull)
            {
                Row(p3, p3Name, p3Value, White, "White", white, Black);
                Swatch(p4, Clear);
                Row(pBlck, pBlckName, pBlckValue, White, "White", white, Black);
            }
            else
            {
                // A pure hue: the two primaries are the whole recipe.
                Swatch(p3, Clear);
                Swatch(p4, Clear);
                ShowConnectors(valueSatTrimmer, false);
                ShowConnectors(bwTrimmer, false);
                Row(p5, p5Name, null, inputColor, colorName?.text);
                Row(pPureCol, pPureColName, null, inputColor, colorName?.text);
                return;
            }
        }
        else
        {
            // The painter's steps as with two primaries: one primary is no reason to leave out its
            // black or white (a dull magenta would read as a light pink).
            Swatch(p4, Clear);
            if (!valueFull && !saturationFull)
            {
                Row(p2, p2Name, p2Value, Black, "Black", black, White);
                Row(p3, p3Name, p3Value, White, "White", white, Black);
                Row(pBlck, pBlckName, pBlckValue, Black, "Black", black, White);
                Row(pWhite, pWhiteName, pWhiteValue, White, "White", white);
            }
            else if (!valueFull)
            {
                Row(p2, p2Name, p2Value, Black, "Black", black, White);
                Swatch(p3, Clear);
                Row(pBlck, pBlckName, pBlckValue, Black, "Black", black, White);
            }
            else if (!saturationFull)
            {
                // As the two-primary layout shows its white step.
                Row(p2, p2Name, p2Value, White, "White", white, Black);
                Swatch(p3, Clear);
                Row(pBlck, pBlckName, pBlckValue, White, "White", white, Black);
            }
            else
            {
                Swatch(p2, Clear);
                Swatch(p3, Clear);
            }
        }

        // Step 3: black and grey.
        if (value == 0f)
        {
            Row(p1, p1Name, p1Value, Black, "Black", white);
            Row(p1Artist, p1ArtistName, p1ArtistValue, Black, "Black", white);
            Swatch(p2, Clear);
            Swatch(p3, Clear);
            Swatch(p4, Clear);
        }
        else if (saturation == 0f)
        {
            Row(p1, p1Name, p1Value, Black, "Black", black);
            Row(p1Artist, p1ArtistName, p1ArtistValue, Black, "Black", white);
            Row(p2, p2Name, p2Value, White, "White", white, Black);
            Row(p2Artist, p2ArtistName, p2ArtistValue, White, "White", white, Black);
            Swatch(p3, Clear);
            Swatch(p4, Clear);
        }

        // Step 4: the shade chain.
        Row(p5, p5Name, null, pureColor, NameOf(pureColor));
        Row(p6, p6Name, null, blackedPureColor, NameOf(blackedPureColor));
        Row(pBlackedPure, pBlackedPureName, null, blackedPureColor, p6Name?.text);
        if (valueFull)
        {
            Row(p6, p6Name, null, whitedPureColor, colorName?.text);
            Row(pBlackedPure, pBlackedPureName, null, whitedPureColor, colorName?.text);
        }

        // Step 5: connectors, and the grey recipe.
        ShowConnectors(valueSatTrimmer, true);
        ShowConnectors(bwTrimmer, true);
        if (valueFull || saturationFull) ShowConnectors(valueSatTrimmer, false);
        if (saturation == 0f)
        {
            ShowConnectors(bwTrimmer, false);
            ShowConnectors(valueSatTrimmer, false);
            // A grey of value v is black and white as (1 − v) to v: the white rows say v, where
            // they would otherwise keep an amount from another colour (black's painter's row kept
            // the hue's ratio) or say 1x, which mixes a lighter grey.
            string greyWhite = Amount(value);
            Row(p1, p1Name, p1Value, Black, "Black", black);
            Row(p2, p2Name, p2Value, White, "White", greyWhite, Black);
            Row(p5, p5Name, null, inputColor, colorName?.text);
            Row(pPureCol, pPureColName, null, inputColor, colorName?.text);
            Row(p1Artist, p1ArtistName, p1ArtistValue, Black, "Black", black);
            Row(p2Artist, p2ArtistName, p2ArtistValue, White, "White", greyWhite, Black);
        }

        // Step 6: the final colour.
        Row(p7, p7Name, null, inputColor, colorName?.text);
        Row(pFinalCol, pFinalColName, null, inputColor, colorName?.text);
    }

    /// <summary>Whether a recipe row shows anything: a clear swatch is an empty step.</summary>
    public static bool Shows(Image? swatch) => swatch is not null && swatch.Color.a > 0f;

    private string NameOf(Rgba colour)
    {
        ColorLibrary? library = ColorLibrary.instance;
        if (library is null) return "";
        int i = library.GetClossestColorName(colour);
        return i >= 0 && i < library.names.Length ? library.names[i] : "";
    }

    private static void Row(Image? swatch, Text? name, Text? amount, Rgba colour, string? title, string? amountText = null, Rgba? ink = null)
    {
        Swatch(swatch, colour);
        if (name is not null && title is not null) name.text = title;
        if (amount is null) return;
        if (amountText is not null) amount.text = amountText;
        if (ink is { } i) amount.Color = i;
    }

    private static void Swatch(Image? swatch, Rgba colour)
    {
        if (swatch is not null) swatch.Color = colour;
    }

    private static void ShowConnectors(SceneObject?[] group, bool on)
    {
        foreach (SceneObject? connector in group) connector?.SetActive(on);
    }

    // ---- number texts ---------------------------------------------------------------------------

    /// <summary>A strength as it stands: 0.23 reads "0.23x", 1 reads "1x".</summary>
    public static string Strength(float x) => x.ToString("G7", CultureInfo.CurrentCulture) + "x";

    /// <summary>An amount to the hundredth, halves to even: 0.625 reads "0.62x".</summary>
    public static string Amount(float x) => (MathF.Round(x * 100f, MidpointRounding.ToEven) / 100f).ToString("G7", CultureInfo.CurrentCulture) + "x";

    private static string Whole(float x) => MathsF.RoundToInt(x).ToString(CultureInfo.InvariantCulture);

    private static string Percent(float x) => Whole(x * 100f) + "%";
}
