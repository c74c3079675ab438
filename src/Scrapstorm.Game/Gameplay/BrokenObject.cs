using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>Placeholder so the car's obstacle branch builds until the destructible props land; replaced by them.</summary>
public sealed class BrokenObject : Component
{
    public void CrackEffect(bool active) { }
}
