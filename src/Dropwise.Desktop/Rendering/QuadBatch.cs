using System.Numerics;
using System.Runtime.InteropServices;
using Dropwise.Engine.Colour;
using Raylib_cs;
using Material = Dropwise.Engine.Rendering.Material;

namespace Dropwise.Desktop.Rendering;

/// <summary>A colour as the frame buffer stores it: one byte a channel.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
internal struct Colour8
{
    public byte R, G, B, A;

    public static Colour8 From(Rgba c) => new()
    {
        R = Rgba.ToByte(c.r),
        G = Rgba.ToByte(c.g),
        B = Rgba.ToByte(c.b),
        A = Rgba.ToByte(c.a),
    };
}

/// <summary>
/// One vertex of the renderer's own batch: besides position, texture coordinate and colour it carries
/// the widget's shape, so that the shape shader can work out coverage per pixel and a whole run of
/// widgets goes to the GPU in one draw call.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
internal struct QuadVertex
{
    /// <summary>Pixels of the viewport, y up from the bottom edge.</summary>
    public Vector3 Position;
    public Vector2 TexCoord;
    public Colour8 Colour;
    /// <summary>The point in the shape's local units.</summary>
    public Vector2 Local;
    /// <summary>min.xy, max.xy of the shape's rectangle in local units.</summary>
    public Vector4 Rect;
    /// <summary>Shape kind, corner radius, ring thickness, pixels per local unit.</summary>
    public Vector4 Shape;
    /// <summary>Fill method, origin, clockwise (0/1), amount.</summary>
    public Vector4 Fill;
    public Colour8 Outline;
    /// <summary>Outline width (local units), mode, outline on (0/1), alpha over a material's output.</summary>
    public Vector4 Extra;
}

/// <summary>How the shape shader treats a vertex (<see cref="QuadVertex.Extra"/>.y).</summary>
internal static class DrawMode
{
    public const float Shape = 0f;
    public const float TexturedShape = 1f;
    public const float Plain = 2f;
    public const float TexturedPlain = 3f;
}

/// <summary>One run of quads drawn with the same state.</summary>
internal struct DrawRun
{
    public ShaderProgram Program;
    public uint Texture;
    /// <summary>Scissor box in target pixels (x, y from the bottom, width, height); width −1 for none.</summary>
    public int ScissorX, ScissorY, ScissorWidth, ScissorHeight;
    /// <summary>The scissor box as a pixel box, or null where there is none.</summary>
    public readonly PixelBox? ScissorBox => ScissorWidth < 0 ? null : new PixelBox(ScissorX, ScissorY, ScissorX + ScissorWidth, ScissorY + ScissorHeight);
    /// <summary>The material whose properties the program's uniforms take, if any.</summary>
    public Material? Material;
    public Vector2 SizePixels;
    public int FirstIndex;
    public int IndexCount;
}

/// <summary>One thing added to the batch (a quad, a mesh): its indices and the vertices they use.</summary>
internal readonly record struct BatchItem(int FirstIndex, int IndexCount, int FirstVertex, int VertexCount);

/// <summary>
/// The renderer's vertex batch. A frame's vertices and 16-bit indices are gathered on the CPU with a
/// list of runs of equal state (program, texture, scissor box, material); at the end of the frame
/// they go to the GPU in one upload and the runs are drawn in order. Changing a buffer the GPU has
/// yet to draw from would make the driver wait, so nothing is uploaded between draws.
/// </summary>
internal sealed unsafe partial class QuadBatch : IDisposable
{
    /// <summary>4096 quads, ten times the fullest frame seen (the level list); a frame past it is drawn in parts.</summary>
    public const int MaxVertices = 16384;
    public const int MaxIndices = MaxVertices * 3;

    /// <summary>Indices drawn between flushes (a whole number of triangles), so that the driver
    /// starts drawing the frame while the rest of it is issued.</summary>
    public const int FlushIndices = 6000;

    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;

    private static readonly int Stride = Marshal.SizeOf<QuadVertex>();

    /// <summary>
    /// The room the gathering arrays start with, past the fullest frame seen (about 1,600 vertices);
    /// they grow to the buffers' size only for a frame that needs it. Made at full size they held
    /// 1.7 MB of the managed heap, nearly all of it never written, for the life of the game.
    /// </summary>
    public const int FirstVertices = 2048;

    /// <summary>The room the lists of items and runs start with.</summary>
    public const int FirstItems = 1024, FirstRuns = 64;

