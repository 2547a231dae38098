namespace Dropwise.Desktop.Tests.Audio;

/// <summary>Listen-free measurements on 16-bit PCM.</summary>
internal static class Signal
{
    public const double FullScale = 32768.0;

    public static int Index(double seconds, int sampleRate) => (int)Math.Round(seconds * sampleRate);

    public static double Peak(ReadOnlySpan<short> s)
    {
        int peak = 0;
        foreach (short v in s) peak = Math.Max(peak, Math.Abs((int)v));
        return peak / FullScale;
    }

    public static double Rms(ReadOnlySpan<short> s)
    {
        double sum = 0;
        foreach (short v in s) sum += (double)v * v;
        return Math.Sqrt(sum / s.Length) / FullScale;
    }

    public static double Dbfs(double level) => 20 * Math.Log10(level);

    /// <summary>Frequency of a clean tone from its sign changes: two a cycle.</summary>
    public static double ZeroCrossingFrequency(ReadOnlySpan<short> s, int sampleRate)
    {
        int crossings = 0;
        int previous = 0;
        foreach (short v in s)
        {
            if (v == 0) continue;
            int sign = v > 0 ? 1 : -1;
            if (previous != 0 && sign != previous) crossings++;
            previous = sign;
        }
        return crossings * sampleRate / (2.0 * s.Length);
    }

    /// <summary>Power at one frequency over a Hann-windowed stretch (Goertzel).</summary>
    public static double ToneLevel(ReadOnlySpan<short> s, int sampleRate, double frequency)
    {
        double coeff = 2 * Math.Cos(2 * Math.PI * frequency / sampleRate);
        double s1 = 0, s2 = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double w = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (s.Length - 1));
            double s0 = s[i] / FullScale * w + coeff * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        return Math.Sqrt(s1 * s1 + s2 * s2 - coeff * s1 * s2) / s.Length;
    }

    /// <summary>
    /// How much the sharpest edge stands out from the sound around it: the largest third
    /// difference over the RMS of the third differences within ±5 ms (the edge itself left out).
    /// Tones and filtered noise stay under ~6 however bright they are; a step, such as a voice
    /// cut off mid-swing or a seam between unrelated samples, scores in the hundreds. A small floor
    /// keeps 16-bit rounding in near-silence from counting.
    /// </summary>
    public static double ClickScore(ReadOnlySpan<short> s)
    {
        const int Window = 220, Gap = 3;
        const double Floor = 8;
        int n = s.Length;
        if (n < 4) return 0;
        var energy = new double[n + 1]; // prefix sums of the squared third difference
        for (int i = 0; i < n; i++)
        {
            double d3 = i < 3 ? 0 : s[i] - 3.0 * s[i - 1] + 3.0 * s[i - 2] - s[i - 3];
            energy[i + 1] = energy[i] + d3 * d3;
        }
        double Sum(int from, int to) => energy[Math.Clamp(to, 0, n)] - energy[Math.Clamp(from, 0, n)];

        double worst = 0;
        for (int i = 3; i < n; i++)
        {
            double d3 = s[i] - 3.0 * s[i - 1] + 3.0 * s[i - 2] - s[i - 3];
            int from = Math.Max(3, i - Window), to = Math.Min(n, i + Window + 1);
            int count = (to - from) - (Math.Min(to, i + Gap + 1) - Math.Max(from, i - Gap));
            double around = Sum(from, to) - Sum(i - Gap, i + Gap + 1);
            double rms = Math.Sqrt(Math.Max(0, around) / Math.Max(1, count));
            worst = Math.Max(worst, Math.Abs(d3) / (rms + Floor));
        }
        return worst;
    }

    /// <summary>Runs of 1 ms frames louder than <paramref name="threshold"/> (fraction of full scale), as (start, end) in seconds.</summary>
    public static List<(double Start, double End)> Bursts(ReadOnlySpan<short> s, int sampleRate, double threshold)
    {
        int frame = sampleRate / 1000;
        var bursts = new List<(double, double)>();
        int runStart = -1;
        int frames = s.Length / frame;
        for (int f = 0; f <= frames; f++)
        {
            bool loud = f < frames && Peak(s.Slice(f * frame, frame)) > threshold;
            if (loud && runStart < 0) runStart = f;
            if (!loud && runStart >= 0)
            {
                bursts.Add((runStart * frame / (double)sampleRate, f * frame / (double)sampleRate));
                runStart = -1;
            }
        }
        return bursts;
    }
}
