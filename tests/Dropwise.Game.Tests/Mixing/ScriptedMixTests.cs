/*
 * Plays a short script of button holds in the whole game and checks that cyan followed by yellow
 * ends as a green liquid. The colour is tested twice: as the number in the script's report, and as
 * the pixel drawn on the screen.
 */
using Dropwise.Engine.Colour;
using Dropwise.Game.Scene;

namespace Dropwise.Game.Tests.Mixing;

/// <summary>
/// Shares its xUnit collection with other whole-game tests, so they do not run in parallel.
/// </summary>
[Collection(WholeGame.Name)]
public class ScriptedMixTests
{
    [Fact]
    public void CyanThenYellowMakesAGreenThatTheScreenShowsAsReported()
    {
        var game = new TestGame();
        game.Frames(1);
        Stage.ShowChallengePage(game);
        string reportFile = Path.Combine(AppContext.BaseDirectory, "reports", "mixing-green.json");
        // Each hold lasts longer than the half second in which a held button fills a drop. The
        // waits give each paint time to fall and settle before the next step.
        Dictionary<string, object?> report = game.RunScript($"""
            hold paint-cyan 0.6
            wait 1
            hold paint-yellow 0.6
            wait 2
            report {reportFile}
            """);
        string[] fields = ["diamonds", "golds", "currentLevel", "ttHighest", "cyanStrength", "magentaStrength", "yellowStrength",
            "oppacityTarget", "finalOppacity", "blacknessTArget", "finalBlackness", "liquidColor"];
        Assert.All(fields, f => Assert.True(report.ContainsKey(f), $"the report has no '{f}'"));
        // The names are looked for in the file as well, because the returned dictionary alone
        // would not show that the report was written.
        string written = File.ReadAllText(reportFile);
        Assert.All(fields, f => Assert.Contains($"\"{f}\"", written, StringComparison.Ordinal));
        Assert.Equal(5, report["diamonds"]);
        float[] liquid = (float[])report["liquidColor"]!;
        var reported = new Rgba(liquid[0], liquid[1], liquid[2], liquid[3]);
        Rgba.RGBToHSV(reported, out float hue, out float saturation, out _);
        // Hue is a fraction of a turn; pure green is at 120 degrees, the middle of this range.
        Assert.InRange(hue * 360f, 80f, 160f);
        Assert.True(saturation > 0.15f, $"the liquid {reported.ToHex()} is too pale to call green");
        Assert.True(reported.g > reported.r && reported.g > reported.b, $"the liquid {reported.ToHex()} is not green");

        Rgba drawn = Stage.LiquidPixel(game);
        // One byte of difference is allowed for rounding between the reported floats and the drawn
        // pixel.
        Assert.True(Rgba.MaxByteDifference(drawn, reported) <= 1, $"drawn {drawn.ToHex()}, reported {reported.ToHex()}");
        Stage.Screenshot(game, "mixing-green");
    }
}
