namespace Scrapstorm.Engine;

public sealed partial class Runtime
{
    private PhysicsWorld? _physicsWorld;

    /// <summary>The physics world, made on first use and stepped by the loop from then on.</summary>
    public PhysicsWorld PhysicsWorld
    {
        get
        {
            if (_physicsWorld is null)
            {
                _physicsWorld = new PhysicsWorld(this);
                Physics ??= _physicsWorld;
            }
            return _physicsWorld;
        }
    }

    private void DisposePhysics() => _physicsWorld?.Dispose();
}
