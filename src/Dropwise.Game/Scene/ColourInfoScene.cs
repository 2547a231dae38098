/*
 * Builds the colour information page and keeps it in step with the ColorInfo component that does
 * the analysis. Build creates the component, makes the four groups of widgets and stores
 * references to them in its fields, so ColorInfo and the two seekers work on objects made here.
 * After an analysis the component's analysed callback runs: it rewrites the L*a*b* and difference
 * lines, refreshes the HEX field and restacks the recipe rows. The class holds no page state of
 * its own; what changes lives in ColorInfo and the widgets, and the rows' active flags are read
 * back by the report.
 */
using System.Globalization;
using System.Numerics;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Ui;
using Dropwise.Game.Analysis;
using Dropwise.Game.Shell;

namespace Dropwise.Game.Scene;

/// <summary>
/// Page 9, the colour information: the colour with its name, HEX code, CIE L*a*b* and how far
/// the name is from it; the saturation/value square and the hue strip; the RGB and CMYK rings;
/// and the two recipes, laid out afresh after every analysis so that empty steps leave no gaps.
/// </summary>
public static class ColourInfoScene
{
    /// <summary>
    /// These three tints are shared by the RGB ring's segments and the dots beside the readouts,
    /// which is how a reader matches a number to its arc.
    /// </summary>
    private static readonly Rgba RingRed = Rgba.FromBytes(0xEF, 0x47, 0x55);
    private static readonly Rgba RingGreen = Rgba.FromBytes(0x2E, 0xC4, 0x7A);
    private static readonly Rgba RingBlue = Rgba.FromBytes(0x4C, 0x7D, 0xFF);

    // The square and the strip, in the picker card's frame.
    private const float Square = 360f;
    /// <summary>
    /// With a side of 360 the square spans x from -470 to -110, and the strip, 64 wide, spans -77
    /// to -13. The rings are centred at x 125 with a radius of 88, so they begin at 37. Moving or
    /// widening one of these means checking its neighbours.
    /// </summary>
    private static readonly Vector2 SquareCentre = new(-290f, 0f);
    private static readonly Vector2 StripCentre = new(-45f, 0f);
    private const float StripWidth = 64f;

    /// <summary>
    /// Vertical space a shown row or connector takes from its recipe column. Place and
    /// PlaceConnector subtract these from the running y, so a taller swatch or label needs a larger
    /// value here or rows will touch.
    /// </summary>
    private const float RowHeight = 84f;
    private const float ConnectorHeight = 46f;

    /// <summary>A recipe row: its swatch, its name and (for amounts) the text on the swatch.</summary>
    private sealed record Row(SceneObject Root, Image Swatch, Text Name, Text? Amount);

    /// <summary>
    /// The order matters in two places: Pickers must run before Rings, which looks up the card that
    /// Pickers makes, and the analysed callback is set only after the labels, rows and connectors
    /// it captures exist.
    /// </summary>
    public static void Build(SceneContext ctx)
    {
        SceneObject page = ctx.Page(Pages.ColourInfo);
        ShellScene.Background(page,
            (new Vector2(1000f, 1780f), 420f, ShellScene.PaintMagenta),
            (new Vector2(60f, 120f), 400f, ShellScene.PaintCyan));

        // The component hangs under the Systems object and not under the page, so it is not part
        // of the page's own tree and reaches the widgets only through the references set below.
        SceneObject info = ctx.Systems.AddChild("colour-info");
        ColorInfo ci = info.AddComponent<ColorInfo>();
        ci.colorLibrary = ctx.Content.PaintColours;
        ci.fillCurve = SceneCurves.Smooth;
        ci.cyan = ShellScene.PaintCyan;
        ci.magenta = ShellScene.PaintMagenta;
        ci.yellow = ShellScene.PaintYellow;
        ctx.ColorInfo = ci;

        UiKit.IconButton(page, "info-back", new Vector2(80f, 1855f), 112f, Palette.Card, Art.Back, () => BackToLab(ctx), Palette.Ink, 0.5f);
        UiKit.Label(page, "info-title", new Vector2(540f, 1855f), new Vector2(700f, 110f), "Colour info", 80f);

        ColourCard(page, ci, out Text hex, out Text lab, out Text difference, out HexEntry entry);
        Pickers(page, ci);
        Rings(page, ci);
        (Row[] mix, Row[] painter, SceneObject[] connectors, Text[] captions) = Recipes(page, ci);

        // Runs after an analysis, when ColorInfo has new values. LayOut has to come after
        // ColorInfo has set the swatches, amounts and connector flags, since it decides from them
        // which rows appear.
        ci.analysed = () =>
        {
            Describe(ci, lab, difference);
            // Skipped while the user is typing, so an analysis that arrives in the middle of an
            // edit does not replace the text being entered.
            if (!entry.editing) entry.Show();
            LayOut(ci, mix, painter, connectors, captions);
        };

        // The closure keeps the mix rows, because the report takes the recipe from what is on
        // screen and not from a separate list.
        ctx.Reports.Add(fields => Report(ci, mix, fields));
    }

