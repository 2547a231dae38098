using System.Globalization;
using System.Numerics;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Curves;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Ui;
using Dropwise.Game.Core;
using Dropwise.Game.Shell;

namespace Dropwise.Game.Scene;

/// <summary>
/// Builds the shell: the controllers in <c>systems</c>, the home page with its intro, the how-to-play,
/// about and records pages, the pause button of the play pages, the pause, settings,
/// exit-notice, tutorial and name-tag overlays, the flying tile and the sound slots.
/// </summary>
public static partial class ShellScene
{
    // The paints as the player sees them on the buttons (the pigments' own colours).
    internal static readonly Rgba PaintCyan = Rgba.FromBytes(0x00, 0x9F, 0xE2);
    internal static readonly Rgba PaintMagenta = Rgba.FromBytes(0xE8, 0x00, 0x86);
    internal static readonly Rgba PaintYellow = Rgba.FromBytes(0xFF, 0xD9, 0x00);
    internal static readonly Rgba PaintBlack = Rgba.FromBytes(0x2E, 0x34, 0x48);
    internal static readonly Rgba PaintWhite = Rgba.FromBytes(0xFF, 0xFF, 0xFF);

    private static readonly Rgba[] Paints = [PaintCyan, PaintMagenta, PaintYellow, PaintBlack, PaintWhite];

    /// <summary>Top-right corner of the top bar, where the pause and settings buttons sit.</summary>
    private static readonly Vector2 TopRight = new(1000f, 1855f);

    private static readonly Vector2 BackSpot = new(540f, 160f);

    public static void Build(SceneContext ctx)
    {
        ArgumentNullException.ThrowIfNull(ctx);

        // ---- controllers ---------------------------------------------------------------------
        SceneObject systems = ctx.Systems;
        Navigator navigator = systems.AddChild("navigator").AddComponent<Navigator>();
        PageFlow flow = systems.AddChild("page-flow").AddComponent<PageFlow>();
        MessageActor messages = systems.AddChild("messages").AddComponent<MessageActor>();
        Tutorial tutorial = systems.AddChild("tutorials").AddComponent<Tutorial>();
        AudioActor audio = BuildSounds(systems);
        TileTransition tiles = systems.AddChild("tile-transition").AddComponent<TileTransition>();
        ctx.Navigator = navigator;
        ctx.PageFlow = flow;
        ctx.MessageActor = messages;
        ctx.Tutorial = tutorial;
        ctx.AudioActor = audio;
        ctx.TileTransition = tiles;

        BuildPageFlow(ctx, flow, navigator);
        BuildPages(ctx, flow, navigator, messages, out SceneObject[] messagePanels);
        messages.messagePanels = messagePanels;
        BuildOverlays(ctx, flow, navigator, tutorial);
        BuildTile(ctx, tiles);

        ctx.Wiring.Add(() => Wire(ctx, flow, navigator, tiles));
        ctx.Reports.Add(fields =>
        {
            fields["activePage"] = flow.activePage;
            fields["paused"] = navigator.paused;
            fields["pausable"] = navigator.pausable;
            fields["settingOn"] = navigator.settingOn;
            fields["exitOn"] = navigator.exitOn;
            fields["audioOn"] = navigator.audioOn;
        });
    }

    // ---- sound -----------------------------------------------------------------------------------

    private static AudioActor BuildSounds(SceneObject systems)
    {
        SceneObject holder = systems.AddChild("sounds");
        AudioActor audio = holder.AddComponent<AudioActor>();
        audio.drop = UiKit.Sound(holder, "drop");
        audio.levelFinish = UiKit.Sound(holder, "levelFinish");
        audio.bubbleLoop = UiKit.Sound(holder, "bubbleLoop", loop: true);
        audio.matchCalculation = UiKit.Sound(holder, "matchCalculation");
        audio.coin = UiKit.Sound(holder, "coin");
        audio.cricket = UiKit.Sound(holder, "cricket");
        audio.diamond = UiKit.Sound(holder, "diamond");
        audio.bonus = UiKit.Sound(holder, "bonus");
        audio.tick = UiKit.Sound(holder, "tick");
        audio.ttStart = UiKit.Sound(holder, "ttStart");
        audio.ttFail = UiKit.Sound(holder, "ttFail");
        audio.colCheck = UiKit.Sound(holder, "colCheck");
        audio.bubblePop = UiKit.Sound(holder, "bubblePop");
        return audio;
    }

