/*
 * Builds three of the shell's static pages from UiKit boxes and labels, and fills in the figures
 * on the records page. Each builder lays its background first, then the title and content, and
 * ends with a Back pill that returns to the home page. BuildPages runs the builders once and keeps
 * two results: the tips, which become message panels after the home greeting, and the records
 * board, stored in the context as "recordsBoard". RefreshRecords looks that board up by name, so
 * it can only run once the pages exist; the home page's Records button calls it just before
 * changing page.
 */
using System.Globalization;
using System.Numerics;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Ui;
using Dropwise.Game.Core;
using Dropwise.Game.Shell;

namespace Dropwise.Game.Scene;

/// <summary>The shell's reading pages: how to play, about and the records.</summary>
public static partial class ShellScene
{
    // ---- page 2: how to play -----------------------------------------------------------------------

    private static SceneObject[] BuildHowToPlay(SceneObject page, PageFlow flow, MessageActor messages)
    {
        // Goes in before everything else because the pages rely on later siblings being drawn over
        // earlier ones. Added last, the full-size paper would hide the content.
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
            // Message ids start at 1 here because BuildPages puts the home greeting at index 0, so
            // card 0 shows message 1 and card 3 shows message 4. Declaring it inside the loop also
            // gives each click handler its own value; capturing i would leave all the handlers
            // with 4.
            int id = i + 1;
            string n = id.ToString(CultureInfo.InvariantCulture);
            // Cards are 236 high at a pitch of 262, which leaves gaps of 26. The centres fall at
            // 1400, 1138, 876 and 614, so the last card ends at 496, and the hint, keys and tips
            // have to fit between there and the Back pill's top at 225.
            Image card = UiKit.Card(page, "how-step-" + n, new Vector2(540f, 1400f - 262f * i), new Vector2(960f, 236f));
            // The whole card is the button, so its image has to catch the touches.
            card.RaycastTarget = true;
            // Showing the tip already up would fade it in and out at once and lose it; a second tap keeps it.
            card.gameObject.AddComponent<Button>().AddListener(() =>
            {
                if (messages.activeId != id) messages.ShowMessage(id);
            });
            // The picture methods place their shapes around this frame's centre, so they have 98
            // units to each side before they spill out of it.
            SceneObject frame = UiKit.Box(card.gameObject, "picture", new Vector2(-360f, 0f), new Vector2(196f), Palette.PaperShade, cornerRadius: 36f).gameObject;
            steps[i].picture(frame);
            // Added after the picture so that it sits on top, overlapping the frame's upper right
            // corner at (-262, 98).
            Image badge = UiKit.Box(card.gameObject, "number", new Vector2(-276f, 84f), new Vector2(60f), Palette.Accent, ImageShape.Circle);
            badge.ShadowColor = Palette.Shadow;
            badge.ShadowOffset = 4f;
            UiKit.Label(badge.gameObject, "digit", Vector2.Zero, new Vector2(60f), n, 36f, Palette.Card);
            UiKit.Label(card.gameObject, "step-title", new Vector2(100f, 48f), new Vector2(660f, 70f), steps[i].title, 52f, Palette.Ink, TextAlign.Left);
            Text body = UiKit.Label(card.gameObject, "step-text", new Vector2(100f, -38f), new Vector2(660f, 110f), steps[i].body, 38f, Palette.InkSoft, TextAlign.Left, FontWeight.Regular);
            body.Wrap = true;
            // Top alignment starts one-line and two-line texts at the same height, just under the
            // step title.
            body.VerticalAlign = TextVerticalAlign.Top;
        }