    /// <summary>What back does on page 9, for the on-screen button: page 8, the sampler closed, the navigator pausable.</summary>
    private static void BackToLab(SceneContext ctx)
    {
        // The page flow, sampler and navigator may each be absent, in which case that step is
        // skipped and the others still run.
        PageFlow.instance?.ChangePage(Pages.ColourAnalysis);
        ctx.ColSampler?.TurnOffSampler();
        if (ctx.Navigator is not null) ctx.Navigator.pausable = true;
    }

    // ---- the colour and its codes ----------------------------------------------------------------

    private const string TypeHint = "Tap the code to type or paste one";

    /// <summary>
    /// Hands back the texts and the entry component because Build's callback rewrites them after an
    /// analysis. The swatch and the name go straight into ColorInfo, and the name label is also
    /// read again by Describe.
    /// </summary>
    private static void ColourCard(SceneObject page, ColorInfo ci, out Text hex, out Text lab, out Text difference, out HexEntry entry)
    {
        SceneObject card = UiKit.Card(page, "info-colour-card", new Vector2(540f, 1615f), new Vector2(1000f, 300f), cornerRadius: 48f).gameObject;
        Image swatch = UiKit.Box(card, "info-swatch", new Vector2(-360f, 0f), new Vector2(228f), Rgba.white, cornerRadius: 52f);
        swatch.OutlineColor = new Rgba(0f, 0f, 0f, 0.1f);
        swatch.OutlineWidth = 3f;
        ci.colorPic = swatch;

        Text name = UiKit.Label(card, "info-name", new Vector2(135f, 88f), new Vector2(690f, 90f), "", 54f, Palette.Ink, TextAlign.Left);
        ci.colorName = name;
        // The HEX code is its own field: tap it to type or paste a code.
        Button field = UiKit.Button(card, "lab-hex", new Vector2(-65f, 18f), new Vector2(300f, 64f), Palette.Paper, null, null, cornerRadius: 20f);
        // Relies on UiKit.Button putting an Image on the button's own object; without one the next
        // line would throw. The frame is passed to HexEntry below, together with the outline
        // colour to use during editing.
        Image frame = field.gameObject.GetComponent<Image>()!;
        frame.ShadowColor = Rgba.clear;
        frame.OutlineWidth = 4f;
        Text code = UiKit.Label(field.gameObject, "lab-hex-text", new Vector2(10f, 0f), new Vector2(260f, 60f), "", 40f, Palette.Ink, TextAlign.Left);
        Text note = UiKit.Label(card, "lab-hex-note", new Vector2(300f, 18f), new Vector2(380f, 70f), TypeHint, 28f, Palette.InkSoft, TextAlign.Left,
            FontWeight.Regular);
        note.Wrap = true;
        entry = card.AddComponent<HexEntry>();
        entry.field = code;
        entry.frame = frame;
        entry.message = note;
        entry.infoRef = ci;
        // The same constant is the note's first text, so the note reads the same before the entry
        // component has touched it.
        entry.hint = TypeHint;
        entry.editOutline = Palette.Accent;
        field.AddListener(entry.ToggleEditing);
        hex = code;
        lab = UiKit.Label(card, "info-lab", new Vector2(135f, -40f), new Vector2(690f, 50f), "", 32f, Palette.InkSoft, TextAlign.Left, FontWeight.Regular);
        difference = UiKit.Label(card, "info-difference", new Vector2(135f, -92f), new Vector2(690f, 50f), "", 32f, Palette.InkSoft, TextAlign.Left,
            FontWeight.Regular);
    }

