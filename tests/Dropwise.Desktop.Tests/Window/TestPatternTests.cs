/*
 * Runs the test pattern once in a real window and checks its pixels against three sources: colours
 * worked out from the scene's constants, the frame read-back in the report, and a headless copy of
 * the scene on the software screen. TestPatternRun is the class fixture: it launches the game,
 * loads the screenshot and report, and is shared by all the tests, which only read from it. Pixel
 * coordinates count rows from the bottom throughout, and the fixture does the flip from the PNG's
 * top-down rows.
 */
using System.Numerics;
using System.Text.Json;
using Dropwise.Desktop.Scenes;
using Dropwise.Engine;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Rendering;
using static Dropwise.Desktop.Scenes.TestPatternScene;

namespace Dropwise.Desktop.Tests.Window;

/// <summary>One window run of the test pattern: its screenshot and its report with the probe reads.</summary>
public sealed class TestPatternRun : IDisposable
{
    /// <summary>
    /// The script, the headless copy and the expected probe counters all use this number, so both
    /// worlds are compared after the same count of frames.
    /// </summary>
    public const int Frames = 3;

    private readonly TempFolder _folder = new();

    /// <summary>
    /// xUnit builds the fixture once for the class, so the window opens once however many probes
    /// are tested. A run that fails throws with its output, before the files it should have written
    /// are opened.
    /// </summary>
    public TestPatternRun()
    {
        string script = _folder.Write("pattern.txt", $"frames {Frames}\nscreenshot {_folder.File("pattern.png")}\nreport {_folder.File("pattern.json")}\n");
        Result = DropwiseProcess.Run(["--scene", "test-pattern", "--script", script]);
        if (Result.ExitCode != 0) throw new InvalidOperationException($"The test pattern did not run: {Result}");
        Png = PngCodec.Decode(File.ReadAllBytes(_folder.File("pattern.png")));
        Rgba = Png.ToRgba();
        Report = JsonDocument.Parse(File.ReadAllText(_folder.File("pattern.json")));
    }

    public RunResult Result { get; }

    public PngImage Png { get; }

    public byte[] Rgba { get; }

    public JsonDocument Report { get; }

    public int Width => Png.Width;

    public int Height => Png.Height;

