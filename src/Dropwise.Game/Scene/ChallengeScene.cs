using System.Globalization;
using System.Numerics;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Curves;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Ui;
using Dropwise.Game.Core;
using Dropwise.Game.Matching;
using Dropwise.Game.Shell;

namespace Dropwise.Game.Scene;

/// <summary>
/// Builds the challenge part of the scene: the level list (page 1) and, on the challenge page
/// (page 3), the target panel, the comparison plate with its toggle and name tag, the match
/// readout, the hardcore chip and the time-trial dial.
/// </summary>
public static class ChallengeScene
{
    // ---- level list geometry (layout units) ---------------------------------------------------

    public const int Columns = 4;
    public static readonly Vector2 TileSize = new(212f, 250f);
    public const float ColumnPitch = 240f;
    public const float RowPitch = 282f;

    /// <summary>The band at the list's top where tiles fade out under the header; the first row rests just below it.</summary>
    public const float HeaderFade = 96f;

    /// <summary>The same at the bottom edge, where the last row rests above it.</summary>
    public const float FooterFade = 72f;

    /// <summary>The list's window: under the header, above the bottom edge.</summary>
    public static readonly Vector2 ViewportCentre = new(540f, 858f);
    public static readonly Vector2 ViewportSize = new(1080f, 1524f);

    // ---- challenge page geometry -------------------------------------------------------------

    public static readonly Vector2 PanelCentre = new(540f, 1580f);
    public static readonly Vector2 PanelSize = new(720f, 396f);
    public static readonly Vector2 SwatchSize = new(460f, 180f);

    public static readonly Vector2 PlateDown = new(540f, 1192f);
    public static readonly Vector2 PlateUp = new(540f, 2180f);
    public static readonly Vector2 PlateSize = new(560f, 300f);

    public static readonly Vector2 NameTagOn = new(540f, 994f);
    public static readonly Vector2 NameTagOff = new(1420f, 994f);

    public static readonly Vector2 TogglePosition = new(930f, 1290f);
    public const float ToggleDiameter = 136f;

    public static readonly Vector2 ReadoutCentre = new(540f, 616f);
    public const float ReadoutDiameter = 250f;

    public static readonly Vector2 ChipPosition = new(972f, 396f);
    public static readonly Vector2 ChipSize = new(172f, 60f);

    public static void Build(SceneContext ctx)
    {
        ArgumentNullException.ThrowIfNull(ctx);

        SceneObject systems = ctx.Systems.AddChild("challenge");
        ChallengeList list = systems.AddComponent<ChallengeList>();
        list.challenges = ctx.Content.Challenges;
        ColorFocus focus = systems.AddComponent<ColorFocus>();
        ctx.ChallengeList = list;
        ctx.ColorFocus = focus;

        BuildLevelList(ctx, list);
        ChallengePageParts parts = BuildChallengePage(ctx.Page(Pages.Challenge), list, focus);
        ctx.Named["referencePanel"] = parts.Panel.gameObject;
        ctx.Named["target-swatch"] = parts.Swatch.gameObject;
        ctx.SlideWinder = parts.Comparison;
        ctx.MatchPop = parts.Readout;
        ctx.MatchActor = parts.Dial;

        ctx.Wiring.Add(() =>
        {
            list.tileTransferRef = ctx.TileTransition;
            list.coinSpawnerRef = ctx.CoinSpawner;
            list.hintActorRef = ctx.HintActor;
            focus.hintActorRef = ctx.HintActor;
            SlideWinder comparison = ctx.SlideWinder!;
            comparison.scorePageRef = ctx.ScoreCalculator;
            comparison.confettiRef = ctx.ConfettiSim;
            if (ctx.GameManager is { challengeButtons.Length: 0 } game) game.challengeButtons = [.. ctx.LevelButtons];
        });

        ctx.Reports.Add(fields =>
        {
            fields["currentChallenge"] = list.currentChallenge;
            SlideWinder? comparison = ctx.SlideWinder;
            if (comparison is null) return;
            fields["matchValue"] = comparison.matchValue;
            fields["matchTreshoud"] = comparison.matchTreshoud;
            fields["plateOn"] = comparison.plateOn;
            fields["reseblence"] = comparison.reseblence;
        });
    }

