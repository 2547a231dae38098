using System.Numerics;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Scene;

namespace Dropwise.Engine.Rendering;

/// <summary>A flat mesh: triangles over 2D vertices with texture coordinates.</summary>
public sealed class Mesh
{
    public Mesh(string name, Vector2[] vertices, Vector2[] uvs, int[] triangles)
    {
        if (vertices.Length != uvs.Length) throw new ArgumentException("Every vertex needs a texture coordinate.", nameof(uvs));
        if (triangles.Length % 3 != 0) throw new ArgumentException("Triangles come in threes.", nameof(triangles));
        foreach (int index in triangles)
            if (index < 0 || index >= vertices.Length) throw new ArgumentException("A triangle names a missing vertex.", nameof(triangles));
        Name = name;
        Vertices = vertices;
        Uvs = uvs;
        Triangles = triangles;
    }

    public string Name { get; }

    public Vector2[] Vertices { get; }

    public Vector2[] Uvs { get; }

    public int[] Triangles { get; }

    /// <summary>A rectangle of the given size centred on the origin, uv 0..1.</summary>
    public static Mesh Quad(string name, float width = 1f, float height = 1f)
    {
        float hw = width / 2f, hh = height / 2f;
        return new Mesh(name,
            [new(-hw, -hh), new(hw, -hh), new(hw, hh), new(-hw, hh)],
            [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
            [0, 1, 2, 0, 2, 3]);
    }

    /// <summary>An ellipse fan of the given radii, uv mapped over its bounding square.</summary>
    public static Mesh Disc(string name, float radiusX, float radiusY, int segments = 48)
    {
        var vertices = new Vector2[segments + 1];
        var uvs = new Vector2[segments + 1];
        var triangles = new int[segments * 3];
        vertices[0] = Vector2.Zero;
        uvs[0] = new Vector2(0.5f, 0.5f);
        for (int i = 0; i < segments; i++)
        {
            float angle = i * MathF.Tau / segments;
            var unit = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            vertices[i + 1] = unit * new Vector2(radiusX, radiusY);
            uvs[i + 1] = new Vector2(0.5f, 0.5f) + unit * 0.5f;
            triangles[i * 3] = 0;
            triangles[i * 3 + 1] = i + 1;
            triangles[i * 3 + 2] = i == segments - 1 ? 1 : i + 2;
        }
        return new Mesh(name, vertices, uvs, triangles);
    }
}

/// <summary>Draws a mesh with a material (the vessel, its liquid, stains and splashes).</summary>
public sealed class MeshHolder : Component
{
    public Mesh? Mesh { get; set; }

    public Material? Material { get; set; }

    /// <summary>Multiplies the material's colour; white leaves it as it is.</summary>
    public Rgba Tint { get; set; } = Rgba.white;
}

/// <summary>The camera of the world layer: its object's position is the centre of the view.</summary>
public sealed class Camera : Component
{
    /// <summary>Half the view's height in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public Rgba Background { get; set; } = Rgba.white;
}
