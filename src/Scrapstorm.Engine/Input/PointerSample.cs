using System.Numerics;

namespace Scrapstorm.Engine;

/// <summary>One frame's reading of the primary pointer.</summary>
public readonly record struct PointerSample(bool Held, bool WentDown, bool WentUp, Vector2 Position);
