using System.Numerics;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Ui;

namespace Dropwise.Desktop.Rendering;

/// <summary>
/// Everything a frame's pixels depend on, written out as numbers and references: the draw list's
/// commands field by field, what they point at (text, material properties, image versions), the
/// background, the clip rectangles, the target and the shader time where a shader reads it. Two
/// frames with equal fingerprints draw the same pixels, so the second need not be drawn at all.
/// Meshes count by reference: the game never edits one once made.
/// </summary>
internal sealed class FrameFingerprint
{
    private float[] _values = new float[4096];
    private object?[] _refs = new object?[1024];
    private int _valueCount, _refCount;
    private float[] _lastValues = new float[4096];
    private object?[] _lastRefs = new object?[1024];
    private int _lastValueCount, _lastRefCount;
    private bool _hasLast;

    /// <summary>Forgets the last frame: the next one is drawn whatever it holds.</summary>
    public void Forget() => _hasLast = false;

    /// <summary>
    /// Takes this frame's fingerprint and keeps it as the last one; true when it equals the last
    /// frame's, whose pixels are then still in <paramref name="targetId"/>.
    /// </summary>
    public bool SameAsLast(DrawList list, uint targetId, int width, int height, float time, Func<Material, bool> readsTime)
    {
        _valueCount = _refCount = 0;
        Value((int)targetId);
        Value(width);
        Value(height);
        Colour(list.Background);
        IReadOnlyList<PixelRect> clips = list.Clips;
        Value(clips.Count);
        for (int i = 0; i < clips.Count; i++)
        {
            PixelRect r = clips[i];
            Value(r.xMin);
            Value(r.yMin);
            Value(r.xMax);
            Value(r.yMax);
        }
        bool timed = false;
        ReadOnlySpan<DrawCommand> commands = list.Commands;
        Value(commands.Length);
        for (int i = 0; i < commands.Length; i++) timed |= Command(commands[i], readsTime);
        if (timed) Value(time);

        bool same = _hasLast
            && _valueCount == _lastValueCount && _refCount == _lastRefCount
            && MemoryExtensions.SequenceEqual(Bits(_values, _valueCount), Bits(_lastValues, _lastValueCount))
            && RefsEqual();
        (_values, _lastValues) = (_lastValues, _values);
        (_refs, _lastRefs) = (_lastRefs, _refs);
        (_lastValueCount, _lastRefCount) = (_valueCount, _refCount);
        _hasLast = true;
        return same;
    }

    // Compared bit for bit: exact, and NaN equals itself (it draws the same nothing).
    private static ReadOnlySpan<int> Bits(float[] values, int count) =>
        System.Runtime.InteropServices.MemoryMarshal.Cast<float, int>(values.AsSpan(0, count));

    private bool RefsEqual()
    {
        for (int i = 0; i < _refCount; i++)
            if (!Equals(_refs[i], _lastRefs[i])) return false;
        return true;
    }

    /// <summary>Writes one command; true when it draws through a shader that reads the time.</summary>
    private bool Command(in DrawCommand c, Func<Material, bool> readsTime)
    {
        Value((int)c.Kind);
        Matrix3x2 m = c.Transform;
        Value(m.M11);
        Value(m.M12);
        Value(m.M21);
        Value(m.M22);
        Value(m.M31);
        Value(m.M32);
        Vector(c.Size);
        Vector(c.Pivot);
        Colour(c.Color);
        Value(c.Alpha);
        Value((int)c.Shape);
        Value(c.CornerRadius);
        Value(c.RingThickness);
        Value((int)c.Fill);
        Value((int)c.FillOrigin);
        Value(c.FillClockwise ? 1 : 0);
        Value(c.FillAmount);
        Colour(c.Shadow);
        Value(c.ShadowOffset);
        Colour(c.Outline);
        Value(c.OutlineWidth);
        Colour(c.Tint);
        Value(c.Clip);
        Value(c.PixelScale);
        Sprite(c.Sprite);
        Ref(c.Mesh);
        Text(c.Text);
        Particles(c.Particles);
        Ref(c.Material);
        if (c.Material is not { } material) return false;
        Ref(material.Shader);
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
            (string name, Sprite? sprite) = material.TextureAt(i);
            Ref(name);
            Sprite(sprite);
        }
        return readsTime(material);
    }

    /// <summary>What the renderer draws of each live particle: where, turned how far, how big, what colour.</summary>
    private void Particles(ParticleSystem? system)
    {
        Ref(system);
        if (system is null) return;
        Value((int)system.Look);
        Sprite(system.Sprite);
        Value(system.StartSize * system.StartSizeMultiplier);
        foreach (ref readonly Particle p in system.Particles)
        {
            if (!p.Alive) continue;
            (float size, Rgba colour) = system.Appearance(p);
            Vector(p.Position);
            Value(p.Rotation);
            Value(size);
            Colour(colour);
        }
    }

    private void Text(Text? text)
    {
        Ref(text);
        if (text is null) return;
        // Compared by content: a string rebuilt with the same letters draws the same.
        Ref(text.text);
        Value(text.FontSize);
        Value((int)text.Weight);
        Value((int)text.Align);
        Value((int)text.VerticalAlign);
        Value(text.Wrap ? 1 : 0);
    }

    private void Sprite(Sprite? sprite)
    {
        Ref(sprite);
        if (sprite is not null) Value(sprite.Image.Version);
    }

    private void Vector(Vector2 v)
    {
        Value(v.X);
        Value(v.Y);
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
