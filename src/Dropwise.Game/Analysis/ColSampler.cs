using System.Numerics;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Curves;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Sequences;
using Dropwise.Engine.Ui;
using Dropwise.Game.Shell;

namespace Dropwise.Game.Analysis;

/// <summary>
/// Samples the colour under the fixed point of the colour-analysis page and names it. Its own
/// object is the pop-up panel, shown by scaling it up from nothing.
/// </summary>
public sealed class ColSampler : Behaviour
{
    public Rgba sampledColor;
    public Image? sampleImage;
    public Curve? interpolationCurve;
    public Image? callButton;
    public Sprite? call;
    public Sprite? close;
    public bool samplerStat;
    public int clossestLibraryColor;
    public Text? colorName;
    /// <summary>The words under the toggle, following its sprite: what a press will do.</summary>
    public Text? callCaption;

    public void ToggleSampler()
    {
        AudioActor.instance?.bubblePop?.Play();
        bool wasOpen = samplerStat;
        samplerStat = !samplerStat;
        // A toggle replaces whatever the last one started: left running, an opening that ends
        // after a quick close would leave the panel up with the state, button and swatch saying closed.
        StopAllSequences();
        if (wasOpen) StartSequence(CloseSampler());
        else StartSequence(SampleColor());
    }

    public void TurnOffSampler()
    {
        if (samplerStat) ToggleSampler();
    }

    /// <summary>Reads the sample point (W / 2, 0.45 H from the bottom) of the drawn frame; only valid at the end of a frame.</summary>
    public void SnapColors()
    {
        int width = Screen.Width, height = Screen.Height;
        using ScreenCapture frame = Screen.CaptureFrame();
        sampledColor = frame.GetPixel(width / 2, MathsF.RoundToInt(0.45f * height));
    }

    private IEnumerator<Wait> SampleColor()
    {
        yield return Wait.EndOfFrame;
        SnapColors();
        ColorLibrary? library = ColorLibrary.instance;
        if (library is not null)
        {
            clossestLibraryColor = library.GetClossestColorName(sampledColor);
            if (colorName is not null && clossestLibraryColor >= 0 && clossestLibraryColor < library.names.Length)
                colorName.text = "~" + library.names[clossestLibraryColor];
        }
        if (sampleImage is not null) sampleImage.Color = sampledColor;
        StartSequence(CallSampler());
    }

    private IEnumerator<Wait> CallSampler()
    {
        SetSwatchLive(true);
        samplerStat = true;
        if (callButton is not null) callButton.Sprite = close;
        if (callCaption is not null) callCaption.text = "Close";
        return Tween.Progress(Time, 3f, TimeKind.Game,
            t => gameObject.LocalScale = Vector3.One * Grown(t),
            () => gameObject.LocalScale = Vector3.One * Grown(1f));
    }

    private IEnumerator<Wait> CloseSampler()
    {
        samplerStat = false;
        if (callButton is not null) callButton.Sprite = call;
        if (callCaption is not null) callCaption.text = "Sample";
        // From where the panel is, so that closing an opening panel does not first jump it to full size.
        Vector3 start = gameObject.LocalScale;
        return Tween.Progress(Time, 8f, TimeKind.Game,
            t => gameObject.LocalScale = Vector3.Lerp(start, Vector3.Zero, MathsF.Clamp01(t)),
            () =>
            {
                gameObject.LocalScale = Vector3.Zero;
                SetSwatchLive(false);
            });
    }

    /// <summary>
    /// The swatch takes touches and key presses only while its panel is up: a closed panel's swatch
    /// would otherwise hold the keys' focus ring as an invisible dot that Enter cannot press.
    /// </summary>
    internal void SetSwatchLive(bool live)
    {
        if (sampleImage is null) return;
        sampleImage.RaycastTarget = live;
        if (sampleImage.gameObject.GetComponent<Button>() is { } button) button.Interactable = live;
    }

    private float Grown(float t) => MathsF.Clamp01(interpolationCurve?.Evaluate(t) ?? t);
}
