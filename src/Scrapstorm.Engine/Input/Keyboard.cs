namespace Scrapstorm.Engine;

/// <summary>The keyboard as this frame sees it, read from the same source as the pointer.</summary>
public sealed class Keyboard
{
    public Keys Held { get; private set; }
    public Keys Pressed { get; private set; }

    public bool IsHeld(Keys key) => (Held & key) != 0;

    /// <summary>True on the one frame a key of <paramref name="key"/> was pressed.</summary>
    public bool WentDown(Keys key) => (Pressed & key) != 0;

    internal void Poll(IInputSource? source)
    {
        var s = source?.ReadKeys() ?? default;
        Held = s.Held;
        Pressed = s.Pressed;
    }
}
