using System.Globalization;
using System.Runtime.CompilerServices;

namespace Dropwise.Engine.Colour;

/// <summary>An RGBA colour with float channels from 0 to 1; alpha 1 is opaque.</summary>
public readonly record struct Rgba(float r, float g, float b, float a = 1f)
{
    public static readonly Rgba clear = new(0f, 0f, 0f, 0f);
    public static readonly Rgba black = new(0f, 0f, 0f, 1f);
    public static readonly Rgba white = new(1f, 1f, 1f, 1f);

    /// <summary>Component-wise blend of all four channels, the factor clamped to 0..1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Rgba Lerp(Rgba from, Rgba to, float t)
    {
        t = MathsF.Clamp01(t);
        return new Rgba(
            from.r + (to.r - from.r) * t,
            from.g + (to.g - from.g) * t,
            from.b + (to.b - from.b) * t,
            from.a + (to.a - from.a) * t);
    }

    public Rgba WithAlpha(float alpha) => new(r, g, b, alpha);

    /// <summary>The colour quantised to 8 bits a channel, as a frame buffer stores it.</summary>
    public Rgba Quantised() => FromBytes(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    public static Rgba FromBytes(byte r, byte g, byte b, byte a = 255) =>
        new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static byte ToByte(float channel) =>
        (byte)MathF.Round(MathsF.Clamp01(channel) * 255f, MidpointRounding.AwayFromZero);

    /// <summary>The largest difference of the four channels, in 8-bit steps.</summary>
    public static int MaxByteDifference(Rgba x, Rgba y, bool includeAlpha = false)
    {
        int d = Math.Max(Math.Abs(ToByte(x.r) - ToByte(y.r)),
            Math.Max(Math.Abs(ToByte(x.g) - ToByte(y.g)), Math.Abs(ToByte(x.b) - ToByte(y.b))));
        return includeAlpha ? Math.Max(d, Math.Abs(ToByte(x.a) - ToByte(y.a))) : d;
    }

    /// <summary>Hue, saturation and value from 0 to 1 in the hexcone model; alpha is ignored.</summary>
    public static void RGBToHSV(Rgba colour, out float h, out float s, out float v)
    {
        float max = MathF.Max(colour.r, MathF.Max(colour.g, colour.b));
        float min = MathF.Min(colour.r, MathF.Min(colour.g, colour.b));
        float delta = max - min;
        v = max;
        s = max > 0f ? delta / max : 0f;
        if (delta <= 0f)
        {
            h = 0f;
            return;
        }
        float hue;
        if (max == colour.r)
            hue = (colour.g - colour.b) / delta;
        else if (max == colour.g)
            hue = 2f + (colour.b - colour.r) / delta;
        else
            hue = 4f + (colour.r - colour.g) / delta;
        hue /= 6f;
        if (hue < 0f) hue += 1f;
        h = hue;
    }

    /// <summary>The opaque colour of a hue, saturation and value from 0 to 1 (hue 1 is red again).</summary>
    public static Rgba HSVToRGB(float h, float s, float v)
    {
        s = MathsF.Clamp01(s);
        v = MathsF.Clamp01(v);
        if (s <= 0f) return new Rgba(v, v, v, 1f);
        float hue = h - MathF.Floor(h);
        float sector = hue * 6f;
        int i = (int)MathF.Floor(sector);
        float f = sector - i;
        float p = v * (1f - s);
        float q = v * (1f - s * f);
        float t = v * (1f - s * (1f - f));
        return (i % 6) switch
        {
            0 => new Rgba(v, t, p),
            1 => new Rgba(q, v, p),
            2 => new Rgba(p, v, t),
            3 => new Rgba(p, q, v),
            4 => new Rgba(t, p, v),
            _ => new Rgba(v, p, q),
        };
    }

    /// <summary>
    /// Parses "#RGB", "#RRGGBB" or "#RRGGBBAA". On failure returns false and leaves the colour
    /// clear (0, 0, 0, 0).
    /// </summary>
    public static bool TryParseHtmlString(string? text, out Rgba colour)
    {
        colour = clear;
        if (string.IsNullOrEmpty(text) || text[0] != '#') return false;
        ReadOnlySpan<char> hex = text.AsSpan(1);
        if (hex.Length == 3)
        {
            if (!TryNibble(hex[0], out int r) || !TryNibble(hex[1], out int g) || !TryNibble(hex[2], out int b))
                return false;
            colour = FromBytes((byte)(r * 17), (byte)(g * 17), (byte)(b * 17));
            return true;
        }
        if (hex.Length != 6 && hex.Length != 8) return false;
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint value))
            return false;
        if (hex.Length == 6) value = (value << 8) | 0xFF;
        colour = FromBytes((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
        return true;
    }

    private static bool TryNibble(char c, out int value)
    {
        value = c switch
        {
            >= '0' and <= '9' => c - '0',
            >= 'a' and <= 'f' => c - 'a' + 10,
            >= 'A' and <= 'F' => c - 'A' + 10,
            _ => -1,
        };
        return value >= 0;
    }

    /// <summary>"#RRGGBB" (or "#RRGGBBAA" when alpha is not opaque).</summary>
    public string ToHex()
    {
        string rgb = $"#{ToByte(r):X2}{ToByte(g):X2}{ToByte(b):X2}";
        return ToByte(a) == 255 ? rgb : rgb + ToByte(a).ToString("X2", CultureInfo.InvariantCulture);
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})");
}
