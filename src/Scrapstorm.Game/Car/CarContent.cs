using System.Numerics;
using Scrapstorm.Engine;
using static Scrapstorm.Game.ContentNodes;

namespace Scrapstorm.Game;

/// <summary>
/// The player car as scene data: the base body and the three stages of parts (a light buggy, an armed truck,
/// a heavy tracked vehicle with twin guns and a cannon), each stage under one container whose first child is
/// its camera anchor. The car faces +z with its origin on the ground. Tune the car's values here.
/// </summary>
public static class CarContent
{
    public const string CarName = "PlayerCar";

    // Driving: a level drives 10 to 20 seconds; half the window's width of drag in a second steers 9 units a second.
    public const float MoveSpeed = 12f;
    public const float RotateSpeed = 1080f;
    // Growth.
    public const int RotateCount = 1;
    public const float Duration = 0.6f;
    public const float BounceDuration = 0.4f;
    public const float ExplationForce = 9f;
    // A ramp throws the car up at this speed: about 0.9 s in the air and 1 unit high, over the ramp's top.
    public const float JumpForce = 4.5f;
    // Shooting cadence: a volley about every (speed − 1) seconds while on target. The bigger the car's volley
    // (1, 4, then 5 bullets), the longer between volleys, so a grown car wins by weight of fire, not by rate.
    public const float PelboFireSpeed = 1.25f;
    public const float DunrokFireSpeed = 1.3f;
    public const float VexloFireSpeed = 1.35f;
    public const int CoinSpriteSpawnCount = 5;
    public static readonly Color AımCounterColor = UIBuilder.Ink;

    /// <summary>Where the probes start: the middle of the car, a little above the road.</summary>
    public static readonly Vector3 RayPointPosition = new(0f, 0.8f, 0f);
    /// <summary>What the camera looks at: just ahead of the car's middle.</summary>
    public static readonly Vector3 CameraTargetPosition = new(0f, 1.2f, 2f);

    public static readonly int[] StagePartCounts = [4, 7, 12];

    // Palette.
    private static readonly Color Red = Color.FromBytes(235, 50, 60);
    private static readonly Color Cream = Color.FromBytes(250, 240, 225);
    private static readonly Color Glass = Color.FromBytes(40, 60, 95);
    private static readonly Color Tyre = Color.FromBytes(38, 38, 44);
    private static readonly Color Rim = Color.FromBytes(190, 195, 205);
    private static readonly Color Lamp = Color.FromBytes(255, 240, 150);
    private static readonly Color Steel = Color.FromBytes(120, 128, 140);
    private static readonly Color DarkSteel = Color.FromBytes(62, 66, 76);
    private static readonly Color BuggyYellow = Color.FromBytes(255, 190, 30);
    private static readonly Color BuggyTeal = Color.FromBytes(30, 190, 200);
    private static readonly Color TruckGreen = Color.FromBytes(92, 150, 64);
    private static readonly Color TruckSand = Color.FromBytes(214, 190, 130);
    private static readonly Color HeavyBlue = Color.FromBytes(52, 96, 190);
    private static readonly Color HeavyOrange = Color.FromBytes(255, 120, 30);

