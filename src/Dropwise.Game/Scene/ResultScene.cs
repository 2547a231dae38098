/*
 * Populates a SceneContext with nodes and components in one pass through Build, keeping no state
 * here beyond constants and curves; results are handed on through the context's fields and its
 * Named table. The celebrations node is made first, because the templates, fireworks and confetti
 * hang under it, and the result page last, because its CoinSpawner takes the templates and
 * fireworks that earlier steps return. The helpers attach components and give them their
 * references and starting look, while the running behaviour belongs to those components. Button
 * actions are bound later, when the callback added to ctx.Wiring runs, and a callback in
 * ctx.Reports reads live values on demand. Build needs the context's World, Hud, Effects and
 * result page in place, and the "camera" entry if the shake is wanted.
 */
using System.Numerics;
using Dropwise.Engine;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Curves;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Ui;
using Dropwise.Game.Matching;
using Dropwise.Game.Shell;

namespace Dropwise.Game.Scene;

/// <summary>
/// The result page (page 4), the currency counters in the top bar, the reward templates and the
/// celebrations (confetti, fireworks, the camera shake, the plate).
/// </summary>
public static class ResultScene
{
    // The result card, in page units (the page's origin is its bottom-left corner): above the
    // vessel, which stays in view with the mix that won; the buttons sit below it.
    private static readonly Vector2 CardCentre = new(540f, 1410f);
    /// <summary>
    /// Around CardCentre this covers x 80 to 1000 and y 1110 to 1710 of the page.
    /// </summary>
    private static readonly Vector2 CardSize = new(920f, 600f);
    /// <summary>
    /// Measured from the card's centre, not from the page: 1410 - 62 puts the bar at page height
    /// 1348.
    /// </summary>
    private const float BarY = -62f;
    private static readonly Vector2 ButtonsAt = new(540f, 330f);
    /// <summary>
    /// The offer is 120 high, so it covers y 90 to 210, while the 150 high button rows at y 330
    /// begin at 255. Moving either point by more than the 45 units between them makes them overlap.
    /// </summary>
    private static readonly Vector2 AdOfferAt = new(540f, 150f);
    /// <summary>
    /// The fill, the two end anchors, the threshold mark, the emitter's start and the diamond
    /// template's origin are worked out from this width, so they stay in step when it changes.
    /// </summary>
    private const float BarWidth = 780f;
    private const float BarHeight = 56f;

    // The counters in the top bar (y 1790..1920), at the left.
    private const float StatY = 1855f;
    /// <summary>
    /// Centre of the counter, not of its icon: with StatIconOffset the coin icon stands at x 80,
    /// and the diamond's at 400.
    /// </summary>
    private static readonly Vector2 GoldStatAt = new(200f, StatY);
    private static readonly Vector2 DiamondStatAt = new(520f, StatY);
    private const float StatIconOffset = -120f;

    /// <summary>A coin leaves the bar, swings out and homes in on the counter.</summary>
    public static readonly Curve CoinTravel = Curve.EaseIn();

    /// <summary>The sideways swing: out early, back to nothing on arrival.</summary>
    public static readonly Curve Deviation = Curve.Bump(1f, 0.35f);

    /// <summary>The diamond's growth on its way: up, then back to its own size at the counter.</summary>
    public static readonly Curve DiamondGrowth = Curve.Bump(1f, 0.45f);

    /// <summary>A wiggle that dies away and ends at rest.</summary>
    public static readonly Curve ShakeFade = Curve.Smooth(
        (0f, 0f), (0.08f, 1f), (0.22f, -0.8f), (0.36f, 0.58f), (0.5f, -0.38f), (0.64f, 0.22f), (0.78f, -0.1f), (0.9f, 0.03f), (1f, 0f));

    private static readonly Rgba ConfettiPurple = Rgba.FromBytes(0x9B, 0x6B, 0xFF);

