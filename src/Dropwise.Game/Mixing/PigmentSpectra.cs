namespace Dropwise.Game.Mixing;

/// <summary>
/// The reflectance spectra of Dropwise's three pure pigments: the project's own smooth curves,
/// logistic edges tuned so each pigment looks like a good printing ink and their mixes behave
/// like paint.
/// </summary>
internal static class PigmentSpectra
{
    /// <summary>Reflects blue-green best, less of the violet; absorbs from yellow-green up.</summary>
    public static float Cyan(float lambda) =>
        Level(0.009f, 0.95f, Falling(lambda, 529f, 10f)) * Level(0.44f, 1f, Rising(lambda, 450f, 22f));

    /// <summary>Absorbs green; reflects red strongly and blue more weakly.</summary>
    public static float Magenta(float lambda) =>
        0.005f + 0.37f * Falling(lambda, 460f, 10f) + 0.95f * Rising(lambda, 600f, 10f);

    /// <summary>Absorbs violet and blue, reflects everything from green up.</summary>
    public static float Yellow(float lambda) => Level(0.005f, 0.95f, Rising(lambda, 523f, 10f));

    private static float Level(float low, float high, float t) => low + (high - low) * t;

    private static float Rising(float lambda, float edge, float width) => 1f / (1f + MathF.Exp(-(lambda - edge) / width));

    private static float Falling(float lambda, float edge, float width) => 1f - Rising(lambda, edge, width);
}
