using Dropwise.Engine.Audio;
using Dropwise.Engine.Curves;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Ui;

namespace Dropwise.Game.Shell;

/// <summary>Fades message panels in and out, one at a time.</summary>
public sealed class MessageActor : Behaviour
{
    public static MessageActor? instance;

    public SceneObject[] messagePanels = [];
    public int activeId;

    protected override void Awake() => instance = this;

    public void ShowMessage(int id) => throw new NotImplementedException();

    public void CloseAllMessages() => throw new NotImplementedException();
}

/// <summary>A list item's name tag, shown while the item is held.</summary>
public sealed class NamePopper : Behaviour
{
    public SceneObject? nameTag;
    public SceneObject? tagUp;
    public SceneObject? tagDown;
    public Text? tagTitle;
    public Curve? interpolation;
    public SceneObject? namePop;

    public void SetName() => throw new NotImplementedException();

    public void EnableNamePop() => throw new NotImplementedException();

    public void DisableNamePop() => throw new NotImplementedException();
}

/// <summary>Shows each tutorial panel once per installation, stopping game time while it is up.</summary>
public sealed class Tutorial : Behaviour
{
    public static Tutorial? instyance;

    public SceneObject[] tuts = [];

    protected override void Awake() => instyance = this;

    public void ActivateTut(int id) => throw new NotImplementedException();

    public void TurnOffAllTuts() => throw new NotImplementedException();
}

/// <summary>The game's sound slots.</summary>
public sealed class AudioActor : Behaviour
{
    public static AudioActor? instance;

    public SoundSource? drop;
    public SoundSource? levelFinish;
    public SoundSource? bubbleLoop;
    public SoundSource? matchCalculation;
    public SoundSource? coin;
    public SoundSource? cricket;
    public SoundSource? diamond;
    public SoundSource? bonus;
    public SoundSource? tick;
    public SoundSource? ttStart;
    public SoundSource? ttFail;
    public SoundSource? colCheck;
    public SoundSource? bubblePop;

    protected override void Awake() => instance = this;

    public void PlayDrop() => throw new NotImplementedException();

    public void PlayLevelFinish() => throw new NotImplementedException();
}

/// <summary>Starts the daily-bonus check when the intro animation ends.</summary>
public sealed class IntroAnimeCompletion : Behaviour
{
    public void OnFinish() => throw new NotImplementedException();
}