        UiKit.Label(page, "tips-hint", new Vector2(540f, 425f), new Vector2(900f, 60f), "Tap a step for a tip", 40f, Palette.InkSoft, weight: FontWeight.Regular);
        Text keys = UiKit.Label(page, "how-keys", new Vector2(540f, 325f), new Vector2(960f, 110f), KeysText, 32f, Palette.InkSoft, weight: FontWeight.Regular);
        keys.Wrap = true;
        // Kept in the same order as the steps, since a card and its tip are paired by index alone.
        // A new step needs a tip here too, or its card asks for a message id that has no panel.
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
            // Starts fully transparent and takes no touches, the same state in which the home
            // greeting is handed to the MessageActor.
            UiKit.Group(tip, alpha: 0f, interactable: false, takesTouches: false);
            // With its centre at 366 the card spans 259 to 473. That hides both the keys line (270
            // to 380) and the hint (395 to 455) while staying clear of the last step card, which
            // ends at 496.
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
        // The order matters: BuildPages appends these after the greeting, which is what makes the
        // ids used by the step cards match.
        return tips;
    }

    /// <summary>The keys, as the how-to-play and about pages list them.</summary>
    internal const string KeysText =
        "Keys: 1 to 5 (or C, M, Y, K, W) hold a paint, Space the plate, H the hint, Enter presses the ringed control, "
        + "the arrows move the ring, Esc backs out or pauses, F11 full screen, F12 screenshot. A gamepad plays too.";

    /// <summary>
    /// Needs a spot for each entry of Paints, three above and two below; a sixth paint without a
    /// sixth spot would index past the end. The outline test relies on white being the last entry.
    /// </summary>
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
        // Rings the first dot, cyan, as the chosen paint. At 62 across it leaves 8 units around
        // the 46-unit dot, part of which the ring's own thickness takes.
        Image picked = UiKit.Box(frame, "picked", spots[0], new Vector2(62f), Palette.Accent, ImageShape.Ring);
        picked.RingThickness = 5f;
    }

    private static void DropsPicture(SceneObject frame)
    {
        // The drops share a baseline at -46, because each centre is raised by half its size: 44
        // gives -24, 66 gives -13 and 96 gives 2.
        float[] sizes = [44f, 66f, 96f];
        float[] xs = [-58f, -14f, 44f];
        for (int i = 0; i < sizes.Length; i++)
            Drop(frame, "drop", new Vector2(xs[i], -46f + sizes[i] * 0.5f), sizes[i], PaintCyan);
    }

    private static void PlatePicture(SceneObject frame)
    {
        // Two fixed, similar greens for the illustration; they don't come from a level or from the
        // player's mix.
        Rgba target = Rgba.FromBytes(0x2F, 0x9E, 0x9A), mix = Rgba.FromBytes(0x4A, 0xAE, 0x9C);
        Image plate = UiKit.Box(frame, "plate", Vector2.Zero, new Vector2(150f), mix, ImageShape.Circle);
        plate.ShadowColor = Palette.Shadow;
        plate.ShadowOffset = 5f;
        // A second full disc of the same size, filled only halfway across, so the mix underneath
        // shows in the other half. Both discs need the same centre and diameter for their edges to
        // line up.
        Image half = UiKit.Box(frame, "target-half", Vector2.Zero, new Vector2(150f), target, ImageShape.Circle);
        half.FillMethod = FillMethod.Horizontal;
        half.FillAmount = 0.5f;
        Image rim = UiKit.Box(frame, "rim", Vector2.Zero, new Vector2(156f), Palette.Card, ImageShape.Ring);
        rim.RingThickness = 8f;
        // Covers the seam between the two colours. At 140 it is shorter than the 150-unit plate,
        // so its ends stay within the rim.
        UiKit.Box(frame, "divide", Vector2.Zero, new Vector2(6f, 140f), Palette.Card, ImageShape.Rectangle);
    }

    private static void WinPicture(SceneObject frame)
    {
        Image star = UiKit.Box(frame, "star", new Vector2(-12f, 10f), new Vector2(140f), Palette.Gold, ImageShape.Rectangle);
        star.Sprite = Art.Star;
        // Added after the star because the two overlap at the star's lower right, where the gem
        // should be in front.
        Image gem = UiKit.Box(frame, "gem", new Vector2(52f, -50f), new Vector2(70f), Palette.DiamondDark, ImageShape.Rectangle);
        gem.Sprite = ShellArt.Gem;
    }

    // ---- page 7: about ------------------------------------------------------------------------------

    private static void BuildAbout(SceneObject page, PageFlow flow)
    {
        Background(page,
            (new Vector2(80f, 1650f), 420f, PaintYellow),
            (new Vector2(1000f, 300f), 440f, PaintMagenta));
        // No subtitle here: it would be centred at 1600, exactly where the card's top edge lies
        // (935 plus half of 1330).
        Title(page, "About", null);
        Image card = UiKit.Card(page, "about-card", new Vector2(540f, 935f), new Vector2(960f, 1330f));
        SceneObject c = card.gameObject;
        // From here on positions are relative to the card's centre, so content has to stay within
        // 665 above and below it. The drops are 76 wide but 70 apart, which makes them overlap
        // slightly.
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
            // In the table y is the centre of the heading, and the text box hangs from the
            // heading's lower edge, 30 below. For the first entry, y 250 and height 100 put the
            // centre at 170, so the box runs from 220 down to 120.
            Text text = UiKit.Label(c, "credit-text", new Vector2(24f, y - 30f - height / 2f), new Vector2(840f, height), body, 37f, Palette.InkSoft, TextAlign.Left, FontWeight.Regular);
            text.Wrap = true;
            text.VerticalAlign = TextVerticalAlign.Top;
        }
        UiKit.Box(c, "credit-mark", new Vector2(-430f, -510f), new Vector2(14f, 44f), Palette.Accent, cornerRadius: 7f);
        UiKit.Label(c, "credit-heading", new Vector2(24f, -510f), new Vector2(840f, 60f), "Keys and gamepad", 44f, Palette.Ink, TextAlign.Left);
        // Follows the same spacing as the credits (-510 - 30 - 50 = -590), but stands outside the
        // table because it uses a smaller font and its own name. It ends at -640, 25 above the
        // card's lower edge.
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
        // Placed at zero so the cards inside can still use page positions. It gathers the figures
        // under one object, which is what RefreshRecords searches.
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
            // The card takes the "-card" suffix because the plain name belongs to the number label
            // below, and RefreshRecords finds that label by name.
            SceneObject card = UiKit.Card(board, name + "-card", at, new Vector2(460f, 440f)).gameObject;
            Image disc = UiKit.Box(card, "icon", new Vector2(0f, 105f), new Vector2(132f), colour, ImageShape.Circle);
            disc.ShadowColor = Palette.Shadow;
            disc.ShadowOffset = 6f;
            // A row without an icon is drawn as a coin from plain shapes; only the gold row uses
            // this.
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
            // The "0" stands until RefreshRecords writes the real figure. Renaming this label
            // means changing the name there as well, because an unmatched name is skipped without
            // an error.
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
        // With no game instance every figure falls back to 0. The streak does too, as its clamp
        // turns -1 into 0; a ttHighest of 5 shows as 4.
        GameManager? game = GameManager.instance;
        SceneObject board = ctx.NamedObject("recordsBoard");
        Set("records-gold", game?.golds ?? 0);
        Set("records-diamonds", game?.diamonds ?? 0);
        Set("records-levels", game?.currentLevel ?? 0);
        // The trial keeps the best level reached, and entering a run already reaches level 1; the
        // streak is what was passed on the way, one fewer.
        Set("records-streak", Math.Max((game?.ttHighest ?? 0) - 1, 0));

        // Writes one figure, leaving the page unchanged if the label or its Text is missing. The
        // number follows the player's culture because it is for reading, while object names are
        // built with the invariant culture.
        void Set(string name, int value)
        {
            Text? text = board.FindDescendant(name)?.GetComponent<Text>();
            if (text is not null) text.text = value.ToString(CultureInfo.CurrentCulture);
        }
    }
}
