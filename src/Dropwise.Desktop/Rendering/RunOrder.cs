namespace Dropwise.Desktop.Rendering;

/// <summary>
/// Puts a whole frame's runs in an order that sends the driver fewer state changes and draw calls,
/// with the very pixels of the order they were added in. A software rasteriser's draw call costs
/// about 4 µs alone, 10 µs after a texture change and 20 µs after a program change, and a page of
/// buttons with labels alternates the shape and glyph programs dozens of times. A run may be drawn
/// earlier only past runs it shares no pixel with (their pixel boxes, as the frame's fingerprint
/// takes them, do not meet), so every pixel still gets its fragments in the same order: it joins
/// the last run of its own state within reach, else goes after the last one with its program.
/// </summary>
internal sealed class RunOrder
{
    /// <summary>Runs looked back over for a partner: far enough for a page's worth, bounded for a very full frame.</summary>
    private const int Reach = 96;

    private int[] _groupOrder = new int[64];
    private int[] _groupFirst = new int[64], _groupLast = new int[64];
    private PixelBox[] _groupBounds = new PixelBox[64];
    private int[] _next = new int[64];
    private int[] _start = new int[64];
    private int[] _mergedGroup = new int[64];
    private int _groups;

    /// <summary>Runs in their new order, each a group of equal state drawn in one call (filled by <see cref="Order"/>).</summary>
    public DrawRun[] Merged { get; private set; } = new DrawRun[64];

    public int MergedCount { get; private set; }

    /// <summary>The first of the runs drawn by <see cref="Merged"/>[<paramref name="m"/>]; <see cref="NextRun"/> gives the others, in order.</summary>
    public int FirstRunOf(int m) => _groupFirst[_mergedGroup[m]];

    /// <summary>The run drawn after <paramref name="r"/> in the same merged run, or −1.</summary>
    public int NextRun(int r) => _next[r];

    /// <summary>Where run <paramref name="r"/>'s indices begin among the ordered ones.</summary>
    public int StartOf(int r) => _start[r];

    /// <summary>The pixels <see cref="Merged"/>[<paramref name="m"/>] can touch: the union of its runs' boxes.</summary>
    public PixelBox BoundsOf(int m) => _groupBounds[_mergedGroup[m]];

    /// <summary>
    /// Orders <paramref name="runs"/> (their indices in <paramref name="indices"/>), writing the indices
    /// anew into <paramref name="ordered"/> in drawing order, and the runs that draw them to <see cref="Merged"/>.
    /// </summary>
    public void Order(ReadOnlySpan<DrawRun> runs, ReadOnlySpan<PixelBox> bounds, ushort[] indices, ushort[] ordered)
    {
        int n = runs.Length;
        Fit(n);
        _groups = 0;
        for (int r = 0; r < n; r++)
        {
            _next[r] = -1;
            PixelBox box = bounds[r];
            int join = -1, insertAt = -1;
            for (int p = _groups - 1; p >= 0 && p >= _groups - Reach; p--)
            {
                int g = _groupOrder[p];
                ref readonly DrawRun other = ref runs[_groupFirst[g]];
                if (SameState(other, runs[r]))
                {
                    join = g;
                    break;
                }
                if (insertAt < 0 && ReferenceEquals(other.Program, runs[r].Program)) insertAt = p + 1;
                if (Meets(box, g, bounds)) break;
            }
            if (join >= 0)
            {
                _next[_groupLast[join]] = r;
                _groupLast[join] = r;
                _groupBounds[join] = _groupBounds[join].Union(box);
                continue;
            }
            int group = _groups;
            _groupFirst[group] = _groupLast[group] = r;
            _groupBounds[group] = box;
            int at = insertAt < 0 ? _groups : insertAt;
            Array.Copy(_groupOrder, at, _groupOrder, at + 1, _groups - at);
            _groupOrder[at] = group;
            _groups++;
        }

        int written = 0;
        MergedCount = 0;
        for (int p = 0; p < _groups; p++)
        {
            int g = _groupOrder[p];
            DrawRun merged = runs[_groupFirst[g]];
            merged.FirstIndex = written;
            for (int r = _groupFirst[g]; r >= 0; r = _next[r])
            {
                _start[r] = written;
                Array.Copy(indices, runs[r].FirstIndex, ordered, written, runs[r].IndexCount);
                written += runs[r].IndexCount;
            }
            merged.IndexCount = written - merged.FirstIndex;
            _mergedGroup[MergedCount] = g;
            Merged[MergedCount++] = merged;
        }
    }

    /// <summary>Lets go of the merged runs (their materials) once the frame is drawn, so the frames after it, which may order nothing, clear nothing.</summary>
    public void Release()
    {
        Array.Clear(Merged, 0, MergedCount);
        MergedCount = 0;
    }

    /// <summary>Whether any run of group <paramref name="g"/> may touch a pixel of <paramref name="box"/>.</summary>
    private bool Meets(PixelBox box, int g, ReadOnlySpan<PixelBox> bounds)
    {
        if (box.IsEmpty || !box.Intersects(_groupBounds[g])) return false;
        for (int r = _groupFirst[g]; r >= 0; r = _next[r])
            if (box.Intersects(bounds[r])) return true;
        return false;
    }

    private static bool SameState(in DrawRun a, in DrawRun b) =>
        ReferenceEquals(a.Program, b.Program) && a.Texture == b.Texture && ReferenceEquals(a.Material, b.Material)
        && a.SizePixels == b.SizePixels && a.ScissorX == b.ScissorX && a.ScissorY == b.ScissorY
        && a.ScissorWidth == b.ScissorWidth && a.ScissorHeight == b.ScissorHeight;

    private void Fit(int runs)
    {
        if (_next.Length >= runs) return;
        int size = Math.Max(runs, _next.Length * 2);
        _groupOrder = new int[size];
        _groupFirst = new int[size];
        _groupLast = new int[size];
        _groupBounds = new PixelBox[size];
        _next = new int[size];
        _start = new int[size];
        _mergedGroup = new int[size];
        Merged = new DrawRun[size];
    }
}