    private QuadVertex[] _vertices = new QuadVertex[FirstVertices];
    private ushort[] _indices = new ushort[FirstVertices * 3];
    // A whole frame's indices in the order its runs are drawn (grown to the fullest frame's).
    private ushort[] _ordered = new ushort[4096];
    private readonly RunOrder _order = new();
    private readonly RegionPieces _pieces = new();
    private DrawRun[] _runs = new DrawRun[FirstRuns];
    private int _runCount;
    private BatchItem[] _items = new BatchItem[FirstItems];
    private int _itemCount;
    private readonly uint _vao;
    private readonly uint _vbo;
    private readonly uint _ebo;
    private int _vertexCount;
    private int _indexCount;
    private Matrix4x4 _projection;
    private bool _open;
    private DrawRun _state;
    private int _width, _height;
    private bool _begun;

    public QuadBatch()
    {
        _vao = Rlgl.LoadVertexArray();
        if (_vao == 0) throw new InvalidOperationException("The graphics driver has no vertex arrays (OpenGL 3.3 is needed).");
        Rlgl.EnableVertexArray(_vao);
        _vbo = Rlgl.LoadVertexBuffer(null, MaxVertices * Stride, true);
        Attribute(0, 3, GlFloat, false, nameof(QuadVertex.Position));
        Attribute(1, 2, GlFloat, false, nameof(QuadVertex.TexCoord));
        Attribute(3, 4, GlUnsignedByte, true, nameof(QuadVertex.Colour));
        Attribute(8, 2, GlFloat, false, nameof(QuadVertex.Local));
        Attribute(9, 4, GlFloat, false, nameof(QuadVertex.Rect));
        Attribute(10, 4, GlFloat, false, nameof(QuadVertex.Shape));
        Attribute(11, 4, GlFloat, false, nameof(QuadVertex.Fill));
        Attribute(12, 4, GlUnsignedByte, true, nameof(QuadVertex.Outline));
        Attribute(13, 4, GlFloat, false, nameof(QuadVertex.Extra));
        _ebo = Rlgl.LoadVertexBufferElement(null, MaxIndices * sizeof(ushort), true);
        Rlgl.DisableVertexArray();
        _state.ScissorWidth = -1;
    }

    private static void Attribute(uint location, int components, int type, bool normalised, string field)
    {
        Rlgl.SetVertexAttribute(location, components, type, normalised, Stride, (int)Marshal.OffsetOf<QuadVertex>(field));
        Rlgl.EnableVertexAttribute(location);
    }

    /// <summary>Number of draw calls of the last frame (for the benchmark's report).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Flushes the last frame handed the driver, its runs, and the program, texture and scissor changes it sent (for the benchmark's report).</summary>
    public (int flushes, int runs, int programs, int textures, int scissors) Changes =>
        (_flushes, _runsDrawn, _programChanges, _textureChanges, _scissorChanges);

    private int _flushes, _runsDrawn, _programChanges, _textureChanges, _scissorChanges;

    /// <summary>Sets a material's uniforms on its program just before its run is drawn.</summary>
    public Action<ShaderProgram, Material, Vector2>? ApplyMaterial { get; set; }

    /// <summary>Run once a frame before its first draw (clearing the target), and only if it is drawn.</summary>
    public Action? BeforeDrawing { get; set; }

    /// <summary>Run once a frame before anything is written to the target, and only if something is.</summary>
    public Action? BeforeTargetWritten { get; set; }

    private bool _written;

    /// <summary>The frame outgrew the buffers and part of it is drawn already: it cannot be skipped.</summary>
    public bool Overflowed { get; private set; }

    public ReadOnlySpan<QuadVertex> Vertices => _vertices.AsSpan(0, _vertexCount);

    public ReadOnlySpan<ushort> Indices => _indices.AsSpan(0, _indexCount);

    public ReadOnlySpan<DrawRun> Runs => _runs.AsSpan(0, _runCount);

    public ReadOnlySpan<BatchItem> Items => _items.AsSpan(0, _itemCount);

    public void BeginFrame(int width, int height)
    {
        _vertexCount = _indexCount = _runCount = _itemCount = 0;
        _open = false;
        _state = default;
        _state.ScissorWidth = -1;
        _begun = false;
        _written = false;
        Overflowed = false;
        DrawCalls = 0;
        _flushes = _runsDrawn = _programChanges = _textureChanges = _scissorChanges = 0;
        _width = width;
        _height = height;
        // Viewport pixels with y up straight to clip space: row 0 of the target is its bottom row.
        _projection = Raymath.MatrixOrtho(0, width, 0, height, -1, 1);
    }

    public ShaderProgram? Program => _state.Program;

