/*
 * Checks the synthesized sound clips by measuring their samples, without playing anything.
 * SlotTable lists the slots and feeds the theories that hold for each clip, such as length, level,
 * edges and clicks. Those tests read clips from one shared, lazily built dictionary and must not
 * change the samples, while the tests for repeatability call SoundSynth again. The remaining tests
 * check the character of single clips, such as a seam, a pitch move or a chord, with the
 * measurements in Signal.
 */
using Dropwise.Desktop.Audio;

namespace Dropwise.Desktop.Tests.Audio;

public class SoundSynthTests
{
    /// <summary>
    /// Synthesis runs once, on first use, and the clips are then shared by the tests. ToDictionary
    /// throws on a duplicate name, so two clips for one slot fail here too.
    /// </summary>
    private static readonly Lazy<Dictionary<string, SoundClip>> Clips =
        new(() => SoundSynth.All().ToDictionary(c => c.Name));

    private static SoundClip Clip(string name) => Clips.Value[name];

    /// <summary>Every slot with the length range that suits it, in seconds.</summary>
    private static readonly (string Name, double Min, double Max)[] SlotTable =
    [
        (SoundNames.Drop, 0.10, 0.20),
        (SoundNames.LevelFinish, 1.0, 1.5),
        (SoundNames.BubbleLoop, 0.8, 1.2),
        (SoundNames.MatchCalculation, 0.6, 1.0),
        (SoundNames.Coin, 0.15, 0.3),
        (SoundNames.Cricket, 0.6, 1.0),
        (SoundNames.Diamond, 0.7, 1.1),
        (SoundNames.Bonus, 0.6, 1.0),
        (SoundNames.Tick, 0.02, 0.05),
        (SoundNames.TtStart, 0.3, 0.5),
        (SoundNames.TtFail, 0.45, 0.75),
        (SoundNames.ColCheck, 0.1, 0.2),
        (SoundNames.BubblePop, 0.05, 0.12),
    ];

    /// <summary>
    /// Turns the table into rows so that each slot runs and is reported as its own case. A slot
    /// added to SlotTable joins the theories fed from here and from SlotNames without further
    /// changes.
    /// </summary>
    public static TheoryData<string, double, double> Slots
    {
        get
        {
            var data = new TheoryData<string, double, double>();
            foreach (var (name, min, max) in SlotTable) data.Add(name, min, max);
            return data;
        }
    }

    public static TheoryData<string> SlotNames => new(SlotTable.Select(slot => slot.Name));

    [Fact]
    public void All_gives_each_slot_once_as_mono_44k_and_only_the_bubbles_loop()
    {
        var clips = SoundSynth.All();

        // Both lists are sorted, so the order of the clips is free, but a missing, extra or
        // repeated name fails.
        Assert.Equal(SlotTable.Select(slot => slot.Name).Order(), clips.Select(c => c.Name).Order());
        Assert.All(clips, c => Assert.Equal(44100, c.SampleRate));
        Assert.Equal([SoundNames.BubbleLoop], clips.Where(c => c.Loops).Select(c => c.Name));
    }

    [Theory]
    [MemberData(nameof(Slots))]
    public void Clip_lasts_a_plausible_time_for_its_slot(string name, double minSeconds, double maxSeconds)
    {
        var clip = Clip(name);
        Assert.InRange(clip.Duration, minSeconds, maxSeconds);
    }

    [Theory]
    [MemberData(nameof(SlotNames))]
    public void Clip_peaks_near_minus_3_dBFS_without_clipping_and_is_not_silent(string name)
    {
        var s = Clip(name).Samples;

        // The limits stop one short of 32767, so a sample sitting at either end of the 16-bit
        // range counts as clipped.
        Assert.All(s, v => Assert.InRange(v, -32766, 32766));
        // A peak of -3 dBFS is about 0.708 of full scale, or a sample value near 23,200; the range
        // allows roughly 21,900 to 24,600.
        Assert.InRange(Signal.Dbfs(Signal.Peak(s)), -3.5, -2.5);
        // A clip that is one spike and silence would still hit the peak; the body must carry level.
        Assert.True(Signal.Dbfs(Signal.Rms(s)) > -30, $"{name} RMS {Signal.Dbfs(Signal.Rms(s)):F1} dBFS");
    }