    /// <summary>Builds the car into the scene at the start of the track and returns its component.</summary>
    public static MovableScript Build(Scene scene, LayerTable layers)
    {
        var car = scene.CreateObject(CarName);
        car.Tag = GameScene.PlayerTag;
        car.Layer = layers.Require(PhysicsLayers.Player);

        // The first child is what the camera looks at; keep it first.
        Node(car, "CameraTarget", CameraTargetPosition);
        var rayPoint = Node(car, "RayPoint", RayPointPosition);
        var mainCar = MainCar(car);
        var stages = new[] { Buggy(car), Truck(car), Heavy(car) };

        var particle = Node(car, "CollectParticle", Vector3.Zero);
        var burst = ParticlePresets.Sparks();
        burst.Count = 26;
        burst.StartColor = new Color(1f, 1f, 0.7f);
        burst.EndColor = BuggyTeal;
        particle.AddComponent<ParticleEffect>().Burst = burst;
        particle.GetComponent<ParticleEffect>()!.PlayOnActivate = false;

        var body = car.AddComponent<Rigidbody>();
        body.Mass = 1f;
        // Pitch comes from tweens only; the body never turns by itself.
        body.Constraints = RigidbodyConstraints.FreezeRotation;
        var box = car.AddComponent<BoxCollider>();
        box.Center = MovableScript.StartColliderCenter;
        box.Size = MovableScript.StartColliderSize;
        car.AddComponent<BlobShadow>().Radius = 2f;

        var m = car.AddComponent<MovableScript>();
        m.RotateCount = RotateCount;
        m.Duration = Duration;
        m.MoveSpeed = MoveSpeed;
        m.RotateSpeed = RotateSpeed;
        m.BounceDuration = BounceDuration;
        m.VexloFireSpeed = VexloFireSpeed;
        m.DunrokFireSpeed = DunrokFireSpeed;
        m.PelboFireSpeed = PelboFireSpeed;
        m.ExplationForce = ExplationForce;
        m.JumpForce = JumpForce;
        m.CollectParticle = particle;
        m.MainCar = mainCar;
        m.Transformation = stages.ToList();
        // Only what is meant to be shot at: never the car, its parts or what falls off it.
        m.LayerAim = layers.GetMask(PhysicsLayers.Aim);
        m.LayerWall = layers.GetMask(PhysicsLayers.Wall);
        m.LayerJump = layers.GetMask(PhysicsLayers.JumpProbe);
        m.LayerGround = layers.GetMask(PhysicsLayers.Ground);
        m.AımCounterColor = AımCounterColor;
        m.CoinSpriteSpawnCount = CoinSpriteSpawnCount;
        m.RayPoint = rayPoint.Transform;
        return m;
    }

    // ---- the base body: a small red hatchback ----------------------------------------------

    private static SceneObject MainCar(SceneObject car)
    {
        var o = Node(car, "MainCar", Vector3.Zero);
        // The body and cabin wear the car chosen in the store.
        Visual(o, "Body", new(0f, 0.62f, 0f), new(1.7f, 0.56f, 2.7f), Red).AddComponent<StoreTint>().Part = StoreTintPart.CarBody;
        Visual(o, "Cabin", new(0f, 1.17f, -0.25f), new(1.42f, 0.56f, 1.35f), Cream).AddComponent<StoreTint>().Part = StoreTintPart.CarAccent;
        Visual(o, "Windshield", new(0f, 1.18f, 0.43f), new(1.3f, 0.42f, 0.04f), Glass);
        Visual(o, "RearWindow", new(0f, 1.18f, -0.93f), new(1.3f, 0.42f, 0.04f), Glass);
        Visual(o, "Bumper", new(0f, 0.42f, 1.38f), new(1.8f, 0.2f, 0.14f), DarkSteel);
        Visual(o, "LampLeft", new(-0.58f, 0.72f, 1.36f), new(0.3f, 0.16f, 0.06f), Lamp);
        Visual(o, "LampRight", new(0.58f, 0.72f, 1.36f), new(0.3f, 0.16f, 0.06f), Lamp);
        foreach (var (x, z) in new[] { (-0.86f, 0.88f), (0.86f, 0.88f), (-0.86f, -0.88f), (0.86f, -0.88f) })
            Wheel(o, new(x, 0.36f, z), 0.72f, 0.34f);
        return o;
    }

    // ---- stage 0: a light buggy with one gun on its roll cage -------------------------------

