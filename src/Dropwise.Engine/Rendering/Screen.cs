using Dropwise.Engine.Colour;

namespace Dropwise.Engine.Rendering;

/// <summary>
/// The screen the game is drawn to: its size in pixels, and copies of the drawn frame. Rows are
/// counted from the bottom edge.
/// </summary>
public interface IScreen
{
    int Width { get; }

    int Height { get; }

    /// <summary>
    /// Copies the whole drawn frame into a temporary image. Only valid while sequences waiting for
    /// the end of the frame run (the frame is complete then); dispose of the copy at once.
    /// </summary>
    ScreenCapture CaptureFrame();
}

/// <summary>A copy of a drawn frame; release it as soon as its pixels are read.</summary>
public abstract class ScreenCapture : IDisposable
{
    protected ScreenCapture(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; }

    public int Height { get; }

    public bool IsDisposed { get; private set; }

    /// <summary>The pixel at a column from the left and a row from the bottom (clamped to the frame).</summary>
    public Rgba GetPixel(int x, int yFromBottom)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        return ReadPixel(Math.Clamp(x, 0, Width - 1), Math.Clamp(yFromBottom, 0, Height - 1));
    }

    protected abstract Rgba ReadPixel(int x, int yFromBottom);

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Release();
        GC.SuppressFinalize(this);
    }

    protected virtual void Release() { }
}

/// <summary>A capture backed by RGBA bytes (rows from the bottom), as read back from a texture.</summary>
public sealed class PixelCapture : ScreenCapture
{
    private byte[]? _rgbaBottomUp;

    public PixelCapture(int width, int height, byte[] rgbaBottomUp) : base(width, height)
    {
        if (rgbaBottomUp.Length < width * height * 4) throw new ArgumentException("Too few pixels for the frame size.", nameof(rgbaBottomUp));
        _rgbaBottomUp = rgbaBottomUp;
    }

    protected override Rgba ReadPixel(int x, int yFromBottom)
    {
        int i = (yFromBottom * Width + x) * 4;
        byte[] p = _rgbaBottomUp!;
        return Rgba.FromBytes(p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    protected override void Release() => _rgbaBottomUp = null;
}
