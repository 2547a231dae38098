namespace Dropwise.Engine.Rendering;

/// <summary>
/// Pictures the game is about to show (a flip-book that plays when a drop lands, say), so that a
/// renderer can take them up a few at a time on frames with time to spare rather than on the busy
/// frame that first shows each. Only a hint: a picture never taken up is still drawn when shown,
/// and one taken up is let go again as any picture not drawn for a while is.
/// </summary>
public sealed class PicturesAhead
{
    private readonly Queue<Sprite> _waiting = new();
    private readonly HashSet<Sprite> _queued = new(ReferenceEqualityComparer.Instance);

    /// <summary>Pictures waiting to be taken up.</summary>
    public int Count => _waiting.Count;

    /// <summary>Adds pictures to take up, in the order given (a picture still waiting is not added twice).</summary>
    public void Expect(IReadOnlyList<Sprite> pictures)
    {
        for (int i = 0; i < pictures.Count; i++)
            if (_queued.Add(pictures[i])) _waiting.Enqueue(pictures[i]);
    }

    /// <summary>The next picture to take up, if any waits.</summary>
    public bool TryTake(out Sprite picture)
    {
        if (!_waiting.TryDequeue(out Sprite? next))
        {
            picture = null!;
            return false;
        }
        _queued.Remove(next);
        picture = next;
        return true;
    }
}
