using Dropwise.Engine.Rendering;
using Dropwise.Game.Mixing;
using Dropwise.Game.Shell;

namespace Dropwise.Game.Tests.Core;

/// <summary>
/// The flip-books a moment of play is about to show are named to the renderer ahead: the stains when
/// a level opens, the result's spinning coins (and with a diamond, its spin and the petals) once a win is certain.
/// </summary>
[Collection(WholeGame.Name)]
public class PicturesAheadPlayTests
{
    private static HashSet<Sprite> Drain(TestGame game)
    {
        var taken = new HashSet<Sprite>(ReferenceEqualityComparer.Instance);
        while (game.World.PicturesAhead.TryTake(out Sprite picture)) taken.Add(picture);
        return taken;
    }

    [Fact]
    public void OpeningALevelExpectsEveryStainFlipBook()
    {
        var game = new TestGame();
        game.RunScript("wait 0.2\nclick home-play\nwait 0.6\n");
        Drain(game);
        game.RunScript("click level-1\nwait 0.2\n");
        HashSet<Sprite> expected = Drain(game);
        SpriteSwaper stain = game.Context.DropPaint!.swaperPrefab!.GetComponent<SpriteSwaper>()!;
        Sprite[][] books = [stain.spriteLarge, stain.spritesSmallDrop1, stain.spritesSmallDrop2, stain.spritesSmallDrop3];
        Assert.All(books, book => Assert.NotEmpty(book));
        Assert.All(books.SelectMany(b => b), frame => Assert.Contains(frame, expected));

        // Each drop names them again, for a renderer that let them go while the player waited.
        game.RunScript("wait 1.2\nclick tutorial-close\nwait 0.3\n");
        Drain(game);
        game.RunScript("hold paint-cyan 0.01\nwait 0.1\n");
        HashSet<Sprite> again = Drain(game);
        Assert.All(books.SelectMany(b => b), frame => Assert.Contains(frame, again));
    }

    [Fact]
    public void AWinExpectsTheResultsFlipBooksAndAMissExpectsNone()
    {
        var lost = new TestGame();
        lost.RunScript(ChallengePlayTests.IntoLevelOne);
        Drain(lost);
        lost.RunScript(ChallengePlayTests.WrongMix + "click plate-toggle\nwait 5\n");
        HashSet<Sprite> afterMiss = Drain(lost);
        GoldStatus lostCounters = lost.Context.GoldStatus!;
        Assert.DoesNotContain(afterMiss, p => lostCounters.goldAnime.Contains(p) || lostCounters.gemAnime.Contains(p));

        var won = new TestGame();
        won.RunScript(ChallengePlayTests.IntoLevelOne);
        Drain(won);
        Dictionary<string, object?> report = won.RunScript(ChallengePlayTests.Recipe(0) + "click plate-toggle\nwait 5\n");
        HashSet<Sprite> expected = Drain(won);
        GoldStatus counters = won.Context.GoldStatus!;
        Assert.All(counters.goldAnime, frame => Assert.Contains(frame, expected));
        // Level 1's recipe matches closely enough for a diamond.
        Assert.True((float)report["matchPercentage"]! > 0.95f, $"match {report["matchPercentage"]}");
        Assert.All(counters.gemAnime, frame => Assert.Contains(frame, expected));
        Assert.All(won.Context.FireWorks!.petlas.SelectMany(p => p.frames), frame => Assert.Contains(frame, expected));
    }
}
