/*
 * Builds the scene objects for the colour library, hint card, daily bonus, rewarded ads and colour
 * sampler, and leaves their moving parts to the components it attaches. Build runs the builders in
 * turn; each sets its component's references and stores the results on the shared SceneContext.
 * One inactive diamond is made first, because the bonus and the ad reward both take it as their
 * prefab. References to objects this class does not make wait for Wire, which Build queues on
 * ctx.Wiring along with a state report on ctx.Reports. The sprites at the end are painted in code
 * and fetched by name through Art.Cached.
 */
using System.Numerics;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Curves;
using Dropwise.Engine.Platform;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Ui;
using Dropwise.Game.Analysis;
using Dropwise.Game.Hints;
using Dropwise.Game.Matching;
using Dropwise.Game.Rewards;
using Dropwise.Game.Shell;

namespace Dropwise.Game.Scene;

/// <summary>
/// The colour library, the hint panel of the challenge page, the daily-bonus panel, the rewarded
/// ads with their diamond, and the colour sampler of the colour-analysis page.
/// </summary>
public static class ExtrasScene
{
    /// <summary>
    /// The two game ids are handed to the AdManager in BuildAds, one for each platform.
    /// </summary>
    public const string AndroidGameId = "dropwise-android";
    public const string IosGameId = "dropwise-ios";

    // The hint card rests left of the vessel, clear of the liquid's sample point (540, 864).
    public static readonly Vector2 HintButtonAt = new(150f, 1290f);
    /// <summary>
    /// Positions are card centres, so at HintCardIn the card spans x 35 to 475, short of the sample
    /// point at 540, and y 435 to 1215, just under the button, whose lower edge is at 1232. Check
    /// both gaps again when changing the size.
    /// </summary>
    public static readonly Vector2 HintCardSize = new(440f, 780f);
    public static readonly Vector2 HintCardIn = new(255f, 825f);
    /// <summary>
    /// Half the card is 220 wide, so its right edge rests at x = -60, outside the holder that clips
    /// it; the spare 60 also leaves room for a shadow.
    /// </summary>
    public static readonly Vector2 HintCardOut = new(-280f, 825f);

    /// <summary>The bonus card is centred on its panel; the panel is meant to rest at the screen's centre.</summary>
    public static readonly Vector2 BonusGemOffset = new(0f, 120f);

    /// <summary>
    /// These paints colour the dots and bars of the hint card; BuildHintCard pairs them with their
    /// names.
    /// </summary>
    private static readonly Rgba CyanPaint = Rgba.FromBytes(0x00, 0x9F, 0xE2);
    private static readonly Rgba MagentaPaint = Rgba.FromBytes(0xE8, 0x00, 0x86);
    private static readonly Rgba YellowPaint = Rgba.FromBytes(0xFF, 0xD9, 0x00);
    private static readonly Rgba WhitePaint = Rgba.white;
    private static readonly Rgba BlackPaint = Rgba.FromBytes(0x22, 0x24, 0x2C);

    /// <summary>
    /// Call once per scene context, after its pages, layers and content exist, since the builders
    /// read them at once. Wire and Report are only queued here and run when the context's owner
    /// calls them.
    /// </summary>
    public static void Build(SceneContext ctx)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        // Only the local ad service is given the world here; with any other implementation this
        // step does nothing.
        if (ctx.World.Ads is LocalAdService local) local.Attach(ctx.World);

        BuildColourLibrary(ctx);
        // Must come before BuildBonus and BuildAds, which store this object as their gem prefab.
        SceneObject diamond = BuildDiamondTemplate(ctx);
        BuildHint(ctx);
        BuildBonus(ctx, diamond);
        BuildAds(ctx, diamond);
        BuildSampler(ctx);

