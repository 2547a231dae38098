/*
 * Puts one card on the challenge page: ActivateColorPage shows the target's colour and title,
 * hands the starting strengths to ColorSim, fills the hint and zeroes DropPaint's amount. Awake
 * publishes the component as instance, through which ChallengeList sets challengeid and then calls
 * it.
 */
using Dropwise.Engine.Colour;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Ui;
using Dropwise.Game.Hints;
using Dropwise.Game.Mixing;

namespace Dropwise.Game.Core;

/// <summary>Sets up the challenge page for the card being loaded.</summary>
public sealed class ColorFocus : Behaviour
{
    public static ColorFocus? instance;

    public Image[] sampledColorsImages = [];
    public Image? thumpNail;
    public Text? colorName;
    public FormatedColor? activeColor;
    public int challengeid;
    public HintActor? hintActorRef;

    protected override void Awake() => instance = this;

    public void ActivateColorPage(FormatedColor input, FormatedColor startup)
    {
        activeColor = input;
        foreach (Image swatch in sampledColorsImages) swatch.Color = input.reference;
        if (colorName is not null) colorName.text = input.title;
        ColorSim? mix = ColorSim.instance;
        // Black and white in the starting colour are not passed on, and the opacity below leaves
        // them out too: strengths 0.2, 0.3 and 0 give 0.5, while 0.8, 0.6 and 0 are capped at 1.
        mix?.SetStartingColor(startup.cyanStrength, startup.magentaStrength, startup.yellowStrength);
        hintActorRef?.FillHint(input.cyanStrength, input.magentaStrength, input.yellowStrength,
            input.whiteStrength, input.keyStrength, input.reference);
        // The starting colour shows at the strength of its paints, not at the model's own estimate.
        if (mix is not null) mix.oppacityTarget = MathsF.Clamp01(startup.cyanStrength + startup.magentaStrength + startup.yellowStrength);
        if (DropPaint.instance is not null) DropPaint.instance.amount = 0f;
    }
}
