/*
 * Checks that text queued in several pieces is joined in order, becomes readable together with a
 * queued key press in the next step and not before, and is cleared by the step after that.
 */
using Dropwise.Engine.Input;

namespace Dropwise.Engine.Tests.Input;

public sealed class TypedTextTests
{
    [Fact]
    public void TextQueuedInAFrameArrivesWholeInTheNextAndIsGoneAfterIt()
    {
        var world = new World(new WorldServices());
        world.Boot();
        world.Input.QueueText("3f");
        world.Input.QueueText("a34d");
        world.Input.QueueKeyDown(Key.Backspace);
        Assert.Equal("", world.Input.TypedText);

        world.Step(1f / 60f);
        Assert.Equal("3fa34d", world.Input.TypedText);
        Assert.True(world.Input.GetKeyDown(Key.Backspace));

        world.Step(1f / 60f);
        Assert.Equal("", world.Input.TypedText);
        Assert.False(world.Input.GetKeyDown(Key.Backspace));
    }
}
