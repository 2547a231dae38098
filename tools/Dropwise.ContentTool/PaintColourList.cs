using System.Globalization;
using System.Text;
using System.Text.Json;
using Dropwise.Engine.Colour;
using Dropwise.Game.Content;
using Dropwise.Game.Core;
using Dropwise.Game.Mixing;

namespace Dropwise.ContentTool;

/// <summary>
/// Makes the paint-colour list of the recipe (content/paint-colours.json) from the pigment model:
/// mixes of two of the three primaries once round the hue circle, in steps that are finest near a
/// pure primary, where a little of the other turns the hue most.
/// Each entry keeps its strengths, the colour the model gives them, the pure hue of that colour
/// (what the recipe matches a colour's own pure hue against) and how a painter would reach the
/// same hue from two neighbouring colours of an eight-colour wheel.
/// </summary>
public static class PaintColourList
{
    public const string FileName = GameContent.PaintColoursFile;

    /// <summary>The amounts of the weaker primary of a pair, against 1 of the stronger.</summary>
    public static readonly float[] Amounts = [0f, 0.005f, 0.01f, 0.02f, 0.03f, 0.04f, 0.05f, 0.06f, 0.07f, 0.08f, 0.09f, 0.1f, 0.12f, 0.15f, 0.2f, 0.3f, 0.5f, 0.7f, 1f];

    /// <summary>The painter's wheel in hue order, each as strengths of cyan, magenta and yellow.</summary>
    internal static readonly (string title, float c, float m, float y)[] Wheel =
    [
        ("Turquoise", 1f, 0f, 0f),
        ("Blue", 1f, 0.1f, 0f),
        ("Violet", 1f, 1f, 0f),
        ("Crimson", 0f, 1f, 0f),
        ("Red", 0f, 1f, 0.3f),
        ("Orange", 0f, 0.1f, 1f),
        ("Yellow", 0f, 0f, 1f),
        ("Green", 0.1f, 0f, 1f),
    ];

    public static FormatedColor[] Build(GameContent content)
    {
        var names = new ColourNames(content.ColourNames, content.ColourHexes);
        FormatedColor[] wheel = [.. Wheel.Select(w => new FormatedColor
        {
            title = w.title,
            cyanStrength = w.c,
            magentaStrength = w.m,
            yellowStrength = w.y,
            reference = Quantised(PigmentModel.Mix(w.c, w.m, w.y)),
        })];

        var list = new List<FormatedColor>();
        // Cyan to magenta, magenta to yellow, yellow back to cyan: each edge of the hue triangle,
        // the second primary rising to full, then the first falling away.
        (int from, int to)[] edges = [(0, 1), (1, 2), (2, 0)];
        foreach ((int from, int to) in edges)
        {
            // 1 of the first with each amount of the second, then each amount of the first (down
            // to the smallest) with 1 of the second; the edge's end is the next edge's start.
            int n = Amounts.Length;
            for (int step = 0; step < 2 * n - 2; step++)
            {
                float first = step < n ? 1f : Amounts[2 * n - 2 - step];
                float second = step < n ? Amounts[step] : 1f;
                var s = new float[3];
                s[from] = first;
                s[to] = second;
                list.Add(Entry(names, wheel, s[0], s[1], s[2]));
            }
        }
        return [.. list];
    }

    private static FormatedColor Entry(ColourNames names, FormatedColor[] wheel, float c, float m, float y)
    {
        Rgba colour = Quantised(PigmentModel.Mix(c, m, y));
        Rgba.RGBToHSV(colour, out float h, out _, out _);
        Rgba pure = Rgba.HSVToRGB(h, 1f, 1f);
        (FormatedColor first, FormatedColor second, float ratio) = Painter(wheel, c, m, y);
        return new FormatedColor
        {
            title = names.Name(colour, unique: false),
            cyanStrength = c,
            magentaStrength = m,
            yellowStrength = y,
            reference = colour,
            emissionReference = colour,
            R = pure.r,
            G = pure.g,
            B = pure.b,
            artisticPrimary = [first, second],
            artisticPrimaryRatio = [1f, ratio],
        };
    }

