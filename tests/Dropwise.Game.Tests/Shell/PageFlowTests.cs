/*
 * Checks the game's page flow by running it in a ShellRig and stepping frames: where pages and
 * camera end up, which counters and props show, and which page takes touches. The tests lean on
 * GoTo to leave a page fully settled, and call Flow.ChangePage themselves when they need to look
 * at a change part-way. Two clocks are at work: page slides carry on while TimeScale is 0, but the
 * camera and the drop animation wait for game time. The later tests cover the fitting done at
 * start and the colour passed to page 9.
 */
using System.Numerics;
using Dropwise.Engine.Curves;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Ui;
using Dropwise.Game.Analysis;
using Dropwise.Game.Scene;

namespace Dropwise.Game.Tests.Shell;

[Collection(WholeGame.Name)]
public sealed class PageFlowTests
{
    [Fact]
    public void From_the_result_page_to_the_challenge_page_the_camera_stays_on_stage()
    {
        var rig = new ShellRig();
        rig.GoTo(Pages.Result);
        Assert.True(rig.Flow.camIn);
        Assert.True(ShellRig.Near(rig.Camera.Position, ShellRig.CamOn));

        rig.Flow.ChangePage(Pages.Challenge);
        // Three frames fall inside the quarter second a camera move takes, so a camera that left
        // the stage and came back would be caught here; the later check alone would miss it.
        rig.Frames(3);
        Assert.True(ShellRig.Near(rig.Camera.Position, ShellRig.CamOn));
        rig.Seconds(0.6f);

        Assert.True(rig.Flow.camIn);
        Assert.True(ShellRig.Near(rig.Camera.Position, ShellRig.CamOn));
        Assert.True(ShellRig.Near(rig.Pages[Pages.Challenge].LocalPosition, ShellRig.Shown));
        Assert.True(ShellRig.Near(rig.Pages[Pages.Result].LocalPosition, ShellRig.Hidden));
    }

    [Fact]
    public void Leaving_for_an_off_stage_page_moves_the_camera_away_in_a_quarter_second_of_game_time()
    {
        var rig = new ShellRig();
        rig.GoTo(Pages.Challenge);

        rig.Flow.ChangePage(Pages.LevelList);
        // At 1/60 s a frame, 7 frames are 0.117 s, inside the quarter-second move, and 17 are
        // 0.283 s, past its end. camIn keeps reading true while the camera is under way and is
        // false once it has arrived.
        rig.Frames(7);
        Assert.True(rig.Flow.camIn);
        Assert.InRange(rig.Camera.Position.Y, 1f, 23f);
        rig.Frames(10);

        Assert.False(rig.Flow.camIn);
        Assert.True(ShellRig.Near(rig.Camera.Position, ShellRig.CamOff));
    }

    [Fact]
    public void Page_6_comes_and_goes_with_page_5()
    {
        var rig = new ShellRig();
        rig.GoTo(Pages.TimeTrialLobby);
        Assert.True(ShellRig.Near(rig.Pages[Pages.TimeTrialLobby].LocalPosition, ShellRig.Shown));
        Assert.True(ShellRig.Near(rig.Pages[Pages.TimeTrialCompanion].LocalPosition, ShellRig.Shown));
        Assert.True(ShellRig.Near(rig.Pages[Pages.Home].LocalPosition, ShellRig.Hidden));

        rig.GoTo(Pages.About);

        Assert.True(ShellRig.Near(rig.Pages[Pages.TimeTrialLobby].LocalPosition, ShellRig.Hidden));
        Assert.True(ShellRig.Near(rig.Pages[Pages.TimeTrialCompanion].LocalPosition, ShellRig.Hidden));
        Assert.True(ShellRig.Near(rig.Pages[Pages.About].LocalPosition, ShellRig.Shown));
    }

    [Theory]
    [InlineData(Pages.ColourAnalysis)]
    [InlineData(Pages.ColourInfo)]
    public void The_counters_hide_on_the_colour_pages_and_come_back_on_the_next_page(int page)
    {
        var rig = new ShellRig();
        rig.GoTo(page);
        Assert.False(rig.GoldStat.ActiveSelf || rig.DiamondStat.ActiveSelf);

        rig.GoTo(Pages.Home);

        Assert.True(rig.GoldStat.ActiveSelf && rig.DiamondStat.ActiveSelf);
    }

