using System.Numerics;

namespace Scrapstorm.Engine;

/// <summary>The primary pointer (mouse button or finger) as this frame sees it. Positions are window pixels, y down.</summary>
public sealed class Pointer
{
    public bool Down { get; private set; }
    public bool Held { get; private set; }
    public bool Up { get; private set; }
    public Vector2 Position { get; private set; }

    /// <summary>Where the pointer was last frame; lets drags read their delta.</summary>
    public Vector2 PreviousPosition { get; private set; }

    public IInputSource? Source { get; set; }

    internal void Poll()
    {
        PreviousPosition = Position;
        var s = Source?.Read() ?? default;
        Down = s.WentDown;
        Up = s.WentUp;
        Held = s.Held;
        Position = s.Position;
    }
}
