using Dropwise.Engine.Colour;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scripting;
using Dropwise.Engine.Ui;
using Dropwise.Game.Scene;

namespace Dropwise.Game.Tests.Mixing;

/// <summary>Puts the challenge page and the vessel on screen by hand, as the page flow would.</summary>
internal static class Stage
{
    public static void ShowChallengePage(TestGame game)
    {
        SceneContext ctx = game.Context;
        foreach (var (page, shown) in new[] { (ctx.Pages[Pages.Home], false), (ctx.Pages[Pages.Challenge], true) })
        {
            page.LocalPosition = shown ? Layout.PageShown : Layout.PageHidden;
            PanelGroup group = page.GetComponent<PanelGroup>()!;
            group.Interactable = shown;
            group.BlocksRaycasts = shown;
        }
        ctx.Named["camera"].LocalPosition = Layout.CameraOnStage;
    }

    /// <summary>The drawn pixel at the liquid sample point: column w / 2, row N(0.45 h) from the bottom.</summary>
    public static Rgba LiquidPixel(TestGame game)
    {
        int w = game.Screen.Width, h = game.Screen.Height;
        return game.Screen.RenderPixel(w / 2, MathsF.RoundToInt(h * 0.45f));
    }

    /// <summary>Writes a headless screenshot beside the test binaries and returns its path.</summary>
    public static string Screenshot(TestGame game, string name)
    {
        string path = Path.Combine(AppContext.BaseDirectory, "screenshots", name + ".png");
        new HeadlessHost(game.World, TestGame.Frame).Screenshot(path);
        return path;
    }
}