    // ---- page flow ---------------------------------------------------------------------------------

    private static void BuildPageFlow(SceneContext ctx, PageFlow flow, Navigator navigator)
    {
        flow.inOutPos =
        [
            UiKit.Anchor(ctx.PagesRoot, "page-shown", new Vector2(Layout.PageShown.X, Layout.PageShown.Y)),
            UiKit.Anchor(ctx.PagesRoot, "page-hidden", new Vector2(Layout.PageHidden.X, Layout.PageHidden.Y)),
        ];
        flow.pages = ctx.Pages;
        flow.moveCurve = SceneCurves.Smooth;
        // The window is always 9:16, so the liquid keeps the scale it was built at.
        flow.scaleConstant = 1f / 122f;
        flow.scaleCurve = Curve.Constant(1f);
        flow.cam = ctx.Named.GetValueOrDefault("camera");
        flow.camOnStage = WorldAnchor(ctx, "camera-on-stage", Layout.CameraOnStage);
        flow.camOffStage = WorldAnchor(ctx, "camera-off-stage", Layout.CameraOffStage);
        flow.camInterpolationCurve = SceneCurves.Smooth;
        flow.dropAnimationCurve = SceneCurves.Smooth;
        flow.navigatorRef = navigator;
        flow.tornado = BuildTornado(ctx);
    }

    private static SceneObject WorldAnchor(SceneContext ctx, string name, Vector3 position)
    {
        SceneObject anchor = ctx.WorldRoot.AddChild(name);
        anchor.LocalPosition = position;
        return anchor;
    }

    /// <summary>A swirl of pale bubbles rising over the whirlpool (world units).</summary>
    private static ParticleSystem BuildTornado(SceneContext ctx)
    {
        SceneObject obj = ctx.WorldRoot.AddChild("tornado");
        Vector3 at = Layout.WorldAt(Layout.LiquidSample);
        obj.LocalPosition = at with { Z = 0f };
        var swirl = obj.AddComponent(new ParticleSystem(160));
        swirl.Shape = EmitterShape.Circle;
        swirl.ShapeRadius = 1.8f;
        swirl.StartSize = 0.28f;
        swirl.StartSpeed = 0.7f;
        swirl.StartLifetime = 1.4f;
        swirl.RateOverTime = 36f;
        swirl.Gravity = new Vector2(0f, 1.1f);
        swirl.Drag = 0.6f;
        swirl.Looping = true;
        swirl.Duration = 1f;
        swirl.SizeOverLifetime = Curve.Linear(0f, 1f, 1f, 0.2f);
        swirl.Colours.Add(Rgba.white.WithAlpha(0.75f));
        swirl.Colours.Add(Palette.Glass.WithAlpha(0.7f));
        swirl.Colours.Add(Palette.Diamond.WithAlpha(0.45f));
        return swirl;
    }

    // ---- pages -------------------------------------------------------------------------------------

