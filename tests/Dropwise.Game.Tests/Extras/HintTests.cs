/*
 * Tests the sliding hint card with its colour bars, the hue, saturation and value markers on it,
 * and the bobbing arrow, all on a stepped clock. For the card, a Fixture wires and boots the
 * parts; a test sets the amounts with FillHint, starts a slide, steps time and reads positions and
 * fills. The bars start only once the card has arrived, so several tests look at a moment during
 * the slide as well as at the end. The slide and the bars go on while the game is paused, but the
 * markers stop.
 */
using System.Numerics;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Curves;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Ui;
using Dropwise.Game.Hints;
using Dropwise.Game.Shell;

namespace Dropwise.Game.Tests.Extras;

public sealed class HintTests
{
    /// <summary>A hint panel with five bars and an HSV hint, linear curves unless told otherwise.</summary>
    private sealed class Fixture
    {
        public readonly ExtrasWorld W = new();
        public readonly HintActor Hint;
        public readonly HSVHint Hsv;
        public readonly AudioActor Audio;
        public readonly Text Tag;
        public readonly Image Icon;

        /// <summary>
        /// The slide argument replaces the curve of the card only; the markers keep a linear one.
        /// All references are set before Boot, so that start-up finds them.
        /// </summary>
        public Fixture(Curve? slide = null)
        {
            Audio = W.AddAudio();
            SceneObject holder = W.Add("hint");
            Hint = holder.AddComponent<HintActor>();
            // Both anchors hang under the holder and not under the card, so they stay still while
            // the card moves between them. The card starts exactly on the out anchor.
            Hint.outPos = W.Add("out", new Vector2(-300f, 800f), holder);
            Hint.inPos = W.Add("in", new Vector2(250f, 800f), holder);
            Hint.content = W.Add("card", new Vector2(-300f, 800f), holder);
            // The bars follow the argument order of FillHint: c, m, y, w, k.
            Hint.colorFills = [.. Enumerable.Range(0, 5).Select(n => Hint.content.AddChild("bar" + n).AddComponent<Image>())];
            foreach (Image bar in Hint.colorFills) bar.FillAmount = 0f;
            Hint.interpolation = slide ?? Curve.Linear();

            // The frame is a child of the card, so the scales travel with it; this is why Weight
            // compares local positions.
            SceneObject frame = W.Add("hsv", new Vector2(0f, -200f), Hint.content);
            Hsv = frame.AddComponent<HSVHint>();
            (Hsv.hue, Hsv.hueLeft, Hsv.hueRIght) = Scale(frame, "hue", 40f);
            (Hsv.sat, Hsv.satLeft, Hsv.satRIght) = Scale(frame, "sat", 0f);
            (Hsv.value, Hsv.valueLeft, Hsv.valueRIght) = Scale(frame, "value", -40f);
            Hsv.hueSpot = frame.AddChild("spot").AddComponent<Image>();
            Hsv.saturationBg = frame.AddChild("satBg").AddComponent<Image>();
            Icon = Hsv.icon = frame.AddChild("icon").AddComponent<Image>();
            Tag = Hsv.colTag = frame.AddChild("tag").AddComponent<Text>();
            // Grey is neither of the two possible results, so finding black or white later proves
            // that the tag was written.
            Tag.Color = new Rgba(0.5f, 0.5f, 0.5f);
            Hsv.interPol = Curve.Linear();
            Hint.hsvRef = Hsv;
            W.Boot();
        }

        /// <summary>
        /// Returns the marker, the left end and the right end. The marker starts on the left end,
        /// at weight 0; the scale runs from -100 to 100, so weight 0.5 is x = 0.
        /// </summary>
        private (SceneObject, SceneObject, SceneObject) Scale(SceneObject frame, string name, float y) =>
            (W.Add(name + "-marker", new Vector2(-100f, y), frame), W.Add(name + "-left", new Vector2(-100f, y), frame),
                W.Add(name + "-right", new Vector2(100f, y), frame));

        public float[] Fills => [.. Hint.colorFills.Select(b => b.FillAmount)];

