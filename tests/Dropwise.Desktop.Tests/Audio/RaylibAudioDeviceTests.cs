/*
 * Drives the raylib sound device through its native library, with output that goes nowhere on
 * Linux. The NullSoundDevice fixture prepares the process environment, then opens one device
 * loaded with two generated tones. xUnit builds that fixture once for the test class and disposes
 * it afterwards, so the tests share one device, one log and one master volume. Tests that wait for
 * a sound to end or restart go through Until, which calls Device.Update between checks.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Dropwise.Desktop.Audio;
using Dropwise.Engine.Audio;
using Dropwise.Engine.Platform;
using Raylib_cs;

namespace Dropwise.Desktop.Tests.Audio;

/// <summary>
/// The sound device on a null output: on Linux the sound library is pointed at a device that
/// swallows samples (no sound card needed). A null device plays far faster than real time, so
/// these tests look at states, not durations.
/// </summary>
public sealed partial class NullSoundDevice : IDisposable
{
    public const string Short = "short";
    public const string Long = "long";

    /// <summary>
    /// The process id keeps test processes running side by side from overwriting or deleting each
    /// other's file.
    /// </summary>
    private readonly string _config = Path.Combine(Path.GetTempPath(), $"dropwise-null-sound-{Environment.ProcessId}.conf");

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    public NullSoundDevice()
    {
        // This has to come before Open below, because the sound library picks up its configuration
        // when the device is opened.
        if (OperatingSystem.IsLinux())
        {
            File.WriteAllText(_config, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
            // The native sound library reads the process environment, not .NET's copy of it.
            setenv("ALSA_CONFIG_PATH", _config, 1);
            // No socket exists at this path, so connecting to a PulseAudio server fails even where
            // one is running.
            setenv("PULSE_SERVER", "unix:/nonexistent", 1);
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Device = RaylibAudioDevice.Open([Tone(Short, 0.05), Tone(Long, 2.0)], Log);
    }

    public static SoundClip Tone(string name, double seconds)
    {
        // The cast drops the fraction: 0.05 s gives 1102 samples, not 1102.5, so lengths are
        // compared to three decimals.
        int n = (int)(seconds * 22050);
        var samples = new short[n];
        // A 440 Hz sine with amplitude 8000, about a quarter of full scale, so the cast to short
        // cannot overflow.
        for (int i = 0; i < n; i++) samples[i] = (short)(Math.Sin(i * 2 * Math.PI * 440 / 22050) * 8000);
        return new SoundClip(name, samples, 22050, false);
    }

    public MemoryLog Log { get; } = new();

    public IAudioDevice Device { get; }

    public void Dispose()
    {
        (Device as IDisposable)?.Dispose();
        // Deleting a file that does not exist does not throw, so this also works where the
        // constructor wrote none.
        File.Delete(_config);
    }
}

public sealed class RaylibAudioDeviceTests(NullSoundDevice sound) : IClassFixture<NullSoundDevice>
{
    private readonly NullSoundDevice _sound = sound;

    /// <summary>
    /// Open is exposed only as IAudioDevice; a device of another type fails the test here.
    /// </summary>
    private RaylibAudioDevice Device => Assert.IsType<RaylibAudioDevice>(_sound.Device);

    /// <summary>Runs the device's per-frame step until the condition holds (or gives up).</summary>
    private bool Until(Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            // Update runs before the check, so the condition sees the state after the latest step.
            Device.Update();
            if (condition()) return true;
            Thread.Sleep(2);
        }
        return false;
    }

    [Fact]
    public void Clips_load_with_their_lengths()
    {
        Assert.Equal([NullSoundDevice.Long, NullSoundDevice.Short], Device.ClipNames.Order());
        Assert.Equal(0.05f, Device.ClipLength(NullSoundDevice.Short), 3);
        Assert.Equal(2f, Device.ClipLength(NullSoundDevice.Long), 3);
        Assert.Equal(0f, Device.ClipLength("nothing"));
    }

    [Fact]
    public void Each_source_of_a_clip_has_a_voice_of_its_own()
    {
        IVoice a = Device.CreateVoice(NullSoundDevice.Long)!;
        IVoice b = Device.CreateVoice(NullSoundDevice.Long)!;
        // Looping keeps the voice playing however quickly the null output consumes its samples.
        a.Play(0.8f, 1.2f, loop: true);
        Assert.True(a.IsPlaying);
        Assert.False(b.IsPlaying);
        b.Play(1f, 1f, loop: true);
        a.Stop();
        Assert.False(a.IsPlaying);
        Assert.True(b.IsPlaying);
        b.Stop();
        Assert.False(b.IsPlaying);
    }

    [Fact]
    public void A_looping_voice_starts_again_when_its_sound_runs_out_and_a_single_one_ends()
    {
        var loop = (RaylibVoice)Device.CreateVoice(NullSoundDevice.Short)!;
        var once = (RaylibVoice)Device.CreateVoice(NullSoundDevice.Short)!;
        loop.Play(1f, 1f, loop: true);
        once.Play(1f, 1f, loop: false);
        Assert.True(Until(() => !once.IsPlaying), "a single play ends with its sound");
        Assert.Equal(0, once.Restarts);
        Assert.True(Until(() => loop.Restarts >= 3), "a looping play starts over");
        Assert.True(loop.IsPlaying);
        loop.Stop();
        Assert.False(loop.IsPlaying);
        // A stopped loop must stay stopped: one more Update may neither start it again nor raise
        // the count.
        int restarts = loop.Restarts;
        Device.Update();
        Assert.False(loop.IsPlaying);
        Assert.Equal(restarts, loop.Restarts);
    }

    [Fact]
    public void An_unknown_clip_gives_no_voice_and_one_log_line()
    {
        Assert.Null(Device.CreateVoice("missing-sound"));
        Assert.Null(Device.CreateVoice("missing-sound"));
        // The log is shared by the whole class, so only lines with this test's own clip name are
        // counted.
        Assert.Single(_sound.Log.Lines, l => l.Contains("missing-sound", StringComparison.Ordinal));
    }

    [Fact]
    public void The_master_volume_reaches_the_device()
    {
        Device.SetMasterVolume(0.25f);
        Assert.Equal(0.25f, Raylib.GetMasterVolume(), 3);
        // A volume above 1 is held at 1.
        Device.SetMasterVolume(3f);
        Assert.Equal(1f, Raylib.GetMasterVolume(), 3);
        // Puts full volume back for the tests that share the device.
        Device.SetMasterVolume(1f);
    }
}
