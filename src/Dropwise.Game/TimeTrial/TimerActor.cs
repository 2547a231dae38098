using Dropwise.Engine.Colour;
using Dropwise.Engine.Curves;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Sequences;
using Dropwise.Engine.Ui;

namespace Dropwise.Game.TimeTrial;

/// <summary>
/// The countdown of a time-trial level: 20 s plus whatever the last pass left over, shown on a
/// dial that empties and changes colour. It runs on game time, so a pause stops it.
/// </summary>
public sealed class TimerActor : Behaviour
{
    /// <summary>Seconds every level gets before the carried-over time is added.</summary>
    public const float BaseLimit = 20f;

    public Image? dial;
    public float timeLimit;
    public float timeLeft;
    public float savedTime;
    public float strength;
    public Gradient? dialColor;
    public float timeScale;
    public Rgba currentColor;
    public Rgba targetColor;
    public SceneObject? timerIn;
    public SceneObject? timerOut;
    public SceneObject? timerRoot;
    public Curve? interpolation;
    public TimeTrial? timeTrialRef;

    // Each start gets its own number: a start delay still waiting when the level is restarted or
    // left must not begin a second countdown beside the next level's.
    private int _start;

    public void StartTimer()
    {
        StartSequence(BringInTimer());
        _start++;
        StartSequence(DelayStartTimer(_start));
        timeLimit = savedTime > 0f ? savedTime + BaseLimit : BaseLimit;
        timeLeft = timeLimit;
    }

    public void ResetTimer() => StartSequence(SentOutTimer());

    /// <summary>Stops a countdown that has not begun yet (restart and exit set the time left to 0 for one that has).</summary>
    internal void CancelPendingStart() => _start++;

    public void RecalculateTimer()
    {
        savedTime = timeLeft;
        if (timeTrialRef is not null)
        {
            timeTrialRef.timeSaved = timeLeft;
            timeTrialRef.finishTime = timeLimit - savedTime;
            timeTrialRef.timeSavedRatio = savedTime / timeLimit;
        }
        timeLeft = 0f;
    }

    private IEnumerator<Wait> DelayStartTimer(int start)
    {
        yield return Wait.Seconds(0.3f);
        if (start == _start) StartSequence(Timer());
    }

    private IEnumerator<Wait> Timer()
    {
        timeLeft = timeLimit;
        while (timeLeft > 0f)
        {
            float fill = timeLeft / timeLimit;
            if (dial is not null)
            {
                dial.FillAmount = fill;
                dial.Color = dialColor?.Evaluate(fill) ?? dial.Color;
            }
            timeLeft -= Time.DeltaTime;
            yield return Wait.NextFrame;
        }
    }

    private IEnumerator<Wait> BringInTimer() => Slide(timerOut, timerIn);

    private IEnumerator<Wait> SentOutTimer() => Slide(timerIn, timerOut);

    private IEnumerator<Wait> Slide(SceneObject? from, SceneObject? to)
    {
        if (timerRoot is null || from is null || to is null) return Enumerable.Empty<Wait>().GetEnumerator();
        return Tween.Move(Time, timerRoot, from, to, interpolation ?? Curve.Linear(), 2f, TimeKind.Game);
    }
}