        /// <summary>
        /// A world position, so that it can be compared directly with those of the anchors.
        /// </summary>
        public Vector3 CardAt => Hint.content!.Position;

        /// <summary>Where a marker stands along its scale, 0 at the left end and 1 at the right.</summary>
        public static float Weight(SceneObject marker, SceneObject left, SceneObject right) =>
            (marker.LocalPosition.X - left.LocalPosition.X) / (right.LocalPosition.X - left.LocalPosition.X);
    }

    [Theory]
    [InlineData(0.5f, 0.25f, 0f, 0.1f, 0f, 0.5f, 0.25f, 0f, 0.1f, 0f)]
    [InlineData(1.4f, 0f, 0.3f, 0f, 1f, 1f, 0f, 0.3f, 0f, 1f)] // more than 1 shows a full bar
    public void TheSlideInArrivesAndFillsTheBarsToTheAmounts(float c, float m, float y, float w, float k,
        float ec, float em, float ey, float ew, float ek)
    {
        var f = new Fixture();
        f.Hint.FillHint(c, m, y, w, k, new Rgba(0.2f, 0.4f, 0.6f));
        Assert.Equal(new float[5], f.Fills); // nothing shows before the slide in

        f.Hint.HintToggle();
        Assert.True(f.Hint.hintShown);
        // The slide takes a third of a second, 20 frames, and this stops after 15.
        f.W.Seconds(0.25f);
        Assert.Equal(new float[5], f.Fills); // still sliding: the bars wait for the arrival
        f.W.Seconds(1f);

        Assert.Equal(f.Hint.inPos!.Position, f.CardAt);
        Assert.True(f.Hint.hintShown);
        Assert.Equal([ec, em, ey, ew, ek], f.Fills);
        Assert.Equal(1, f.Audio.ttStart!.PlayCount);
    }

    [Fact]
    public void EverySlideInStartsTheBarsAfreshFromEmpty()
    {
        var f = new Fixture();
        f.Hint.FillHint(0.8f, 0f, 0f, 0f, 0f, Rgba.white);
        f.Hint.ShowHint();
        f.W.Seconds(1.5f);
        f.Hint.CloseHint();
        f.W.Seconds(1f);

        f.Hint.ShowHint();
        // No frame has been stepped since ShowHint, so the old 0.8 must be cleared by the call
        // itself.
        Assert.Equal(0f, f.Fills[0]);
        f.W.Seconds(0.5f); // arrived (1/3 s), the fill under way
        float midway = f.Fills[0];
        f.W.Seconds(1f);

        // Only about 0.17 s of filling has passed, so the bar must be between empty and its 0.8;
        // the wide range avoids fixing the fill speed.
        Assert.InRange(midway, 0.01f, 0.79f);
        Assert.Equal(0.8f, f.Fills[0]);
    }

    [Fact]
    public void TogglingDuringTheSlideInSendsThePanelOutWithoutFilling()
    {
        var f = new Fixture();
        f.Hint.FillHint(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, Rgba.white);
        f.Hint.HintToggle();
        // Six frames are 0.1 s, so the second toggle falls in the middle of the slide in.
        f.W.Frames(6);
        Assert.NotEqual(f.Hint.outPos!.Position, f.CardAt);

        f.Hint.HintToggle();
        Assert.False(f.Hint.hintShown);
        // The highest fill is tracked over each of the 90 frames, since a bar that filled briefly
        // and emptied again would not show at the end.
        float maxFill = 0f;
        for (int n = 0; n < 90; n++)
        {
            f.W.Frames(1);
            maxFill = MathF.Max(maxFill, f.Fills.Max());
        }

        Assert.Equal(f.Hint.outPos.Position, f.CardAt);
        Assert.False(f.Hint.hintShown);
        Assert.Equal(0f, maxFill);
    }

