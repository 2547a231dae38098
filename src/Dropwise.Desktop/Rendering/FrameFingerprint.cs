using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Dropwise.Engine.Colour;
using Material = Dropwise.Engine.Rendering.Material;

namespace Dropwise.Desktop.Rendering;

/// <summary>What a frame draws into besides its batch: the target, how it is cleared, the shader time.</summary>
internal readonly record struct FrameSetting(uint TargetId, int Width, int Height, Rgba Background, float Time, long Uploads);

/// <summary>How much of the target a frame has to draw anew.</summary>
internal enum FrameChange
{
    /// <summary>Exactly the last frame: its pixels are still in the target.</summary>
    Same,
    /// <summary>Only the regions listed: every pixel outside them is the last frame's.</summary>
    Regions,
    /// <summary>All of it.</summary>
    Whole,
}

/// <summary>A box of target pixels, rows counted from the bottom.</summary>
internal readonly record struct PixelBox(int X0, int Y0, int X1, int Y1)
{
    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;

    public long Area => IsEmpty ? 0 : (long)(X1 - X0) * (Y1 - Y0);

    public PixelBox Union(PixelBox o) =>
        IsEmpty ? o : o.IsEmpty ? this : new(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));

    public PixelBox Intersect(PixelBox o) => new(Math.Max(X0, o.X0), Math.Max(Y0, o.Y0), Math.Min(X1, o.X1), Math.Min(Y1, o.Y1));

    public bool Intersects(PixelBox o) => !Intersect(o).IsEmpty;
}

/// <summary>
/// Everything the GPU is given to draw a frame, kept from one frame to the next, and what changed.
/// The batch is read as a sequence of items (a quad, a mesh), each with the state of its run (program,
/// texture, scissor box, material properties by value, the time where its shader reads it). The new
/// sequence is matched against the last in order; a pixel that no unmatched item of either frame
/// touches is covered by the same items in the same order, with the same state, so it comes out as it
/// was and need not be drawn again. Only the boxes around the unmatched items are redrawn.
/// Taken from the batch, not the scene, it sees exactly what would be drawn: what lies outside the
/// target or is clipped away is never sent, so it cannot make a still frame count as changed.
/// </summary>
internal sealed class FrameFingerprint
{
    /// <summary>How far ahead the matching looks for an item again after an insertion or a removal.</summary>
    private const int LookAhead = 24;

    /// <summary>At most this many boxes are redrawn; more are merged (each costs a pass over the runs).</summary>
    public const int MaxRegions = 32;

    /// <summary>
    /// What a region's pass costs besides its pixels, in pixels: the clear and the scissor box, and
    /// for each run it draws a program bound and a draw issued. A box merges into a region when their
    /// union shades no more beyond them than the box's own pass would cost. Counting the runs matters
    /// where small changes lie over a deep stack of runs (confetti over the vessel and the cards):
    /// there each pass is a dozen draws, which cost far more than the few pixels merging adds.
    /// </summary>
    internal const long PassCost = 1000, RunCost = 1000;

    /// <summary>Past this share of the target, one whole redraw costs less than several boxes.</summary>
    private const double WholeShare = 0.7;

    /// <summary>One item of a frame: where its indices and vertices are, its run, its hash and its bounds.</summary>
    private struct Item
    {
        public int FirstIndex, IndexCount, FirstVertex, VertexCount, Run;
        public ulong Hash;
        public bool Matched;
    }

    /// <summary>Where a run's state lies in the value and reference lists, and its hash.</summary>
    private struct RunState
    {
        public int FirstValue, ValueCount, FirstRef, RefCount;
        public ulong Hash;
    }

    /// <summary>
    /// One frame's copy: enough to compare the next one with it. It starts with the batch's own room:
    /// grown from nothing, the copies left a few frames of outgrown arrays behind (about 0.7 MB) that
    /// no collection took until long after the first minute.
    /// </summary>
    private sealed class Snapshot
    {
        public QuadVertex[] Vertices = new QuadVertex[QuadBatch.FirstVertices];
        public ushort[] Indices = new ushort[QuadBatch.FirstVertices * 3];
        public Item[] Items = new Item[QuadBatch.FirstItems];
        /// <summary>The pixels each item can touch, in the items' order.</summary>
        public PixelBox[] ItemBounds = new PixelBox[QuadBatch.FirstItems];
        public RunState[] Runs = new RunState[QuadBatch.FirstRuns];
        public PixelBox[] RunBounds = new PixelBox[QuadBatch.FirstRuns];
        public float[] Values = new float[256];
        public object?[] Refs = new object?[64];
        public int VertexCount, IndexCount, ItemCount, RunCount, ValueCount, RefCount;
        public FrameSetting Setting;

