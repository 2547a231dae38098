/*
 * Assembles the time trial's objects and links them together. Build creates the run component
 * first, then the target panel, start button, paints, countdown, match dial, hint card, result and
 * trophy, and hands them to the run or to the intro actor that BuildTargetPanel returns.
 * References to shared objects such as the tile transition and the navigator are read later, in an
 * action added to ctx.Wiring. The finished run is registered in ctx.Named, where Run finds it for
 * HomeEntry. CountdownText sits on the timer's root and turns the remaining time into whole
 * seconds.
 */
using System.Globalization;
using System.Numerics;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Curves;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Ui;
using Dropwise.Game.Core;
using Dropwise.Game.Hints;
using Dropwise.Game.Matching;
using Dropwise.Game.Shell;
using Dropwise.Game.TimeTrial;

namespace Dropwise.Game.Scene;

/// <summary>
/// Builds the time trial: its run and countdown in <c>systems</c>, the play page (page 5, with the
/// vessel in view: target panel, level label, start button, quick-drop paints, countdown and
/// match dials, hint card, result panel) and its companion (page 6: pause and trophy buttons),
/// the trophy panel and the entry on the home page.
/// </summary>
public static partial class TimeTrialScene
{
    private static readonly Vector2 PanelCentre = new(540f, 1580f);
    private static readonly Vector2 PanelSize = new(720f, 396f);
    private static readonly Vector2 SwatchSize = new(460f, 180f);

    /// <summary>
    /// Each In/Out pair gives a part's place in play and its waiting place; the part is created at
    /// Out, and both points become anchors for its actor. LevelOut lies only 138 units above
    /// LevelIn and overlaps the target panel's lower edge (1400 - 55 = 1345 against 1382), so the
    /// label's zero alpha is what hides it there.
    /// </summary>
    private static readonly Vector2 LevelIn = new(540f, 1262f);
    private static readonly Vector2 LevelOut = new(540f, 1400f);
    /// <summary>
    /// The start button in place covers y 215 to 385 and the paint tray's card in place 77 to 339,
    /// so they share the same area and are not meant to be in at once.
    /// </summary>
    private static readonly Vector2 StartIn = new(540f, 300f);
    private static readonly Vector2 StartOut = new(540f, -160f);
    private static readonly Vector2 PaintsIn = new(540f, 220f);
    private static readonly Vector2 PaintsOut = new(540f, -260f);
    private static readonly Vector2 TimerIn = new(920f, 1230f);
    /// <summary>
    /// With a dial 230 wide, the left edge waits at x = 1320 - 115 = 1205.
    /// </summary>
    private static readonly Vector2 TimerOut = new(1320f, 1230f);
    private const float TimerSize = 230f;
    private static readonly Vector2 MatchDialAt = new(150f, 1080f);

    private static readonly Vector2 TopRight = new(1000f, 1855f);
    private static readonly Vector2 TrophyButtonAt = new(870f, 1855f);

    /// <summary>The countdown's colour by the share of time left: red when it runs out, green when full.</summary>
    private static readonly Gradient DialColours = new((0f, Palette.Danger), (0.35f, Palette.Warning), (1f, Palette.Success));

    /// <summary>
    /// Needs the two pages, Systems, Content and Dropper to be present in the context already,
    /// since they are used at once; what may arrive later is left to the wiring action.
    /// </summary>
    public static void Build(SceneContext ctx)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        SceneObject page = ctx.Page(Pages.TimeTrialLobby);
        SceneObject companion = ctx.Page(Pages.TimeTrialCompanion);

        // The run comes first because the start button, timer and result builders take it as an
        // argument; its own references to them are filled in further down, once they exist.
        Dropwise.Game.TimeTrial.TimeTrial run = ctx.Systems.AddChild("time-trial").AddComponent<Dropwise.Game.TimeTrial.TimeTrial>();
        run.masterListEasy = [.. ctx.Content.TimeTrialEasy];
        run.masterListMedium = [.. ctx.Content.TimeTrialMedium];
        run.masterListHard = [.. ctx.Content.TimeTrialHard];
        // The shuffled lists begin as the very same collections as the master lists, so until they
        // are reassigned, a reorder in place through one name shows through the other.
        run.shuffledMasterListEasy = run.masterListEasy;
        run.shuffledMasterListMedium = run.masterListMedium;
        run.shuffledMasterListHard = run.masterListHard;

