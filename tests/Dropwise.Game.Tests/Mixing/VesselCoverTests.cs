/*
 * Checks the boxes and shortcuts that let the window skip work on a vessel layer: the cover
 * outside which nothing is drawn, the box where the liquid is opaque, and the height below which
 * the waves do not matter. Each test registers the vessel shaders on a fresh ShaderTwins, fills a
 * Material with surface values, asks for the box, then either evaluates pixels against it or
 * checks its size. The theories walk whole squares pixel by pixel, so a box that is too tight
 * fails at a named uv. The facts hold the other side: boxes must stay small enough, or large
 * enough, to be worth having, and surfaces that cannot be bounded must give null.
 */
using System.Numerics;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Rendering;
using Dropwise.Game.Mixing;
using Dropwise.Game.Scene;

namespace Dropwise.Game.Tests.Mixing;

/// <summary>
/// The window shades a liquid layer only inside the box its cover gives: a pixel outside it that
/// the shader would have drawn would be lost. Every pixel of the square is evaluated through the
/// CPU twins, which draw what the shaders draw.
/// </summary>
public sealed class VesselCoverTests
{
    // The two lines the game draws, and one fading in from below the level, wider and nearer the middle.
    private static readonly (string shader, SurfaceLine? line)[] Covered =
    [
        (VesselShaders.Liquid, null), (VesselShaders.LiquidLine, VesselShaders.FarLine), (VesselShaders.LiquidLine, VesselShaders.Meniscus),
        (VesselShaders.LiquidLine, new SurfaceLine(Rgba.white, 1f, 0.6f, 0.3f, -0.4f, 0.3f)), (VesselShaders.LiquidDisc, null), (VesselShaders.LiquidWhirl, null),
    ];

    /// <summary>
    /// The first three rows use the game's own level and tilt with different wave states; the rest
    /// move the level from -0.7 to 0.95 and include a negative size and a large speed. The last
    /// column is the side of the square, and cost grows with its square: 666 means 443,556
    /// evaluations for one pass over one layer.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float, int> Surfaces() => new()
    {
        // level, tilt, offset, size, speed, scroll, pixels
        { MixingScene.LiquidLevel / MixingArt.BowlInner, MixingScene.SurfaceTilt, 0.51f, 0.5f, 0f, 1f, 333 },
        { MixingScene.LiquidLevel / MixingArt.BowlInner, MixingScene.SurfaceTilt, 0.25f, 1f, -7.3f, 0.4f, 333 },
        { MixingScene.LiquidLevel / MixingArt.BowlInner, MixingScene.SurfaceTilt, 0.3f, 0.8f, -12.9f, 0.05f, 666 },
        { 0f, 0.4f, 0.25f, 1f, 3.1f, 0.7f, 200 },
        { -0.7f, 0.9f, 0.4f, 0.6f, -1.7f, 0.2f, 160 },
        { 0.95f, 0.16f, 0.51f, 0.5f, 100.25f, 0.95f, 120 },
        { 0.5f, 0.02f, 0.25f, 1f, -0.4f, 0.5f, 300 },
        { 0.736f, 0.16f, 0.25f, -1f, 2f, 0.3f, 90 },
    };

