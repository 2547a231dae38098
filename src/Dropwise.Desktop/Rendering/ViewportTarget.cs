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
        _texture = Raylib.LoadRenderTexture(Width, Height);
        if (_texture.Id == 0 || _texture.Texture.Id == 0)
            throw new InvalidOperationException($"The graphics driver could not make a {Width} × {Height} render target.");
        // Shown 1:1 in the window: no smoothing.
        Raylib.SetTextureFilter(_texture.Texture, TextureFilter.Point);
        _created = true;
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