        // The intro actor must exist before the next two calls, which fill in its level, start
        // button and paint tray fields.
        TargetActor intro = BuildTargetPanel(ctx, page);
        BuildLevelAndStart(page, intro, run);
        BuildPaints(ctx, page, intro);
        TimerActor timer = BuildTimer(page, run);
        MatchActor dial = ChallengeScene.BuildDial(page, MatchDialAt, 190f, "tt-match-dial");
        dial.dialColor = DialColours;
        dial.gameObject.SetActive(true);
        dial.UpdateMatchConsole(1f);
        UiKit.Label(dial.gameObject, "tt-match-caption", Vector2.Zero, new Vector2(120f, 40f), "MATCH", 28f, Palette.InkSoft);
        HintActor hint = ExtrasScene.BuildHintCard(ctx, page, "tt-hint");
        ScoreCalculatorTimeTrial result = BuildResult(ctx, page, run);
        TrophyActor trophy = BuildTrophy(ctx);
        BuildCompanion(ctx, companion, trophy);

        run.timeActorRef = timer;
        run.targetActorRef = intro;
        run.scoreRef = result;
        run.matchActorRef = dial;
        run.hintActoRef = hint;
        // The hint button starts dimmed to 45% and deaf to touches, with its group handed to the
        // run. If no descendant has that name, hintButtonGroup is left as it was.
        if (page.FindDescendant("tt-hint") is { } hintButton) run.hintButtonGroup = UiKit.Group(hintButton, alpha: 0.45f, interactable: false, takesTouches: false);
        ctx.Named["timeTrial"] = run.gameObject;