        public ReadOnlySpan<QuadVertex> VertexSpan => Vertices.AsSpan(0, VertexCount);

        public ReadOnlySpan<ushort> IndexSpan => Indices.AsSpan(0, IndexCount);
    }

    private Snapshot _last = new(), _next = new();
    private bool _hasLast;
    private readonly List<PixelBox> _regions = new(MaxRegions + 1);

    /// <summary>Forgets the last frame: the next one is drawn whole whatever it holds.</summary>
    public void Forget() => _hasLast = false;

    /// <summary>The boxes to redraw, when the last comparison gave <see cref="FrameChange.Regions"/>.</summary>
    public IReadOnlyList<PixelBox> Regions => _regions;

    /// <summary>The box each run of the frame just compared can touch (empty when it touches nothing).</summary>
    public ReadOnlySpan<PixelBox> RunBounds => _last.RunBounds.AsSpan(0, _last.RunCount);

    /// <summary>The pixel boxes of the runs of the frame just compared, when it was taken whole (else none).</summary>
    public ReadOnlySpan<PixelBox> FrameRunBounds => _hasLast ? RunBounds : default;

    /// <summary>The box each item of the frame just compared can touch, in the batch's order.</summary>
    public ReadOnlySpan<PixelBox> ItemBounds => _last.ItemBounds.AsSpan(0, _last.ItemCount);

    /// <summary>Pixels the last comparison left to be drawn (the whole target, its regions, or none).</summary>
    public long PixelsToDraw { get; private set; }

    /// <summary>
    /// Compares this frame with the last and keeps it as the last one: <see cref="FrameChange.Same"/>
    /// when nothing need be drawn, <see cref="FrameChange.Regions"/> with <see cref="Regions"/> to redraw,
    /// or <see cref="FrameChange.Whole"/>.
    /// </summary>
    public FrameChange Compare(ReadOnlySpan<QuadVertex> vertices, ReadOnlySpan<ushort> indices, ReadOnlySpan<DrawRun> runs,
        ReadOnlySpan<BatchItem> items, in FrameSetting setting, Func<ShaderProgram, bool> readsTime)
    {
        ClearRegions();
        Snapshot s = _next, last = _last;
        bool itemsFit = Take(s, vertices, indices, runs, items, setting, readsTime);
        // The time counts only where a run's shader reads it, and there it is part of the run's state.
        bool comparable = _hasLast && itemsFit && last.Setting with { Time = 0f } == setting with { Time = 0f };
        long whole = (long)setting.Width * setting.Height;
        long area = whole;
        if (comparable)
        {
            Match(last, s);
            _drawn = s;
            var target = new PixelBox(0, 0, setting.Width, setting.Height);
            // Regions only grow as boxes are added, and the area drawn is at least the largest one's:
            // once one passes the share drawn whole, the frame is whole whatever is added after it.
            long wholeAt = (long)Math.Ceiling(WholeShare * whole);
            for (int i = 0; i < last.ItemCount && _largestSlotArea < wholeAt; i++)
                if (!last.Items[i].Matched) AddDirty(last.ItemBounds[i].Intersect(target));
            for (int i = 0; i < s.ItemCount && _largestSlotArea < wholeAt; i++)
                if (!s.Items[i].Matched) AddDirty(s.ItemBounds[i].Intersect(target));
            ListRegions();
            _drawn = null;
            area = 0;
            foreach (PixelBox r in _regions) area += r.Area;
            if (_largestSlotArea >= wholeAt) area = whole;
        }
        (_last, _next) = (s, last);
        _hasLast = itemsFit;
        // References are kept only to compare with the next frame: the older frame drops them.
        Array.Clear(last.Refs, 0, last.RefCount);

        // Unpaired items that draw nothing (outside the target, clipped away) change no pixel.
        if (area == 0)
        {
            PixelsToDraw = 0;
            return FrameChange.Same;
        }
        if (area >= WholeShare * whole)
        {
            _regions.Clear();
            PixelsToDraw = whole;
            return FrameChange.Whole;
        }
        PixelsToDraw = area;
        return FrameChange.Regions;
    }