    /// <summary>
    /// Call this once per context: each call adds another set of nodes, another report callback and
    /// another wiring callback.
    /// </summary>
    public static void Build(SceneContext ctx)
    {
        ArgumentNullException.ThrowIfNull(ctx);

        // Must come before the other steps, which use ctx.Celebrations as the parent of their
        // nodes and as the spawner's parent for reward copies.
        ctx.Celebrations = UiKit.Node(ctx.Effects, "celebrations", Vector2.Zero);
        // The celebrations lie over the page, so the group is told not to take touches; otherwise
        // it could keep them from the buttons.
        UiKit.Group(ctx.Celebrations, takesTouches: false);
        GoldStatus status = BuildCounters(ctx);
        (SceneObject coin, SceneObject diamond) = BuildTemplates(ctx);
        FireWorkActor fireworks = BuildFireworks(ctx);
        BuildConfetti(ctx);
        BuildCameraShake(ctx);
        BuildPlate(ctx);
        ScoreCalculator page = BuildResultPage(ctx, coin, diamond, fireworks);

        // The callback holds on to the components, not their values, so each report shows the
        // state at the moment it is asked for. A counter without a text reports null instead of
        // failing.
        ctx.Reports.Add(fields =>
        {
            fields["scoreCalculated"] = page.scoreCalculated;
            fields["matchPercentage"] = page.matchPercentage;
            fields["coinsInFlight"] = CoinsInFlight(ctx.World);
            fields["goldText"] = status.goldCount?.text;
            fields["diamondText"] = status.diamondCount?.text;
        });
    }

    /// <summary>Reward copies in the air: every live flight (the templates themselves never fly).</summary>
    public static int CoinsInFlight(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        int count = 0;
        // Walks the whole scene on each call. The active test is what leaves the two templates
        // out: they carry a CoinSIm too, but their holder is switched off. Coins and diamonds
        // count alike, so three coins and one diamond in the air give 4.
        foreach (SceneObject obj in world.Scene.AllObjects())
            if (obj.ActiveInHierarchy && obj.GetComponent<CoinSIm>() is not null) count++;
        return count;
    }

    // ---- the counters ------------------------------------------------------------------------

    private static GoldStatus BuildCounters(SceneContext ctx)
    {
        // The holder must stay at the layout's origin: GoldStatAt is a child position here but a
        // layout point in BuildTemplates, and moving the holder would part the coin template's
        // origin from the counter.
        SceneObject holder = UiKit.Node(ctx.Hud, "currency", Vector2.Zero, new Vector2(Layout.Width, Layout.Height), Vector2.Zero);

        (SceneObject goldStat, Image goldIcon, Text goldText) = Counter(holder, "goldStat", "gold", GoldStatAt, Palette.GoldDark);
        // The tag goes on the icon and not on the whole counter, so that whoever looks up the
        // destination gets the picture's own position, 120 units left of the counter's centre.
        goldIcon.gameObject.Tag = "CoinDestination";
        (SceneObject diamondStat, Image gemIcon, Text gemText) = Counter(holder, "diamondStat", "diamond", DiamondStatAt, Palette.DiamondDark);
        gemIcon.gameObject.Tag = "DiamondDestination";

        Sprite[] goldFrames = ResultArt.GoldFrames();
        Sprite[] gemFrames = ResultArt.GemFrames();
        goldIcon.Sprite = goldFrames[^1];
        gemIcon.Sprite = gemFrames[^1];

        // Added last, so that its creation finds the icons and texts in place.
        GoldStatus status = holder.AddComponent<GoldStatus>();
        // These references are set after AddComponent has returned, so code that runs while the
        // component is being created cannot rely on them.
        status.goldCount = goldText;
        status.diamondCount = gemText;
        status.gem = gemIcon;
        status.gemAnime = gemFrames;
        status.gold = goldIcon;
        status.goldAnime = goldFrames;

        ctx.GoldStatus = status;
        ctx.Named["goldStat"] = goldStat;
        ctx.Named["diamondStat"] = diamondStat;
        return status;
    }

    private static (SceneObject stat, Image icon, Text count) Counter(SceneObject parent, string name, string kind, Vector2 at, Rgba edge)
    {
        SceneObject stat = UiKit.Node(parent, name, at, new Vector2(280f, 84f));
        // Seen from the counter's centre, the pill runs from -119 to 147 and the icon from -170 to
        // -70, so the icon hangs over the pill's left end. The count's box starts at -57, clear of
        // the icon. The corner radius is half the height, which makes the ends round.
        Image pill = UiKit.Box(stat, name + "-pill", new Vector2(14f, 0f), new Vector2(266f, 76f), Palette.Card.WithAlpha(0.94f), cornerRadius: 38f);
        pill.ShadowColor = Palette.Shadow;
        pill.ShadowOffset = 6f;
        pill.OutlineColor = edge.WithAlpha(0.25f);
        pill.OutlineWidth = 3f;
        Text count = UiKit.Label(stat, kind + "-count", new Vector2(38f, 0f), new Vector2(190f, 70f), "0", 48f, Palette.Ink);
        Image icon = UiKit.Box(stat, kind + "-icon", new Vector2(StatIconOffset, 0f), new Vector2(100f, 100f), Rgba.white, ImageShape.Rectangle);
        return (stat, icon, count);
    }

