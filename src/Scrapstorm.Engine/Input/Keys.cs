namespace Scrapstorm.Engine;

/// <summary>The keyboard keys the engine reports; a set of them is one value.</summary>
[Flags]
public enum Keys : uint
{
    None = 0,
    Escape = 1 << 0,
    F11 = 1 << 1,
    Left = 1 << 2,
    Right = 1 << 3,
    Up = 1 << 4,
    Down = 1 << 5,
    A = 1 << 6,
    D = 1 << 7,
    W = 1 << 8,
    S = 1 << 9,
    Enter = 1 << 10,
    Space = 1 << 11,
    /// <summary>Either Ctrl key.</summary>
    Control = 1 << 12,
    Q = 1 << 13,
    Backspace = 1 << 14,
}