    // ---- page 1: the level list -----------------------------------------------------------------

    private static void BuildLevelList(SceneContext ctx, ChallengeList list)
    {
        SceneObject page = ctx.Page(Pages.LevelList);
        UiKit.Box(page, "levels-background", Layout.Centre, new Vector2(Layout.Width, Layout.Height), Palette.Paper, ImageShape.Rectangle);

        // The list window: clipped, and it takes touches between the tiles so the gaps scroll too.
        Image viewportImage = UiKit.Box(page, "level-viewport", ViewportCentre, ViewportSize, Rgba.clear, ImageShape.Rectangle, takesTouches: true);
        SceneObject viewport = viewportImage.gameObject;
        viewport.Pivot = new Vector2(0.5f, 1f);
        viewport.LocalPosition = new Vector3(ViewportCentre.X, ViewportCentre.Y + ViewportSize.Y / 2f, 0f);
        viewport.ClipChildren = true;

        int count = list.challenges.Length;
        int rows = (count + Columns - 1) / Columns;
        float contentHeight = HeaderFade + FooterFade + rows * RowPitch;
        SceneObject content = UiKit.Node(viewport, "level-content", Vector2.Zero, new Vector2(ViewportSize.X, contentHeight), new Vector2(0.5f, 1f));
        PanelGroup buttons = UiKit.Group(content);

        ContentScroll scroll = viewport.AddComponent<ContentScroll>();
        scroll.content = content;
        scroll.scrollDirection = ScrollType.vertical;
        scroll.defalt = UiKit.Anchor(viewport, "level-content-home", Vector2.Zero);
        scroll.origin = scroll.defalt;
        scroll.bottomLimit = scroll.defalt;
        scroll.topLimit = UiKit.Anchor(viewport, "level-content-end", new Vector2(0f, MathF.Max(0f, contentHeight - ViewportSize.Y)));
        scroll.interpolation = SceneCurves.Out;
        scroll.fadeing = Curve.Linear(0f, 1f, 1f, 0.3f);
        scroll.constant = Curve.Constant(1f);
        scroll.fadeInterpolation = scroll.fadeing;
        scroll.buttonGroup = buttons;
        ctx.ScrollLists.Add(scroll);
        PointerEvents gaps = UiKit.Events(viewport);
        gaps.OnPointerDown(scroll.CaptureStartPoint);
        gaps.OnDrag(scroll.Scroll);
        gaps.OnPointerUp(scroll.LeaveScroll);

        var cards = new Image[count];
        for (int i = 0; i < count; i++)
        {
            int level = i;
            var at = new Vector2((i % Columns - (Columns - 1) / 2f) * ColumnPitch, -HeaderFade - (i / Columns + 0.5f) * RowPitch);
            ButtonContainer button = LevelButton(content, level, list.challenges[i], at, scroll, () =>
            {
                ctx.ChallengeList?.AcivateColorFocus(level);
                ctx.PageFlow?.ChangePage(Pages.Challenge);
            });
            cards[i] = button.gameObject.GetComponent<Image>()!;
            ctx.LevelButtons.Add(button);
        }

        // Drawn over the list: tiles scrolled up fade into the paper under the header instead of
        // being cut off at the window's edge.
        float viewTop = ViewportCentre.Y + ViewportSize.Y / 2f;
        Image fade = UiKit.Box(page, "levels-header-fade", new Vector2(ViewportCentre.X, viewTop - HeaderFade / 2f),
            new Vector2(ViewportSize.X, HeaderFade), Palette.Paper, ImageShape.Rectangle);
        fade.Sprite = FadeDown;
        fade.RaycastTarget = false;
        float viewBottom = ViewportCentre.Y - ViewportSize.Y / 2f;
        Image footer = UiKit.Box(page, "levels-footer-fade", new Vector2(ViewportCentre.X, viewBottom + FooterFade / 2f),
            new Vector2(ViewportSize.X, FooterFade), Palette.Paper, ImageShape.Rectangle);
        footer.Sprite = FadeDown;
        footer.RaycastTarget = false;
        footer.gameObject.LocalRotationZ = 180f;

        // Header under the top bar: home button, title and progress.
        UiKit.IconButton(page, "levels-home", new Vector2(104f, 1712f), 112f, Palette.Accent, Art.Home,
            () => ctx.PageFlow?.ChangePage(Pages.Home));
        UiKit.Label(page, "levels-title", new Vector2(540f, 1722f), new Vector2(560f, 90f), "LEVELS", 76f);
        Text progress = UiKit.Label(page, "levels-progress", new Vector2(540f, 1664f), new Vector2(560f, 44f), "", 34f, Palette.InkSoft,
            weight: FontWeight.Regular);

        LevelListView view = page.AddComponent<LevelListView>();
        view.cards = cards;
        view.progress = progress;
        view.scroll = scroll;
        view.maxScroll = MathF.Max(0f, contentHeight - ViewportSize.Y);
    }

