using Dropwise.Engine.Scene;
using Dropwise.Engine.Ui;
using Dropwise.Game.Hints;
using Dropwise.Game.Rewards;

namespace Dropwise.Game.Scene;

public sealed partial class SceneContext
{
    public HSVHint? HsvHint { get; set; }

    public ArrowActor? HintArrow { get; set; }

    public IssueAdReward? IssueAdReward { get; set; }

    /// <summary>The daily-bonus panel (also in <see cref="Named"/> as "bonusMenu"); the navigator slides it.</summary>
    public SceneObject? BonusPanel { get; set; }

    public PanelGroup? BonusCanvas { get; set; }

    /// <summary>The sampler's toggle button on the colour-analysis page.</summary>
    public SceneObject? SamplerToggle { get; set; }
}
