using System.Diagnostics;
using System.Globalization;
using Dropwise.Desktop.Hosting;
using Dropwise.Engine.Platform;
using Raylib_cs;

namespace Dropwise.Bench;

/// <summary>
/// Window figures, measured side by side in one run (needs a display; under Xvfb use xvfb-run):
/// the cost of a drawn frame of the busy scene against a bare raylib frame of the same size (clear
/// and show), and the time from launching the game to its first shown frame.
/// </summary>
internal static class WindowBench
{
    private const int WarmUpFrames = 120;
    private const int Rounds = 25;
    private const int FramesPerRound = 40;
    private const int Launches = 7;

    public static int Run(TextWriter output)
    {
        if (DisplayCheck.MissingDisplay() is string missing)
        {
            Console.Error.WriteLine(missing);
            return 1;
        }
        FrameCost(output);
        LaunchToFirstFrame(output);
        return 0;
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    private static void FrameCost(TextWriter output)
    {
        var options = new HostOptions { Scene = SceneChoice.Busy, Frames = 1, FixedDt = 1f / 60f };
        using DesktopHost host = DesktopHost.Open(options, new MemoryLog());
        var bareColour = new Color(0xF6, 0xF1, 0xEA, 0xFF);

        void Bare()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(bareColour);
            Raylib.EndDrawing();
        }

        using var reference = new ReferenceFrame(host.Viewport.Width, host.Viewport.Height);
        for (int i = 0; i < WarmUpFrames; i++)
        {
            host.RunFrame();
            Bare();
            reference.Draw();
        }

        var bare = new List<double>();
        var drawn = new List<double>();
        var drawOnly = new List<double>();
        var referenced = new List<double>();
        long allocated = 0;
        int drawnFrames = 0;
        for (int round = 0; round < Rounds; round++)
        {
            // Rotate which goes first so that none always follows another.
            for (int pass = 0; pass < 3; pass++)
            {
                int kind = (round + pass) % 3;
                long drawTicks = 0;
                long before = GC.GetAllocatedBytesForCurrentThread();
                long start = Stopwatch.GetTimestamp();
                for (int f = 0; f < FramesPerRound; f++)
                {
                    switch (kind)
                    {
                        case 0:
                            host.RunFrame();
                            drawTicks += host.LastDrawTicks;
                            break;
                        case 1:
                            Bare();
                            break;
                        default:
                            reference.Draw();
                            break;
                    }
                }
                double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds / FramesPerRound;
                switch (kind)
                {
                    case 0:
                        allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                        drawnFrames += FramesPerRound;
                        drawn.Add(ms);
                        drawOnly.Add(drawTicks * 1000.0 / Stopwatch.Frequency / FramesPerRound);
                        break;
                    case 1:
                        bare.Add(ms);
                        break;
                    default:
                        referenced.Add(ms);
                        break;
                }
            }
        }

        double bareMs = Median(bare), drawnMs = Median(drawn);
        var ic = CultureInfo.InvariantCulture;
        output.WriteLine(string.Create(ic, $"window {host.Viewport.Width}x{host.Viewport.Height}, busy scene: {host.Renderer.List.Count} draw commands, {host.Renderer.DrawCalls} draw calls a frame"));
        output.WriteLine(string.Create(ic, $"bare raylib frame (clear + show): median {bareMs:0.000} ms"));
        output.WriteLine(string.Create(ic, $"drawn frame (game loop + draw + show): median {drawnMs:0.000} ms, of which drawing {Median(drawOnly):0.000} ms"));
        output.WriteLine(string.Create(ic, $"drawn / bare = {drawnMs / bareMs:0.00} (budget 2.00)"));
        double referenceMs = Median(referenced);
        output.WriteLine(string.Create(ic, $"for scale: the same cells, labels and particles drawn with raylib's own shape and text calls into a render texture: median {referenceMs:0.000} ms, {referenceMs / bareMs:0.00} × bare"));
        output.WriteLine(string.Create(ic, $"allocated while drawing: {allocated / (double)drawnFrames:0.##} bytes per frame"));
        output.WriteLine(string.Create(ic, $"peak working set: {Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0):0} MB"));
    }