    /// <summary>Where the list's content rests with level <paramref name="index"/>'s row in the middle of the window, within its limits.</summary>
    public static float ScrollFor(int index, float maxScroll)
    {
        float rowCentre = HeaderFade + (Math.Max(0, index) / Columns + 0.5f) * RowPitch;
        return MathsF.Clamp(rowCentre - ViewportSize.Y / 2f, 0f, maxScroll);
    }

    /// <summary>Opaque at the top, clear at the bottom, tinted by its image.</summary>
    private static Sprite FadeDown => Art.Cached("fade-down", () => new Painter(4, 64)
        .Shade(_ => -1f, p => Rgba.white.WithAlpha(SceneCurves.Smooth.Evaluate(1f - p.Y / 64f)))
        .ToSprite("fade-down"));

    /// <summary>
    /// One level tile: a card that is the button, the level's swatch, its number and the tick
    /// badge. Its pointer events drive the list's scroller and the tile's own drag guard, so a
    /// drag that ends on the tile never starts the level.
    /// </summary>
    public static ButtonContainer LevelButton(SceneObject parent, int index, ChallengeCard card, Vector2 position, ContentScroll? scroll, Action onClick)
    {
        Image face = UiKit.Card(parent, "level-" + (index + 1), position, TileSize, Palette.Card, 38f);
        face.RaycastTarget = true;
        face.OutlineWidth = 7f;
        SceneObject tile = face.gameObject;
        Button button = tile.AddComponent<Button>();
        button.AddListener(onClick);

        Image swatch = UiKit.Box(tile, "swatch", new Vector2(0f, 30f), new Vector2(TileSize.X - 36f, 156f), card.colorTarget.reference, cornerRadius: 26f);
        // Held, the tile is drawn pushed in: its number shrinks with it from the same letters.
        UiKit.Label(tile, "number", new Vector2(0f, -84f), new Vector2(TileSize.X - 40f, 56f),
            (index + 1).ToString(CultureInfo.InvariantCulture), 46f).ScalesWith = tile;
        Image tick = UiKit.Box(tile, "tick", new Vector2(TileSize.X / 2f - 40f, -84f), new Vector2(50f, 50f), Palette.Success, ImageShape.Rectangle);
        tick.Sprite = Art.Tick;
        tick.gameObject.SetActive(false);

        ButtonContainer container = tile.AddComponent<ButtonContainer>();
        container.lockIcon = tick.gameObject;
        container.tick = Art.Tick;
        container.icon = swatch;
        container.originalCol = card.colorTarget.reference;

        PointerEvents events = UiKit.Events(tile);
        if (scroll is not null)
        {
            events.OnPointerDown(scroll.CaptureStartPoint);
            events.OnDrag(scroll.Scroll);
            events.OnPointerUp(scroll.LeaveScroll);
        }
        events.OnBeginDrag(container.CaptureStartPoint);
        events.OnDrag(container.OnScroll);
        events.OnEndDrag(container.LeaveScroll);
        return container;
    }