    /// <summary>
    /// For one surface, each layer in Covered goes through up to three checks on the same material:
    /// cover, opaque box, steady height. The last two run only when the twins return a value for
    /// that shader.
    /// </summary>
    [Theory]
    [MemberData(nameof(Surfaces))]
    public void Nothing_is_drawn_outside_a_layers_cover(float level, float tilt, float offset, float size, float speed, float scroll, int pixels)
    {
        var twins = new ShaderTwins();
        VesselShaders.Register(twins);
        var sizePixels = new Vector2(pixels);
        foreach ((string shader, SurfaceLine? line) in Covered)
        {
            var m = new Material(shader);
            line?.ApplyTo(m);
            m.SetFloat(VesselShaders.LevelProperty, level);
            m.SetFloat(VesselShaders.TiltProperty, tilt);
            m.SetFloat(LiquidSim.OffsetProperty, offset);
            m.SetFloat(LiquidSim.SizeProperty, size);
            m.SetFloat(LiquidSim.SpeedProperty, speed);
            m.SetFloat(LiquidSim.ScrollProperty, scroll);
            m.SetFloat(LiquidSim.XTileProperty, 0.37f);
            m.SetColor(ColorSim.ColorProperty, new Rgba(0.3f, 0.1f, 0.6f, 1f));
            m.SetFloat(ColorSim.OpacityProperty, 1f);
            // Null means the layer cannot be bounded and the whole square is shaded. That is a
            // legal answer elsewhere, but these surfaces are ordinary, so it fails here.
            UvBox? cover = twins.Cover(m, sizePixels);
            Assert.True(cover is not null, $"{shader} gave no cover for an ordinary surface");
            UvBox box = cover!.Value;
            int drawn = 0;
            for (int y = 0; y < pixels; y++)
            for (int x = 0; x < pixels; x++)
            {
                // Samples are taken at pixel centres: with 200 pixels, x = 0 gives 0.0025 and x =
                // 199 gives 0.9975, so uv never reaches 0 or 1.
                var uv = new Vector2((x + 0.5f) / pixels, (y + 0.5f) / pixels);
                // Only pixels with some alpha count as drawn. The cover may be larger than the
                // drawing, never smaller.
                if (twins.Evaluate(new ShaderInput(m, uv, Rgba.white, sizePixels, 0)).a <= 0f) continue;
                drawn++;
                Assert.True(uv.X >= box.Min.X && uv.X <= box.Max.X && uv.Y >= box.Min.Y && uv.Y <= box.Max.Y,
                    $"{shader} draws at uv ({uv.X}, {uv.Y}), outside its cover {box}");
            }
            // Without this a layer that draws nothing would pass the loop above with any box.
            Assert.True(drawn > 0, $"{shader} drew nothing at all, so its cover was never tried");

            // In its opaque box the liquid replaces what lies under it: alpha exactly the vertex colour's.
            if (twins.Opaque(m, sizePixels) is { } opaque)
            {
                // Of the layers listed, just the plain liquid may claim an opaque box; a line,
                // disc or whirl that returned one would fail here.
                Assert.Equal(VesselShaders.Liquid, shader);
                for (int y = 0; y < pixels; y++)
                for (int x = 0; x < pixels; x++)
                {
                    var uv = new Vector2((x + 0.5f) / pixels, (y + 0.5f) / pixels);
                    if (uv.X < opaque.Min.X || uv.X > opaque.Max.X || uv.Y < opaque.Min.Y || uv.Y > opaque.Max.Y) continue;
                    // The vertex colour is white with alpha 1, so the comparison is exact: even
                    // 0.999 would let what lies beneath show through.
                    Assert.Equal(1f, twins.Evaluate(new ShaderInput(m, uv, Rgba.white, sizePixels, 0)).a);
                }
            }

            // Below its steady height the picture is the same whatever the waves' phase, and the
            // steady shader, which leaves the surface out, draws it exactly.
            if (twins.Steady(m, sizePixels) is not { } steady) continue;
            // The steady answer names the property that stops mattering (the wave speed), the
            // shader to use instead, and the uv height below which both hold.
            Assert.Equal(LiquidSim.SpeedProperty, steady.property);
            Assert.Equal(VesselShaders.LiquidBody, steady.shader);
            // A clone keeps m's own speed intact, so the loop can compare the moving liquid with
            // one held at speed 0. In the first row of Surfaces the speed is already 0, so the
            // other rows are the ones that test this.
            Material held = m.Clone();
            held.SetFloat(LiquidSim.SpeedProperty, 0f);
            var body = new Material(steady.shader);
            body.CopyFrom(held);
            // Rows are taken from the bottom while their centre is under the steady height. If it
            // were 0.25 with 200 pixels, row 49 (0.2475) would be the last one compared and row 50
            // (0.2525) would stop the loop.
            for (int y = 0; y < pixels && (y + 0.5f) / pixels < steady.below; y++)
            for (int x = 0; x < pixels; x++)
            {
                var uv = new Vector2((x + 0.5f) / pixels, (y + 0.5f) / pixels);
                Rgba liquid = twins.Evaluate(new ShaderInput(m, uv, Rgba.white, sizePixels, 0));
                Assert.Equal(liquid, twins.Evaluate(new ShaderInput(held, uv, Rgba.white, sizePixels, 0)));
                Assert.Equal(liquid, twins.Evaluate(new ShaderInput(body, uv, Rgba.white, sizePixels, 0)));
            }
        }
    }