    private static MovableScript.Transformers Buggy(SceneObject car)
    {
        var c = Container(car, "Stage0", 0);
        var parts = new List<SceneObject>();

        var chassis = Part(c, "BuggyChassis", new(0f, 0.55f, 0f), new(1.5f, 0.26f, 3.7f), DarkSteel);
        Visual(chassis, "Tub", new(0f, 0.2f, -0.2f), new(1.3f, 0.22f, 2.4f), BuggyYellow);
        Visual(chassis, "AxleFront", new(0f, -0.05f, 1.25f), new(2.1f, 0.12f, 0.12f), DarkSteel);
        Visual(chassis, "AxleRear", new(0f, -0.05f, -1.25f), new(2.1f, 0.12f, 0.12f), DarkSteel);
        foreach (var (x, z) in new[] { (-1.1f, 1.25f), (1.1f, 1.25f), (-1.1f, -1.25f), (1.1f, -1.25f) })
            Wheel(chassis, new(x, -0.07f, z), 0.98f, 0.5f);
        parts.Add(chassis);

        var cage = Part(c, "BuggyCage", new(0f, 1.05f, -0.4f), new(1.0f, 0.4f, 0.9f), Tyre);
        foreach (var (x, z) in new[] { (-0.62f, 0.5f), (0.62f, 0.5f), (-0.62f, -0.55f), (0.62f, -0.55f) })
            Visual(cage, "Bar", new(x, 0.5f, z), new(0.12f, 1.05f, 0.12f), BuggyTeal);
        Visual(cage, "RoofBarFront", new(0f, 1.02f, 0.5f), new(1.36f, 0.12f, 0.12f), BuggyTeal);
        Visual(cage, "RoofBarRear", new(0f, 1.02f, -0.55f), new(1.36f, 0.12f, 0.12f), BuggyTeal);
        Visual(cage, "Roof", new(0f, 1.05f, -0.02f), new(1.36f, 0.08f, 1.14f), BuggyYellow);
        parts.Add(cage);

        var nose = Part(c, "BuggyNose", new(0f, 0.82f, 1.45f), new(1.3f, 0.3f, 0.95f), BuggyYellow);
        Visual(nose, "Bumper", new(0f, -0.22f, 0.58f), new(1.9f, 0.22f, 0.22f), DarkSteel);
        Visual(nose, "LampLeft", new(-0.45f, 0.05f, 0.49f), new(0.26f, 0.18f, 0.06f), Lamp);
        Visual(nose, "LampRight", new(0.45f, 0.05f, 0.49f), new(0.26f, 0.18f, 0.06f), Lamp);
        Visual(nose, "Stripe", new(0f, 0.16f, 0f), new(0.3f, 0.02f, 0.96f), Red);
        parts.Add(nose);

        // The gun: child 0 turns it (bullets take that child's turn), its child 0 is the muzzle and its
        // child 1 the aim node; child 1 of the gun is the muzzle flash.
        var gun = Part(c, "BuggyGun", new(0f, 2.2f, 0.15f), new(0.7f, 0.22f, 0.7f), DarkSteel);
        var pivot = Node(gun, "Pivot", new(0f, 0.28f, 0f));
        Node(pivot, "Muzzle", new(0f, 0f, 1.25f));
        var aim = Node(pivot, "Aim", Vector3.Zero);
        Barrel(aim, "Barrel", new(0f, 0f, 0.6f), 0.2f, 1.2f, Tyre);
        Visual(aim, "Breech", new(0f, 0f, -0.05f), new(0.42f, 0.34f, 0.55f), BuggyTeal);
        MuzzleFlash(gun, "MuzzleFlash", new(0f, 0.28f, 1.35f));
        parts.Add(gun);

        return Stage(c, parts, 0);
    }

    // ---- stage 1: an armed truck with a twin gun on the bed and one on the cab ---------------