    // ---- page 3: the challenge's own parts -------------------------------------------------------

    /// <summary>Builds the challenge's parts of the challenge page onto a page object.</summary>
    public static ChallengePageParts BuildChallengePage(SceneObject page, ChallengeList list, ColorFocus focus)
    {

        // The target panel: its swatch lies under the target sample point with a wide margin.
        Image panel = UiKit.Card(page, "referencePanel", PanelCentre, PanelSize, Palette.Card, 48f);
        SceneObject panelObj = panel.gameObject;
        Text levelLabel = UiKit.Label(panelObj, "level-label", new Vector2(0f, 160f), new Vector2(600f, 44f), "LEVEL 1", 34f, Palette.InkSoft);
        Text targetName = UiKit.Label(panelObj, "target-name", new Vector2(0f, 102f), new Vector2(660f, 64f), "", 54f);
        Vector2 swatchAt = Layout.TargetSample - PanelCentre;
        Image swatch = UiKit.Box(panelObj, "target-swatch", swatchAt, SwatchSize, Palette.PaperShade, cornerRadius: 34f);
        focus.sampledColorsImages = [swatch];
        focus.colorName = targetName;
        focus.thumpNail = swatch;

        SceneObject comparisonObj = page.AddChild("comparison");
        SlideWinder comparison = comparisonObj.AddComponent<SlideWinder>();
        comparison.challengeRef = list;

        // The name tag slides in under the plate.
        Image tag = UiKit.Card(page, "name-tag", NameTagOff, new Vector2(460f, 84f), Palette.Ink, 42f);
        Text tagText = UiKit.Label(tag.gameObject, "name-tag-text", Vector2.Zero, new Vector2(430f, 60f), "", 40f, Palette.Card);
        comparison.t_colorName = tag.gameObject;
        comparison.colorName = tagText;
        comparison.colorNmaeOnstage = UiKit.Anchor(page, "name-tag-on", NameTagOn);
        comparison.colorNameOffStage = UiKit.Anchor(page, "name-tag-off", NameTagOff);

        // The plate: rests above the screen, comes down over the vessel's upper part with the target.
        Image plate = UiKit.Card(page, "comparison-plate", PlateUp, PlateSize, Palette.Card, 44f);
        UiKit.Label(plate.gameObject, "plate-caption", new Vector2(0f, 114f), new Vector2(500f, 40f), "TARGET", 30f, Palette.InkSoft);
        Image sample = UiKit.Box(plate.gameObject, "plate-sample", new Vector2(0f, -22f), new Vector2(PlateSize.X - 56f, 200f), Palette.PaperShade, cornerRadius: 30f);
        sample.FillMethod = FillMethod.Vertical;
        sample.FillOrigin = FillOrigin.Top;
        comparison.colorPlate = plate.gameObject;
        comparison.sample = sample;
        comparison.topPos = UiKit.Anchor(page, "plate-up", PlateUp);
        comparison.bottomPos = UiKit.Anchor(page, "plate-down", PlateDown);
        comparison.colorPlateCurve = SceneCurves.Out;
        comparison.colorNameCurve = Curve.EaseOut();
        comparison.windUpCurve = SceneCurves.Smooth;
        comparison.sampleUnmaskCurve = SceneCurves.Linear;
        comparison.redRemap = Remap(1f);
        comparison.greenRemap = Remap(1.1f);
        comparison.blueRemap = Remap(0.85f);

        // The toggle's face is its whole sprite (disc and glyph), so the image can take the sprite swap.
        comparison.bringPlate = CompareFace;
        comparison.closePlate = CloseFace;
        SceneObject toggleObj = UiKit.Node(page, "plate-toggle", TogglePosition, new Vector2(ToggleDiameter));
        Image toggleFace = toggleObj.AddComponent<Image>();
        toggleFace.Shape = ImageShape.Circle;
        toggleFace.Sprite = CompareFace;
        toggleFace.ShadowColor = Palette.Shadow;
        toggleFace.ShadowOffset = 8f;
        toggleObj.AddComponent<Button>().AddListener(comparison.TogglePlate);
        UiKit.Events(toggleObj).OnPointerDown(comparison.CaptureStartPoint);
        comparison.showPlate = toggleFace;

        MatchPop readout = BuildReadout(page);
        comparison.matchPopRef = readout;

        // Hardcore: one attempt decides; every start of a level puts it back to normal.
        Button chip = UiKit.Button(page, "hardcore", ChipPosition, ChipSize, Palette.Card, "HARDCORE", () =>
            {
                comparison.SetToHardcoreMode();
                // The first press explains what the mode changes.
                Tutorial.instyance?.ActivateTut(Tutorial.Hardcore);
            },
            fontSize: 28f, labelColour: Palette.Danger);
        Image chipFace = chip.gameObject.GetComponent<Image>()!;
        chipFace.OutlineColor = Palette.Danger;
        chipFace.OutlineWidth = 5f;

        MatchActor dial = BuildDial(page);

        ChallengePageView view = page.AddComponent<ChallengePageView>();
        view.list = list;
        view.comparison = comparison;
        view.levelLabel = levelLabel;
        view.chipFace = chipFace;
        view.chipLabel = chip.gameObject.GetComponentInChildren<Text>();
        return new ChallengePageParts(panel, swatch, comparison, readout, dial, chip, view);
    }