        // Deferred because Wire reads the score calculator, the navigator and the fireworks from
        // the context, and none of them is set by the builders above.
        ctx.Wiring.Add(() => Wire(ctx));
        ctx.Reports.Add(fields => Report(ctx, fields));
    }

    // ---- colour library ---------------------------------------------------------------------

    private static void BuildColourLibrary(SceneContext ctx)
    {
        // Both raw texts have to be in place before RunSplitter, and the split before GetColors,
        // as neither call takes arguments: each works on what the component already holds.
        ColorLibrary library = ctx.Systems.AddChild("colour-library").AddComponent<ColorLibrary>();
        library.unformatedNames = ctx.Content.ColourNames;
        library.unformatedHtmlColors = ctx.Content.ColourHexes;
        library.RunSplitter();
        library.GetColors();
        ctx.ColorLibrary = library;
    }

    // ---- the diamond that the bonus and the ad reward fly to the counter ---------------------

    private static SceneObject BuildDiamondTemplate(SceneContext ctx)
    {
        SceneObject holder = UiKit.Node(ctx.Effects, "extras-templates", Vector2.Zero);
        holder.SetActive(false); // templates only: copies come alive under an active parent
        Image gem = UiKit.Box(holder, "extras-diamond", Vector2.Zero, new Vector2(96f), Rgba.white, ImageShape.Rectangle);
        gem.Sprite = DiamondSprite;
        // The flight settings sit on the template, so the bonus and the ad reward share one look;
        // a change here alters both.
        CoinSIm flight = gem.gameObject.AddComponent<CoinSIm>();
        flight.coinType = "Diamond";
        flight.deviationCurve = SceneCurves.Bump;
        flight.coinTravel = SceneCurves.Smooth;
        flight.coinScale = SceneCurves.Bump;
        ctx.Named["extras-diamond"] = gem.gameObject;
        return gem.gameObject;
    }

    // ---- hint panel -------------------------------------------------------------------------

    private static void BuildHint(SceneContext ctx)
    {
        // The challenge page's card is the one published on the context. Other callers of
        // BuildHintCard get their card back and must keep it themselves.
        HintActor hint = BuildHintCard(ctx, ctx.Page(Pages.Challenge), "hint");
        ctx.HintActor = hint;
        ctx.HsvHint = hint.hsvRef;
        ctx.Named["hint-panel"] = hint.gameObject;
        // BuildHintCard returns only the HintActor, so the arrow it made inside the card is found
        // by searching the children.
        ctx.HintArrow = hint.gameObject.GetComponentInChildren<ArrowActor>();
    }

    /// <summary>A hint card with its toggle button on a page (the time trial has one of its own).</summary>
    internal static HintActor BuildHintCard(SceneContext ctx, SceneObject page, string buttonName)
    {
        // The card waits left of the page; the page itself waits right of the screen, so the card
        // is clipped to its page or it would show on whatever page is in.
        SceneObject holder = UiKit.Node(page, "hint-panel", Vector2.Zero, new Vector2(Layout.Width, Layout.Height), Vector2.Zero);
        holder.ClipChildren = true;
        HintActor hint = holder.AddComponent<HintActor>();
        // Both anchors are children of the holder, as the card is, so all three positions are in
        // one frame and can be compared directly. The card starts exactly on the outer anchor.
        SceneObject outPos = UiKit.Anchor(holder, "hint-out", HintCardOut);
        SceneObject inPos = UiKit.Anchor(holder, "hint-in", HintCardIn);

        Image card = UiKit.Card(holder, "hint-card", HintCardOut, HintCardSize, cornerRadius: 44f);
        card.RaycastTarget = true; // touches on the card stay on it
        SceneObject c = card.gameObject;
        // Children are placed from the card's centre with y upward, so top is 390 and rows are
        // measured down from it: the title at top - 48 sits at 342.
        float top = HintCardSize.Y / 2f;

        Image bulb = UiKit.Box(c, "hint-bulb", new Vector2(-150f, top - 48f), new Vector2(52f), Palette.Warning, ImageShape.Rectangle);
        bulb.Sprite = Art.Bulb;
        UiKit.Label(c, "hint-title", new Vector2(10f, top - 48f), new Vector2(260f, 64f), "Hint", 50f);

        Image icon = UiKit.Box(c, "hint-target", new Vector2(0f, top - 132f), new Vector2(380f, 92f), Palette.PaperShade, cornerRadius: 26f);
        icon.OutlineColor = new Rgba(0f, 0f, 0f, 0.08f);
        icon.OutlineWidth = 3f;
        Text colTag = UiKit.Label(icon.gameObject, "hint-target-tag", Vector2.Zero, icon.gameObject.Size, "Target", 40f);

        UiKit.Label(c, "hint-paints-label", new Vector2(0f, top - 205f), new Vector2(380f, 40f), "Paint amounts", 30f, Palette.InkSoft,
            TextAlign.Left, FontWeight.Regular);
        (string name, Rgba colour)[] paints =
        [
            ("cyan", CyanPaint), ("magenta", MagentaPaint), ("yellow", YellowPaint), ("white", WhitePaint), ("black", BlackPaint),
        ];
        // The index follows the array above: cyan, magenta, yellow, white, black. White comes
        // before black here, while ControlTable's paint keys have black first, so an index from
        // one order must not be used in the other.
        var fills = new Image[paints.Length];
        for (int n = 0; n < paints.Length; n++)
        {
            // Rows are 54 apart: cyan at 390 - 255 = 135, black at 135 - 4 * 54 = -81.
            float rowY = top - 255f - n * 54f;
            Image dot = UiKit.Box(c, "hint-dot-" + paints[n].name, new Vector2(-172f, rowY), new Vector2(34f), paints[n].colour, ImageShape.Circle);
            dot.OutlineColor = new Rgba(0f, 0f, 0f, 0.14f);
            dot.OutlineWidth = 2f;
            // Track and bar share position and size, so the bar's FillAmount reads directly as a
            // share of the track.
            UiKit.Box(c, "hint-track-" + paints[n].name, new Vector2(25f, rowY), new Vector2(330f, 26f), Palette.PaperShade, cornerRadius: 13f);
            Image fill = UiKit.Box(c, "hint-bar-" + paints[n].name, new Vector2(25f, rowY), new Vector2(330f, 26f), paints[n].colour, cornerRadius: 13f);
            // Fills from the left and starts empty, so that no amount shows before the hint sets
            // one.
            fill.FillMethod = FillMethod.Horizontal;
            fill.FillOrigin = FillOrigin.BottomOrLeft;
            fill.FillAmount = 0f;
            // Index 3 is white, whose bar needs an outline to stand out on the pale track. The
            // number is tied to the array's order and must move with it.
            if (n == 3)
            {
                fill.OutlineColor = new Rgba(0f, 0f, 0f, 0.16f);
                fill.OutlineWidth = 2f;
            }
            fills[n] = fill;
        }

        // The frame's centre is at 390 - 605 = -215. At 220 high it spans -105 to -325, which fits
        // between the black row, ending at -98, and the card's lower edge at -390.
        HSVHint hsv = BuildHsv(c, top - 605f);
        hsv.icon = icon;
        hsv.colTag = colTag;

        // The actor gets the bars in paint order and the card as the content to move between the
        // two anchors.
        hint.colorFills = fills;
        hint.content = c;
        hint.outPos = outPos;
        hint.inPos = inPos;
        hint.interpolation = SceneCurves.Out;
        hint.hsvRef = hsv;

        // Placed 34 below the card's lower edge, but as a child of the card, so it slides in and
        // out with it.
        BuildArrow(c, new Vector2(0f, -top - 34f));

        // The button belongs to the page and not to the card, so it stays in reach while the card
        // is out. Its name is what ControlTable.Hint looks for ("hint" or "tt-hint"); a new name
        // must be entered there too.
        UiKit.IconButton(page, buttonName, HintButtonAt, 116f, Palette.Warning, Art.Bulb, hint.HintToggle, iconScale: 0.62f);
        return hint;
    }

    /// <summary>Three scales (hue, saturation, value) with a marker each, in one local frame.</summary>
    private static HSVHint BuildHsv(SceneObject card, float y)
    {
        // Strips, labels, end anchors and markers are all direct children of this frame, so a
        // marker can be placed between its two anchors without converting coordinates.
        SceneObject frame = UiKit.Node(card, "hint-hsv", new Vector2(0f, y), new Vector2(400f, 220f));
        HSVHint hsv = frame.AddComponent<HSVHint>();
        UiKit.Label(frame, "hint-hsv-label", new Vector2(0f, 80f), new Vector2(380f, 40f), "Hue, saturation, value", 30f, Palette.InkSoft,
            TextAlign.Left, FontWeight.Regular);

        // The width is 190 + 140 = 330 and the centre (-140 + 190) / 2 = 25, which lines the
        // scales up with the paint bars above. Strip paints its sprites at the same 330 by 28, so
        // a change of size here belongs there as well.
        const float stripLeft = -140f, stripRight = 190f, stripHeight = 28f;
        var stripSize = new Vector2(stripRight - stripLeft, stripHeight);
        float centreX = (stripLeft + stripRight) / 2f;
        float[] rows = [30f, -30f, -90f];

        // A soft outline under each strip, so that their white ends stand out from the card.
        foreach ((string name, float rowY) in new[] { ("hue", rows[0]), ("sat", rows[1]), ("value", rows[2]) })
        {
            Image edge = UiKit.Box(frame, "hint-" + name + "-base", new Vector2(centreX, rowY), stripSize, Rgba.white, cornerRadius: stripHeight / 2f);
            edge.OutlineColor = new Rgba(0f, 0f, 0f, 0.12f);
            edge.OutlineWidth = 3f;
        }

        // The hue row carries a colour spot where the other two rows have a letter. It is white
        // until HSVHint, which receives it below, gives it a colour.
        Image hueSpot = UiKit.Box(frame, "hint-hue-spot", new Vector2(-172f, rows[0]), new Vector2(36f), Rgba.white, ImageShape.Circle);
        hueSpot.ShadowColor = Palette.Shadow;
        hueSpot.ShadowOffset = 3f;
        UiKit.Box(frame, "hint-hue-strip", new Vector2(centreX, rows[0]), stripSize, Rgba.white, ImageShape.Rectangle).Sprite = HueStripSprite;

        UiKit.Label(frame, "hint-sat-label", new Vector2(-172f, rows[1]), new Vector2(40f, 40f), "S", 32f, Palette.InkSoft);
        // The sprite runs from clear to opaque, so the white base made in the loop above shows
        // through at the left. HSVHint gets this image as saturationBg, since its tint depends on
        // the hue.
        Image satBg = UiKit.Box(frame, "hint-sat-strip", new Vector2(centreX, rows[1]), stripSize, Rgba.white, ImageShape.Rectangle);
        satBg.Sprite = FadeStripSprite;

        UiKit.Label(frame, "hint-value-label", new Vector2(-172f, rows[2]), new Vector2(40f, 40f), "V", 32f, Palette.InkSoft);
        UiKit.Box(frame, "hint-value-strip", new Vector2(centreX, rows[2]), stripSize, Rgba.white, ImageShape.Rectangle).Sprite = ValueStripSprite;

        (SceneObject marker, SceneObject left, SceneObject right) Scale(string name, float rowY)
        {
            // The anchors mark the two ends of the strip, and the marker starts on the left one.
            // The knobs are made after the strips and, at 40 across, overlap the 28 high strip on
            // both sides.
            SceneObject left = UiKit.Anchor(frame, "hint-" + name + "-left", new Vector2(stripLeft, rowY));
            SceneObject right = UiKit.Anchor(frame, "hint-" + name + "-right", new Vector2(stripRight, rowY));
            Image knob = UiKit.Box(frame, "hint-" + name + "-marker", new Vector2(stripLeft, rowY), new Vector2(40f), Rgba.white, ImageShape.Circle);
            knob.OutlineColor = Palette.Ink;
            knob.OutlineWidth = 5f;
            knob.ShadowColor = Palette.Shadow;
            knob.ShadowOffset = 4f;
            return (knob.gameObject, left, right);
        }

        (hsv.hue, hsv.hueLeft, hsv.hueRIght) = Scale("hue", rows[0]);
        (hsv.sat, hsv.satLeft, hsv.satRIght) = Scale("sat", rows[1]);
        (hsv.value, hsv.valueLeft, hsv.valueRIght) = Scale("value", rows[2]);
        hsv.hueSpot = hueSpot;
        hsv.saturationBg = satBg;
        hsv.interPol = SceneCurves.Smooth;
        return hsv;
    }

    /// <summary>A chevron under the card that bobs toward the paint buttons below.</summary>
    private static ArrowActor BuildArrow(SceneObject card, Vector2 at)
    {
        // The spot is a child of the card and marks where the arrow stands, while the bob's end
        // points below are children of the arrow itself. Moving the arrow therefore takes its bob
        // along.
        SceneObject spot = UiKit.Anchor(card, "hint-arrow-spot", at);
        SceneObject arrow = UiKit.Node(card, "hint-arrow", at, new Vector2(60f));
        ArrowActor actor = arrow.AddComponent<ArrowActor>();
        SceneObject topPos = UiKit.Anchor(arrow, "hint-arrow-top", new Vector2(0f, 8f));
        SceneObject bottom = UiKit.Anchor(arrow, "hint-arrow-bottom", new Vector2(0f, -14f));
        // Starts on the top anchor at y = 8; the bottom one is at -14, so the bob covers 22 units.
        // Only this graphic moves, never the anchors it is measured by.
        Image chevron = UiKit.Box(arrow, "hint-arrow-graphic", new Vector2(0f, 8f), new Vector2(52f), Palette.Accent, ImageShape.Rectangle);
        chevron.Sprite = ChevronSprite;
        actor.graphic = chevron.gameObject;
        actor.topPos = topPos;
        actor.bottmPos = bottom;
        actor.interpolation = Curve.Bump();
        actor.arrowPositions = [spot];
        actor.hintId = 0;
        return actor;
    }

    // ---- daily bonus ------------------------------------------------------------------------

    private static void BuildBonus(SceneContext ctx, SceneObject diamond)
    {
        // Centred half a screen below the bottom edge, so the panel's own top is level with y = 0
        // and it waits just out of view. The name is the root that ControlTable.Overlays lists for
        // the bonus keys.
        SceneObject panel = UiKit.Node(ctx.Overlay, "bonusMenu", new Vector2(Layout.Width / 2f, -Layout.Height / 2f),
            new Vector2(Layout.Width, Layout.Height));
        // The panel must start transparent and deaf to touches: its scrim is 1.2 screens high and,
        // even at rest below, reaches a tenth of the screen into view. It would otherwise darken
        // that band and catch taps there.
        PanelGroup group = UiKit.Group(panel, alpha: 0f, interactable: false, takesTouches: false);
        UiKit.Box(panel, "bonus-scrim", Vector2.Zero, new Vector2(Layout.Width, Layout.Height) * 1.2f, Palette.Scrim, ImageShape.Rectangle,
            takesTouches: true);

        Image card = UiKit.Card(panel, "bonus-card", Vector2.Zero, new Vector2(760f, 900f), cornerRadius: 56f);
        card.RaycastTarget = true;
        SceneObject c = card.gameObject;
        // Centred on the card's top edge (half of 900 is 450), so the ribbon stands 55 above it
        // and 55 below.
        Image ribbon = UiKit.Box(c, "bonus-ribbon", new Vector2(0f, 450f), new Vector2(520f, 110f), Palette.Accent, cornerRadius: 55f);
        ribbon.ShadowColor = Palette.Shadow;
        ribbon.ShadowOffset = 6f;
        UiKit.Label(ribbon.gameObject, "bonus-title", Vector2.Zero, ribbon.gameObject.Size, "Daily bonus", 58f, Palette.Card);

        Image glow = UiKit.Box(c, "bonus-glow", BonusGemOffset, new Vector2(430f), Palette.Diamond.WithAlpha(0.6f), ImageShape.Rectangle);
        glow.Sprite = Art.SoftSpot;
        Image gem = UiKit.Box(c, "bonus-gem", BonusGemOffset, new Vector2(210f), Rgba.white, ImageShape.Rectangle);
        gem.Sprite = DiamondSprite;

        Image pill = UiKit.Box(c, "bonus-count-pill", new Vector2(0f, -75f), new Vector2(200f, 96f), Palette.Glass, cornerRadius: 48f);
        Text count = UiKit.Label(pill.gameObject, "bonus-count", Vector2.Zero, pill.gameObject.Size, "", 64f, Palette.DiamondDark);
        UiKit.Label(c, "bonus-note", new Vector2(0f, -160f), new Vector2(640f, 50f), "free diamonds, come back tomorrow for more", 32f,
            Palette.InkSoft, weight: FontWeight.Regular);

        // Made without an action because the BonusSystem it calls does not exist yet; the
        // listeners are added once it does.
        Button claim = UiKit.Button(c, "bonus-claim", new Vector2(0f, -290f), new Vector2(460f, 124f), Palette.Success, "Claim", null, 60f);
        // The navigator is looked up at the press, not now, so it may be created after this panel;
        // with none, the press does nothing.
        UiKit.IconButton(c, "bonus-close", new Vector2(318f, 378f), 84f, Palette.InkSoft, Art.Cross,
            () => Navigator.instance?.CloseBonus(), iconScale: 0.5f);

        // The spawn point sits where the panel's gem shows when the panel rests at the screen's centre;
        // the flying copies live in the effects layer so that the panel's fade does not take them along.
        SceneObject origin = UiKit.Node(ctx.Effects, "bonus-gems", Layout.Centre + BonusGemOffset);
        // The system writes the reward's size into the count label, which stays empty until then.
        BonusSystem system = origin.AddComponent<BonusSystem>();
        system.gemPrefab = diamond;
        system.gemCount = count;
        claim.AddListener(system.ClaimReward);
        // One claim per offer: the offer comes once a run, at the end of the intro.
        claim.AddListener(() => claim.Interactable = false);

        AnimationPlayer player = panel.AddComponent<AnimationPlayer>();
        // Taken once, before the animation runs. Each frame sets the position from this rest point
        // instead of adding to the last one, so the gem cannot drift.
        Vector3 gemRest = gem.gameObject.LocalPosition;
        player.Clip = new AnimationClip(1.8f, time =>
        {
            // One full sine wave per 1.8 s, starting and ending at 0, so the loop has no jump. At
            // 0.45 s s is 1: the gem is 12 up at scale 1.035 and the glow has alpha 0.7. At 1.35 s
            // s is -1: 12 down, 0.965 and 0.3.
            float s = MathF.Sin(time / 1.8f * MathF.Tau);
            gem.gameObject.LocalPosition = gemRest + new Vector3(0f, 12f * s, 0f);
            gem.gameObject.SetUniformScale(1f + 0.035f * s);
            glow.Color = Palette.Diamond.WithAlpha(0.5f + 0.2f * s);
            glow.gameObject.SetUniformScale(1f + 0.06f * s);
        }, loop: true);
        player.Enabled = false; // the navigator switches it on once the panel is in

        // Panel and group are published separately because BonusShowing needs both: the panel for
        // being active, the group for alpha and touches.
        ctx.BonusSystem = system;
        ctx.BonusPanel = panel;
        ctx.BonusCanvas = group;
        ctx.Named["bonusMenu"] = panel;
    }

    // ---- rewarded ads -------------------------------------------------------------------------

    private static void BuildAds(SceneContext ctx, SceneObject diamond)
    {
        SceneObject ads = ctx.Systems.AddChild("ads");
        // Manager and rewarded ad share one object under Systems, apart from the pages, while the
        // reward's diamonds start from an object in the effects layer.
        AdManager manager = ads.AddComponent<AdManager>();
        manager._androidGameId = AndroidGameId;
        manager._iOSGameId = IosGameId;
        manager._testMode = true;
        AdRewarded rewarded = ads.AddComponent<AdRewarded>();

        // The reward's diamond starts in the middle of the screen, where the sponsored card was.
        SceneObject origin = UiKit.Node(ctx.Effects, "ad-reward", Layout.Centre);
        IssueAdReward issue = origin.AddComponent<IssueAdReward>();
        issue.gemPrefab = diamond;
        // The rewarded ad reaches the diamonds only through this reference. Its offer buttons are
        // filled in later by Wire.
        rewarded.issueRef = issue;

        ctx.AdManager = manager;
        ctx.AdRewarded = rewarded;
        ctx.IssueAdReward = issue;
    }

    // ---- colour sampler ----------------------------------------------------------------------

    private static void BuildSampler(SceneContext ctx)
    {
        SceneObject page = ctx.Page(Pages.ColourAnalysis);
        SceneObject panel = UiKit.Node(page, "sampler-panel", new Vector2(540f, 1500f), new Vector2(640f, 230f));
        // Closed at the start: at zero scale nothing of the panel shows. The sampler component
        // sits on this same object and opens it by scaling.
        panel.LocalScale = Vector3.Zero;
        ColSampler sampler = panel.AddComponent<ColSampler>();
        Image card = UiKit.Card(panel, "sampler-card", Vector2.Zero, new Vector2(640f, 230f), cornerRadius: 48f);
        card.RaycastTarget = true;
        Image swatch = UiKit.Box(card.gameObject, "sampler-swatch", new Vector2(-205f, 0f), new Vector2(170f), Rgba.white, cornerRadius: 40f);
        swatch.OutlineColor = new Rgba(0f, 0f, 0f, 0.08f);
        swatch.OutlineWidth = 3f;
        swatch.RaycastTarget = false; // only while the panel is open
        // Tapping the sampled colour opens its analysis.
        swatch.gameObject.AddComponent<Button>().AddListener(() => PageFlow.instance?.ChangePage(Pages.ColourInfo));
        // Clear of the focus ring that the keys draw round the swatch.
        Text caption = UiKit.Label(card.gameObject, "sampler-caption", new Vector2(100f, 45f), new Vector2(370f, 44f), "Sampled colour", 32f, Palette.InkSoft,
            TextAlign.Left, FontWeight.Regular);
        Text name = UiKit.Label(card.gameObject, "sampler-name", new Vector2(100f, -20f), new Vector2(370f, 80f), "", 48f, Palette.Ink, TextAlign.Left);
        name.Wrap = true;
        // The panel grows in and shrinks away: its letters are scaled with it, not made at every size.
        caption.ScalesWith = panel;
        name.ScalesWith = panel;

        // Placed on the page, not in the panel, which is at zero scale while closed and would hide
        // its own opener. It uses the hint button's spot, which is free because this is a
        // different page.
        Button toggle = UiKit.IconButton(page, "sampler-toggle", HintButtonAt, 116f, Palette.Accent, EyedropperSprite, sampler.ToggleSampler,
            iconScale: 0.6f);
        // IconButton draws its picture in a child named "icon". The sampler needs that image, not
        // the button, to swap the eyedropper for the cross. The lookup assumes the child exists,
        // so renaming it in UiKit makes this line throw.
        Image face = toggle.gameObject.FindDescendant("icon")!.GetComponent<Image>()!;

        sampler.sampleImage = swatch;
        sampler.interpolationCurve = SceneCurves.Springy;
        sampler.callButton = face;
        sampler.call = EyedropperSprite;
        sampler.close = Art.Cross;
        sampler.colorName = name;
        ctx.ColSampler = sampler;
        ctx.SamplerToggle = toggle.gameObject;
    }

    // ---- references between the parts -----------------------------------------------------------

    internal static void Wire(SceneContext ctx)
    {
        // Every reference here may be missing, and what is missing is skipped, so a scene without
        // ads or bonus can still be wired.
        AdRewarded? rewarded = ctx.AdRewarded;
        if (rewarded is not null)
        {
            // Nulls are left out and an object named by both owners is listed once. If both refer
            // to the same button, the list has one entry; if neither has one, it is empty.
            var offers = new List<SceneObject>();
            // Their owners bind the offer buttons to ShowAd; a second binding here would show the ad twice.
            foreach (SceneObject? offer in new[] { ctx.ScoreCalculator?.showAdButton, ctx.Navigator?.showAdButton })
                if (offer is not null && !offers.Contains(offer)) offers.Add(offer);
            rewarded.showAdButtons = [.. offers];
        }
        // Copies the reference as it stands now, so the fireworks must be on the context before
        // the wiring runs.
        if (ctx.BonusSystem is not null) ctx.BonusSystem.fwRef = ctx.FireWorks;
        if (ctx.IssueAdReward is not null) ctx.IssueAdReward.fwRef = ctx.FireWorks;
    }

    /// <summary>
    /// Reads the live state at each call. A component that was not built gives null, which keeps
    /// "not there" apart from false or zero; only bonusOffered is a plain true or false.
    /// </summary>
    private static void Report(SceneContext ctx, IDictionary<string, object?> fields)
    {
        fields["hintShown"] = ctx.HintActor?.hintShown;
        fields["adLoaded"] = ctx.AdRewarded?.adLoaded;
        fields["bonusOffered"] = BonusShowing(ctx);
        fields["rewardCount"] = ctx.BonusSystem?.rewardCount;
    }

    /// <summary>The bonus panel is up: visible and taking touches (the navigator's slide-in has arrived).</summary>
    public static bool BonusShowing(SceneContext ctx) =>
        ctx.BonusCanvas is { } group && ctx.BonusPanel is { ActiveInHierarchy: true } && group.Alpha > 0f && group.Interactable && group.BlocksRaycasts;

    // ---- sprites ----------------------------------------------------------------------------------

    public static Sprite DiamondSprite => Art.Cached("extras-diamond", () =>
    {
        // Y runs downward in the painter, unlike in the layout: the crown is at 26 and the tip at
        // 116. Later shapes cover earlier ones, so the dark right half must follow the full lower
        // body, and the highlights come last.
        var p = new Painter(128, 128);
        Rgba light = Rgba.FromBytes(0xC8, 0xF5, 0xFF), mid = Palette.Diamond, dark = Palette.DiamondDark;
        p.Polygon([new(36, 26), new(92, 26), new(118, 52), new(10, 52)], light);
        p.Polygon([new(10, 52), new(118, 52), new(64, 116)], mid);
        p.Polygon([new(64, 52), new(118, 52), new(64, 116)], dark);
        p.Polygon([new(36, 26), new(50, 52), new(10, 52)], Rgba.white.WithAlpha(0.55f));
        p.Polygon([new(64, 26), new(78, 52), new(50, 52)], Rgba.white.WithAlpha(0.35f));
        p.Line(new(28, 44), new(40, 32), 5f, Rgba.white.WithAlpha(0.9f));
        return p.ToSprite("extras-diamond");
    });

    /// <summary>
    /// Painted in plain white so that the image using it can give it a colour.
    /// </summary>
    public static Sprite EyedropperSprite => Art.Cached("extras-eyedropper", () => new Painter(128, 128)
        .Line(new(34, 94), new(82, 46), 20f, Rgba.white)
        .Line(new(24, 104), new(36, 92), 8f, Rgba.white)
        .Circle(new(94, 34), 20f, Rgba.white)
        .Line(new(70, 34), new(94, 58), 12f, Rgba.white)
        .ToSprite("extras-eyedropper"));

    public static Sprite ChevronSprite => Art.Cached("extras-chevron", () => new Painter(128, 128)
        .Polyline([new(24, 44), new(64, 86), new(104, 44)], 24f, Rgba.white)
        .ToSprite("extras-chevron"));

    /// <summary>A rounded strip painted by a colour per column (x from 0 to 1).</summary>
    private static Sprite Strip(string name, Func<float, Rgba> colour) => Art.Cached(name, () =>
    {
        // The same size as the strips in BuildHsv, so the rounded ends are not stretched there.
        const int w = 330, h = 28;
        var p = new Painter(w, h);
        // The ramp runs between the centres of the round ends, x 14 to 316, and is clamped
        // outside, so each cap has one solid colour. The middle column, x = 165, gives 151 / 302 =
        // 0.5.
        p.Shade(q => RoundedBox(q, new Vector2(w / 2f, h / 2f), new Vector2(w / 2f, h / 2f), h / 2f),
            q => colour(MathsF.Clamp01((q.X - h / 2f) / (w - h))));
        return p.ToSprite(name);
    });

    /// <summary>
    /// Hue is a circle, so both ends of this strip are the same red.
    /// </summary>
    public static Sprite HueStripSprite => Strip("extras-hue-strip", x => Rgba.HSVToRGB(x, 1f, 1f));

    /// <summary>Clear to white: tinted with the pure hue over a white base it reads from grey-free white to the hue.</summary>
    public static Sprite FadeStripSprite => Strip("extras-fade-strip", x => Rgba.white.WithAlpha(x));

    /// <summary>
    /// Grey levels from black to white at full opacity; unlike the saturation strip it needs no
    /// tint and hides the base under it.
    /// </summary>
    public static Sprite ValueStripSprite => Strip("extras-value-strip", x => new Rgba(x, x, x, 1f));

    /// <summary>
    /// Signed distance to a rounded box: negative inside, 0 on the edge, positive outside. With
    /// half size (165, 14) and radius 14, the centre gives d = (-151, 0) and -14; the middle of the
    /// left end gives d = (14, 0) and 0; the square corner gives d = (14, 14) and about 5.8, so it
    /// is cut off.
    /// </summary>
    private static float RoundedBox(Vector2 p, Vector2 centre, Vector2 half, float radius)
    {
        Vector2 d = Vector2.Abs(p - centre) - half + new Vector2(radius);
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f) - radius;
    }
}
