using Dropwise.Engine.Audio;
using Dropwise.Engine.Curves;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Sequences;
using Dropwise.Engine.Ui;

namespace Dropwise.Game.Shell;

/// <summary>Fades message panels in and out, one at a time.</summary>
public sealed class MessageActor : Behaviour
{
    public static MessageActor? instance;

    public SceneObject[] messagePanels = [];
    public int activeId;

    protected override void Awake() => instance = this;

    public void ShowMessage(int id)
    {
        StartSequence(FadeIn(messagePanels[id]));
        // Message 0 stays up whatever is shown after it.
        if (activeId != 0) StartSequence(FadeOut(messagePanels[activeId]));
        activeId = id;
    }

    public void CloseAllMessages()
    {
        foreach (SceneObject panel in messagePanels)
            if (panel.ActiveInHierarchy) StartSequence(FadeOut(panel));
    }

    /// <summary>A quarter of a second's wait (t below 0), then half a second's fade of game time.</summary>
    private IEnumerator<Wait> FadeIn(SceneObject panel)
    {
        panel.SetActive(true);
        PanelGroup? group = panel.GetComponent<PanelGroup>();
        float t = -0.5f;
        do
        {
            if (group is not null) group.Alpha = t;
            t += 2f * Time.DeltaTime;
            if (t >= 1f && group is not null)
            {
                group.Alpha = 1f;
                group.Interactable = true;
                group.BlocksRaycasts = true;
            }
            yield return Wait.NextFrame;
        }
        while (t < 1f);
    }

    private IEnumerator<Wait> FadeOut(SceneObject panel)
    {
        PanelGroup? group = panel.GetComponent<PanelGroup>();
        if (group is not null)
        {
            group.Interactable = false;
            group.BlocksRaycasts = false;
        }
        float t = 0f;
        do
        {
            if (group is not null) group.Alpha = 1f - t;
            t += 4f * Time.DeltaTime;
            if (t >= 1f)
            {
                if (group is not null) group.Alpha = 0f;
                panel.SetActive(false);
            }
            yield return Wait.NextFrame;
        }
        while (t < 1f);
    }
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

    /// <summary>
    /// What the tag shows instead of the object's name, when the object's name is meant for scripts
    /// (a level button is called <c>level-N</c> but its tag shows the colour's name).
    /// </summary>
    public string? title;

    public void SetName()
    {
        if (tagTitle is not null) tagTitle.text = string.IsNullOrEmpty(title) ? gameObject.Name : title;
    }

    public void EnableNamePop() => namePop?.SetActive(true);

    public void DisableNamePop() => namePop?.SetActive(false);
}

/// <summary>Shows each tutorial panel once per installation, stopping game time while it is up.</summary>
public sealed class Tutorial : Behaviour
{
    public static Tutorial? instyance;

    /// <summary>The cards, by number: the first drop, the time trial, a tinted start, hardcore.</summary>
    public const int FirstDrop = 0;
    public const int TimeTrial = 1;
    public const int TintedStart = 2;
    public const int Hardcore = 3;

    public SceneObject[] tuts = [];

    protected override void Awake() => instyance = this;

    public void ActivateTut(int id)
    {
        if (id < 0 || id >= tuts.Length) return;
        string key = "Tut" + id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (Prefs.GetInt(key) == 1) return;
        // One card at a time: a second one waits, unseen, for its next occasion.
        foreach (SceneObject tut in tuts)
            if (tut.ActiveSelf) return;
        tuts[id].SetActive(true);
        Time.TimeScale = 0f;
        // Saved at once, so a tutorial cut short by quitting is not shown again; a failure is logged by the store.
        Prefs.TrySetInt(key, 1);
    }

    public void TurnOffAllTuts()
    {
        // A pause opened over the card keeps the game stopped (a countdown must not run under it).
        Time.TimeScale = Navigator.instance is { paused: true } ? 0f : 1f;
        foreach (SceneObject tut in tuts) tut.SetActive(false);
    }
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

    public void PlayDrop()
    {
        if (drop is null) return;
        drop.Volume = Random.Range(0.2f, 0.8f);
        drop.Pitch = Random.Range(1f, 3f);
        drop.Play();
    }

    public void PlayLevelFinish() => levelFinish?.Play();
}

/// <summary>Starts the daily-bonus check when the intro animation ends.</summary>
public sealed class IntroAnimeCompletion : Behaviour
{
    public void OnFinish() => Navigator.instance?.CheckDailyBonus();
}