    // ---- taking a frame -----------------------------------------------------------------------

    /// <summary>Copies the frame into <paramref name="s"/>; false when its items do not lie within its runs.</summary>
    private static bool Take(Snapshot s, ReadOnlySpan<QuadVertex> vertices, ReadOnlySpan<ushort> indices, ReadOnlySpan<DrawRun> runs,
        ReadOnlySpan<BatchItem> items, in FrameSetting setting, Func<ShaderProgram, bool> readsTime)
    {
        s.Setting = setting;
        s.ValueCount = s.RefCount = 0;
        Fit(ref s.Vertices, vertices.Length);
        Fit(ref s.Indices, indices.Length);
        Fit(ref s.Items, items.Length);
        Fit(ref s.ItemBounds, items.Length);
        Fit(ref s.Runs, runs.Length);
        Fit(ref s.RunBounds, runs.Length);
        vertices.CopyTo(s.Vertices);
        indices.CopyTo(s.Indices);
        s.VertexCount = vertices.Length;
        s.IndexCount = indices.Length;
        s.ItemCount = items.Length;
        s.RunCount = runs.Length;

        for (int r = 0; r < runs.Length; r++)
        {
            ref readonly DrawRun run = ref runs[r];
            ref RunState state = ref s.Runs[r];
            state.FirstValue = s.ValueCount;
            state.FirstRef = s.RefCount;
            Ref(s, run.Program);
            Value(s, (int)run.Texture);
            Value(s, run.ScissorX);
            Value(s, run.ScissorY);
            Value(s, run.ScissorWidth);
            Value(s, run.ScissorHeight);
            Value(s, run.SizePixels.X);
            Value(s, run.SizePixels.Y);
            Material(s, run.Material);
            if (run.Program is not null && readsTime(run.Program)) Value(s, setting.Time);
            state.ValueCount = s.ValueCount - state.FirstValue;
            state.RefCount = s.RefCount - state.FirstRef;
            state.Hash = StateHash(s, state);
            s.RunBounds[r] = default;
        }

        int runIndex = 0;
        for (int i = 0; i < items.Length; i++)
        {
            BatchItem b = items[i];
            while (runIndex < runs.Length && b.FirstIndex >= runs[runIndex].FirstIndex + runs[runIndex].IndexCount) runIndex++;
            if (runIndex == runs.Length || b.FirstIndex < runs[runIndex].FirstIndex
                || b.FirstIndex + b.IndexCount > runs[runIndex].FirstIndex + runs[runIndex].IndexCount
                || b.FirstVertex < 0 || b.FirstVertex + b.VertexCount > vertices.Length
                || b.FirstIndex < 0 || b.FirstIndex + b.IndexCount > indices.Length)
                return false;
            ref Item item = ref s.Items[i];
            item.FirstIndex = b.FirstIndex;
            item.IndexCount = b.IndexCount;
            item.FirstVertex = b.FirstVertex;
            item.VertexCount = b.VertexCount;
            item.Run = runIndex;
            item.Matched = false;
            PixelBox bounds = s.ItemBounds[i] = Bounds(vertices.Slice(b.FirstVertex, b.VertexCount), runs[runIndex]);
            item.Hash = ItemHash(s, item);
            s.RunBounds[runIndex] = s.RunBounds[runIndex].Union(bounds);
        }
        return true;
    }

    private static void Fit<T>(ref T[] array, int length)
    {
        if (array.Length < length) array = new T[Math.Max(length, array.Length * 2)];
    }