    //  The page table (what each page is, where the camera looks, what back does when not pausable;
    //  when pausable, back opens or closes the pause panel instead):
    //
    //  | index | content                                      | camera    | back                   |
    //  |-------|----------------------------------------------|-----------|------------------------|
    //  | 0     | home: intro, play, how to play, records,     | off stage | exit notice, then quit |
    //  |       | about, settings (shell)                      |           |                        |
    //  | 1     | level list (challenge)                       | off stage | to 0                   |
    //  | 2     | how to play (shell)                          | off stage | nothing                |
    //  | 3     | challenge play: target, vessel, paints;      | on stage  | nothing                |
    //  |       | pause button top right (shell)               |           |                        |
    //  | 4     | challenge result (rewards); pause button     | on stage  | nothing                |
    //  | 5     | time-trial play: target, level, start, quick | on stage  | nothing                |
    //  |       | paints, countdown, result (time trial)       |           |                        |
    //  | 6     | companion of 5, travels with it: pause and   | off stage | nothing                |
    //  |       | trophy buttons (time trial)                  |           |                        |
    //  | 7     | about: credits and licences (shell)          | off stage | nothing                |
    //  | 8     | colour lab with the vessel (lab)             | on stage  | to 0                   |
    //  | 9     | colour information (lab)                     | off stage | to 8, sampler off,     |
    //  |       |                                              |           | pausable               |
    //  | 10    | whirlpool: the lab's rinse (lab)             | on stage  | to 0                   |
    //  | 11    | your records (shell)                         | off stage | to 0                   |
    //
    //  Counters are hidden on 8 and 9 only; the whirlpool and its swirl show on 10 only.
    private static void BuildPages(SceneContext ctx, PageFlow flow, Navigator navigator, MessageActor messages, out SceneObject[] messagePanels)
    {
        SceneObject greeting = BuildHome(ctx, flow, navigator, messages);
        SceneObject[] tips = BuildHowToPlay(ctx.Page(Pages.HowToPlay), flow, messages);
        messagePanels = [greeting, .. tips];

        PauseButton(ctx.Page(Pages.Challenge), navigator);
        PauseButton(ctx.Page(Pages.Result), navigator);

        BuildAbout(ctx.Page(Pages.About), flow);
        ctx.Named["recordsBoard"] = BuildRecords(ctx.Page(Pages.Statistics), flow);
    }

    private static void PauseButton(SceneObject page, Navigator navigator) =>
        UiKit.IconButton(page, "pause", TopRight, 112f, Palette.Card, Art.Pause, navigator.PauseToggle, Palette.Ink, 0.5f);

    /// <summary>Paper with a few soft blobs of paint colour, so the page slides over what it leaves.</summary>
    internal static void Background(SceneObject page, params (Vector2 at, float diameter, Rgba colour)[] blobs)
    {
        UiKit.Box(page, "background", Layout.Centre, new Vector2(Layout.Width, Layout.Height), Palette.Paper, ImageShape.Rectangle);
        foreach ((Vector2 at, float diameter, Rgba colour) in blobs)
            UiKit.Box(page, "blob", at, new Vector2(diameter), colour.WithAlpha(0.13f), ImageShape.Circle);
    }

    private static void Title(SceneObject page, string title, string? subtitle)
    {
        UiKit.Label(page, "title", new Vector2(540f, 1690f), new Vector2(980f, 130f), title, 100f);
        if (subtitle is not null)
            UiKit.Label(page, "subtitle", new Vector2(540f, 1600f), new Vector2(980f, 70f), subtitle, 46f, Palette.InkSoft, weight: FontWeight.Regular);
    }

    /// <summary>A pill button with an icon at its left and a label.</summary>
    internal static Button Pill(SceneObject parent, string name, Vector2 at, Vector2 size, Rgba colour, string label, Sprite? icon,
        Action onClick, Rgba? ink = null, float fontSize = 56f)
    {
        Rgba fore = ink ?? Palette.Card;
        Button button = UiKit.Button(parent, name, at, size, colour, null, onClick, cornerRadius: size.Y / 2f);
        float iconSize = size.Y * 0.42f;
        float shift = icon is null ? 0f : iconSize * 0.45f;
        if (icon is not null)
        {
            Image glyph = UiKit.Box(button.gameObject, "icon", new Vector2(-size.X / 2f + size.Y * 0.62f, 0f), new Vector2(iconSize), fore, ImageShape.Rectangle);
            glyph.Sprite = icon;
        }
        // Pressed (or bounced), the label is scaled with the button rather than drawn from new letters.
        UiKit.Label(button.gameObject, "label", new Vector2(shift, 0f), new Vector2(size.X - 2f * shift, size.Y), label, fontSize, fore)
            .ScalesWith = button.gameObject;
        return button;
    }