    /// <summary>L*a*b* under D65, and the CIEDE2000 distance from the colour that gave the name.</summary>
    private static void Describe(ColorInfo ci, Text lab, Text difference)
    {
        // Alpha is forced to 1 so that L*a*b* describes the opaque colour, the same one that
        // Report turns into HEX and L*a*b*.
        Rgba colour = ci.inputColor.WithAlpha(1f);
        Lab l = CieLab.FromRgba(colour);
        // The current culture picks the decimal mark, so 53.2 reads as 53,2 where a comma is
        // usual.
        lab.text = string.Create(CultureInfo.CurrentCulture, $"L*a*b* (D65)  {Tenth(l.L):0.0}  {Tenth(l.A):0.0}  {Tenth(l.B):0.0}");
        // The label may carry a leading tilde that is not part of the library's name; it is
        // stripped so that "~Olive" is looked up as "Olive". A missing label gives an empty name,
        // which skips the search.
        string name = ci.colorName?.text.TrimStart('~') ?? "";
        ColorLibrary? library = ColorLibrary.instance;
        int index = library is null || name.Length == 0 ? -1 : Array.IndexOf(library.names, name);
        // An index of -1 covers no library, no name and a name not found; the second test covers a
        // name list longer than the colour list. Either way the line is blanked, so a distance
        // from an earlier colour does not stay on screen. Past this point the library is known not
        // to be null.
        if (index < 0 || index >= library!.colors.Length)
        {
            difference.text = "";
            return;
        }
        // The distance is measured from the unrounded L*a*b* value; only the printed texts are
        // rounded.
        double d = CieLab.Ciede2000(l, CieLab.FromRgba(library.colors[index]));
        difference.text = string.Create(CultureInfo.CurrentCulture, $"CIEDE2000 {d:0.0} from \u201C{name}\u201D");
    }

    /// <summary>To the tenth, with a grey's -0.0 read as 0.0.</summary>
    private static double Tenth(double x) => Math.Round(x, 1) + 0.0;

    // ---- the pickers -----------------------------------------------------------------------------

    private static void Pickers(SceneObject page, ColorInfo ci)
    {
        SceneObject card = UiKit.Card(page, "info-picker-card", new Vector2(540f, 1185f), new Vector2(1000f, 520f), cornerRadius: 48f).gameObject;
        UiKit.Label(card, "info-picker-caption", new Vector2(-170f, 230f), new Vector2(600f, 40f), "Drag to pick a colour", 30f, Palette.InkSoft,
            weight: FontWeight.Regular);

        // The square: the pure hue, whitened toward the left and darkened toward the bottom.
        var size = new Vector2(Square);
        // The base takes the touches for the whole square, and the pointer events are bound to it
        // below. The two fades laid over it are made without takesTouches.
        Image hueBase = UiKit.Box(card, "sv-square", SquareCentre, size, Rgba.white, cornerRadius: 18f, takesTouches: true);
        ci.hsvHue = hueBase;
        // With saturation x and value y from 0 to 1, the white layer has alpha 1 - x and the black
        // one 1 - y. For red at x = 0.5, y = 0.5 the white gives (1, 0.5, 0.5) and the black then
        // gives (0.5, 0.25, 0.25), which is HSV (0, 0.5, 0.5). The black must lie over the white:
        // the other way round, the bottom left corner would be white.
        UiKit.Box(hueBase.gameObject, "sv-white", Vector2.Zero, size, Rgba.white, ImageShape.Rectangle).Sprite = WhiteFadeSprite;
        UiKit.Box(hueBase.gameObject, "sv-black", Vector2.Zero, size, Rgba.white, ImageShape.Rectangle).Sprite = BlackFadeSprite;
        float half = Square / 2f;
        // Three anchors mark the square's bottom left, bottom right and top left corners, that is
        // (-470, -180), (-110, -180) and (-470, 180). They are children of the card, like the
        // knob, so their local positions can be compared with the knob's directly.
        SceneObject origin = UiKit.Anchor(card, "sv-origin", SquareCentre + new Vector2(-half, -half));
        SceneObject right = UiKit.Anchor(card, "sv-saturation-max", SquareCentre + new Vector2(half, -half));
        SceneObject top = UiKit.Anchor(card, "sv-value-max", SquareCentre + new Vector2(-half, half));
        SceneObject svKnob = Knob(card, "sv-knob", origin.LocalPosition, new Vector2(52f), ImageShape.Circle);

        SVSeeker sv = hueBase.gameObject.AddComponent<SVSeeker>();
        sv.button = svKnob;
        sv.origin = origin;
        sv.rightLimit = right;
        sv.topLimit = top;
        sv.colorInfoRef = ci;
        // On a press the jump comes before the capture, so the start point for the drag is taken
        // after the knob has moved and not from where it lay before.
        Bind(hueBase.gameObject, () =>
        {
            sv.JumpToPointer();
            sv.CaptureStartPoint();
        }, sv.Scroll, sv.LeaveScroll);

        // The strip: hue 0 (red) at the top through the hues to red again at the bottom.
        Image strip = UiKit.Box(card, "hue-strip", StripCentre, new Vector2(StripWidth, Square), Rgba.white, ImageShape.Rectangle, takesTouches: true);
        // Hue is 1 - y with y counted upward, so the top is hue 0, the middle 0.5 (cyan) and the
        // bottom 1, which is red again.
        strip.Sprite = HueColumnSprite;
        SceneObject stripTop = UiKit.Anchor(card, "hue-top", StripCentre + new Vector2(0f, half));
        SceneObject stripBottom = UiKit.Anchor(card, "hue-bottom", StripCentre + new Vector2(0f, -half));
        // The knob is 88 wide on a strip of 64, so it sticks out by 12 on either side. It starts
        // at the top anchor, where the hue is 0.
        SceneObject hueKnob = Knob(card, "hue-knob", stripTop.LocalPosition, new Vector2(StripWidth + 24f, 30f), ImageShape.RoundedRectangle);

        ColorSeeker seeker = strip.gameObject.AddComponent<ColorSeeker>();
        seeker.button = hueKnob;
        seeker.topLimit = stripTop;
        seeker.bottomLimit = stripBottom;
        seeker.colorInfoRef = ci;
        // The hue seeker holds a reference to the square's seeker, which is why the square is
        // built first.
        seeker.svseekerRef = sv;
        Bind(strip.gameObject, () =>
        {
            seeker.JumpToPointer();
            seeker.CaptureStartPoint();
        }, seeker.Scroll, seeker.LeaveScroll);

        // ColorInfo gets the same knobs and anchors as the seekers, so a knob placed from a colour
        // and a knob placed by a drag use the same limits. Replacing an anchor in one place only
        // would make the two disagree.
        ci.hsvPoint = svKnob;
        ci.hsvOrigin = origin;
        ci.hsvSaturationMax = right;
        ci.hsvValueMax = top;
        ci.huePoint = hueKnob;
        ci.toplimit = stripTop;
        ci.bottomLimit = stripBottom;
        ci.colorSeekerRef = seeker;
        ci.svSeekerRef = sv;
    }

