using System.Numerics;

namespace Scrapstorm.Engine;

/// <summary>One frame's reading of the first gamepad: its left stick (x right, y down, each −1 … 1), the buttons held and those pressed since the last frame.</summary>
public readonly record struct GamepadSample(Vector2 LeftStick, GamepadButtons Held, GamepadButtons Pressed);