    private static MovableScript.Transformers Truck(SceneObject car)
    {
        var c = Container(car, "Stage1", 1);
        var parts = new List<SceneObject>();

        var chassis = Part(c, "TruckChassis", new(0f, 0.62f, 0.2f), new(1.9f, 0.4f, 5.4f), DarkSteel);
        // Child 0 of the chassis is the first gun, standing on the cargo bed.
        TwinGun(chassis, "BedGun", new(0f, 1.25f, -1.0f));
        foreach (var z in new[] { -1.75f, -0.55f, 1.8f })
            foreach (var x in new[] { -1.12f, 1.12f })
                Wheel(chassis, new(x, -0.12f, z), 1.0f, 0.46f);
        parts.Add(chassis);

        var cab = Part(c, "TruckCab", new(0f, 1.45f, 2.0f), new(1.9f, 1.0f, 1.5f), TruckGreen);
        Visual(cab, "Windshield", new(0f, 0.18f, 0.76f), new(1.6f, 0.48f, 0.04f), Glass);
        Visual(cab, "SideWindowLeft", new(-0.96f, 0.18f, 0.1f), new(0.04f, 0.42f, 0.9f), Glass);
        Visual(cab, "SideWindowRight", new(0.96f, 0.18f, 0.1f), new(0.04f, 0.42f, 0.9f), Glass);
        parts.Add(cab);

        var bed = Part(c, "TruckBed", new(0f, 1.15f, -0.85f), new(2.1f, 0.6f, 3.2f), TruckSand);
        Visual(bed, "RailLeft", new(-1.0f, 0.42f, 0f), new(0.12f, 0.25f, 3.2f), TruckGreen);
        Visual(bed, "RailRight", new(1.0f, 0.42f, 0f), new(0.12f, 0.25f, 3.2f), TruckGreen);
        Visual(bed, "Tailgate", new(0f, 0.42f, -1.56f), new(2.1f, 0.25f, 0.1f), TruckGreen);
        parts.Add(bed);

        var bumper = Part(c, "TruckBumper", new(0f, 0.78f, 3.02f), new(2.3f, 0.42f, 0.36f), Steel);
        Visual(bumper, "LampLeft", new(-0.7f, 0.36f, 0.05f), new(0.34f, 0.22f, 0.1f), Lamp);
        Visual(bumper, "LampRight", new(0.7f, 0.36f, 0.05f), new(0.34f, 0.22f, 0.1f), Lamp);
        Visual(bumper, "Grille", new(0f, 0.36f, -0.05f), new(1.0f, 0.3f, 0.1f), DarkSteel);
        parts.Add(bumper);

        var left = Part(c, "TruckArmorLeft", new(-1.22f, 1.05f, -0.7f), new(0.16f, 0.8f, 3.3f), TruckGreen);
        Visual(left, "Plate", new(-0.06f, 0f, 0f), new(0.08f, 0.5f, 2.6f), TruckSand);
        parts.Add(left);
        var right = Part(c, "TruckArmorRight", new(1.22f, 1.05f, -0.7f), new(0.16f, 0.8f, 3.3f), TruckGreen);
        Visual(right, "Plate", new(0.06f, 0f, 0f), new(0.08f, 0.5f, 2.6f), TruckSand);
        parts.Add(right);

        var roofGun = TwinGun(c, "CabGun", new(0f, 2.3f, 1.75f));
        parts.Add(roofGun);

        return Stage(c, parts, 1);
    }

    // ---- stage 2: a heavy tracked vehicle, twin guns on both hull halves and a cannon --------

