using Dropwise.Engine.Rendering;

namespace Dropwise.Engine.Scripting;

/// <summary>Runs scripts without a window: frames are stepped at a fixed time and drawn by the software screen.</summary>
public sealed class HeadlessHost(World world, float frameTime = 1f / 60f) : IScriptHost
{
    public World World { get; } = world;

    public float FrameTime { get; } = frameTime;

    public bool QuitRequested => World.Application.QuitRequested;

    public void RunFrame() => World.Step(FrameTime);

    /// <summary>Draws every pixel of the current frame on the CPU and writes it as a PNG (slow; for tests).</summary>
    public void Screenshot(string path)
    {
        if (World.Screen is not SoftwareScreen screen)
            throw new InvalidOperationException("A headless screenshot needs the software screen.");
        int w = screen.Width, h = screen.Height;
        var image = new ImageData(w, h);
        var list = new DrawList();
        SceneDrawer.Build(World, list);
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
            image.SetPixel(x, h - 1 - y, SoftwareScreen.Composite(list, World.Twins, x, y, World.Time.Time));
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, PngCodec.Encode(image.Pixels, image.Width, image.Height, PngColourType.Rgba));
    }
}
