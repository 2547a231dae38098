using Dropwise.Engine.Colour;

namespace Dropwise.Engine.Rendering;

/// <summary>Pixels in memory: RGBA, 8 bits a channel, rows from the top.</summary>
public sealed class ImageData
{
    private byte[]? _pixels;
    private Action<int, Span<byte>>? _fetch;

    public ImageData(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "An image needs a positive size.");
        Width = width;
        Height = height;
        _pixels = rgba ?? new byte[width * height * 4];
        if (_pixels.Length != width * height * 4) throw new ArgumentException("Pixel buffer size does not match the image size.", nameof(rgba));
    }

    /// <summary>
    /// A picture that can fetch its pixels again (read back from a file, or painted anew), so that a
    /// renderer that has uploaded it need not keep them: <paramref name="fetch"/>(row, into) fills
    /// <c>into</c> with whole rows from that row down, the same every time. It holds
    /// <paramref name="rgba"/> until let go, or fetches on first use. Such a picture is never painted over.
    /// </summary>
    public ImageData(int width, int height, Action<int, Span<byte>> fetch, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "An image needs a positive size.");
        Width = width;
        Height = height;
        _fetch = fetch;
        _pixels = rgba is null ? null : Checked(rgba);
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA bytes, row 0 at the top (fetched first if they were let go).</summary>
    public byte[] Pixels => _pixels ??= Fetch();

    /// <summary>A picture painted in memory learns where its pixels can be fetched again (once stored).</summary>
    public void FetchFrom(Action<int, Span<byte>> fetch)
    {
        if (_fetch is not null) throw new InvalidOperationException("The picture already has a source.");
        _fetch = fetch;
    }

    /// <summary>Whether the pixels are in memory now.</summary>
    public bool HoldsPixels => _pixels is not null;

    /// <summary>Whole rows from <paramref name="row"/> (from the top) down into <paramref name="into"/>,
    /// fetched afresh and not kept when the image holds no pixels.</summary>
    public void ReadRows(int row, Span<byte> into)
    {
        int rowBytes = Width * 4;
        if (row < 0 || into.Length % rowBytes != 0 || row + into.Length / rowBytes > Height)
            throw new ArgumentOutOfRangeException(nameof(row), "Rows outside the image.");
        if (_pixels is byte[] held) held.AsSpan(row * rowBytes, into.Length).CopyTo(into);
        else if (_fetch is not null) _fetch(row, into);
        else throw new InvalidOperationException("An image without a source lost its pixels.");
    }

    /// <summary>
    /// Lets go of the pixels of a picture that can fetch them again and was never repainted (a
    /// renderer with its own copy keeps memory for one); true when it did.
    /// </summary>
    public bool ReleasePixels()
    {
        if (_fetch is null || Version != 0) return false;
        _pixels = null;
        return true;
    }

    private byte[] Fetch()
    {
        var rgba = new byte[Width * Height * 4];
        ReadRows(0, rgba);
        return rgba;
    }

    private byte[] Checked(byte[] rgba) =>
        rgba.Length == Width * Height * 4 ? rgba : throw new ArgumentException("Pixel buffer size does not match the image size.", nameof(rgba));

    /// <summary>Changed by the code that paints it, so that a renderer uploads it again.</summary>
    public int Version { get; set; }

    private (int version, PixelBoxFromTop? box)? _clear;

    /// <summary>
    /// The largest box of wholly transparent pixels (rows from the top, ends exclusive), null when
    /// there is none: drawing there changes nothing, so a renderer may leave it out. Found once for
    /// each painted version, reading the rows in bands.
    /// </summary>
    public PixelBoxFromTop? ClearBox
    {
        get
        {
            if (_clear is not { } clear || clear.version != Version) _clear = clear = (Version, FindClearBox());
            return clear.box;
        }
    }

    private PixelBoxFromTop? FindClearBox()
    {
        // On a grid of cells (single pixels in small images; 4x4 in large ones, which loses at most
        // three pixels a side but keeps the search to a millisecond): a cell is clear when all its
        // pixels are. Then the largest rectangle under a histogram of clear cells, row by row.
        int cell = Width >= 256 && Height >= 256 ? 4 : 1;
        int cols = Width / cell, cellRows = Height / cell;
        int rowBytes = Width * 4;
        byte[] rows = new byte[cell * rowBytes];
        bool[] clear = new bool[cols];
        int[] heights = new int[cols + 1];
        int[] stack = new int[cols + 1];
        long best = 0;
        PixelBoxFromTop? found = null;
        for (int cy = 0; cy < cellRows; cy++)
        {
            ReadRows(cy * cell, rows);
            clear.AsSpan().Fill(true);
            for (int r = 0; r < cell; r++)
            for (int x = 0, i = r * rowBytes + 3; x < cols * cell; x++, i += 4)
                if (rows[i] != 0) clear[x / cell] = false;
            for (int c = 0; c < cols; c++) heights[c] = clear[c] ? heights[c] + 1 : 0;
            int top = 0;
            for (int c = 0; c <= cols; c++)
            {
                int h = heights[c];
                while (top > 0 && heights[stack[top - 1]] >= h)
                {
                    int tall = heights[stack[--top]];
                    int left = top > 0 ? stack[top - 1] + 1 : 0;
                    long area = (long)tall * (c - left);
                    if (area > best)
                    {
                        best = area;
                        found = new PixelBoxFromTop(left * cell, (cy + 1 - tall) * cell, c * cell, (cy + 1) * cell);
                    }
                }
                stack[top++] = c;
            }
        }
        return found;
    }

    public Rgba GetPixel(int x, int yFromTop)
    {
        x = Math.Clamp(x, 0, Width - 1);
        yFromTop = Math.Clamp(yFromTop, 0, Height - 1);
        int i = (yFromTop * Width + x) * 4;
        return Rgba.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int yFromTop, Rgba colour)
    {
        int i = (yFromTop * Width + x) * 4;
        Pixels[i] = Rgba.ToByte(colour.r);
        Pixels[i + 1] = Rgba.ToByte(colour.g);
        Pixels[i + 2] = Rgba.ToByte(colour.b);
        Pixels[i + 3] = Rgba.ToByte(colour.a);
    }

    /// <summary>The colour under a texture coordinate as the GPU samples it: bilinear when
    /// <paramref name="smooth"/>, else the nearest pixel.</summary>
    public Rgba Sample(float u, float v, bool smooth) => smooth ? SampleBilinear(u, v) : Sample(u, v);

    /// <summary>The pixel under a texture coordinate (u right, v up, 0..1), nearest sample.</summary>
    public Rgba Sample(float u, float v)
    {
        int x = (int)MathF.Floor(MathsF.Clamp01(u) * Width);
        int y = (int)MathF.Floor((1f - MathsF.Clamp01(v)) * Height);
        return GetPixel(x, y);
    }

    /// <summary>The texture coordinate's colour blended from the four nearest pixels, as a GPU samples.</summary>
    public Rgba SampleBilinear(float u, float v)
    {
        float x = MathsF.Clamp01(u) * Width - 0.5f;
        float y = (1f - MathsF.Clamp01(v)) * Height - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        Rgba a = GetPixel(x0, y0), b = GetPixel(x0 + 1, y0), c = GetPixel(x0, y0 + 1), d = GetPixel(x0 + 1, y0 + 1);
        return Rgba.Lerp(Rgba.Lerp(a, b, fx), Rgba.Lerp(c, d, fx), fy);
    }
}

/// <summary>A box of an image's pixels, rows counted from the top, ends exclusive.</summary>
public readonly record struct PixelBoxFromTop(int X0, int Y0, int X1, int Y1);

/// <summary>An image the game draws: generated by code or loaded from the game's content.</summary>
public sealed class Sprite
{
    public Sprite(string name, ImageData image)
    {
        Name = name;
        Image = image;
    }

    public string Name { get; }

    public ImageData Image { get; }

    /// <summary>Sample with smoothing (true) or keep hard pixel edges (false).</summary>
    public bool Smooth { get; init; } = true;

    /// <summary>
    /// Its texture may keep only the box of pixels that are not wholly clear (the rest draws
    /// nothing), drawn where that box lies in the whole picture; its pixels stay whole.
    /// </summary>
    public bool Trimmed { get; init; }

    public override string ToString() => Name;
}