    // ---- templates ---------------------------------------------------------------------------

    private static (SceneObject coin, SceneObject diamond) BuildTemplates(SceneContext ctx)
    {
        // The holder is off, so the templates themselves never fly; their copies are made active.
        SceneObject holder = UiKit.Node(ctx.Celebrations, "reward-templates", Vector2.Zero);
        holder.SetActive(false);

        Image coinImage = UiKit.Box(holder, "coin", Vector2.Zero, new Vector2(78f, 78f), Rgba.white, ImageShape.Rectangle);
        // CoinRest builds the whole coin book and takes its last frame. BuildCounters has already
        // asked for the same frame names, so Art.Cached can answer without painting them again.
        coinImage.Sprite = ResultArt.CoinRest;
        CoinSIm coin = coinImage.gameObject.AddComponent<CoinSIm>();
        coin.coinType = "Gold";
        coin.coinTravel = CoinTravel;
        coin.deviationCurve = Deviation;
        coin.coinScale = DiamondGrowth;
        // A copy takes its first step from the template's own start point, before its maker sets
        // one: start it on the counter, where a coin drawn for one frame is not noticed.
        coin.origin = LayoutToPixels(ctx.World, GoldStatAt + new Vector2(StatIconOffset, 0f));

        Image gemImage = UiKit.Box(holder, "diamond", Vector2.Zero, new Vector2(92f, 92f), Rgba.white, ImageShape.Rectangle);
        gemImage.Sprite = ResultArt.GemRest;
        CoinSIm gem = gemImage.gameObject.AddComponent<CoinSIm>();
        gem.coinType = "Diamond";
        gem.coinTravel = CoinTravel;
        gem.deviationCurve = Deviation;
        gem.coinScale = DiamondGrowth;
        // Where a diamond is paid on the result page: the full end of the bar.
        gem.origin = LayoutToPixels(ctx.World, CardCentre + new Vector2(BarWidth / 2f, BarY));

        // The templates leave by two routes: the context, for users elsewhere, and the return
        // value, which Build passes to the result page for its spawner.
        ctx.CoinTemplate = coinImage.gameObject;
        ctx.DiamondTemplate = gemImage.gameObject;
        ctx.Named["coinTemplate"] = coinImage.gameObject;
        ctx.Named["diamondTemplate"] = gemImage.gameObject;
        return (coinImage.gameObject, gemImage.gameObject);
    }

    /// <summary>Screen pixels of a layout point on the screen roots, as the world fits them to the screen.</summary>
    private static Vector3 LayoutToPixels(World world, Vector2 layout)
    {
        // Fits the reference size inside the screen at one scale and centres what is left over.
        // For example, a 1080 by 1920 reference on a 1080 by 2400 screen gives scale 1 and offset
        // (0, 240), so the layout point (540, 1410) becomes pixel (540, 1650). The answer holds
        // for the screen size at the time of the call.
        float w = world.Screen.Width, h = world.Screen.Height;
        float scale = MathF.Min(w / world.ReferenceSize.X, h / world.ReferenceSize.Y);
        var offset = new Vector2((w - world.ReferenceSize.X * scale) / 2f, (h - world.ReferenceSize.Y * scale) / 2f);
        return new Vector3(offset + layout * scale, 0f);
    }

    // ---- fireworks ---------------------------------------------------------------------------