    private static void BackPill(SceneObject page, string name, PageFlow flow) =>
        Pill(page, name, BackSpot, new Vector2(440f, 130f), Palette.Card, "Back", Art.Back, () => flow.ChangePage(Pages.Home), Palette.Ink, 52f);

    /// <summary>A round coloured button with an icon and a caption under it.</summary>
    private static Button RoundAction(SceneObject parent, string name, Vector2 at, Rgba colour, Sprite icon, string caption, Action onClick)
    {
        Button button = UiKit.IconButton(parent, name, at, 176f, colour, icon, onClick, Palette.Card, 0.5f);
        UiKit.Label(parent, name + "-caption", at + new Vector2(0f, -138f), new Vector2(300f, 60f), caption, 42f, Palette.Ink);
        return button;
    }

    /// <summary>A paint drop with a glint and a soft shadow; its object is the drop.</summary>
    private static SceneObject Drop(SceneObject parent, string name, Vector2 at, float size, Rgba colour)
    {
        SceneObject drop = UiKit.Node(parent, name, at, new Vector2(size));
        Image shadow = UiKit.Box(drop, "shadow", new Vector2(0f, -size * 0.06f), new Vector2(size), Palette.Shadow, ImageShape.Rectangle);
        shadow.Sprite = ShellArt.Drop;
        Image body = UiKit.Box(drop, "body", Vector2.Zero, new Vector2(size), colour, ImageShape.Rectangle);
        body.Sprite = ShellArt.Drop;
        Image glint = UiKit.Box(drop, "glint", new Vector2(-size * 0.12f, -size * 0.08f), new Vector2(size * 0.2f, size * 0.26f), Rgba.white.WithAlpha(0.55f), ImageShape.Rectangle);
        glint.Sprite = ShellArt.Glint;
        return drop;
    }

    // ---- page 0: home --------------------------------------------------------------------------