    /// <summary>
    /// An open outline with a clear middle, so the colour under the knob stays visible. The radius
    /// is half the height: 26 for the 52 circle, 15 for the hue bar.
    /// </summary>
    private static SceneObject Knob(SceneObject parent, string name, Vector3 at, Vector2 size, ImageShape shape)
    {
        Image knob = UiKit.Box(parent, name, new Vector2(at.X, at.Y), size, Rgba.white.WithAlpha(0f), shape, cornerRadius: size.Y / 2f);
        knob.OutlineColor = Rgba.white;
        knob.OutlineWidth = 7f;
        knob.ShadowColor = new Rgba(0f, 0f, 0f, 0.35f);
        knob.ShadowOffset = 3f;
        // A thin dark edge reaching 2 beyond the white outline's box on each side, with the radius
        // also 2 larger so that the curves stay parallel. It keeps the knob visible over white and
        // pale colours.
        Image inner = UiKit.Box(knob.gameObject, "edge", Vector2.Zero, size + new Vector2(4f), Rgba.clear, shape, cornerRadius: size.Y / 2f + 2f);
        inner.OutlineColor = Palette.Ink.WithAlpha(0.55f);
        inner.OutlineWidth = 2f;
        return knob.gameObject;
    }

    private static void Bind(SceneObject obj, Action down, Action drag, Action up)
    {
        PointerEvents events = UiKit.Events(obj);
        events.OnPointerDown(down);
        events.OnDrag(drag);
        events.OnPointerUp(up);
    }

    // ---- the rings -------------------------------------------------------------------------------

    private static void Rings(SceneObject page, ColorInfo ci)
    {
        // The rings share the pickers' card, found here by name. If the card is renamed, or
        // Pickers has not run yet, this is null and the first use of it fails.
        SceneObject card = page.FindDescendant("info-picker-card")!;
        // The colours and the fields filled on the next line go by position, so both lists must
        // keep the order red, green, blue. The same holds for the CMYK ring and for the readouts
        // below.
        Image[] rgb = Ring(card, "rgb", new Vector2(125f, 105f), "RGB", [RingRed, RingGreen, RingBlue]);
        (ci.r, ci.g, ci.b) = (rgb[0], rgb[1], rgb[2]);
        Image[] cmyk = Ring(card, "cmyk", new Vector2(125f, -130f), "CMYK", [ShellScene.PaintCyan, ShellScene.PaintMagenta, ShellScene.PaintYellow, Palette.Ink]);
        (ci.c, ci.m, ci.y, ci.k) = (cmyk[0], cmyk[1], cmyk[2], cmyk[3]);

        Text[] rgbV = Readouts(card, "rgb", new Vector2(375f, 105f), ["Red", "Green", "Blue"], [RingRed, RingGreen, RingBlue]);
        (ci.rV, ci.gV, ci.bV) = (rgbV[0], rgbV[1], rgbV[2]);
        Text[] cmykV = Readouts(card, "cmyk", new Vector2(375f, -130f), ["Cyan", "Magenta", "Yellow", "Key"],
            [ShellScene.PaintCyan, ShellScene.PaintMagenta, ShellScene.PaintYellow, Palette.Ink]);
        (ci.cV, ci.mV, ci.yV, ci.kV) = (cmykV[0], cmykV[1], cmykV[2], cmykV[3]);
    }

