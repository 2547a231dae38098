using System.Numerics;
using Dropwise.Engine;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scene;
using Dropwise.Game.Content;

namespace Dropwise.Game.Scene;

/// <summary>
/// Builds the authored scene: the roots and the twelve pages, then each part of the game's scene,
/// then the references between the parts. This is the one place where references that an editor
/// would hold are set.
/// </summary>
public static class SceneBuilder
{
    public static SceneContext Build(World world, GameOptions options, GameContent content)
    {
        Art.ReadStore(world.DataFolder, world.Log);
        PaintArt();
        var ctx = new SceneContext(world, options, content);
        world.ClearColor = Palette.Paper;

        ctx.WorldRoot = world.Scene.CreateRoot("world", RenderSpace.World, sortOrder: 0);
        SceneObject camera = ctx.WorldRoot.AddChild("camera");
        camera.LocalPosition = Layout.CameraOffStage;
        Camera cam = camera.AddComponent<Camera>();
        cam.OrthographicSize = Layout.CameraHalfHeight;
        cam.Background = Palette.Paper;
        world.MainCamera = cam;
        ctx.Named["camera"] = camera;

        ctx.Systems = world.Scene.CreateRoot("systems", RenderSpace.Screen, sortOrder: -10);
        ctx.PagesRoot = Screen(world, "pages", 10);
        for (int i = 0; i < Pages.Count; i++)
        {
            SceneObject page = UiKit.Node(ctx.PagesRoot, "page" + i, Vector2.Zero, new Vector2(Layout.Width, Layout.Height), Vector2.Zero);
            page.LocalPosition = i == Pages.Home ? Layout.PageShown : Layout.PageHidden;
            UiKit.Group(page, alpha: 1f, interactable: i == Pages.Home, takesTouches: i == Pages.Home);
            ctx.Pages[i] = page;
        }
        ctx.Hud = Screen(world, "hud", 20);
        ctx.Overlay = Screen(world, "overlay", 30);
        ctx.Effects = Screen(world, "effects", 40);

        // Parts of the scene, in the order their objects are stacked.
        MixingScene.Build(ctx);
        ChallengeScene.Build(ctx);
        ResultScene.Build(ctx);
        ExtrasScene.Build(ctx);
        LabScene.Build(ctx);
        ShellScene.Build(ctx);
        TimeTrialScene.Build(ctx);
        KeysScene.Build(ctx);

        foreach (Action wire in ctx.Wiring) wire();
        Art.WriteStore(world.DataFolder, world.Log);
        return ctx;
    }

    /// <summary>
    /// Paints the largest pictures side by side before the parts ask for them one after another:
    /// they are most of the time from launch to the first frame. Taken from the store they cost
    /// next to nothing, and side by side they would only start pool threads, which then sit idle
    /// through the first minute with their stacks and heaps.
    /// </summary>
    private static void PaintArt()
    {
        if (!Art.StoreHeld) Parallel.Invoke(LargestPictures);
        else foreach (Action take in LargestPictures) take();
    }

    private static readonly Action[] LargestPictures =
    [
        () => _ = MixingArt.BowlFront,
        () => _ = MixingArt.BowlBack,
        () => _ = MixingArt.StainLarge,
        () => _ = MixingArt.StainSmall1,
        () => _ = MixingArt.StainSmall2,
        () => _ = MixingArt.StainSwirl,
        () => _ = ResultArt.GoldFrames(),
        () => _ = ResultArt.GemFrames(),
    ];

    private static SceneObject Screen(World world, string name, int sortOrder)
    {
        SceneObject root = world.Scene.CreateRoot(name, RenderSpace.Screen, sortOrder);
        root.Size = new Vector2(Layout.Width, Layout.Height);
        root.Pivot = Vector2.Zero;
        return root;
    }
}
