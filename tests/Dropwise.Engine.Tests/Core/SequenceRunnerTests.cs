/*
 * Fixes the timing rules of sequences, the iterators that a Behaviour starts and that yield a Wait
 * to pause. NewWorld gives a booted world with one Host to own them, and the tests step the world
 * by hand and look at what ran in which frame. Exact frame counts matter here: they depend on the
 * first step running inside StartSequence, on float sums, and on whether the start falls before,
 * inside or after a frame.
 */
using Dropwise.Engine.Scene;
using Dropwise.Engine.Sequences;

namespace Dropwise.Engine.Tests.Core;

public sealed class SequenceRunnerTests
{
    /// <summary>
    /// Adds nothing of its own; it is there because a sequence needs a Behaviour as its owner.
    /// </summary>
    private sealed class Host : Behaviour
    {
    }

    private static (World world, Host host) NewWorld()
    {
        var world = new World();
        SceneObject obj = world.Scene.CreateRoot("host", RenderSpace.Screen);
        Host host = obj.AddComponent<Host>();
        world.Boot();
        return (world, host);
    }

    [Fact]
    public void First_step_runs_inside_the_start_call_and_next_frame_waits_for_a_later_frame()
    {
        var (world, host) = NewWorld();
        var log = new List<string>();
        IEnumerator<Wait> Routine()
        {
            log.Add("a");
            yield return Wait.NextFrame;
            log.Add("b");
            yield return Wait.NextFrame;
            log.Add("c");
        }
        world.Step(1f / 60f);
        host.StartSequence(Routine());
        // No step has run since StartSequence, so the first entry was written inside that call.
        Assert.Equal(["a"], log);
        world.Step(1f / 60f);
        Assert.Equal(["a", "b"], log);
        world.Step(1f / 60f);
        Assert.Equal(["a", "b", "c"], log);
    }

    [Theory]
    [InlineData(1f, true, true)]
    [InlineData(0f, false, true)]
    public void Game_seconds_stand_still_when_paused_real_seconds_do_not(float timeScale, bool gameDone, bool realDone)
    {
        var (world, host) = NewWorld();
        bool game = false, real = false;
        IEnumerator<Wait> Game() { yield return Wait.Seconds(0.5f); game = true; }
        IEnumerator<Wait> Real() { yield return Wait.RealSeconds(0.5f); real = true; }
        world.Time.TimeScale = timeScale;
        host.StartSequence(Game());
        host.StartSequence(Real());
        // At 60 frames a second 29 frames are 0.483 s and 31 are 0.517 s, which leaves a frame on
        // either side of the half second for rounding.
        world.StepFrames(29);
        Assert.False(game);
        Assert.False(real);
        world.StepFrames(2);
        Assert.Equal(gameDone, game);
        Assert.Equal(realDone, real);
    }

    [Fact]
    public void A_wait_of_a_fifth_of_a_second_ends_on_the_twelfth_frame_at_60_fps()
    {
        var (world, host) = NewWorld();
        int landedAt = -1;
        IEnumerator<Wait> Drop() { yield return Wait.Seconds(0.2f); landedAt = (int)world.Time.FrameCount; }
        world.Step(1f / 60f);
        host.StartSequence(Drop());
        world.StepFrames(20);
        // The sequence starts after frame 1, and 0.2 s × 60 is 12 more frames, so it resumes in
        // frame 13.
        Assert.Equal(1 + 12, landedAt);
    }

    [Fact]
    public void End_of_frame_resumes_after_the_late_steps_of_the_same_frame()
    {
        var (world, host) = NewWorld();
        var order = new List<string>();
        IEnumerator<Wait> Reader()
        {
            yield return Wait.EndOfFrame;
            order.Add("end:" + world.Time.FrameCount + ":" + world.Phase);
        }
        // The frame is opened and closed by hand so that the sequence can start in the middle of
        // it; Step would run both halves at once.
        world.BeginFrame(1f / 60f);
        host.StartSequence(Reader());
        order.Add("drawn");
        world.EndFrame();
        Assert.Equal(["drawn", "end:1:EndOfFrame"], order);
    }

    [Fact]
    public void The_sequence_started_last_writes_last_within_a_frame()
    {
        var (world, host) = NewWorld();
        float property = 0f;
        IEnumerator<Wait> Writer(float value)
        {
            while (true)
            {
                property = value;
                yield return Wait.NextFrame;
            }
        }
        host.StartSequence(Writer(1f));
        host.StartSequence(Writer(2f));
        world.StepFrames(3);
        // Both writers run in every frame in the order they were started, so the second overwrites
        // the first.
        Assert.Equal(2f, property);
    }

    [Fact]
    public void Float_accumulation_of_three_tenths_per_second_takes_201_frames()
    {
        var (world, host) = NewWorld();
        int frames = 0;
        bool ended = false;
        world.Step(1f / 60f); // started inside a frame, as the game's count-ups are
        host.StartSequence(Tween.Progress(world.Time, 0.3f, TimeKind.Game, _ => frames++, () => ended = true));
        while (!ended) world.Step(1f / 60f);
        // A rate of 0.3 per second adds 0.005 a frame, which on paper reaches 1 in 200 steps. The
        // callback count is pinned at 201, so a change in how progress is summed or reported shows
        // up here.
        Assert.Equal(201, frames);
    }

    [Fact]
    public void Deactivating_the_owner_stops_its_sequences_and_unknown_waits_throw()
    {
        var (world, host) = NewWorld();
        int steps = 0;
        IEnumerator<Wait> Forever() { while (true) { steps++; yield return Wait.NextFrame; } }
        host.StartSequence(Forever());
        world.Step(1f / 60f);
        host.gameObject.SetActive(false);
        int before = steps;
        world.StepFrames(3);
        Assert.Equal(before, steps);

        host.gameObject.SetActive(true);
        IEnumerator<Wait> Bad() { yield return default; }
        // The first step runs inside StartSequence, so the exception for a default Wait reaches
        // the caller directly.
        Assert.Throws<InvalidOperationException>(() => host.StartSequence(Bad()));
    }
}
