using System.Numerics;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scene;

namespace Dropwise.Game.Analysis;

/// <summary>
/// The saturation/value square of the colour-information page: dragging moves the knob inside
/// the square, releasing picks the colour under it at the hue of the strip.
/// </summary>
public sealed class SVSeeker : Behaviour
{
    public SceneObject? button;
    public SceneObject? topLimit;
    public SceneObject? origin;
    public SceneObject? rightLimit;
    public float mouseDeltaX;
    public float mouseDeltaY;
    public Vector2 startPos;
    public Vector2 startPoint;
    public bool touchActive;
    public Vector2 currentPoint;
    public float hueInput;
    public float value;
    public float saturation;
    public Rgba nextInput;
    public ColorInfo? colorInfoRef;

    // A pick never reaches exact 0 or 1: black and grey recipes come from sampled colours only.
    internal const float Lowest = 0.001f;
    internal const float Highest = 0.999f;

    public void CaptureStartPoint()
    {
        startPoint = Input.PointerPosition;
        startPos = Flat(button);
        touchActive = true;
    }

    public void Scroll()
    {
        if (button is null || !touchActive) return;
        Vector2 p = Input.PointerPosition;
        currentPoint = p;
        mouseDeltaX = startPoint.X - p.X;
        mouseDeltaY = startPoint.Y - p.Y;
        Vector2 delta = PickerUnits.ToLocal(World, button, new Vector2(mouseDeltaX, mouseDeltaY));
        Vector2 at = startPos - delta;
        if (topLimit is not null && at.Y > topLimit.LocalPosition.Y) at.Y = topLimit.LocalPosition.Y;
        if (origin is not null && at.Y < origin.LocalPosition.Y) at.Y = origin.LocalPosition.Y;
        if (origin is not null && at.X < origin.LocalPosition.X) at.X = origin.LocalPosition.X;
        if (rightLimit is not null && at.X > rightLimit.LocalPosition.X) at.X = rightLimit.LocalPosition.X;
        button.LocalPosition = new Vector3(at, 0f);
    }

    public void LeaveScroll()
    {
        if (!touchActive) return;
        touchActive = false;
        currentPoint = startPoint;
        if (button is null || origin is null || rightLimit is null || topLimit is null) return;
        Vector3 knob = button.LocalPosition, o = origin.LocalPosition;
        saturation = MathsF.Clamp((o.X - knob.X) / (o.X - rightLimit.LocalPosition.X), Lowest, Highest);
        value = MathsF.Clamp((o.Y - knob.Y) / (o.Y - topLimit.LocalPosition.Y), Lowest, Highest);
        nextInput = Rgba.HSVToRGB(hueInput, saturation, value);
        PickerUnits.Analyse(colorInfoRef, nextInput);
    }

    /// <summary>A press on the square away from the knob first puts the knob under the finger.</summary>
    public void JumpToPointer()
    {
        if (button is null) return;
        Vector2 at = PickerUnits.PointerInParent(World, button, Input.PointerPosition);
        if (topLimit is not null) at.Y = MathF.Min(at.Y, topLimit.LocalPosition.Y);
        if (origin is not null) at = Vector2.Max(at, new Vector2(origin.LocalPosition.X, origin.LocalPosition.Y));
        if (rightLimit is not null) at.X = MathF.Min(at.X, rightLimit.LocalPosition.X);
        button.LocalPosition = new Vector3(at, 0f);
    }

    private static Vector2 Flat(SceneObject? obj) => obj is null ? Vector2.Zero : new Vector2(obj.LocalPosition.X, obj.LocalPosition.Y);
}

/// <summary>
/// The hue strip of the colour-information page: the knob follows the pointer up and down, and
/// releasing it analyses the pure hue under it (top red, through the hues, to red at the bottom).
/// </summary>
public sealed class ColorSeeker : Behaviour
{
    public SceneObject? button;
    public SceneObject? topLimit;
    public SceneObject? bottomLimit;
    public float mouseDelta;
    public Vector2 startPos;
    public Vector2 startPoint;
    public bool touchActive;
    public Vector2 currentPoint;
    public float hue;
    public Rgba nextInput;
    public ColorInfo? colorInfoRef;
    public SVSeeker? svseekerRef;