    /// <summary>
    /// Zero or negative opacity, or a colour with zero alpha, must give an empty cover; an opacity
    /// as low as 0.01 must not.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, true)]
    [InlineData(-0.3f, 1f, true)]
    [InlineData(0.6f, 0f, true)]
    [InlineData(0.01f, 1f, false)]
    public void The_dissolve_shell_is_left_out_only_while_it_draws_nothing(float opacity, float alpha, bool leftOut)
    {
        var twins = new ShaderTwins();
        VesselShaders.Register(twins);
        var m = new Material(VesselShaders.BlobFade);
        m.SetFloat(BobSim.ScaleProperty, 0.6f);
        m.SetFloat(ColorSim.OpacityProperty, opacity);
        m.SetColor(ColorSim.ColorProperty, new Rgba(1f, 1f, 1f, alpha));
        var sizePixels = new Vector2(100f);
        // The pattern matches only a cover that exists and is empty. A null cover counts as not
        // left out, since it means the whole square is shaded.
        Assert.Equal(leftOut, twins.Cover(m, sizePixels) is { IsEmpty: true });
        float most = 0f;
        for (int y = 0; y < 100; y++)
        for (int x = 0; x < 100; x++)
            most = MathF.Max(most, twins.Evaluate(new ShaderInput(m, new Vector2((x + 0.5f) / 100f, (y + 0.5f) / 100f), Rgba.white, sizePixels, 0)).a);
        // This ties the flag to the picture in both directions: left out exactly when no pixel of
        // the 100 by 100 square has alpha above zero.
        Assert.Equal(leftOut, most == 0f);
    }

    [Fact]
    public void The_games_liquid_hides_most_of_the_bowl_under_it()
    {
        var twins = new ShaderTwins();
        VesselShaders.Register(twins);
        var m = new Material(VesselShaders.Liquid);
        m.SetFloat(VesselShaders.LevelProperty, MixingScene.LiquidLevel / MixingArt.BowlInner);
        m.SetFloat(VesselShaders.TiltProperty, MixingScene.SurfaceTilt);
        m.SetFloat(LiquidSim.OffsetProperty, 0.51f);
        m.SetFloat(LiquidSim.SizeProperty, 0.5f);
        foreach (float pixels in new[] { 333f, 666f })
        {
            UvBox box = twins.Opaque(m, new Vector2(pixels)) ?? throw new Xunit.Sdk.XunitException("no opaque box");
            Vector2 size = box.Max - box.Min;
            // The sides are in uv, so their product is the share of the whole square: the opaque
            // box must take 40 to 50 percent of it at both sizes.
            Assert.InRange(size.X * size.Y, 0.4f, 0.5f);
        }
        // Nothing is hidden by a bowl of a pixel or two.
        Assert.Null(twins.Opaque(m, new Vector2(3f)));
    }

    [Fact]
    public void The_games_surface_layers_leave_most_of_the_square_out_and_odd_surfaces_get_no_cover()
    {
        var twins = new ShaderTwins();
        VesselShaders.Register(twins);
        foreach ((string shader, SurfaceLine? line) in new[] { (VesselShaders.LiquidLine, VesselShaders.FarLine), (VesselShaders.LiquidLine, VesselShaders.Meniscus), (VesselShaders.LiquidDisc, (SurfaceLine?)null) })
        {
            var m = new Material(shader);
            line?.ApplyTo(m);
            m.SetFloat(VesselShaders.LevelProperty, MixingScene.LiquidLevel / MixingArt.BowlInner);
            m.SetFloat(VesselShaders.TiltProperty, MixingScene.SurfaceTilt);
            m.SetFloat(LiquidSim.OffsetProperty, 0.51f);
            m.SetFloat(LiquidSim.SizeProperty, 0.5f);
            UvBox box = twins.Cover(m, new Vector2(333f))!.Value;
            float area = (box.Max.X - box.Min.X) * (box.Max.Y - box.Min.Y);
            Assert.True(area < 0.2f, $"{shader} covers {area:P0} of the square");

            // A flat surface or a level that is not a number: the whole square is shaded, as before.
            m.SetFloat(VesselShaders.TiltProperty, 0f);
            Assert.Null(twins.Cover(m, new Vector2(333f)));
            // The tilt is put back first, so that the NaN level alone is what makes the next cover
            // null.
            m.SetFloat(VesselShaders.TiltProperty, MixingScene.SurfaceTilt);
            m.SetFloat(VesselShaders.LevelProperty, float.NaN);
            Assert.Null(twins.Cover(m, new Vector2(333f)));
        }

        // A line whose fade has no length has no side to bound.
        var flat = new Material(VesselShaders.LiquidLine);
        (VesselShaders.FarLine with { To = 0f }).ApplyTo(flat);
        flat.SetFloat(VesselShaders.LevelProperty, MixingScene.LiquidLevel / MixingArt.BowlInner);
        flat.SetFloat(VesselShaders.TiltProperty, MixingScene.SurfaceTilt);
        Assert.Null(twins.Cover(flat, new Vector2(333f)));
    }
}
