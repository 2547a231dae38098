using Dropwise.Engine.Rendering;

namespace Dropwise.Engine.Tests.Rendering;

public sealed class PicturesAheadTests
{
    private static Sprite[] Book(string name, int frames) =>
        Enumerable.Range(0, frames).Select(i => new Sprite($"{name}-{i}", new ImageData(2, 2))).ToArray();

    private static List<Sprite> Drain(PicturesAhead ahead)
    {
        var taken = new List<Sprite>();
        while (ahead.TryTake(out Sprite picture)) taken.Add(picture);
        return taken;
    }

    [Fact]
    public void PicturesComeOutInTheOrderExpectedAndOnceWhileTheyWait()
    {
        var ahead = new PicturesAhead();
        Sprite[] stain = Book("stain", 3), coin = Book("coin", 2);
        ahead.Expect(stain);
        ahead.Expect(coin);
        // Expected again before it was taken (a level opened twice in quick succession): still once.
        ahead.Expect(stain);
        Assert.Equal(5, ahead.Count);
        Assert.Equal(stain.Concat(coin), Drain(ahead));
        Assert.False(ahead.TryTake(out _));
    }

    [Fact]
    public void APictureTakenCanBeExpectedAgain()
    {
        // The renderer lets a picture go when it has not been drawn for a while: the next level asks again.
        var ahead = new PicturesAhead();
        Sprite[] stain = Book("stain", 2);
        ahead.Expect(stain);
        Assert.Equal(stain, Drain(ahead));
        ahead.Expect(stain);
        Assert.Equal(stain, Drain(ahead));
    }
}