    private static SceneObject BuildHome(SceneContext ctx, PageFlow flow, Navigator navigator, MessageActor messages)
    {
        SceneObject page = ctx.Page(Pages.Home);
        Background(page,
            (new Vector2(110f, 1720f), 560f, PaintCyan),
            (new Vector2(1010f, 1260f), 420f, PaintMagenta),
            (new Vector2(120f, 520f), 480f, PaintYellow),
            (new Vector2(990f, 150f), 380f, PaintCyan));

        SceneObject intro = UiKit.Node(page, "intro", Vector2.Zero);
        SceneObject title = UiKit.Node(intro, "title", new Vector2(540f, 1480f), new Vector2(1000f, 240f));
        PanelGroup titleGroup = UiKit.Group(title, interactable: false, takesTouches: false);
        Text titleText = UiKit.Label(title, "title-text", Vector2.Zero, new Vector2(1000f, 240f), "Dropwise", 200f);
        titleText.ShadowColor = Palette.Shadow;
        // It pops in: one set of letters at its settled size, scaled while it grows.
        titleText.ScalesWith = title;
        SceneObject tagline = UiKit.Node(intro, "tagline", new Vector2(540f, 1335f), new Vector2(900f, 80f));
        PanelGroup taglineGroup = UiKit.Group(tagline, interactable: false, takesTouches: false);
        UiKit.Label(tagline, "tagline-text", Vector2.Zero, new Vector2(900f, 80f), "Mix paint. Match colour.", 58f, Palette.InkSoft, weight: FontWeight.Regular);

        // The shelf the drops land on.
        UiKit.Card(intro, "shelf", new Vector2(540f, 1120f), new Vector2(700f, 36f), Palette.Card, 18f);
        const float restY = 1192f, size = 118f;
        var drops = new SceneObject[Paints.Length];
        var splashes = new Image[Paints.Length];
        for (int i = 0; i < Paints.Length; i++)
        {
            float x = 300f + 120f * i;
            splashes[i] = UiKit.Box(intro, "splash-" + (i + 1).ToString(CultureInfo.InvariantCulture), new Vector2(x, 1142f), new Vector2(150f, 40f), Paints[i], ImageShape.Circle);
            drops[i] = Drop(intro, "intro-drop-" + (i + 1).ToString(CultureInfo.InvariantCulture), new Vector2(x, restY), size, Paints[i]);
        }

        // Message 0: a greeting that stays up once the intro has played.
        SceneObject greeting = UiKit.Node(page, "greeting", new Vector2(540f, 985f), new Vector2(840f, 120f));
        UiKit.Group(greeting, alpha: 0f, interactable: false, takesTouches: false);
        UiKit.Card(greeting, "bubble", Vector2.Zero, new Vector2(840f, 120f), Palette.Card, 60f);
        UiKit.Label(greeting, "greeting-text", Vector2.Zero, new Vector2(800f, 110f), "Match the colour, drop by drop!", 48f, Palette.Ink);
        greeting.SetActive(false);

        Button play = Pill(page, "home-play", new Vector2(540f, 800f), new Vector2(620f, 200f), Palette.Accent, "Play", Art.Play, () =>
        {
            flow.SetPauseCatagory(0);
            flow.ChangePage(Pages.LevelList);
        }, fontSize: 92f);

        // The other two modes side by side under Play.
        TimeTrialScene.HomeEntry(ctx, page, new Vector2(292f, 600f), flow);
        LabScene.HomeEntry(ctx, page, flow, new Vector2(788f, 600f));

        RoundAction(page, "home-how-to-play", new Vector2(270f, 400f), Palette.Success, ShellArt.Question, "How to play",
            () => flow.ChangePage(Pages.HowToPlay));
        RoundAction(page, "home-records", new Vector2(540f, 400f), Palette.Gold, ShellArt.Trophy, "Records", () =>
        {
            RefreshRecords(ctx);
            flow.ChangePage(Pages.Statistics);
        });
        RoundAction(page, "home-about", new Vector2(810f, 400f), Palette.DiamondDark, ShellArt.Info, "About",
            () => flow.ChangePage(Pages.About));

        UiKit.IconButton(page, "settings", TopRight, 112f, Palette.Card, Art.Gear, navigator.SettingToggle, Palette.Ink, 0.56f);

        // The intro: the title pops in, the five paints fall onto the shelf one after another with a
        // squash and a splash, the play button gives a little bounce; then the daily-bonus check.
        IntroAnimeCompletion completion = intro.AddComponent<IntroAnimeCompletion>();
        AnimationPlayer player = intro.AddComponent<AnimationPlayer>();
        const float length = 1.5f, fall = 0.38f, squash = 0.22f, splash = 0.3f;
        Curve pop = SceneCurves.Springy, gravity = SceneCurves.In, bump = SceneCurves.Bump;
        SceneObject playObject = play.gameObject;
        var clip = new AnimationClip(length, t =>
        {
            titleGroup.Alpha = MathsF.Clamp01(t / 0.3f);
            title.SetUniformScale(0.6f + 0.4f * pop.Evaluate(MathsF.Clamp01(t / 0.55f)));
            taglineGroup.Alpha = MathsF.Clamp01((t - 0.3f) / 0.4f);
            for (int i = 0; i < drops.Length; i++)
            {
                float start = 0.35f + 0.11f * i;
                float u = MathsF.Clamp01((t - start) / fall);
                float landed = t - start - fall;
                float sq = landed >= 0f ? 0.22f * bump.Evaluate(MathsF.Clamp01(landed / squash)) : 0f;
                drops[i].LocalPosition = new Vector3(drops[i].LocalPosition.X, restY + 900f * (1f - gravity.Evaluate(u)) - size * 0.5f * sq, 0f);
                drops[i].LocalScale = new Vector3(1f + sq, 1f - sq, 1f);
                float s = landed >= 0f ? MathsF.Clamp01(landed / splash) : 0f;
                splashes[i].gameObject.SetUniformScale(0.3f + 1.1f * s);
                splashes[i].Color = Paints[i].WithAlpha(landed >= 0f ? 0.5f * (1f - s) : 0f);
            }
            playObject.SetUniformScale(1f + 0.06f * bump.Evaluate(MathsF.Clamp01((t - 1.15f) / 0.3f)));
        });
        clip.AddEvent(length, completion.OnFinish);
        clip.AddEvent(length, () => messages.ShowMessage(0));
        player.Clip = clip;
        return greeting;
    }