    [Fact]
    public void CloseHintDoesNothingOnAHiddenPanelAndSlidesAShownOneOut()
    {
        var f = new Fixture();
        f.Hint.CloseHint();
        // Time is stepped although nothing should happen, so that a slide started by mistake would
        // be seen.
        f.W.Seconds(1f);
        Assert.Equal(f.Hint.outPos!.Position, f.CardAt);
        Assert.Equal(0f, f.Hint.j); // no slide ran
        Assert.Equal(0, f.Audio.ttStart!.PlayCount);

        f.Hint.ShowHint();
        f.W.Seconds(1f);
        f.Hint.CloseHint();
        Assert.False(f.Hint.hintShown);
        f.W.Seconds(1f);
        Assert.Equal(f.Hint.outPos.Position, f.CardAt);
    }

    [Fact]
    public void WhilePausedThePanelSlidesAndFillsButTheHsvMarkersStand()
    {
        var f = new Fixture();
        f.Hint.FillHint(0.5f, 0f, 0f, 0f, 0.25f, new Rgba(0f, 0f, 1f)); // blue: hue 2/3, saturation 1, value 1
        // Stops scaled time only, so whatever still moves during the next two seconds runs on
        // unscaled time.
        f.W.World.Time.TimeScale = 0f;

        f.Hint.HintToggle();
        f.W.Seconds(2f);

        Assert.Equal(f.Hint.inPos!.Position, f.CardAt);
        Assert.Equal([0.5f, 0f, 0f, 0f, 0.25f], f.Fills);
        Assert.Equal(0f, Fixture.Weight(f.Hsv.hue!, f.Hsv.hueLeft!, f.Hsv.hueRIght!));
        Assert.Equal(0f, Fixture.Weight(f.Hsv.value!, f.Hsv.valueLeft!, f.Hsv.valueRIght!));

        // Nothing is toggled again: the markers finish by themselves once scaled time runs. Blue
        // has hue 240 of 360 degrees, which is the 2/3 expected below.
        f.W.World.Time.TimeScale = 1f;
        f.W.Seconds(1f);
        Assert.Equal(2f / 3f, Fixture.Weight(f.Hsv.hue!, f.Hsv.hueLeft!, f.Hsv.hueRIght!), 4);
        Assert.Equal(1f, Fixture.Weight(f.Hsv.sat!, f.Hsv.satLeft!, f.Hsv.satRIght!), 4);
    }

    /// <summary>
    /// Each row holds the target, its hue, saturation and value from 0 to 1, and whether the tag
    /// ends black. The last row is cyan, 180 of 360 degrees, hence hue 0.5.
    /// </summary>
    public static TheoryData<Rgba, float, float, float, bool> HsvCases => new()
    {
        { new Rgba(1f, 0f, 0f), 0f, 1f, 1f, true },        // pure red: hue at the left end, tag black
        { new Rgba(0.5f, 0.5f, 0.5f), 0f, 0f, 0.5f, false }, // mid grey: 0.5 is not above 0.5, tag white
        { new Rgba(0f, 1f, 1f, 0.3f), 0.5f, 1f, 1f, true },   // alpha plays no part
    };

    [Theory]
    [MemberData(nameof(HsvCases))]
    public void TheHsvMarkersEndAtTheTargetsHueSaturationAndValue(Rgba target, float hue, float sat, float value, bool blackTag)
    {
        var f = new Fixture();
        f.Hint.FillHint(0f, 0f, 0f, 0f, 0f, target);
        f.Hint.ShowHint();
        f.W.Seconds(1.5f);

        Assert.Equal(hue, Fixture.Weight(f.Hsv.hue!, f.Hsv.hueLeft!, f.Hsv.hueRIght!), 4);
        Assert.Equal(sat, Fixture.Weight(f.Hsv.sat!, f.Hsv.satLeft!, f.Hsv.satRIght!), 4);
        Assert.Equal(value, Fixture.Weight(f.Hsv.value!, f.Hsv.valueLeft!, f.Hsv.valueRIght!), 4);
        Assert.Equal(blackTag ? Rgba.black : Rgba.white, f.Tag.Color);
        // The icon takes the target whole, with its alpha: 0.3 in the cyan case.
        Assert.Equal(target, f.Icon.Color);
        // The pure colour keeps the hue alone, at full saturation and value. Grey has hue 0, so
        // its spot and saturation background turn red.
        Assert.Equal(Rgba.HSVToRGB(hue, 1f, 1f), f.Hsv.pureColor);
        Assert.Equal(f.Hsv.pureColor, f.Hsv.hueSpot!.Color);
        Assert.Equal(f.Hsv.pureColor, f.Hsv.saturationBg!.Color);
    }

