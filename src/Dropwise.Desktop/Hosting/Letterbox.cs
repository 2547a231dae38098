using System.Numerics;

namespace Dropwise.Desktop.Hosting;

/// <summary>A rectangle of the window in framebuffer pixels, y down from the top-left.</summary>
internal readonly record struct ViewportRect(int X, int Y, int Width, int Height)
{
    public bool IsEmpty => Width <= 0 || Height <= 0;
}

/// <summary>
/// The game keeps a 9:16 portrait view: the largest such rectangle centred in the window, with bars
/// around it. Pointer positions are mapped into it with rows from its bottom edge.
/// </summary>
internal static class Letterbox
{
    public const int AspectWidth = 9;
    public const int AspectHeight = 16;

    public static ViewportRect Fit(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return default;
        int w, h;
        if ((long)windowWidth * AspectHeight >= (long)windowHeight * AspectWidth)
        {
            // Wider than 9:16: bars left and right.
            h = windowHeight;
            w = Math.Min(windowWidth, (int)Math.Round(windowHeight * (double)AspectWidth / AspectHeight, MidpointRounding.AwayFromZero));
        }
        else
        {
            w = windowWidth;
            h = Math.Min(windowHeight, (int)Math.Round(windowWidth * (double)AspectHeight / AspectWidth, MidpointRounding.AwayFromZero));
        }
        w = Math.Max(1, w);
        h = Math.Max(1, h);
        return new ViewportRect((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    /// <summary>
    /// A window position (in the window's own units, y down) as a viewport pixel position with y up.
    /// <paramref name="pixelsPerUnit"/> converts window units to framebuffer pixels (high-DPI screens).
    /// </summary>
    public static Vector2 ToViewport(Vector2 windowPosition, Vector2 pixelsPerUnit, ViewportRect viewport)
    {
        float x = windowPosition.X * pixelsPerUnit.X - viewport.X;
        float yDown = windowPosition.Y * pixelsPerUnit.Y - viewport.Y;
        return new Vector2(x, viewport.Height - yDown);
    }
}
