using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Ui;

namespace Dropwise.Game.Shell;

/// <summary>Shows gold and diamonds, with an icon animation when they change.</summary>
public sealed class GoldStatus : Behaviour
{
    public static GoldStatus? instance;

    public Text? goldCount;
    public Text? diamondCount;
    public Image? gem;
    public Sprite[] gemAnime = [];
    public Image? gold;
    public Sprite[] goldAnime = [];
    public bool gemPlayeing;
    public bool goldPlayeing;

    protected override void Awake()
    {
        instance = this;
        UpdateGoldandDiamond();
    }

    public void UpdateGoldandDiamond() => throw new NotImplementedException();

    public void UpdateGoldandDiamondGem() => throw new NotImplementedException();

    public void GemAnimation() => throw new NotImplementedException();

    public void GoldAnimation() => throw new NotImplementedException();
}
