using Dropwise.Engine.Scene;
using Dropwise.Game.Matching;

namespace Dropwise.Game.Scene;

public sealed partial class SceneContext
{
    /// <summary>The plate that scales in and out (time trial shrinks it away on exit).</summary>
    public PlateActor? PlateActor { get; set; }

    /// <summary>The gold coin template: a flight to the gold counter.</summary>
    public SceneObject? CoinTemplate { get; set; }

    /// <summary>The diamond template: a flight to the diamond counter (bonus and ad gems may copy it too).</summary>
    public SceneObject? DiamondTemplate { get; set; }

    /// <summary>
    /// Where confetti, fireworks and flying rewards play, over the pages and the counters: its group
    /// fades them out under the pause panel, which they would otherwise fall across.
    /// </summary>
    public SceneObject Celebrations { get; internal set; } = null!;
}