    [Theory]
    [MemberData(nameof(SlotNames))]
    public void Clip_starts_and_ends_at_zero_through_a_fade(string name)
    {
        var clip = Clip(name);
        var s = clip.Samples.AsSpan();
        const int Near = 328; // 1% of full scale

        Assert.InRange(s[0], -Near, Near);
        Assert.InRange(s[^1], -Near, Near);
        if (clip.Loops) return; // a loop must not fade: its seam is checked on its own

        Assert.Equal(0, s[0]);
        Assert.Equal(0, s[^1]);
        // Faded rather than cut: the first and last quarter-millisecond stay far below the peak.
        double peak = Signal.Peak(s);
        // A quarter of a millisecond at 44,100 Hz rounds to 11 samples. A tenth of the peak, the
        // limit below, is 20 dB under it.
        int edge = Signal.Index(0.00025, clip.SampleRate);
        Assert.True(Signal.Peak(s[..edge]) < 0.1 * peak, $"{name} starts abruptly");
        Assert.True(Signal.Peak(s[^edge..]) < 0.1 * peak, $"{name} ends abruptly");
    }

    [Theory]
    [MemberData(nameof(SlotNames))]
    public void Clip_has_no_clicks_anywhere(string name)
    {
        var clip = Clip(name);
        double score = Signal.ClickScore(clip.Samples);
        // Ten lies between the scores of smooth sound, under about 6, and those of a real step,
        // which reach the hundreds.
        Assert.True(score < 10, $"{name} click score {score:F2}");
    }

    /// <summary>
    /// Tests the measure itself, so that a low click score in the other tests means something.
    /// </summary>
    [Fact]
    public void Click_measure_flags_a_tone_cut_mid_swing_and_passes_it_faded()
    {
        const int Rate = 44100;
        // The buffers last 100 ms and the tone fills only the first half. The cut therefore falls
        // in the middle, with silence after it, where ClickScore can compare it with its
        // surroundings.
        var cut = new short[4410];
        var faded = new short[4410];
        for (int i = 0; i < 2205; i++)
        {
            // The 50 ms hold exactly 50 cycles, so without the phase of 1.0 the tone would stop
            // close to a zero crossing. With it the last sample is about 15,100 and the next is 0.
            // The abrupt start does not count, because ClickScore begins at the fourth sample.
            double tone = 20000 * Math.Sin(2 * Math.PI * 1000 * i / Rate + 1.0);
            cut[i] = (short)tone;
            // A raised cosine over the last 441 samples (10 ms): the factor is almost 1 at i =
            // 1764 and exactly 0 at i = 2204, the last sample of the tone.
            double fade = i < 2205 - 441 ? 1 : 0.5 - 0.5 * Math.Cos(Math.PI * (2205 - 1 - i) / 441);
            faded[i] = (short)(tone * fade);
        }

        Assert.True(Signal.ClickScore(cut) > 10);
        Assert.True(Signal.ClickScore(faded) < 10);
    }

    [Fact]
    public void Synthesis_is_deterministic()
    {
        var first = SoundSynth.All();
        var second = SoundSynth.All();

        // Equal lengths are checked first, so the loop can index both arrays and no extra clip
        // goes unnoticed.
        Assert.Equal(first.Length, second.Length);
        for (int i = 0; i < first.Length; i++)
        {
            Assert.Equal(first[i].Name, second[i].Name);
            Assert.True(first[i].Samples.AsSpan().SequenceEqual(second[i].Samples), $"{first[i].Name} differs between calls");
        }
    }

    [Fact]
    public void A_clip_made_with_the_others_is_the_clip_made_alone()
    {
        // Made together, the clips share working buffers: nothing may carry over from one to the next.
        Func<SoundClip>[] alone =
        [
            SoundSynth.Drop, SoundSynth.LevelFinish, SoundSynth.BubbleLoop, SoundSynth.MatchCalculation, SoundSynth.Coin,
            SoundSynth.Cricket, SoundSynth.Diamond, SoundSynth.Bonus, SoundSynth.Tick, SoundSynth.TtStart, SoundSynth.TtFail,
            SoundSynth.ColCheck, SoundSynth.BubblePop,
        ];
        var together = SoundSynth.All().ToDictionary(c => c.Name);

        // Catches a clip that All makes but the list above leaves out.
        Assert.Equal(together.Count, alone.Length);
        foreach (Func<SoundClip> make in alone)
        {
            SoundClip clip = make();
            Assert.True(clip.Samples.AsSpan().SequenceEqual(together[clip.Name].Samples), $"{clip.Name} differs when made alone");
        }
    }

