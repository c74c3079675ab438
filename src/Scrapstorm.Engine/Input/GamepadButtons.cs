namespace Scrapstorm.Engine;

/// <summary>The gamepad buttons the engine reports, by place (south is the bottom face button: A on one maker's pads, cross on another's).</summary>
[Flags]
public enum GamepadButtons : uint
{
    None = 0,
    South = 1 << 0,
    East = 1 << 1,
    West = 1 << 2,
    North = 1 << 3,
    Start = 1 << 4,
    Select = 1 << 5,
    DpadUp = 1 << 6,
    DpadDown = 1 << 7,
    DpadLeft = 1 << 8,
    DpadRight = 1 << 9,
}
