using Dropwise.Engine.Audio;
using Dropwise.Engine.Platform;
using Raylib_cs;

namespace Dropwise.Desktop.Audio;

/// <summary>
/// The sound device over raylib: each clip is loaded once; every sound source gets its own voice
/// (the first plays the clip itself, later ones an alias sharing its samples), with its own volume,
/// pitch and looping. Whether a voice loops is the sound source's choice, as it is without a device.
/// </summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private sealed class Clip
    {
        public Sound Sound;
        public float Seconds;
        public bool Taken;
        public readonly List<Sound> Aliases = [];
    }

    private readonly Dictionary<string, Clip> _clips = new(StringComparer.Ordinal);
    private readonly List<RaylibVoice> _voices = [];
    private readonly ILog _log;
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);

    private RaylibAudioDevice(ILog log) => _log = log;

    /// <summary>
    /// Opens the sound device and loads the clips. Without a device the game runs silent: the
    /// result is then a <see cref="SilentAudioDevice"/> that still knows how long each clip lasts.
    /// </summary>
    /// <param name="nativeOutput">A file for what the sound library prints itself while the device opens (a page of messages when there is none).</param>
    public static IAudioDevice Open(IReadOnlyList<SoundClip> clips, ILog log, string? nativeOutput = null)
    {
        using (nativeOutput is null ? null : NativeOutput.RedirectTo(nativeOutput))
            Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Log("No sound device could be opened: the game runs silent.");
            var silent = new SilentAudioDevice();
            foreach (SoundClip clip in clips) silent.DeclareClip(clip.Name, (float)clip.Duration);
            return silent;
        }
        var device = new RaylibAudioDevice(log);
        try
        {
            foreach (SoundClip clip in clips) device.Load(clip);
        }
        catch
        {
            device.Dispose();
            throw;
        }
        return device;
    }

    private void Load(SoundClip clip)
    {
        byte[] wav = clip.ToWav();
        Wave wave;
        fixed (byte* data = wav)
        {
            sbyte* type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
            wave = Raylib.LoadWaveFromMemory(type, data, wav.Length);
        }
        if (wave.Data == null || wave.SampleCount == 0 || wave.SampleRate == 0)
        {
            Raylib.UnloadWave(wave);
            throw new InvalidDataException($"The sound '{clip.Name}' is not a WAV file raylib can read.");
        }
        float seconds = wave.SampleCount / (float)wave.SampleRate;
        Sound sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        if (sound.FrameCount == 0)
            throw new InvalidDataException($"The sound '{clip.Name}' could not be loaded onto the sound device.");
        if (_clips.Remove(clip.Name, out Clip? old)) Raylib.UnloadSound(old.Sound);
        _clips[clip.Name] = new Clip { Sound = sound, Seconds = seconds };
    }

    public IEnumerable<string> ClipNames => _clips.Keys;

    public IVoice? CreateVoice(string clip)
    {
        if (!_clips.TryGetValue(clip, out Clip? c))
        {
            if (_reportedMissing.Add(clip)) _log.Log($"There is no sound named '{clip}'; it stays silent.");
            return null;
        }
        Sound sound;
        if (!c.Taken)
        {
            c.Taken = true;
            sound = c.Sound;
        }
        else
        {
            sound = Raylib.LoadSoundAlias(c.Sound);
            c.Aliases.Add(sound);
        }
        var voice = new RaylibVoice(sound);
        _voices.Add(voice);
        return voice;
    }

    public void SetMasterVolume(float volume) => Raylib.SetMasterVolume(Math.Clamp(volume, 0f, 1f));

    public float ClipLength(string clip) => _clips.TryGetValue(clip, out Clip? c) ? c.Seconds : 0f;

    /// <summary>Once a frame: looping voices whose sound ran out start again.</summary>
    public void Update()
    {
        for (int i = 0; i < _voices.Count; i++) _voices[i].Update();
    }

    public void Dispose()
    {
        foreach (Clip c in _clips.Values)
        {
            foreach (Sound alias in c.Aliases) Raylib.UnloadSoundAlias(alias);
            Raylib.UnloadSound(c.Sound);
        }
        _clips.Clear();
        _voices.Clear();
        Raylib.CloseAudioDevice();
    }
}

/// <summary>One sound source's voice on the device.</summary>
internal sealed class RaylibVoice(Sound sound) : IVoice
{
    private readonly Sound _sound = sound;
    private bool _active;
    private bool _loop;

    public void Play(float volume, float pitch, bool loop)
    {
        Raylib.SetSoundVolume(_sound, volume);
        Raylib.SetSoundPitch(_sound, pitch);
        Raylib.PlaySound(_sound);
        _active = true;
        _loop = loop;
    }

    public void Stop()
    {
        Raylib.StopSound(_sound);
        _active = false;
    }

    public void SetVolume(float volume) => Raylib.SetSoundVolume(_sound, volume);

    public void SetPitch(float pitch) => Raylib.SetSoundPitch(_sound, pitch);

    public bool IsPlaying => _active && (_loop || Raylib.IsSoundPlaying(_sound));

    /// <summary>How many times a looping play has started over.</summary>
    internal int Restarts { get; private set; }

    internal void Update()
    {
        if (!_active) return;
        if (Raylib.IsSoundPlaying(_sound)) return;
        if (_loop)
        {
            Raylib.PlaySound(_sound);
            Restarts++;
        }
        else _active = false;
    }
}