    [Fact]
    public void Bubble_loop_joins_itself_without_a_jump_or_a_dip()
    {
        var clip = Clip(SoundNames.BubbleLoop);
        var s = clip.Samples;
        // Integer division gives 44 samples per millisecond at 44,100 Hz, so the 20 ms stretches
        // below are 880 samples long.
        int ms = clip.SampleRate / 1000;

        // The step across the seam is no bigger than a typical step inside the loop.
        var steps = new int[s.Length - 1];
        for (int i = 1; i < s.Length; i++) steps[i - 1] = Math.Abs(s[i] - s[i - 1]);
        // Sorting puts the median step in the middle of the array. Few large steps cannot raise
        // it, as they would an average.
        Array.Sort(steps);
        int seam = Math.Abs(s[0] - s[^1]);
        Assert.True(seam <= steps[steps.Length / 2], $"seam step {seam}, median step {steps[steps.Length / 2]}");

        // Played twice in a row, the join is as smooth as the rest.
        short[] joined = [.. s[^(20 * ms)..], .. s[..(20 * ms)]];
        // The join sits in the middle of 40 ms of real sound, so the 5 ms that ClickScore looks at
        // on either side is the loop itself and not the edge of the array.
        Assert.True(Signal.ClickScore(joined) < 10);

        // No fade hides the seam: the ends carry about as much sound as the whole.
        double whole = Signal.Rms(s);
        // A factor of 0.4 is about 8 dB below the whole, which leaves room for uneven sound but
        // not for a fade to silence.
        Assert.True(Signal.Rms(s.AsSpan(0, 100 * ms)) > 0.4 * whole, "loop fades in");
        Assert.True(Signal.Rms(s.AsSpan(s.Length - 100 * ms)) > 0.4 * whole, "loop fades out");
    }

    [Fact]
    public void Bubble_loop_sits_low_enough_to_pitch_from_half_to_triple()
    {
        var clip = Clip(SoundNames.BubbleLoop);
        // At pitch 3 this lands under ~4.5 kHz, at pitch 0.5 it stays above ~75 Hz.
        Assert.InRange(Signal.ZeroCrossingFrequency(clip.Samples, clip.SampleRate), 150, 1500);
    }

    /// <summary>Slot, an early and a late stretch (seconds), and whether pitch rises between them.</summary>
    public static TheoryData<string, double, double, double, double, bool> PitchMoves => new()
    {
        { SoundNames.Drop, 0.003, 0.02, 0.05, 0.10, true },
        { SoundNames.BubblePop, 0.001, 0.008, 0.02, 0.045, true },
        { SoundNames.Coin, 0.01, 0.06, 0.09, 0.18, true },
        { SoundNames.ColCheck, 0.003, 0.02, 0.06, 0.12, true },
        { SoundNames.TtFail, 0.02, 0.2, 0.35, 0.55, false },
    };

    [Theory]
    [MemberData(nameof(PitchMoves))]
    public void Pitch_moves_the_right_way(string name, double earlyFrom, double earlyTo, double lateFrom, double lateTo, bool rises)
    {
        var clip = Clip(name);
        var s = clip.Samples.AsSpan();
        int rate = clip.SampleRate;
        // The result is an average over the stretch, and short stretches are coarse: the early one
        // of BubblePop has 309 samples, where a single crossing is worth about 71 Hz.
        double early = Signal.ZeroCrossingFrequency(s[Signal.Index(earlyFrom, rate)..Signal.Index(earlyTo, rate)], rate);
        double late = Signal.ZeroCrossingFrequency(s[Signal.Index(lateFrom, rate)..Signal.Index(lateTo, rate)], rate);

        // A clear move, not rounding: at least a semitone.
        double ratio = rises ? late / early : early / late;
        // A semitone is a ratio of 2^(1/12), about 1.059. The division above is turned round for
        // falling sounds, so the expected move is above 1 either way.
        Assert.True(ratio > 1.059, $"{name}: {early:F0} Hz then {late:F0} Hz");
    }

    [Fact]
    public void Coin_plays_B5_then_E6()
    {
        var clip = Clip(SoundNames.Coin);
        var s = clip.Samples.AsSpan();
        int rate = clip.SampleRate;
        const double B5 = 987.77, E6 = 1318.51;
        // The stretches leave out 0.06 to 0.08 s, where the note changes, so each should hold one
        // note.
        var first = s[Signal.Index(0.01, rate)..Signal.Index(0.06, rate)];
        var second = s[Signal.Index(0.08, rate)..Signal.Index(0.15, rate)];

        // ToneLevel grows with amplitude, so a factor of 10 is 20 dB. Over 50 ms the Hann window
        // separates tones more than about 40 Hz apart, and these two differ by 331 Hz.
        Assert.True(Signal.ToneLevel(first, rate, B5) > 10 * Signal.ToneLevel(first, rate, E6));
        Assert.True(Signal.ToneLevel(second, rate, E6) > 10 * Signal.ToneLevel(second, rate, B5));
    }

