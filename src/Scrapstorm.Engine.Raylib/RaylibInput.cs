using System.Numerics;
using Raylib_cs;

namespace Scrapstorm.Engine.Raylib;

/// <summary>
/// The primary pointer from the window (the left mouse button, or the first touch), in play-area pixels, and
/// the keys the engine knows.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    private static readonly (Keys Key, KeyboardKey Raylib)[] KeyMap =
    [
        (Keys.Escape, KeyboardKey.Escape), (Keys.F11, KeyboardKey.F11),
        (Keys.Left, KeyboardKey.Left), (Keys.Right, KeyboardKey.Right), (Keys.Up, KeyboardKey.Up), (Keys.Down, KeyboardKey.Down),
        (Keys.A, KeyboardKey.A), (Keys.D, KeyboardKey.D), (Keys.W, KeyboardKey.W), (Keys.S, KeyboardKey.S),
        (Keys.Enter, KeyboardKey.Enter), (Keys.Space, KeyboardKey.Space),
        (Keys.Control, KeyboardKey.LeftControl), (Keys.Control, KeyboardKey.RightControl), (Keys.Q, KeyboardKey.Q), (Keys.Backspace, KeyboardKey.Backspace),
    ];

    private static readonly (GamepadButtons Button, GamepadButton Raylib)[] ButtonMap =
    [
        (GamepadButtons.South, GamepadButton.RightFaceDown), (GamepadButtons.East, GamepadButton.RightFaceRight),
        (GamepadButtons.West, GamepadButton.RightFaceLeft), (GamepadButtons.North, GamepadButton.RightFaceUp),
        (GamepadButtons.Start, GamepadButton.MiddleRight), (GamepadButtons.Select, GamepadButton.MiddleLeft),
        (GamepadButtons.DpadUp, GamepadButton.LeftFaceUp), (GamepadButtons.DpadDown, GamepadButton.LeftFaceDown),
        (GamepadButtons.DpadLeft, GamepadButton.LeftFaceLeft), (GamepadButtons.DpadRight, GamepadButton.LeftFaceRight),
    ];

    private bool _touchHeld;
    private KeySample _keys;

    /// <summary>The play area's top-left corner in window pixels; positions are reported from there.</summary>
    public Vector2 Origin { get; set; }
    /// <summary>Window pixels per play-area pixel (below 1 when the play area is shown scaled down).</summary>
    public float Scale { get; set; } = 1f;

    private Vector2 InPlayArea(Vector2 window) => (window - Origin) / Scale;

    public PointerSample Read()
    {
        if (RL.GetTouchPointCount() > 0 || _touchHeld)
        {
            bool held = RL.GetTouchPointCount() > 0;
            var pos = held ? RL.GetTouchPosition(0) : RL.GetMousePosition();
            bool down = held && !_touchHeld, up = !held && _touchHeld;
            _touchHeld = held;
            // A touch is also reported as the mouse on most systems: report it once.
            if (held || up) return new PointerSample(held, down, up, InPlayArea(pos));
        }
        return new PointerSample(
            RL.IsMouseButtonDown(MouseButton.Left),
            RL.IsMouseButtonPressed(MouseButton.Left),
            RL.IsMouseButtonReleased(MouseButton.Left),
            InPlayArea(RL.GetMousePosition()));
    }

    /// <summary>The first gamepad, if one is plugged in.</summary>
    public GamepadSample ReadGamepad()
    {
        if (!RL.IsGamepadAvailable(0)) return default;
        var stick = new Vector2(RL.GetGamepadAxisMovement(0, GamepadAxis.LeftX), RL.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        GamepadButtons held = GamepadButtons.None, pressed = GamepadButtons.None;
        foreach (var (button, raylib) in ButtonMap)
        {
            if (RL.IsGamepadButtonDown(0, raylib)) held |= button;
            if (RL.IsGamepadButtonPressed(0, raylib)) pressed |= button;
        }
        return new GamepadSample(stick, held, pressed);
    }

    /// <summary>The keys as the window last reported them (see <see cref="PollKeys"/>).</summary>
    public KeySample ReadKeys() => _keys;

    /// <summary>Reads the keys once a frame, before the frame runs; the backend calls it.</summary>
    public KeySample PollKeys()
    {
        Keys held = Keys.None, pressed = Keys.None;
        foreach (var (key, raylib) in KeyMap)
        {
            if (RL.IsKeyDown(raylib)) held |= key;
            if (RL.IsKeyPressed(raylib)) pressed |= key;
        }
        // A key pressed and let go between two frames is only in the window's queue of presses.
        for (var k = (KeyboardKey)RL.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)RL.GetKeyPressed())
            foreach (var (key, raylib) in KeyMap)
                if (raylib == k) pressed |= key;
        return _keys = new KeySample(held, pressed);
    }
}
