namespace Dropwise.Desktop.Rendering;

/// <summary>
/// A frame's regions cut into boxes that do not overlap and cover the same pixels. Each run can then
/// be drawn once into every box it meets, its program, texture and material set once rather than once
/// a region, and every pixel still gets each fragment once, in the order the runs were added.
/// </summary>
internal sealed class RegionPieces
{
    /// <summary>More pieces than this and the regions are drawn one after another as they are.</summary>
    public const int MaxPieces = 48;

    private readonly PixelBox[] _pieces = new PixelBox[MaxPieces];
    // What is left of the region being cut, before and after taking away one piece (each piece can leave four).
    private PixelBox[] _left = new PixelBox[MaxPieces * 4], _next = new PixelBox[MaxPieces * 4];

    public int Count { get; private set; }

    public ReadOnlySpan<PixelBox> Pieces => _pieces.AsSpan(0, Count);

    /// <summary>Cuts <paramref name="regions"/> into pieces; false when it would take more than <see cref="MaxPieces"/>.</summary>
    public bool Cut(IReadOnlyList<PixelBox> regions)
    {
        Count = 0;
        // By index: the list comes as an interface, whose enumerator would be boxed.
        for (int g = 0; g < regions.Count; g++)
        {
            if (regions[g].IsEmpty) continue;
            _left[0] = regions[g];
            int left = 1;
            for (int p = 0; p < Count && left > 0; p++)
            {
                left = Subtract(_left.AsSpan(0, left), _pieces[p], _next);
                if (left > MaxPieces) return false;
                (_left, _next) = (_next, _left);
            }
            if (Count + left > MaxPieces) return false;
            Array.Copy(_left, 0, _pieces, Count, left);
            Count += left;
        }
        return true;
    }

    /// <summary>Writes what of <paramref name="boxes"/> lies outside <paramref name="cut"/> to <paramref name="into"/>; returns how many boxes that is.</summary>
    private static int Subtract(ReadOnlySpan<PixelBox> boxes, PixelBox cut, PixelBox[] into)
    {
        int n = 0;
        foreach (PixelBox b in boxes)
        {
            PixelBox i = b.Intersect(cut);
            if (i.IsEmpty)
            {
                into[n++] = b;
                continue;
            }
            // Bands below and above the overlap, full width; then beside it, its height.
            if (i.Y0 > b.Y0) into[n++] = b with { Y1 = i.Y0 };
            if (i.Y1 < b.Y1) into[n++] = b with { Y0 = i.Y1 };
            if (i.X0 > b.X0) into[n++] = new PixelBox(b.X0, i.Y0, i.X0, i.Y1);
            if (i.X1 < b.X1) into[n++] = new PixelBox(i.X1, i.Y0, b.X1, i.Y1);
        }
        return n;
    }
}