    /// <summary>The screenshot's pixel at a column and a row counted from the bottom.</summary>
    public Rgba Pixel(int x, int yFromBottom)
    {
        // PNG rows start at the top, four bytes to a pixel. In an image 3 wide and 4 high,
        // Pixel(1, 0) gives ((4 - 1 - 0) * 3 + 1) * 4 = 40, the second pixel of the last stored
        // row. Coordinates are not checked against the image: an x past the width would land in a
        // neighbouring row.
        int i = ((Height - 1 - yFromBottom) * Width + x) * 4;
        return Engine.Colour.Rgba.FromBytes(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    /// <summary>The same scene built headless on the software screen, stepped the same frames.</summary>
    public World Headless()
    {
        // The software screen takes its size from the screenshot, so that one pair of coordinates
        // means the same point in both pictures.
        var world = new World(new WorldServices { Screen = w => new SoftwareScreen(w, Width, Height) });
        TestPatternScene.Build(world);
        // Three fixed steps of 1/60 s bring the world to 0.05 s of stepped time, whatever the
        // speed of the machine.
        world.StepFrames(Frames, 1f / 60f);
        return world;
    }

    public void Dispose()
    {
        Report.Dispose();
        _folder.Dispose();
    }
}

/// <summary>
/// The window draws what the engine's software screen computes for the same scene, and what the
/// scene's colours say, within one 8-bit step.
/// </summary>
public sealed class TestPatternTests(TestPatternRun run) : IClassFixture<TestPatternRun>
{
    private readonly TestPatternRun _run = run;

    /// <summary>
    /// Blends one colour over another by the alpha given and does not look at src.a, so callers
    /// with a translucent colour must pass its alpha themselves, as the overlap row does. Black at
    /// 0.5 over a channel of 0.8 gives 0 * 0.5 + 0.8 * 0.5 = 0.4.
    /// </summary>
    private static Rgba Over(Rgba dst, Rgba src, float alpha) => new(
        src.r * alpha + dst.r * (1f - alpha),
        src.g * alpha + dst.g * (1f - alpha),
        src.b * alpha + dst.b * (1f - alpha));

    /// <summary>
    /// The band darkens the mixed colour before it is laid over the background, so the background's
    /// share keeps its full brightness. With a mixed channel of 0.8, band 0.5, opacity 0.5 and
    /// background 1 the result is 0.4 * 0.5 + 1 * 0.5 = 0.7; darkening after the blend would give
    /// 0.45.
    /// </summary>
    private static Rgba Tint(float band)
    {
        Rgba mixed = Rgba.Lerp(Coral, TintColour, TintAmount);
        return Over(Background, new Rgba(mixed.r * band, mixed.g * band, mixed.b * band), TintOpacity);
    }

    /// <summary>What each probe point must show, worked out from the scene's own colours.</summary>
    public static TheoryData<string, string> Expected => new()
    {
        { "background", Background.ToHex() },
        { "red", Red.ToHex() },
        { "overlap", Over(Red, HalfBlue, HalfBlue.a).ToHex() },
        { "rounded", Green.ToHex() },
        { "rounded-outline", DarkGreen.ToHex() },
        { "rounded-corner-outside", Background.ToHex() },
        { "faded", Over(Background, Rgba.black, 0.5f).ToHex() },
        { "radial-filled", Amber.ToHex() },
        { "radial-empty", Background.ToHex() },
        { "ring-band", Violet.ToHex() },
        { "ring-hole", Background.ToHex() },
        { "sprite-top-left", SpriteQuadrants[0].ToHex() },
        { "sprite-top-right", SpriteQuadrants[1].ToHex() },
        { "sprite-bottom-left", SpriteQuadrants[2].ToHex() },
        { "sprite-bottom-right", SpriteQuadrants[3].ToHex() },
        { "material-texture-top-left", SpriteQuadrants[0].ToHex() },
        { "material-texture-bottom-right", SpriteQuadrants[3].ToHex() },
        { "repainted", RepaintedAfter.ToHex() },
        { "clip-inside", Charcoal.ToHex() },
        { "clip-cut", Background.ToHex() },
        { "mesh", Magenta.ToHex() },
        { "shadow", Over(Background, Rgba.black, Shadow.a).ToHex() },
        { "shadowed", Teal.ToHex() },
        { "tinted", Tint(1f).ToHex() },
        { "tinted-band", Tint(0.5f).ToHex() },
    };

    /// <summary>
    /// A probe name missing from the report makes GetProperty throw, so a renamed probe fails its
    /// test instead of being passed over.
    /// </summary>
    private JsonElement Probe(string name) => _run.Report.RootElement.GetProperty(ProbeField).GetProperty(name);

    /// <summary>
    /// Throws on text that is no colour, so that a bad read-back cannot be compared as some default
    /// colour.
    /// </summary>
    private static Rgba Parse(string hex) =>
        Rgba.TryParseHtmlString(hex, out Rgba c) ? c : throw new FormatException($"'{hex}' is not a colour.");

    [Theory]
    [MemberData(nameof(Expected))]
    public void Each_probe_shows_its_colour_in_the_screenshot_and_in_the_frame_read_back(string probe, string expectedHex)
    {
        JsonElement p = Probe(probe);
        int x = p.GetProperty("x").GetInt32(), y = p.GetProperty("y").GetInt32();
        Rgba expected = Parse(expectedHex);
        Rgba drawn = _run.Pixel(x, y);
        Assert.True(Rgba.MaxByteDifference(expected, drawn) <= 1,
            $"{probe} at ({x}, {y} from the bottom): expected {expected.ToHex()}, the window drew {drawn.ToHex()}");
        // The game reads frames with rows from the bottom; so does the screenshot after its flip.
        Rgba read = Parse(p.GetProperty("rgba").GetString()!);
        // Setting alpha to 1 takes the read-back's own alpha out of the comparison. The colours
        // must then match exactly, without the one-step tolerance above, because both come from
        // the window.
        Assert.Equal(drawn.ToHex(), read.WithAlpha(1f).ToHex());
    }

    [Fact]
    public void The_probe_read_every_frame_at_the_end_of_the_frame()
    {
        // The report follows the frames command, so both counters must stand at 3: a skipped probe
        // or a double one would part them.
        Assert.Equal(TestPatternRun.Frames, _run.Report.RootElement.GetProperty("probeFrames").GetInt64());
        Assert.Equal(TestPatternRun.Frames, _run.Report.RootElement.GetProperty("frame").GetInt64());
    }

    [Fact]
    public void The_window_agrees_with_the_software_screen_everywhere_but_the_text()
    {
        World world = _run.Headless();
        var list = new DrawList();
        // The draw list is built once and composited for each pixel below, so the whole comparison
        // describes a single moment of the scene.
        SceneDrawer.Build(world, list);
        (Vector2 textMin, Vector2 textMax) = TextArea;
        Vector2 a = ToPixels(world, textMin), b = ToPixels(world, textMax);
        var mismatches = new List<string>();
        int compared = 0;
        for (int y = 0; y < _run.Height; y++)
        for (int x = 0; x < _run.Width; x++)
        {
            // Pixels are tested by their centres, with a margin of 2 pixels round the text box. If
            // a.X is 100, column 97 has its centre at 97.5 and is compared, while column 98 at
            // 98.5 is left out.
            if (x + 0.5f >= a.X - 2 && x + 0.5f <= b.X + 2 && y + 0.5f >= a.Y - 2 && y + 0.5f <= b.Y + 2) continue;
            Rgba soft = SoftwareScreen.Composite(list, world.Twins, x, y, world.Time.Time);
            Rgba drawn = _run.Pixel(x, y);
            compared++;
            // Only the first 25 differences are kept, which bounds the message; one is enough to
            // fail the test.
            if (Rgba.MaxByteDifference(soft, drawn) > 1 && mismatches.Count < 25)
                mismatches.Add($"({x}, {y}): software {soft.ToHex()}, window {drawn.ToHex()}");
        }
        // Guards against an empty success: if the text area grew to cover the screen, no pixel
        // would be compared and no mismatch found.
        Assert.True(compared > _run.Width * _run.Height / 2, "most of the screen is compared");
        Assert.True(mismatches.Count == 0, "pixels differ:\n" + string.Join('\n', mismatches));
    }

    [Fact]
    public void Probe_points_match_the_software_screen_rendering_them_one_at_a_time()
    {
        World world = _run.Headless();
        var screen = (SoftwareScreen)world.Screen;
        foreach (ProbePoint point in Probes)
        {
            JsonElement p = Probe(point.Name);
            int x = p.GetProperty("x").GetInt32(), y = p.GetProperty("y").GetInt32();
            // Asks the headless world's own screen for one pixel at a time, a different entry from
            // the prepared list composited in the test above.
            Rgba soft = screen.RenderPixel(x, y);
            Rgba drawn = _run.Pixel(x, y);
            Assert.True(Rgba.MaxByteDifference(soft, drawn) <= 1, $"{point.Name}: software {soft.ToHex()}, window {drawn.ToHex()}");
        }
    }

    [Fact]
    public void The_caption_is_drawn_in_the_font_centred_in_its_box()
    {
        World world = _run.Headless();
        (Vector2 min, Vector2 max) = TextArea;
        Vector2 a = ToPixels(world, min), b = ToPixels(world, max);
        // The extremes start inside out, so the first ink pixel sets all four. They mean nothing
        // while ink is 0, which is why that is asserted before they are used.
        int inkLeft = int.MaxValue, inkRight = int.MinValue, inkBottom = int.MaxValue, inkTop = int.MinValue, ink = 0;
        // The scan goes the full width and 20 rows beyond the box on both sides, so that ink
        // spilling out is found. Scanning the box alone would make the check that ink stays inside
        // pass by itself.
        for (int y = (int)a.Y - 20; y < (int)b.Y + 20; y++)
        for (int x = 0; x < _run.Width; x++)
        {
            Rgba c = _run.Pixel(x, y);
            if (c.r + c.g + c.b > 1.2f) continue; // the background is light, the caption dark
            ink++;
            inkLeft = Math.Min(inkLeft, x);
            inkRight = Math.Max(inkRight, x);
            inkBottom = Math.Min(inkBottom, y);
            inkTop = Math.Max(inkTop, y);
        }
        Assert.True(ink > 0, "the caption left no ink");
        Assert.True(inkLeft >= a.X && inkRight <= b.X && inkBottom >= a.Y && inkTop <= b.Y, "ink stays inside the caption's box");
        // The right edge is the index of the last ink column, hence the + 1: ink in columns 10 to
        // 19 covers 10 to 20, and its centre is (10 + 19 + 1) / 2 = 15.
        float centreX = (a.X + b.X) / 2, inkCentreX = (inkLeft + inkRight + 1) / 2f;
        Assert.True(MathF.Abs(inkCentreX - centreX) <= 3f, $"centred text: ink centre {inkCentreX}, box centre {centreX}");
        float centreY = (a.Y + b.Y) / 2, inkCentreY = (inkBottom + inkTop + 1) / 2f;
        // Letters with descenders sit a little low of the box's middle, never far from it.
        Assert.True(MathF.Abs(inkCentreY - centreY) <= 0.2f * (b.Y - a.Y), $"ink centre {inkCentreY}, box centre {centreY}");
        // Glyphs 45 px tall in the reference 90-unit size at half scale: the right font size.
        float height = inkTop - inkBottom + 1;
        Assert.InRange(height, 30f, 48f);
        // Antialiased: some ink is between the background and the text colour.
        int soft = 0;
        // The three channels sum to between 0 and 3. A mid grey of 0.5 each gives 1.5 and counts
        // as smoothed, while pure black at 0 and pure white at 3 do not.
        for (int y = (int)a.Y; y < (int)b.Y; y++)
        for (int x = (int)a.X; x < (int)b.X; x++)
        {
            Rgba c = _run.Pixel(x, y);
            float sum = c.r + c.g + c.b;
            if (sum > 0.6f && sum < 2.3f) soft++;
        }
        Assert.True(soft > 0, "glyph edges are smoothed");
    }
}
