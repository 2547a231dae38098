/*
 * Draws one image on a 200 × 200 software screen and reads single pixels back, to pin down rings,
 * unsmoothed sprites and outlines at their edges. OneImage builds the world and steps it once; a
 * test then changes the image and samples it through At, with no further step. Screen and
 * reference size are equal, so one unit is one pixel and expected positions can be worked out by
 * hand.
 */
using System.Numerics;
using Dropwise.Engine;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Ui;

namespace Dropwise.Engine.Tests.Rendering;

/// <summary>Shapes on the software screen where the shape maths has corner cases.</summary>
public class SoftwareScreenShapeTests
{
    /// <summary>
    /// The shape is centred on (100, 100): a size of 80 covers 60 to 140 and a size of 100 covers
    /// 50 to 150. It starts black on white, so a sample tells shape from background.
    /// </summary>
    private static (World world, Image image) OneImage(Vector2 size)
    {
        var world = new World(new WorldServices { Screen = w => new SoftwareScreen(w, 200, 200) });
        world.ClearColor = Rgba.white;
        world.ReferenceSize = new Vector2(200, 200);
        SceneObject root = world.Scene.CreateRoot("ui", RenderSpace.Screen);
        root.Size = world.ReferenceSize;
        root.Pivot = Vector2.Zero;
        SceneObject obj = root.AddChild("shape");
        obj.LocalPosition = new Vector3(100, 100, 0);
        obj.Size = size;
        Image image = obj.AddComponent<Image>();
        image.Color = Rgba.black;
        world.Step(1f / 60f);
        return (world, image);
    }

    private static Rgba At(World world, int x, int y) => ((SoftwareScreen)world.Screen).RenderPixel(x, y);

    [Theory]
    [InlineData(40f)]
    [InlineData(60f)]
    [InlineData(500f)]
    public void A_ring_whose_band_reaches_the_middle_is_a_full_disc(float thickness)
    {
        (World world, Image ring) = OneImage(new Vector2(80, 80));
        // The radius is 40, so a band of 40 just reaches the centre and the thicker ones go past
        // it. The samples lie at the centre, 30 out and 50 out, the last beyond the disc.
        ring.Shape = ImageShape.Ring;
        ring.RingThickness = thickness;
        Assert.Equal(Rgba.black, At(world, 100, 100));
        Assert.Equal(Rgba.black, At(world, 130, 100));
        Assert.Equal(Rgba.white, At(world, 150, 100));
    }

    [Fact]
    public void A_ring_with_a_narrow_band_has_a_hole()
    {
        (World world, Image ring) = OneImage(new Vector2(80, 80));
        ring.Shape = ImageShape.Ring;
        // The band now runs from 30 to 40 from the centre, and x = 134 falls inside it.
        ring.RingThickness = 10f;
        Assert.Equal(Rgba.white, At(world, 100, 100));
        Assert.Equal(Rgba.black, At(world, 134, 100));
    }

    [Fact]
    public void A_sprite_without_smoothing_keeps_hard_pixel_edges()
    {
        (World world, Image image) = OneImage(new Vector2(100, 100));
        // The helper's black would hide the difference between the two halves of the sprite.
        image.Color = Rgba.white;
        // Two texels stretched over 100 pixels are 50 wide each and meet at x = 100, between the
        // two samples.
        var pixels = new ImageData(2, 1);
        pixels.SetPixel(0, 0, Rgba.black);
        pixels.SetPixel(1, 0, Rgba.white);
        image.Sprite = new Sprite("halves", pixels) { Smooth = false };
        // Just left of the middle is the black texel itself, not a blend with its neighbour.
        Assert.Equal(Rgba.black, At(world, 98, 100));
        Assert.Equal(Rgba.white, At(world, 101, 100));
        // The same pixels with Smooth left at its default must blend near the middle, which shows
        // that the flag made the hard edge.
        image.Sprite = new Sprite("halves", pixels);
        Assert.NotEqual(Rgba.black, At(world, 98, 100));
    }

    [Fact]
    public void An_outline_blends_into_the_fill_over_one_pixel_inside()
    {
        (World world, Image image) = OneImage(new Vector2(100, 100));
        image.Color = Rgba.white;
        image.OutlineColor = Rgba.black;
        image.OutlineWidth = 10.25f;
        // The band spans x 50..60.25 from the left edge: 59.5 is fully outline, 60.5 a quarter, 61.5 fill.
        Assert.Equal(Rgba.black, At(world, 59, 100));
        Rgba partial = At(world, 60, 100);
        // The centre of pixel 60 is a quarter of a pixel past the band's end at 60.25. A quarter
        // of black outline over white fill leaves 0.75.
        Assert.Equal(0.75f, partial.r, 0.01f);
        Assert.Equal(Rgba.white, At(world, 61, 100));
    }
}
