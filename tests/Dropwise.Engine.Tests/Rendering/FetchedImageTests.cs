using Dropwise.Engine.Rendering;

namespace Dropwise.Engine.Tests.Rendering;

/// <summary>
/// A picture that can fetch its pixels again lets them go and gets the same ones back; any other
/// image, or one painted over, keeps what it holds.
/// </summary>
public sealed class FetchedImageTests
{
    private const int W = 3, H = 4;

    private static readonly byte[] Source = [.. Enumerable.Range(0, W * H * 4).Select(i => (byte)(i * 7 + 1))];

    /// <summary>A picture fetched from <see cref="Source"/>, counting the rows it was asked for.</summary>
    private static (ImageData image, List<(int row, int rows)> fetches) Fetched(byte[]? held = null)
    {
        var fetches = new List<(int, int)>();
        var image = new ImageData(W, H, (row, into) =>
        {
            fetches.Add((row, into.Length / (W * 4)));
            Source.AsSpan(row * W * 4, into.Length).CopyTo(into);
        }, held);
        return (image, fetches);
    }

    [Fact]
    public void A_fetched_picture_lets_its_pixels_go_and_gets_the_same_back()
    {
        (ImageData image, List<(int row, int rows)> fetches) = Fetched();
        Assert.False(image.HoldsPixels);
        Assert.Empty(fetches);

        Assert.Equal(Source, image.Pixels);
        Assert.True(image.HoldsPixels);
        Assert.Equal(Source, image.Pixels);
        Assert.Single(fetches);

        Assert.True(image.ReleasePixels());
        Assert.False(image.HoldsPixels);
        Assert.Equal(Source[(1 * W * 4)..(3 * W * 4)], ReadRows(image, 1, 2));
        Assert.False(image.HoldsPixels);
        Assert.Equal((1, 2), fetches[^1]);
        Assert.Equal(Source, image.Pixels);
        Assert.Equal(3, fetches.Count);
    }

    [Fact]
    public void A_picture_given_its_pixels_holds_them_until_let_go()
    {
        (ImageData image, List<(int row, int rows)> fetches) = Fetched((byte[])Source.Clone());
        Assert.True(image.HoldsPixels);
        Assert.Equal(Source[(W * 4)..], ReadRows(image, 1, H - 1));
        Assert.Empty(fetches);
        Assert.True(image.ReleasePixels());
        Assert.Equal(Source, image.Pixels);
        Assert.Single(fetches);
    }

    [Fact]
    public void Images_that_cannot_fetch_again_keep_their_pixels_until_given_a_source()
    {
        var plain = new ImageData(W, H, (byte[])Source.Clone());
        Assert.False(plain.ReleasePixels());
        Assert.Equal(Source, plain.Pixels);

        // Once stored it can be fetched again, and so let go; it has one source only.
        plain.FetchFrom((row, into) => Source.AsSpan(row * W * 4, into.Length).CopyTo(into));
        Assert.Throws<InvalidOperationException>(() => plain.FetchFrom((_, _) => { }));
        Assert.True(plain.ReleasePixels());
        Assert.False(plain.HoldsPixels);
        Assert.Equal(Source, plain.Pixels);

        // Painted over after it was made: the source no longer gives these pixels.
        (ImageData repainted, _) = Fetched((byte[])Source.Clone());
        repainted.Pixels[0] = 0;
        repainted.Version++;
        Assert.False(repainted.ReleasePixels());
        Assert.Equal(0, repainted.Pixels[0]);
    }

    [Theory]
    [InlineData(-1, 1)]
    [InlineData(3, 2)]
    [InlineData(0, 5)]
    public void Rows_outside_the_picture_are_refused(int row, int rows)
    {
        (ImageData image, List<(int row, int rows)> fetches) = Fetched();
        Assert.Throws<ArgumentOutOfRangeException>(() => image.ReadRows(row, new byte[rows * W * 4]));
        Assert.Throws<ArgumentOutOfRangeException>(() => image.ReadRows(0, new byte[W * 4 + 1]));
        Assert.Empty(fetches);
    }

    [Fact]
    public void A_source_that_gives_a_wrong_size_is_refused()
    {
        Assert.Throws<ArgumentException>(() => new ImageData(W, H, (_, _) => { }, new byte[5]));
    }

    private static byte[] ReadRows(ImageData image, int row, int rows)
    {
        var into = new byte[rows * W * 4];
        image.ReadRows(row, into);
        return into;
    }
}
