using Dropwise.Engine.Curves;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Ui;
using Dropwise.Game.Analysis;
using Dropwise.Game.Core;
using Dropwise.Game.Hints;
using Dropwise.Game.Rewards;

namespace Dropwise.Game.Shell;

/// <summary>The shell: back key, exit notice, pause and settings panels, sound switch, bonus panel slides.</summary>
public sealed class Navigator : Behaviour
{
    public static Navigator? instance;

    public int activePage;
    public int backPage;
    public bool pausable;
    public SceneObject? pauseMenu;
    public SceneObject? downPosition;
    public SceneObject? upPosition;
    public SceneObject? bonusMenu;
    public SceneObject? setting;
    public PanelGroup? pauseMenuCanvs;
    public PanelGroup? settingCanvas;
    public PanelGroup? bonusCanvs;
    public TileTransition[] tileRef = [];
    public Curve? interpolation;
    public bool paused;
    public bool audioOn;
    public PanelGroup? ttResult;
    public PanelGroup? challengeResult;
    public HintActor[] hintRef = [];
    public Image? audioButton;
    public Sprite? audioOnSprite;
    public Sprite? audioOffSprite;
    public bool settingOn;
    public BonusSystem? bonusRef;
    public SceneObject? showAdButton;
    public bool exitOn;
    public PanelGroup? exit;
    public ColSampler? colSamplerRef;
    public ContentScroll[] scrollRef = [];

    protected override void Awake() => instance = this;

    public void OnPressBack() => throw new NotImplementedException();

    public void CloseAllHints() => throw new NotImplementedException();

    public void AudioToggle() => throw new NotImplementedException();

    public void SettingToggle() => throw new NotImplementedException();

    public void OpenSetting() => throw new NotImplementedException();

    public void CloseSetting() => throw new NotImplementedException();

    public void PauseToggle() => throw new NotImplementedException();

    public void PauseGame() => throw new NotImplementedException();

    public void UnpauseGame() => throw new NotImplementedException();

    public void TurnOnPausable() => pausable = true;

    public void TurnOffPausable() => pausable = false;

    public void OpenBonus() => throw new NotImplementedException();

    public void CloseBonus() => throw new NotImplementedException();

    public void CheckDailyBonus() => throw new NotImplementedException();
}
