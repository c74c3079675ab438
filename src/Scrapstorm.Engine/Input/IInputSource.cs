namespace Scrapstorm.Engine;

/// <summary>Anything that can feed the primary pointer and the keys: the real device, a script, a replay, a bot.</summary>
/// <remarks>Each frame the runtime calls <see cref="Read"/> once, then <see cref="ReadKeys"/> once.</remarks>
public interface IInputSource
{
    PointerSample Read();

    /// <summary>This frame's keys; a source without a keyboard has none.</summary>
    KeySample ReadKeys() => default;

    /// <summary>This frame's gamepad; a source without one has none (read once a frame, after the keys, by whatever turns it into a pointer).</summary>
    GamepadSample ReadGamepad() => default;
}
