using Dropwise.Engine.Scene;
using Dropwise.Engine.Sequences;
using Dropwise.Engine.Ui;

namespace Dropwise.Game.Shell;

/// <summary>
/// The message bar for what the host has to tell the player (where a screenshot went): it fades
/// in, stays a few seconds and fades out, on real time so that it also shows while paused.
/// </summary>
public sealed class NoticeBar : Behaviour
{
    public SceneObject? bar;
    public PanelGroup? group;
    public Text? message;
    public float shownSeconds = 3.5f;
    public float fadeSeconds = 0.3f;

    private Sequence? _showing;

    /// <summary>The text of the notice on show, or null.</summary>
    public string? Current => bar is not null && bar.ActiveSelf && message is not null ? message.text : null;

    public void Show(string text)
    {
        if (bar is null || message is null) return;
        message.text = text;
        _showing?.Stop();
        _showing = StartSequence(Run());
    }

    private IEnumerator<Wait> Run()
    {
        bar!.SetActive(true);
        float t = 0f, total = shownSeconds + 2f * fadeSeconds;
        while (t < total)
        {
            float alpha = t < fadeSeconds ? t / fadeSeconds : t > total - fadeSeconds ? (total - t) / fadeSeconds : 1f;
            if (group is not null) group.Alpha = Math.Clamp(alpha, 0f, 1f);
            t += Time.UnscaledDeltaTime;
            yield return Wait.NextFrame;
        }
        if (group is not null) group.Alpha = 0f;
        bar.SetActive(false);
    }
}