    [Fact]
    public void Only_page_10_shows_the_whirlpool_with_its_swirl_and_slow_ripple()
    {
        var rig = new ShellRig();
        rig.GoTo(Pages.Whirlpool);
        Assert.True(rig.Whirlpool.ActiveSelf);
        Assert.False(rig.Disc.ActiveSelf);
        // The page also swaps the disc for the whirlpool and changes the simulation's duration
        // from 0.2 to 1, so leaving has to undo each of these, or the next page keeps the slow
        // ripple.
        Assert.Equal(1.0f, rig.LiquidSim.duration);
        Assert.True(rig.Tornado.IsPlaying);
        Assert.True(rig.Flow.camIn);

        rig.GoTo(Pages.Home);

        Assert.False(rig.Whirlpool.ActiveSelf);
        Assert.True(rig.Disc.ActiveSelf);
        Assert.Equal(0.2f, rig.LiquidSim.duration);
        Assert.False(rig.Tornado.IsPlaying);
    }

    [Fact]
    public void While_paused_a_page_change_still_slides_but_the_camera_waits_for_play()
    {
        var rig = new ShellRig();
        Pause(rig);

        rig.Flow.ChangePage(Pages.Challenge);
        rig.Seconds(0.6f);

        Assert.True(ShellRig.Near(rig.Pages[Pages.Challenge].LocalPosition, ShellRig.Shown));
        Assert.True(ShellRig.Near(rig.Pages[Pages.Home].LocalPosition, ShellRig.Hidden));
        Assert.True(ShellRig.Near(rig.Camera.Position, ShellRig.CamOff));
        Assert.False(rig.Flow.camIn);

        // ChangePage is not called again: the camera move held back by the pause has to start by
        // itself once time runs.
        rig.World.Time.TimeScale = 1f;
        rig.Seconds(0.3f);
        Assert.True(rig.Flow.camIn);
        Assert.True(ShellRig.Near(rig.Camera.Position, ShellRig.CamOn));
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 20f)]
    [InlineData(0.3f)]
    public void A_send_out_takes_nine_steps_whatever_the_frame_time(float frameTime)
    {
        var rig = new ShellRig();
        Assert.Equal(0.04f, rig.World.Time.FixedDeltaTime);

        // Frames count here, not seconds: 7 leave the old page short of Hidden and the 8th brings
        // it there, whether those 8 last 0.13 s or 2.4 s.
        rig.Flow.ChangePage(Pages.About);
        rig.Frames(7, frameTime);
        Assert.True(rig.Pages[Pages.Home].LocalPosition.X < ShellRig.Hidden.X);
        rig.Frames(1, frameTime);

        Assert.True(ShellRig.Near(rig.Pages[Pages.Home].LocalPosition, ShellRig.Hidden));
    }

    [Fact]
    public void A_change_takes_touches_from_every_page_but_the_new_one_and_ticks()
    {
        var rig = new ShellRig();
        int ticks = rig.Tick.PlayCount;

        rig.Flow.ChangePage(Pages.Statistics);

        // No frame is stepped after ChangePage, so touches, tick and both activePage values have
        // to switch inside the call, before the slide is done.
        for (int i = 0; i < rig.Pages.Length; i++)
        {
            PanelGroup group = rig.Pages[i].GetComponent<PanelGroup>()!;
            Assert.Equal(i == Pages.Statistics, group.Interactable);
            Assert.Equal(i == Pages.Statistics, group.BlocksRaycasts);
        }
        Assert.Equal(ticks + 1, rig.Tick.PlayCount);
        Assert.Equal(Pages.Statistics, rig.Flow.activePage);
        Assert.Equal(Pages.Statistics, rig.Nav.activePage);
    }

    [Fact]
    public void Changing_to_the_page_already_shown_leaves_it_shown()
    {
        var rig = new ShellRig();
        rig.GoTo(Pages.Challenge);

        // Here the same page is both the one leaving and the one arriving; the send-out must not
        // win and leave it hidden or deaf to touches.
        rig.GoTo(Pages.Challenge);

        Assert.True(ShellRig.Near(rig.Pages[Pages.Challenge].LocalPosition, ShellRig.Shown));
        Assert.True(rig.Pages[Pages.Challenge].GetComponent<PanelGroup>()!.Interactable);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_pause_category_shows_its_button_set_alone(int id)
    {
        var rig = new ShellRig();
        rig.Flow.SetPauseCatagory(id);
        for (int i = 0; i < rig.PauseSets.Length; i++) Assert.Equal(i == id, rig.PauseSets[i].ActiveSelf);
    }

    [Fact]
    public void The_drop_animation_slides_on_and_off_stage_on_game_time()
    {
        var rig = new ShellRig();
        rig.Flow.LoadDrop();
        rig.Seconds(0.3f);
        Assert.True(ShellRig.Near(rig.DropAnimation.Position, rig.DropOn.Position));

        Pause(rig);
        // The pause is already in force, so the animation stays at DropOn until time runs again
        // and then finishes without a second call.
        rig.Flow.CloseDrop();
        rig.Seconds(0.3f);
        Assert.True(ShellRig.Near(rig.DropAnimation.Position, rig.DropOn.Position));
        rig.World.Time.TimeScale = 1f;
        rig.Seconds(0.3f);
        Assert.True(ShellRig.Near(rig.DropAnimation.Position, rig.DropOff.Position));
    }

    /// <summary>Stops game time from the next frame on (the frame under way keeps its frame time).</summary>
    private static void Pause(ShellRig rig)
    {
        rig.World.Time.TimeScale = 0f;
        rig.Frames(1);
    }

    /// <summary>
    /// With the first row the constant cancels the 122 and the curve is flat, so k is 1. In the
    /// second the aspect is 0.5625, the curve gives 1.625 and k is 1.22 × 1.625 = 1.9825; in the
    /// third an aspect of 0.75 gives 0.75 and k is 2.44 × 0.75 = 1.83.
    /// </summary>
    public static TheoryData<int, int, float, float[]> Fittings => new()
    {
        // width, height, scale constant, curve keys (time, value)...
        { 1080, 1920, 1f / 122f, [0f, 1f, 1f, 1f] },
        { 540, 960, 0.01f, [0.5f, 1f, 0.6f, 2f] },
        { 1200, 1600, 0.02f, [0.5f, 1f, 1f, 0.5f] },
    };

    [Theory]
    [MemberData(nameof(Fittings))]
    public void At_start_the_liquid_is_fitted_to_the_aspect_ratio_and_the_fixed_step_is_set(int width, int height, float constant, float[] keys)
    {
        Curve curve = Curve.Linear(keys[0], keys[1], keys[2], keys[3]);
        // Size, curve and constant go in through the constructor because the fitting happens at
        // start, before the test could set them.
        var rig = new ShellRig(width: width, height: height, scaleCurve: curve, scaleConstant: constant);
        float aspect = width / (float)height;
        float k = constant * 122f * curve.Evaluate(aspect);

        Assert.Equal(aspect, rig.Flow.aspectRatio);
        Assert.Equal(new Vector3(k, k, 111.6565f), rig.Liquid.LocalScale);
        Assert.Equal(0.04f, rig.World.Time.FixedDeltaTime);
    }

    [Fact]
    public void Page_9_is_filled_with_the_colour_the_library_named_last()
    {
        var rig = new ShellRig();
        ColorLibrary library = rig.World.Scene.CreateRoot("library", RenderSpace.Screen).AddComponent<ColorLibrary>();
        library.names = ["Sea Blue", "Dusty Rose"];
        // An index into names, so the expected name is Dusty Rose.
        library.clossestMatch = 1;
        library.recivedColor = new Dropwise.Engine.Colour.Rgba(0.8f, 0.5f, 0.55f);
        SceneObject page = rig.Pages[Pages.ColourInfo];
        ColorInfo info = page.AddComponent<ColorInfo>();
        info.colorName = page.AddChild("name").AddComponent<Text>();
        rig.Flow.infoRef = info;
        // The analysis names colours of its own (the recipe's hues), so the library's last colour moves on.
        Dropwise.Engine.Colour.Rgba named = library.recivedColor;

        // Nothing above hands the library to the flow; entering the page has to find it and copy
        // its colour and name into infoRef.
        rig.GoTo(Pages.ColourInfo);

        Assert.Equal(named, info.inputColor);
        Assert.Equal("Dusty Rose", info.colorName.text);
    }
}
