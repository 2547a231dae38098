using Dropwise.Engine.Scene;

namespace Dropwise.Engine.Sequences;

/// <summary>A running timed sequence: a routine stepped by the frame loop.</summary>
public sealed class Sequence
{
    internal Sequence(Behaviour? owner, IEnumerator<Wait> routine, long startOrder)
    {
        Owner = owner;
        Routine = routine;
        StartOrder = startOrder;
    }

    public Behaviour? Owner { get; }

    internal IEnumerator<Wait> Routine { get; }

    internal long StartOrder { get; }

    internal WaitKind Waiting;
    internal long ResumeFrame;
    internal double WakeAt;
    internal Func<bool>? Condition;

    public bool IsRunning { get; internal set; } = true;

    /// <summary>Stops the sequence where it stands; it never runs another step.</summary>
    public void Stop() => IsRunning = false;
}