        // Reads the context when the action runs, not now, so these objects may be created after
        // Build. An absent one leaves its reference null or its list unchanged.
        ctx.Wiring.Add(() =>
        {
            run.tileTransferRef = ctx.TileTransition;
            run.plateActorRef = ctx.PlateActor;
            run.liquidMat = ctx.ColorSim?.liquidMat;
            result.fwRef = ctx.FireWorks;
            // The Contains tests here and for the ad button keep a repeated wiring pass from
            // listing the same object twice; adding replaces the list with an extended one.
            if (ctx.Navigator is { } navigator && !navigator.hintRef.Contains(hint)) navigator.hintRef = [.. navigator.hintRef, hint];
            if (ctx.AdRewarded is { } ads && result.showAdButton is { } offer && !ads.showAdButtons.Contains(offer))
                ads.showAdButtons = [.. ads.showAdButtons, offer];
        });
        // The closure keeps the built components, so each report reads their values at that
        // moment.
        ctx.Reports.Add(fields => Report(ctx, run, timer, result, fields));
    }

    /// <summary>
    /// Writes by key, so an existing entry of the same name is overwritten. The two GameManager
    /// values are null while there is no instance.
    /// </summary>
    private static void Report(SceneContext ctx, Dropwise.Game.TimeTrial.TimeTrial run, TimerActor timer, ScoreCalculatorTimeTrial result,
        IDictionary<string, object?> fields)
    {
        fields["ttRunning"] = run.ttRunning;
        fields["challengeCount"] = run.challengeCount;
        fields["currntTTLevel"] = GameManager.instance?.currntTTLevel;
        fields["ttHighest"] = GameManager.instance?.ttHighest;
        fields["timeLeft"] = timer.timeLeft;
        fields["timeLimit"] = timer.timeLimit;
        fields["matchness"] = run.matchness;
        fields["threshould"] = run.threshould;
        fields["ttResultShown"] = result.ResultShown;
        fields["ttPassed"] = result.Passed;
        fields["ttCard"] = CardNumber(ctx, run.currentChallenge);
    }

    /// <summary>The level number (from 1) of a card in the challenge catalogue, 0 for none.</summary>
    public static int CardNumber(SceneContext ctx, ChallengeCard? card)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        // IndexOf returns -1 for a card outside the catalogue, so that also gives 0, just like
        // null; the first card, at index 0, gives 1.
        return card is null ? 0 : Array.IndexOf(ctx.Content.Challenges, card) + 1;
    }

    /// <summary>The run of the scene, once built.</summary>
    internal static Dropwise.Game.TimeTrial.TimeTrial? Run(SceneContext ctx) =>
        ctx.Named.GetValueOrDefault("timeTrial")?.GetComponent<Dropwise.Game.TimeTrial.TimeTrial>();

    // ---- the home page's entry -------------------------------------------------------------------

    /// <summary>The time-trial entry of the home page: loads a run, picks the pause buttons of the run and shows its page.</summary>
    internal static void HomeEntry(SceneContext ctx, SceneObject home, Vector2 at, PageFlow flow)
    {
        // The run is looked up on each press rather than here, so the home page can be built
        // before the time trial.
        Button entry = UiKit.Button(home, "home-time-trial", at, new Vector2(456f, 120f), Palette.Warning, null, () =>
        {
            // The challenge is loaded and the pause category set before the page changes, so the
            // page opens on a prepared run. Without a run the load is skipped, but the page still
            // changes.
            Run(ctx)?.LoadChallenge();
            flow.SetPauseCatagory(1);
            flow.ChangePage(Pages.TimeTrialLobby);
        });
        Image glyph = UiKit.Box(entry.gameObject, "icon", new Vector2(-165f, 0f), new Vector2(64f), Palette.Card, ImageShape.Rectangle);
        glyph.Sprite = ClockIcon;
        UiKit.Label(entry.gameObject, "label", new Vector2(30f, 0f), new Vector2(400f, 110f), "Time trial", 56f, Palette.Card);
    }

    // ---- page 5: the target panel, the level label and the start button ---------------------------

    private static TargetActor BuildTargetPanel(SceneContext ctx, SceneObject page)
    {
        Image panel = UiKit.Card(page, "tt-target-panel", PanelCentre, PanelSize, Palette.Card, 48f);
        SceneObject p = panel.gameObject;
        UiKit.Label(p, "tt-target-caption", new Vector2(0f, 142f), new Vector2(600f, 50f), "MATCH THIS COLOUR", 34f, Palette.InkSoft);
        // Children are placed relative to the panel's centre, so subtracting it turns the page
        // point TargetSample into a local one. Moving PanelCentre therefore leaves the swatch on
        // the sample point.
        Vector2 swatchAt = Layout.TargetSample - PanelCentre;
        // The well has the swatch's exact place and size and stays visible while the swatch is
        // empty.
        UiKit.Box(p, "tt-target-well", swatchAt, SwatchSize, Palette.PaperShade, cornerRadius: 34f);
        Image swatch = UiKit.Box(p, "tt-target", swatchAt, SwatchSize, Palette.PaperShade, cornerRadius: 34f);
        // The colour is revealed from left to right; at a fill of 0 the swatch shows nothing until
        // the fill is raised.
        swatch.FillMethod = FillMethod.Horizontal;
        swatch.FillOrigin = FillOrigin.BottomOrLeft;
        swatch.FillAmount = 0f;
        UiKit.Label(p, "tt-target-hint", new Vector2(0f, -156f), new Vector2(640f, 40f), "Pass the moment your mix is close enough", 28f,
            Palette.InkSoft, weight: FontWeight.Regular);

        // Returned only partly filled: BuildLevelAndStart and BuildPaints supply the remaining
        // fields, so both must run before the actor is put to work.
        TargetActor intro = ctx.Systems.AddChild("tt-intro").AddComponent<TargetActor>();
        intro.target = swatch;
        intro.targetFillCurve = SceneCurves.Out;
        intro.targetEmptyCurve = SceneCurves.Smooth;
        intro.startButtonInterpolation = SceneCurves.Smooth;
        return intro;
    }

    /// <summary>
    /// Label and button both start at their Out points, transparent and closed to touches. Their
    /// groups and anchors go to the intro actor, which needs both to bring them in.
    /// </summary>
    private static void BuildLevelAndStart(SceneObject page, TargetActor intro, Dropwise.Game.TimeTrial.TimeTrial run)
    {
        SceneObject level = UiKit.Node(page, "tt-level", LevelOut, new Vector2(420f, 110f));
        PanelGroup levelGroup = UiKit.Group(level, alpha: 0f, interactable: false, takesTouches: false);
        Image pill = UiKit.Box(level, "tt-level-pill", Vector2.Zero, new Vector2(420f, 110f), Palette.Ink, cornerRadius: 55f);
        pill.ShadowColor = Palette.Shadow;
        pill.ShadowOffset = 8f;
        Text levelNo = UiKit.Label(level, "tt-level-text", Vector2.Zero, new Vector2(400f, 100f), "LEVEL 1", 60f, Palette.Card);

        SceneObject start = UiKit.Node(page, "tt-start-root", StartOut, new Vector2(560f, 170f));
        PanelGroup startGroup = UiKit.Group(start, alpha: 0f, interactable: false, takesTouches: false);
        // One press drives two components in a fixed order: the intro actor accepts the challenge
        // first, then the run starts it.
        Button button = UiKit.Button(start, "tt-start", Vector2.Zero, new Vector2(560f, 170f), Palette.Success, null, () =>
        {
            intro.AcceptChallenge();
            run.StartChallenge();
        });
        Image glyph = UiKit.Box(button.gameObject, "icon", new Vector2(-190f, 0f), new Vector2(76f), Palette.Card, ImageShape.Rectangle);
        glyph.Sprite = Art.Play;
        UiKit.Label(button.gameObject, "label", new Vector2(30f, 0f), new Vector2(420f, 160f), "START", 80f, Palette.Card);

        intro.level = level;
        intro.levelIn = UiKit.Anchor(page, "tt-level-in", LevelIn);
        intro.levelOut = UiKit.Anchor(page, "tt-level-out", LevelOut);
        intro.levelNo = levelNo;
        intro.levelCamvas = levelGroup;
        intro.startButton = start;
        intro.startIn = UiKit.Anchor(page, "tt-start-in", StartIn);
        intro.startOut = UiKit.Anchor(page, "tt-start-out", StartOut);
        intro.startCanvas = startGroup;
    }

    /// <summary>The run's own paints: quick drops, one small drop a tap, on a tray that slides in once the level starts.</summary>
    private static void BuildPaints(SceneContext ctx, SceneObject page, TargetActor intro)
    {
        // The tray begins at PaintsOut with its group closed to touches, so the pots cannot be
        // pressed until that group is opened.
        SceneObject tray = UiKit.Node(page, "tt-paints", PaintsOut, new Vector2(1016f, 262f));
        PanelGroup group = UiKit.Group(tray, interactable: false, takesTouches: false);
        UiKit.Card(tray, "tt-paint-tray", new Vector2(0f, -12f), new Vector2(1016f, 262f), cornerRadius: 64f);
        UiKit.Label(tray, "tt-paint-caption", new Vector2(0f, 100f), new Vector2(600f, 34f), "TAP FOR A DROP", 26f, Palette.InkSoft);
        FormatedColor[] paints = ctx.Content.Paints;
        // The mark only quiets the compiler; a dropper missing at this point would be passed to
        // every pot as null.
        Mixing.Dropper dropper = ctx.Dropper!;
        for (int i = 0; i < paints.Length; i++)
        {
            // Centres the row on the tray at a pitch of 200. Five paints give x = -400 to 400;
            // four give -300, -100, 100 and 300, where the division by 2f keeps the half step.
            var at = new Vector2((i - (paints.Length - 1) / 2f) * 200f, 14f);
            // Declared inside the loop, so each pair of handlers keeps its own pot.
            ButtonContainer button = MixingScene.PaintPot(tray, "tt-paint-", paints[i], at, dropper);
            PointerEvents events = UiKit.Events(button.gameObject);
            // Bound to press and release instead of a click, so the pot reacts as soon as the
            // finger lands, and the cue plays with it.
            events.OnPointerDown(() =>
            {
                button.OnKeyDownPaintBob();
                MixingScene.PlayLandingCue(ctx);
            });
            events.OnPointerUp(button.OnKeyLeavePaintBob);
        }
        intro.dropButton = tray;
        intro.buttonIn = UiKit.Anchor(page, "tt-paints-in", PaintsIn);
        intro.buttonOut = UiKit.Anchor(page, "tt-paints-out", PaintsOut);
        intro.buttonCanvas = group;
    }

    // ---- the countdown --------------------------------------------------------------------------

    private static TimerActor BuildTimer(SceneObject page, Dropwise.Game.TimeTrial.TimeTrial run)
    {
        SceneObject root = UiKit.Node(page, "tt-timer", TimerOut, new Vector2(TimerSize));
        // The time left drains anticlockwise from the top, so the empty part grows the way a clock hand goes.
        (_, Image fill) = UiKit.RingGauge(root, "tt-timer", "tt-timer-fill", TimerSize, 30f, 24f, Palette.Success, clockwise: false, shadow: 10f);
        fill.FillAmount = 1f;
        Text seconds = UiKit.Label(root, "tt-timer-seconds", new Vector2(0f, 12f), new Vector2(160f, 90f), "20", 80f);
        UiKit.Label(root, "tt-timer-caption", new Vector2(0f, -50f), new Vector2(160f, 34f), "SECONDS", 24f, Palette.InkSoft);

        // The timer component lives on the run's object, while the ring it draws belongs to the
        // page; timerRoot is the link between them.
        TimerActor timer = run.gameObject.AddComponent<TimerActor>();
        timer.dial = fill;
        timer.dialColor = DialColours;
        timer.timerIn = UiKit.Anchor(page, "tt-timer-in", TimerIn);
        timer.timerOut = UiKit.Anchor(page, "tt-timer-out", TimerOut);
        timer.timerRoot = root;
        timer.interpolation = SceneCurves.Smooth;
        timer.timeTrialRef = run;

        // Sits on the dial's root and only reads the timer. The label says 20 until the first
        // frame with time left.
        CountdownText view = root.AddComponent<CountdownText>();
        view.timer = timer;
        view.seconds = seconds;
        return timer;
    }

    // ---- page 6: the companion's buttons, and the trophy -------------------------------------------

    private static void BuildCompanion(SceneContext ctx, SceneObject companion, TrophyActor trophy)
    {
        // The navigator is looked up at each press, and a press without one does nothing. The
        // trophy button binds to the actor directly, which is why Build makes the trophy before
        // the companion.
        UiKit.IconButton(companion, "tt-pause", TopRight, 112f, Palette.Card, Art.Pause, () => ctx.Navigator?.PauseToggle(), Palette.Ink, 0.5f);
        UiKit.IconButton(companion, "tt-trophy", TrophyButtonAt, 112f, Palette.Gold, ShellArt.Trophy, trophy.ShowTTTrophie, Palette.Card, 0.56f);
    }

    /// <summary>
    /// Parented to the overlay rather than to either time-trial page. The panel starts at its upper
    /// anchor, fully transparent, with an empty text; the lower anchor is 440 units below.
    /// </summary>
    private static TrophyActor BuildTrophy(SceneContext ctx)
    {
        SceneObject overlay = ctx.Overlay;
        var up = new Vector2(540f, 2080f);
        var down = new Vector2(540f, 1640f);
        SceneObject panel = UiKit.Node(overlay, "tt-trophy-panel", up, new Vector2(820f, 170f));
        UiKit.Group(panel, alpha: 0f, interactable: false, takesTouches: false);
        Image card = UiKit.Card(panel, "tt-trophy-card", Vector2.Zero, new Vector2(820f, 170f), Palette.Ink, 85f);
        card.OutlineColor = Palette.Gold;
        card.OutlineWidth = 6f;
        Image badge = UiKit.Box(panel, "tt-trophy-badge", new Vector2(-325f, 0f), new Vector2(124f), Palette.Gold, ImageShape.Circle);
        Image cup = UiKit.Box(badge.gameObject, "glyph", Vector2.Zero, new Vector2(76f), Palette.Card, ImageShape.Rectangle);
        cup.Sprite = ShellArt.Trophy;
        Text text = UiKit.Label(panel, "tt-trophy-text", new Vector2(60f, 0f), new Vector2(640f, 120f), "", 54f, Palette.Card);

        TrophyActor trophy = panel.AddComponent<TrophyActor>();
        trophy.up = UiKit.Anchor(overlay, "tt-trophy-up", up);
        trophy.down = UiKit.Anchor(overlay, "tt-trophy-down", down);
        trophy.interpolation = SceneCurves.Smooth;
        trophy.ttTrohie = panel;
        trophy.ttTrophieText = text;
        return trophy;
    }

    /// <summary>A clock face for the home page's entry.</summary>
    public static Sprite ClockIcon => Art.Cached("tt-clock", () =>
    {
        // The short bar at y = 10 lies outside the ring, whose radius of 46 reaches up to about y
        // = 22. The first hand subtracts 30 from y and so points towards that bar; the second
        // points right.
        var c = new Vector2(64f, 68f);
        return new Painter(128, 128)
            .Ring(c, 46f, 12f, Rgba.white)
            .Line(c, c + new Vector2(0f, -30f), 10f, Rgba.white)
            .Line(c, c + new Vector2(22f, 0f), 10f, Rgba.white)
            .Line(new Vector2(52f, 10f), new Vector2(76f, 10f), 12f, Rgba.white)
            .ToSprite("tt-clock");
    });
}

/// <summary>The countdown's number: whole seconds left, rounded up, kept while the dial leaves.</summary>
public sealed class CountdownText : Behaviour
{
    public TimerActor? timer;
    public Text? seconds;
    /// <summary>
    /// The number last written. No count shown can be -1, so the first positive time is always
    /// written.
    /// </summary>
    private int _shown = -1;

    protected override void LateUpdate()
    {
        // Written as a negated test so that NaN is turned away along with zero and below. The last
        // number written then stays: a countdown that runs out keeps showing 1, never 0.
        if (timer is null || seconds is null || !(timer.timeLeft > 0f)) return;
        // Rounding up makes 19.2 read 20 and 0.3 read 1.
        int whole = (int)MathF.Ceiling(timer.timeLeft);
        // The text is set only when the whole second changes, not on every frame.
        if (whole == _shown) return;
        _shown = whole;
        seconds.text = whole.ToString(CultureInfo.CurrentCulture);
    }
}
