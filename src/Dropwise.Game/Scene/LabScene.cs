using System.Numerics;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Ui;
using Dropwise.Game.Analysis;
using Dropwise.Game.Core;
using Dropwise.Game.Mixing;
using Dropwise.Game.Shell;

namespace Dropwise.Game.Scene;

/// <summary>
/// The colour lab: page 8, where the player mixes freely in the vessel and samples the liquid,
/// and page 10, the whirlpool that rinses the bowl clean and hands it back to the lab. The
/// colour-information page (9) is built by <see cref="ColourInfoScene"/>.
/// </summary>
public static class LabScene
{
    /// <summary>The pause panel's button set of the lab (Resume, Home).</summary>
    public const int PauseCategory = 2;

    /// <summary>How long the whirlpool swirls before the bowl counts as clean, and when it hands back.</summary>
    public const float RinseTime = 1.8f;
    public const float RinseEnd = 2.4f;

    private static readonly Vector2 TopLeft = new(80f, 1855f);
    private static readonly Vector2 TopRight = new(1000f, 1855f);

    // Mirrors the sampler's toggle (left) on the other side of the vessel.
    private static readonly Vector2 RinseButtonAt = new(930f, 1290f);

    public static void Build(SceneContext ctx)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        SceneObject lab = ctx.Page(Pages.ColourAnalysis);
        SceneObject rinsePage = ctx.Page(Pages.Whirlpool);

        ColourInfoScene.Build(ctx);
        AnimationPlayer rinse = BuildRinsePage(ctx, rinsePage);
        BuildLab(ctx, lab, rinse);

