using System.Numerics;

namespace Scrapstorm.Engine;

/// <summary>
/// Turns the gamepad into the primary pointer and keys, so the game reads an ordinary finger and its rules stay
/// the same. While <see cref="Steering"/> says yes, the left stick or the d-pad is a drag, as the direction keys
/// are: the pointer goes down at a grip point and moves that way, its speed following the stick's lean; the
/// south button holds the finger down where it is (hold to fire). Elsewhere they move a cursor the window draws
/// (<see cref="Runtime.VirtualCursor"/>) and the south button is the finger there: a tap, or a press held until
/// it is let go. Buttons may also stand for keys (<see cref="ButtonKeys"/>). The real pointer wins while it is
/// held, and moving it hides the cursor.
/// </summary>
public sealed class GamepadInput : IInputSource
{
    private readonly IInputSource _inner;
    private readonly Runtime _runtime;
    private KeySample _keys;
    /// <summary>A press of the finger made from the gamepad is under way; in steering (a drag) or at the cursor.</summary>
    private bool _pressing, _pressSteers;
    private Vector2 _position, _cursor = new(float.NaN);
    private Vector2 _lastReal = new(float.NaN);
    private bool _cursorShown;

    public GamepadInput(IInputSource inner, Runtime runtime)
    {
        _inner = inner;
        _runtime = runtime;
    }

    /// <summary>Asked before a press starts: true drags as the direction keys do, false moves the cursor.</summary>
    public Func<bool>? Steering { get; init; }
    /// <summary>Drag speed at full lean, in play-area widths per second.</summary>
    public float DragSpeed { get; init; } = 0.35f;
    /// <summary>Cursor speed at full lean, in play-area heights per second.</summary>
    public float CursorSpeed { get; init; } = 0.8f;
    /// <summary>Where a drag starts, as shares of the play area's width and height.</summary>
    public Vector2 Grip { get; init; } = new(0.5f, 0.72f);
    /// <summary>A stick leaning less than this counts as centred (sticks never rest at exactly 0).</summary>
    public float DeadZone { get; init; } = 0.25f;
    /// <summary>Buttons that press keys: held while held, pressed when pressed.</summary>
    public (GamepadButtons Button, Keys Key)[] ButtonKeys { get; init; } = [];
    /// <summary>The button that is the finger.</summary>
    public GamepadButtons Finger { get; init; } = GamepadButtons.South;

    public PointerSample Read()
    {
        var real = _inner.Read();
        var keys = _inner.ReadKeys();
        var pad = _inner.ReadGamepad();
        foreach (var (button, key) in ButtonKeys)
        {
            if ((pad.Held & button) != 0) keys = keys with { Held = keys.Held | key };
            if ((pad.Pressed & button) != 0) keys = keys with { Pressed = keys.Pressed | key };
        }
        _keys = keys;

        var size = new Vector2(Math.Max(1, _runtime.System.ScreenWidth), Math.Max(1, _runtime.System.ScreenHeight));
        if (float.IsNaN(_cursor.X)) _cursor = Grip * size;
        var lean = Lean(pad);
        bool held = (pad.Held & Finger) != 0, pressed = (pad.Pressed & Finger) != 0;
        bool used = lean != Vector2.Zero || held || pressed;
        // Moving the mouse, or pressing it, puts the cursor away.
        if (real.Held || real.WentDown || (!float.IsNaN(_lastReal.X) && real.Position != _lastReal)) _cursorShown = false;
        _lastReal = real.Position;
        // Asked only while the gamepad is in use: the answer can cost a look through the scene.
        bool steerable = (used || _cursorShown) && !_pressing && (Steering?.Invoke() ?? false);
        var sample = Next(real, lean, held, pressed, size, _runtime.Clock.UnscaledDeltaTime, steerable);
        if (_pressing ? _pressSteers : steerable) _cursorShown = false;
        else if (used) _cursorShown = true;
        _runtime.VirtualCursor = _cursorShown ? _cursor : null;
        return sample;
    }

    private PointerSample Next(PointerSample real, Vector2 lean, bool held, bool pressed, Vector2 size, float dt, bool steerable)
    {
        if (_pressing)
        {
            Move(lean, dt, size, _pressSteers);
            if (_pressSteers ? lean != Vector2.Zero || held : held) return new PointerSample(true, false, false, _position);
            _pressing = false;
            return new PointerSample(false, false, true, _position);
        }
        if (real.Held || real.WentDown || real.WentUp) return real;
        if (steerable)
        {
            if (lean == Vector2.Zero && !held && !pressed) return real;
            _position = Grip * size;
            return Begin(steers: true, held || lean != Vector2.Zero);
        }
        Move(lean, dt, size, steers: false);
        if (!pressed) return real;
        _position = _cursor;
        return Begin(steers: false, held);
    }

    public KeySample ReadKeys() => _keys;

    /// <summary>The finger goes down; a press already let go again (between two frames) is a tap.</summary>
    private PointerSample Begin(bool steers, bool stays)
    {
        if (!stays) return new PointerSample(false, true, true, _position);
        _pressing = true;
        _pressSteers = steers;
        return new PointerSample(true, true, false, _position);
    }

    private void Move(Vector2 lean, float dt, Vector2 size, bool steers)
    {
        if (steers)
        {
            _position += lean * DragSpeed * size.X * dt;
            return;
        }
        _cursor = Vector2.Clamp(_cursor + lean * CursorSpeed * size.Y * dt, Vector2.Zero, size - Vector2.One);
        _position = _cursor;
    }

    /// <summary>The stick's lean past its dead zone, or the d-pad's, at most 1 long.</summary>
    private Vector2 Lean(GamepadSample pad)
    {
        var dpad = new Vector2(
            ((pad.Held & GamepadButtons.DpadRight) != 0 ? 1f : 0f) - ((pad.Held & GamepadButtons.DpadLeft) != 0 ? 1f : 0f),
            ((pad.Held & GamepadButtons.DpadDown) != 0 ? 1f : 0f) - ((pad.Held & GamepadButtons.DpadUp) != 0 ? 1f : 0f));
        var stick = pad.LeftStick;
        float length = stick.Length();
        // Past the dead zone the lean grows from 0, so a light touch moves slowly.
        stick = length <= DeadZone ? Vector2.Zero : stick / length * MathF.Min(1f, (length - DeadZone) / (1f - DeadZone));
        var lean = dpad + stick;
        return lean.Length() > 1f ? Vector2.Normalize(lean) : lean;
    }
}
