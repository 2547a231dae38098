using Dropwise.Engine.Colour;

namespace Dropwise.Engine.Rendering;

/// <summary>
/// A material: the name of the shader that draws it and a bag of named float, colour and image
/// properties. Property names are the shaders' uniform names ("_Color", "_Opacity", ...).
/// Writes after the first one of a name never allocate.
/// </summary>
public sealed class Material
{
    private string[] _floatNames = new string[8];
    private float[] _floats = new float[8];
    private int _floatCount;
    private string[] _colourNames = new string[4];
    private Rgba[] _colours = new Rgba[4];
    private int _colourCount;
    private string[] _textureNames = new string[2];
    private Sprite?[] _textures = new Sprite?[2];
    private int _textureCount;

    public Material(string shader, string? name = null)
    {
        Shader = shader;
        Name = name ?? shader;
    }

    /// <summary>The shader that draws this material (a key of the renderer's shader table).</summary>
    public string Shader { get; }

    public string Name { get; set; }

    /// <summary>Bumped by every write; renderers may cache by it.</summary>
    public int Version { get; private set; }

    public void SetFloat(string name, float value)
    {
        int i = Find(_floatNames, _floatCount, name);
        if (i < 0)
        {
            i = Grow(ref _floatNames, ref _floats, ref _floatCount, name);
        }
        _floats[i] = value;
        Version++;
    }

    public float GetFloat(string name)
    {
        int i = Find(_floatNames, _floatCount, name);
        return i < 0 ? 0f : _floats[i];
    }

    public void SetColor(string name, Rgba value)
    {
        int i = Find(_colourNames, _colourCount, name);
        if (i < 0) i = Grow(ref _colourNames, ref _colours, ref _colourCount, name);
        _colours[i] = value;
        Version++;
    }

    public Rgba GetColor(string name)
    {
        int i = Find(_colourNames, _colourCount, name);
        return i < 0 ? Rgba.clear : _colours[i];
    }

    public void SetTexture(string name, Sprite? value)
    {
        int i = Find(_textureNames, _textureCount, name);
        if (i < 0) i = Grow(ref _textureNames, ref _textures, ref _textureCount, name);
        _textures[i] = value;
        Version++;
    }

    public Sprite? GetTexture(string name)
    {
        int i = Find(_textureNames, _textureCount, name);
        return i < 0 ? null : _textures[i];
    }

    public bool HasFloat(string name) => Find(_floatNames, _floatCount, name) >= 0;

    public bool HasColor(string name) => Find(_colourNames, _colourCount, name) >= 0;

    public int FloatCount => _floatCount;

    public int ColorCount => _colourCount;

    public int TextureCount => _textureCount;

    public (string name, float value) FloatAt(int index) => (_floatNames[index], _floats[index]);

    public (string name, Rgba value) ColorAt(int index) => (_colourNames[index], _colours[index]);

    public (string name, Sprite? value) TextureAt(int index) => (_textureNames[index], _textures[index]);

    /// <summary>A new material with the same shader and property values.</summary>
    public Material Clone(string? name = null)
    {
        var copy = new Material(Shader, name ?? Name);
        copy.CopyFrom(this);
        return copy;
    }

    /// <summary>Writes every property of <paramref name="source"/> here (after the first time, without allocating).</summary>
    public void CopyFrom(Material source)
    {
        for (int i = 0; i < source._floatCount; i++) SetFloat(source._floatNames[i], source._floats[i]);
        for (int i = 0; i < source._colourCount; i++) SetColor(source._colourNames[i], source._colours[i]);
        for (int i = 0; i < source._textureCount; i++) SetTexture(source._textureNames[i], source._textures[i]);
    }

    private static int Find(string[] names, int count, string name)
    {
        // Property names are literals, so the reference test nearly always decides.
        for (int i = 0; i < count; i++)
            if (ReferenceEquals(names[i], name)) return i;
        for (int i = 0; i < count; i++)
            if (string.Equals(names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    private static int Grow<T>(ref string[] names, ref T[] values, ref int count, string name)
    {
        if (count == names.Length)
        {
            Array.Resize(ref names, count * 2);
            Array.Resize(ref values, count * 2);
        }
        names[count] = string.Intern(name);
        return count++;
    }

    public override string ToString() => $"{Name} ({Shader})";
}