    /// <summary>
    /// Stacks one full ring per colour on a grey track, with the same size and thickness. A segment
    /// shows only as much as its FillAmount, clockwise from the top, so 0.25 would be a quarter
    /// turn; at 0 only the track is seen.
    /// </summary>
    private static Image[] Ring(SceneObject card, string name, Vector2 at, string label, Rgba[] colours)
    {
        const float diameter = 176f, thickness = 28f;
        Image track = UiKit.Box(card, name + "-ring", at, new Vector2(diameter), Palette.PaperShade, ImageShape.Ring);
        track.RingThickness = thickness;
        var segments = new Image[colours.Length];
        for (int i = 0; i < colours.Length; i++)
        {
            Image segment = UiKit.Box(track.gameObject, name + "-segment-" + (i + 1).ToString(CultureInfo.InvariantCulture), Vector2.Zero,
                new Vector2(diameter), colours[i], ImageShape.Ring);
            segment.RingThickness = thickness;
            segment.FillMethod = FillMethod.Radial360;
            segment.FillOrigin = FillOrigin.Top;
            segment.FillClockwise = true;
            segment.FillAmount = 0f;
            segments[i] = segment;
        }
        UiKit.Label(track.gameObject, name + "-label", Vector2.Zero, new Vector2(120f, 40f), label, 28f, Palette.InkSoft);
        return segments;
    }

    private static Text[] Readouts(SceneObject card, string name, Vector2 centre, string[] labels, Rgba[] colours)
    {
        const float pitch = 46f;
        // Centres the lines on centre.Y. Three lines around 105 lie at 151, 105 and 59; four
        // around -130 lie at -61, -107, -153 and -199.
        float top = centre.Y + pitch * (labels.Length - 1) / 2f;
        var values = new Text[labels.Length];
        for (int i = 0; i < labels.Length; i++)
        {
            float y = top - pitch * i;
            UiKit.Box(card, name + "-dot", new Vector2(centre.X - 138f, y), new Vector2(20f), colours[i], ImageShape.Circle);
            UiKit.Label(card, name + "-name", new Vector2(centre.X - 50f, y), new Vector2(150f, 44f), labels[i], 28f, Palette.InkSoft, TextAlign.Left,
                FontWeight.Regular);
            // Only the value label gets a name of its own, such as "rgb-value-red"; the dots and
            // captions of a group share one name and cannot be told apart by it.
            values[i] = UiKit.Label(card, name + "-value-" + labels[i].ToLowerInvariant(), new Vector2(centre.X + 40f, y), new Vector2(120f, 44f), "", 32f,
                Palette.Ink, TextAlign.Right);
        }
        return values;
    }

    // ---- the recipes -----------------------------------------------------------------------------