    /// <summary>
    /// How much a channel difference weighs (times a channel weight). Up to a twentieth it is
    /// 1.2 d + 9 d², so small differences keep their cost and the thresholds keep their meaning
    /// (three 8-bit steps on every channel still match 97 %); past an eighth it grows by only
    /// 0.8 a unit, so the match rises steadily over the whole way to the target: a mix halfway
    /// from clear water reads about half instead of nothing.
    /// </summary>
    public static Curve Remap(float weight)
    {
        Keyframe Key(float d, float value, float slope) => new(d, weight * value, weight * slope, weight * slope);
        return new Curve(Key(0f, 0f, 1.2f), Key(0.05f, 0.0825f, 2.1f), Key(0.12f, 0.155f, 0.8f), Key(1f, 0.859f, 0.8f));
    }

    private static MatchPop BuildReadout(SceneObject page)
    {
        SceneObject root = UiKit.Node(page, "match-readout", ReadoutCentre, new Vector2(ReadoutDiameter));
        PanelGroup fade = UiKit.Group(root, interactable: false, takesTouches: false);
        Image disc = UiKit.Box(root, "readout-disc", Vector2.Zero, new Vector2(ReadoutDiameter), Palette.Card, ImageShape.Circle);
        disc.ShadowColor = Palette.Shadow;
        disc.ShadowOffset = 10f;
        float ringSize = ReadoutDiameter - 34f;
        Image track = UiKit.Box(root, "readout-track", Vector2.Zero, new Vector2(ringSize), Palette.PaperShade, ImageShape.Ring);
        track.RingThickness = 22f;
        Image fill = UiKit.Box(root, "readout-fill", Vector2.Zero, new Vector2(ringSize), Palette.Accent, ImageShape.Ring);
        fill.RingThickness = 22f;
        fill.FillMethod = FillMethod.Radial360;
        fill.FillOrigin = FillOrigin.Top;
        fill.FillClockwise = true;
        fill.FillAmount = 0f;
        SceneObject mark = UiKit.Node(root, "readout-threshold", Vector2.Zero, Vector2.Zero);
        UiKit.Box(mark, "readout-threshold-mark", new Vector2(0f, ringSize / 2f - 11f), new Vector2(10f, 42f), Palette.Ink, cornerRadius: 5f);
        Text value = UiKit.Label(root, "readout-value", new Vector2(0f, 10f), new Vector2(200f, 80f), "00%", 64f);
        Text caption = UiKit.Label(root, "readout-caption", new Vector2(0f, -48f), new Vector2(200f, 36f), "MATCH", 26f, Palette.InkSoft);
        // It pops in and shrinks away: one set of letters at its settled size, scaled with the disc.
        value.ScalesWith = root;
        caption.ScalesWith = root;

        AnimationPlayer player = root.AddComponent<AnimationPlayer>();
        MatchPop readout = root.AddComponent<MatchPop>();
        readout.fillIndicator = fill;
        readout.matchValue = value;
        readout.popAnime = player;
        readout.threshouldIndicator = mark;
        player.Clip = ReadoutClip(root, fade, readout);
        root.SetActive(false);
        return readout;
    }

