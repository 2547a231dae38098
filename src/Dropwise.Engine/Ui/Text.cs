using Dropwise.Engine.Colour;
using Dropwise.Engine.Scene;

namespace Dropwise.Engine.Ui;

public enum TextAlign
{
    Left,
    Center,
    Right,
}

public enum TextVerticalAlign
{
    Top,
    Middle,
    Bottom,
}

public enum FontWeight
{
    Regular,
    Bold,
}

/// <summary>A line (or lines) of text drawn in the object's rectangle with the game's font.</summary>
public sealed class Text : Component
{
    public string text { get; set; } = "";

    public Rgba Color { get; set; } = Rgba.black;

    /// <summary>Letter height in the object's units.</summary>
    public float FontSize { get; set; } = 48f;

    public FontWeight Weight { get; set; } = FontWeight.Bold;

    public TextAlign Align { get; set; } = TextAlign.Center;

    public TextVerticalAlign VerticalAlign { get; set; } = TextVerticalAlign.Middle;

    /// <summary>Long text breaks into lines that fit the rectangle's width.</summary>
    public bool Wrap { get; set; }

    /// <summary>A soft shadow behind the letters; clear draws none.</summary>
    public Rgba ShadowColor { get; set; } = Rgba.clear;

    public bool RaycastTarget { get; set; }

    /// <summary>
    /// An object whose scale animates this text (a title that pops in). Its letters are then drawn
    /// at their size at that object's scale 1 and scaled along with it, as an animated title is,
    /// rather than made anew at every size it passes through. A held button pushed in counts as scaled.
    /// </summary>
    public SceneObject? ScalesWith { get; set; }
}
