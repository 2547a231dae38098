using Dropwise.Engine;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Rendering;
using Raylib_cs;

namespace Dropwise.Desktop.Rendering;

/// <summary>The game's screen in the window: the viewport's render texture.</summary>
internal sealed class RaylibScreen(World world, ViewportTarget target) : IScreen
{
    private readonly World _world = world;
    private readonly ViewportTarget _target = target;

    public int Width => _target.Width;

    public int Height => _target.Height;

    public ScreenCapture CaptureFrame()
    {
        if (!_world.InEndOfFrame)
            throw new InvalidOperationException("The frame can only be read once it is drawn (at the end of the frame).");
        return new FramePixels(_world, _target);
    }

    /// <summary>
    /// The drawn frame read a pixel at a time, as the game asks for them: it compares a pixel or two,
    /// and a copy of the whole frame would be megabytes (8 at 1080 × 1920) held for those. The pixels
    /// are read from the render texture, so only while it still holds the frame the capture was made in.
    /// </summary>
    private sealed class FramePixels(World world, ViewportTarget target) : ScreenCapture(target.Width, target.Height)
    {
        private readonly long _frame = world.Time.FrameCount;

        protected override Rgba ReadPixel(int x, int yFromBottom)
        {
            if (!world.InEndOfFrame || world.Time.FrameCount != _frame)
                throw new InvalidOperationException("A frame's pixels can only be read at the end of the frame that drew it.");
            (byte r, byte g, byte b, byte a) = GlCalls.ReadPixel(target.Texture, x, yFromBottom);
            return Rgba.FromBytes(r, g, b, a);
        }

        protected override void Release()
        {
        }
    }
}

/// <summary>
/// A copy of the render texture in a temporary image, released with the capture. Textures read back
/// with their bottom row first, which is how the game counts rows.
/// </summary>
internal sealed unsafe class TextureCapture : ScreenCapture
{
    private Image _image;

    private TextureCapture(Image image) : base(image.Width, image.Height) => _image = image;

    public static TextureCapture Read(ViewportTarget target)
    {
        Image image = Raylib.LoadImageFromTexture(target.Texture.Texture);
        if (image.Data == null || image.Format != PixelFormat.UncompressedR8G8B8A8)
        {
            Raylib.UnloadImage(image);
            throw new InvalidOperationException("The frame could not be read back from the render texture.");
        }
        return new TextureCapture(image);
    }

    /// <summary>RGBA bytes of the frame, bottom row first.</summary>
    public ReadOnlySpan<byte> Bytes
    {
        get
        {
            ObjectDisposedException.ThrowIf(IsDisposed, this);
            return new ReadOnlySpan<byte>(_image.Data, Width * Height * 4);
        }
    }

    protected override Rgba ReadPixel(int x, int yFromBottom)
    {
        byte* p = (byte*)_image.Data + ((long)yFromBottom * Width + x) * 4;
        return Rgba.FromBytes(p[0], p[1], p[2], p[3]);
    }

    protected override void Release() => Free();

    private void Free()
    {
        if (_image.Data == null) return;
        Raylib.UnloadImage(_image);
        _image = default;
    }

    ~TextureCapture() => Free();
}
