using System.Numerics;

namespace Scrapstorm.Engine;

/// <summary>One frame's reading of the primary pointer.</summary>
public readonly record struct PointerSample(bool Held, bool WentDown, bool WentUp, Vector2 Position);

/// <summary>Anything that can feed the primary pointer: the real device, a script, a replay, a bot.</summary>
public interface IInputSource
{
    PointerSample Read();
}
