using System.Numerics;
using System.Runtime.CompilerServices;
using Dropwise.Engine.Colour;

namespace Dropwise.Game.Mixing;

/// <summary>Paints the colour map: every point of the unit square coloured by <see cref="PigmentModel.AtMapPoint"/>.</summary>
public static class ColorMapGenerator
{
    public const int DefaultSize = 1024;

    /// <summary>
    /// RGBA8 pixels, rows from the bottom: pixel (c, r) holds the colour at x = c / (size − 1),
    /// y = r / (size − 1).
    /// </summary>
    /// <remarks>
    /// The samples run corner to corner, not through pixel centres, so the cyan and magenta corner
    /// pixels hold exactly the pure pigments the paint buttons show (the yellow apex falls between
    /// two columns, both within a few 8-bit steps of it). Strong pigments tint fast: half a pixel
    /// in from the cyan corner is already several steps away from pure cyan.
    /// </remarks>
    public static byte[] Generate(int size = DefaultSize)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 2);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(size, 16384);
        var pixels = new byte[size * size * 4];
        Parallel.For(0, size, () => new RowBuffers(size), (row, _, buffers) =>
        {
            PaintRow(row, size, buffers, pixels.AsSpan(row * size * 4, size * 4));
            return buffers;
        }, _ => { });
        return pixels;
    }

    /// <summary>The coordinate (0..1) at which a column or row of a map of this size is sampled.</summary>
    public static float SamplePoint(int index, int size) => (float)index / (size - 1);

    /// <summary>What painting a row works in.</summary>
    internal sealed class RowBuffers(int size)
    {
        public readonly float[] Cyan = new float[size];
        public readonly float[] Magenta = new float[size];
        public readonly float[] Yellow = new float[size];
        public readonly float[] R = new float[size];
        public readonly float[] G = new float[size];
        public readonly float[] B = new float[size];
    }

    /// <summary>One row of the map of this size, in buffers of that size (kept by a caller that paints row by row: a row's worth for each row would be garbage).</summary>
    // Compiled once, optimised, where it is first called (the warm-up paints a row): its loops would
    // otherwise start unoptimised and be recompiled on the frame that runs them next, for milliseconds.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void PaintRow(int row, int size, RowBuffers buffers, Span<byte> output)
    {
        float y = SamplePoint(row, size);
        for (int column = 0; column < size; column++)
            PigmentModel.MapPointToWeights(SamplePoint(column, size), y,
                out buffers.Cyan[column], out buffers.Magenta[column], out buffers.Yellow[column]);

        // Eight or so pixels at a time through the spectral sum; the same arithmetic as
        // PigmentModel.MixLinear, which finishes the row's tail.
        int width = Vector<float>.Count;
        int column0 = 0;
        if (Vector.IsHardwareAccelerated)
        {
            ReadOnlySpan<float> kC = PigmentModel.CyanKS, kM = PigmentModel.MagentaKS, kY = PigmentModel.YellowKS;
            ReadOnlySpan<float> wR = PigmentModel.WeightR, wG = PigmentModel.WeightG, wB = PigmentModel.WeightB;
            var one = Vector<float>.One;
            var two = new Vector<float>(2f);
            for (; column0 + width <= size; column0 += width)
            {
                var c = new Vector<float>(buffers.Cyan, column0);
                var m = new Vector<float>(buffers.Magenta, column0);
                var yl = new Vector<float>(buffers.Yellow, column0);
                Vector<float> total = c + m + yl;
                c /= total;
                m /= total;
                yl /= total;
                Vector<float> r = Vector<float>.Zero, g = Vector<float>.Zero, b = Vector<float>.Zero;
                for (int i = 0; i < PigmentModel.SampleCount; i++)
                {
                    Vector<float> ks = c * kC[i] + m * kM[i] + yl * kY[i];
                    Vector<float> reflectance = one / (one + ks + Vector.SquareRoot(ks * ks + two * ks));
                    r += reflectance * wR[i];
                    g += reflectance * wG[i];
                    b += reflectance * wB[i];
                }
                r.CopyTo(buffers.R, column0);
                g.CopyTo(buffers.G, column0);
                b.CopyTo(buffers.B, column0);
            }
        }
        for (int column = column0; column < size; column++)
            PigmentModel.MixLinear(buffers.Cyan[column], buffers.Magenta[column], buffers.Yellow[column],
                out buffers.R[column], out buffers.G[column], out buffers.B[column]);

        for (int column = 0; column < size; column++)
        {
            int o = column * 4;
            output[o] = Rgba.ToByte(PigmentModel.EncodeSrgb(buffers.R[column]));
            output[o + 1] = Rgba.ToByte(PigmentModel.EncodeSrgb(buffers.G[column]));
            output[o + 2] = Rgba.ToByte(PigmentModel.EncodeSrgb(buffers.B[column]));
            output[o + 3] = 255;
        }
    }
}