    /// <summary>
    /// The two neighbouring wheel colours whose mix, one part of the nearer to <c>ratio</c> parts
    /// of the other, holds the primaries in the entry's proportions.
    /// </summary>
    internal static (FormatedColor first, FormatedColor second, float ratio) Painter(FormatedColor[] wheel, float c, float m, float y)
    {
        float angle = WheelAngle(c, m, y);
        for (int i = 0; i < wheel.Length; i++)
        {
            FormatedColor a = wheel[i], b = wheel[(i + 1) % wheel.Length];
            float from = WheelAngle(a.cyanStrength, a.magentaStrength, a.yellowStrength);
            float to = WheelAngle(b.cyanStrength, b.magentaStrength, b.yellowStrength);
            if (to <= from) to += 3f;
            float at = angle < from ? angle + 3f : angle;
            if (at < from || at > to) continue;
            bool nearA = at - from <= to - at;
            FormatedColor near = nearA ? a : b, far = nearA ? b : a;
            return (near, far, PartsOf(near, far, c, m, y));
        }
        return (wheel[0], wheel[1], 0f);
    }

    /// <summary>Where on the hue triangle's rim a two-primary mix lies: 0 cyan, 1 magenta, 2 yellow, 3 cyan again.</summary>
    private static float WheelAngle(float c, float m, float y)
    {
        if (y == 0f) return m / (c + m);
        if (c == 0f) return 1f + y / (m + y);
        return 2f + c / (y + c);
    }

    /// <summary>f with near + f × far in the proportions of (c, m, y), solved on the two primaries they share.</summary>
    private static float PartsOf(FormatedColor near, FormatedColor far, float c, float m, float y)
    {
        float[] t = [c, m, y];
        float[] a = [near.cyanStrength, near.magentaStrength, near.yellowStrength];
        float[] b = [far.cyanStrength, far.magentaStrength, far.yellowStrength];
        // The two primaries present in the mix (an edge of the triangle holds at most two).
        int p = -1, q = -1;
        for (int i = 0; i < 3; i++)
        {
            if (a[i] + b[i] + t[i] == 0f) continue;
            if (p < 0) p = i;
            else q = i;
        }
        if (p < 0 || q < 0) return 0f;
        float denominator = b[q] * t[p] - b[p] * t[q];
        if (denominator == 0f) return 0f;
        float f = (a[p] * t[q] - a[q] * t[p]) / denominator;
        return MathF.Round(MathF.Max(0f, f), 2, MidpointRounding.ToEven);
    }

    /// <summary>The colour as 8-bit channels, the way it is stored and drawn.</summary>
    private static Rgba Quantised(Rgba colour) => Rgba.FromBytes(Rgba.ToByte(colour.r), Rgba.ToByte(colour.g), Rgba.ToByte(colour.b));

    public static string ToJson(FormatedColor[] list)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartArray();
            foreach (FormatedColor entry in list)
            {
                w.WriteStartObject();
                WriteMix(w, entry);
                w.WriteNumber("R", Round(entry.R));
                w.WriteNumber("G", Round(entry.G));
                w.WriteNumber("B", Round(entry.B));
                w.WriteStartArray("artisticPrimary");
                foreach (FormatedColor primary in entry.artisticPrimary)
                {
                    w.WriteStartObject();
                    WriteMix(w, primary);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteStartArray("artisticPrimaryRatio");
                foreach (float ratio in entry.artisticPrimaryRatio) w.WriteNumberValue(Round(ratio));
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        return Encoding.UTF8.GetString(stream.ToArray()).ReplaceLineEndings("\n") + "\n";
    }

    private static void WriteMix(Utf8JsonWriter w, FormatedColor c)
    {
        w.WriteString("title", c.title);
        w.WriteNumber("cyanStrength", Round(c.cyanStrength));
        w.WriteNumber("magentaStrength", Round(c.magentaStrength));
        w.WriteNumber("yellowStrength", Round(c.yellowStrength));
        w.WriteString("reference", c.reference.ToHex());
    }

    private static double Round(float v) => Math.Round(v, 4);

    /// <summary>Writes the list, or with <paramref name="check"/> says whether the file there is what the model makes.</summary>
    public static int Run(string contentDir, bool check, TextWriter log)
    {
        GameContent content = GameContent.Load(contentDir);
        string made = ToJson(Build(content));
        string path = Path.Combine(contentDir, FileName);
        if (check)
        {
            bool same = File.Exists(path) && File.ReadAllText(path).ReplaceLineEndings("\n") == made;
            log.WriteLine(same ? $"{FileName} is what the model makes" : $"{FileName} differs from what the model makes: run the tool with --paint-colours");
            return same ? 0 : 1;
        }
        File.WriteAllText(path, made);
        log.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Build(content).Length} paint colours written to {path}"));
        return 0;
    }
}
