using Dropwise.Engine.Input;
using Raylib_cs;

namespace Dropwise.Desktop.Input;

/// <summary>
/// The keyboard's and the first gamepad's buttons as the game's keys: a key that went down this
/// frame, and every key held. The game decides what each key presses; this only names them.
/// </summary>
internal sealed class KeyboardInput
{
    private static readonly (KeyboardKey device, Key key)[] Keys =
    [
        (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Space, Key.Space),
        (KeyboardKey.Up, Key.Up),
        (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right),
        (KeyboardKey.PageUp, Key.PageUp),
        (KeyboardKey.PageDown, Key.PageDown),
        (KeyboardKey.One, Key.D1),
        (KeyboardKey.Two, Key.D2),
        (KeyboardKey.Three, Key.D3),
        (KeyboardKey.Four, Key.D4),
        (KeyboardKey.Five, Key.D5),
        (KeyboardKey.Kp1, Key.D1),
        (KeyboardKey.Kp2, Key.D2),
        (KeyboardKey.Kp3, Key.D3),
        (KeyboardKey.Kp4, Key.D4),
        (KeyboardKey.Kp5, Key.D5),
        (KeyboardKey.F12, Key.F12),
        .. Letters(),
    ];

    /// <summary>The development keys that mean nothing else: they reach the game only with the option on.</summary>
    private static readonly Key[] DevelopmentOnly = [Key.U, Key.S, Key.B];

    private static readonly (GamepadButton button, Key key)[] PadButtons =
    [
        (GamepadButton.RightFaceDown, Key.Enter),
        (GamepadButton.RightFaceRight, Key.Escape),
        (GamepadButton.RightFaceUp, Key.Space),
        (GamepadButton.RightFaceLeft, Key.H),
        (GamepadButton.LeftFaceUp, Key.Up),
        (GamepadButton.LeftFaceDown, Key.Down),
        (GamepadButton.LeftFaceLeft, Key.Left),
        (GamepadButton.LeftFaceRight, Key.Right),
        (GamepadButton.MiddleRight, Key.Pause),
        (GamepadButton.LeftTrigger1, Key.PaintPrevious),
        (GamepadButton.RightTrigger1, Key.PaintNext),
    ];

    /// <summary>How far the right trigger has to travel to pour (it reads -1 at rest, 1 fully in).</summary>
    private const float TriggerPressed = 0.3f;

    private readonly bool _devKeys;
    private bool _triggerHeld;

    public KeyboardInput(bool devKeys) => _devKeys = devKeys;

    private static IEnumerable<(KeyboardKey, Key)> Letters()
    {
        for (char c = 'A'; c <= 'Z'; c++)
            yield return (KeyboardKey.A + (c - 'A'), Enum.Parse<Key>(c.ToString()));
    }

    /// <summary>Reports this frame's keys and gamepad buttons for the next world frame.</summary>
    public void Queue(InputState input)
    {
        foreach ((KeyboardKey device, Key key) in Keys)
        {
            if (!_devKeys && Array.IndexOf(DevelopmentOnly, key) >= 0) continue;
            if (Raylib.IsKeyPressed(device)) input.QueueKeyDown(key);
            else if (Raylib.IsKeyDown(device)) input.QueueKeyHeld(key);
        }
        if (!Raylib.IsGamepadAvailable(0)) return;
        foreach ((GamepadButton button, Key key) in PadButtons)
        {
            if (Raylib.IsGamepadButtonPressed(0, button)) input.QueueKeyDown(key);
            else if (Raylib.IsGamepadButtonDown(0, button)) input.QueueKeyHeld(key);
        }
        // The right trigger held pours: it holds the focused control (the selected paint) as Enter does.
        bool trigger = Raylib.IsGamepadButtonDown(0, GamepadButton.RightTrigger2)
            || Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) > TriggerPressed;
        if (trigger && !_triggerHeld) input.QueueKeyDown(Key.Enter);
        else if (trigger) input.QueueKeyHeld(Key.Enter);
        _triggerHeld = trigger;
    }
}
