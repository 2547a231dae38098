using Dropwise.Engine.Scene;

namespace Dropwise.Engine.Ui;

/// <summary>An authored animation: a pose for every time of the clip and events at chosen times.</summary>
public sealed class AnimationClip
{
    private readonly List<(float time, Action action)> _events = [];

    public AnimationClip(float length, Action<float> sample, bool loop = false)
    {
        if (length <= 0f) throw new ArgumentOutOfRangeException(nameof(length));
        Length = length;
        Sample = sample;
        Loop = loop;
    }

    public float Length { get; }

    public bool Loop { get; }

    /// <summary>Applies the pose at a clip time.</summary>
    public Action<float> Sample { get; }

    public IReadOnlyList<(float time, Action action)> Events => _events;

    public AnimationClip AddEvent(float time, Action action)
    {
        _events.Add((time, action));
        _events.Sort((a, b) => a.time.CompareTo(b.time));
        return this;
    }
}

/// <summary>
/// Plays one clip from its start each time its object becomes active, advanced by the scaled frame
/// time times <see cref="Speed"/>; events fire when the playhead passes their time.
/// </summary>
public sealed class AnimationPlayer : Behaviour
{
    private bool _wasActive;

    public AnimationClip? Clip { get; set; }

    public float Speed { get; set; } = 1f;

    /// <summary>Play time within the clip.</summary>
    public float PlayTime { get; private set; }

    public bool IsFinished { get; private set; }

    protected override void OnEnable()
    {
        if (!_wasActive) Restart();
        _wasActive = true;
    }

    protected override void OnDisable() => _wasActive = false;

    public void Restart()
    {
        PlayTime = 0f;
        IsFinished = false;
        Clip?.Sample(0f);
        FireBetween(float.NegativeInfinity, 0f);
    }

    /// <summary>Advances the playhead; the world calls it after the sequences of each frame.</summary>
    internal void Advance(float deltaTime)
    {
        AnimationClip? clip = Clip;
        if (clip is null || IsFinished || !IsActiveAndEnabled) return;
        float step = deltaTime * Speed;
        if (step <= 0f) return;
        float before = PlayTime;
        float after = before + step;
        if (after >= clip.Length && !clip.Loop)
        {
            PlayTime = clip.Length;
            clip.Sample(clip.Length);
            IsFinished = true;
            FireBetween(before, clip.Length);
            return;
        }
        if (clip.Loop && after >= clip.Length)
        {
            FireBetween(before, clip.Length);
            after %= clip.Length;
            before = float.NegativeInfinity;
        }
        PlayTime = after;
        clip.Sample(after);
        FireBetween(before, after);
    }

    private void FireBetween(float fromExclusive, float toInclusive)
    {
        if (Clip is null) return;
        foreach ((float time, Action action) in Clip.Events)
        {
            if (time > fromExclusive && time <= toInclusive)
            {
                action();
                // An event may stop the clip (speed 0) or switch the object off.
                if (!IsActiveAndEnabled) return;
            }
        }
    }
}