    // ---- the flying tile ----------------------------------------------------------------------------

    private static void BuildTile(SceneContext ctx, TileTransition tiles)
    {
        SceneObject effects = ctx.Effects;
        SceneObject root = UiKit.Node(effects, "tile-root", Layout.Centre);
        Image tile = UiKit.Box(root, "flying-tile", Vector2.Zero, new Vector2(300f), Rgba.white, cornerRadius: 56f);
        tile.ShadowColor = Palette.Shadow;
        tile.ShadowOffset = 12f;
        tile.gameObject.SetActive(false);
        Text name = UiKit.Label(root, "tile-colour-name", new Vector2(0f, -230f), new Vector2(900f, 90f), "", 64f, Palette.Ink);

        tiles.tile = tile;
        tiles.tileRoot = root;
        tiles.colorName = name;
        tiles.top = UiKit.Anchor(effects, "tile-top", Layout.TargetSample);
        tiles.center = UiKit.Anchor(effects, "tile-centre", Layout.Centre);
        tiles.tileDefaultPos = UiKit.Anchor(effects, "tile-rest", Layout.Centre);
        tiles.toTop = SceneCurves.Smooth;
        tiles.scaleCurve = SceneCurves.Out;
        tiles.challengeIniScale = 0.4f;
        tiles.ChallengeFinScale = 1f;
        tiles.ttIniScale = 0.4f;
        tiles.ttCenterScale = 1.3f;
        tiles.ttFinScale = 1f;
    }

    // ---- references to the other parts of the scene --------------------------------------------------

    private static void Wire(SceneContext ctx, PageFlow flow, Navigator navigator, TileTransition tiles)
    {
        flow.liquid = ctx.Named.GetValueOrDefault("liquid");
        flow.whirpool = ctx.Named.GetValueOrDefault("whirlpool");
        flow.disc = ctx.Named.GetValueOrDefault("disc");
        flow.diamondStat = ctx.Named.GetValueOrDefault("diamondStat");
        flow.goldStat = ctx.Named.GetValueOrDefault("goldStat");
        flow.liquidRef = ctx.LiquidSim;
        flow.infoRef = ctx.ColorInfo;
        flow.cam ??= ctx.Named.GetValueOrDefault("camera");
        WireDropAnimation(ctx, flow);
        if (flow.whirpool is not null && flow.tornado is not null)
            flow.tornado.gameObject.Position = flow.whirpool.Position with { Z = 0f };

        navigator.bonusMenu = ctx.Named.GetValueOrDefault("bonusMenu");
        navigator.bonusCanvs = navigator.bonusMenu?.GetComponent<PanelGroup>();
        navigator.bonusRef = ctx.BonusSystem;
        navigator.colSamplerRef = ctx.ColSampler;
        navigator.hintRef = ctx.HintActor is null ? [] : [ctx.HintActor];
        navigator.scrollRef = [.. ctx.ScrollLists];
        navigator.tileRef = [tiles];
        navigator.challengeResult = ResultGroup(ctx);
        navigator.ttResult = ctx.Named.GetValueOrDefault("ttResult")?.GetComponent<PanelGroup>();
        navigator.celebrations = ctx.Celebrations?.GetComponent<PanelGroup>();

        tiles.referencePanel = ctx.Named.GetValueOrDefault("referencePanel");

        WireLevelButtons(ctx);
    }

    /// <summary>
    /// The group that fades the challenge result under the pause panel: the result page's own, or
    /// one added to its result panel (a group at full alpha changes nothing until the pause fades it).
    /// </summary>
    private static PanelGroup? ResultGroup(SceneContext ctx)
    {
        SceneObject? panel = ctx.Named.GetValueOrDefault("challengeResult") ?? ctx.Named.GetValueOrDefault("result");
        if (panel is null) return null;
        return panel.GetComponent<PanelGroup>() ?? UiKit.Group(panel);
    }