    /// <summary>Clip times of the readout: it pops in, holds (and counts) at <see cref="ReadoutHoldAt"/>,
    /// stays a while after it is released and then drifts up and shrinks away.</summary>
    public const float ReadoutHoldAt = 0.36f;
    public const float ReadoutLeaveAt = 2.5f;
    public const float ReadoutLength = 3.1f;

    private static AnimationClip ReadoutClip(SceneObject root, PanelGroup fade, MatchPop readout)
    {
        Curve pop = SceneCurves.Springy;
        Curve leave = Curve.EaseIn();
        var home = new Vector3(ReadoutCentre, 0f);
        var clip = new AnimationClip(ReadoutLength, time =>
        {
            if (time < ReadoutHoldAt)
            {
                float s = pop.Evaluate(time / ReadoutHoldAt);
                root.LocalScale = new Vector3(s, s, 1f);
                root.LocalPosition = home;
                fade.Alpha = MathsF.Clamp01(time / (ReadoutHoldAt * 0.5f));
            }
            else if (time < ReadoutLeaveAt)
            {
                root.LocalScale = Vector3.One;
                root.LocalPosition = home;
                fade.Alpha = 1f;
            }
            else
            {
                float k = leave.Evaluate((time - ReadoutLeaveAt) / (ReadoutLength - ReadoutLeaveAt));
                float s = 1f - 0.6f * k;
                root.LocalScale = new Vector3(s, s, 1f);
                root.LocalPosition = home + new Vector3(0f, 140f * k, 0f);
                fade.Alpha = 1f - k;
            }
        });
        clip.AddEvent(ReadoutHoldAt, readout.PausePop);
        clip.AddEvent(ReadoutLength, readout.DisablePop);
        return clip;
    }

    /// <summary>The live match dial of the time trial (the time-trial page builds its own with this too).</summary>
    internal static MatchActor BuildDial(SceneObject page, Vector2? at = null, float size = 240f, string name = "match-dial")
    {
        SceneObject root = UiKit.Node(page, name, at ?? new Vector2(540f, 1200f), new Vector2(size));
        (_, Image ring) = UiKit.RingGauge(root, "dial", "dial-ring", size, 30f, 20f, Palette.Success);
        SceneObject mark = UiKit.Node(root, "dial-threshold", Vector2.Zero, Vector2.Zero);
        UiKit.Box(mark, "dial-threshold-mark", new Vector2(0f, (size - 30f) / 2f - 10f), new Vector2(10f, 40f), Palette.Ink, cornerRadius: 5f);
        SceneObject dotAnchor = UiKit.Node(root, "dial-dot-anchor", Vector2.Zero, Vector2.Zero);
        Image dot = UiKit.Box(dotAnchor, "dial-dot", new Vector2(0f, (size - 30f) / 2f - 10f), new Vector2(34f), Palette.Success, ImageShape.Circle);
        dot.OutlineColor = Palette.Card;
        dot.OutlineWidth = 5f;

        MatchActor dial = root.AddComponent<MatchActor>();
        dial.ring = ring;
        dial.dotAnchor = dotAnchor;
        dial.threshould = mark;
        dial.dot = dot;
        dial.dialColor = new Gradient((0f, Palette.Danger), (0.6f, Palette.Warning), (1f, Palette.Success));
        root.SetActive(false);
        return dial;
    }

    // ---- sprites of the plate toggle ---------------------------------------------------------

    private const int FaceSize = 160;

