using System.Numerics;

namespace Scrapstorm.Engine;

/// <summary>The pointer as a UI event sees it.</summary>
public sealed class PointerEventData
{
    /// <summary>Window pixels, y down.</summary>
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 Delta { get; internal set; }
    /// <summary>The element that took the pointer-down, if any.</summary>
    public SceneObject? PointerPress { get; internal set; }
}
