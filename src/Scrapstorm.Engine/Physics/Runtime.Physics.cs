namespace Scrapstorm.Engine;

public sealed partial class Runtime
{
    private PhysicsWorld? _physics;

    /// <summary>The physics world, made on first use and stepped by the loop from then on.</summary>
    public PhysicsWorld Physics => _physics ??= new PhysicsWorld(this);

    /// <summary>Called in place of the world's own step when set (the physics benchmark times the step this way).</summary>
    internal Action<PhysicsWorld, float>? PhysicsStepOverride;

    private void SimulatePhysics(float scaledDeltaTime)
    {
        if (_physics is null) return;
        if (PhysicsStepOverride is { } step) step(_physics, scaledDeltaTime);
        else _physics.Simulate(scaledDeltaTime);
    }

    private void DisposePhysics() => _physics?.Dispose();
}
