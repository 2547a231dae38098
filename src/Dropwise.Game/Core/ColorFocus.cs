using Dropwise.Engine.Scene;
using Dropwise.Engine.Ui;
using Dropwise.Game.Hints;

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

    public void ActivateColorPage(FormatedColor input, FormatedColor startup) => throw new NotImplementedException();
}
