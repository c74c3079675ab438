using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>A step of the start-up chain with no behaviour of its own; its template may carry more.</summary>
public sealed class AutoQualityDetect : Component
{
}