        ctx.Wiring.Add(() => Wire(ctx));
        ctx.Reports.Add(fields => fields["samplerOn"] = ctx.ColSampler?.samplerStat);
    }

    /// <summary>The home page's way into the lab: the lab's pause buttons, a clean bowl, page 8.</summary>
    internal static void HomeEntry(SceneContext ctx, SceneObject home, PageFlow flow, Vector2 at)
    {
        ShellScene.Pill(home, "home-lab", at, new Vector2(456f, 120f), Palette.Danger, "Colour lab", ExtrasScene.EyedropperSprite, () =>
        {
            flow.SetPauseCatagory(PauseCategory);
            // The lab is left by back or its home button; neither must find the navigator pausable
            // from a challenge left some other way.
            ctx.Navigator?.TurnOffPausable();
            // A fresh lab: clean water, and no sample of a mix that is gone.
            ctx.ColSampler?.TurnOffSampler();
            EmptyBowl();
            flow.ChangePage(Pages.ColourAnalysis);
        }, fontSize: 50f);
    }

    /// <summary>Water again: the mix and the blackness glide back to clear.</summary>
    internal static void EmptyBowl()
    {
        // A drop let go just before would land after the rinse: a black one darkens the clean bowl.
        DropPaint.instance?.CancelDropsInFlight();
        ColorSim.instance?.Rezet();
        DropPaint.instance?.ResetToWhite();
    }

    private static void BuildLab(SceneContext ctx, SceneObject page, AnimationPlayer rinse)
    {
        // No backdrop: the vessel in the world layer shows through the page.
        UiKit.IconButton(page, "lab-home", TopLeft, 112f, Palette.Card, Art.Home, () =>
        {
            ctx.Navigator?.TurnOffPausable();
            ctx.ColSampler?.TurnOffSampler();
            PageFlow.instance?.ChangePage(Pages.Home);
        }, Palette.Ink, 0.52f);
        UiKit.Label(page, "lab-title", new Vector2(540f, 1855f), new Vector2(700f, 110f), "Colour lab", 84f);
        Text hint = UiKit.Label(page, "lab-subtitle", new Vector2(540f, 1760f), new Vector2(860f, 60f),
            "Hold a paint to drop it in, then sample the mix", 38f, Palette.InkSoft, weight: FontWeight.Regular);
        hint.Wrap = true;
        UiKit.IconButton(page, "lab-info", TopRight, 112f, Palette.Card, ShellArt.Info, () => OpenInfo(ctx), Palette.Ink, 0.52f);

        Text samplerCaption = Caption(page, "sampler-caption-below", ExtrasScene.HintButtonAt, "Sample");
        if (ctx.ColSampler is { } colSampler) colSampler.callCaption = samplerCaption;
        UiKit.IconButton(page, "lab-clear", RinseButtonAt, 116f, Palette.DiamondDark, RinseSprite, () =>
        {
            EmptyBowl();
            ctx.ColSampler?.TurnOffSampler();
            if (!rinse.gameObject.ActiveSelf) rinse.gameObject.SetActive(true);
            else rinse.Restart();
            PageFlow.instance?.ChangePage(Pages.Whirlpool);
        }, iconScale: 0.6f);
        Caption(page, "lab-clear-caption", RinseButtonAt, "Rinse");

        if (ctx.Dropper is not null) MixingScene.PaintRow(ctx, page, "lab-paint-", ctx.Dropper);
    }

    private static Text Caption(SceneObject page, string name, Vector2 under, string text) =>
        UiKit.Label(page, name, under + new Vector2(0f, -96f), new Vector2(220f, 50f), text, 36f, Palette.InkSoft);

    /// <summary>
    /// Page 9 about the mix in the bowl: naming it makes it the colour the page analyses (without
    /// it, a first visit would analyse whatever was named last, or a clear nothing on a fresh start).
    /// </summary>
    internal static void OpenInfo(SceneContext ctx)
    {
        if (ctx.ColorSim?.liquidMat is { } liquid) ColorLibrary.instance?.GetClossestColorName(MixingScene.LiquidColour(liquid).WithAlpha(1f));
        // Page 9's back leads to 8; a pausable navigator would open the pause panel there instead.
        ctx.Navigator?.TurnOffPausable();
        PageFlow.instance?.ChangePage(Pages.ColourInfo);
    }

    // ---- page 10: the whirlpool rinses the bowl --------------------------------------------------

    private static AnimationPlayer BuildRinsePage(SceneContext ctx, SceneObject page)
    {
        Image banner = UiKit.Card(page, "rinse-card", new Vector2(540f, 1560f), new Vector2(860f, 250f), cornerRadius: 56f);
        SceneObject card = banner.gameObject;
        Text title = UiKit.Label(card, "rinse-title", new Vector2(95f, 40f), new Vector2(600f, 90f), "Rinsing the bowl", 64f, Palette.Ink, TextAlign.Left);
        Text note = UiKit.Label(card, "rinse-note", new Vector2(95f, -50f), new Vector2(600f, 60f), "The whirlpool swirls the paint away", 36f,
            Palette.InkSoft, TextAlign.Left, FontWeight.Regular);
        Image track = UiKit.Box(card, "rinse-track", new Vector2(-320f, 0f), new Vector2(150f), Palette.Glass, ImageShape.Ring);
        track.RingThickness = 18f;
        Image progress = UiKit.Box(card, "rinse-progress", new Vector2(-320f, 0f), new Vector2(150f), Palette.DiamondDark, ImageShape.Ring);
        progress.RingThickness = 18f;
        progress.FillMethod = FillMethod.Radial360;
        progress.FillOrigin = FillOrigin.Top;
        progress.FillAmount = 0f;
        Image tick = UiKit.Box(card, "rinse-done", new Vector2(-320f, 0f), new Vector2(70f), Palette.Success, ImageShape.Rectangle);
        tick.Sprite = Art.Tick;

        ShellScene.Pill(page, "whirlpool-back", new Vector2(540f, 230f), new Vector2(560f, 130f), Palette.Card, "Back to the lab", Art.Back,
            () => PageFlow.instance?.ChangePage(Pages.ColourAnalysis), Palette.Ink, 48f);

        SceneObject holder = UiKit.Node(page, "rinse", Vector2.Zero);
        AnimationPlayer player = holder.AddComponent<AnimationPlayer>();
        var clip = new AnimationClip(RinseEnd, t =>
        {
            bool done = t >= RinseTime;
            progress.FillAmount = MathsF.Clamp01(t / RinseTime);
            tick.gameObject.SetActive(done);
            title.text = done ? "All clean!" : "Rinsing the bowl";
            note.text = done ? "Back to the lab for a new mix" : "The whirlpool swirls the paint away";
        });
        // Handed back only if the player is still watching: back or home may have left already.
        clip.AddEvent(RinseEnd, () =>
        {
            if (PageFlow.instance is { activePage: Pages.Whirlpool } flow) flow.ChangePage(Pages.ColourAnalysis);
        });
        player.Clip = clip;
        holder.SetActive(false);
        ctx.Named["rinse"] = holder;
        return player;
    }

    private static void Wire(SceneContext ctx)
    {
        // The sampled colour's swatch opens page 9 as the lab's info button does.
        Button? swatch = ctx.Page(Pages.ColourAnalysis).FindDescendant("sampler-swatch")?.GetComponent<Button>();
        swatch?.AddListener(() => ctx.Navigator?.TurnOffPausable());
        // Closed at the start, so the lab's keys begin on the sampler's toggle.
        if (ctx.ColSampler is { samplerStat: false } sampler) sampler.SetSwatchLive(false);
    }

    /// <summary>A bowl with a swirl in it.</summary>
    public static Sprite RinseSprite => Art.Cached("lab-rinse", () => new Painter(128, 128)
        .Polyline([new(18, 60), new(30, 96), new(64, 112), new(98, 96), new(110, 60)], 14f, Rgba.white)
        .Line(new(12, 58), new(116, 58), 12f, Rgba.white)
        .Polyline([new(64, 40), new(84, 30), new(92, 14)], 10f, Rgba.white)
        .Polyline([new(64, 40), new(44, 30), new(36, 14)], 10f, Rgba.white)
        .ToSprite("lab-rinse"));
}