    private static (Row[] mix, Row[] painter, SceneObject[] connectors, Text[] captions) Recipes(SceneObject page, ColorInfo ci)
    {
        SceneObject card = UiKit.Card(page, "info-recipe-card", new Vector2(540f, 490f), new Vector2(1000f, 840f), cornerRadius: 48f).gameObject;
        UiKit.Box(card, "recipe-divider", new Vector2(0f, -25f), new Vector2(3f, 740f), Palette.PaperShade, ImageShape.Rectangle);
        SceneObject left = UiKit.Node(card, "recipe-paints", new Vector2(-250f, 0f));
        SceneObject right = UiKit.Node(card, "recipe-painter", new Vector2(250f, 0f));
        UiKit.Label(left, "recipe-paints-title", new Vector2(0f, 370f), new Vector2(460f, 56f), "With the paints", 40f);
        UiKit.Label(right, "recipe-painter-title", new Vector2(0f, 370f), new Vector2(460f, 56f), "A painter's way", 40f);

        // LayOut relies on these positions: 0 to 3 are the ingredients, 4 is what they make, 5 the
        // shaded colour and 6 the final one. Changing the order means changing the indices there
        // and in the assignments below.
        Row[] mix =
        [
            Ingredient(left, "p1"), Ingredient(left, "p2"), Ingredient(left, "p3"), Ingredient(left, "p4"),
            Step(left, "p5"), Step(left, "p6"), Step(left, "p7"),
        ];
        (ci.p1, ci.p1Name, ci.p1Value) = (mix[0].Swatch, mix[0].Name, mix[0].Amount);
        (ci.p2, ci.p2Name, ci.p2Value) = (mix[1].Swatch, mix[1].Name, mix[1].Amount);
        (ci.p3, ci.p3Name, ci.p3Value) = (mix[2].Swatch, mix[2].Name, mix[2].Amount);
        (ci.p4, ci.p4Name, ci.p4Value) = (mix[3].Swatch, mix[3].Name, mix[3].Amount);
        (ci.p5, ci.p5Name) = (mix[4].Swatch, mix[4].Name);
        (ci.p6, ci.p6Name) = (mix[5].Swatch, mix[5].Name);
        (ci.p7, ci.p7Name) = (mix[6].Swatch, mix[6].Name);

        // Positions used by LayOut: 0 and 1 are the paints, 2 the pure colour, 3 the black to add,
        // 4 the result of that, 5 the white to add and 6 the final colour. The Step rows have no
        // amount, so only their swatch and name are handed over.
        Row[] painter =
        [
            Ingredient(right, "p1-artist"), Ingredient(right, "p2-artist"), Step(right, "pure"), Ingredient(right, "black-step"),
            Step(right, "blacked"), Ingredient(right, "white-step"), Step(right, "final"),
        ];
        (ci.p1Artist, ci.p1ArtistName, ci.p1ArtistValue) = (painter[0].Swatch, painter[0].Name, painter[0].Amount);
        (ci.p2Artist, ci.p2ArtistName, ci.p2ArtistValue) = (painter[1].Swatch, painter[1].Name, painter[1].Amount);
        (ci.pPureCol, ci.pPureColName) = (painter[2].Swatch, painter[2].Name);
        (ci.pBlck, ci.pBlckName, ci.pBlckValue) = (painter[3].Swatch, painter[3].Name, painter[3].Amount);
        (ci.pBlackedPure, ci.pBlackedPureName) = (painter[4].Swatch, painter[4].Name);
        (ci.pWhite, ci.pWhiteName, ci.pWhiteValue) = (painter[5].Swatch, painter[5].Name, painter[5].Amount);
        (ci.pFinalCol, ci.pFinalColName) = (painter[6].Swatch, painter[6].Name);

        // The connectors: into the shaded hue (black or white), and from it to the final colour.
        (SceneObject bwArrow, Text bwText) = Connector(left, "bw");
        (SceneObject vsArrow, Text vsText) = Connector(left, "value-sat");
        // ColorInfo gets the arrow and its caption as a pair to switch together. LayOut never
        // switches them; it reads the arrow's active flag as the answer to whether that step is
        // part of the recipe.
        ci.bwTrimmer = [bwArrow, bwText.gameObject];
        ci.valueSatTrimmer = [vsArrow, vsText.gameObject];
        // Both steps start switched off, so no arrow is seen at the column's origin before the
        // first analysis.
        foreach (SceneObject c in new[] { bwArrow, bwText.gameObject, vsArrow, vsText.gameObject }) c.SetActive(false);
        return (mix, painter, [bwArrow, vsArrow], [bwText, vsText]);
    }

    /// <summary>
    /// The row is made at the column's origin and inactive; Place later moves and shows it. The
    /// swatch starts clear. The amount is a child of the swatch, while the name is a child of the
    /// root, so moving the root moves them all.
    /// </summary>
    private static Row Ingredient(SceneObject column, string name)
    {
        SceneObject root = UiKit.Node(column, "row-" + name, Vector2.Zero);
        Image chip = UiKit.Box(root, name, new Vector2(-160f, 0f), new Vector2(132f, 70f), Rgba.clear, cornerRadius: 35f);
        chip.OutlineColor = new Rgba(0f, 0f, 0f, 0.1f);
        chip.OutlineWidth = 2f;
        Text amount = UiKit.Label(chip.gameObject, name + "-amount", Vector2.Zero, new Vector2(128f, 60f), "", 32f, Palette.Card);
        Text label = UiKit.Label(root, name + "-name", new Vector2(70f, 0f), new Vector2(300f, 76f), "", 32f, Palette.Ink, TextAlign.Left);
        label.Wrap = true;
        root.SetActive(false);
        return new Row(root, chip, label, amount);
    }