    private static FireWorkActor BuildFireworks(SceneContext ctx)
    {
        SceneObject burst = UiKit.Node(ctx.Celebrations, "fireworks", new Vector2(540f, 1230f));
        FireWorkActor actor = burst.AddComponent<FireWorkActor>();

        (string name, Rgba colour, int frames)[] kinds =
        [
            ("gold", Palette.Gold, 12),
            ("cyan", Palette.Diamond, 14),
            ("pink", ResultArt.Pink, 16),
        ];
        // Tied to the 36 degree step below: 10 times 36 closes the circle, so change the two
        // together.
        const int count = 10;
        var petals = new FireWorks[count];
        for (int i = 0; i < count; i++)
        {
            (string name, Rgba colour, int frames) = kinds[i % kinds.Length];
            // A loose ring: the angle and the distance vary a little from petal to petal.
            float angle = (i * 36f + (i % 2 == 0 ? 8f : -6f)) * MathF.PI / 180f;
            // Even petals stand on the outer ring and odd ones on the inner. With the angle
            // offsets the first four lie at 8, 30, 80 and 102 degrees, so the gaps alternate
            // between 22 and 50 degrees.
            float radius = i % 2 == 0 ? 430f : 290f;
            // The remainder runs 0, 1, 2 and repeats, giving sizes 270, 300 and 330. The kinds
            // repeat in threes as well, so gold petals come out smallest and pink ones largest.
            float size = 270f + 60f * ((i * 7) % 3) / 2f;
            var at = new Vector2(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius * 1.1f);
            Image image = UiKit.Box(burst, "petal-" + i, at, new Vector2(size), Rgba.white, ImageShape.Rectangle);
            Sprite[] flipBook = ResultArt.PetalFrames(name, colour, frames);
            // Gives the image a picture before any animation has run; it needs a flip-book of at
            // least one frame, which the counts of 12, 14 and 16 provide.
            image.Sprite = flipBook[0];
            FireWorks petal = image.gameObject.AddComponent<FireWorks>();
            petal.petal = image;
            petal.frames = flipBook;
            // Petals start switched off, so nothing of the burst shows until one of them is
            // switched on.
            image.gameObject.SetActive(false);
            petals[i] = petal;
        }
        actor.petlas = petals;
        // Shrinks the whole burst, positions and petals together: the outer radius of 430 becomes
        // 258 and the largest petal, 330, becomes 198.
        burst.SetUniformScale(0.6f);

        ctx.FireWorks = actor;
        ctx.Named["fireworks"] = burst;
        return actor;
    }

    // ---- confetti ----------------------------------------------------------------------------

    private static void BuildConfetti(SceneContext ctx)
    {
        SceneObject celebration = UiKit.Node(ctx.Celebrations, "celebration", Vector2.Zero);
        ConfettiSim sim = celebration.AddComponent<ConfettiSim>();

        Rgba[] colours = [Palette.Gold, Palette.Accent, Palette.Danger, Palette.Success, Palette.Diamond, ResultArt.Pink, ConfettiPurple];
        // White leaves a piece's own colour as it is, so this gradient changes only the opacity:
        // full for the first 80 percent of its life, then down to nothing. Both particle systems
        // share it.
        var fade = new Gradient((0f, Rgba.white), (0.8f, Rgba.white), (1f, Rgba.white.WithAlpha(0f)));

        // Values are for the emitters' resting speed of four times normal: a quick burst, then a drift.
        SceneObject paperAt = UiKit.Node(celebration, "confetti", new Vector2(540f, 1960f));
        // The node stands at y 1960, which is 40 above the top of the 1920 high layout, so pieces
        // enter the view from above.
        ParticleSystem paper = paperAt.AddComponent(new ParticleSystem(220));
        paper.Shape = EmitterShape.Line;
        paper.ShapeRadius = 560f;
        // Downwards, since y grows upwards here; the negative y of Gravity pulls the same way.
        paper.Direction = 270f;
        paper.ConeAngle = 55f;
        paper.Burst = 150;
        paper.StartSpeed = 520f;
        paper.SpeedSpread = 0.6f;
        paper.Drag = 0.75f;
        paper.Gravity = new Vector2(0f, -55f);
        // At four times normal speed a lifetime of 16 passes in about 4 seconds, and the fade
        // begins after about 3.2 of them.
        paper.StartLifetime = 16f;
        paper.LifetimeSpread = 0.3f;
        paper.StartSize = 22f;
        paper.StartSizeSpread = 0.35f;
        paper.MaxSpin = 160f;
        paper.Look = ParticleLook.Square;
        paper.ColourOverLifetime = fade;
        paper.Duration = 0.1f;
        paper.Colours.AddRange(colours);
        // A fixed seed starts the random sequence at the same point; the strips use another one,
        // so that the two systems do not draw the same numbers.
        paper.SetSeed(7);

        // A child of the paper's node at zero offset, so moving or switching the node named
        // "confetti" takes the strips along.
        SceneObject stripsAt = UiKit.Node(paperAt, "confetti-strips", Vector2.Zero);
        ParticleSystem strips = stripsAt.AddComponent(new ParticleSystem(120));
        strips.Shape = EmitterShape.Line;
        strips.ShapeRadius = 560f;
        strips.Direction = 270f;
        strips.ConeAngle = 45f;
        strips.Burst = 70;
        strips.StartSpeed = 430f;
        strips.SpeedSpread = 0.5f;
        strips.Drag = 0.85f;
        strips.Gravity = new Vector2(0f, -45f);
        strips.StartLifetime = 17f;
        strips.LifetimeSpread = 0.3f;
        strips.StartSize = 34f;
        strips.StartSizeSpread = 0.3f;
        strips.MaxSpin = 260f;
        strips.Look = ParticleLook.Strip;
        strips.ColourOverLifetime = fade;
        strips.Duration = 0.1f;
        strips.Colours.AddRange(colours);
        strips.SetSeed(11);

        sim.confetti = paper;
        sim.confetti2 = strips;
        ctx.ConfettiSim = sim;
        ctx.Named["confetti"] = paperAt;
    }

