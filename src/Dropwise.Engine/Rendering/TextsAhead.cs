using Dropwise.Engine.Scene;

namespace Dropwise.Engine.Rendering;

/// <summary>
/// Parts of the scene whose texts may show at any moment (a panel the player can open in one
/// press, say), so that a renderer can make their glyphs ahead, on frames with time to spare,
/// rather than on the frame that first shows them. Only a hint: text not made ahead is still
/// drawn when shown.
/// </summary>
public sealed class TextsAhead
{
    private readonly Queue<SceneObject> _waiting = new();

    /// <summary>Adds a part of the scene, all its texts below it included.</summary>
    public void Expect(SceneObject root) => _waiting.Enqueue(root);

    /// <summary>The next part to make texts for, if any waits.</summary>
    public bool TryTake(out SceneObject root)
    {
        if (_waiting.TryDequeue(out SceneObject? next))
        {
            root = next;
            return true;
        }
        root = null!;
        return false;
    }
}
