namespace Scrapstorm.Engine;

public sealed partial class Runtime
{
    private RenderWorld? _rendering;

    /// <summary>What the backend draws: cameras, renderers, lights, settings, particles.</summary>
    public RenderWorld Rendering => _rendering ??= new RenderWorld(this);

    /// <summary>Particles advance on scaled time, so a paused game freezes its bursts.</summary>
    private void StepParticles() => _rendering?.Particles.Update(Clock.DeltaTime);
}