    /// <summary>The "compare" face: a blue disc with a half-filled circle, target beside mix.</summary>
    public static Sprite CompareFace => Art.Cached("plate-compare", () =>
    {
        var c = new Vector2(FaceSize / 2f);
        var p = new Painter(FaceSize, FaceSize).Circle(c, FaceSize / 2f - 1f, Palette.Accent);
        p.Ring(c, 36f, 9f, Rgba.white);
        p.Shape(q => MathF.Max(Vector2.Distance(q, c) - 36f, q.X - c.X), Rgba.white);
        p.Line(new Vector2(c.X, c.Y - 52f), new Vector2(c.X, c.Y + 52f), 7f, Rgba.white);
        return p.ToSprite("plate-compare");
    });

    /// <summary>The "close" face: a dark disc with a cross.</summary>
    public static Sprite CloseFace => Art.Cached("plate-close", () =>
    {
        var c = new Vector2(FaceSize / 2f);
        const float arm = 26f;
        return new Painter(FaceSize, FaceSize).Circle(c, FaceSize / 2f - 1f, Palette.Ink)
            .Line(c - new Vector2(arm), c + new Vector2(arm), 13f, Rgba.white)
            .Line(c + new Vector2(arm, -arm), c + new Vector2(-arm, arm), 13f, Rgba.white)
            .ToSprite("plate-close");
    });
}

/// <summary>The challenge's objects on the challenge page, as the builder made them.</summary>
public sealed record ChallengePageParts(Image Panel, Image Swatch, SlideWinder Comparison, MatchPop Readout, MatchActor Dial,
    Button HardcoreChip, ChallengePageView View);

/// <summary>
/// Keeps the level list's look in step with the game state: the highlight on the next level to
/// win and the count of levels won.
/// </summary>
public sealed class LevelListView : Behaviour
{
    public Image[] cards = [];
    public Text? progress;
    public ContentScroll? scroll;
    public float maxScroll;
    private int _shown = -1;
    private bool _open;

    protected override void LateUpdate()
    {
        // Each time the list opens it shows the level to play next, not the top of the list.
        bool open = PageFlow.instance?.activePage == Pages.LevelList;
        if (open && !_open) ScrollToCurrent();
        _open = open;

        int current = GameManager.instance?.currentLevel ?? 0;
        if (current == _shown) return;
        _shown = current;
        for (int i = 0; i < cards.Length; i++)
            cards[i].OutlineColor = i == current ? Palette.Accent : Rgba.clear;
        if (progress is not null)
            progress.text = Math.Min(current, cards.Length).ToString(CultureInfo.CurrentCulture) + " / "
                            + cards.Length.ToString(CultureInfo.CurrentCulture) + " won";
    }

    public void ScrollToCurrent()
    {
        if (scroll?.content is not { } content) return;
        scroll.Rezet();
        int current = Math.Min(GameManager.instance?.currentLevel ?? 0, cards.Length - 1);
        Vector3 at = content.LocalPosition;
        content.LocalPosition = at with { Y = ChallengeScene.ScrollFor(current, maxScroll) };
    }
}

/// <summary>Keeps the challenge page's labels in step: the level number and the hardcore chip's state.</summary>
public sealed class ChallengePageView : Behaviour
{
    public ChallengeList? list;
    public SlideWinder? comparison;
    public Text? levelLabel;
    public Image? chipFace;
    public Text? chipLabel;
    private int _level = -1;
    private int _hardcore = -1;

    protected override void LateUpdate()
    {
        int level = list?.currentChallenge ?? 0;
        if (level != _level && levelLabel is not null)
        {
            _level = level;
            levelLabel.text = "LEVEL " + (level + 1).ToString(CultureInfo.CurrentCulture);
        }
        int hardcore = comparison is not null && comparison.blindKey == 1f ? 1 : 0;
        if (hardcore == _hardcore) return;
        _hardcore = hardcore;
        if (chipFace is not null) chipFace.Color = hardcore == 1 ? Palette.Danger : Palette.Card;
        if (chipLabel is not null) chipLabel.Color = hardcore == 1 ? Palette.Card : Palette.Danger;
    }
}
