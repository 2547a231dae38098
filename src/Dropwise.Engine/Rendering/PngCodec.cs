using StbImageSharp;
using StbImageWriteSharp;

namespace Dropwise.Engine.Rendering;

/// <summary>The two kinds of picture the codec hands out and writes: 8-bit RGB and RGBA, by their PNG numbers.</summary>
public enum PngColourType : byte
{
    Rgb = 2,
    Rgba = 6,
}

/// <summary>A decoded image: 8 bits a channel, rows top-down as in the file, no padding.</summary>
public sealed class PngImage
{
    public PngImage(int width, int height, PngColourType colourType, byte[] pixels)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentNullException.ThrowIfNull(pixels);
        if (colourType is not (PngColourType.Rgb or PngColourType.Rgba))
            throw new ArgumentOutOfRangeException(nameof(colourType), colourType, "Only RGB and RGBA images are supported.");
        if (pixels.LongLength != (long)width * height * PngCodec.ChannelCount(colourType))
            throw new ArgumentException($"{width} x {height} {colourType} needs {(long)width * height * PngCodec.ChannelCount(colourType)} bytes, not {pixels.Length}.", nameof(pixels));
        Width = width;
        Height = height;
        ColourType = colourType;
        Pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }
    public PngColourType ColourType { get; }
    public int Channels => PngCodec.ChannelCount(ColourType);

    /// <summary>Top-down rows of <see cref="Channels"/> bytes a pixel.</summary>
    public byte[] Pixels { get; }

    /// <summary>The pixels as RGBA, opaque where the file had no alpha.</summary>
    public byte[] ToRgba()
    {
        if (ColourType == PngColourType.Rgba) return (byte[])Pixels.Clone();
        var rgba = new byte[(long)Width * Height * 4];
        for (long i = 0, j = 0; i < Pixels.LongLength; i += 3, j += 4)
        {
            rgba[j] = Pixels[i];
            rgba[j + 1] = Pixels[i + 1];
            rgba[j + 2] = Pixels[i + 2];
            rgba[j + 3] = 255;
        }
        return rgba;
    }
}

/// <summary>Thrown for a file the PNG decoder cannot read: damaged, truncated or of a kind it does not support.</summary>
public sealed class PngFormatException : FormatException
{
    public PngFormatException(string message) : base(message) { }

    public PngFormatException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>
/// PNG files in and out through the stb image libraries. Anything stb reads comes back as 8-bit RGB
/// or RGBA (RGBA when the file has an alpha channel); files are written as 8-bit RGB or RGBA.
/// </summary>
public static class PngCodec
{
    /// <summary>Largest image the decoder accepts, so a tiny damaged header cannot ask for gigabytes.</summary>
    public const long MaxPixels = 1L << 26;

    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static int ChannelCount(PngColourType colourType) => colourType == PngColourType.Rgba ? 4 : 3;

    /// <summary>Encodes top-down rows of 8-bit pixels (3 bytes a pixel for RGB, 4 for RGBA).</summary>
    public static byte[] Encode(ReadOnlySpan<byte> pixels, int width, int height, PngColourType colourType)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (colourType is not (PngColourType.Rgb or PngColourType.Rgba))
            throw new ArgumentOutOfRangeException(nameof(colourType), colourType, "Only RGB and RGBA images are supported.");
        long size = (long)width * height * ChannelCount(colourType);
        if (size > Array.MaxLength)
            throw new ArgumentException($"A {width} x {height} image is too large to encode.");
        if (pixels.Length != size)
            throw new ArgumentException($"{width} x {height} {colourType} needs {size} bytes, not {pixels.Length}.", nameof(pixels));

        using var file = new MemoryStream();
        var components = colourType == PngColourType.Rgba ? StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha : StbImageWriteSharp.ColorComponents.RedGreenBlue;
        new ImageWriter().WritePng(pixels.ToArray(), width, height, components, file);
        return file.ToArray();
    }

    public static byte[] Encode(PngImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        return Encode(image.Pixels, image.Width, image.Height, image.ColourType);
    }

    /// <summary>Decodes a PNG file; the size in its header is checked before any pixel is unpacked.</summary>
    /// <exception cref="PngFormatException">The file is not a PNG, is damaged, or is larger than <see cref="MaxPixels"/>.</exception>
    public static PngImage Decode(ReadOnlySpan<byte> file)
    {
        if (file.Length < Signature.Length || !file[..Signature.Length].SequenceEqual(Signature))
            throw new PngFormatException("Not a PNG file: the signature is missing or wrong.");
        byte[] bytes = file.ToArray();
        ImageInfo? info;
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            info = ImageInfo.FromStream(stream);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new PngFormatException($"The PNG file is damaged: {e.Message}", e);
        }
        if (info is not { } header)
            throw new PngFormatException("The PNG file is damaged: its header cannot be read.");
        if (header.Width <= 0 || header.Height <= 0)
            throw new PngFormatException($"Invalid image size {header.Width} x {header.Height}.");
        if ((long)header.Width * header.Height > MaxPixels)
            throw new PngFormatException($"A {header.Width} x {header.Height} image is larger than the decoder accepts ({MaxPixels} pixels).");

        bool alpha = header.ColorComponents is StbImageSharp.ColorComponents.RedGreenBlueAlpha or StbImageSharp.ColorComponents.GreyAlpha;
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(bytes, alpha ? StbImageSharp.ColorComponents.RedGreenBlueAlpha : StbImageSharp.ColorComponents.RedGreenBlue);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new PngFormatException($"The PNG file is damaged: {e.Message}", e);
        }
        if (image?.Data is null)
            throw new PngFormatException("The PNG file is damaged: it holds no image.");
        return new PngImage(image.Width, image.Height, alpha ? PngColourType.Rgba : PngColourType.Rgb, image.Data);
    }
}
