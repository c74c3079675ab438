using System.Numerics;

namespace Scrapstorm.Engine;

/// <summary>
/// Turns held direction keys into a drag of the primary pointer, for players who prefer keys: while one is
/// held (and <see cref="Allowed"/> says yes) the pointer goes down at a grip point and moves that way at a
/// steady share of the play area's width per second; it goes up when the keys are let go. The game reads an
/// ordinary drag, so its rules stay the same. The real pointer wins while it is held.
/// </summary>
public sealed class KeyDragInput : IInputSource
{
    private readonly IInputSource _inner;
    private readonly Runtime _runtime;
    private KeySample _keys;
    private bool _dragging, _waitForRelease;
    private Vector2 _position;

    public KeyDragInput(IInputSource inner, Runtime runtime)
    {
        _inner = inner;
        _runtime = runtime;
    }

    public Keys LeftKeys { get; init; } = Keys.Left | Keys.A;
    public Keys RightKeys { get; init; } = Keys.Right | Keys.D;
    public Keys UpKeys { get; init; } = Keys.Up;
    public Keys DownKeys { get; init; } = Keys.Down;
    /// <summary>How fast the pointer moves, in play-area widths per second.</summary>
    public float Speed { get; init; } = 0.35f;
    /// <summary>Where the drag starts, as shares of the play area's width and height.</summary>
    public Vector2 Grip { get; init; } = new(0.5f, 0.72f);
    /// <summary>Asked before a drag starts; a drag that has started runs until the keys are let go.</summary>
    public Func<bool>? Allowed { get; init; }

    private Keys DirectionKeys => LeftKeys | RightKeys | UpKeys | DownKeys;

    public PointerSample Read()
    {
        var real = _inner.Read();
        _keys = _inner.ReadKeys();
        bool want = (_keys.Held & DirectionKeys) != 0;
        if (_dragging)
        {
            if (!want)
            {
                _dragging = false;
                _waitForRelease = true;
                return new PointerSample(false, false, true, _position);
            }
            float step = Speed * Math.Max(1, _runtime.System.ScreenWidth) * _runtime.Clock.UnscaledDeltaTime;
            _position += new Vector2(Axis(RightKeys, LeftKeys), Axis(DownKeys, UpKeys)) * step;
            return new PointerSample(true, false, false, _position);
        }
        // After a key drag the real pointer counts again only from its next press, so it never jumps in mid-drag.
        if (_waitForRelease)
        {
            if (real.Held && !real.WentDown) return new PointerSample(false, false, false, real.Position);
            _waitForRelease = false;
        }
        if (want && !real.Held && !real.WentDown && !real.WentUp && (Allowed?.Invoke() ?? true))
        {
            _dragging = true;
            _position = new Vector2(Grip.X * _runtime.System.ScreenWidth, Grip.Y * _runtime.System.ScreenHeight);
            return new PointerSample(true, true, false, _position);
        }
        return real;
    }

    public KeySample ReadKeys() => _keys;

    private float Axis(Keys positive, Keys negative) => ((_keys.Held & positive) != 0 ? 1f : 0f) - ((_keys.Held & negative) != 0 ? 1f : 0f);
}
