/*
 * Checks the colour sampler panel: where it reads the screen, how it names and shows the colour,
 * and that its state, size, button and swatch agree after being toggled. CoordinateScreen encodes
 * each pixel's position in its colour, so the sampled colour reveals the point that was read.
 * ToggleSampler changes the state at once, but the sample waits for the end of the frame and the
 * panel's growth takes game time, so the tests step the world before looking at either.
 */
using System.Numerics;
using Dropwise.Engine;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Curves;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Ui;
using Dropwise.Game.Analysis;
using Dropwise.Game.Shell;

namespace Dropwise.Game.Tests.Extras;

public sealed class ColSamplerTests
{
    /// <summary>A screen whose every pixel tells where it is (red = column / 4096, green = row / 4096) and that counts its captures.</summary>
    private sealed class CoordinateScreen(World world, int width, int height) : IScreen
    {
        public int Width => width;

        public int Height => height;

        /// <summary>
        /// Keeps the captures so that tests can count them and see whether they were released.
        /// </summary>
        public readonly List<Capture> Captures = [];

        public ScreenCapture CaptureFrame()
        {
            // Reading earlier would pick up an unfinished picture, so the fake screen refuses a
            // capture outside the end of the frame.
            Assert.True(world.InEndOfFrame, "the frame is read before it is drawn");
            var capture = new Capture(width, height);
            Captures.Add(capture);
            return capture;
        }

        public sealed class Capture(int w, int h) : ScreenCapture(w, h)
        {
            /// <summary>
            /// Dividing by 4096, a power of two, is exact in a float, so tests can compare colours
            /// for equality, and it keeps these screen coordinates below 1. Rows count from the
            /// bottom.
            /// </summary>
            protected override Rgba ReadPixel(int x, int yFromBottom) => new(x / 4096f, yFromBottom / 4096f, 0.25f, 1f);
        }
    }

    private sealed class Fixture
    {
        public readonly ExtrasWorld W;
        public readonly ColSampler Sampler;
        public readonly ColorLibrary Library;
        public readonly AudioActor Audio;
        public readonly Image Button;
        public readonly Sprite Call = new("call", new ImageData(1, 1)), Close = new("close", new ImageData(1, 1));
        public CoordinateScreen Screen = null!;

        public Fixture(int width = 1080, int height = 1920)
        {
            // The screen needs the world for its end-of-frame check, so it is made by a callback
            // that receives the world and also keeps the screen for the tests.
            W = new ExtrasWorld(screen: world => Screen = new CoordinateScreen(world, width, height));
            Audio = W.AddAudio();
            Library = W.Add("library").AddComponent<ColorLibrary>();
            // The two '#'-separated lists match by position, so index 0 is Bluish with 20206F.
            // Both must be set before the two calls that read them.
            Library.unformatedNames = "Bluish#Greenish";
            Library.unformatedHtmlColors = "20206F#206F3F";
            Library.RunSplitter();
            Library.GetColors();
            SceneObject panel = W.Add("sampler-panel", new Vector2(540f, 1500f));
            // Zero scale and a swatch that takes no touches are the closed state, set by hand here
            // so that the sampler starts out consistent.
            panel.LocalScale = Vector3.Zero;
            Sampler = panel.AddComponent<ColSampler>();
            Sampler.sampleImage = W.Add("swatch", Vector2.Zero, panel).AddComponent<Image>();
            Sampler.sampleImage.RaycastTarget = false;
            Sampler.colorName = W.Add("name", Vector2.Zero, panel).AddComponent<Text>();
            Button = W.Add("toggle").AddComponent<Image>();
            Sampler.callButton = Button;
            Sampler.call = Call;
            Sampler.close = Close;
            Sampler.interpolationCurve = Curve.Linear();
            W.Boot();
        }

        public float Scale => Sampler.gameObject.LocalScale.X;
    }

    [Theory]
    [InlineData(1080, 1920, 540, 864)]
    [InlineData(1081, 1921, 540, 864)]
    [InlineData(540, 960, 270, 432)]
    public void TheSamplePointIsHalfTheWidthAndRoundedFortyFivePercentOfTheHeight(int width, int height, int column, int row)
    {
        // For 1081 by 1921, half the width is 540.5 and gives column 540, and 45 percent of the
        // height is 864.45 and gives row 864, the same point as for 1080 by 1920.
        var f = new Fixture(width, height);

        f.Sampler.ToggleSampler();
        f.W.Frames(1);

        Assert.Equal(new Rgba(column / 4096f, row / 4096f, 0.25f, 1f), f.Sampler.sampledColor);
        CoordinateScreen.Capture capture = Assert.Single(f.Screen.Captures);
        Assert.True(capture.IsDisposed); // released at once
    }

