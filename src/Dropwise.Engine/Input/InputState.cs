using System.Numerics;

namespace Dropwise.Engine.Input;

/// <summary>The keys the game reads (a keyboard's, and the gamepad's buttons mapped onto them).</summary>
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
    A,
    D,
    E,
    F,
    G,
    H,
    I,
    J,
    K,
    L,
    M,
    N,
    O,
    P,
    Q,
    R,
    T,
    V,
    X,
    Y,
    Z,
    /// <summary>The digit keys 1 to 5 of the top row (the paint keys).</summary>
    D1,
    D2,
    D3,
    D4,
    D5,
    Up,
    Down,
    Left,
    Right,
    PageUp,
    PageDown,
    F12,
    /// <summary>A gamepad's Start button: the page's pause control.</summary>
    Pause,
    /// <summary>A gamepad's shoulder buttons: the paint selector steps to the previous or next paint.</summary>
    PaintPrevious,
    PaintNext,
    Backspace,
}

/// <summary>
/// Input of the current frame: keys that went down this frame, keys held, and the pointer (the
/// mouse acting as the touch, or the keys' finger on a control), in screen pixels from the
/// bottom-left corner.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _down = [];
    private readonly HashSet<Key> _queued = [];
    private readonly HashSet<Key> _held = [];
    private readonly HashSet<Key> _queuedHeld = [];
    private readonly System.Text.StringBuilder _queuedText = new();

    public Vector2 PointerPosition { get; private set; }

    public bool PointerHeld { get; private set; }

    /// <summary>Where the pointer last went down.</summary>
    public Vector2 LastTouchPosition { get; private set; }

    internal Vector2? QueuedPointer;
    internal bool QueuedHeld;
    internal Vector2? QueuedFinger;
    internal bool QueuedFingerHeld;

    /// <summary>
    /// The text field taking the keyboard, if any: while one is set, keys that type are the field's,
    /// not the controls' (a 5 typed into a colour code must not pour white).
    /// </summary>
    public object? TextCapture { get; set; }

    /// <summary>The text typed (or pasted) in this frame, in order; empty when none.</summary>
    public string TypedText { get; private set; } = "";

    /// <summary>True in the frame in which the key went down.</summary>
    public bool GetKeyDown(Key key) => _down.Contains(key);

    /// <summary>True while the key is held, including the frame it went down in.</summary>
    public bool GetKey(Key key) => _held.Contains(key) || _down.Contains(key);

    /// <summary>Takes a press of this frame away from everyone who reads keys after the caller.</summary>
    public bool ConsumeKeyDown(Key key) => _down.Remove(key);

    /// <summary>Reports a key press to take effect in the next frame (it counts as held in that frame).</summary>
    public void QueueKeyDown(Key key) => _queued.Add(key);

    /// <summary>Reports a key as held down in the next frame.</summary>
    public void QueueKeyHeld(Key key) => _queuedHeld.Add(key);
    /// <summary>Reports typed or pasted text to arrive in the next frame.</summary>
    public void QueueText(string text) => _queuedText.Append(text);

    /// <summary>Reports the pointer for the next frame: where it is and whether it is held.</summary>
    public void QueuePointer(Vector2 position, bool held)
    {
        QueuedPointer = position;
        QueuedHeld = held;
    }

    /// <summary>
    /// A touch the keys make on a control, in place of the device's pointer for this frame: the
    /// widgets get it exactly as they get the mouse. Queued during the input phase, it is handled
    /// in the same frame.
    /// </summary>
    public void QueueFinger(Vector2 position, bool held)
    {
        QueuedFinger = position;
        QueuedFingerHeld = held;
    }

    /// <summary>Moves the queued input into the frame; the world calls it as a frame begins.</summary>
    internal void BeginFrame()
    {
        _down.Clear();
        foreach (Key k in _queued) _down.Add(k);
        _queued.Clear();
        _held.Clear();
        foreach (Key k in _queuedHeld) _held.Add(k);
        _queuedHeld.Clear();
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
