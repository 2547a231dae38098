using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Dropwise.Desktop.Audio;

/// <summary>A synthesised sound: mono 16-bit PCM, ready to hand to the audio device.</summary>
public sealed record SoundClip(string Name, short[] Samples, int SampleRate, bool Loops)
{
    public double Duration => Samples.Length / (double)SampleRate;

    /// <summary>The clip as a canonical 44-byte-header RIFF/WAVE file (PCM, 16-bit, mono).</summary>
    public byte[] ToWav()
    {
        if (SampleRate <= 0)
            throw new InvalidOperationException($"Sound '{Name}' has sample rate {SampleRate}; it must be positive.");

        const int HeaderSize = 44;
        int dataBytes = checked(Samples.Length * sizeof(short));
        var wav = new byte[checked(HeaderSize + dataBytes)];
        var s = wav.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], checked(SampleRate * sizeof(short)));
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], sizeof(short));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);

        var data = s[HeaderSize..];
        if (BitConverter.IsLittleEndian)
        {
            MemoryMarshal.AsBytes(Samples.AsSpan()).CopyTo(data);
        }
        else
        {
            for (int i = 0; i < Samples.Length; i++)
                BinaryPrimitives.WriteInt16LittleEndian(data[(i * 2)..], Samples[i]);
        }
        return wav;
    }
}

/// <summary>The slot names the game plays sounds by.</summary>
public static class SoundNames
{
    public const string Drop = "drop";
    public const string LevelFinish = "levelFinish";
    public const string BubbleLoop = "bubbleLoop";
    public const string MatchCalculation = "matchCalculation";
    public const string Coin = "coin";
    public const string Cricket = "cricket";
    public const string Diamond = "diamond";
    public const string Bonus = "bonus";
    public const string Tick = "tick";
    public const string TtStart = "ttStart";
    public const string TtFail = "ttFail";
    public const string ColCheck = "colCheck";
    public const string BubblePop = "bubblePop";
}