    [Fact]
    public void OpeningNamesTheSampleTintsTheSwatchAndGrowsThePanel()
    {
        var f = new Fixture();
        f.Sampler.ToggleSampler();
        // No frame has run yet, so the panel has not begun to grow.
        Assert.Equal(0f, f.Scale);
        f.W.Seconds(0.5f);

        Assert.True(f.Sampler.samplerStat);
        Assert.Equal(1f, f.Scale);
        Assert.Same(f.Close, f.Button.Sprite);
        Assert.True(f.Sampler.sampleImage!.RaycastTarget);
        Assert.Equal(f.Sampler.sampledColor, f.Sampler.sampleImage.Color);
        // (540, 864) / 4096 with blue 0.25 lies nearer the bluish entry.
        Assert.Equal(0, f.Sampler.clossestLibraryColor);
        // Measured as plain RGB distance, the sample is about 0.20 from Bluish and 0.22 from
        // Greenish. The margin is small, so changing the sample point or the library colours can
        // change this name.
        Assert.Equal("~Bluish", f.Sampler.colorName!.text);
        Assert.Equal(f.Sampler.sampledColor, f.Library.recivedColor);
    }

    [Fact]
    public void ToggledAgainItClosesAndEachToggleSounds()
    {
        var f = new Fixture();
        f.Sampler.ToggleSampler();
        f.W.Seconds(0.5f);

        f.Sampler.ToggleSampler();
        // State and button picture change within the call, before a frame runs; shrinking and
        // switching off the swatch's touches are checked after the wait.
        Assert.False(f.Sampler.samplerStat);
        Assert.Same(f.Call, f.Button.Sprite);
        f.W.Seconds(0.25f);

        Assert.Equal(0f, f.Scale);
        Assert.False(f.Sampler.sampleImage!.RaycastTarget);
        Assert.Equal(2, f.Audio.bubblePop!.PlayCount);
        Assert.Single(f.Screen.Captures); // closing takes no sample

        f.Sampler.ToggleSampler();
        f.W.Seconds(0.5f);
        Assert.Equal(2, f.Screen.Captures.Count); // every opening samples anew
    }

    [Theory]
    [InlineData(0)] // both toggles before the sample is taken
    [InlineData(4)] // the second while the panel grows
    public void ATogglePairLeavesPanelStateButtonAndSwatchAgreeingOnClosed(int framesBetween)
    {
        var f = new Fixture();
        f.Sampler.ToggleSampler();
        // With 0 no frame runs, so the second toggle meets an opening still waiting for its
        // sample; with 4 it meets one already growing. Neither may carry on and reopen the panel.
        f.W.Frames(framesBetween);

        f.Sampler.ToggleSampler();
        f.W.Seconds(0.5f);

        Assert.False(f.Sampler.samplerStat);
        Assert.Equal(0f, f.Scale);
        Assert.Same(f.Call, f.Button.Sprite);
        Assert.False(f.Sampler.sampleImage!.RaycastTarget);
        // Both toggles sound even when the first is overtaken by the second.
        Assert.Equal(2, f.Audio.bubblePop!.PlayCount);

        // And the next toggle opens it properly.
        f.Sampler.ToggleSampler();
        // A leftover from the cancelled opening or the closing would fight this one and keep the
        // scale from reaching exactly 1.
        f.W.Seconds(0.5f);
        Assert.True(f.Sampler.samplerStat);
        Assert.Equal(1f, f.Scale);
        Assert.Same(f.Close, f.Button.Sprite);
        Assert.True(f.Sampler.sampleImage.RaycastTarget);
    }

    [Fact]
    public void TurningOffClosesAnOpenSamplerAndLeavesAClosedOneAlone()
    {
        var f = new Fixture();
        f.Sampler.TurnOffSampler();
        f.W.Frames(3);
        // No sound and no capture show that turning off a closed sampler does not act as a toggle,
        // which would have opened it.
        Assert.Equal(0, f.Audio.bubblePop!.PlayCount);
        Assert.Empty(f.Screen.Captures);

        f.Sampler.ToggleSampler();
        f.W.Seconds(0.5f);
        f.Sampler.TurnOffSampler();
        f.W.Seconds(0.25f);

        Assert.False(f.Sampler.samplerStat);
        Assert.Equal(0f, f.Scale);
        // One sound belongs to the opening and one to the closing done by TurnOffSampler.
        Assert.Equal(2, f.Audio.bubblePop.PlayCount);
    }

    [Fact]
    public void WhilePausedThePanelWaitsToGrow()
    {
        var f = new Fixture();
        f.W.World.Time.TimeScale = 0f;
        f.Sampler.ToggleSampler();
        f.W.Seconds(1f);
        Assert.Equal(0f, f.Scale);
        Assert.Equal("~Bluish", f.Sampler.colorName!.text); // the sample itself is taken at once

        // Growth runs on game time, so it resumes where it waited once the scale is back at 1,
        // with no second toggle.
        f.W.World.Time.TimeScale = 1f;
        f.W.Seconds(0.5f);
        Assert.Equal(1f, f.Scale);
    }
}
