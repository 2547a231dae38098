/*
 * Builds what the shell shows over the pages: the pause and settings panels, two notices, four
 * tutorial cards and a name tag. BuildOverlays makes them under the overlay root and hands them to
 * the navigator, page flow, tutorial and save notice, or publishes them in ctx.Named. They start
 * hidden in one of two ways: the sliding panels stay active with a clear group, the others are
 * inactive objects. Callbacks read components from the context when pressed, so those may be made
 * after the buttons. Later siblings draw over earlier ones, so build order matters.
 */
using System.Numerics;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Ui;
using Dropwise.Game.Shell;

namespace Dropwise.Game.Scene;

/// <summary>The shell's overlays: the pause and settings panels and the first-time cards.</summary>
public static partial class ShellScene
{
    // ---- overlays ----------------------------------------------------------------------------------

    private static void BuildOverlays(SceneContext ctx, PageFlow flow, Navigator navigator, Tutorial tutorial)
    {
        SceneObject overlay = ctx.Overlay;
        // Shown and hidden places shared by the pause, settings and bonus panels: a short rise with a fade.
        SceneObject up = UiKit.Anchor(overlay, "panel-up", Layout.Centre);
        // Scene y grows upward, so this place lies 420 below the centre and a panel moving from
        // here to panel-up rises.
        SceneObject down = UiKit.Anchor(overlay, "panel-down", Layout.Centre - new Vector2(0f, 420f));
        // Published so that other parts can use the same two places. NamedObject throws for a name
        // not yet added, so look these up in a wiring step or later.
        ctx.Named["panelUp"] = up;
        ctx.Named["panelDown"] = down;
        navigator.upPosition = up;
        navigator.downPosition = down;
        navigator.interpolation = SceneCurves.Smooth;

        BuildPausePanel(ctx, flow, navigator, down);
        BuildSettingsPanel(overlay, navigator, down);

        // The exit notice: a toast near the bottom, below the home page's captions and above the save bar.
        SceneObject notice = UiKit.Node(overlay, "exit-notice", new Vector2(540f, 181f), new Vector2(800f, 110f));
        // Two things hide the toast: this group's zero alpha and the inactive object set below.
        // Showing it takes a change to both.
        navigator.exit = UiKit.Group(notice, alpha: 0f, interactable: false, takesTouches: false);
        // A radius of half the height gives fully round ends. The toast spans y 126 to 236 and the
        // save bar 42 to 126, so both can be up at once without overlapping.
        Image toast = UiKit.Box(notice, "toast", Vector2.Zero, new Vector2(800f, 110f), Palette.Ink.WithAlpha(0.92f), cornerRadius: 55f);
        toast.ShadowColor = Palette.Shadow;
        UiKit.Label(notice, "exit-text", Vector2.Zero, new Vector2(760f, 100f), "Press back again to exit", 46f, Palette.Card);
        notice.SetActive(false);
        ctx.Named["exitNotice"] = notice;

        // The message bar for a save that failed: at the foot of the screen, under the exit notice,
        // clear of the home page's buttons and of the points the comparison reads from the screen.
        SceneObject bar = UiKit.Node(overlay, "save-notice", new Vector2(540f, 84f), new Vector2(960f, 84f));
        // The component sits on its own object under Systems, so switching the bar off does not
        // switch off the object that has to bring it back.
        SaveNotice saveNotice = ctx.Systems.AddChild("save-notice").AddComponent<SaveNotice>();
        saveNotice.panel = bar;
        saveNotice.group = UiKit.Group(bar, alpha: 0f, interactable: false, takesTouches: false);
        Image barBox = UiKit.Box(bar, "bar", Vector2.Zero, new Vector2(960f, 84f), Palette.Ink.WithAlpha(0.92f), cornerRadius: 42f);
        barBox.ShadowColor = Palette.Shadow;
        saveNotice.message = UiKit.Label(bar, "save-notice-text", Vector2.Zero, new Vector2(920f, 80f), "", 34f, Palette.Card);
        saveNotice.message.Wrap = true;
        bar.SetActive(false);
        // The lambda reads Shown when the report is collected, not now, so it tells what happened
        // during the run.
        ctx.Reports.Add(fields => fields["saveNotice"] = saveNotice.Shown);

        // The array holds bare panels, so a card's position is what identifies it here. Keep the
        // order in step with the numbers in the names.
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
        // Two lines at size 48 need at least 96 of the label's 124 units; a third would not fit.
        tagTitle.Wrap = true;
        tag.SetActive(false);
        // Only the tag's root is published, with its title still blank: whoever shows it must
        // reach the text through this object, fill it and activate the tag.
        ctx.Named["nameTag"] = tag;
    }