    /// <summary>
    /// A round swatch for a colour that results from mixing, not one to add. Its null Amount tells
    /// Place that there is no text to recolour, and gives a null amount in the report.
    /// </summary>
    private static Row Step(SceneObject column, string name)
    {
        SceneObject root = UiKit.Node(column, "row-" + name, Vector2.Zero);
        Image dot = UiKit.Box(root, name, new Vector2(-160f, 0f), new Vector2(70f), Rgba.clear, ImageShape.Circle);
        dot.OutlineColor = new Rgba(0f, 0f, 0f, 0.1f);
        dot.OutlineWidth = 2f;
        Text label = UiKit.Label(root, name + "-name", new Vector2(70f, 0f), new Vector2(300f, 76f), "", 30f, Palette.Ink, TextAlign.Left,
            FontWeight.Regular);
        label.Wrap = true;
        root.SetActive(false);
        return new Row(root, dot, label, null);
    }

    private static (SceneObject arrow, Text caption) Connector(SceneObject column, string name)
    {
        Image arrow = UiKit.Box(column, "connector-" + name, Vector2.Zero, new Vector2(34f), Palette.InkSoft, ImageShape.Rectangle);
        arrow.Sprite = ExtrasScene.ChevronSprite;
        Text caption = UiKit.Label(column, "connector-" + name + "-caption", Vector2.Zero, new Vector2(300f, 40f), "", 28f, Palette.InkSoft,
            TextAlign.Left, FontWeight.Regular);
        return (arrow.gameObject, caption);
    }

    /// <summary>
    /// Stacks the rows that show something from the top of each column: the ingredients, then
    /// "Makes" and the chain. The chain's later steps follow their connectors; the painter's
    /// steps follow them too, as the two recipes tell the same story.
    /// </summary>
    private static void LayOut(ColorInfo ci, Row[] mix, Row[] painter, SceneObject[] connectors, Text[] captions)
    {
        // These flags are read before anything is placed: shaded means there is a step after the
        // first mixture, finished means there is another after that.
        bool shaded = connectors[0].ActiveSelf, finished = connectors[1].ActiveSelf;
        // A value below 1 means the colour has to be darkened first. At full value, as with a pale
        // pink, the first step after the mixture is white instead. The second connector is white
        // in both cases.
        captions[0].text = ci.value < 1f ? "add black" : "add white";
        captions[1].text = "add white";

        // y is the centre of the next free row, counted upward, and only shown items lower it.
        // With two ingredients they sit at 290 and 206, and the mixture at 122 - 10 = 112. If
        // shaded, the arrow sits at 47 and the shaded row at -18.
        float y = 290f;
        for (int i = 0; i < 4; i++) y = Place(mix[i], Adds(mix[i]), y);
        y -= 10f;
        y = Place(mix[4], true, y);
        y = PlaceConnector(connectors[0], captions[0], shaded, y);
        y = Place(mix[5], shaded, y);
        y = PlaceConnector(connectors[1], captions[1], finished, y);
        Place(mix[6], shaded && finished, y);

        // The painter's column starts again at the same height. It has no arrows: its black and
        // white rows take their place, and they need both the step's flag and a visible swatch.
        y = 290f;
        y = Place(painter[0], Adds(painter[0]), y);
        y = Place(painter[1], Adds(painter[1]), y);
        y -= 10f;
        y = Place(painter[2], true, y);
        y = Place(painter[3], shaded && ColorInfo.Shows(painter[3].Swatch), y);
        y = Place(painter[4], shaded, y);
        y = Place(painter[5], shaded && finished && ColorInfo.Shows(painter[5].Swatch), y);
        Place(painter[6], shaded && finished, y);
    }

    /// <summary>An ingredient worth a row: it has a swatch and an amount above none ("Yellow 0x" says nothing).</summary>
    private static bool Adds(Row row) => ColorInfo.Shows(row.Swatch) && row.Amount?.text != ColorInfo.Amount(0f);

    /// <summary>
    /// Returns the y for the next item. A hidden row gives y back unchanged, so the next one moves
    /// up into its place; its old position is left as it was, which does no harm while it is
    /// inactive.
    /// </summary>
    private static float Place(Row row, bool shown, float y)
    {
        row.Root.SetActive(shown);
        if (!shown) return y;
        row.Root.LocalPosition = new Vector3(0f, y, 0f);
        // Set again at each layout, since the swatch colour may have changed with the analysis.
        if (row.Amount is not null) row.Amount.Color = InkOn(row.Swatch.Color);
        return y - RowHeight;
    }

