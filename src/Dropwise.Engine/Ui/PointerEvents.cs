using Dropwise.Engine.Scene;

namespace Dropwise.Engine.Ui;

/// <summary>
/// Pointer events of an object: press, release, and the start, moves and end of a drag. The
/// listeners are the scene's bindings; any number may hang on each event.
/// </summary>
public sealed class PointerEvents : Component
{
    private List<Action> _down = [], _up = [], _beginDrag = [], _drag = [], _endDrag = [];

    public void OnPointerDown(Action a) => _down.Add(a);

    public void OnPointerUp(Action a) => _up.Add(a);

    public void OnBeginDrag(Action a) => _beginDrag.Add(a);

    public void OnDrag(Action a) => _drag.Add(a);

    public void OnEndDrag(Action a) => _endDrag.Add(a);

    public bool HandlesPress => _down.Count > 0 || _up.Count > 0;

    public bool HandlesDrag => _beginDrag.Count > 0 || _drag.Count > 0 || _endDrag.Count > 0;

    internal void RaiseDown() => Raise(_down);

    internal void RaiseUp() => Raise(_up);

    internal void RaiseBeginDrag() => Raise(_beginDrag);

    internal void RaiseDrag() => Raise(_drag);

    internal void RaiseEndDrag() => Raise(_endDrag);

    private static void Raise(List<Action> listeners)
    {
        // A listener may add listeners; the ones present when the event began all run.
        int count = listeners.Count;
        for (int i = 0; i < count; i++) listeners[i]();
    }

    internal override Component CloneForCopy()
    {
        var copy = (PointerEvents)base.CloneForCopy();
        copy._down = [.. _down];
        copy._up = [.. _up];
        copy._beginDrag = [.. _beginDrag];
        copy._drag = [.. _drag];
        copy._endDrag = [.. _endDrag];
        return copy;
    }
}