    private static void WireDropAnimation(SceneContext ctx, PageFlow flow)
    {
        SceneObject? drop = ctx.Named.GetValueOrDefault("dropAnimation");
        flow.dropAnimation = drop;
        if (drop is null) return;
        flow.dropAnimationOnstage = ctx.Named.GetValueOrDefault("dropAnimationOnstage");
        flow.dropAnimationOffStage = ctx.Named.GetValueOrDefault("dropAnimationOffStage");
        if (flow.dropAnimationOnstage is not null && flow.dropAnimationOffStage is not null) return;
        // Without anchors of its own, it rests where it was built and waits one view height above.
        SceneObject holder = drop.Parent ?? drop;
        float lift = drop.EffectiveSpace == RenderSpace.World ? 2f * Layout.CameraHalfHeight : Layout.Height;
        flow.dropAnimationOnstage = holder.AddChild("drop-animation-on-stage");
        flow.dropAnimationOnstage.LocalPosition = drop.LocalPosition;
        flow.dropAnimationOffStage = holder.AddChild("drop-animation-off-stage");
        flow.dropAnimationOffStage.LocalPosition = drop.LocalPosition + new Vector3(0f, lift, 0f);
    }

    /// <summary>
    /// Every level button gets the drag guard and the shared name tag, titled with the level's colour
    /// (the button's own name, <c>level-N</c>, is for scripts). A button without pointer events of
    /// its own would swallow the list's drags, so its events are passed on to the list's scroller.
    /// </summary>
    internal static void WireLevelButtons(SceneContext ctx)
    {
        if (ctx.LevelButtons.Count == 0) return;
        SceneObject tag = ctx.NamedObject("nameTag");
        Text title = tag.FindDescendant("tag-title")!.GetComponent<Text>()!;
        ChallengeCard[] cards = ctx.ChallengeList is { challenges.Length: > 0 } list ? list.challenges : ctx.Content.Challenges;
        for (int i = 0; i < ctx.LevelButtons.Count; i++)
        {
            SceneObject button = ctx.LevelButtons[i].gameObject;
            NamePopper popper = button.GetComponent<NamePopper>() ?? button.AddComponent<NamePopper>();
            popper.nameTag = tag;
            popper.namePop = tag;
            popper.tagTitle = title;
            int level = LevelIndex(button.Name, i);
            if (level >= 0 && level < cards.Length) popper.title = cards[level].colorTarget.title;

            DisableOnDrag guard = button.GetComponent<DisableOnDrag>() ?? button.AddComponent<DisableOnDrag>();
            PointerEvents? own = button.GetComponent<PointerEvents>();
            bool forward = own is null || !(own.HandlesPress || own.HandlesDrag);
            PointerEvents events = own ?? button.AddComponent<PointerEvents>();
            events.OnPointerDown(guard.CaptureStartPoint);
            events.OnDrag(guard.OnScroll);
            events.OnPointerUp(guard.LeaveScroll);
            if (!forward) continue;
            if (button.GetComponentInParent<ContentScroll>() is { } scroll)
            {
                events.OnPointerDown(scroll.CaptureStartPoint);
                events.OnDrag(scroll.Scroll);
                events.OnPointerUp(scroll.LeaveScroll);
            }
            else if (button.GetComponentInParent<PageScroller>() is { } pager)
            {
                events.OnPointerDown(pager.CaptureStartPoint);
                events.OnDrag(pager.Scroll);
                events.OnPointerUp(pager.LeaveScroll);
            }
        }
    }

    /// <summary>The level index of a button called <c>level-N</c> (N from 1), else its place in the list.</summary>
    private static int LevelIndex(string name, int fallback) =>
        name.StartsWith("level-", StringComparison.Ordinal)
        && int.TryParse(name.AsSpan(6), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n - 1 : fallback;
}