    private static float PlaceConnector(SceneObject arrow, Text caption, bool shown, float y)
    {
        if (!shown) return y;
        // The next row's slot would reach up to y + 42; the connector, 46 high, hangs from that
        // edge, so its centre is y + 42 - 23 = y + 19. The row after it then starts 46 lower.
        float at = y + RowHeight / 2f - ConnectorHeight / 2f;
        arrow.LocalPosition = new Vector3(-160f, at, 0f);
        caption.gameObject.LocalPosition = new Vector3(70f, at, 0f);
        return y - ConnectorHeight;
    }

    /// <summary>Dark ink on light swatches, white on dark ones.</summary>
    private static Rgba InkOn(Rgba swatch)
    {
        // Weights the channels by how bright they look, ignoring alpha. Pure green gives 0.7152
        // and gets dark ink; pure red gives 0.2126 and gets the card colour, as does a mid grey at
        // 0.5.
        float luminance = 0.2126f * swatch.r + 0.7152f * swatch.g + 0.0722f * swatch.b;
        return luminance > 0.55f ? Palette.Ink : Palette.Card;
    }

    // ---- report ----------------------------------------------------------------------------------

    private static void Report(ColorInfo ci, Row[] mix, IDictionary<string, object?> fields)
    {
        // inputColor is reported with its own alpha, while hex and lab below are taken from the
        // opaque colour. The lab numbers are not rounded, unlike those on the card.
        Rgba c = ci.inputColor;
        fields["inputColor"] = new[] { c.r, c.g, c.b, c.a };
        fields["hue"] = ci.hue;
        fields["saturation"] = ci.saturation;
        fields["value"] = ci.value;
        fields["cmyk"] = new[] { ci.CyanValue, ci.MagentaValue, ci.YellowValue, ci.KeyValue };
        fields["colorName"] = ci.colorName?.text;
        fields["closestMatch"] = ci.closestMatch?.title;
        // Only rows that the last layout left active are listed, from top to bottom. Before the
        // first analysis the list is empty.
        fields["recipe"] = mix.Where(r => r.Root.ActiveSelf)
            .Select(r => new Dictionary<string, string?> { ["name"] = r.Name.text, ["amount"] = r.Amount?.text })
            .ToArray();
        fields["hex"] = c.WithAlpha(1f).ToHex();
        Lab l = CieLab.FromRgba(c.WithAlpha(1f));
        fields["lab"] = new[] { l.L, l.A, l.B };
    }

    // ---- sprites ---------------------------------------------------------------------------------

    /// <summary>White at the left fading to clear at the right.</summary>
    public static Sprite WhiteFadeSprite => Art.Cached("info-white-fade", () => Gradient(128, 8, (x, _) => Rgba.white.WithAlpha(1f - x)));

    /// <summary>Clear at the top darkening to black at the bottom.</summary>
    public static Sprite BlackFadeSprite => Art.Cached("info-black-fade", () => Gradient(8, 128, (_, y) => Rgba.black.WithAlpha(1f - y)));

    /// <summary>The hues from red at the top, through yellow, green, cyan, blue and magenta, to red at the bottom.</summary>
    public static Sprite HueColumnSprite => Art.Cached("info-hue-column", () => Gradient(8, 256, (_, y) => Rgba.HSVToRGB(1f - y, 1f, 1f)));

    /// <summary>A picture whose pixel at (x, y) from 0 to 1 (y up) is the given colour.</summary>
    private static Sprite Gradient(int w, int h, Func<float, float, Rgba> colour)
    {
        var p = new Painter(w, h);
        // Pixel centres lie at halves, so taking off 0.5 and dividing by w - 1 makes the first
        // column exactly 0 and the last exactly 1: for w = 128, 127.5 gives 127 / 127. The
        // painter's y runs downward, hence the 1 - for y. Width and height must be at least 2, or
        // the division is by zero.
        p.Shade(_ => -1f, q => colour(MathsF.Clamp01((q.X - 0.5f) / (w - 1)), MathsF.Clamp01(1f - (q.Y - 0.5f) / (h - 1))));
        // The name holds only the size, so two gradients of equal size would share it. The three
        // made here differ in size, and they are cached under separate keys.
        return p.ToSprite("gradient-" + w.ToString(CultureInfo.InvariantCulture) + "x" + h.ToString(CultureInfo.InvariantCulture));
    }
}