    public void CaptureStartPoint()
    {
        startPoint = Input.PointerPosition;
        startPos = button is null ? Vector2.Zero : new Vector2(button.LocalPosition.X, button.LocalPosition.Y);
        touchActive = true;
    }

    public void Scroll()
    {
        if (button is null || !touchActive) return;
        Vector2 p = Input.PointerPosition;
        currentPoint = p;
        mouseDelta = startPoint.Y - p.Y;
        float dy = PickerUnits.ToLocal(World, button, new Vector2(0f, mouseDelta)).Y;
        button.LocalPosition = new Vector3(startPos.X, startPos.Y - dy, 0f);
        if (topLimit is not null && button.LocalPosition.Y > topLimit.LocalPosition.Y) button.LocalPosition = topLimit.LocalPosition;
        if (bottomLimit is not null && button.LocalPosition.Y < bottomLimit.LocalPosition.Y) button.LocalPosition = bottomLimit.LocalPosition;
    }

    public void LeaveScroll()
    {
        if (!touchActive) return;
        touchActive = false;
        currentPoint = startPoint;
        if (button is null || topLimit is null || bottomLimit is null) return;
        float bottom = bottomLimit.LocalPosition.Y;
        hue = 1f - (button.LocalPosition.Y - bottom) / (topLimit.LocalPosition.Y - bottom);
        nextInput = Rgba.HSVToRGB(hue, 1f, 1f);
        if (svseekerRef is not null) svseekerRef.hueInput = hue;
        PickerUnits.Analyse(colorInfoRef, nextInput);
    }

    /// <summary>A press on the strip away from the knob first puts the knob at the finger's height.</summary>
    public void JumpToPointer()
    {
        if (button is null || topLimit is null || bottomLimit is null) return;
        float y = PickerUnits.PointerInParent(World, button, Input.PointerPosition).Y;
        y = MathsF.Clamp(y, bottomLimit.LocalPosition.Y, topLimit.LocalPosition.Y);
        button.LocalPosition = new Vector3(topLimit.LocalPosition.X, y, 0f);
    }
}

/// <summary>What the two pickers share: turning pointer pixels into the knob's units, and handing a pick to the page.</summary>
internal static class PickerUnits
{
    /// <summary>
    /// A pointer movement in screen pixels as a movement in the knob's parent's units: the knob
    /// keeps up with the finger at any window size.
    /// </summary>
    public static Vector2 ToLocal(Engine.World world, SceneObject knob, Vector2 pixels)
    {
        if (knob.Parent is null || !Matrix3x2.Invert(SceneDrawer.ObjectToPixels(world, knob.Parent), out Matrix3x2 inverse)) return pixels;
        return Vector2.TransformNormal(pixels, inverse);
    }

    public static Vector2 PointerInParent(Engine.World world, SceneObject knob, Vector2 pointer)
    {
        if (knob.Parent is null || !Matrix3x2.Invert(SceneDrawer.ObjectToPixels(world, knob.Parent), out Matrix3x2 inverse)) return pointer;
        return Vector2.Transform(pointer, inverse);
    }

    /// <summary>Names the picked colour "~" and the nearest name, and has the page analyse it (where the knobs stand, unless told to move them).</summary>
    public static void Analyse(ColorInfo? info, Rgba picked, bool repositionKnobs = false)
    {
        ColorLibrary? library = ColorLibrary.instance;
        if (info is null) return;
        if (library is not null && info.colorName is not null)
        {
            int i = library.GetClossestColorName(picked);
            if (i >= 0 && i < library.names.Length) info.colorName.text = "~" + library.names[i];
        }
        info.inputColor = picked;
        info.SplitColors(repositionKnobs);
    }
}

/// <summary>A stand-alone decomposition of one colour; nothing in play uses it.</summary>
public sealed class SeperateColors : Behaviour
{
    public Rgba inputColor;
    public Rgba pureColor;
    public float hue, saturation, value;
    public float C, Y, M, K;

    protected override void Start() => Log.Log(gameObject.Name);

    public void FindPureHue()
    {
        Rgba.RGBToHSV(inputColor, out hue, out saturation, out value);
        pureColor = Rgba.HSVToRGB(hue, 1f, 1f);
    }

    public void ConvertToCMYK() => ColorInfo.ToCmyk(inputColor.r, inputColor.g, inputColor.b, out C, out M, out Y, out K);
}
