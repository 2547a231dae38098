using System.Numerics;
using System.Runtime.InteropServices;
using Dropwise.Engine.Colour;
using Material = Dropwise.Engine.Rendering.Material;

namespace Dropwise.Desktop.Rendering;

/// <summary>What a frame draws into besides its batch: the target, how it is cleared, the shader time.</summary>
internal readonly record struct FrameSetting(uint TargetId, int Width, int Height, Rgba Background, float Time, long Uploads);

/// <summary>
/// Everything the GPU is given to draw a frame: the batch's vertices, indices and runs of state
/// (program, texture, scissor box, material properties), the target and its clear colour, the time
/// where a run's shader reads it, and a count of texture uploads (new pixels under an old id). Two
/// frames with equal fingerprints draw the same pixels, so the second need not be drawn at all.
/// Taken from the batch, not the scene, it sees exactly what would be drawn: what lies outside the
/// target or is clipped away is never sent, so it cannot make a still frame count as changed.
/// </summary>
internal sealed class FrameFingerprint
{
    private QuadVertex[] _vertices = [];
    private ushort[] _indices = [];
    private float[] _values = new float[256];
    private object?[] _refs = new object?[64];
    private int _vertexCount, _indexCount, _valueCount, _refCount;
    private float[] _lastValues = new float[256];
    private object?[] _lastRefs = new object?[64];
    private int _lastValueCount, _lastRefCount;
    private bool _hasLast;

    /// <summary>Forgets the last frame: the next one is drawn whatever it holds.</summary>
    public void Forget() => _hasLast = false;

    /// <summary>
    /// Takes this frame's fingerprint and keeps it as the last one; true when it equals the last
    /// frame's, whose pixels are then still in the target.
    /// </summary>
    public bool SameAsLast(ReadOnlySpan<QuadVertex> vertices, ReadOnlySpan<ushort> indices, ReadOnlySpan<DrawRun> runs,
        in FrameSetting setting, Func<ShaderProgram, bool> readsTime)
    {
        _valueCount = _refCount = 0;
        Value((int)setting.TargetId);
        Value(setting.Width);
        Value(setting.Height);
        Colour(setting.Background);
        Value((int)setting.Uploads);
        Value((int)(setting.Uploads >> 32));
        Value(runs.Length);
        bool timed = false;
        for (int i = 0; i < runs.Length; i++)
        {
            ref readonly DrawRun run = ref runs[i];
            Ref(run.Program);
            Value((int)run.Texture);
            Value(run.ScissorX);
            Value(run.ScissorY);
            Value(run.ScissorWidth);
            Value(run.ScissorHeight);
            Value(run.FirstIndex);
            Value(run.IndexCount);
            Value(run.SizePixels.X);
            Value(run.SizePixels.Y);
            Material(run.Material);
            timed |= run.Program is not null && readsTime(run.Program);
        }
        if (timed) Value(setting.Time);

        bool same = _hasLast
            && _valueCount == _lastValueCount && _refCount == _lastRefCount
            && Bits(_values, _valueCount).SequenceEqual(Bits(_lastValues, _lastValueCount))
            && RefsEqual()
            && vertices.Length == _vertexCount && indices.Length == _indexCount
            && MemoryMarshal.AsBytes(vertices).SequenceEqual(MemoryMarshal.AsBytes(_vertices.AsSpan(0, _vertexCount)))
            && indices.SequenceEqual(_indices.AsSpan(0, _indexCount));

        (_values, _lastValues) = (_lastValues, _values);
        (_refs, _lastRefs) = (_lastRefs, _refs);
        (_lastValueCount, _lastRefCount) = (_valueCount, _refCount);
        if (!same)
        {
            if (_vertices.Length < vertices.Length) _vertices = new QuadVertex[Math.Max(vertices.Length, _vertices.Length * 2)];
            if (_indices.Length < indices.Length) _indices = new ushort[Math.Max(indices.Length, _indices.Length * 2)];
            vertices.CopyTo(_vertices);
            indices.CopyTo(_indices);
            _vertexCount = vertices.Length;
            _indexCount = indices.Length;
        }
        // Material references are kept only to compare; the next frame drops them.
        Array.Clear(_refs);
        _hasLast = true;
        return same;
    }

    // Compared bit for bit: exact, and NaN equals itself (it draws the same nothing).
    private static ReadOnlySpan<int> Bits(float[] values, int count) => MemoryMarshal.Cast<float, int>(values.AsSpan(0, count));

    private bool RefsEqual()
    {
        for (int i = 0; i < _refCount; i++)
            if (!Equals(_refs[i], _lastRefs[i])) return false;
        return true;
    }

    /// <summary>A material's properties by value: written again with the same values, it draws the same.</summary>
    private void Material(Material? material)
    {
        Ref(material);
        if (material is null) return;
        Value(material.FloatCount);
        for (int i = 0; i < material.FloatCount; i++)
        {
            (string name, float value) = material.FloatAt(i);
            Ref(name);
            Value(value);
        }
        Value(material.ColorCount);
        for (int i = 0; i < material.ColorCount; i++)
        {
            (string name, Rgba value) = material.ColorAt(i);
            Ref(name);
            Colour(value);
        }
        Value(material.TextureCount);
        for (int i = 0; i < material.TextureCount; i++)
        {
            (string name, Dropwise.Engine.Rendering.Sprite? sprite) = material.TextureAt(i);
            Ref(name);
            // Bound only as the run is drawn, so its pixels count here, not through the uploads.
            Ref(sprite?.Image);
            if (sprite is null) continue;
            Value(sprite.Smooth ? 1 : 0);
            Value(sprite.Image.Version);
        }
    }

    private void Colour(Rgba c)
    {
        Value(c.r);
        Value(c.g);
        Value(c.b);
        Value(c.a);
    }

    private void Value(int v) => Value(BitConverter.Int32BitsToSingle(v));

    private void Value(float v)
    {
        if (_valueCount == _values.Length)
        {
            Array.Resize(ref _values, _values.Length * 2);
            Array.Resize(ref _lastValues, _values.Length);
        }
        _values[_valueCount++] = v;
    }

    private void Ref(object? o)
    {
        if (_refCount == _refs.Length)
        {
            Array.Resize(ref _refs, _refs.Length * 2);
            Array.Resize(ref _lastRefs, _refs.Length);
        }
        _refs[_refCount++] = o;
    }
}
