using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using Dropwise.Desktop.Hosting;
using Dropwise.Desktop.Rendering;
using Dropwise.Game.Mixing;
using Raylib_cs;

namespace Dropwise.Bench;

/// <summary>
/// What the platform itself costs for what the game does, measured beside the game's own figures:
/// the memory of drawing as the game draws before any game code runs, and the frames that the first
/// minute's frames are set against.
/// </summary>
internal static partial class WindowBench
{
    /// <summary>The pieces textures of a given volume are uploaded in, as large as the game's upload bands.</summary>
    private const int TexturePieceBytes = 256 * 1024;

    /// <summary>
    /// A window at the game's size drawing as the game draws, without the game: every frame cleared
    /// into a colour-only target of the game's size (the game's own kind) and copied to the window; the
    /// game's shader programs compiled from its files as it compiles and keeps them, each drawn every
    /// frame; and pictures and font atlases of as many bytes as the game held at most, each drawn
    /// every frame with the program that draws its kind in the game. It runs with the game's runtime
    /// configuration and for as many frames as the game's minute: the runtime's own memory grows over
    /// the first thousand frames or so (its code compiled again, optimised), and the floor is to hold
    /// all that the platform would hold for the game.
    /// </summary>
    private static JsonObject DrawingFloor(int frames, double pictureMb, double atlasMb)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow);
        Raylib.InitWindow(HostOptions.DefaultWidth, HostOptions.DefaultHeight, "drawing floor");
        ViewportRect v = Letterbox.Fit(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        var target = new ViewportTarget(v.Width, v.Height);
        target.Create();
        string folder = Path.Combine(AppContext.BaseDirectory, "Shaders");
        var shaders = new ShaderLibrary(folder, Path.Combine(folder, ShaderLibrary.HostFolderName), VesselShaders.SmallParts);
        shaders.LoadAll(VesselShaders.Drawn);
        ShaderProgram pictureProgram = shaders.ShapeFor(ShapeSet.Any);
        ShaderProgram[] others = [.. shaders.PictureProgramsLoaded.Where(p => p != pictureProgram)];
        List<Texture2D> pictures = UploadVolume(pictureMb, PixelFormat.UncompressedR8G8B8A8, 4);
        List<Texture2D> atlases = UploadVolume(atlasMb, PixelFormat.UncompressedGrayscale, 1);
        var paper = new Color(0xF6, 0xF1, 0xEA, 0xFF);
        for (int frame = 0; frame < frames; frame++)
        {
            Raylib.BeginTextureMode(target.Texture);
            Raylib.ClearBackground(paper);
            int spot = 0;
            DrawSmall(pictureProgram, pictures, ref spot);
            DrawSmall(shaders.Glyph, atlases, ref spot);
            foreach (ShaderProgram program in others)
            {
                Raylib.BeginShaderMode(program.Raw);
                Raylib.DrawRectangle(spot % 64 * 8, spot++ / 64 * 8, 8, 8, Color.White);
                Raylib.EndShaderMode();
            }
            Raylib.EndTextureMode();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(DesktopHost.BarColour);
            GlCalls.CopyToWindow(target.Texture, v.X, Raylib.GetRenderHeight() - v.Y - v.Height);
            Raylib.EndDrawing();
        }
        double peak = PeakRssMb();
        int programs = others.Length + 2;
        foreach (Texture2D t in pictures.Concat(atlases)) Rlgl.UnloadTexture(t.Id);
        shaders.Dispose();
        target.Dispose();
        Raylib.CloseWindow();
        return new JsonObject
        {
            ["peakRssMb"] = peak,
            ["target"] = $"{v.Width}x{v.Height}",
            ["frames"] = frames,
            ["programs"] = programs,
            ["pictureTextures"] = pictures.Count,
            ["pictureMb"] = pictureMb,
            ["atlasTextures"] = atlases.Count,
            ["atlasMb"] = atlasMb,
        };
    }

    /// <summary>Textures of <paramref name="mb"/> in all, in pieces of <see cref="TexturePieceBytes"/>, uploaded from memory freed afterwards.</summary>
    private static unsafe List<Texture2D> UploadVolume(double mb, PixelFormat format, int bytesPerPixel)
    {
        var textures = new List<Texture2D>();
        long left = (long)(mb * 1024 * 1024);
        int width = (int)Math.Sqrt(TexturePieceBytes / bytesPerPixel);
        byte* pixels = (byte*)NativeMemory.Alloc(TexturePieceBytes);
        try
        {
            new Span<byte>(pixels, TexturePieceBytes).Fill(0x9C);
            while (left >= width * bytesPerPixel)
            {
                int height = (int)Math.Min(width, left / (width * bytesPerPixel));
                uint id = Rlgl.LoadTexture(pixels, width, height, format, 1);
                if (id == 0) throw new InvalidOperationException($"the driver could not make a {width}x{height} texture");
                textures.Add(new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = format });
                left -= (long)width * height * bytesPerPixel;
            }
        }
        finally
        {
            NativeMemory.Free(pixels);
        }
        return textures;
    }

    /// <summary>Each texture on a small square of its own, through the program the game draws its kind with.</summary>
    private static void DrawSmall(ShaderProgram program, List<Texture2D> textures, ref int spot)
    {
        Raylib.BeginShaderMode(program.Raw);
        foreach (Texture2D t in textures)
        {
            var to = new Rectangle(spot % 64 * 8, spot++ / 64 * 8, 8, 8);
            Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), to, System.Numerics.Vector2.Zero, 0f, Color.White);
        }
        Raylib.EndShaderMode();
    }

    /// <summary>
    /// After the minute, in its window and process: bare frames and render-texture frames, each timed
    /// alone as the minute's frames are, in rounds that take turns at going first; set against the
    /// minute's median frame and its whole frames.
    /// </summary>
    private static JsonObject FrameFloors(DesktopHost host, List<double> frames, List<FrameAccount> accounts)
    {
        const int rounds = 10, perRound = 30;
        host.ShowWaitingFrame();
        using var baselines = new Baselines(host);
        var bare = new List<double>();
        var texture = new List<double>();
        for (int warm = 0; warm < perRound; warm++)
        {
            baselines.Bare();
            baselines.RenderTexture();
        }
        for (int round = 0; round < rounds; round++)
        {
            for (int pass = 0; pass < 2; pass++)
            {
                bool isBare = (round + pass) % 2 == 0;
                for (int f = 0; f < perRound; f++)
                {
                    long start = Stopwatch.GetTimestamp();
                    if (isBare) baselines.Bare();
                    else baselines.RenderTexture();
                    (isBare ? bare : texture).Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                }
            }
        }
        double median = Median(frames), bareMs = Median(bare), textureMs = Median(texture);
        List<double> whole = [.. frames.Where((_, i) => accounts[i].Kind == "whole")];
        double wholeMs = whole.Count > 0 ? Median(whole) : double.NaN;
        return new JsonObject
        {
            ["bareMs"] = Math.Round(bareMs, 3),
            ["renderTextureMs"] = Math.Round(textureMs, 3),
            ["wholeFrames"] = whole.Count,
            ["wholeFramesMedianMs"] = Math.Round(wholeMs, 3),
            ["bareVsMedian"] = Math.Round(bareMs / median, 3),
            ["renderTextureVsMedian"] = Math.Round(textureMs / median, 3),
            ["wholeVsRenderTexture"] = Math.Round(wholeMs / textureMs, 3),
        };
    }

    /// <summary>
    /// Level 1 played again by its recipe, from the level list (it is won by now, so it opens), its drops
    /// timed as the first play's were: from the first paint pressed to just before the plate is turned.
    /// Each play's frames over twice the minute's median are counted too: the worst frame alone is noisy.
    /// </summary>
    private static JsonObject ReplayedDrops(DesktopHost host, List<double> firstDrops, double minuteMedian)
    {
        var timed = new TimedHost(host);
        Play(timed, "click home-play\nwait 1\nclick level-1\nwait 1.6\n");
        CloseTutorial(host);
        int start = timed.FrameMs.Count;
        Play(timed, Recipe(1));
        List<double> replay = timed.FrameMs[start..];
        double firstWorst = firstDrops.Max(), replayWorst = replay.Max();
        return new JsonObject
        {
            ["frames"] = firstDrops.Count,
            ["replayFrames"] = replay.Count,
            ["firstWorstMs"] = Math.Round(firstWorst, 3),
            ["replayWorstMs"] = Math.Round(replayWorst, 3),
            ["firstMedianMs"] = Math.Round(Median(firstDrops), 3),
            ["replayMedianMs"] = Math.Round(Median(replay), 3),
            ["firstOver2xMinuteMedian"] = firstDrops.Count(ms => ms > 2 * minuteMedian),
            ["replayOver2xMinuteMedian"] = replay.Count(ms => ms > 2 * minuteMedian),
            ["worstVsReplayWorst"] = Math.Round(firstWorst / replayWorst, 3),
        };
    }
}