    [Fact]
    public void Cricket_chirps_twice_in_rapid_pulses_of_a_high_tone()
    {
        var clip = Clip(SoundNames.Cricket);
        int rate = clip.SampleRate;
        // The threshold follows the clip's own peak, so the pulse count does not depend on its
        // overall level. Bursts looks at frames of 44 samples, which hold about four cycles of a 4
        // kHz tone, so the swings of the tone do not split a pulse.
        var pulses = Signal.Bursts(clip.Samples, rate, 0.2 * Signal.Peak(clip.Samples));

        // Pulses closer than 50 ms belong to one chirp; chirps are far apart.
        var chirps = new List<List<(double Start, double End)>> { new() { pulses[0] } };
        // The first pulse has already opened the first chirp, so the loop starts with the second
        // and measures the silence before each one.
        for (int i = 1; i < pulses.Count; i++)
        {
            if (pulses[i].Start - pulses[i - 1].End < 0.05) chirps[^1].Add(pulses[i]);
            else chirps.Add([pulses[i]]);
        }
        Assert.Equal(2, chirps.Count);
        Assert.All(chirps, chirp => Assert.InRange(chirp.Count, 3, 6));
        Assert.True(chirps[1][0].Start - chirps[0][^1].End > 0.15);

        foreach (var (start, end) in pulses)
        {
            // Only the loud part is measured: ZeroCrossingFrequency divides by the full length, so
            // silence around a pulse would lower the result.
            var pulse = clip.Samples.AsSpan()[Signal.Index(start, rate)..Signal.Index(end, rate)];
            Assert.InRange(Signal.ZeroCrossingFrequency(pulse, rate), 4000, 5000);
        }
    }

    [Fact]
    public void Level_finish_climbs_a_C_major_arpeggio_and_ends_on_the_chord()
    {
        var clip = Clip(SoundNames.LevelFinish);
        var s = clip.Samples.AsSpan();
        int rate = clip.SampleRate;
        double[] arpeggio = [523.25, 659.26, 783.99, 1046.50];

        // Each note of the arpeggio arrives after the one below it.
        double previousOnset = 0;
        foreach (double f in arpeggio)
        {
            // For a steady tone ToneLevel gives a quarter of its amplitude, so 0.02 stands for
            // about 8% of full scale.
            double onset = FirstTimeAbove(s, rate, f, 0.02);
            Assert.True(onset >= previousOnset, $"{f} Hz starts at {onset:F2} s, before {previousOnset:F2} s");
            // The next note has to start at least 50 ms after this one, not merely in the same
            // window.
            previousOnset = onset + 0.05;
        }

        // The end rings a C major chord: chord tones well above the notes between them.
        var tail = s[Signal.Index(0.6, rate)..Signal.Index(1.0, rate)];
        double[] chord = [523.25, 659.26, 783.99];
        // The semitones and whole tones between and just above the chord tones. The nearest pair
        // is 31 Hz apart, while the 0.4 s stretch separates tones about 5 Hz apart, so a strong
        // chord tone hardly leaks into these.
        double[] foreign = [554.37, 587.33, 698.46, 739.99, 830.61];
        double weakestChordTone = double.PositiveInfinity, strongestForeign = 0;
        foreach (double f in chord) weakestChordTone = Math.Min(weakestChordTone, Signal.ToneLevel(tail, rate, f));
        foreach (double f in foreign) strongestForeign = Math.Max(strongestForeign, Signal.ToneLevel(tail, rate, f));
        // Comparing the weakest chord tone with the strongest foreign one covers every pairing; a
        // factor of 30 is about 30 dB.
        Assert.True(weakestChordTone > 30 * strongestForeign, $"chord {weakestChordTone:E2}, foreign {strongestForeign:E2}");
    }

    /// <summary>Start of the first 40 ms stretch where the tone at <paramref name="frequency"/> exceeds <paramref name="level"/>.</summary>
    private static double FirstTimeAbove(ReadOnlySpan<short> s, int rate, double frequency, double level)
    {
        // A 40 ms window separates tones about 50 Hz apart, enough for arpeggio notes that lie at
        // least 124 Hz from each other. A shorter one would time the onset better but blur
        // neighbouring notes.
        int window = Signal.Index(0.04, rate);
        int hop = Signal.Index(0.005, rate);
        // Only whole windows are measured. The time returned is the window's start, so it can lie
        // up to 40 ms before the tone itself begins.
        for (int at = 0; at + window <= s.Length; at += hop)
        {
            if (Signal.ToneLevel(s.Slice(at, window), rate, frequency) > level)
                return at / (double)rate;
        }
        // A tone that is never loud enough, or a clip shorter than one window, counts as starting
        // infinitely late.
        return double.PositiveInfinity;
    }
}
