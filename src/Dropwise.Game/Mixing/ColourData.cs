namespace Dropwise.Game.Mixing;

/// <summary>Standard colorimetric data the pigment model integrates against.</summary>
internal static class ColourData
{
    /// <summary>
    /// CIE standard illuminant D65, relative spectral power (560 nm = 100), 380 to 730 nm in 10 nm
    /// steps: the CIE's published table (CIE 15, ISO 11664-2). The CIE publishes its colorimetric
    /// tables for free use with credit to the CIE (its downloadable datasets name the CC BY-SA 4.0
    /// licence). Source: CIE, International Commission on Illumination, Vienna.
    /// </summary>
    public static ReadOnlySpan<double> D65 =>
    [
        49.9755, 54.6482, 82.7549, 91.4860, 93.4318, 86.6823, 104.865, 117.008, // 380..450
        117.812, 114.861, 115.923, 108.811, 109.354, 107.802, 104.790, 107.689, // 460..530
        104.405, 104.046, 100.000, 96.3342, 95.7880, 88.6856, 90.0062, 89.5991, // 540..610
        87.6987, 83.6992, 83.6991, 80.2148, 80.2146, 82.2778, 78.2842, 69.7213, // 620..690
        71.6091, 74.3490, 61.6040, 69.8856,                                     // 700..730
    ];

    // The CIE 1931 2° colour matching functions by the multi-lobe Gaussian fit of Wyman, Sloan and
    // Shirley, "Simple Analytic Approximations to the CIE XYZ Color Matching Functions", Journal of
    // Computer Graphics Techniques 2(2), 2013. A published formula, free to use, that follows the
    // CIE tables closely; the paper gives its error.

    public static double XBar(double lambda) =>
        1.056 * Lobe(lambda, 599.8, 37.9, 31.0)
        + 0.362 * Lobe(lambda, 442.0, 16.0, 26.7)
        - 0.065 * Lobe(lambda, 501.1, 20.4, 26.2);

    public static double YBar(double lambda) =>
        0.821 * Lobe(lambda, 568.8, 46.9, 40.5)
        + 0.286 * Lobe(lambda, 530.9, 16.3, 31.1);

    public static double ZBar(double lambda) =>
        1.217 * Lobe(lambda, 437.0, 11.8, 36.0)
        + 0.681 * Lobe(lambda, 459.0, 26.0, 13.8);

    /// <summary>A Gaussian with different widths either side of its peak.</summary>
    private static double Lobe(double lambda, double peak, double widthBelow, double widthAbove)
    {
        double t = (lambda - peak) / (lambda < peak ? widthBelow : widthAbove);
        return Math.Exp(-0.5 * t * t);
    }
}
