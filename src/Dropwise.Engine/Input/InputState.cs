using System.Numerics;

namespace Dropwise.Engine.Input;

/// <summary>The keys the game reads.</summary>
public enum Key
{
    Escape,
    U,
    W,
    C,
    S,
    B,
    F11,
    Space,
    Enter,
    Backspace,
}

/// <summary>
/// Input of the current frame: keys that went down this frame and the pointer (the mouse acting
/// as the touch), in screen pixels from the bottom-left corner.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _down = [];
    private readonly HashSet<Key> _queued = [];
    private readonly System.Text.StringBuilder _queuedText = new();

    public Vector2 PointerPosition { get; private set; }

    public bool PointerHeld { get; private set; }

    /// <summary>Where the pointer last went down.</summary>
    public Vector2 LastTouchPosition { get; private set; }

    internal Vector2? QueuedPointer;
    internal bool QueuedHeld;

    /// <summary>The text typed (or pasted) in this frame, in order; empty when none.</summary>
    public string TypedText { get; private set; } = "";

    /// <summary>True in the frame in which the key went down.</summary>
    public bool GetKeyDown(Key key) => _down.Contains(key);

    /// <summary>Takes a press of this frame away from everyone who reads keys after the caller.</summary>
    internal bool ConsumeKeyDown(Key key) => _down.Remove(key);

    /// <summary>Reports a key press to take effect in the next frame.</summary>
    public void QueueKeyDown(Key key) => _queued.Add(key);

    /// <summary>Reports typed or pasted text to arrive in the next frame.</summary>
    public void QueueText(string text) => _queuedText.Append(text);

    /// <summary>Reports the pointer for the next frame: where it is and whether it is held.</summary>
    public void QueuePointer(Vector2 position, bool held)
    {
        QueuedPointer = position;
        QueuedHeld = held;
    }

    /// <summary>Moves the queued input into the frame; the world calls it as a frame begins.</summary>
    internal void BeginFrame()
    {
        _down.Clear();
        foreach (Key k in _queued) _down.Add(k);
        _queued.Clear();
        TypedText = _queuedText.Length == 0 ? "" : _queuedText.ToString();
        _queuedText.Clear();
    }

    internal void SetPointer(Vector2 position, bool held)
    {
        if (held && !PointerHeld) LastTouchPosition = position;
        PointerPosition = position;
        PointerHeld = held;
    }
}
