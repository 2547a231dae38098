using System.Numerics;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Ui;
using Dropwise.Game.Matching;
using Dropwise.Game.TimeTrial;

namespace Dropwise.Game.Scene;

public static partial class TimeTrialScene
{
    private static readonly Vector2 ResultIn = new(540f, 1000f);
    private static readonly Vector2 ResultOut = new(540f, -760f);
    private static readonly Vector2 ResultOutTop = new(540f, 2760f);
    private static readonly Vector2 CardSize = new(900f, 860f);

    /// <summary>
    /// The result panel: it waits under the screen, rises over the vessel when a level ends and
    /// leaves through the top. The pass shows the time used, the rating and the coins; the
    /// time-out offers a retry.
    /// </summary>
    private static ScoreCalculatorTimeTrial BuildResult(SceneContext ctx, SceneObject page, Dropwise.Game.TimeTrial.TimeTrial run)
    {
        SceneObject result = UiKit.Node(page, "tt-result", ResultOut, new Vector2(CardSize.X, CardSize.Y));
        UiKit.Group(result, interactable: false, takesTouches: false);
        Image card = UiKit.Card(result, "tt-result-card", Vector2.Zero, CardSize, cornerRadius: 64f);
        card.ShadowOffset = 14f;
        card.RaycastTarget = true; // touches on the card stay on it
        SceneObject c = card.gameObject;
        float top = CardSize.Y / 2f;

        SceneObject success = UiKit.Node(c, "tt-result-success", Vector2.Zero);
        ResultScene.Badge(success, "tt-badge-success", new Vector2(0f, top), Palette.Gold, Palette.GoldDark, Art.Star);
        ResultScene.Sparkle(success, "tt-sparkle-left", new Vector2(-175f, top - 10f), 62f, 12f);
        ResultScene.Sparkle(success, "tt-sparkle-right", new Vector2(170f, top + 40f), 44f, -10f);
        UiKit.Label(success, "tt-result-caption", new Vector2(0f, 10f), new Vector2(700f, 44f), "Time left carries into the next level", 32f,
            Palette.InkSoft, weight: FontWeight.Regular);

        SceneObject failed = UiKit.Node(c, "tt-result-failure", Vector2.Zero);
        ResultScene.Badge(failed, "tt-badge-failed", new Vector2(0f, top), Palette.Danger, Rgba.FromBytes(0xC8, 0x3A, 0x48), ClockIcon);
        UiKit.Label(failed, "tt-result-failed-hint", new Vector2(0f, 140f), new Vector2(760f, 60f), "Try the same colour again", 44f,
            Palette.Ink, weight: FontWeight.Regular);
        Image tip = UiKit.Box(failed, "tt-result-tip", new Vector2(0f, 10f), new Vector2(760f, 120f), Palette.Glass, cornerRadius: 40f);
        Image bulb = UiKit.Box(tip.gameObject, "tt-result-tip-icon", new Vector2(-320f, 0f), new Vector2(56f), Palette.Warning, ImageShape.Rectangle);
        bulb.Sprite = Art.Bulb;
        Text tipText = UiKit.Label(tip.gameObject, "tt-result-tip-text", new Vector2(40f, 0f), new Vector2(620f, 110f),
            "Taps of one paint in a row add more of it each time.", 34f, Palette.Ink, TextAlign.Left, FontWeight.Regular);
        tipText.Wrap = true;
        failed.SetActive(false);

        Text youMatched = UiKit.Label(c, "tt-result-matched", new Vector2(0f, 250f), new Vector2(840f, 70f), "", 50f, Palette.InkSoft);
        Text awesome = UiKit.Label(success, "tt-result-rating", new Vector2(0f, 130f), new Vector2(860f, 130f), "", 96f, Palette.AccentDark);

        // The coins burst out of the liquid and fly to the gold counter: they are paid the moment the
        // result starts to rise, while the card itself is still below the screen.
        SceneObject emitter = UiKit.Node(page, "tt-coin-emitter", Layout.LiquidSample);
        CoinSpawner spawner = emitter.AddComponent<CoinSpawner>();
        spawner.coinPrefab = ctx.CoinTemplate;
        spawner.diamondPrefab = ctx.DiamondTemplate;
        spawner.parent = ctx.Celebrations;
        spawner.fwRef = ctx.FireWorks;
        spawner.blueGlowFade = SceneCurves.Smooth;

        // The badge of the time carried over: it pops up by the card's corner for a moment.
        Image flier = UiKit.Box(result, "tt-time-flier", new Vector2(300f, top + 20f), new Vector2(250f, 96f), Palette.Success, cornerRadius: 48f);
        flier.ShadowColor = Palette.Shadow;
        flier.ShadowOffset = 8f;
        flier.OutlineColor = Palette.Card;
        flier.OutlineWidth = 6f;
        Text added = UiKit.Label(flier.gameObject, "tt-time-added", Vector2.Zero, new Vector2(230f, 90f), "", 54f, Palette.Card);
        flier.gameObject.SetActive(false);

        UiKit.Box(c, "tt-result-rule", new Vector2(0f, -120f), new Vector2(720f, 4f), Palette.PaperShade, cornerRadius: 2f);
        Button exit = ResultScene.RoundButton(c, "tt-exit", new Vector2(-290f, -280f), Palette.PaperShade, Art.Home, Palette.InkSoft);
        Button next = ResultScene.WideButton(c, "tt-next", new Vector2(110f, -280f), new Vector2(480f, 150f), Palette.Success, "NEXT", Art.Play);
        Button restart = ResultScene.WideButton(c, "tt-restart", new Vector2(110f, -280f), new Vector2(480f, 150f), Palette.Warning, "RETRY", Art.Restart);
        restart.gameObject.SetActive(false);

        // The advertisement offer under the card (shown when the panel has arrived and an ad is loaded).
        Button ad = ResultScene.AdOffer(result, "tt-ad", new Vector2(0f, -top - 110f));

        ScoreCalculatorTimeTrial score = result.AddComponent<ScoreCalculatorTimeTrial>();
        score.youMatched = youMatched;
        score.awesome = awesome;
        score.result = result;
        score.resultIn = UiKit.Anchor(page, "tt-result-in", ResultIn);
        score.resultOut = UiKit.Anchor(page, "tt-result-out", ResultOut);
        score.resultOutTop = UiKit.Anchor(page, "tt-result-out-top", ResultOutTop);
        score.successPanel = success;
        score.failedPanel = failed;
        score.levelPassedButton = next.gameObject;
        score.levelFailedButton = restart.gameObject;
        score.interpolation = SceneCurves.Smooth;
        score.timeFlier = flier.gameObject;
        score.timeAdded = added;
        score.coinSpawnerRef = spawner;
        score.spawnerRef = spawner;
        score.showAdButton = ad.gameObject;
        score.timeTrialRef = run;
        ctx.Named["ttResult"] = result;

        // A result acts once: a second press while the panel leaves must not skip a level or restart twice.
        next.AddListener(() =>
        {
            if (!score.ResultShown || !score.Passed) return;
            run.NextLevel();
        });
        restart.AddListener(() =>
        {
            if (!score.ResultShown || score.Passed) return;
            run.RestartLevel();
        });
        exit.AddListener(() => Leave(ctx, run));
        ad.AddListener(() => ctx.AdRewarded?.ShowAd());
        return score;
    }

    /// <summary>Leaves the run for the home page (the result's exit and the pause panel's home).</summary>
    internal static void Leave(SceneContext ctx, Dropwise.Game.TimeTrial.TimeTrial run)
    {
        run.ExitLevel();
        // The tile and its colour name wait at the centre over every page; they go with the run.
        ctx.TileTransition?.ResetTile();
        ctx.TileTransition?.tileRoot?.SetActive(false);
        ctx.Navigator?.TurnOffPausable();
        ctx.PageFlow?.ChangePage(Pages.Home);
    }
}
