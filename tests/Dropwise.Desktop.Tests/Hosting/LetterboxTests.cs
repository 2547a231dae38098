using System.Numerics;
using Dropwise.Desktop.Hosting;

namespace Dropwise.Desktop.Tests.Hosting;

public class LetterboxTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]
    [InlineData(1280, 960, 370, 0, 540, 960)] // wide: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)] // tall: bars above and below
    [InlineData(600, 600, 131, 0, 338, 600)]
    [InlineData(1920, 1080, 656, 0, 608, 1080)]
    [InlineData(91, 161, 0, 0, 91, 161)]
    public void The_view_is_the_largest_centred_nine_by_sixteen_rectangle(int w, int h, int x, int y, int vw, int vh)
    {
        Assert.Equal(new ViewportRect(x, y, vw, vh), Letterbox.Fit(w, h));
    }

    [Fact]
    public void A_window_with_no_area_has_no_view() => Assert.True(Letterbox.Fit(0, 700).IsEmpty);

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void Pointer_positions_land_in_view_pixels_counted_from_the_bottom(float pixelsPerUnit)
    {
        ViewportRect view = Letterbox.Fit((int)(1280 * pixelsPerUnit), (int)(960 * pixelsPerUnit));
        var scale = new Vector2(pixelsPerUnit);
        // The view's top-left corner in window units is its top row; its bottom-right corner is row 0.
        Vector2 topLeft = new Vector2(view.X, view.Y) / pixelsPerUnit;
        Vector2 bottomRight = new Vector2(view.X + view.Width, view.Y + view.Height) / pixelsPerUnit;
        Assert.Equal(new Vector2(0, view.Height), Letterbox.ToViewport(topLeft, scale, view));
        Assert.Equal(new Vector2(view.Width, 0), Letterbox.ToViewport(bottomRight, scale, view));
        // A point in the left bar is left of the view.
        Assert.True(Letterbox.ToViewport(new Vector2(10, 100), scale, view).X < 0);
    }
}