    private static MovableScript.Transformers Heavy(SceneObject car)
    {
        var c = Container(car, "Stage2", 2);
        var parts = new List<SceneObject>();

        parts.Add(HullHalf(c, "HullLeft", -1f));
        parts.Add(HullHalf(c, "HullRight", 1f));

        var deck = Part(c, "Deck", new(0f, 1.42f, 0.5f), new(2.5f, 0.36f, 4.8f), HeavyBlue);
        Visual(deck, "Stripe", new(0f, 0.19f, 0f), new(0.5f, 0.02f, 4.8f), HeavyOrange);
        parts.Add(deck);

        var cockpit = Part(c, "Cockpit", new(0f, 1.95f, 2.45f), new(1.6f, 0.66f, 1.3f), HeavyBlue);
        Visual(cockpit, "Visor", new(0f, 0.08f, 0.66f), new(1.3f, 0.28f, 0.04f), Glass);
        parts.Add(cockpit);

        var engine = Part(c, "EngineBlock", new(0f, 1.92f, -1.45f), new(2.0f, 0.64f, 1.6f), DarkSteel);
        Visual(engine, "Grate", new(0f, 0.33f, 0f), new(1.6f, 0.04f, 1.2f), Tyre);
        parts.Add(engine);

        // The cannon turns as a whole while aiming: child 0 is the muzzle the aim ray starts from, child 1 its flash.
        var cannon = Part(c, "Cannon", new(0f, 2.32f, 0.4f), new(1.0f, 0.3f, 1.0f), DarkSteel);
        Node(cannon, "Muzzle", new(0f, 0.12f, 2.75f));
        MuzzleFlash(cannon, "CannonFlash", new(0f, 0.12f, 2.85f));
        Visual(cannon, "Dome", new(0f, 0.15f, 0f), new(1.3f, 0.55f, 1.3f), HeavyOrange, PrimitiveShape.Sphere);
        Barrel(cannon, "Barrel", new(0f, 0.12f, 1.5f), 0.34f, 2.4f, DarkSteel);
        Barrel(cannon, "Brake", new(0f, 0.12f, 2.68f), 0.46f, 0.3f, Tyre);
        parts.Add(cannon);

        var plow = Part(c, "FrontPlow", new(0f, 0.7f, 3.72f), new(3.2f, 0.8f, 0.26f), HeavyOrange);
        foreach (var x in new[] { -1.1f, -0.37f, 0.37f, 1.1f })
            Visual(plow, "Spike", new(x, 0f, 0.22f), new(0.22f, 0.22f, 0.3f), Steel);
        parts.Add(plow);

        parts.Add(Part(c, "SkirtLeft", new(-1.57f, 1.0f, 0.55f), new(0.14f, 0.62f, 5.3f), HeavyBlue));
        parts.Add(Part(c, "SkirtRight", new(1.57f, 1.0f, 0.55f), new(0.14f, 0.62f, 5.3f), HeavyBlue));

        var exhaust = Part(c, "Exhausts", new(0f, 2.45f, -1.9f), new(0.5f, 0.12f, 0.3f), DarkSteel);
        Barrel(exhaust, "PipeLeft", new(-0.7f, 0.1f, 0f), 0.22f, 0.6f, Steel, upright: true);
        Barrel(exhaust, "PipeRight", new(0.7f, 0.1f, 0f), 0.22f, 0.6f, Steel, upright: true);
        parts.Add(exhaust);

        var wing = Part(c, "RearWing", new(0f, 2.62f, -2.45f), new(2.9f, 0.1f, 0.55f), HeavyOrange);
        Visual(wing, "StrutLeft", new(-0.9f, -0.25f, 0f), new(0.1f, 0.45f, 0.1f), DarkSteel);
        Visual(wing, "StrutRight", new(0.9f, -0.25f, 0f), new(0.1f, 0.45f, 0.1f), DarkSteel);
        parts.Add(wing);

        var lights = Part(c, "LightBar", new(0f, 2.36f, 2.5f), new(1.4f, 0.12f, 0.22f), DarkSteel);
        foreach (var x in new[] { -0.5f, -0.17f, 0.17f, 0.5f })
            Visual(lights, "Lamp", new(x, 0.05f, 0.1f), new(0.24f, 0.16f, 0.06f), Lamp);
        parts.Add(lights);

        return Stage(c, parts, 2);
    }

    /// <summary>
    /// One half of the heavy hull: a track block with a twin gun on top. Child 0 of the half is the gun mount:
    /// its children 0 and 1 are the muzzles, 2 and 3 their flashes.
    /// </summary>
    private static SceneObject HullHalf(SceneObject c, string name, float side)
    {
        var half = Part(c, name, new(side * 0.85f, 0.62f, 0.55f), new(1.4f, 0.95f, 6.0f), DarkSteel);
        var mount = Node(half, "GunMount", new(side * 0.05f, 1.25f, 1.1f));
        Node(mount, "MuzzleA", new(-0.2f, 0f, 1.5f));
        Node(mount, "MuzzleB", new(0.2f, 0f, 1.5f));
        MuzzleFlash(mount, "FlashA", new(-0.2f, 0f, 1.6f));
        MuzzleFlash(mount, "FlashB", new(0.2f, 0f, 1.6f));
        Visual(mount, "Housing", new(0f, 0f, 0.1f), new(0.8f, 0.42f, 0.8f), HeavyOrange);
        Barrel(mount, "BarrelA", new(-0.2f, 0f, 0.85f), 0.16f, 1.3f, Tyre);
        Barrel(mount, "BarrelB", new(0.2f, 0f, 0.85f), 0.16f, 1.3f, Tyre);
        foreach (var z in new[] { -2.4f, -1.2f, 0f, 1.2f, 2.4f })
            Wheel(half, new(side * 0.72f, -0.12f, z), 0.7f, 0.12f, Steel);
        Visual(half, "Tread", new(0f, 0.5f, 0f), new(1.42f, 0.06f, 6.02f), Tyre);
        return half;
    }

