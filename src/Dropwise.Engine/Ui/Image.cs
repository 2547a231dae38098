using Dropwise.Engine.Colour;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scene;

namespace Dropwise.Engine.Ui;

public enum ImageShape
{
    /// <summary>The object's rectangle (the sprite stretched over it, when there is one).</summary>
    Rectangle,
    RoundedRectangle,
    /// <summary>An ellipse inscribed in the rectangle.</summary>
    Circle,
    /// <summary>A circular band inside the rectangle; <see cref="Image.RingThickness"/> is its width.</summary>
    Ring,
}

public enum FillMethod
{
    None,
    Horizontal,
    Vertical,
    /// <summary>A pie over the full turn.</summary>
    Radial360,
}

/// <summary>Where a fill starts. Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top.
/// Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
public enum FillOrigin
{
    BottomOrLeft = 0,
    Right = 1,
    Top = 2,
    Left = 3,
}

/// <summary>A coloured shape or sprite drawn over its object's rectangle.</summary>
public sealed class Image : Component
{
    private float _fillAmount = 1f;

    public Rgba Color { get; set; } = Rgba.white;

    public Sprite? Sprite { get; set; }

    /// <summary>A material draws the image through its shader instead of the plain colour.</summary>
    public Material? Material { get; set; }

    public ImageShape Shape { get; set; } = ImageShape.Rectangle;

    /// <summary>Corner radius of a rounded rectangle, in the object's units.</summary>
    public float CornerRadius { get; set; } = 24f;

    /// <summary>Width of a ring's band, in the object's units.</summary>
    public float RingThickness { get; set; } = 16f;

    public FillMethod FillMethod { get; set; } = FillMethod.None;

    public FillOrigin FillOrigin { get; set; } = FillOrigin.BottomOrLeft;

    /// <summary>Radial fills turn clockwise on screen when true.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>The shown part of the fill, clamped to 0..1 when set.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : value < 0f ? 0f : value > 1f ? 1f : value;
    }

    /// <summary>Whether the image takes touches (catches the pointer over it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>A soft drop shadow under the shape, for depth; clear draws none.</summary>
    public Rgba ShadowColor { get; set; } = Rgba.clear;

    public float ShadowOffset { get; set; } = 8f;

    /// <summary>An outline drawn around the shape; clear draws none.</summary>
    public Rgba OutlineColor { get; set; } = Rgba.clear;

    public float OutlineWidth { get; set; } = 4f;
}