    /// <summary>Quads added from now on are drawn with this program and texture.</summary>
    public void SetState(ShaderProgram program, uint texture)
    {
        if (ReferenceEquals(program, _state.Program) && texture == _state.Texture && _state.Material is null) return;
        _open = false;
        _state.Program = program;
        _state.Texture = texture;
        _state.Material = null;
        // Only a material's uniforms take the size: left over from one, it would make plain runs differ.
        _state.SizePixels = default;
    }

    /// <summary>Quads added from now on are drawn through a material's program with its properties.</summary>
    public void SetMaterial(ShaderProgram program, Material material, Vector2 sizePixels, uint texture)
    {
        _open = false;
        _state.Program = program;
        _state.Texture = texture;
        _state.Material = material;
        _state.SizePixels = sizePixels;
    }

    /// <summary>Quads added from now on are cut to this box (null: not cut).</summary>
    public void SetScissor(int x, int y, int width, int height)
    {
        if (x == _state.ScissorX && y == _state.ScissorY && width == _state.ScissorWidth && height == _state.ScissorHeight) return;
        _open = false;
        _state.ScissorX = x;
        _state.ScissorY = y;
        _state.ScissorWidth = width;
        _state.ScissorHeight = height;
    }

    public void ClearScissor() => SetScissor(0, 0, -1, 0);

    /// <summary>What quads added now can touch: the scissor box, or the whole target when there is none.</summary>
    public PixelBox Reach => _state.ScissorBox ?? new PixelBox(0, 0, _width, _height);

    /// <summary>Quads added from now on are cut to this box.</summary>
    public void SetScissor(PixelBox box) => SetScissor(box.X0, box.Y0, box.X1 - box.X0, box.Y1 - box.Y0);

    /// <summary>The scissor box quads added now are cut to (width −1 for none), to put back later.</summary>
    public (int x, int y, int width, int height) Scissor => (_state.ScissorX, _state.ScissorY, _state.ScissorWidth, _state.ScissorHeight);

