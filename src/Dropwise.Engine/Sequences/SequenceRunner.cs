using Dropwise.Engine.Scene;
using Dropwise.Engine.Timing;

namespace Dropwise.Engine.Sequences;

/// <summary>
/// Steps the timed sequences. Sequences run in the order they were started, so when several write
/// one property the one started last writes last. A sequence's first step runs inside the call
/// that starts it; a wait for the next frame always lasts until a later frame.
/// </summary>
public sealed class SequenceRunner
{
    // A small tolerance so that waits of whole numbers of frames end on the frame they name.
    private const double TimeEpsilon = 1e-6;

    private readonly Clock _clock;
    private readonly List<Sequence> _running = [];
    private long _startCounter;
    private bool _inEndOfFrame;
    private long _endOfFrameDoneFor = -1;

    public SequenceRunner(Clock clock) => _clock = clock;

    public int Count => _running.Count;

    public Sequence Start(Behaviour? owner, IEnumerator<Wait> routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (owner is not null && !owner.gameObject.ActiveInHierarchy)
            throw new InvalidOperationException($"A sequence cannot start on inactive '{owner.gameObject.Path}'.");
        var sequence = new Sequence(owner, routine, _startCounter++);
        _running.Add(sequence);
        Step(sequence);
        return sequence;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (Sequence s in _running)
            if (ReferenceEquals(s.Owner, owner)) s.IsRunning = false;
    }

    public void StopEverything()
    {
        foreach (Sequence s in _running) s.IsRunning = false;
    }

    /// <summary>The sequence phase of a frame: resumes the waits for frames, seconds and conditions.</summary>
    public void RunFramePhase()
    {
        long frame = _clock.FrameCount;
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            Sequence s = _running[i];
            if (!s.IsRunning) continue;
            bool resume = s.Waiting switch
            {
                WaitKind.NextFrame => frame >= s.ResumeFrame,
                WaitKind.GameSeconds => frame >= s.ResumeFrame && _clock.Time + TimeEpsilon >= s.WakeAt,
                WaitKind.RealSeconds => frame >= s.ResumeFrame && _clock.UnscaledTime + TimeEpsilon >= s.WakeAt,
                WaitKind.Until => frame >= s.ResumeFrame && s.Condition!(),
                _ => false,
            };
            if (resume) Step(s);
        }
        Compact();
    }

    /// <summary>The end-of-frame phase: resumes the sequences that waited for the frame to be drawn.</summary>
    public void RunEndOfFramePhase()
    {
        long frame = _clock.FrameCount;
        _inEndOfFrame = true;
        try
        {
            int count = _running.Count;
            for (int i = 0; i < count; i++)
            {
                Sequence s = _running[i];
                if (s.IsRunning && s.Waiting == WaitKind.EndOfFrame && frame >= s.ResumeFrame) Step(s);
            }
        }
        finally
        {
            _inEndOfFrame = false;
            _endOfFrameDoneFor = frame;
        }
        Compact();
    }

    private void Step(Sequence s)
    {
        bool more;
        try
        {
            more = s.Routine.MoveNext();
        }
        catch
        {
            s.IsRunning = false;
            throw;
        }
        if (!s.IsRunning) return;
        if (!more)
        {
            s.IsRunning = false;
            return;
        }
        Wait wait = s.Routine.Current;
        long frame = _clock.FrameCount;
        s.Waiting = wait.Kind;
        s.Condition = null;
        switch (wait.Kind)
        {
            case WaitKind.NextFrame:
                s.ResumeFrame = frame + 1;
                break;
            case WaitKind.GameSeconds:
                s.ResumeFrame = frame + 1;
                s.WakeAt = _clock.Time + wait.Duration;
                break;
            case WaitKind.RealSeconds:
                s.ResumeFrame = frame + 1;
                s.WakeAt = _clock.UnscaledTime + wait.Duration;
                break;
            case WaitKind.Until:
                s.ResumeFrame = frame + 1;
                s.Condition = wait.Condition;
                break;
            case WaitKind.EndOfFrame:
                // Waiting from inside this frame's end-of-frame phase means the next frame's.
                s.ResumeFrame = _inEndOfFrame || _endOfFrameDoneFor == frame ? frame + 1 : frame;
                break;
            default:
                s.IsRunning = false;
                throw new InvalidOperationException($"Unknown wait '{wait.Kind}' yielded by a sequence.");
        }
    }

    private void Compact()
    {
        int write = 0;
        for (int read = 0; read < _running.Count; read++)
        {
            Sequence s = _running[read];
            if (!s.IsRunning) continue;
            _running[write++] = s;
        }
        if (write < _running.Count) _running.RemoveRange(write, _running.Count - write);
    }
}
