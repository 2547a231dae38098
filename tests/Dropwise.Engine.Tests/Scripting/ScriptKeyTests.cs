/*
 * Checks how scripts name keys and how a held key looks to the world. Names go straight to
 * ScriptRunner.TryParseKey, bad lines go through Script.Parse, and the hold runs in a ScriptRunner
 * whose host, Recorder, steps a real world and notes the key after each frame.
 */
using Dropwise.Engine.Input;
using Dropwise.Engine.Scripting;

namespace Dropwise.Engine.Tests.Scripting;

public sealed class ScriptKeyTests
{
    /// <summary>
    /// Digits give the D keys, and letters are taken in either case, as "c" and "M" show.
    /// </summary>
    [Theory]
    [InlineData("1", Key.D1)]
    [InlineData("5", Key.D5)]
    [InlineData("c", Key.C)]
    [InlineData("M", Key.M)]
    [InlineData("h", Key.H)]
    [InlineData("up", Key.Up)]
    [InlineData("left", Key.Left)]
    [InlineData("pageup", Key.PageUp)]
    [InlineData("pagedown", Key.PageDown)]
    [InlineData("f12", Key.F12)]
    [InlineData("enter", Key.Enter)]
    [InlineData("escape", Key.Escape)]
    public void Key_names_name_their_keys(string name, Key key)
    {
        Assert.True(ScriptRunner.TryParseKey(name, out Key parsed));
        Assert.Equal(key, parsed);
    }

    [Theory]
    [InlineData("key 6")]
    [InlineData("key 0")]
    [InlineData("key ab")]
    [InlineData("hold-key 1")]
    [InlineData("hold-key 1 -1")]
    [InlineData("hold-key nothing 1")]
    public void Unknown_keys_and_malformed_holds_are_refused_with_their_line(string line)
    {
        ScriptException e = Assert.Throws<ScriptException>(() => Script.Parse("wait 1\n" + line));
        Assert.Equal(2, e.Line);
    }

    [Fact]
    public void A_held_key_is_down_in_its_first_frame_held_for_its_time_and_let_go_in_one_frame_more()
    {
        var world = new World();
        var seen = new List<(bool down, bool held)>();
        var probe = new Recorder(world, seen);
        // At 60 frames a second 0.05 seconds is three frames. The fourth entry is the frame in
        // which the key is let go; down is true only in the first.
        new ScriptRunner(probe).Run(Script.Parse("hold-key 2 0.05"));
        Assert.Equal([(true, true), (false, true), (false, true), (false, false)], seen);
    }

    /// <summary>A host that records what the world sees of key 2 in each frame.</summary>
    private sealed class Recorder(World world, List<(bool, bool)> seen) : IScriptHost
    {
        public World World { get; } = world;
        public float FrameTime => 1f / 60f;
        public bool QuitRequested => false;
        public void Screenshot(string path) { }

        public void RunFrame()
        {
            // The step comes first, so the entry shows the key as it was during this frame.
            World.Step(FrameTime);
            seen.Add((World.Input.GetKeyDown(Key.D2), World.Input.GetKey(Key.D2)));
        }
    }
}
