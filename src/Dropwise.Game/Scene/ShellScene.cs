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
public static class ShellScene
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
        UiKit.Label(button.gameObject, "label", new Vector2(shift, 0f), new Vector2(size.X - 2f * shift, size.Y), label, fontSize, fore);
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

    // ---- page 2: how to play -----------------------------------------------------------------------

    private static SceneObject[] BuildHowToPlay(SceneObject page, PageFlow flow, MessageActor messages)
    {
        Background(page,
            (new Vector2(980f, 1760f), 420f, PaintMagenta),
            (new Vector2(60f, 240f), 380f, PaintCyan));
        Title(page, "How to play", "Four steps to a perfect match");

        (string title, string body, Action<SceneObject> picture)[] steps =
        [
            ("Pick a paint", "Tap cyan, magenta, yellow, black or white.", PaintsPicture),
            ("Hold to size a drop", "Hold longer for a bigger drop. A new paint's first drop only primes the dropper.", DropsPicture),
            ("Compare with the plate", "Bring the plate down to set your mix beside the target.", PlatePicture),
            ("Match to win", "Close enough wins the level, with gold and diamonds.", WinPicture),
        ];
        for (int i = 0; i < steps.Length; i++)
        {
            int id = i + 1;
            string n = id.ToString(CultureInfo.InvariantCulture);
            Image card = UiKit.Card(page, "how-step-" + n, new Vector2(540f, 1400f - 262f * i), new Vector2(960f, 236f));
            card.RaycastTarget = true;
            // Showing the tip already up would fade it in and out at once and lose it; a second tap keeps it.
            card.gameObject.AddComponent<Button>().AddListener(() =>
            {
                if (messages.activeId != id) messages.ShowMessage(id);
            });
            SceneObject frame = UiKit.Box(card.gameObject, "picture", new Vector2(-360f, 0f), new Vector2(196f), Palette.PaperShade, cornerRadius: 36f).gameObject;
            steps[i].picture(frame);
            Image badge = UiKit.Box(card.gameObject, "number", new Vector2(-276f, 84f), new Vector2(60f), Palette.Accent, ImageShape.Circle);
            badge.ShadowColor = Palette.Shadow;
            badge.ShadowOffset = 4f;
            UiKit.Label(badge.gameObject, "digit", Vector2.Zero, new Vector2(60f), n, 36f, Palette.Card);
            UiKit.Label(card.gameObject, "step-title", new Vector2(100f, 48f), new Vector2(660f, 70f), steps[i].title, 52f, Palette.Ink, TextAlign.Left);
            Text body = UiKit.Label(card.gameObject, "step-text", new Vector2(100f, -38f), new Vector2(660f, 110f), steps[i].body, 38f, Palette.InkSoft, TextAlign.Left, FontWeight.Regular);
            body.Wrap = true;
            body.VerticalAlign = TextVerticalAlign.Top;
        }

        UiKit.Label(page, "tips-hint", new Vector2(540f, 425f), new Vector2(900f, 60f), "Tap a step for a tip", 40f, Palette.InkSoft, weight: FontWeight.Regular);
        Text keys = UiKit.Label(page, "how-keys", new Vector2(540f, 325f), new Vector2(960f, 110f), KeysText, 32f, Palette.InkSoft, weight: FontWeight.Regular);
        keys.Wrap = true;
        string[] tipTexts =
        [
            "Cyan, magenta and yellow mix into every hue; black darkens and white lightens.",
            "Nearly there? Use small drops: a little paint goes a long way.",
            "The plate sets both colours side by side and tells you how close your mix is.",
            "A match above 95% also earns a diamond.",
        ];
        var tips = new SceneObject[tipTexts.Length];
        for (int i = 0; i < tipTexts.Length; i++)
        {
            // Tall enough to cover the keys line whole: no cut-off line of it peeks out below.
            SceneObject tip = UiKit.Node(page, "tip-" + (i + 1).ToString(CultureInfo.InvariantCulture), new Vector2(540f, 366f), new Vector2(960f, 214f));
            UiKit.Group(tip, alpha: 0f, interactable: false, takesTouches: false);
            UiKit.Card(tip, "tip-card", Vector2.Zero, new Vector2(960f, 214f), Palette.Glass, 40f);
            Image bulb = UiKit.Box(tip, "tip-icon", new Vector2(-390f, 0f), new Vector2(104f), Palette.Warning, ImageShape.Circle);
            Image glyph = UiKit.Box(bulb.gameObject, "glyph", Vector2.Zero, new Vector2(60f), Palette.Card, ImageShape.Rectangle);
            glyph.Sprite = Art.Bulb;
            Text text = UiKit.Label(tip, "tip-text", new Vector2(70f, 0f), new Vector2(740f, 150f), tipTexts[i], 40f, Palette.Ink, TextAlign.Left, FontWeight.Regular);
            text.Wrap = true;
            tip.SetActive(false);
            tips[i] = tip;
        }

        BackPill(page, "how-back", flow);
        return tips;
    }

    /// <summary>The keys, as the how-to-play and about pages list them.</summary>
    internal const string KeysText =
        "Keys: 1 to 5 (or C, M, Y, K, W) hold a paint, Space the plate, H the hint, Enter presses the ringed control, "
        + "the arrows move the ring, Esc backs out or pauses, F11 full screen, F12 screenshot. A gamepad plays too.";

    private static void PaintsPicture(SceneObject frame)
    {
        Vector2[] spots = [new(-52f, 34f), new(0f, 34f), new(52f, 34f), new(-26f, -22f), new(26f, -22f)];
        for (int i = 0; i < Paints.Length; i++)
        {
            Image dot = UiKit.Box(frame, "paint", spots[i], new Vector2(46f), Paints[i], ImageShape.Circle);
            // The white paint needs an edge to show on the light frame.
            if (i == Paints.Length - 1)
            {
                dot.OutlineColor = Palette.InkSoft.WithAlpha(0.35f);
                dot.OutlineWidth = 3f;
            }
        }
        Image picked = UiKit.Box(frame, "picked", spots[0], new Vector2(62f), Palette.Accent, ImageShape.Ring);
        picked.RingThickness = 5f;
    }

    private static void DropsPicture(SceneObject frame)
    {
        float[] sizes = [44f, 66f, 96f];
        float[] xs = [-58f, -14f, 44f];
        for (int i = 0; i < sizes.Length; i++)
            Drop(frame, "drop", new Vector2(xs[i], -46f + sizes[i] * 0.5f), sizes[i], PaintCyan);
    }

    private static void PlatePicture(SceneObject frame)
    {
        Rgba target = Rgba.FromBytes(0x2F, 0x9E, 0x9A), mix = Rgba.FromBytes(0x4A, 0xAE, 0x9C);
        Image plate = UiKit.Box(frame, "plate", Vector2.Zero, new Vector2(150f), mix, ImageShape.Circle);
        plate.ShadowColor = Palette.Shadow;
        plate.ShadowOffset = 5f;
        Image half = UiKit.Box(frame, "target-half", Vector2.Zero, new Vector2(150f), target, ImageShape.Circle);
        half.FillMethod = FillMethod.Horizontal;
        half.FillAmount = 0.5f;
        Image rim = UiKit.Box(frame, "rim", Vector2.Zero, new Vector2(156f), Palette.Card, ImageShape.Ring);
        rim.RingThickness = 8f;
        UiKit.Box(frame, "divide", Vector2.Zero, new Vector2(6f, 140f), Palette.Card, ImageShape.Rectangle);
    }

    private static void WinPicture(SceneObject frame)
    {
        Image star = UiKit.Box(frame, "star", new Vector2(-12f, 10f), new Vector2(140f), Palette.Gold, ImageShape.Rectangle);
        star.Sprite = Art.Star;
        Image gem = UiKit.Box(frame, "gem", new Vector2(52f, -50f), new Vector2(70f), Palette.DiamondDark, ImageShape.Rectangle);
        gem.Sprite = ShellArt.Gem;
    }

    // ---- page 7: about ------------------------------------------------------------------------------

    private static void BuildAbout(SceneObject page, PageFlow flow)
    {
        Background(page,
            (new Vector2(80f, 1650f), 420f, PaintYellow),
            (new Vector2(1000f, 300f), 440f, PaintMagenta));
        Title(page, "About", null);
        Image card = UiKit.Card(page, "about-card", new Vector2(540f, 935f), new Vector2(960f, 1330f));
        SceneObject c = card.gameObject;
        Drop(c, "about-drop-1", new Vector2(-70f, 555f), 76f, PaintCyan);
        Drop(c, "about-drop-2", new Vector2(0f, 565f), 76f, PaintMagenta);
        Drop(c, "about-drop-3", new Vector2(70f, 555f), 76f, PaintYellow);
        UiKit.Label(c, "about-name", new Vector2(0f, 465f), new Vector2(860f, 100f), "Dropwise", 84f);
        Text blurb = UiKit.Label(c, "about-blurb", new Vector2(0f, 365f), new Vector2(860f, 110f),
            "A colour-mixing puzzle: add paint drop by drop until your mix matches the target.", 40f, Palette.InkSoft, weight: FontWeight.Regular);
        blurb.Wrap = true;

        (string heading, string body, float y, float height)[] credits =
        [
            ("Typeface", "Quicksand, by The Quicksand Project Authors, under the SIL Open Font License 1.1.", 250f, 100f),
            ("Colour names", "The xkcd colour survey by Randall Munroe, dedicated to the public domain (CC0 1.0).", 75f, 100f),
            ("Colour science", "CIE standard illuminant D65 and the CIE 1931 colour matching functions, courtesy of the CIE (International Commission on Illumination, Vienna); the functions through the analytic fit of Wyman, Sloan and Shirley (2013).", -100f, 200f),
            ("Paint and sound", "Paints mix by a Kubelka-Munk pigment model; every sound is made by the game itself.", -345f, 100f),
        ];
        foreach ((string heading, string body, float y, float height) in credits)
        {
            UiKit.Box(c, "credit-mark", new Vector2(-430f, y), new Vector2(14f, 44f), Palette.Accent, cornerRadius: 7f);
            UiKit.Label(c, "credit-heading", new Vector2(24f, y), new Vector2(840f, 60f), heading, 44f, Palette.Ink, TextAlign.Left);
            Text text = UiKit.Label(c, "credit-text", new Vector2(24f, y - 30f - height / 2f), new Vector2(840f, height), body, 37f, Palette.InkSoft, TextAlign.Left, FontWeight.Regular);
            text.Wrap = true;
            text.VerticalAlign = TextVerticalAlign.Top;
        }
        UiKit.Box(c, "credit-mark", new Vector2(-430f, -510f), new Vector2(14f, 44f), Palette.Accent, cornerRadius: 7f);
        UiKit.Label(c, "credit-heading", new Vector2(24f, -510f), new Vector2(840f, 60f), "Keys and gamepad", 44f, Palette.Ink, TextAlign.Left);
        Text keys = UiKit.Label(c, "about-keys", new Vector2(24f, -590f), new Vector2(840f, 100f), KeysText, 30f, Palette.InkSoft, TextAlign.Left, FontWeight.Regular);
        keys.Wrap = true;
        keys.VerticalAlign = TextVerticalAlign.Top;
        BackPill(page, "about-back", flow);
    }

    // ---- page 11: your records ----------------------------------------------------------------------

    private static SceneObject BuildRecords(SceneObject page, PageFlow flow)
    {
        Background(page,
            (new Vector2(1000f, 1720f), 440f, PaintYellow),
            (new Vector2(80f, 360f), 420f, PaintCyan));
        Title(page, "Your records", "Everything you have earned so far");
        SceneObject board = UiKit.Node(page, "records", Vector2.Zero);
        (string name, string caption, Vector2 at, Rgba colour, Sprite? icon)[] rows =
        [
            ("records-gold", "Gold", new Vector2(290f, 1290f), Palette.Gold, null),
            ("records-diamonds", "Diamonds", new Vector2(790f, 1290f), Palette.DiamondDark, ShellArt.Gem),
            ("records-levels", "Levels won", new Vector2(290f, 800f), Palette.Success, Art.Tick),
            ("records-streak", "Best streak", new Vector2(790f, 800f), Palette.Accent, Art.Star),
        ];
        for (int i = 0; i < rows.Length; i++)
        {
            (string name, string caption, Vector2 at, Rgba colour, Sprite? icon) = rows[i];
            SceneObject card = UiKit.Card(board, name + "-card", at, new Vector2(460f, 440f)).gameObject;
            Image disc = UiKit.Box(card, "icon", new Vector2(0f, 105f), new Vector2(132f), colour, ImageShape.Circle);
            disc.ShadowColor = Palette.Shadow;
            disc.ShadowOffset = 6f;
            if (icon is null)
            {
                // A coin: a darker rim and a raised face.
                Image rim = UiKit.Box(disc.gameObject, "rim", Vector2.Zero, new Vector2(100f), Palette.GoldDark, ImageShape.Ring);
                rim.RingThickness = 10f;
                UiKit.Box(disc.gameObject, "face", new Vector2(-16f, 18f), new Vector2(26f), Rgba.white.WithAlpha(0.6f), ImageShape.Circle);
            }
            else
            {
                Image glyph = UiKit.Box(disc.gameObject, "glyph", Vector2.Zero, new Vector2(76f), Palette.Card, ImageShape.Rectangle);
                glyph.Sprite = icon;
            }
            UiKit.Label(card, name, new Vector2(0f, -40f), new Vector2(420f, 120f), "0", 110f, Palette.Ink);
            UiKit.Label(card, name + "-caption", new Vector2(0f, -145f), new Vector2(420f, 60f), caption, 42f, Palette.InkSoft);
        }
        Text note = UiKit.Label(page, "records-note", new Vector2(540f, 450f), new Vector2(860f, 110f),
            "Your progress is saved on this device after every level.", 38f, Palette.InkSoft, weight: FontWeight.Regular);
        note.Wrap = true;
        BackPill(page, "records-back", flow);
        return board;
    }

    /// <summary>Writes the player's standing into the records page (before it slides in).</summary>
    internal static void RefreshRecords(SceneContext ctx)
    {
        GameManager? game = GameManager.instance;
        SceneObject board = ctx.NamedObject("recordsBoard");
        Set("records-gold", game?.golds ?? 0);
        Set("records-diamonds", game?.diamonds ?? 0);
        Set("records-levels", game?.currentLevel ?? 0);
        // The trial keeps the best level reached, and entering a run already reaches level 1; the
        // streak is what was passed on the way, one fewer.
        Set("records-streak", Math.Max((game?.ttHighest ?? 0) - 1, 0));

        void Set(string name, int value)
        {
            Text? text = board.FindDescendant(name)?.GetComponent<Text>();
            if (text is not null) text.text = value.ToString(CultureInfo.CurrentCulture);
        }
    }

    // ---- overlays ----------------------------------------------------------------------------------

    private static void BuildOverlays(SceneContext ctx, PageFlow flow, Navigator navigator, Tutorial tutorial)
    {
        SceneObject overlay = ctx.Overlay;
        // Shown and hidden places shared by the pause, settings and bonus panels: a short rise with a fade.
        SceneObject up = UiKit.Anchor(overlay, "panel-up", Layout.Centre);
        SceneObject down = UiKit.Anchor(overlay, "panel-down", Layout.Centre - new Vector2(0f, 420f));
        ctx.Named["panelUp"] = up;
        ctx.Named["panelDown"] = down;
        navigator.upPosition = up;
        navigator.downPosition = down;
        navigator.interpolation = SceneCurves.Smooth;

        BuildPausePanel(ctx, flow, navigator, down);
        BuildSettingsPanel(overlay, navigator, down);

        // The exit notice: a toast near the bottom, below the home page's captions and above the save bar.
        SceneObject notice = UiKit.Node(overlay, "exit-notice", new Vector2(540f, 181f), new Vector2(800f, 110f));
        navigator.exit = UiKit.Group(notice, alpha: 0f, interactable: false, takesTouches: false);
        Image toast = UiKit.Box(notice, "toast", Vector2.Zero, new Vector2(800f, 110f), Palette.Ink.WithAlpha(0.92f), cornerRadius: 55f);
        toast.ShadowColor = Palette.Shadow;
        UiKit.Label(notice, "exit-text", Vector2.Zero, new Vector2(760f, 100f), "Press back again to exit", 46f, Palette.Card);
        notice.SetActive(false);
        ctx.Named["exitNotice"] = notice;

        // The message bar for a save that failed: at the foot of the screen, under the exit notice,
        // clear of the home page's buttons and of the points the comparison reads from the screen.
        SceneObject bar = UiKit.Node(overlay, "save-notice", new Vector2(540f, 84f), new Vector2(960f, 84f));
        SaveNotice saveNotice = ctx.Systems.AddChild("save-notice").AddComponent<SaveNotice>();
        saveNotice.panel = bar;
        saveNotice.group = UiKit.Group(bar, alpha: 0f, interactable: false, takesTouches: false);
        Image barBox = UiKit.Box(bar, "bar", Vector2.Zero, new Vector2(960f, 84f), Palette.Ink.WithAlpha(0.92f), cornerRadius: 42f);
        barBox.ShadowColor = Palette.Shadow;
        saveNotice.message = UiKit.Label(bar, "save-notice-text", Vector2.Zero, new Vector2(920f, 80f), "", 34f, Palette.Card);
        saveNotice.message.Wrap = true;
        bar.SetActive(false);
        ctx.Reports.Add(fields => fields["saveNotice"] = saveNotice.Shown);

        tutorial.tuts =
        [
            BuildTutorial(overlay, "tutorial-0", "Your first drop", FirstDropPicture,
                "Hold a paint to grow a drop, then let go to drop it into the bowl.",
                "When you think it matches, bring the plate down to compare with the target.", tutorial),
            BuildTutorial(overlay, "tutorial-1", "Beat the clock", ClockPicture,
                "Match each colour before the time runs out.",
                "A level passes the moment your mix comes close enough.", tutorial),
            BuildTutorial(overlay, "tutorial-2", "A tinted start", TintedPicture,
                "This bowl starts with colour already in it, not clear water.",
                "Mix from that colour toward the target: every drop adds to what is there.", tutorial),
            BuildTutorial(overlay, "tutorial-3", "Hardcore", HardcorePicture,
                "One comparison decides: bring the plate down only when you are sure of your mix.",
                "Close enough wins the reward; short of it, the attempt is over.", tutorial),
        ];

        // The name tag of the level buttons: one tag for all, over the list's header, clear of its
        // home button; the longest colour names take two lines.
        SceneObject tag = UiKit.Node(overlay, "name-tag", new Vector2(545f, 1700f), new Vector2(700f, 130f));
        Image pill = UiKit.Box(tag, "tag-pill", Vector2.Zero, new Vector2(700f, 130f), Palette.Ink, cornerRadius: 65f);
        pill.ShadowColor = Palette.Shadow;
        Text tagTitle = UiKit.Label(tag, "tag-title", Vector2.Zero, new Vector2(640f, 124f), "", 48f, Palette.Card);
        tagTitle.Wrap = true;
        tag.SetActive(false);
        ctx.Named["nameTag"] = tag;
    }

    /// <summary>A full-screen dim under a panel; it also keeps touches from the page beneath.</summary>
    private static void Scrim(SceneObject panel) =>
        UiKit.Box(panel, "scrim", Vector2.Zero, new Vector2(Layout.Width * 3f, Layout.Height * 3f), Palette.Scrim, ImageShape.Rectangle, takesTouches: true);

    private static SceneObject HiddenPanel(SceneObject overlay, string name, SceneObject down, out PanelGroup group)
    {
        SceneObject panel = UiKit.Node(overlay, name, new Vector2(down.LocalPosition.X, down.LocalPosition.Y), new Vector2(Layout.Width, Layout.Height));
        group = UiKit.Group(panel, alpha: 0f, interactable: false, takesTouches: false);
        Scrim(panel);
        return panel;
    }

    private static void BuildPausePanel(SceneContext ctx, PageFlow flow, Navigator navigator, SceneObject down)
    {
        SceneObject panel = HiddenPanel(ctx.Overlay, "pause-panel", down, out PanelGroup group);
        navigator.pauseMenu = panel;
        navigator.pauseMenuCanvs = group;
        ctx.Named["pauseMenu"] = panel;

        SceneObject card = UiKit.Card(panel, "pause-card", new Vector2(0f, 40f), new Vector2(780f, 900f)).gameObject;
        Image badge = UiKit.Box(card, "pause-badge", new Vector2(0f, 450f), new Vector2(150f), Palette.Accent, ImageShape.Circle);
        badge.ShadowColor = Palette.Shadow;
        Image glyph = UiKit.Box(badge.gameObject, "glyph", Vector2.Zero, new Vector2(76f), Palette.Card, ImageShape.Rectangle);
        glyph.Sprite = Art.Pause;
        UiKit.Label(card, "pause-title", new Vector2(0f, 300f), new Vector2(700f, 110f), "Paused", 92f);
        UiKit.Label(card, "pause-subtitle", new Vector2(0f, 215f), new Vector2(700f, 60f), "Take a breather", 42f, Palette.InkSoft, weight: FontWeight.Regular);

        var size = new Vector2(600f, 140f);
        void Resume() => navigator.PauseToggle();
        void Home()
        {
            navigator.TurnOffPausable();
            Resume();
            flow.ChangePage(Pages.Home);
        }

        SceneObject challenge = UiKit.Node(card, "pause-challenge", Vector2.Zero);
        Pill(challenge, "pause-resume", new Vector2(0f, 70f), size, Palette.Accent, "Resume", Art.Play, Resume);
        Pill(challenge, "pause-restart", new Vector2(0f, -100f), size, Palette.Warning, "Restart level", Art.Restart, () =>
        {
            ctx.ChallengeList?.RestartChallenge();
            Resume();
            flow.ChangePage(Pages.Challenge);
        });
        Pill(challenge, "pause-levels", new Vector2(0f, -270f), size, Palette.InkSoft, "Level list", ShellArt.List, () =>
        {
            ctx.ChallengeList?.ExitChallenge();
            navigator.TurnOffPausable();
            Resume();
            flow.ChangePage(Pages.LevelList);
        });

        SceneObject timeTrial = UiKit.Node(card, "pause-time-trial", Vector2.Zero);
        Pill(timeTrial, "pause-resume", new Vector2(0f, 70f), size, Palette.Accent, "Resume", Art.Play, Resume);
        Pill(timeTrial, "pause-tt-restart", new Vector2(0f, -100f), size, Palette.Warning, "Restart level", Art.Restart, () =>
        {
            TimeTrialScene.Run(ctx)?.RestartLevel();
            Resume();
        });
        Pill(timeTrial, "pause-tt-home", new Vector2(0f, -270f), size, Palette.InkSoft, "Home", Art.Home, () =>
        {
            Resume();
            if (TimeTrialScene.Run(ctx) is { } run) TimeTrialScene.Leave(ctx, run);
        });
        timeTrial.SetActive(false);

        SceneObject colourLab = UiKit.Node(card, "pause-colour-lab", Vector2.Zero);
        Pill(colourLab, "pause-resume", new Vector2(0f, 30f), size, Palette.Accent, "Resume", Art.Play, Resume);
        Pill(colourLab, "pause-home", new Vector2(0f, -150f), size, Palette.InkSoft, "Home", Art.Home, Home);
        colourLab.SetActive(false);

        flow.pauseButtons = [challenge, timeTrial, colourLab];

        // The rewarded-ad offer: its press shows the ad; the pause toggle shows the offer and the ad logic hides it.
        Button ad = Pill(panel, "pause-watch-ad", new Vector2(0f, -560f), new Vector2(660f, 130f), Palette.Gold, "Watch an ad: +1 diamond", ShellArt.Gem,
            () => ctx.AdRewarded?.ShowAd(), Palette.Ink, 44f);
        ad.gameObject.SetActive(false);
        navigator.showAdButton = ad.gameObject;
        ctx.Named["pauseAdButton"] = ad.gameObject;
    }

    private static void BuildSettingsPanel(SceneObject overlay, Navigator navigator, SceneObject down)
    {
        SceneObject panel = HiddenPanel(overlay, "settings-panel", down, out PanelGroup group);
        navigator.setting = panel;
        navigator.settingCanvas = group;

        SceneObject card = UiKit.Card(panel, "settings-card", Vector2.Zero, new Vector2(780f, 660f)).gameObject;
        Image badge = UiKit.Box(card, "settings-badge", new Vector2(0f, 330f), new Vector2(150f), Palette.Accent, ImageShape.Circle);
        badge.ShadowColor = Palette.Shadow;
        Image gear = UiKit.Box(badge.gameObject, "glyph", Vector2.Zero, new Vector2(84f), Palette.Card, ImageShape.Rectangle);
        gear.Sprite = Art.Gear;
        UiKit.Label(card, "settings-title", new Vector2(0f, 185f), new Vector2(700f, 110f), "Settings", 88f);
        UiKit.IconButton(card, "settings-close", new Vector2(310f, 250f), 92f, Palette.PaperShade, Art.Cross, navigator.SettingToggle, Palette.InkSoft, 0.5f);

        UiKit.Box(card, "sound-row", new Vector2(0f, 10f), new Vector2(660f, 170f), Palette.Paper, cornerRadius: 40f);
        UiKit.Label(card, "sound-label", new Vector2(-90f, 10f), new Vector2(420f, 80f), "Sound", 60f, Palette.Ink, TextAlign.Left);
        Button sound = UiKit.IconButton(card, "sound", new Vector2(220f, 10f), 130f, Palette.Accent, Art.SoundOn, navigator.AudioToggle, Palette.Card, 0.58f);
        navigator.audioButton = sound.gameObject.FindDescendant("icon")!.GetComponent<Image>();
        navigator.audioOnSprite = Art.SoundOn;
        navigator.audioOffSprite = Art.SoundOff;

        Pill(card, "settings-done", new Vector2(0f, -210f), new Vector2(420f, 130f), Palette.Accent, "Done", Art.Tick, navigator.SettingToggle);
    }

    private static SceneObject BuildTutorial(SceneObject overlay, string name, string title, Action<SceneObject> picture,
        string first, string second, Tutorial tutorial)
    {
        SceneObject panel = UiKit.Node(overlay, name, Layout.Centre, new Vector2(Layout.Width, Layout.Height));
        Scrim(panel);
        SceneObject card = UiKit.Card(panel, "tutorial-card", Vector2.Zero, new Vector2(900f, 1180f)).gameObject;
        UiKit.Label(card, "tutorial-title", new Vector2(0f, 480f), new Vector2(820f, 110f), title, 80f);
        SceneObject frame = UiKit.Box(card, "picture", new Vector2(0f, 215f), new Vector2(780f, 360f), Palette.PaperShade, cornerRadius: 44f).gameObject;
        picture(frame);
        Text one = UiKit.Label(card, "tutorial-text-1", new Vector2(0f, -75f), new Vector2(800f, 150f), first, 44f, Palette.Ink, weight: FontWeight.Regular);
        one.Wrap = true;
        Text two = UiKit.Label(card, "tutorial-text-2", new Vector2(0f, -245f), new Vector2(800f, 150f), second, 44f, Palette.InkSoft, weight: FontWeight.Regular);
        two.Wrap = true;
        Pill(card, "tutorial-close", new Vector2(0f, -460f), new Vector2(460f, 140f), Palette.Accent, "Got it!", Art.Tick, tutorial.TurnOffAllTuts);
        panel.SetActive(false);
        return panel;
    }

    private static void FirstDropPicture(SceneObject frame)
    {
        Image paint = UiKit.Box(frame, "paint", new Vector2(-250f, -70f), new Vector2(130f), PaintCyan, ImageShape.Circle);
        paint.ShadowColor = Palette.Shadow;
        Image hold = UiKit.Box(frame, "hold", new Vector2(-250f, -70f), new Vector2(172f), Palette.Accent, ImageShape.Ring);
        hold.RingThickness = 9f;
        hold.FillMethod = FillMethod.Radial360;
        hold.FillOrigin = FillOrigin.Top;
        hold.FillAmount = 0.7f;
        // The path from the paint to the bowl, and the drop falling in.
        for (int i = 0; i < 5; i++)
        {
            float u = (i + 1) / 6f;
            var dot = new Vector2(MathsF.LerpUnclamped(-160f, 170f, u), -30f + 150f * MathF.Sin(MathF.PI * 0.5f * u * 1.4f));
            UiKit.Box(frame, "path", dot, new Vector2(16f), Palette.Accent.WithAlpha(0.45f), ImageShape.Circle);
        }
        Drop(frame, "drop", new Vector2(200f, 110f), 84f, PaintCyan);

        // The bowl, with the mix inside.
        Image bowl = UiKit.Box(frame, "bowl", new Vector2(200f, -20f), new Vector2(250f), Palette.Card, ImageShape.Circle);
        bowl.FillMethod = FillMethod.Vertical;
        bowl.FillAmount = 0.5f;
        Image mix = UiKit.Box(frame, "mix", new Vector2(200f, -20f), new Vector2(210f), Rgba.FromBytes(0x7C, 0xC8, 0xEC), ImageShape.Circle);
        mix.FillMethod = FillMethod.Vertical;
        mix.FillAmount = 0.42f;
        UiKit.Box(frame, "rim", new Vector2(200f, -20f), new Vector2(262f, 14f), Palette.InkSoft.WithAlpha(0.5f), cornerRadius: 7f);
    }

    /// <summary>A bowl already holding colour, an arrow, and the target it is mixed toward.</summary>
    private static void TintedPicture(SceneObject frame)
    {
        Rgba start = Rgba.FromBytes(0x7C, 0xC8, 0xEC);
        Image bowl = UiKit.Box(frame, "bowl", new Vector2(-170f, -10f), new Vector2(250f), Palette.Card, ImageShape.Circle);
        bowl.FillMethod = FillMethod.Vertical;
        bowl.FillAmount = 0.5f;
        Image mix = UiKit.Box(frame, "mix", new Vector2(-170f, -10f), new Vector2(210f), start, ImageShape.Circle);
        mix.FillMethod = FillMethod.Vertical;
        mix.FillAmount = 0.42f;
        UiKit.Box(frame, "rim", new Vector2(-170f, -10f), new Vector2(262f, 14f), Palette.InkSoft.WithAlpha(0.5f), cornerRadius: 7f);
        for (int i = 0; i < 3; i++)
            UiKit.Box(frame, "arrow", new Vector2(-20f + 40f * i, -10f), new Vector2(20f), Palette.Accent.WithAlpha(0.45f + 0.2f * i), ImageShape.Circle);
        Image target = UiKit.Box(frame, "target", new Vector2(180f, -10f), new Vector2(200f), Rgba.FromBytes(0x3F, 0x8F, 0x6A), cornerRadius: 40f);
        target.ShadowColor = Palette.Shadow;
    }

    /// <summary>The plate with its target two thirds hidden, and the one-try mark.</summary>
    private static void HardcorePicture(SceneObject frame)
    {
        Image plate = UiKit.Box(frame, "plate", new Vector2(-110f, 0f), new Vector2(360f, 230f), Palette.Card, cornerRadius: 40f);
        plate.ShadowColor = Palette.Shadow;
        Image sample = UiKit.Box(frame, "sample", new Vector2(-110f, -10f), new Vector2(310f, 150f), Rgba.FromBytes(0xE2, 0x6F, 0x5A), cornerRadius: 28f);
        sample.FillMethod = FillMethod.Vertical;
        sample.FillOrigin = FillOrigin.Top;
        sample.FillAmount = 0.35f;
        Image one = UiKit.Box(frame, "one-try", new Vector2(220f, 0f), new Vector2(170f), Palette.Danger, ImageShape.Circle);
        one.ShadowColor = Palette.Shadow;
        UiKit.Label(one.gameObject, "digit", Vector2.Zero, new Vector2(170f), "1", 110f, Palette.Card);
    }

    private static void ClockPicture(SceneObject frame)
    {
        Image face = UiKit.Box(frame, "clock", new Vector2(-170f, 0f), new Vector2(230f), Palette.Card, ImageShape.Circle);
        face.ShadowColor = Palette.Shadow;
        Image time = UiKit.Box(frame, "time-left", new Vector2(-170f, 0f), new Vector2(200f), Palette.Warning, ImageShape.Circle);
        time.FillMethod = FillMethod.Radial360;
        time.FillOrigin = FillOrigin.Top;
        time.FillAmount = 0.65f;
        UiKit.Box(frame, "centre", new Vector2(-170f, 0f), new Vector2(120f), Palette.Card, ImageShape.Circle);
        Image target = UiKit.Box(frame, "target", new Vector2(170f, 0f), new Vector2(210f), Rgba.FromBytes(0xE2, 0x6F, 0x5A), cornerRadius: 40f);
        target.ShadowColor = Palette.Shadow;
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
