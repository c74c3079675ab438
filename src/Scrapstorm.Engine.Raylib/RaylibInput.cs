using System.Numerics;
using Raylib_cs;

namespace Scrapstorm.Engine.Raylib;

/// <summary>The primary pointer from the window: the left mouse button, or the first touch.</summary>
public sealed class RaylibInput : IInputSource
{
    private bool _touchHeld;

    public PointerSample Read()
    {
        if (RL.GetTouchPointCount() > 0 || _touchHeld)
        {
            bool held = RL.GetTouchPointCount() > 0;
            var pos = held ? RL.GetTouchPosition(0) : RL.GetMousePosition();
            bool down = held && !_touchHeld, up = !held && _touchHeld;
            _touchHeld = held;
            // A touch is also reported as the mouse on most systems: report it once.
            if (held || up) return new PointerSample(held, down, up, pos);
        }
        return new PointerSample(
            RL.IsMouseButtonDown(MouseButton.Left),
            RL.IsMouseButtonPressed(MouseButton.Left),
            RL.IsMouseButtonReleased(MouseButton.Left),
            RL.GetMousePosition());
    }
}
