using System.Numerics;
using System.Runtime.InteropServices;
using Dropwise.Engine.Colour;
using Raylib_cs;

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

/// <summary>
/// The renderer's vertex batch: vertices and 16-bit indices gathered on the CPU and drawn with one
/// call per run of equal state (program, texture). Within a frame each run is appended to the GPU
/// buffer behind the previous one instead of overwriting it, so a draw does not wait for the last.
/// </summary>
internal sealed unsafe class QuadBatch : IDisposable
{
    public const int MaxVertices = 65536;
    public const int MaxIndices = MaxVertices * 3;

    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;

    private static readonly int Stride = Marshal.SizeOf<QuadVertex>();

    private readonly QuadVertex[] _vertices = new QuadVertex[MaxVertices];
    private readonly ushort[] _indices = new ushort[MaxIndices];
    private readonly uint _vao;
    private readonly uint _vbo;
    private readonly uint _ebo;
    private int _vertexCount;
    private int _indexCount;
    private int _flushedVertices;
    private int _flushedIndices;
    private ShaderProgram? _program;
    private uint _texture;
    private Matrix4x4 _projection;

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
    }

    private static void Attribute(uint location, int components, int type, bool normalised, string field)
    {
        Rlgl.SetVertexAttribute(location, components, type, normalised, Stride, (int)Marshal.OffsetOf<QuadVertex>(field));
        Rlgl.EnableVertexAttribute(location);
    }

    /// <summary>Number of draw calls since <see cref="BeginFrame"/> (for the benchmark's report).</summary>
    public int DrawCalls { get; private set; }

    public void BeginFrame(int width, int height)
    {
        _vertexCount = _indexCount = _flushedVertices = _flushedIndices = 0;
        _program = null;
        _texture = 0;
        DrawCalls = 0;
        // Viewport pixels with y up straight to clip space: row 0 of the target is its bottom row.
        _projection = Raymath.MatrixOrtho(0, width, 0, height, -1, 1);
    }

    public void SetState(ShaderProgram program, uint texture)
    {
        if (ReferenceEquals(program, _program) && texture == _texture) return;
        Flush();
        _program = program;
        _texture = texture;
    }

    public ShaderProgram? Program => _program;

    /// <summary>Room for four vertices forming a quad (0-1-2, 0-2-3); the caller fills them in.</summary>
    public Span<QuadVertex> AddQuad()
    {
        Reserve(4, 6);
        int b = _vertexCount;
        ushort[] idx = _indices;
        int i = _indexCount;
        idx[i] = (ushort)b;
        idx[i + 1] = (ushort)(b + 1);
        idx[i + 2] = (ushort)(b + 2);
        idx[i + 3] = (ushort)b;
        idx[i + 4] = (ushort)(b + 2);
        idx[i + 5] = (ushort)(b + 3);
        _indexCount += 6;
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
        for (int t = 0; t < triangles.Length; t++) _indices[_indexCount + t] = (ushort)(b + triangles[t]);
        _indexCount += triangles.Length;
        _vertexCount += vertexCount;
        return _vertices.AsSpan(b, vertexCount);
    }

    private void Reserve(int vertices, int indices)
    {
        if (_vertexCount + vertices <= MaxVertices && _indexCount + indices <= MaxIndices) return;
        Flush();
        _vertexCount = _indexCount = _flushedVertices = _flushedIndices = 0;
    }

    /// <summary>Draws what has been added since the last flush.</summary>
    public void Flush()
    {
        int indexCount = _indexCount - _flushedIndices;
        if (indexCount == 0 || _program is null) return;
        int vertexCount = _vertexCount - _flushedVertices;
        Rlgl.EnableVertexArray(_vao);
        fixed (QuadVertex* v = &_vertices[_flushedVertices])
            Rlgl.UpdateVertexBuffer(_vbo, v, vertexCount * Stride, _flushedVertices * Stride);
        fixed (ushort* i = &_indices[_flushedIndices])
            Rlgl.UpdateVertexBufferElements(_ebo, i, indexCount * sizeof(ushort), _flushedIndices * sizeof(ushort));
        Rlgl.EnableShader(_program.Id);
        Rlgl.SetUniformMatrix(_program.MvpLocation, _projection);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(_texture);
        Rlgl.DrawVertexArrayElements(_flushedIndices, indexCount, null);
        DrawCalls++;
        _flushedVertices = _vertexCount;
        _flushedIndices = _indexCount;
    }

    /// <summary>Flushes and leaves the GL state as raylib expects it.</summary>
    public void EndFrame()
    {
        Flush();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        _program = null;
    }

    public void Dispose()
    {
        Rlgl.UnloadVertexBuffer(_vbo);
        Rlgl.UnloadVertexBuffer(_ebo);
        Rlgl.UnloadVertexArray(_vao);
    }
}
