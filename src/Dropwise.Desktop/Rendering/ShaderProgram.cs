using Raylib_cs;

namespace Dropwise.Desktop.Rendering;

/// <summary>A shader that failed to load; raylib would quietly draw with its default shader instead.</summary>
public sealed class ShaderLoadException(string shader, string message) : Exception($"Shader '{shader}': {message}")
{
    public string Shader { get; } = shader;
}

/// <summary>A linked GPU program and the locations of its uniforms, looked up once per name.</summary>
internal sealed class ShaderProgram
{
    private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);
    private readonly List<int> _samplerLocations = [];

    public ShaderProgram(string name, Shader shader)
    {
        Name = name;
        Raw = shader;
        MvpLocation = Location("mvp");
        if (MvpLocation < 0) throw new ShaderLoadException(name, "its vertex stage has no 'uniform mat4 mvp', so nothing it draws would land on the screen.");
    }

    public string Name { get; }

    public Shader Raw { get; }

    public uint Id => Raw.Id;

    public int MvpLocation { get; }

    /// <summary>The uniform's location, or −1 when the program has no such (used) uniform.</summary>
    public int Location(string uniform)
    {
        if (!_locations.TryGetValue(uniform, out int location))
        {
            location = Raylib.GetShaderLocation(Raw, uniform);
            _locations[uniform] = location;
        }
        return location;
    }

    /// <summary>For a program shared by several material shaders, each one's member number; else null.</summary>
    public IReadOnlyDictionary<string, int>? Members { get; init; }

    private readonly Dictionary<(int member, string uniform), int> _memberLocations = [];

    /// <summary>The location of material <paramref name="shader"/>'s uniform: its own, where the program is shared.</summary>
    public int MaterialLocation(string shader, string uniform)
    {
        if (Members is null || !Members.TryGetValue(shader, out int member)) return Location(uniform);
        if (!_memberLocations.TryGetValue((member, uniform), out int location))
        {
            location = Location(SharedProgram.UniformName(member, uniform));
            _memberLocations[(member, uniform)] = location;
        }
        return location;
    }

    /// <summary>Sampler uniforms this program has been given; each draw resets them first.</summary>
    public List<int> SamplerLocations => _samplerLocations;

    public void NoteSampler(int location)
    {
        if (!_samplerLocations.Contains(location)) _samplerLocations.Add(location);
    }

    public override string ToString() => Name;
}