    // ---- camera shake and plate --------------------------------------------------------------

    private static void BuildCameraShake(SceneContext ctx)
    {
        // The shake is optional: with no "camera" entry this step leaves ctx.CamShaker untouched,
        // so an entry added after Build has no effect here.
        if (!ctx.Named.TryGetValue("camera", out SceneObject? camera)) return;
        CamShaker shaker = camera.AddComponent<CamShaker>();
        shaker.shakeFadeCurve = ShakeFade;
        shaker.amplitude = 0.28f;
        shaker.cam = camera.GetComponent<Camera>();
        ctx.CamShaker = shaker;
    }

    private static void BuildPlate(SceneContext ctx)
    {
        SceneObject plateAt = UiKit.Node(ctx.Hud, "plate", new Vector2(540f, 1160f), new Vector2(420f, 420f));
        Image rim = UiKit.Box(plateAt, "plate-rim", Vector2.Zero, new Vector2(420f, 420f), Palette.Card, ImageShape.Circle);
        rim.ShadowColor = Palette.Shadow;
        rim.ShadowOffset = 12f;
        // Card-coloured rim, then the paper well, then a thin ring: the 330 wide ring lies just
        // outside the 300 wide well and inside the 420 wide rim, which gives the plate its lip.
        UiKit.Box(plateAt, "plate-well", Vector2.Zero, new Vector2(300f, 300f), Palette.Paper, ImageShape.Circle);
        Image ring = UiKit.Box(plateAt, "plate-ring", Vector2.Zero, new Vector2(330f, 330f), Palette.PaperShade, ImageShape.Ring);
        ring.RingThickness = 8f;

        PlateActor plate = plateAt.AddComponent<PlateActor>();
        plate.plateIn = SceneCurves.Springy;
        plate.finalScale = 1f;
        // At scale zero the plate is in the scene but cannot be seen until something raises its
        // scale.
        plateAt.LocalScale = Vector3.Zero;
        ctx.PlateActor = plate;
        ctx.Named["plate"] = plateAt;
    }

    // ---- the result page ---------------------------------------------------------------------