    /// <summary>
    /// A twin gun: children 0 and 1 are the muzzles, child 2 the aim node (the barrels turn with it),
    /// children 3 and 4 the flashes.
    /// </summary>
    private static SceneObject TwinGun(SceneObject parent, string name, Vector3 position)
    {
        var gun = Part(parent, name, position, new(0.9f, 0.24f, 0.9f), DarkSteel);
        Node(gun, "MuzzleLeft", new(-0.22f, 0.25f, 1.3f));
        Node(gun, "MuzzleRight", new(0.22f, 0.25f, 1.3f));
        var aim = Node(gun, "Aim", new(0f, 0.25f, 0f));
        Barrel(aim, "BarrelLeft", new(-0.22f, 0f, 0.65f), 0.17f, 1.2f, Tyre);
        Barrel(aim, "BarrelRight", new(0.22f, 0f, 0.65f), 0.17f, 1.2f, Tyre);
        Visual(aim, "Housing", new(0f, 0f, 0f), new(0.7f, 0.36f, 0.6f), TruckSand);
        MuzzleFlash(gun, "FlashLeft", new(-0.22f, 0.25f, 1.4f));
        MuzzleFlash(gun, "FlashRight", new(0.22f, 0.25f, 1.4f));
        return gun;
    }

    // ---- building blocks ----------------------------------------------------------------------

    /// <summary>A stage container with its camera anchor, the stage's shooting view, as first child.</summary>
    private static SceneObject Container(SceneObject car, string name, int stage)
    {
        var c = Node(car, name, Vector3.Zero);
        var anchor = Node(c, "CameraAnchor", ShotFraming.AnchorOnCar(stage));
        anchor.Transform.LocalEulerAngles = new Vector3(ShotFraming.ViewPitch, 0f, 0f);
        return c;
    }

    /// <summary>Spawn points beside and above the car, one per part, alternating sides, then the stage record.</summary>
    private static MovableScript.Transformers Stage(SceneObject container, List<SceneObject> parts, int stage)
    {
        var stageRecord = new MovableScript.Transformers { CarItems = parts };
        for (int i = 0; i < parts.Count; i++)
        {
            float side = i % 2 == 0 ? -1f : 1f;
            var spawn = Node(container, "Spawn" + i, new(side * (3f + 0.3f * stage), 4.5f + 0.4f * (i % 3), -1.5f + 0.35f * i));
            stageRecord.CarItemSpawnPoints.Add(spawn.Transform);
        }
        return stageRecord;
    }

    /// <summary>A part: a scene object on its resting place whose own renderer is its main block (the debris collider copies it).</summary>
    private static SceneObject Part(SceneObject parent, string name, Vector3 position, Vector3 size, Color color)
    {
        var o = Node(parent, name, position);
        var r = o.AddComponent<MeshRenderer>();
        r.Size = size;
        r.Color = color;
        return o;
    }

    /// <summary>A wheel turning about x: a tyre with a lighter hub.</summary>
    private static void Wheel(SceneObject parent, Vector3 position, float diameter, float width, Color? tyre = null)
    {
        var w = Visual(parent, "Wheel", position, new(diameter, width, diameter), tyre ?? Tyre, PrimitiveShape.Cylinder);
        w.Transform.LocalEulerAngles = new(0f, 0f, 90f);
        Visual(w, "Hub", Vector3.Zero, new(diameter * 0.45f, width * 1.04f, diameter * 0.45f), Rim, PrimitiveShape.Cylinder);
    }

    /// <summary>A round barrel along z (or upright).</summary>
    private static void Barrel(SceneObject parent, string name, Vector3 position, float diameter, float length, Color color, bool upright = false)
    {
        var b = Visual(parent, name, position, new(diameter, length, diameter), color, PrimitiveShape.Cylinder);
        if (!upright) b.Transform.LocalEulerAngles = new(90f, 0f, 0f);
    }

    private static void MuzzleFlash(SceneObject parent, string name, Vector3 position)
    {
        var o = Node(parent, name, position);
        var fx = o.AddComponent<ParticleEffect>();
        var burst = ParticlePresets.Sparks();
        burst.Count = 10;
        burst.MinSpeed = 2f;
        burst.MaxSpeed = 5f;
        burst.MaxLifetime = 0.25f;
        fx.Burst = burst;
        // Flashes play when a shot is fired, never because a part appears.
        fx.PlayOnActivate = false;
    }
}
