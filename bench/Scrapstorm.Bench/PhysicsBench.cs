/*
 * Times the engine's fixed physics step in two headless scenes and prints its cost and managed
 * allocations. Run warms up, repeats the building scene once per round and pools the step times,
 * then measures the driving scene. Both scenes get their host from TimedHost, which routes the
 * runtime's physics step through a TimedPhysics. That recorder stores times and bytes only while
 * its Recording flag is set, so a scene is built and settled first and the flag raised afterwards.
 * Each measurement makes its own host and recorder, so rounds share no samples.
 */
using System.Diagnostics;
using System.Numerics;
using Scrapstorm.Engine;

namespace Scrapstorm.Bench;

/// <summary>
/// The heaviest physics moment of a level: a 150-piece building (6 floors of 5 × 5 loose pieces) standing on the
/// ground, settled and asleep, then shot by 50 fast bullets, one every 0.1 s, each destroyed on its first
/// collision. Reports the cost of one fixed step (callbacks included) and what physics allocates.
/// </summary>
public static class PhysicsBench
{
    public static int Run(string[] args)
    {
        // The round count must be at least 1, because the averages and steps[^1] below need
        // samples.
        int rounds = args.Length > 0 ? int.Parse(args[0]) : 5;
        Measure(); // warm-up: JIT (twice, so tiered compilation has settled) and buffer capacities
        Measure();
        var all = new List<Result>();
        for (int r = 0; r < rounds; r++) all.Add(Measure());

        // Sorting the pooled samples turns a percentile into an index: with 2,000 samples the
        // median is entry 1000 and p99 is entry 1980.
        var steps = all.SelectMany(r => r.StepMicros).OrderBy(x => x).ToArray();
        Console.WriteLine($"rounds: {rounds}; each: 150 pieces, 50 bullets at 60 u/s over 5 s, then 3 s of falling debris");
        Console.WriteLine($"fixed steps measured: {steps.Length}");
        Console.WriteLine($"cost per fixed step: mean {steps.Average():F1} µs, median {steps[steps.Length / 2]:F1} µs, p99 {steps[(int)(steps.Length * 0.99)]:F1} µs, worst {steps[^1]:F1} µs");
        Console.WriteLine($"settled building, asleep: {all.Average(r => r.IdleStepMicros):F1} µs per step");
        Console.WriteLine($"pieces knocked out of place: {string.Join(", ", all.Select(r => r.Knocked))}; bullets that hit: {string.Join(", ", all.Select(r => r.Hits))}");
        Console.WriteLine($"managed bytes allocated inside physics while shooting: {all.Average(r => r.PhysicsBytes):F0} per round ({all.Average(r => r.PhysicsBytes / r.StepMicros.Count):F1} per step)");
        Console.WriteLine($"  ... while the settled building sleeps: {all.Average(r => r.IdleBytes):F0} bytes over {IdleSteps} steps");

        MeasureDriving(); // warm-up
        var (driveMicros, driveBytes, frameBytes, taken) = MeasureDriving();
        Console.WriteLine($"driving a car over 100 coin triggers for 8 s: {driveMicros:F1} µs per fixed step, {driveBytes} bytes allocated inside physics, {frameBytes} bytes in whole frames; coins taken: {taken}");
        return 0;
    }

    /// <summary>The car drives down the road (velocity set every frame) through coin triggers it switches off on entry.</summary>
    private static (double Micros, long PhysicsBytes, long FrameBytes, int Taken) MeasureDriving()
    {
        using var host = TimedHost(new LayerTable(["Default", "Ground", "Coin", "Player"]), out var timed);
        var scene = host.Runtime.Scene;
        var road = scene.CreateObject("road");
        road.Layer = 1;
        road.Transform.Position = new Vector3(0, -0.5f, 250);
        // The road's top lies at y = 0 and it runs from z = -10 to 510, well beyond the 90 units
        // that 9 s at 10 u/s cover.
        road.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 520);
        for (int i = 0; i < 100; i++)
        {
            var coin = scene.CreateObject("coin");
            coin.Layer = 2;
            // X cycles through -0.5, 0 and 0.5 while z runs from 4 to 83.2. The car is 2 wide and
            // spans y from 0 to 1.2, so its path at 10 u/s crosses each coin.
            coin.Transform.Position = new Vector3((i % 3 - 1) * 0.5f, 1, 4 + i * 0.8f);
            var box = coin.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(0.6f);
        }
        var car = scene.CreateObject("car");
        car.Layer = 3;
        car.Transform.Position = new Vector3(0, 0.6f, 0);
        var rb = car.AddComponent<Rigidbody>();
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        car.AddComponent<BoxCollider>().Size = new Vector3(2, 1.2f, 3);
        var driver = car.AddComponent<Driver>();