    /// <summary>A full-screen dim under a panel; it also keeps touches from the page beneath.</summary>
    private static void Scrim(SceneObject panel) =>
        UiKit.Box(panel, "scrim", Vector2.Zero, new Vector2(Layout.Width * 3f, Layout.Height * 3f), Palette.Scrim, ImageShape.Rectangle, takesTouches: true);

    /// <summary>
    /// Makes a full-screen panel at the lower place. The position is copied once, so moving the
    /// anchor later does not move the panel. The object stays active and only its group hides it,
    /// which is why the group goes back to the caller.
    /// </summary>
    private static SceneObject HiddenPanel(SceneObject overlay, string name, SceneObject down, out PanelGroup group)
    {
        SceneObject panel = UiKit.Node(overlay, name, new Vector2(down.LocalPosition.X, down.LocalPosition.Y), new Vector2(Layout.Width, Layout.Height));
        // Touches must be off while the panel is clear: the scrim added next takes touches and is
        // three screens wide and high, so it would block the page unseen. That size also keeps the
        // screen covered while the panel slides.
        group = UiKit.Group(panel, alpha: 0f, interactable: false, takesTouches: false);
        Scrim(panel);
        return panel;
    }

    /// <summary>
    /// Builds one card with three alternative button sets, one each for the challenge, the time
    /// trial and the colour lab. The sets share the same space on the card, so only one may be
    /// active at a time.
    /// </summary>
    private static void BuildPausePanel(SceneContext ctx, PageFlow flow, Navigator navigator, SceneObject down)
    {
        SceneObject panel = HiddenPanel(ctx.Overlay, "pause-panel", down, out PanelGroup group);
        navigator.pauseMenu = panel;
        navigator.pauseMenuCanvs = group;
        ctx.Named["pauseMenu"] = panel;

        SceneObject card = UiKit.Card(panel, "pause-card", new Vector2(0f, 40f), new Vector2(780f, 900f)).gameObject;
        // The badge is centred on the card's top edge: half of the 900 height is 450, so half the
        // circle stands above the card.
        Image badge = UiKit.Box(card, "pause-badge", new Vector2(0f, 450f), new Vector2(150f), Palette.Accent, ImageShape.Circle);
        badge.ShadowColor = Palette.Shadow;
        Image glyph = UiKit.Box(badge.gameObject, "glyph", Vector2.Zero, new Vector2(76f), Palette.Card, ImageShape.Rectangle);
        glyph.Sprite = Art.Pause;
        UiKit.Label(card, "pause-title", new Vector2(0f, 300f), new Vector2(700f, 110f), "Paused", 92f);
        UiKit.Label(card, "pause-subtitle", new Vector2(0f, 215f), new Vector2(700f, 60f), "Take a breather", 42f, Palette.InkSoft, weight: FontWeight.Regular);

        var size = new Vector2(600f, 140f);
        // This is a toggle, not a close, so each callback below must reach it exactly once; a
        // second call would flip the pause state back.
        void Resume() => navigator.PauseToggle();
        void Home()
        {
            // Pausing is turned off before the panel closes and the page changes; the level list
            // button keeps the same order.
            navigator.TurnOffPausable();
            Resume();
            flow.ChangePage(Pages.Home);
        }

        SceneObject challenge = UiKit.Node(card, "pause-challenge", Vector2.Zero);
        // Rows are 170 apart and 140 high, which leaves gaps of 30. The lowest ends at -340, well
        // inside the card's bottom edge at -450.
        Pill(challenge, "pause-resume", new Vector2(0f, 70f), size, Palette.Accent, "Resume", Art.Play, Resume);
        Pill(challenge, "pause-restart", new Vector2(0f, -100f), size, Palette.Warning, "Restart level", Art.Restart, () =>
        {
            // Without a challenge list this step is skipped, but the panel still closes and the
            // page still changes. TurnOffPausable is not called here, because play goes on.
            ctx.ChallengeList?.RestartChallenge();
            Resume();
            flow.ChangePage(Pages.Challenge);
        });
        Pill(challenge, "pause-levels", new Vector2(0f, -270f), size, Palette.InkSoft, "Level list", ShellArt.List, () =>
        {
            // The challenge is ended first, while its page is still the current one, and only then
            // does the player go to the list.
            ctx.ChallengeList?.ExitChallenge();
            navigator.TurnOffPausable();
            Resume();
            flow.ChangePage(Pages.LevelList);
        });

        SceneObject timeTrial = UiKit.Node(card, "pause-time-trial", Vector2.Zero);
        Pill(timeTrial, "pause-resume", new Vector2(0f, 70f), size, Palette.Accent, "Resume", Art.Play, Resume);
        Pill(timeTrial, "pause-tt-restart", new Vector2(0f, -100f), size, Palette.Warning, "Restart level", Art.Restart, () =>
        {
            // The run is looked up at the press, not while building. With no run the button acts
            // as a plain resume, and the page stays the same either way.
            TimeTrialScene.Run(ctx)?.RestartLevel();
            Resume();
        });
        Pill(timeTrial, "pause-tt-home", new Vector2(0f, -270f), size, Palette.InkSoft, "Home", Art.Home, () =>
        {
            // The panel closes first, then TimeTrialScene handles the departure; no page change is
            // made here. If there is no run, closing the panel is all that happens.
            Resume();
            if (TimeTrialScene.Run(ctx) is { } run) TimeTrialScene.Leave(ctx, run);
        });
        // The challenge set is left active as the starting choice; this one and the colour lab's
        // start off.
        timeTrial.SetActive(false);

        SceneObject colourLab = UiKit.Node(card, "pause-colour-lab", Vector2.Zero);
        Pill(colourLab, "pause-resume", new Vector2(0f, 30f), size, Palette.Accent, "Resume", Art.Play, Resume);
        Pill(colourLab, "pause-home", new Vector2(0f, -150f), size, Palette.InkSoft, "Home", Art.Home, Home);
        colourLab.SetActive(false);

        // The page flow receives the sets by position: challenge, time trial, colour lab. Changing
        // this order means changing the code that indexes it.
        flow.pauseButtons = [challenge, timeTrial, colourLab];

        // The rewarded-ad offer: its press shows the ad; the pause toggle shows the offer and the ad logic hides it.
        Button ad = Pill(panel, "pause-watch-ad", new Vector2(0f, -560f), new Vector2(660f, 130f), Palette.Gold, "Watch an ad: +1 diamond", ShellArt.Gem,
            () => ctx.AdRewarded?.ShowAd(), Palette.Ink, 44f);
        // The offer hangs from the panel, not the card, so it can come and go without touching the
        // card's layout. The card ends at 40 - 450 = -410 and the button's top is at -560 + 65 =
        // -495, a gap of 85.
        ad.gameObject.SetActive(false);
        navigator.showAdButton = ad.gameObject;
        ctx.Named["pauseAdButton"] = ad.gameObject;
    }