    private static ScoreCalculator BuildResultPage(SceneContext ctx, SceneObject coinTemplate, SceneObject diamondTemplate, FireWorkActor fireworks)
    {
        SceneObject page = ctx.Pages[Pages.Result];
        SceneObject result = UiKit.Node(page, "result", Vector2.Zero, new Vector2(Layout.Width, Layout.Height), Vector2.Zero);

        // No veil darkens the paper and the vessel; this clear one only keeps touches on the page.
        UiKit.Box(result, "result-veil", Layout.Centre, new Vector2(Layout.Width, Layout.Height), Rgba.clear,
            ImageShape.Rectangle, takesTouches: true);
        Image card = UiKit.Card(result, "result-card", CardCentre, CardSize, cornerRadius: 64f);
        card.ShadowOffset = 14f;
        SceneObject c = card.gameObject;
        // Children of the card are placed from its centre, so half the height is its upper edge. A
        // 200 wide badge centred there stands out 100 above the card.
        float top = CardSize.Y / 2f;

        SceneObject success = UiKit.Node(c, "result-success", Vector2.Zero);
        Badge(success, "result-badge-success", new Vector2(0f, top), Palette.Gold, Palette.GoldDark, Art.Star);
        Sparkle(success, "result-sparkle-left", new Vector2(-175f, top - 10f), 62f, 12f);
        Sparkle(success, "result-sparkle-right", new Vector2(170f, top + 40f), 44f, -10f);
        Sparkle(success, "result-sparkle-far", new Vector2(250f, top - 40f), 30f, 20f);

        SceneObject failed = UiKit.Node(c, "result-failure", Vector2.Zero);
        Badge(failed, "result-badge-failed", new Vector2(0f, top), Palette.Danger, Rgba.FromBytes(0xC8, 0x3A, 0x48), Art.Cross);
        // The two panels occupy the same place, so one has to be off; the success panel is the
        // starting state, and the ScoreCalculator receives both.
        failed.SetActive(false);

        Text youMatched = UiKit.Label(c, "result-matched", new Vector2(0f, 150f), new Vector2(840f, 64f), "You matched 0%", 50f, Palette.InkSoft);
        Text awesome = UiKit.Label(c, "result-rating", new Vector2(0f, 64f), new Vector2(880f, 116f), "", 88f, Palette.AccentDark);

        // The bar: a rounded track, the fill, the threshold mark and the emitter riding the fill's end.
        SceneObject bar = UiKit.Node(c, "result-bar", new Vector2(0f, BarY), new Vector2(BarWidth, BarHeight));
        // The track is 8 units larger than the fill on each side and shows as a border; half the
        // height as radius rounds its ends.
        UiKit.Box(bar, "result-bar-track", Vector2.Zero, new Vector2(BarWidth + 16f, BarHeight + 16f), Palette.PaperShade, cornerRadius: (BarHeight + 16f) / 2f);
        Image fill = UiKit.Box(bar, "result-bar-fill", Vector2.Zero, new Vector2(BarWidth, BarHeight), Palette.Success, cornerRadius: BarHeight / 2f);
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillOrigin = FillOrigin.BottomOrLeft;
        fill.FillAmount = 0f;
        // The two anchors share the bar's coordinates with the fill, so an amount f ends at x =
        // -390 + 780 f: 0 at the left anchor, 0.5 at the centre, 1 at the right anchor.
        SceneObject left = UiKit.Anchor(bar, "result-bar-empty-end", new Vector2(-BarWidth / 2f, 0f));
        SceneObject right = UiKit.Anchor(bar, "result-bar-full-end", new Vector2(BarWidth / 2f, 0f));

        // Starting place of the mark: 0.3 of the width right of centre is x 234, which is 80
        // percent along the bar. The tick and the star hang under this node and move with it.
        SceneObject mark = UiKit.Node(bar, "result-threshold", new Vector2(BarWidth * 0.3f, 0f));
        UiKit.Box(mark, "result-threshold-tick", Vector2.Zero, new Vector2(12f, BarHeight + 44f), Palette.Ink, cornerRadius: 6f);
        Image flag = UiKit.Box(mark, "result-threshold-flag", new Vector2(0f, BarHeight / 2f + 40f), new Vector2(34f, 34f), Palette.Ink, ImageShape.Rectangle);
        flag.Sprite = Art.Star;

        // Starts at the empty end, matching a fill amount of 0. The glow, the bead and the spawner
        // belong to this node, so moving it carries them along together.
        SceneObject emitter = UiKit.Node(bar, "result-emitter", new Vector2(-BarWidth / 2f, 0f));
        Image glow = UiKit.Box(emitter, "result-glow", Vector2.Zero, new Vector2(260f, 260f), Palette.Gold.WithAlpha(0.85f), ImageShape.Rectangle);
        glow.Sprite = Art.SoftSpot;
        glow.gameObject.SetActive(false);
        Image bead = UiKit.Box(emitter, "result-bead", Vector2.Zero, new Vector2(78f, 78f), Palette.Card, ImageShape.Circle);
        bead.ShadowColor = Palette.Shadow;
        bead.ShadowOffset = 5f;
        UiKit.Box(emitter, "result-bead-core", Vector2.Zero, new Vector2(46f, 46f), Palette.Gold, ImageShape.Circle);

        CoinSpawner spawner = emitter.AddComponent<CoinSpawner>();
        spawner.coinPrefab = coinTemplate;
        spawner.diamondPrefab = diamondTemplate;
        // Copies need an active parent. Under the templates' own holder, which is off, they would
        // stay inactive in the hierarchy.
        spawner.parent = ctx.Celebrations;
        spawner.fwRef = fireworks;
        spawner.blueGlowFade = SceneCurves.Smooth;

        UiKit.Label(c, "result-score-caption", new Vector2(0f, -142f), new Vector2(400f, 44f), "SCORE", 34f, Palette.InkSoft);
        Text score = UiKit.Label(c, "result-score", new Vector2(0f, -218f), new Vector2(760f, 116f), "00", 104f, Palette.Ink);

        // The three button rows, under the vessel; the page shows the one that fits the outcome.
        SceneObject normal = UiKit.Node(result, "result-buttons", ButtonsAt);
        Button exit = RoundButton(normal, "result-exit", new Vector2(-300f, 0f), Palette.PaperShade, Art.Home, Palette.InkSoft);
        Button restart = RoundButton(normal, "result-restart", new Vector2(-125f, 0f), Palette.Warning, Art.Restart, Palette.Card);
        // The row's parts reach from -375 to 380 around ButtonsAt, with gaps of 25 between the
        // round buttons and 40 before this one; a wider button needs the others moved.
        Button next = WideButton(normal, "result-next", new Vector2(185f, 0f), new Vector2(390f, 150f), Palette.Success, "NEXT", Art.Play);
        // The three rows stand on the same point, so each begins switched off; two rows on at once
        // would cover each other.
        normal.SetActive(false);

        SceneObject hard = UiKit.Node(result, "result-buttons-hardcore", ButtonsAt);
        Button hardExit = RoundButton(hard, "result-hardcore-exit", new Vector2(-230f, 0f), Palette.PaperShade, Art.Home, Palette.InkSoft);
        Button hardNext = WideButton(hard, "result-hardcore-next", new Vector2(90f, 0f), new Vector2(440f, 150f), Palette.Success, "NEXT", Art.Play);
        hard.SetActive(false);

        SceneObject hardFailed = UiKit.Node(result, "result-buttons-hardcore-failed", ButtonsAt);
        Button failedExit = RoundButton(hardFailed, "result-hardcore-exit", new Vector2(-230f, 0f), Palette.PaperShade, Art.Home, Palette.InkSoft);
        Button retry = WideButton(hardFailed, "result-hardcore-retry", new Vector2(90f, 0f), new Vector2(440f, 150f), Palette.Warning, "RETRY", Art.Restart);
        hardFailed.SetActive(false);

        // The advertisement offer, under the buttons (shown by the page when an ad is loaded).
        Button ad = AdOffer(result, "result-ad", AdOfferAt);

        // Added once its parts exist, and then given references to them. The challenge list is not
        // among these: it is filled in by the wiring callback below.
        ScoreCalculator calc = result.AddComponent<ScoreCalculator>();
        calc.buttonsNormal = normal;
        calc.buttonsHardcore = hard;
        calc.buttonsHardcoreFailed = hardFailed;
        calc.showAdButton = ad.gameObject;
        calc.score = score;
        calc.youMatched = youMatched;
        calc.awesome = awesome;
        calc.target = mark;
        calc.fill = fill;
        calc.spawnerRef = spawner;
        calc.leftLimit = left;
        calc.rightLimit = right;
        calc.glow = glow.gameObject;
        calc.successPanel = success;
        calc.failedPanel = failed;

        ctx.ScoreCalculator = calc;
        ctx.CoinSpawner = spawner;
        ctx.Named["result"] = result;
        ctx.Named["resultAdButton"] = ad.gameObject;

        // Runs after Build, whenever the wiring list is worked through. The list, flow and
        // navigator are read from the context at that moment and kept, so they must be set by
        // then; one that is still null makes its step of a button press do nothing.
        ctx.Wiring.Add(() =>
        {
            Core.ChallengeList? list = ctx.ChallengeList;
            PageFlow? flow = ctx.PageFlow;
            Navigator? navigator = ctx.Navigator;
            calc.challengeListRef = list;

            void Next()
            {
                // The list moves on before the page changes, so NextChallenge has returned by the
                // time the challenge page is asked for.
                list?.NextChallenge();
                flow?.ChangePage(Pages.Challenge);
            }

            void Restart()
            {
                list?.RestartChallenge();
                flow?.ChangePage(Pages.Challenge);
            }

            void Exit()
            {
                list?.ExitChallenge();
                // Pausing is switched off before the move to the level list, which is the one way
                // out of this page that does not lead back to a challenge.
                navigator?.TurnOffPausable();
                flow?.ChangePage(Pages.LevelList);
            }

            // One action serves several rows: both NEXT buttons share Next, RETRY does the same as
            // the restart button, and the three exits share Exit. A change to one of these
            // functions therefore reaches the normal and the hardcore rows.
            next.AddListener(Next);
            hardNext.AddListener(Next);
            restart.AddListener(Restart);
            retry.AddListener(Restart);
            exit.AddListener(Exit);
            hardExit.AddListener(Exit);
            failedExit.AddListener(Exit);
            // The offer's owner binds it; the ads' wiring only collects it to hide it while an ad shows.
            ad.AddListener(() => ctx.AdRewarded?.ShowAd());
        });
        return calc;
    }

