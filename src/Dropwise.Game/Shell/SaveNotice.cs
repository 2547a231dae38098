using Dropwise.Engine.Scene;
using Dropwise.Engine.Sequences;
using Dropwise.Engine.Ui;

namespace Dropwise.Game.Shell;

/// <summary>
/// A short message bar for what the player must know but cannot act on in the game (the
/// progress can't be saved). Real time, so it also shows and goes while the game is paused.
/// </summary>
public sealed class SaveNotice : Behaviour
{
    public static SaveNotice? instance;

    public SceneObject? panel;
    public PanelGroup? group;
    public Text? message;

    /// <summary>Seconds the message stays fully shown.</summary>
    public float holdSeconds = 4f;

    /// <summary>What the bar says now (empty once it has gone).</summary>
    public string Shown { get; private set; } = "";

    protected override void Awake() => instance = this;

    public void Show(string text)
    {
        if (message is not null) message.text = text;
        Shown = text;
        StopAllSequences();
        panel?.SetActive(true);
        StartSequence(Showing());
    }

    private IEnumerator<Wait> Showing()
    {
        const float fadeRate = 4f;
        for (float t = 0f; t < 1f; t += fadeRate * Time.UnscaledDeltaTime)
        {
            if (group is not null) group.Alpha = t;
            yield return Wait.NextFrame;
        }
        if (group is not null) group.Alpha = 1f;
        yield return Wait.RealSeconds(holdSeconds);
        for (float t = 0f; t < 1f; t += fadeRate * Time.UnscaledDeltaTime)
        {
            if (group is not null) group.Alpha = 1f - t;
            yield return Wait.NextFrame;
        }
        if (group is not null) group.Alpha = 0f;
        Shown = "";
        panel?.SetActive(false);
    }
}