    /// <summary>
    /// Builds the settings panel the same way as the pause panel and gives the navigator both
    /// object and group. The close cross and the Done button share one toggle, so each closes the
    /// panel only while it is open.
    /// </summary>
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
        // Half the button is 46, so its edges stop 34 short of both the right side (390) and the
        // top (330) of the card.
        UiKit.IconButton(card, "settings-close", new Vector2(310f, 250f), 92f, Palette.PaperShade, Art.Cross, navigator.SettingToggle, Palette.InkSoft, 0.5f);

        UiKit.Box(card, "sound-row", new Vector2(0f, 10f), new Vector2(660f, 170f), Palette.Paper, cornerRadius: 40f);
        UiKit.Label(card, "sound-label", new Vector2(-90f, 10f), new Vector2(420f, 80f), "Sound", 60f, Palette.Ink, TextAlign.Left);
        Button sound = UiKit.IconButton(card, "sound", new Vector2(220f, 10f), 130f, Palette.Accent, Art.SoundOn, navigator.AudioToggle, Palette.Card, 0.58f);
        // The navigator swaps the picture on the button's inner icon, not on the button. This
        // relies on UiKit naming that child "icon": under another name the lookup finds nothing
        // and building fails here with a null reference.
        navigator.audioButton = sound.gameObject.FindDescendant("icon")!.GetComponent<Image>();
        navigator.audioOnSprite = Art.SoundOn;
        navigator.audioOffSprite = Art.SoundOff;