    internal static void Badge(SceneObject parent, string name, Vector2 at, Rgba colour, Rgba ring, Sprite icon)
    {
        Image disc = UiKit.Box(parent, name, at, new Vector2(200f, 200f), colour, ImageShape.Circle);
        disc.ShadowColor = Palette.Shadow;
        disc.ShadowOffset = 10f;
        disc.OutlineColor = Palette.Card;
        disc.OutlineWidth = 10f;
        // The ring and the icon are children of the disc, so the position given by the caller
        // moves the whole badge.
        Image inner = UiKit.Box(disc.gameObject, name + "-ring", Vector2.Zero, new Vector2(150f, 150f), ring.WithAlpha(0.35f), ImageShape.Ring);
        inner.RingThickness = 5f;
        Image glyph = UiKit.Box(disc.gameObject, name + "-icon", new Vector2(0f, 2f), new Vector2(112f, 112f), Palette.Card, ImageShape.Rectangle);
        glyph.Sprite = icon;
    }

    internal static void Sparkle(SceneObject parent, string name, Vector2 at, float size, float turn)
    {
        Image star = UiKit.Box(parent, name, at, new Vector2(size), Palette.Gold, ImageShape.Rectangle);
        star.Sprite = Art.Star;
        star.gameObject.LocalRotationZ = turn;
    }