    /// <summary>
    /// The busy scene's cells, labels and particles drawn with raylib's plainest calls (no shape
    /// shader, no per-pixel edges), through a render texture as the game's frame is: what the platform
    /// itself charges for that much drawing.
    /// </summary>
    private sealed class ReferenceFrame : IDisposable
    {
        private readonly RenderTexture2D _target;
        private readonly Font _font;
        private readonly int _width, _height;
        private float _time;

        public ReferenceFrame(int width, int height)
        {
            _width = width;
            _height = height;
            _target = Raylib.LoadRenderTexture(width, height);
            byte[] ttf = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "Quicksand-Bold.ttf"));
            _font = Raylib.LoadFontFromMemory(".ttf", ttf, 17, null!, 0);
        }

        public void Draw()
        {
            _time += 1f / 60f;
            float cellW = _width / 20f, cellH = _height / 30f;
            Raylib.BeginTextureMode(_target);
            Raylib.ClearBackground(new Color(0xF6, 0xF1, 0xEA, 0xFF));
            for (int i = 0; i < 600; i++)
            {
                float x = (i % 20 + 0.5f) * cellW, y = (i / 20 + 0.5f) * cellH;
                var colour = new Color((byte)(i * 7), (byte)(i * 3), (byte)200, (byte)255);
                float angle = MathF.Sin(_time + i * 0.1f) * 10f;
                if (i % 4 == 2) Raylib.DrawCircleV(new System.Numerics.Vector2(x, y), cellH * 0.4f, colour);
                else Raylib.DrawRectanglePro(new Rectangle(x, y, cellW * 0.8f, cellH * 0.8f), new System.Numerics.Vector2(cellW * 0.4f, cellH * 0.4f), angle, colour);
            }
            for (int i = 0; i < 40; i++)
                Raylib.DrawTextEx(_font, "Mix the colour x 3 - nearly there...", new System.Numerics.Vector2(10 + 270 * (i % 2), 20 + 23 * i), 17, 0, Color.Black);
            for (int i = 0; i < 400; i++)
                Raylib.DrawCircleV(new System.Numerics.Vector2(150 + i % 240, 350 + (i * 7) % 120), 4.5f, Color.Orange);
            Raylib.EndTextureMode();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, _width, -_height), new Rectangle(0, 0, _width, _height), System.Numerics.Vector2.Zero, 0f, Color.White);
            Raylib.EndDrawing();
        }

        public void Dispose()
        {
            Raylib.UnloadFont(_font);
            Raylib.UnloadRenderTexture(_target);
        }
    }

    private static void LaunchToFirstFrame(TextWriter output)
    {
        string folder = AppContext.BaseDirectory;
        string apphost = Path.Combine(folder, OperatingSystem.IsWindows() ? "Dropwise.exe" : "Dropwise");
        var wall = new List<double>();
        var self = new List<double>();
        string? detail = null;
        string? data = Path.Combine(Path.GetTempPath(), "dropwise-bench-data");
        for (int i = 0; i < Launches; i++)
        {
            var start = new ProcessStartInfo(File.Exists(apphost) ? apphost : "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            if (!File.Exists(apphost)) start.ArgumentList.Add(Path.Combine(folder, "Dropwise.dll"));
            foreach (string a in new[] { "--frames", "1", "--timings", "--data-dir", data }) start.ArgumentList.Add(a);
            long launched = Stopwatch.GetTimestamp();
            using Process process = Process.Start(start)!;
            _ = process.StandardError.ReadToEndAsync();
            string? line;
            while ((line = process.StandardOutput.ReadLine()) is not null)
            {
                if (!line.StartsWith("first-frame-ms ", StringComparison.Ordinal)) continue;
                wall.Add(Stopwatch.GetElapsedTime(launched).TotalMilliseconds);
                string[] parts = line.Split(' ', 3);
                self.Add(double.Parse(parts[1], CultureInfo.InvariantCulture));
                if (parts.Length > 2) detail = parts[2];
                break;
            }
            process.WaitForExit();
        }
        if (wall.Count == 0)
        {
            output.WriteLine("launch to first frame: the game never reported its first frame");
            return;
        }
        var ic = CultureInfo.InvariantCulture;
        output.WriteLine(string.Create(ic, $"launch to first frame ({wall.Count} launches of {(File.Exists(apphost) ? "the executable" : "dotnet Dropwise.dll")}): median {Median(wall):0} ms seen from outside, {Median(self):0} ms since process start (budget 1500 ms); last launch {detail}"));
    }
}
