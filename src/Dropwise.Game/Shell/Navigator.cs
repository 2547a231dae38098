using Dropwise.Engine.Colour;
using Dropwise.Engine.Curves;
using Dropwise.Engine.Input;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Sequences;
using Dropwise.Engine.Ui;
using Dropwise.Game.Analysis;
using Dropwise.Game.Core;
using Dropwise.Game.Hints;
using Dropwise.Game.Rewards;
using Dropwise.Game.Scene;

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
    public PanelGroup? celebrations;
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

    /// <summary>True from the bonus panel's slide-in until its slide-out starts.</summary>
    public bool bonusOn;

    internal const string AudioKey = "Audio";

    // Every panel slide takes about a third of a second of real time, so it also runs while paused.
    private const float SlideRate = 3f;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        bool stored = Prefs.HasKey(AudioKey);
        if (stored && Prefs.GetInt(AudioKey) != 1)
        {
            Audio.Volume = 0f;
            audioOn = false;
            if (audioButton is not null) audioButton.Sprite = audioOffSprite;
        }
        else
        {
            Audio.Volume = 1f;
            audioOn = true;
            if (audioButton is not null) audioButton.Sprite = audioOnSprite;
            if (!stored) Prefs.TrySetInt(AudioKey, 1);
        }
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) OnPressBack();
    }

    public void OnPressBack()
    {
        // The bonus panel covers everything: back closes it and does nothing else.
        if (bonusOn)
        {
            CloseBonus();
            return;
        }

        if (activePage == Pages.Home)
        {
            if (exitOn)
            {
                Log.Log("Exiting");
                Application.Quit();
            }
            else
            {
                exitOn = true;
                StartSequence(ExitNotice());
            }
        }

        if (settingOn)
        {
            SettingToggle();
            return;
        }

        // An open hint takes the back press by itself: one press does one thing.
        if (AnyHintShown)
        {
            CloseAllHints();
            return;
        }

        if (pausable)
        {
            PauseToggle();
        }
        else
        {
            switch (activePage)
            {
                case Pages.LevelList or Pages.ColourAnalysis or Pages.Whirlpool or Pages.Statistics:
                    PageFlow.instance?.ChangePage(Pages.Home);
                    break;
                case Pages.ColourInfo:
                    PageFlow.instance?.ChangePage(Pages.ColourAnalysis);
                    colSamplerRef?.TurnOffSampler();
                    pausable = true;
                    break;
            }
        }

        // On the time trial's page the tile is the lobby's target: a back press must not take it away.
        if (activePage != Pages.TimeTrialLobby)
            foreach (TileTransition tile in tileRef) tile?.ResetTile();
        foreach (ContentScroll scroll in scrollRef) scroll?.Rezet();
    }

    private bool AnyHintShown => hintRef.Any(hint => hint is not null && hint.hintShown);

    public void CloseAllHints()
    {
        foreach (HintActor hint in hintRef) hint?.CloseHint();
    }

    public void AudioToggle()
    {
        bool wasOn = audioOn;
        audioOn = !audioOn;
        if (wasOn)
        {
            Audio.Volume = 0f;
            Prefs.TrySetInt(AudioKey, 0);
            if (audioButton is not null) audioButton.Sprite = audioOffSprite;
        }
        else
        {
            Audio.Volume = 1f;
            Prefs.TrySetInt(AudioKey, 1);
            if (audioButton is not null) audioButton.Sprite = audioOnSprite;
        }
    }

    public void SettingToggle()
    {
        settingOn = !settingOn;
        if (settingOn) OpenSetting();
        else CloseSetting();
    }

    public void OpenSetting() => Slide(settingCanvas, SlideIn(setting, settingCanvas, fadeResults: false));

    public void CloseSetting()
    {
        Lock(settingCanvas);
        Time.TimeScale = 1f;
        Slide(settingCanvas, SlideOut(setting, settingCanvas, fadeResults: false));
    }

    public void PauseToggle()
    {
        paused = !paused;
        AdRewarded? ads = AdRewarded.instance;
        if (ads is not null && ads.adLoaded && Time.RealtimeSinceStartup > 30.0) showAdButton?.SetActive(true);
        if (paused) PauseGame();
        else UnpauseGame();
    }

    public void PauseGame()
    {
        Time.TimeScale = 0f;
        Slide(pauseMenuCanvs, SlideIn(pauseMenu, pauseMenuCanvs, fadeResults: true));
    }

    public void UnpauseGame()
    {
        Lock(pauseMenuCanvs);
        Time.TimeScale = 1f;
        Slide(pauseMenuCanvs, SlideOut(pauseMenu, pauseMenuCanvs, fadeResults: true));
    }

    public void TurnOnPausable()
    {
        pausable = true;
        // The pause panel can open at any moment of play now: its texts are made ahead.
        if (pauseMenu is not null) World.TextsAhead.Expect(pauseMenu);
    }

    public void TurnOffPausable() => pausable = false;

    public void OpenBonus()
    {
        bonusOn = true;
        Slide(bonusCanvs, SlideIn(bonusMenu, bonusCanvs, fadeResults: false, () =>
        {
            AnimationPlayer? anim = bonusMenu?.GetComponent<AnimationPlayer>();
            if (anim is not null) anim.Enabled = true;
        }));
    }

    /// <summary>Slides the bonus panel out; once it is going, a second close (the claim's last diamond) leaves it be.</summary>
    public void CloseBonus()
    {
        if (!bonusOn) return;
        bonusOn = false;
        Lock(bonusCanvs);
        AnimationPlayer? anim = bonusMenu?.GetComponent<AnimationPlayer>();
        if (anim is not null) anim.Enabled = false;
        Slide(bonusCanvs, SlideOut(bonusMenu, bonusCanvs, fadeResults: false));
    }

    public void CheckDailyBonus() => bonusRef?.CheckForReward();

    // ---- sequences --------------------------------------------------------------------------

    /// <summary>Fully visible for 2 s of game time, then a 1 s fade; back within that time quits.</summary>
    private IEnumerator<Wait> ExitNotice()
    {
        exit?.gameObject.SetActive(true);
        float t = -2f;
        do
        {
            if (exit is not null) exit.Alpha = 1f - MathsF.Clamp01(t);
            t += Time.DeltaTime;
            if (t >= 1f)
            {
                exitOn = false;
                if (exit is not null)
                {
                    exit.Alpha = 0f;
                    exit.gameObject.SetActive(false);
                }
            }
            yield return Wait.NextFrame;
        }
        while (t < 1f);
    }

    private IEnumerator<Wait> SlideIn(SceneObject? panel, PanelGroup? group, bool fadeResults, Action? arrived = null) =>
        Tween.Progress(Time, SlideRate, TimeKind.Real,
            t => Pose(panel, group, fadeResults, MathsF.Clamp01(Ease(t))),
            () =>
            {
                Pose(panel, group, fadeResults, 1f);
                if (group is not null)
                {
                    group.Interactable = true;
                    group.BlocksRaycasts = true;
                }
                arrived?.Invoke();
            });

    private IEnumerator<Wait> SlideOut(SceneObject? panel, PanelGroup? group, bool fadeResults) =>
        Tween.Progress(Time, SlideRate, TimeKind.Real,
            t => Pose(panel, group, fadeResults, 1f - MathsF.Clamp01(Ease(t))),
            () => Pose(panel, group, fadeResults, 0f));

    /// <summary>Puts a panel at weight w between hidden (0) and shown (1); the result panels fade the other way.</summary>
    private void Pose(SceneObject? panel, PanelGroup? group, bool fadeResults, float w)
    {
        if (panel is not null && downPosition is not null && upPosition is not null)
            Tween.Place(panel, downPosition, upPosition, w, MoveSpace.World);
        if (group is not null) group.Alpha = w;
        if (!fadeResults) return;
        if (ttResult is not null) ttResult.Alpha = 1f - w;
        if (challengeResult is not null) challengeResult.Alpha = 1f - w;
        if (celebrations is not null) celebrations.Alpha = 1f - w;
    }

    private float Ease(float t) => interpolation?.Evaluate(t) ?? t;

    private readonly Dictionary<PanelGroup, Sequence> _slides = [];

    /// <summary>
    /// A panel slides one way at a time: the slide started stops the one still going, whose end would
    /// otherwise pose the panel and open it to touches after this one (paused and resumed in quick
    /// succession, an invisible pause panel kept catching touches).
    /// </summary>
    private void Slide(PanelGroup? group, IEnumerator<Wait> routine)
    {
        if (group is not null && _slides.TryGetValue(group, out Sequence? running)) running.Stop();
        Sequence slide = StartSequence(routine);
        if (group is not null) _slides[group] = slide;
    }

    private static void Lock(PanelGroup? group)
    {
        if (group is null) return;
        group.Interactable = false;
        group.BlocksRaycasts = false;
    }
}
