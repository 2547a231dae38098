using Dropwise.Engine.Scene;

namespace Dropwise.Engine.Audio;

/// <summary>A playing instance of a sound on the device.</summary>
public interface IVoice
{
    void Play(float volume, float pitch, bool loop);

    void Stop();

    void SetVolume(float volume);

    void SetPitch(float pitch);

    bool IsPlaying { get; }
}

/// <summary>The sound device of the host: makes voices for named clips and sets the overall volume.</summary>
public interface IAudioDevice
{
    /// <summary>A voice for the clip, or null when the device has no such clip (or no sound at all).</summary>
    IVoice? CreateVoice(string clip);

    void SetMasterVolume(float volume);

    /// <summary>Length of a clip in seconds (0 when unknown).</summary>
    float ClipLength(string clip);
}

/// <summary>No device: every sound is silent, but plays and stops are still counted.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private readonly Dictionary<string, float> _lengths = new(StringComparer.Ordinal);

    public void DeclareClip(string clip, float lengthSeconds) => _lengths[clip] = lengthSeconds;

    public IVoice? CreateVoice(string clip) => null;

    public void SetMasterVolume(float volume) { }

    public float ClipLength(string clip) => _lengths.TryGetValue(clip, out float l) ? l : 0f;
}

/// <summary>The global audio settings of the game.</summary>
public sealed class AudioSystem
{
    private float _volume = 1f;

    public AudioSystem(IAudioDevice device) => Device = device;

    public IAudioDevice Device { get; }

    /// <summary>The overall volume (0 silences every sound).</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            Device.SetMasterVolume(_volume);
        }
    }
}

/// <summary>A sound source: plays one clip, with its own volume and pitch.</summary>
public sealed class SoundSource : Component
{
    private IVoice? _voice;
    private bool _voiceMade;
    private float _volume = 1f;
    private float _pitch = 1f;
    private double _startedAt = double.NegativeInfinity;
    private bool _playing;

    public string Clip { get; set; } = "";

    public bool Loop { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            Voice?.SetVolume(_volume);
        }
    }

    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = value;
            Voice?.SetPitch(value);
        }
    }

    public int PlayCount { get; private set; }

    public int StopCount { get; private set; }

    private IVoice? Voice
    {
        get
        {
            if (!_voiceMade && gameObject is not null)
            {
                _voiceMade = true;
                _voice = World.Audio.Device.CreateVoice(Clip);
            }
            return _voice;
        }
    }

    public void Play()
    {
        PlayCount++;
        _playing = true;
        _startedAt = World.Time.UnscaledTime;
        Voice?.Play(_volume, _pitch, Loop);
    }

    public void Stop()
    {
        StopCount++;
        _playing = false;
        Voice?.Stop();
    }

    /// <summary>True from a play until it is stopped or (not looping) the clip has run out.</summary>
    public bool IsPlaying
    {
        get
        {
            if (!_playing) return false;
            if (_voice is not null) return _voice.IsPlaying;
            if (Loop) return true;
            float length = World.Audio.Device.ClipLength(Clip);
            double elapsed = (World.Time.UnscaledTime - _startedAt) * Math.Max(0.01f, MathF.Abs(_pitch));
            return elapsed < length;
        }
    }

    internal override Component CloneForCopy()
    {
        var copy = (SoundSource)base.CloneForCopy();
        copy._voice = null;
        copy._voiceMade = false;
        copy._playing = false;
        copy.PlayCount = copy.StopCount = 0;
        return copy;
    }
}
