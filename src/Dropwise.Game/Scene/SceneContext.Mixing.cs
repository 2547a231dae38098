using Dropwise.Engine.Ui;
using Dropwise.Game.Core;
using Dropwise.Game.Mixing;

namespace Dropwise.Game.Scene;

/// <summary>Slots of the mixing part of the scene.</summary>
public sealed partial class SceneContext
{
    /// <summary>The five paint buttons of the challenge page, in button order.</summary>
    public List<ButtonContainer> PaintButtons { get; } = [];

    /// <summary>The keyboard drop paths, one per paint.</summary>
    public List<Dropp> KeyboardDrops { get; } = [];

    /// <summary>Plays the splash, crown and surface spray as a released drop lands.</summary>
    public AnimationPlayer? MixingLandingCue { get; set; }
}