    /// <summary>
    /// Whether a quad with these corners (target pixels) lies wholly outside what the next draws can
    /// touch, the target or the scissor box: no pixel centre of it would show, so it need not be sent.
    /// </summary>
    public bool OutOfSight(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        float left = 0f, bottom = 0f, right = _width, top = _height;
        if (_state.ScissorWidth >= 0)
        {
            left = _state.ScissorX;
            bottom = _state.ScissorY;
            right = left + _state.ScissorWidth;
            top = bottom + _state.ScissorHeight;
        }
        return MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)) <= left
            || MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)) >= right
            || MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)) <= bottom
            || MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)) >= top;
    }

    /// <summary>Room for four vertices forming a quad (0-1-2, 0-2-3); the caller fills them in.</summary>
    public Span<QuadVertex> AddQuad()
    {
        Reserve(4, 6);
        int b = _vertexCount;
        AddItem(6, 4);
        ushort[] idx = _indices;
        int i = _indexCount;
        idx[i] = (ushort)b;
        idx[i + 1] = (ushort)(b + 1);
        idx[i + 2] = (ushort)(b + 2);
        idx[i + 3] = (ushort)b;
        idx[i + 4] = (ushort)(b + 2);
        idx[i + 5] = (ushort)(b + 3);
        Grow(6);
        _vertexCount += 4;
        return _vertices.AsSpan(b, 4);
    }

    /// <summary>Room for <paramref name="vertexCount"/> vertices joined by <paramref name="triangles"/>.</summary>
    public Span<QuadVertex> AddTriangles(int vertexCount, ReadOnlySpan<int> triangles)
    {
        if (vertexCount > MaxVertices || triangles.Length > MaxIndices)
            throw new InvalidOperationException($"A mesh of {vertexCount} vertices is too large to draw (at most {MaxVertices}).");
        Reserve(vertexCount, triangles.Length);
        int b = _vertexCount;
        AddItem(triangles.Length, vertexCount);
        for (int t = 0; t < triangles.Length; t++) _indices[_indexCount + t] = (ushort)(b + triangles[t]);
        Grow(triangles.Length);
        _vertexCount += vertexCount;
        return _vertices.AsSpan(b, vertexCount);
    }

    private void AddItem(int indices, int vertices)
    {
        if (_itemCount == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_itemCount++] = new BatchItem(_indexCount, indices, _vertexCount, vertices);
    }

    /// <summary>Extends the open run by <paramref name="indices"/> (opening one with the current state if needed).</summary>
    private void Grow(int indices)
    {
        if (_state.Program is null) throw new InvalidOperationException("Set a program before adding quads.");
        if (!_open)
        {
            if (_runCount == _runs.Length) Array.Resize(ref _runs, _runs.Length * 2);
            _runs[_runCount] = _state;
            _runs[_runCount].FirstIndex = _indexCount;
            _runs[_runCount].IndexCount = 0;
            _runCount++;
            _open = true;
        }
        _runs[_runCount - 1].IndexCount += indices;
        _indexCount += indices;
    }

    private void Reserve(int vertices, int indices)
    {
        if (_vertexCount + vertices <= _vertices.Length && _indexCount + indices <= _indices.Length) return;
        if (_vertexCount + vertices <= MaxVertices && _indexCount + indices <= MaxIndices)
        {
            Array.Resize(ref _vertices, Math.Min(MaxVertices, Math.Max(_vertices.Length * 2, _vertexCount + vertices)));
            Array.Resize(ref _indices, Math.Min(MaxIndices, Math.Max(_indices.Length * 2, _indexCount + indices)));
            return;
        }
        // A very full frame: draw what there is and start the buffers over.
        Overflowed = true;
        Submit([], [], []);
        _vertexCount = _indexCount = _runCount = _itemCount = 0;
        _open = false;
    }

    /// <summary>
    /// Uploads the gathered vertices and draws every run in order: over the whole target, or, given
    /// <paramref name="regions"/>, only inside each of them (each cleared first), with only the runs
    /// whose <paramref name="runBounds"/> reach into it.
    /// </summary>
    private void Submit(IReadOnlyList<PixelBox> regions, ReadOnlySpan<PixelBox> runBounds, ReadOnlySpan<PixelBox> itemBounds)
    {
        if (!_written)
        {
            _written = true;
            BeforeTargetWritten?.Invoke();
        }
        if (regions.Count == 0 && !_begun)
        {
            _begun = true;
            BeforeDrawing?.Invoke();
        }
        if (_runCount == 0 && regions.Count == 0) return;
        Rlgl.EnableVertexArray(_vao);
        // A frame whose runs' pixel boxes are known is drawn in fewer, larger runs: whole, or, its
        // regions cut so that they do not overlap, each run once into all of them.
        bool known = runBounds.Length == _runCount && _runCount > 1;
        // Only where cutting adds no piece: each piece costs a clear and a draw more of every run that
        // reaches into it, as many as the state changes saved where confetti's boxes overlap.
        bool inPieces = regions.Count > 0 && known && _pieces.Cut(regions) && _pieces.Count <= regions.Count;
        bool reorder = (regions.Count == 0 || inPieces) && known;
        if (reorder)
        {
            if (_ordered.Length < _indexCount) _ordered = new ushort[Math.Max(_indexCount, Math.Min(MaxIndices, _ordered.Length * 2))];
            _order.Order(Runs, runBounds, _indices, _ordered);
        }
        fixed (QuadVertex* v = _vertices) Rlgl.UpdateVertexBuffer(_vbo, v, _vertexCount * Stride, 0);
        fixed (ushort* i = reorder ? _ordered : _indices) Rlgl.UpdateVertexBufferElements(_ebo, i, _indexCount * sizeof(ushort), 0);
        var pass = new Pass();
        if (regions.Count == 0)
        {
            Span<DrawRun> runs = reorder ? _order.Merged.AsSpan(0, _order.MergedCount) : _runs.AsSpan(0, _runCount);
            for (int r = 0; r < runs.Length; r++)
            {
                ref DrawRun run = ref runs[r];
                pass.Scissor(run.ScissorBox);
                Draw(ref pass, ref run, run.FirstIndex, run.IndexCount);
            }
        }
        else if (inPieces)
        {
            _begun = true;
            DrawInPieces(ref pass, runBounds, itemBounds);
        }
        else
        {
            _begun = true;
            // By index: the list comes as an interface, whose enumerator would be boxed on every frame drawn in part.
            for (int g = 0; g < regions.Count; g++)
            {
                PixelBox region = regions[g];
                pass.Scissor(region);
                BeforeDrawing?.Invoke();
                int item = 0;
                for (int r = 0; r < _runCount; r++)
                {
                    ref DrawRun run = ref _runs[r];
                    int end = run.FirstIndex + run.IndexCount;
                    if (!runBounds[r].Intersects(region))
                    {
                        while (item < _itemCount && _items[item].FirstIndex < end) item++;
                        continue;
                    }
                    // Only the items that reach into the region, in spans drawn in order: the driver
                    // need not set up the rest only to cut them away. Short gaps are drawn through,
                    // each draw call costing about as much as setting up a few quads.
                    PixelBox box = run.ScissorBox is { } cut ? region.Intersect(cut) : region;
                    int first = -1, last = -1;
                    for (; item < _itemCount && _items[item].FirstIndex < end; item++)
                    {
                        if (box.IsEmpty || !itemBounds[item].Intersects(region)) continue;
                        if (first >= 0 && item - last > SpanGap)
                        {
                            DrawSpan(ref pass, ref run, box, first, last);
                            first = -1;
                        }
                        if (first < 0) first = item;
                        last = item;
                    }
                    if (first >= 0) DrawSpan(ref pass, ref run, box, first, last);
                }
            }
        }
        _scissorChanges += pass.Scissors;
        _runsDrawn += reorder ? _order.MergedCount : _runCount;
        Flush();
    }

    private void Flush()
    {
        GlCalls.Flush();
        _flushes++;
    }

    /// <summary>Items passed over that end a span: fewer are drawn through, cut away by the scissor box.</summary>
    private const int SpanGap = 8;

    private void DrawSpan(ref Pass pass, ref DrawRun run, PixelBox box, int first, int last)
    {
        pass.Scissor(box);
        int from = _items[first].FirstIndex;
        Draw(ref pass, ref run, from, _items[last].FirstIndex + _items[last].IndexCount - from);
    }

    /// <summary>The GL state a pass through the runs has set, so that only changes are sent.</summary>
    private struct Pass
    {
        public ShaderProgram? Program;
        public uint Texture;
        public PixelBox? Box;
        public bool Started;
        public int SinceFlush;
        public int Scissors;

        /// <summary>Cuts what follows to <paramref name="box"/> (null: the whole target).</summary>
        public void Scissor(PixelBox? box)
        {
            if (Started && box == Box) return;
            Started = true;
            Box = box;
            Scissors++;
            if (box is not { } b) Rlgl.DisableScissorTest();
            else
            {
                Rlgl.EnableScissorTest();
                Rlgl.Scissor(b.X0, b.Y0, b.X1 - b.X0, b.Y1 - b.Y0);
            }
        }
    }

    private void Draw(ref Pass pass, ref DrawRun run, int firstIndex, int indexCount)
    {
        Bind(ref pass, ref run);
        Issue(ref pass, firstIndex, indexCount);
    }

    /// <summary>Sets what differs of <paramref name="run"/>'s state from what the pass last set.</summary>
    private void Bind(ref Pass pass, ref DrawRun run)
    {
        if (!ReferenceEquals(run.Program, pass.Program))
        {
            pass.Program = run.Program;
            Rlgl.EnableShader(run.Program.Id);
            Rlgl.SetUniformMatrix(run.Program.MvpLocation, _projection);
            pass.Texture = uint.MaxValue;
            _programChanges++;
        }
        if (run.Material is not null) ApplyMaterial?.Invoke(run.Program, run.Material, run.SizePixels);
        if (run.Texture != pass.Texture || run.Material is not null)
        {
            pass.Texture = run.Texture;
            _textureChanges++;
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(run.Texture);
        }
    }

    private void Issue(ref Pass pass, int firstIndex, int indexCount)
    {
        // Long runs go in parts, each flushed once enough triangles have gathered.
        for (int first = firstIndex, left = indexCount; left > 0;)
        {
            int count = Math.Min(left, FlushIndices - pass.SinceFlush);
            Rlgl.DrawVertexArrayElements(first, count, null);
            DrawCalls++;
            first += count;
            left -= count;
            pass.SinceFlush += count;
            if (pass.SinceFlush == FlushIndices)
            {
                Flush();
                pass.SinceFlush = 0;
            }
        }
    }

    /// <summary>
    /// Draws the frame as <paramref name="change"/> says (nothing, the regions, or all of it) and leaves
    /// the GL state as raylib expects it.
    /// </summary>
    public void EndFrame(FrameChange change, FrameFingerprint? fingerprint)
    {
        if (change == FrameChange.Whole || Overflowed) Submit([], Overflowed || fingerprint is null ? [] : fingerprint.FrameRunBounds, []);
        else if (change == FrameChange.Regions && fingerprint is not null) Submit(fingerprint.Regions, fingerprint.RunBounds, fingerprint.ItemBounds);
        for (int r = 0; r < _runCount; r++) _runs[r].Material = null;
        _order.Release();
        _runCount = 0;
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableScissorTest();
        _state = default;
    }

    public void Dispose()
    {
        Rlgl.UnloadVertexBuffer(_vbo);
        Rlgl.UnloadVertexBuffer(_ebo);
        Rlgl.UnloadVertexArray(_vao);
    }
}
