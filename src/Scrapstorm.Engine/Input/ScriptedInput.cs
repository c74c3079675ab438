using System.Numerics;

namespace Scrapstorm.Engine;

/// <summary>
/// A pointer driven by code: tests and bots call <see cref="Press"/>, <see cref="MoveTo"/> and
/// <see cref="Release"/> between frames (and <see cref="PressKey"/> and <see cref="ReleaseKey"/> for keys); each
/// edge is seen by exactly one frame. It stands in for a gamepad too: <see cref="SetStick"/>, <see cref="PressButton"/>,
/// <see cref="ReleaseButton"/> and <see cref="TapButton"/>.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private bool _held, _down, _up;
    private Vector2 _position;
    private Keys _keysHeld, _keysPressed;
    private Vector2 _stick;
    private GamepadButtons _buttonsHeld, _buttonsPressed;

    public bool IsHeld => _held;
    public Vector2 Position => _position;

    public void Press(Vector2 position)
    {
        _position = position;
        if (_held) return;
        _held = true;
        _down = true;
    }

    public void MoveTo(Vector2 position) => _position = position;

    public void Release()
    {
        if (!_held) return;
        _held = false;
        _up = true;
    }

    /// <summary>A press and release seen within the next frame.</summary>
    public void Tap(Vector2 position)
    {
        _position = position;
        _down = true;
        _up = true;
        _held = false;
    }

    public void PressKey(Keys keys)
    {
        _keysPressed |= keys & ~_keysHeld;
        _keysHeld |= keys;
    }

    public void ReleaseKey(Keys keys) => _keysHeld &= ~keys;

    /// <summary>A key pressed and released within the next frame.</summary>
    public void TapKey(Keys keys) => _keysPressed |= keys;

    public KeySample ReadKeys()
    {
        var s = new KeySample(_keysHeld, _keysPressed);
        _keysPressed = Keys.None;
        return s;
    }

    /// <summary>Where the gamepad's left stick stands until set again (x right, y down).</summary>
    public void SetStick(Vector2 stick) => _stick = stick;

    public void PressButton(GamepadButtons buttons)
    {
        _buttonsPressed |= buttons & ~_buttonsHeld;
        _buttonsHeld |= buttons;
    }

    public void ReleaseButton(GamepadButtons buttons) => _buttonsHeld &= ~buttons;

    /// <summary>A gamepad button pressed and released within the next frame.</summary>
    public void TapButton(GamepadButtons buttons) => _buttonsPressed |= buttons;

    public GamepadSample ReadGamepad()
    {
        var s = new GamepadSample(_stick, _buttonsHeld, _buttonsPressed);
        _buttonsPressed = GamepadButtons.None;
        return s;
    }

    public PointerSample Read()
    {
        var s = new PointerSample(_held || (_down && !_up), _down, _up, _position);
        _down = false;
        _up = false;
        return s;
    }
}
