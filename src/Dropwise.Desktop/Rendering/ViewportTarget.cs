using Raylib_cs;

namespace Dropwise.Desktop.Rendering;

/// <summary>
/// The render texture the game is drawn into, the size of the letterboxed viewport. After the window
/// is shown its back buffer is undefined, so every read of the frame comes from here.
/// </summary>
internal sealed class ViewportTarget : IDisposable
{
    private RenderTexture2D _texture;

    public ViewportTarget(int width, int height) => Create(width, height);

    public RenderTexture2D Texture => _texture;

    public int Width => _texture.Texture.Width;

    public int Height => _texture.Texture.Height;

    /// <summary>Makes a new texture when the size changes; true when it did.</summary>
    public bool Resize(int width, int height)
    {
        if (width == Width && height == Height) return false;
        Raylib.UnloadRenderTexture(_texture);
        Create(width, height);
        return true;
    }

    private void Create(int width, int height)
    {
        _texture = Raylib.LoadRenderTexture(width, height);
        if (_texture.Id == 0 || _texture.Texture.Id == 0)
            throw new InvalidOperationException($"The graphics driver could not make a {width} × {height} render target.");
        // Shown 1:1 in the window: no smoothing.
        Raylib.SetTextureFilter(_texture.Texture, TextureFilter.Point);
    }

    public void Dispose() => Raylib.UnloadRenderTexture(_texture);
}
