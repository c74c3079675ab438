namespace Scrapstorm.Engine;

public sealed partial class Runtime
{
    private RenderWorld? _rendering;

    /// <summary>What the backend draws: cameras, renderers, lights, settings, particles.</summary>
    public RenderWorld Rendering => _rendering ??= new RenderWorld(this);
}