    /// <summary>A result's offer of a rewarded ad, hidden until its result shows it.</summary>
    internal static Button AdOffer(SceneObject parent, string name, Vector2 at)
    {
        // Passing no icon leaves the button's right end free for the gem, which stands at x 235,
        // about where WideButton would put an icon (600 / 2 - 70 = 230).
        Button ad = WideButton(parent, name, at, new Vector2(600f, 120f), Palette.Diamond, "WATCH AD  +1", null, 48f);
        Image adGem = UiKit.Box(ad.gameObject, name + "-gem", new Vector2(235f, 0f), new Vector2(78f, 78f), Rgba.white, ImageShape.Rectangle);
        adGem.Sprite = ResultArt.GemRest;
        // The button comes back switched off and without a listener: the caller has to bind it and
        // see that it is shown.
        ad.gameObject.SetActive(false);
        return ad;
    }

    /// <summary>
    /// The size is fixed at 150, and the row positions in BuildResultPage count on it.
    /// </summary>
    internal static Button RoundButton(SceneObject parent, string name, Vector2 at, Rgba colour, Sprite icon, Rgba iconColour) =>
        UiKit.IconButton(parent, name, at, 150f, colour, icon, null, iconColour, 0.5f);

    internal static Button WideButton(SceneObject parent, string name, Vector2 at, Vector2 size, Rgba colour, string label, Sprite? icon, float fontSize = 64f)
    {
        // The button is made without text or icon of its own, because both are placed by hand
        // below.
        Button button = UiKit.Button(parent, name, at, size, colour, null, null);
        // The label sits left of centre, leaving room for the icon at the right end.
        UiKit.Label(button.gameObject, "label", new Vector2(-30f, 0f), new Vector2(size.X - 120f, size.Y), label, fontSize, Palette.Card);
        // Without an icon the label keeps its place left of centre. For a width of 440 the label's
        // box is 320 wide and an icon would be centred at x 150, so the width must be well above
        // 120 to leave room for text.
        if (icon is not null)
        {
            Image glyph = UiKit.Box(button.gameObject, "icon", new Vector2(size.X / 2f - 70f, 0f), new Vector2(64f, 64f), Palette.Card, ImageShape.Rectangle);
            glyph.Sprite = icon;
        }
        return button;
    }
}
