using Raylib_cs;

namespace Dropwise.Desktop.Rendering;

/// <summary>
/// The render texture the game is drawn into, the size of the letterboxed viewport. After the window
/// is shown its back buffer is undefined, so every read of the frame comes from here.
/// </summary>
internal sealed class ViewportTarget : IDisposable
{
    private RenderTexture2D _texture;
    private bool _created;

    /// <summary>A target of this size, made on the GPU by <see cref="Create"/> once the window is open.</summary>
    public ViewportTarget(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public RenderTexture2D Texture => _created ? _texture : throw new InvalidOperationException("The render target is not made yet.");

    public int Width { get; private set; }

    public int Height { get; private set; }

    public void Create()
    {
        if (_created) return;
        _texture = ColourOnly(Width, Height);
        // Shown 1:1 in the window: no smoothing.
        Raylib.SetTextureFilter(_texture.Texture, TextureFilter.Point);
        _created = true;
    }

    /// <summary>
    /// A frame buffer with a colour texture and nothing else. raylib's render texture also attaches a
    /// depth buffer, which 2-D drawing never tests or writes but which costs a second frame's worth of
    /// memory (in main memory, with a software driver).
    /// </summary>
    private static RenderTexture2D ColourOnly(int width, int height)
    {
        uint framebuffer = Rlgl.LoadFramebuffer();
        if (framebuffer == 0) throw new InvalidOperationException($"The graphics driver could not make a {width} × {height} render target.");
        // A software rasteriser's frames are read back for the window every frame: in its byte order.
        uint colour = ScreenCopy.SoftwareRasteriser() ? GlCalls.LoadBgraLaidTexture(width, height) : 0;
        if (colour == 0)
        {
            unsafe
            {
                colour = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
            }
        }
        Rlgl.EnableFramebuffer(framebuffer);
        Rlgl.FramebufferAttach(framebuffer, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = colour != 0 && Rlgl.FramebufferComplete(framebuffer);
        Rlgl.DisableFramebuffer();
        var target = new RenderTexture2D
        {
            Id = framebuffer,
            Texture = new Texture2D { Id = colour, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        if (!complete)
        {
            Raylib.UnloadRenderTexture(target);
            throw new InvalidOperationException($"The graphics driver could not make a {width} × {height} render target.");
        }
        return target;
    }

    /// <summary>Makes a new texture when the size changes; true when it did.</summary>
    public bool Resize(int width, int height)
    {
        if (_created && width == Width && height == Height) return false;
        if (_created) Raylib.UnloadRenderTexture(_texture);
        _created = false;
        Width = width;
        Height = height;
        Create();
        return true;
    }

    public void Dispose()
    {
        if (_created) Raylib.UnloadRenderTexture(_texture);
        _created = false;
    }
}