/// <summary>
/// Builds every game sound in code at start-up. Output is deterministic (fixed seeds, no clock)
/// and each clip is normalised to a −3 dBFS peak, so the game's own volume and pitch controls
/// are the only level changes.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;
    private const double InverseRate = 1.0 / SampleRate;

    /// <summary>Peak level of every clip: −3 dBFS.</summary>
    public const float PeakLevel = 0.70794578f;

    /// <summary>Every clip the game uses, one of each slot.</summary>
    public static SoundClip[] All()
    {
        t_scratch = new Scratch();
        try
        {
            return
            [
                Drop(), LevelFinish(), BubbleLoop(), MatchCalculation(), Coin(), Cricket(), Diamond(),
                Bonus(), Tick(), TtStart(), TtFail(), ColCheck(), BubblePop(),
            ];
        }
        finally
        {
            t_scratch = null;
        }
    }

    /// <summary>
    /// The working buffers of one build of the clips, dropped with it: the shared array pool would
    /// keep them for the life of the process (about a megabyte, for sounds made once at launch).
    /// </summary>
    private sealed class Scratch
    {
        private float[] _mix = [], _shape = [], _cycles = [];

        public Span<float> Mix(int length) => Take(ref _mix, length);

        public Span<float> Shape(int length) => Take(ref _shape, length);

        public Span<float> Cycles(int length) => Take(ref _cycles, length);

        private static Span<float> Take(ref float[] buffer, int length)
        {
            if (buffer.Length < length) buffer = new float[length];
            return buffer.AsSpan(0, length);
        }
    }

    [ThreadStatic]
    private static Scratch? t_scratch;

    // Timbres. Partials above the fundamental decay faster, which is what makes a struck
    // sound read as a mallet or bell rather than an organ.
    private static readonly Partial[] Sine = [new(1f, 1f)];
    private static readonly Partial[] Bloop = [new(1f, 1f), new(2f, 0.1f, 0.02f)];
    private static readonly Partial[] Marimba = [new(1f, 1f, 0.5f), new(2f, 0.1f, 0.2f), new(4f, 0.22f, 0.07f), new(10f, 0.04f, 0.02f)];
    private static readonly Partial[] Bell = [new(1f, 1f, 0.45f), new(2.76f, 0.45f, 0.18f), new(5.40f, 0.22f, 0.08f), new(8.93f, 0.1f, 0.04f)];
    private static readonly Partial[] SoftSquare = [new(1f, 1f), new(3f, 0.22f), new(5f, 0.08f), new(7f, 0.03f)];
    private static readonly Partial[] Ping = [new(1f, 1f), new(2f, 0.15f, 0.04f)];
    private static readonly Partial[] Ding = [new(1f, 1f, 0.25f), new(2f, 0.3f, 0.1f), new(3f, 0.1f, 0.05f)];
    private static readonly Partial[] Warm = [new(1f, 1f), new(2f, 0.3f, 0.3f), new(3f, 0.1f, 0.2f)];

    /// <summary>A paint drop landing in liquid: a low sine bloop gliding up. Kept low because the game pitches it up to 3×.</summary>
    public static SoundClip Drop() => Render(SoundNames.Drop, 0.15, loops: false, static mix =>
        Play(mix, new Note(0, 0.15, 190) { FreqEnd = 620, Glide = 0.035, Attack = 0.003, Decay = 0.045, Release = 0.03 }, Bloop));

    /// <summary>Rising C major arpeggio on a soft marimba, settling on the full chord.</summary>
    public static SoundClip LevelFinish() => Render(SoundNames.LevelFinish, 1.2, loops: false, static mix =>
    {
        ReadOnlySpan<int> arpeggio = [72, 76, 79, 84];
        for (int k = 0; k < arpeggio.Length; k++)
            Play(mix, new Note(0.11 * k, 0.5, Midi(arpeggio[k])) { Attack = 0.003, Release = 0.06, Gain = 0.8f }, Marimba);

        ReadOnlySpan<int> chord = [72, 76, 79, 84, 88];
        foreach (int note in chord)
            Play(mix, new Note(0.46, 0.74, Midi(note)) { Attack = 0.004, Release = 0.25, Gain = 0.5f }, Marimba);
    });

    /// <summary>
    /// One second of soft bubbling that loops seamlessly: everything is written around the loop
    /// (noise filtered in steady state, blips wrapping past the end), then the loop is started at
    /// a quiet zero crossing. Blips stay between about 230 Hz and 1.2 kHz so pitch 0.5..3 keeps them
    /// audible without going shrill.
    /// </summary>
    public static SoundClip BubbleLoop() => Render(SoundNames.BubbleLoop, 1.0, loops: true, static mix =>
    {
        LoopedWaterBed(mix, 0x0B0BB1E5);
        ScaleToRms(mix, 0.05f);

        var rng = new Rng(0x5EED_B0B5);
        for (int b = 0; b < 30; b++)
        {
            double start = rng.Range(0, 1.0);
            double f0 = rng.Range(230, 540);
            double rise = rng.Range(1.5, 2.2);
            double length = rng.Range(0.025, 0.05);
            Play(mix, new Note(start, length, f0)
            {
                FreqEnd = f0 * rise, Glide = length * 0.5, Attack = 0.002, Decay = length * 0.35,
                Release = length * 0.3, Gain = (float)rng.Range(0.25, 0.6), Wrap = true,
            }, Sine);
        }
    });

    /// <summary>A counting shimmer: pentatonic pings climbing over a rising, trembling pad.</summary>
    public static SoundClip MatchCalculation() => Render(SoundNames.MatchCalculation, 0.8, loops: false, static mix =>
    {
        ReadOnlySpan<int> steps = [0, 2, 4, 7, 9, 12, 14, 16, 19, 21, 24];
        for (int k = 0; k < steps.Length; k++)
            Play(mix, new Note(0.05 * k, 0.2, Midi(72 + steps[k])) { Attack = 0.004, Release = 0.04, Decay = 0.07, Gain = 0.35f + 0.03f * k }, Ping);

        Play(mix, new Note(0, 0.8, Midi(72)) { FreqEnd = Midi(91), Glide = 0.5, Attack = 0.3, Release = 0.3, Gain = 0.18f, TremoloDepth = 0.6f, TremoloRate = 11 }, Sine);
        Play(mix, new Note(0, 0.8, Midi(72) * 1.006) { FreqEnd = Midi(91) * 1.006, Glide = 0.5, Attack = 0.3, Release = 0.3, Gain = 0.18f, TremoloDepth = 0.6f, TremoloRate = 13 }, Sine);
    });

    /// <summary>Coin pickup: B5 then E6 on a rounded square; the tones overlap so the step is click-free.</summary>
    public static SoundClip Coin() => Render(SoundNames.Coin, 0.2, loops: false, static mix =>
    {
        Play(mix, new Note(0, 0.075, Midi(83)) { Attack = 0.002, Release = 0.01, Gain = 0.8f }, SoftSquare);
        Play(mix, new Note(0.065, 0.135, Midi(88)) { Attack = 0.002, Release = 0.04, Decay = 0.07, Gain = 0.8f }, SoftSquare);
    });

    /// <summary>Two cricket chirps of four ~4.5 kHz pulses: the sound of nothing happening.</summary>
    public static SoundClip Cricket() => Render(SoundNames.Cricket, 0.8, loops: false, static mix =>
    {
        ReadOnlySpan<double> chirps = [0.06, 0.44];
        for (int c = 0; c < chirps.Length; c++)
        {
            for (int p = 0; p < 4; p++)
            {
                Play(mix, new Note(chirps[c] + 0.032 * p, 0.018, 4600)
                {
                    FreqEnd = 4400, Glide = 0.02, Attack = 0.006, Release = 0.009, Gain = 0.8f - 0.1f * c,
                }, Sine);
            }
        }
    });

    /// <summary>A glassy bell strike with a trembling arpeggio sparkling above it.</summary>
    public static SoundClip Diamond() => Render(SoundNames.Diamond, 0.9, loops: false, static mix =>
    {
        Play(mix, new Note(0, 0.9, Midi(88)) { Attack = 0.002, Release = 0.2, Gain = 0.6f }, Bell);
        ReadOnlySpan<int> sparkle = [91, 96, 100, 103, 108];
        for (int k = 0; k < sparkle.Length; k++)
        {
            Play(mix, new Note(0.06 + 0.055 * k, 0.35, Midi(sparkle[k]))
            {
                Attack = 0.002, Release = 0.06, Decay = 0.09, Gain = 0.3f, TremoloDepth = 0.5f, TremoloRate = 18,
            }, Sine);
        }
    });

    /// <summary>Reward jingle: a quick run up G5–C6–E6–G6 landing on a ringing C7 over E6 and G6.</summary>
    public static SoundClip Bonus() => Render(SoundNames.Bonus, 0.8, loops: false, static mix =>
    {
        ReadOnlySpan<int> run = [79, 84, 88, 91];
        for (int k = 0; k < run.Length; k++)
        {
            var note = new Note(0.07 * k, 0.1, Midi(run[k])) { Attack = 0.003, Release = 0.03, Decay = 0.12, Gain = 0.5f };
            Play(mix, note, SoftSquare);
            Play(mix, note with { Gain = 0.3f }, Marimba);
        }

        var top = new Note(0.3, 0.5, Midi(96)) { Attack = 0.003, Release = 0.15, Gain = 0.55f };
        Play(mix, top, Marimba);
        Play(mix, top with { Decay = 0.15, Gain = 0.3f }, SoftSquare);
        Play(mix, top with { Freq = Midi(88), Gain = 0.25f }, Marimba);
        Play(mix, top with { Freq = Midi(91), Gain = 0.25f }, Marimba);
    });

    /// <summary>A tiny UI tick: a rounded high ping with a breath of smoothed noise, no hard edge.</summary>
    public static SoundClip Tick() => Render(SoundNames.Tick, 0.03, loops: false, static mix =>
    {
        Play(mix, new Note(0, 0.03, 2200) { FreqEnd = 1900, Glide = 0.005, Attack = 0.0008, Release = 0.01, Decay = 0.006, Gain = 0.7f }, Sine);

        NoiseBurst(mix[..Math.Min(mix.Length, Samples(0.02))], 0x71C4, cutoff: 3000, attack: 0.0005, decay: 0.003, gain: 0.8f);
    });

    /// <summary>Start cue: a noise whoosh sweeping up into a bright ding.</summary>
    public static SoundClip TtStart() => Render(SoundNames.TtStart, 0.4, loops: false, static mix =>
    {
        var whoosh = mix[..Samples(0.24)];
        Whoosh(whoosh, 0x57A27, from: 350, to: 3500, peakAt: 0.17);
        ScaleToPeak(whoosh, 0.35f);

        Play(mix, new Note(0.17, 0.23, Midi(93)) { Attack = 0.002, Release = 0.08, Gain = 0.6f }, Ding);
    });

    /// <summary>A gentle "womp womp": two warm tones, each sagging in pitch, the second lower and longer.</summary>
    public static SoundClip TtFail() => Render(SoundNames.TtFail, 0.6, loops: false, static mix =>
    {
        Play(mix, new Note(0, 0.26, Midi(70)) { FreqEnd = Midi(67), Glide = 0.12, Attack = 0.012, Release = 0.07, Decay = 0.4, Gain = 0.7f }, Warm);
        Play(mix, new Note(0.27, 0.33, Midi(67)) { FreqEnd = Midi(62), Glide = 0.16, Attack = 0.012, Release = 0.12, Decay = 0.5, Gain = 0.75f, TremoloDepth = 0.25f, TremoloRate = 6 }, Warm);
    });

    /// <summary>Confirmation blip: a short A5 that lifts a little, which reads as "yes".</summary>
    public static SoundClip ColCheck() => Render(SoundNames.ColCheck, 0.15, loops: false, static mix =>
        Play(mix, new Note(0, 0.15, Midi(81)) { FreqEnd = Midi(84), Glide = 0.02, Attack = 0.003, Release = 0.04, Decay = 0.05, Gain = 0.8f }, [new(1f, 1f), new(2f, 0.25f, 0.03f)]));

    /// <summary>Bubble pop: a very fast upward sweep that dies almost at once.</summary>
    public static SoundClip BubblePop() => Render(SoundNames.BubblePop, 0.08, loops: false, static mix =>
        Play(mix, new Note(0, 0.08, 380) { FreqEnd = 2200, Glide = 0.012, Attack = 0.001, Decay = 0.014, Release = 0.02, Gain = 0.9f }, Sine));

    // ---- Rendering ----

    private delegate void Renderer(Span<float> mix);

    /// <summary>One sine component of a timbre: frequency ratio, level and its own decay time constant (s).</summary>
    private readonly record struct Partial(float Ratio, float Gain, float Decay = float.PositiveInfinity);

    /// <summary>
    /// A voice: pitch starts at <see cref="Freq"/> and approaches <see cref="FreqEnd"/> exponentially
    /// (time constant <see cref="Glide"/>); raised-cosine attack and release so it never starts or
    /// stops on a step. Times in seconds.
    /// </summary>
    private readonly record struct Note(double Start, double Length, double Freq)
    {
        public double FreqEnd { get; init; } = double.NaN;
        public double Glide { get; init; }
        public double Attack { get; init; } = 0.004;
        public double Release { get; init; } = 0.01;
        public double Decay { get; init; } = double.PositiveInfinity;
        public float Gain { get; init; } = 1f;
        public float TremoloDepth { get; init; }
        public double TremoloRate { get; init; }

        /// <summary>Write past the end of the buffer round to its start (for loops).</summary>
        public bool Wrap { get; init; }
    }

    private static SoundClip Render(string name, double seconds, bool loops, Renderer render)
    {
        // A clip made alone has buffers of its own; made with the others, it shares theirs.
        Scratch? shared = t_scratch;
        t_scratch = shared ?? new Scratch();
        try
        {
            Span<float> mix = t_scratch.Mix(Samples(seconds));
            mix.Clear();
            render(mix);
            return Finish(name, mix, loops);
        }
        finally
        {
            t_scratch = shared;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static SoundClip Finish(string name, Span<float> mix, bool loops)
    {
        int n = mix.Length;
        int offset = 0;
        if (loops)
        {
            offset = QuietUpwardCrossing(mix);
        }
        else
        {
            int fadeIn = Math.Min(Samples(0.001), n / 4);
            int fadeOut = Math.Min(Samples(0.01), n / 5);
            for (int i = 0; i < fadeIn; i++) mix[i] *= Ramp(i, fadeIn);
            for (int i = 0; i < fadeOut; i++) mix[n - 1 - i] *= Ramp(i, fadeOut);
        }

        float peak = 0f;
        foreach (float v in mix) peak = MathF.Max(peak, MathF.Abs(v));
        if (!(peak > 0f) || !float.IsFinite(peak))
            throw new InvalidOperationException($"Sound '{name}' rendered silent or non-finite.");

        float scale = PeakLevel * short.MaxValue / peak;
        var samples = new short[n];
        for (int k = 0, i = offset; k < n; k++)
        {
            samples[k] = (short)MathF.Round(mix[i] * scale);
            if (++i == n) i = 0;
        }
        return new SoundClip(name, samples, SampleRate, loops);
    }

    /// <summary>
    /// Where a looped buffer should start: the upward zero crossing with the gentlest slope, so
    /// the first and last samples both sit next to zero and the seam is an ordinary step.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int QuietUpwardCrossing(ReadOnlySpan<float> mix)
    {
        int best = 0;
        float bestStep = float.PositiveInfinity;
        for (int i = 1; i < mix.Length; i++)
        {
            if (mix[i - 1] < 0f && mix[i] >= 0f)
            {
                float step = mix[i] - mix[i - 1];
                if (step < bestStep) { bestStep = step; best = i; }
            }
        }
        return best;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Play(Span<float> mix, in Note note, ReadOnlySpan<Partial> timbre)
    {
        int n = mix.Length;
        int start = Math.Min(Samples(note.Start), n);
        int length = Samples(note.Length);
        length = note.Wrap ? Math.Min(length, n) : Math.Min(length, n - start);
        if (length <= 0) return;
        if (start == n) start = 0; // only reachable when wrapping

        // Envelope and per-sample fundamental step once, shared by every partial; each partial
        // then runs with its state in registers.
        Scratch scratch = t_scratch!;
        Span<float> shape = scratch.Shape(length), cycles = scratch.Cycles(length);
        int attack = Math.Clamp(Samples(note.Attack), 1, length);
        int release = Math.Clamp(Samples(note.Release), 1, length);
        double fEnd = double.IsNaN(note.FreqEnd) ? note.Freq : note.FreqEnd;
        double offset = note.Freq - fEnd;
        double glide = note.Glide > 0 ? Math.Exp(-1.0 / (note.Glide * SampleRate)) : 0.0;
        float tremoloStep = (float)(note.TremoloRate * InverseRate);
        float tremoloPhase = 0.25f; // cosine: the tremolo starts at full level
        float depth = note.TremoloDepth * 0.5f;
        if (glide == 0.0 || offset == 0.0)
        {
            cycles.Fill((float)(fEnd * InverseRate));
        }
        else
        {
            for (int i = 0; i < cycles.Length; i++)
            {
                cycles[i] = (float)((fEnd + offset) * InverseRate);
                offset *= glide;
            }
        }

        shape.Fill(note.Gain);
        for (int i = 0; i < attack; i++) shape[i] *= Ramp(i, attack);
        for (int i = 0; i < release; i++) shape[length - 1 - i] *= Ramp(i, release);
        if (depth > 0f)
        {
            for (int i = 0; i < shape.Length; i++)
            {
                shape[i] *= 1f - depth + depth * Sin(tremoloPhase);
                tremoloPhase += tremoloStep;
                if (tremoloPhase >= 1f) tremoloPhase -= 1f;
            }
        }

        double nyquistGuard = 0.45 * SampleRate / Math.Max(note.Freq, fEnd);
        int firstRun = Math.Min(length, n - start);
        foreach (var partial in timbre)
        {
            if (partial.Ratio >= nyquistGuard) continue;
            float fall = (float)Math.Exp(-(1.0 / partial.Decay + 1.0 / note.Decay) / SampleRate);
            var voice = new PartialVoice(partial.Ratio, partial.Gain, fall);
            voice.Render(mix.Slice(start, firstRun), shape[..firstRun], cycles[..firstRun]);
            if (firstRun < length)
                voice.Render(mix[..(length - firstRun)], shape[firstRun..], cycles[firstRun..]);
        }
    }

    /// <summary>One partial of a note. The phase is a 32-bit fixed-point fraction of a cycle, so it wraps for free.</summary>
    private struct PartialVoice(float ratio, float level, float fall)
    {
        private readonly float _stepScale = ratio * 4294967296f;
        private uint _phase;
        private float _level = level;

        /// <remarks>
        /// The one loop that runs for every sample of every partial. Raw pointers and the table
        /// lookup written out keep it fast in unoptimised (Debug) builds too, where span indexers
        /// and small helpers stay calls.
        /// </remarks>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public unsafe void Render(Span<float> dst, ReadOnlySpan<float> shape, ReadOnlySpan<float> cycles)
        {
            if (shape.Length < dst.Length || cycles.Length < dst.Length)
                throw new ArgumentException("Envelope and pitch must cover the destination.");
            uint phase = _phase;
            float level = _level;
            float stepScale = _stepScale;
            float decay = fall;
            int count = dst.Length;
            const float FractionScale = 1f / (FractionMask + 1);
            fixed (float* d = dst, sh = shape, cy = cycles, table = SineTable)
            {
                for (int i = 0; i < count && level > 1e-7f; i++)
                {
                    uint index = phase >> (32 - TableBits);
                    float a = table[index];
                    float sine = a + (table[index + 1] - a) * ((phase & FractionMask) * FractionScale);
                    d[i] += sh[i] * level * sine;
                    // Under half a cycle per sample (Nyquist guard), so the step fits an int.
                    phase += (uint)(int)(cy[i] * stepScale);
                    level *= decay;
                }
            }
            _phase = phase;
            _level = level;
        }
    }

    /// <summary>
    /// Band-limited noise (about 150–900 Hz) with a slow swell, periodic over the buffer. The noise
    /// is run through the filters twice: the first pass brings them to the state they have at the
    /// buffer's end, so the second pass joins itself.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void LoopedWaterBed(Span<float> mix, uint seed)
    {
        int n = mix.Length;
        var lp1 = new OnePole(900);
        var lp2 = new OnePole(900);
        var lp3 = new OnePole(900);
        var dc = new OnePole(150);
        for (int pass = 0; pass < 2; pass++)
        {
            var noise = new Rng(seed);
            for (int i = 0; i < n; i++)
            {
                float y = lp3.Next(lp2.Next(lp1.Next(noise.NextSigned())));
                float band = y - dc.Next(y);
                // Whole cycles per loop keep the swell seamless.
                double t = i / (double)n;
                float swell = 0.75f + 0.25f * Sin((float)Frac(3.0 * t)) * Sin((float)Frac(7.0 * t + 0.25));
                if (pass == 1) mix[i] = band * swell;
            }
        }
    }

    /// <summary>Smoothed noise (three low-pass poles, so no hiss edge) with a soft attack and exponential decay, added to the span.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void NoiseBurst(Span<float> mix, uint seed, double cutoff, double attack, double decay, float gain)
    {
        var rng = new Rng(seed);
        var lp1 = new OnePole(cutoff);
        var lp2 = new OnePole(cutoff);
        var lp3 = new OnePole(cutoff);
        int attackSamples = Math.Max(1, Samples(attack));
        float fall = (float)Math.Exp(-1.0 / (decay * SampleRate));
        float env = gain;
        for (int i = 0; i < mix.Length; i++)
        {
            float a = i < attackSamples ? Ramp(i, attackSamples) : 1f;
            mix[i] += a * env * lp3.Next(lp2.Next(lp1.Next(rng.NextSigned())));
            env *= fall;
        }
    }

    /// <summary>
    /// Noise through two band-passes whose centre sweeps exponentially from <paramref name="from"/>
    /// to <paramref name="to"/> Hz, swelling to full level at <paramref name="peakAt"/> seconds and
    /// falling back to zero at the span's end. Overwrites the span.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Whoosh(Span<float> mix, uint seed, double from, double to, double peakAt)
    {
        var rng = new Rng(seed);
        var bp1 = new BandPass();
        var bp2 = new BandPass();
        int n = mix.Length;
        int rise = Math.Clamp(Samples(peakAt), 1, n - 1);
        double centre = from;
        double sweep = Math.Pow(to / from, 1.0 / n);
        const double Q = 1.2;
        for (int i = 0; i < n; i++)
        {
            double g = Math.Tan(Math.PI * centre * InverseRate);
            centre *= sweep;
            float env = i < rise ? Ramp(i, rise) : Ramp(n - 1 - i, n - rise);
            mix[i] = env * bp2.Next(bp1.Next(rng.NextSigned(), g, Q), g, Q);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void ScaleToPeak(Span<float> span, float target)
    {
        float peak = 0f;
        foreach (float v in span) peak = MathF.Max(peak, MathF.Abs(v));
        if (peak > 0f) Scale(span, target / peak);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void ScaleToRms(Span<float> span, float target)
    {
        double sum = 0;
        foreach (float v in span) sum += v * (double)v;
        double rms = Math.Sqrt(sum / span.Length);
        if (rms > 0) Scale(span, (float)(target / rms));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Scale(Span<float> span, float factor)
    {
        for (int i = 0; i < span.Length; i++) span[i] *= factor;
    }

    // ---- Primitives ----

    private const int TableBits = 12;
    private const int TableSize = 1 << TableBits;
    private const uint FractionMask = (1u << (32 - TableBits)) - 1;
    private static readonly float[] SineTable = BuildSineTable();

    private static float[] BuildSineTable()
    {
        var table = new float[TableSize + 1];
        for (int i = 0; i <= TableSize; i++) table[i] = (float)Math.Sin(2 * Math.PI * i / TableSize);
        return table;
    }

    /// <summary>sin(2π·phase) for a phase in cycles within [0, 1), from an interpolated table (error far below one 16-bit step).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Sin(float phase)
    {
        float x = phase * TableSize;
        int i = (int)x;
        float a = SineTable[i];
        return a + (SineTable[i + 1] - a) * (x - i);
    }

    /// <summary>sin(2π·phase) for a 32-bit fixed-point phase (2³² = one cycle).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Sin(uint phase)
    {
        int i = (int)(phase >> (32 - TableBits));
        float a = SineTable[i];
        return a + (SineTable[i + 1] - a) * ((phase & FractionMask) * (1f / (FractionMask + 1)));
    }

    /// <summary>Raised-cosine ramp: 0 at i = 0, rising smoothly towards 1 at i = length.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Ramp(int i, int length) => 0.5f - 0.5f * Sin(0.25f + 0.5f * i / length);

    private static double Frac(double x) => x - Math.Floor(x);

    private static int Samples(double seconds) => (int)Math.Round(seconds * SampleRate);

    private static double Midi(int note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    /// <summary>xorshift32: tiny, fast, and the same on every machine.</summary>
    private struct Rng(uint seed)
    {
        private uint _state = seed == 0 ? 0x9E3779B9u : seed;

        public uint NextUInt()
        {
            uint x = _state;
            x ^= x << 13;
            x ^= x >> 17;
            x ^= x << 5;
            return _state = x;
        }

        /// <summary>Uniform in [−1, 1).</summary>
        public float NextSigned() => (NextUInt() >> 8) * (2f / (1 << 24)) - 1f;

        /// <summary>Uniform in [min, max).</summary>
        public double Range(double min, double max) => min + (max - min) * ((NextUInt() >> 8) / (double)(1 << 24));
    }

    private struct OnePole(double cutoff)
    {
        private readonly float _a = (float)(1 - Math.Exp(-2 * Math.PI * cutoff / SampleRate));
        private float _y;

        public float Next(float x) => _y += _a * (x - _y);
    }

    /// <summary>Trapezoidal state-variable band-pass, unity gain at the centre; stable while the centre moves.</summary>
    private struct BandPass
    {
        private double _ic1, _ic2;

        /// <param name="g">tan(π·centre / sample rate).</param>
        public float Next(float x, double g, double q)
        {
            double k = 1 / q;
            double a1 = 1 / (1 + g * (g + k));
            double a2 = g * a1;
            double a3 = g * a2;
            double v3 = x - _ic2;
            double v1 = a1 * _ic1 + a2 * v3;
            double v2 = _ic2 + a2 * _ic1 + a3 * v3;
            _ic1 = 2 * v1 - _ic1;
            _ic2 = 2 * v2 - _ic2;
            return (float)(k * v1);
        }
    }
}
