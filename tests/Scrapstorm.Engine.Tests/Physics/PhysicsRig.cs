/*
 * Gives each physics test a private game, built on a TestHost, and short ways to fill and run it.
 * The constructor installs the layer table, Box and Ground create colliders, and Frames and
 * Seconds advance the simulation. Watch adds a ContactLog that writes into the rig's one Events
 * list, so contacts of several objects appear in order of arrival. Dispose ends the host, so tests
 * hold the rig in a using declaration.
 */
using System.Numerics;

namespace Scrapstorm.Engine.Tests.Physics;

/// <summary>A headless game with a physics world and the game's layer names, plus helpers to build boxes.</summary>
internal sealed class PhysicsRig : IDisposable
{
    public static readonly string[] LayerNames =
        ["Default", "Ground", "Collectable", "Coin", "Obstacle", "Key", "Jump", "FirePos", "Down", "Clone", "Bullet", "Wall", "Aim", "JumpProbe", "Player"];

    private readonly TestHost _test = new();

    /// <summary>
    /// Field initializers run before this body, so the host already exists. A new table per rig
    /// keeps a SetCollides call in one test from affecting another.
    /// </summary>
    public PhysicsRig() => World.Layers = new LayerTable(LayerNames);

    public Runtime Runtime => _test.Runtime;
    public Host Host => _test.Host;
    public PhysicsWorld World => Runtime.Physics;
    public Scene Scene => Runtime.Scene;
    public List<string> Events { get; } = new();

    public int Layer(string name) => World.Layers.Require(name);

    /// <summary>A box collider at a position; with a mass it also gets a rigid body.</summary>
    public SceneObject Box(string name, Vector3 position, Vector3 size, string layer = "Default", bool trigger = false, float? mass = null)
    {
        var obj = Scene.CreateObject(name);
        obj.Layer = Layer(layer);
        obj.Transform.Position = position;
        // Without a mass no body is added and the box is a static collider.
        if (mass is { } m)
        {
            var rb = obj.AddComponent<Rigidbody>();
            rb.Mass = m;
        }
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return obj;
    }

    /// <summary>
    /// The box is one unit thick, so its centre lies half a unit below the requested top.
    /// </summary>
    public SceneObject Ground(float top = 0f) => Box("ground", new Vector3(0, top - 0.5f, 0), new Vector3(200, 1, 200), "Ground");

    /// <summary>Writes every trigger and collision enter of this object to <see cref="Events"/>.</summary>
    public ContactLog Watch(SceneObject obj)
    {
        var log = obj.AddComponent<ContactLog>();
        // This replaces the log's own list with the shared one; Collisions stays separate for each
        // object.
        log.Events = Events;
        return log;
    }

    public void Frames(int count) => _test.Frames(count);

    public void Seconds(double seconds) => _test.Seconds(seconds);

    public void Dispose() => _test.Dispose();
}

/// <summary>
/// Entries name the watched object first: "a&gt;b" for a trigger, "a*b" for a collision.
/// </summary>
internal sealed class ContactLog : Component
{
    public List<string> Events = new();
    public List<Collision> Collisions = new();

    protected override void OnTriggerEnter(Collider other) => Events.Add($"{Name}>{other.Name}");

    protected override void OnCollisionEnter(Collision collision)
    {
        Events.Add($"{Name}*{collision.SceneObject.Name}");
        Collisions.Add(collision);
    }
}
