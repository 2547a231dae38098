namespace Dropwise.Engine.Colour;

/// <summary>A CIE L*a*b* colour: lightness 0..100 and the two opponent axes.</summary>
public readonly record struct Lab(double L, double A, double B);

/// <summary>
/// CIE L*a*b* from sRGB under the D65 white, and the CIEDE2000 colour difference
/// (kL = kC = kH = 1), where about 1 is the smallest difference an eye sees side by side.
/// </summary>
public static class CieLab
{
    const double WhiteX = 0.95047, WhiteY = 1.0, WhiteZ = 1.08883;
    const double Epsilon = 216.0 / 24389.0;
    const double Kappa = 24389.0 / 27.0;
    static readonly double Pow25To7 = Math.Pow(25.0, 7.0);

    /// <summary>The colour's L*a*b*; its sRGB channels are clamped to 0..1 and alpha is ignored.</summary>
    public static Lab FromRgba(Rgba colour)
    {
        double r = Linear(colour.r), g = Linear(colour.g), b = Linear(colour.b);
        // The sRGB primaries to XYZ, carried to more places than the standard's four so that
        // sRGB white lands on the D65 white and reads exactly neutral.
        double x = 0.4124564 * r + 0.3575761 * g + 0.1804375 * b;
        double y = 0.2126729 * r + 0.7151522 * g + 0.0721750 * b;
        double z = 0.0193339 * r + 0.1191920 * g + 0.9503041 * b;
        double fx = F(x / WhiteX), fy = F(y / WhiteY), fz = F(z / WhiteZ);
        return new Lab(116.0 * fy - 16.0, 500.0 * (fx - fy), 200.0 * (fy - fz));
    }

    static double Linear(float channel)
    {
        double c = Math.Clamp((double)channel, 0.0, 1.0);
        return c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
    }

    static double F(double t) => t > Epsilon ? Math.Cbrt(t) : (Kappa * t + 16.0) / 116.0;

    /// <summary>The CIEDE2000 difference of two colours; symmetric, 0 for equal colours.</summary>
    public static double Ciede2000(Lab x, Lab y)
    {
        double c1 = Math.Sqrt(x.A * x.A + x.B * x.B);
        double c2 = Math.Sqrt(y.A * y.A + y.B * y.B);
        double cMean7 = Math.Pow((c1 + c2) / 2.0, 7.0);
        double g = 0.5 * (1.0 - Math.Sqrt(cMean7 / (cMean7 + Pow25To7)));
        double a1 = (1.0 + g) * x.A, a2 = (1.0 + g) * y.A;
        double c1p = Math.Sqrt(a1 * a1 + x.B * x.B);
        double c2p = Math.Sqrt(a2 * a2 + y.B * y.B);
        double h1p = HueDegrees(x.B, a1), h2p = HueDegrees(y.B, a2);

        double dLp = y.L - x.L;
        double dCp = c2p - c1p;
        double dhp = 0.0;
        if (c1p * c2p != 0.0)
        {
            dhp = h2p - h1p;
            if (dhp > 180.0) dhp -= 360.0;
            else if (dhp < -180.0) dhp += 360.0;
        }
        double dHp = 2.0 * Math.Sqrt(c1p * c2p) * Math.Sin(Radians(dhp / 2.0));

        double lMean = (x.L + y.L) / 2.0;
        double cpMean = (c1p + c2p) / 2.0;
        double hpMean = h1p + h2p;
        if (c1p * c2p != 0.0)
        {
            if (Math.Abs(h1p - h2p) <= 180.0) hpMean /= 2.0;
            else if (hpMean < 360.0) hpMean = (hpMean + 360.0) / 2.0;
            else hpMean = (hpMean - 360.0) / 2.0;
        }

        double t = 1.0
            - 0.17 * Math.Cos(Radians(hpMean - 30.0))
            + 0.24 * Math.Cos(Radians(2.0 * hpMean))
            + 0.32 * Math.Cos(Radians(3.0 * hpMean + 6.0))
            - 0.20 * Math.Cos(Radians(4.0 * hpMean - 63.0));
        double dTheta = 30.0 * Math.Exp(-Math.Pow((hpMean - 275.0) / 25.0, 2.0));
        double cpMean7 = Math.Pow(cpMean, 7.0);
        double rc = 2.0 * Math.Sqrt(cpMean7 / (cpMean7 + Pow25To7));
        double l50 = (lMean - 50.0) * (lMean - 50.0);
        double sl = 1.0 + 0.015 * l50 / Math.Sqrt(20.0 + l50);
        double sc = 1.0 + 0.045 * cpMean;
        double sh = 1.0 + 0.015 * cpMean * t;
        double rt = -Math.Sin(Radians(2.0 * dTheta)) * rc;

        double termL = dLp / sl, termC = dCp / sc, termH = dHp / sh;
        return Math.Sqrt(termL * termL + termC * termC + termH * termH + rt * termC * termH);
    }

    static double HueDegrees(double b, double a)
    {
        if (a == 0.0 && b == 0.0) return 0.0;
        double h = Math.Atan2(b, a) * 180.0 / Math.PI;
        return h < 0.0 ? h + 360.0 : h;
    }

    static double Radians(double degrees) => degrees * Math.PI / 180.0;
}
