using System.Numerics;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Ui;

namespace Dropwise.Game.Scene;

/// <summary>Small helpers for building the authored scene in code.</summary>
public static class UiKit
{
    /// <summary>An empty object at a local position, with a rectangle size and pivot.</summary>
    public static SceneObject Node(SceneObject parent, string name, Vector2 position, Vector2? size = null, Vector2? pivot = null)
    {
        SceneObject obj = parent.AddChild(name);
        obj.LocalPosition = new Vector3(position, 0f);
        obj.Size = size ?? Vector2.Zero;
        obj.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        return obj;
    }

    /// <summary>An anchor: an empty, invisible object that marks a position.</summary>
    public static SceneObject Anchor(SceneObject parent, string name, Vector2 position) => Node(parent, name, position);

    /// <summary>A filled shape.</summary>
    public static Image Box(SceneObject parent, string name, Vector2 position, Vector2 size, Rgba colour,
        ImageShape shape = ImageShape.RoundedRectangle, float cornerRadius = 32f, bool takesTouches = false)
    {
        SceneObject obj = Node(parent, name, position, size);
        Image image = obj.AddComponent<Image>();
        image.Color = colour;
        image.Shape = shape;
        image.CornerRadius = cornerRadius;
        image.RaycastTarget = takesTouches;
        return image;
    }

    /// <summary>A card: a white rounded panel with a soft shadow.</summary>
    public static Image Card(SceneObject parent, string name, Vector2 position, Vector2 size, Rgba? colour = null, float cornerRadius = 40f)
    {
        Image image = Box(parent, name, position, size, colour ?? Palette.Card, ImageShape.RoundedRectangle, cornerRadius);
        image.ShadowColor = Palette.Shadow;
        image.ShadowOffset = 10f;
        return image;
    }

    /// <summary>A line of text centred in its rectangle.</summary>
    public static Text Label(SceneObject parent, string name, Vector2 position, Vector2 size, string text, float fontSize,
        Rgba? colour = null, TextAlign align = TextAlign.Center, FontWeight weight = FontWeight.Bold)
    {
        SceneObject obj = Node(parent, name, position, size);
        Text label = obj.AddComponent<Text>();
        label.text = text;
        label.FontSize = fontSize;
        label.Color = colour ?? Palette.Ink;
        label.Align = align;
        label.Weight = weight;
        return label;
    }

    /// <summary>
    /// A button: a rounded shape that takes touches, an optional label, and a click action. Its
    /// object carries the <see cref="Button"/>.
    /// </summary>
    public static Button Button(SceneObject parent, string name, Vector2 position, Vector2 size, Rgba colour,
        string? label, Action? onClick, float fontSize = 56f, Rgba? labelColour = null, ImageShape shape = ImageShape.RoundedRectangle,
        float cornerRadius = -1f)
    {
        Image face = Box(parent, name, position, size, colour, shape, cornerRadius < 0f ? MathF.Min(size.X, size.Y) / 2f : cornerRadius, takesTouches: true);
        face.ShadowColor = Palette.Shadow;
        face.ShadowOffset = 8f;
        Button button = face.gameObject.AddComponent<Button>();
        if (onClick is not null) button.AddListener(onClick);
        if (label is not null)
            Label(face.gameObject, "label", Vector2.Zero, size, label, fontSize, labelColour ?? Palette.Card).ScalesWith = face.gameObject;
        return button;
    }

    /// <summary>A round icon button drawing a sprite.</summary>
    public static Button IconButton(SceneObject parent, string name, Vector2 position, float diameter, Rgba colour, Sprite? icon,
        Action? onClick, Rgba? iconColour = null, float iconScale = 0.6f)
    {
        Button button = Button(parent, name, position, new Vector2(diameter), colour, null, onClick, shape: ImageShape.Circle);
        if (icon is not null)
        {
            Image glyph = Box(button.gameObject, "icon", Vector2.Zero, new Vector2(diameter * iconScale), iconColour ?? Palette.Card, ImageShape.Rectangle);
            glyph.Sprite = icon;
        }
        return button;
    }

    /// <summary>
    /// A round gauge: a white disc with a soft shadow, a pale track and a ring over it that fills
    /// radially from the top. Returns the disc and the filling ring.
    /// </summary>
    public static (Image disc, Image fill) RingGauge(SceneObject root, string prefix, string fillName, float size, float inset, float thickness,
        Rgba colour, bool clockwise = true, float shadow = 0f)
    {
        Image disc = Box(root, prefix + "-disc", Vector2.Zero, new Vector2(size), Palette.Card, ImageShape.Circle);
        disc.ShadowColor = Palette.Shadow;
        if (shadow > 0f) disc.ShadowOffset = shadow;
        float ring = size - inset;
        Image track = Box(root, prefix + "-track", Vector2.Zero, new Vector2(ring), Palette.PaperShade, ImageShape.Ring);
        track.RingThickness = thickness;
        Image fill = Box(root, fillName, Vector2.Zero, new Vector2(ring), colour, ImageShape.Ring);
        fill.RingThickness = thickness;
        fill.FillMethod = FillMethod.Radial360;
        fill.FillOrigin = FillOrigin.Top;
        fill.FillClockwise = clockwise;
        return (disc, fill);
    }

    /// <summary>Adds a panel group (alpha, interactable, takes touches) to an object.</summary>
    public static PanelGroup Group(SceneObject obj, float alpha = 1f, bool interactable = true, bool takesTouches = true)
    {
        PanelGroup group = obj.AddComponent<PanelGroup>();
        group.Alpha = alpha;
        group.Interactable = interactable;
        group.BlocksRaycasts = takesTouches;
        return group;
    }

    /// <summary>The pointer events of an object (added on first use).</summary>
    public static PointerEvents Events(SceneObject obj) => obj.GetComponent<PointerEvents>() ?? obj.AddComponent<PointerEvents>();

    /// <summary>A sound source for a synthesised clip.</summary>
    public static Dropwise.Engine.Audio.SoundSource Sound(SceneObject parent, string clip, float volume = 1f, bool loop = false)
    {
        SceneObject obj = parent.AddChild("sound-" + clip);
        var source = obj.AddComponent<Dropwise.Engine.Audio.SoundSource>();
        source.Clip = clip;
        source.Volume = volume;
        source.Loop = loop;
        return source;
    }
}
