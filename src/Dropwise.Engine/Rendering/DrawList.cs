using System.Numerics;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Ui;

namespace Dropwise.Engine.Rendering;

public enum DrawKind
{
    /// <summary>A widget's shape over its rectangle: solid, sprite, material, with fill and alpha.</summary>
    Shape,
    Text,
    Mesh,
    Particles,
}

/// <summary>
/// One thing to draw. <see cref="Transform"/> maps the object's local units (origin at its pivot)
/// to screen pixels with y up from the bottom-left corner; the rectangle spans from
/// −Pivot × Size to (1 − Pivot) × Size in local units.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public SceneObject Source;
    public Matrix3x2 Transform;
    public Vector2 Size;
    public Vector2 Pivot;
    /// <summary>The colour with the panel alpha multiplied in (for text: the text colour).</summary>
    public Rgba Color;
    /// <summary>The panel-group alpha alone (multiplies everything the command draws).</summary>
    public float Alpha;
    public ImageShape Shape;
    public float CornerRadius;
    public float RingThickness;
    public FillMethod Fill;
    public FillOrigin FillOrigin;
    public bool FillClockwise;
    public float FillAmount;
    public Sprite? Sprite;
    public Material? Material;
    public Rgba Shadow;
    public float ShadowOffset;
    public Rgba Outline;
    public float OutlineWidth;
    public Text? Text;
    public Mesh? Mesh;
    public Rgba Tint;
    public ParticleSystem? Particles;
    /// <summary>Index of the clip rectangle in <see cref="DrawList.Clips"/>, or −1.</summary>
    public int Clip;
    /// <summary>Pixels per local unit along x (for outline widths, fonts).</summary>
    public float PixelScale;

    /// <summary>The rectangle's corners in local units: bottom-left and top-right.</summary>
    public readonly (Vector2 min, Vector2 max) LocalRect => (-Pivot * Size, (Vector2.One - Pivot) * Size);
}

/// <summary>An axis-aligned rectangle in screen pixels (y up).</summary>
public readonly record struct PixelRect(float xMin, float yMin, float xMax, float yMax)
{
    public bool Contains(float x, float y) => x >= xMin && x < xMax && y >= yMin && y < yMax;

    public PixelRect Intersect(PixelRect other) => new(
        MathF.Max(xMin, other.xMin), MathF.Max(yMin, other.yMin),
        MathF.Min(xMax, other.xMax), MathF.Min(yMax, other.yMax));

    public float Width => MathF.Max(0f, xMax - xMin);

    public float Height => MathF.Max(0f, yMax - yMin);
}

/// <summary>The frame as an ordered list of draw commands, reused from frame to frame.</summary>
public sealed class DrawList
{
    private DrawCommand[] _commands = new DrawCommand[512];
    private readonly List<PixelRect> _clips = [];

    public int Count { get; private set; }

    public Rgba Background { get; set; } = Rgba.white;

    public int ScreenWidth { get; internal set; }

    public int ScreenHeight { get; internal set; }

    public ReadOnlySpan<DrawCommand> Commands => _commands.AsSpan(0, Count);

    public IReadOnlyList<PixelRect> Clips => _clips;

    public ref DrawCommand this[int index] => ref _commands[index];

    internal void Clear()
    {
        Array.Clear(_commands, 0, Count);
        Count = 0;
        _clips.Clear();
    }

    internal ref DrawCommand Add()
    {
        if (Count == _commands.Length) Array.Resize(ref _commands, _commands.Length * 2);
        return ref _commands[Count++];
    }

    internal int AddClip(PixelRect rect)
    {
        _clips.Add(rect);
        return _clips.Count - 1;
    }
}