        host.RunSeconds(1);
        // The first second went unrecorded so that the car could land and get moving; coins taken
        // in it still count in Taken.
        timed.Recording = true;
        timed.Bytes = 0;
        timed.StepMicros.Clear();
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunSeconds(8);
        // Covers the whole frames on this thread, so the physics bytes in timed.Bytes are part of
        // this figure.
        long frameBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return (timed.StepMicros.Average(), timed.Bytes, frameBytes, driver.Taken);
    }

    /// <summary>
    /// Inside PhysicsBench the name Driver means this component, not the static Driver class of the
    /// same namespace.
    /// </summary>
    private sealed class Driver : Component
    {
        public int Taken;
        private Rigidbody _rb = null!;

        /// <summary>
        /// Needs a Rigidbody on the same object by the time OnStart runs.
        /// </summary>
        protected override void OnStart() => _rb = GetComponent<Rigidbody>()!;

        protected override void OnUpdate()
        {
            var v = _rb.Velocity;
            // Only Z is overwritten; X and Y pass through, so gravity and contacts still act on
            // the car.
            _rb.Velocity = new Vector3(v.X, v.Y, 10f);
        }

        protected override void OnTriggerEnter(Collider other)
        {
            Taken++;
            // Switching the coin off from within the callback puts that work inside the measured
            // physics step.
            other.SceneObject.SetActive(false);
        }
    }

    private const int IdleSteps = 250;

    private sealed class Result
    {
        public List<double> StepMicros = new();
        public double IdleStepMicros;
        public long PhysicsBytes;
        public long IdleBytes;
        public int Knocked;
        public int Hits;
    }

    /// <summary>A headless host whose physics step is timed.</summary>
    private static Host TimedHost(LayerTable layers, out TimedPhysics timed)
    {
        var runtime = new Runtime();
        var world = runtime.Physics;
        world.Layers = layers;
        timed = new TimedPhysics(world);
        // The runtime now calls the recorder instead of the world, so anything that calls
        // world.Simulate directly goes unrecorded.
        runtime.PhysicsStepOverride = timed.Simulate;
        return new Host(new HeadlessBackend(), runtime);
    }

    /// <summary>Times each call of the world's frame step and the bytes it allocates.</summary>
    private sealed class TimedPhysics(PhysicsWorld world)
    {
        public bool Recording;
        /// <summary>
        /// Room for 1,000 samples up front keeps list growth out of the whole-frame byte count up
        /// to that size.
        /// </summary>
        public readonly List<double> StepMicros = new(1000);
        public long Bytes;

        public void Simulate(PhysicsWorld _, float scaledDeltaTime)
        {
            int before = world.StepCount;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            world.Simulate(scaledDeltaTime);
            long t1 = Stopwatch.GetTimestamp();
            if (!Recording) return;
            // Read before StepMicros.Add, so the recorder's own list is not charged to physics.
            Bytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
            int n = world.StepCount - before;
            // One call can run no fixed step or several. A call of 300 µs that ran 3 steps adds
            // the single sample 100; a call without a step adds no time, though its bytes were
            // counted above.
            if (n > 0) StepMicros.Add((t1 - t0) * 1e6 / Stopwatch.Frequency / n);
        }
    }

    private static Result Measure()
    {
        var layers = new LayerTable(["Default", "Ground", "Bullet"]);
        // Bullets in flight together pass through each other, so each can reach the building.
        layers.SetCollides("Bullet", "Bullet", false);
        using var host = TimedHost(layers, out var timed);
        var runtime = host.Runtime;
        var world = runtime.Physics;
        var scene = runtime.Scene;

        var ground = scene.CreateObject("ground");
        ground.Layer = 1;
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);

        var pieces = new List<SceneObject>();
        var building = scene.CreateObject("building");
        building.Transform.Position = new Vector3(0, 0, 12);
        for (int floor = 0; floor < 6; floor++)
        {
            var group = scene.CreateObject($"floor{floor}", building.Transform);
            for (int x = 0; x < 5; x++)
                for (int z = 0; z < 5; z++)
                {
                    var p = scene.CreateObject("piece", group.Transform);
                    // Offsets of 0.5 equal the piece size, so pieces touch without overlapping.
                    // The building spans 2.5 x 3 x 2.5, from y = 0 (lowest centre 0.25) to y = 3
                    // (highest centre 2.75).
                    p.Transform.LocalPosition = new Vector3((x - 2) * 0.5f, 0.25f + floor * 0.5f, (z - 2) * 0.5f);
                    p.AddComponent<Rigidbody>();
                    p.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
                    pieces.Add(p);
                }
        }
        // Taken before settling. At the end a piece counts as knocked when it lies more than 0.5,
        // its own width, from here, so small shifts while settling do not count.
        var start = pieces.Select(p => p.Transform.Position).ToArray();
        int hits = 0;
        var bullet = Template.Create("bullet", root =>
        {
            root.Layer = 2;
            var rb = root.AddComponent<Rigidbody>();
            rb.Mass = 0.5f;
            rb.UseGravity = false;
            root.AddComponent<BoxCollider>().Size = new Vector3(0.15f);
            root.AddComponent<DestroyOnHit>();
        });

        host.RunSeconds(3); // settle and sleep

        timed.Recording = true;
        long idleBytes = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        // Calls the world directly, past the recorder, so the cheap sleeping steps do not dilute
        // the shooting samples.
        for (int i = 0; i < IdleSteps; i++) world.Simulate(PhysicsWorld.FixedDeltaTime);
        double idle = (Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency / IdleSteps;
        idleBytes = GC.GetAllocatedBytesForCurrentThread() - idleBytes;
        timed.Bytes = 0;

        var gun = new Vector3(0, 2, 0);
        for (int shot = 0; shot < 50; shot++)
        {
            // Aims at a random point on the front face, at z = 12 - 1.25 = 10.75, keeping within
            // its edges of ±1.25 across and 0 to 3 up.
            var target = building.Transform.Position + new Vector3(runtime.Random.Range(-1.2f, 1.2f), runtime.Random.Range(0.2f, 2.8f), -1.25f);
            var b = scene.Instantiate(bullet, gun, Quaternion.Identity);
            // The handler must be set before the next frames run, or a hit could happen uncounted.
            b.GetComponent<DestroyOnHit>()!.OnHit = () => hits++;
            b.GetComponent<Rigidbody>()!.AddForce(Vector3.Normalize(target - gun) * 60f, ForceMode.VelocityChange);
            // Clears away a bullet that hits nothing; one that does hit is destroyed earlier by
            // DestroyOnHit.
            scene.Destroy(b, 3f);
            host.RunSeconds(0.1);
        }
        host.RunSeconds(3);

        return new Result
        {
            StepMicros = timed.StepMicros,
            IdleStepMicros = idle,
            PhysicsBytes = timed.Bytes,
            IdleBytes = idleBytes,
            Knocked = pieces.Count(p => Vector3.Distance(start[pieces.IndexOf(p)], p.Transform.Position) > 0.5f),
            Hits = hits,
        };
    }

    private sealed class DestroyOnHit : Component
    {
        public Action? OnHit;

        protected override void OnCollisionEnter(Collision collision)
        {
            OnHit?.Invoke();
            Destroy(SceneObject);
        }
    }
}