    /// <summary>The pixels an item can touch: its vertices' box, widened to whole pixels and cut to its scissor box.</summary>
    private static PixelBox Bounds(ReadOnlySpan<QuadVertex> vertices, in DrawRun run)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (ref readonly QuadVertex v in vertices)
        {
            x0 = MathF.Min(x0, v.Position.X);
            y0 = MathF.Min(y0, v.Position.Y);
            x1 = MathF.Max(x1, v.Position.X);
            y1 = MathF.Max(y1, v.Position.Y);
        }
        // A pixel is drawn when its centre is inside; a pixel more on each side covers the snapping of
        // edges. A position that is not a number could leave part of the item drawn: take it all in.
        var box = float.IsFinite(x0) && float.IsFinite(y0) && float.IsFinite(x1) && float.IsFinite(y1)
            ? new PixelBox(Floor(x0) - 1, Floor(y0) - 1, Ceiling(x1) + 1, Ceiling(y1) + 1)
            : new PixelBox(-1_000_000, -1_000_000, 1_000_000, 1_000_000);
        if (run.ScissorBox is { } cut) box = box.Intersect(cut);
        return box.IsEmpty ? default : box;
    }

    private static int Floor(float v) => (int)Math.Clamp(MathF.Floor(v), -1_000_000f, 1_000_000f);

    private static int Ceiling(float v) => (int)Math.Clamp(MathF.Ceiling(v), -1_000_000f, 1_000_000f);

    // ---- hashing ------------------------------------------------------------------------------

    private const ulong Prime = 0x9E3779B97F4A7C15UL;

    private static ulong Mix(ulong h, ulong v) => BitOperations.RotateLeft((h ^ v) * Prime, 29);

    private static ulong MixBytes(ulong h, ReadOnlySpan<byte> bytes)
    {
        ReadOnlySpan<ulong> words = MemoryMarshal.Cast<byte, ulong>(bytes);
        foreach (ulong w in words) h = Mix(h, w);
        for (int i = words.Length * 8; i < bytes.Length; i++) h = Mix(h, bytes[i]);
        return h;
    }

    private static ulong StateHash(Snapshot s, in RunState state)
    {
        ulong h = MixBytes(17, MemoryMarshal.AsBytes(s.Values.AsSpan(state.FirstValue, state.ValueCount)));
        for (int i = 0; i < state.RefCount; i++)
            h = Mix(h, (ulong)RuntimeHelpers.GetHashCode(s.Refs[state.FirstRef + i]));
        return h;
    }

    private static ulong ItemHash(Snapshot s, in Item item)
    {
        ulong h = Mix(s.Runs[item.Run].Hash, (ulong)item.VertexCount << 32 | (uint)item.IndexCount);
        h = MixBytes(h, MemoryMarshal.AsBytes(s.Vertices.AsSpan(item.FirstVertex, item.VertexCount)));
        for (int k = 0; k < item.IndexCount; k++) h = Mix(h, (ulong)(s.Indices[item.FirstIndex + k] - item.FirstVertex));
        return h;
    }

    // ---- matching -----------------------------------------------------------------------------

    /// <summary>
    /// Pairs the items of the two frames in order (never crossing): equal items in place, then after an
    /// insertion or removal of up to <see cref="LookAhead"/> items; what stays unpaired has changed.
    /// </summary>
    private static void Match(Snapshot a, Snapshot b)
    {
        // The older frame was paired before, as the newer one.
        for (int k = 0; k < a.ItemCount; k++) a.Items[k].Matched = false;
        int i = 0, j = 0, n = a.ItemCount, m = b.ItemCount;
        while (i < n && j < m)
        {
            if (Pair(a, i, b, j))
            {
                i++;
                j++;
                continue;
            }
            int skip = 0;
            for (int k = 1; k <= LookAhead; k++)
            {
                if (j + k < m && Pair(a, i, b, j + k))
                {
                    skip = k;
                    break;
                }
                if (i + k < n && Pair(a, i + k, b, j))
                {
                    skip = -k;
                    break;
                }
            }
            // Items passed over stay unpaired; with nothing found, both count as changed in place.
            if (skip > 0)
            {
                j += skip + 1;
                i++;
            }
            else if (skip < 0)
            {
                i += -skip + 1;
                j++;
            }
            else
            {
                i++;
                j++;
            }
        }
    }

    /// <summary>Whether the two items draw the same pixels; pairs them if so.</summary>
    private static bool Pair(Snapshot a, int i, Snapshot b, int j)
    {
        ref Item x = ref a.Items[i];
        ref Item y = ref b.Items[j];
        if (x.Hash != y.Hash || x.VertexCount != y.VertexCount || x.IndexCount != y.IndexCount) return false;
        // The hash only finds candidates: a pair is made on equal content alone.
        if (!MemoryMarshal.AsBytes(a.Vertices.AsSpan(x.FirstVertex, x.VertexCount))
                .SequenceEqual(MemoryMarshal.AsBytes(b.Vertices.AsSpan(y.FirstVertex, y.VertexCount))))
            return false;
        for (int k = 0; k < x.IndexCount; k++)
            if (a.Indices[x.FirstIndex + k] - x.FirstVertex != b.Indices[y.FirstIndex + k] - y.FirstVertex) return false;
        if (!SameState(a, a.Runs[x.Run], b, b.Runs[y.Run])) return false;
        x.Matched = y.Matched = true;
        return true;
    }

    // Compared bit for bit: exact, and NaN equals itself (it draws the same nothing).
    private static bool SameState(Snapshot a, in RunState x, Snapshot b, in RunState y)
    {
        if (x.Hash != y.Hash || x.ValueCount != y.ValueCount || x.RefCount != y.RefCount) return false;
        if (!MemoryMarshal.Cast<float, int>(a.Values.AsSpan(x.FirstValue, x.ValueCount))
                .SequenceEqual(MemoryMarshal.Cast<float, int>(b.Values.AsSpan(y.FirstValue, y.ValueCount))))
            return false;
        for (int k = 0; k < x.RefCount; k++)
            if (!Equals(a.Refs[x.FirstRef + k], b.Refs[y.FirstRef + k])) return false;
        return true;
    }

    // ---- regions ------------------------------------------------------------------------------

    /// <summary>
    /// Adds a box to redraw: into a region whose union with it wastes less than a pass, else as a region of its own;
    /// past <see cref="MaxRegions"/>, the two regions whose union wastes least are merged.
    /// </summary>
    /// <remarks>
    /// The regions are kept in slots in the order they came, a merged one leaving its slot empty, and
    /// what each two regions' union wastes is kept in a table by slot: with many scattered changes
    /// (confetti) most boxes come past the limit, and working out every union again for each of them
    /// was most of the comparison's time.
    /// </remarks>
    private void AddDirty(PixelBox box)
    {
        if (box.IsEmpty) return;
        long area = box.Area, pass = PassCostOf(box);
        for (int r = 0; r < _slotCount; r++)
        {
            if (!_live[r] || UnionArea(_slots[r], box) > _slotArea[r] + area + pass) continue;
            Kill(r);
            // The grown region may now reach others: add it again.
            AddDirty(_slots[r].Union(box));
            return;
        }
        if (_slotCount == Slots) Compact();
        int slot = _slotCount++;
        _slots[slot] = box;
        _slotArea[slot] = area;
        _largestSlotArea = Math.Max(_largestSlotArea, area);
        _live[slot] = true;
        _liveCount++;
        for (int i = 0; i < slot; i++)
            if (_live[i]) _waste[i * Slots + slot] = UnionArea(_slots[i], box) - _slotArea[i] - area;
        if (_liveCount <= MaxRegions) return;
        int bi = -1, bj = -1;
        long best = long.MaxValue;
        for (int i = 0; i < _slotCount; i++)
        {
            if (!_live[i]) continue;
            ReadOnlySpan<long> row = _waste.AsSpan(i * Slots, _slotCount);
            for (int j = i + 1; j < row.Length; j++)
            {
                if (!_live[j] || row[j] >= best) continue;
                best = row[j];
                (bi, bj) = (i, j);
            }
        }
        PixelBox merged = _slots[bi].Union(_slots[bj]);
        Kill(bj);
        Kill(bi);
        AddDirty(merged);
    }

    /// <summary>The frame whose runs the regions will be drawn with, while its regions are worked out.</summary>
    private Snapshot? _drawn;

    /// <summary>What a pass over <paramref name="box"/> alone would cost: the runs of the frame drawn that reach into it.</summary>
    private long PassCostOf(PixelBox box)
    {
        long cost = PassCost;
        if (_drawn is { } s)
            foreach (ref readonly PixelBox run in s.RunBounds.AsSpan(0, s.RunCount))
                // Intersects, written out: this runs for every box against every run.
                if (run.X0 < box.X1 && box.X0 < run.X1 && run.Y0 < box.Y1 && box.Y0 < run.Y1) cost += RunCost;
        return cost;
    }

    /// <summary>The area of the box about two boxes, neither empty.</summary>
    private static long UnionArea(in PixelBox a, in PixelBox b) =>
        (long)(Math.Max(a.X1, b.X1) - Math.Min(a.X0, b.X0)) * (Math.Max(a.Y1, b.Y1) - Math.Min(a.Y0, b.Y0));

    /// <summary>Slots for regions: room for those live and the ones merged away since the last compaction.</summary>
    private const int Slots = 2 * (MaxRegions + 1);

    private readonly PixelBox[] _slots = new PixelBox[Slots];
    private readonly long[] _slotArea = new long[Slots];
    // The largest region made since the regions were cleared (it may since be merged into a larger one).
    private long _largestSlotArea;
    private readonly bool[] _live = new bool[Slots];
    private int _slotCount, _liveCount;

    /// <summary>Row i, column j (i &lt; j): the pixels the union of slots i and j takes in beyond them.</summary>
    private readonly long[] _waste = new long[Slots * Slots];

    private void Kill(int slot)
    {
        _live[slot] = false;
        _liveCount--;
    }

    /// <summary>Moves the live regions to the front, in order, with their table entries.</summary>
    private void Compact()
    {
        int n = 0;
        Span<int> from = stackalloc int[Slots];
        for (int i = 0; i < _slotCount; i++)
            if (_live[i]) from[n++] = i;
        // In ascending order each entry comes from the same place or a later one.
        for (int a = 0; a < n; a++)
        {
            int row = from[a] * Slots;
            for (int b = a + 1; b < n; b++) _waste[a * Slots + b] = _waste[row + from[b]];
            _slots[a] = _slots[from[a]];
            _slotArea[a] = _slotArea[from[a]];
            _live[a] = true;
        }
        for (int i = n; i < _slotCount; i++) _live[i] = false;
        _slotCount = n;
    }

    /// <summary>Starts the regions over.</summary>
    private void ClearRegions()
    {
        _regions.Clear();
        Array.Clear(_live, 0, _slotCount);
        _slotCount = _liveCount = 0;
        _largestSlotArea = 0;
    }

    /// <summary>The live regions, in order, as the list the batch reads.</summary>
    private void ListRegions()
    {
        _regions.Clear();
        for (int i = 0; i < _slotCount; i++)
            if (_live[i]) _regions.Add(_slots[i]);
    }

    // ---- state values -------------------------------------------------------------------------

    /// <summary>A material's properties by value: written again with the same values, it draws the same.</summary>
    private static void Material(Snapshot s, Material? material)
    {
        Ref(s, material);
        if (material is null) return;
        Value(s, material.FloatCount);
        for (int i = 0; i < material.FloatCount; i++)
        {
            (string name, float value) = material.FloatAt(i);
            Ref(s, name);
            Value(s, value);
        }
        Value(s, material.ColorCount);
        for (int i = 0; i < material.ColorCount; i++)
        {
            (string name, Rgba value) = material.ColorAt(i);
            Ref(s, name);
            Colour(s, value);
        }
        Value(s, material.TextureCount);
        for (int i = 0; i < material.TextureCount; i++)
        {
            (string name, Dropwise.Engine.Rendering.Sprite? sprite) = material.TextureAt(i);
            Ref(s, name);
            // Bound only as the run is drawn, so its pixels count here, not through the uploads.
            Ref(s, sprite?.Image);
            if (sprite is null) continue;
            Value(s, sprite.Smooth ? 1 : 0);
            Value(s, sprite.Image.Version);
        }
    }

    private static void Colour(Snapshot s, Rgba c)
    {
        Value(s, c.r);
        Value(s, c.g);
        Value(s, c.b);
        Value(s, c.a);
    }

    private static void Value(Snapshot s, int v) => Value(s, BitConverter.Int32BitsToSingle(v));

    private static void Value(Snapshot s, float v)
    {
        if (s.ValueCount == s.Values.Length) Array.Resize(ref s.Values, s.Values.Length * 2);
        s.Values[s.ValueCount++] = v;
    }

    private static void Ref(Snapshot s, object? o)
    {
        if (s.RefCount == s.Refs.Length) Array.Resize(ref s.Refs, s.Refs.Length * 2);
        s.Refs[s.RefCount++] = o;
    }
}