        Pill(card, "settings-done", new Vector2(0f, -210f), new Vector2(420f, 130f), Palette.Accent, "Done", Art.Tick, navigator.SettingToggle);
    }

    /// <summary>
    /// Builds one card and returns it inactive. It has no group, so it is shown by activating the
    /// object rather than by a slide or fade. The dim is added first so that it lies under the
    /// card.
    /// </summary>
    private static SceneObject BuildTutorial(SceneObject overlay, string name, string title, Action<SceneObject> picture,
        string first, string second, Tutorial tutorial)
    {
        SceneObject panel = UiKit.Node(overlay, name, Layout.Centre, new Vector2(Layout.Width, Layout.Height));
        Scrim(panel);
        SceneObject card = UiKit.Card(panel, "tutorial-card", Vector2.Zero, new Vector2(900f, 1180f)).gameObject;
        UiKit.Label(card, "tutorial-title", new Vector2(0f, 480f), new Vector2(820f, 110f), title, 80f);
        SceneObject frame = UiKit.Box(card, "picture", new Vector2(0f, 215f), new Vector2(780f, 360f), Palette.PaperShade, cornerRadius: 44f).gameObject;
        // The picture step draws around the frame's centre, so its content has to stay within 390
        // to either side and 180 above and below.
        picture(frame);
        Text one = UiKit.Label(card, "tutorial-text-1", new Vector2(0f, -75f), new Vector2(800f, 150f), first, 44f, Palette.Ink, weight: FontWeight.Regular);
        one.Wrap = true;
        Text two = UiKit.Label(card, "tutorial-text-2", new Vector2(0f, -245f), new Vector2(800f, 150f), second, 44f, Palette.InkSoft, weight: FontWeight.Regular);
        two.Wrap = true;
        // Each card's button calls the same method on the tutorial, so a card needs no knowledge
        // of its own index.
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
            // Dividing by 6 leaves out both ends of the path, so no dot lands on them. The dots
            // run from about (-105, 24) to (115, 115); the sine passes its top at u = 0.71, so the
            // path climbs steeply and levels off near the drop at (200, 110).
            float u = (i + 1) / 6f;
            var dot = new Vector2(MathsF.LerpUnclamped(-160f, 170f, u), -30f + 150f * MathF.Sin(MathF.PI * 0.5f * u * 1.4f));
            UiKit.Box(frame, "path", dot, new Vector2(16f), Palette.Accent.WithAlpha(0.45f), ImageShape.Circle);
        }
        Drop(frame, "drop", new Vector2(200f, 110f), 84f, PaintCyan);

        // The bowl, with the mix inside.
        Image bowl = UiKit.Box(frame, "bowl", new Vector2(200f, -20f), new Vector2(250f), Palette.Card, ImageShape.Circle);
        // A vertical fill of one half turns the circle into a bowl whose flat top is at y = -20,
        // where the rim is laid.
        bowl.FillMethod = FillMethod.Vertical;
        bowl.FillAmount = 0.5f;
        Image mix = UiKit.Box(frame, "mix", new Vector2(200f, -20f), new Vector2(210f), Rgba.FromBytes(0x7C, 0xC8, 0xEC), ImageShape.Circle);
        mix.FillMethod = FillMethod.Vertical;
        // The mix shares the bowl's centre but is 40 narrower, which leaves a wall of 20. Filled
        // to 0.42 of 210, about 88 units, its surface stays some 17 below the rim.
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
        // Three dots stand for the arrow: their opacity grows 0.45, 0.65, 0.85 toward the target,
        // which gives the direction. They span x -30 to 70, between the rim's end at -39 and the
        // target's edge at 80.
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
        // Filling from the top shows only the upper 52 or so of the sample's 150 units; the
        // plate's own colour shows below.
        sample.FillOrigin = FillOrigin.Top;
        sample.FillAmount = 0.35f;
        Image one = UiKit.Box(frame, "one-try", new Vector2(220f, 0f), new Vector2(170f), Palette.Danger, ImageShape.Circle);
        one.ShadowColor = Palette.Shadow;
        UiKit.Label(one.gameObject, "digit", Vector2.Zero, new Vector2(170f), "1", 110f, Palette.Card);
    }

    /// <summary>
    /// Draws a countdown ring from stacked discs: the 200 wide time disc is filled to 65 percent
    /// from the top, and a 120 wide disc over it leaves a band 40 thick. The centre disc must come
    /// after the time disc, or the ring would look like a pie.
    /// </summary>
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
}