    [Fact]
    public void OnlyTheSlideOutLetsAnOvershootingCurveCarryThePanelPastItsEnds()
    {
        // Rises to 1.3 halfway and settles at 1.
        var overshoot = new Curve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1.3f), new Keyframe(1f, 1f));
        var f = new Fixture(overshoot);
        // The anchors are 550 apart, so the curve's 1.3 would carry an unlimited slide about 0.3 ×
        // 550 = 165 past its end.
        float inX = f.Hint.inPos!.Position.X, outX = f.Hint.outPos!.Position.X;

        f.Hint.ShowHint();
        float furthestIn = float.MinValue;
        // Each frame is looked at because the overshoot comes in mid-slide and is gone by the end.
        // The 40 frames outlast the 20 of the slide in.
        for (int n = 0; n < 40; n++)
        {
            f.W.Frames(1);
            furthestIn = MathF.Max(furthestIn, f.CardAt.X);
        }
        f.Hint.HideHint();
        float furthestOut = float.MaxValue;
        for (int n = 0; n < 60; n++)
        {
            f.W.Frames(1);
            furthestOut = MathF.Min(furthestOut, f.CardAt.X);
        }

        // Reaching exactly the in anchor and no further shows that the slide in is held at its
        // end.
        Assert.Equal(inX, furthestIn);
        // The limit of 50 is well below the 165 to be expected, so the check does not hang on
        // which frame comes nearest to the peak.
        Assert.True(furthestOut < outX - 50f, $"the slide out reached {furthestOut}, the out anchor is at {outX}");
        Assert.Equal(outX, f.CardAt.X);
    }

    [Fact]
    public void TheArrowStandsAtItsSpotAndBobsDownOnceASecond()
    {
        var w = new ExtrasWorld();
        SceneObject spotA = w.Add("a", new Vector2(100f, 100f)), spotB = w.Add("b", new Vector2(400f, 700f));
        SceneObject arrow = w.Add("arrow");
        ArrowActor actor = arrow.AddComponent<ArrowActor>();
        actor.topPos = w.Add("top", new Vector2(0f, 20f), arrow);
        actor.bottmPos = w.Add("bottom", new Vector2(0f, -20f), arrow);
        actor.graphic = w.Add("graphic", Vector2.Zero, arrow);
        actor.interpolation = Curve.Linear();
        actor.arrowPositions = [spotA, spotB];
        // Counts from zero in arrowPositions, so 1 picks spotB.
        actor.hintId = 1;
        w.Boot();

        w.Frames(30); // half a second
        Assert.Equal(spotB.Position, arrow.Position);
        // Halfway from 20 down to -20 is 0. The height is local to the arrow, so the spot it
        // stands at plays no part.
        Assert.Equal(0f, actor.graphic.LocalPosition.Y, 3);

        float lowest = float.MaxValue;
        int frames = 0;
        // Runs from mid-bob until t is back at 0, which should take the other 30 frames; one more
        // is accepted for rounding in the summed steps. The limit of 40 ends the loop if t never
        // returns.
        while (actor.t > 0f && frames < 40)
        {
            w.Frames(1);
            frames++;
            lowest = MathF.Min(lowest, actor.graphic.LocalPosition.Y);
        }
        Assert.InRange(frames, 30, 31); // back to the top once a second
        Assert.Equal(-20f, lowest, 3);
        w.Frames(1);
        // One frame into the next bob the height is 20 - 40/60, about 19.3: the graphic jumps back
        // to the top instead of climbing there.
        Assert.True(actor.graphic.LocalPosition.Y > 19f);
    }
}
