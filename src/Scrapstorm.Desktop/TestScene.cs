/*
 * Builds one scene wholly from code, then leaves small components to animate it. Build hands
 * BuildScene to the runtime's scene list as a callback and loads it at once; BuildScene sets the
 * fog, camera and light, places the solids, and passes the ball's transform on to the UI so a
 * label can follow it. Solid, Panel and Label are the shared makers: each creates an object with
 * common defaults, and the caller then overrides what differs. Once the scene is loaded, the
 * nested components do their work in the frame callbacks, each from its own state.
 */
using System.Numerics;
using Scrapstorm.Engine;
using Scrapstorm.Game;

namespace Scrapstorm.Desktop;

/// <summary>
/// A small lit scene that exercises the drawing: a track with a car, a ramp, a pillar, a ball, coins and a
/// stack of crates under a sky with fog, particle bursts, and a UI with text, a button, a bar and a heart.
/// Used by --test-scene and the window test.
/// </summary>
public static class TestScene
{
    private static readonly Color Road = Color.FromBytes(92, 104, 132);
    private static readonly Color Grass = Color.FromBytes(96, 200, 92);
    private static readonly Color Gold = Color.FromBytes(255, 196, 36);

    /// <summary>Where the camera stands and looks, and where the ball rests (it bobs up and down from there).</summary>
    public static readonly Vector3 CameraPosition = new(0, 8.5f, -13f);
    public static readonly Vector3 CameraTarget = new(0, 0.5f, 9f);
    public const float CameraFieldOfView = 60f;
    /// <summary>
    /// Y is half of the size of 2 that BuildScene gives the ball, so at rest it just touches the
    /// road, whose top is at 0.
    /// </summary>
    public static readonly Vector3 BallPosition = new(1.6f, 1f, 13);

    /// <summary>
    /// Program.Run calls this on its loading worker, while the main thread prepares the window and
    /// before the host opens, so nothing built here may count on an open window.
    /// </summary>
    public static void Build(Runtime runtime)
    {
        int index = runtime.Scenes.Register("TestScene", BuildScene);
        runtime.Scenes.LoadImmediate(index);
    }

    private static void BuildScene(Scene scene)
    {
        var settings = scene.Runtime.Rendering.Settings;
        // Seen from the camera at z -13, the car is nearer than 25, the crates at z 24 are about
        // 37 away and so between the two limits, and the road's far end at z 140 is beyond 90.
        settings.FogStart = 25f;
        settings.FogEnd = 90f;

        var cam = scene.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>().FieldOfView = CameraFieldOfView;
        cam.Transform.Position = CameraPosition;
        // The position must be set first, since the direction is taken from where the camera
        // stands: 8 down over 22 forward, a pitch of about 20 degrees.
        cam.Transform.LookAt(CameraTarget);

        var sun = scene.CreateObject("Sun");
        sun.AddComponent<Light>().Intensity = 0.9f;
        sun.Transform.EulerAngles = new Vector3(48f, 35f, 0f);

        // A box is centred on its position, so the road's top is at -0.25 + 0.25 = 0, the ground
        // height the other pieces are placed against.
        Solid(scene, "Road", PrimitiveShape.Box, new Vector3(0, -0.25f, 60), new Vector3(7, 0.5f, 160), Road);
        // The grass tops out at -0.05, a little under the road. Its inner edge is at 40 - 73 / 2 =
        // 3.5 from the middle, exactly where the road, 7 wide, ends.
        Solid(scene, "Grass L", PrimitiveShape.Box, new Vector3(-40, -0.3f, 60), new Vector3(73, 0.5f, 160), Grass);
        Solid(scene, "Grass R", PrimitiveShape.Box, new Vector3(40, -0.3f, 60), new Vector3(73, 0.5f, 160), Grass);
        // The stripes rise 0.02 above the road, because faces in the same plane would flicker.
        // They run from z -4 to 110, each 2.5 long with a gap of 3.5.
        for (int i = 0; i < 20; i++)
            Solid(scene, "Stripe", PrimitiveShape.Box, new Vector3(0, 0.01f, -4 + i * 6), new Vector3(0.25f, 0.02f, 2.5f), Color.White);

        BuildCar(scene, new Vector3(0, 0, -2));
        Solid(scene, "Ramp", PrimitiveShape.Wedge, new Vector3(-1.9f, 0.6f, 9), new Vector3(2.4f, 1.2f, 4), Color.FromBytes(255, 120, 40));
        var pillar = Solid(scene, "Pillar", PrimitiveShape.Cylinder, new Vector3(2.6f, 1.5f, 6), new Vector3(1.2f, 3f, 1.2f), Color.FromBytes(60, 140, 255));
        pillar.AddComponent<BlobShadow>().Radius = 1.1f;
        var ball = Solid(scene, "Ball", PrimitiveShape.Sphere, BallPosition, new Vector3(2f), Color.FromBytes(255, 70, 160));
        ball.AddComponent<Bobber>();
        var ballShadow = ball.AddComponent<BlobShadow>();
        ballShadow.Radius = 1.2f;

        for (int i = 0; i < 5; i++)
        {
            var coin = Solid(scene, "Coin", PrimitiveShape.Cylinder, new Vector3(-1.6f + i * 0.0f, 1.1f, 1 + i * 1.6f), new Vector3(0.9f, 0.16f, 0.9f), Gold);
            // Tipped 90 degrees about X, the flat cylinder stands on its edge with its face along
            // the track.
            coin.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
            // Speeds from 160 to 200 degrees per second let the coins drift out of step.
            coin.AddComponent<Spinner>().DegreesPerSecond = 160f + i * 10f;
            coin.AddComponent<BlobShadow>().Radius = 0.45f;
        }

        // The target: a stack of crates in the firing zone.
        var palette = new[] { Color.FromBytes(255, 82, 82), Color.FromBytes(255, 170, 40), Color.FromBytes(255, 225, 60), Color.FromBytes(120, 220, 255) };
        // Crates 1.4 wide stand 1.5 apart, which leaves a gap of 0.1. The colour follows x + y, so
        // crates side by side or one above the other differ, and diagonals match.
        for (int y = 0; y < 5; y++)
            for (int x = 0; x < 4; x++)
                Solid(scene, "Crate", PrimitiveShape.Box, new Vector3(-2.25f + x * 1.5f, 0.7f + y * 1.4f, 24), new Vector3(1.4f, 1.3f, 1.4f), palette[(x + y) % palette.Length]);

        var sparks = scene.CreateObject("Bursts");
        var pop = sparks.AddComponent<AudioSource>();
        // Only BurstLoop is to start this sound. It looks for the source on its own object, so the
        // two components must stay together.
        pop.PlayOnActivate = false;
        pop.Clip = Pop();
        pop.Volume = 0.5f;
        sparks.AddComponent<BurstLoop>();

        BuildUi(scene, ball.Transform);
    }

    private static void BuildCar(Scene scene, Vector3 at)
    {
        var car = scene.CreateObject("Car");
        car.Transform.Position = at;
        // The zero position is only a filler; the local offset on the next line places the part
        // relative to the car. The body spans heights 0.4 to 1.1 and the cabin starts at 1.05, so
        // no gap shows between them.
        var body = Solid(scene, "Body", PrimitiveShape.Box, Vector3.Zero, new Vector3(1.8f, 0.7f, 3.2f), Color.FromBytes(235, 50, 60), car.Transform);
        body.Transform.LocalPosition = new Vector3(0, 0.75f, 0);
        var cabin = Solid(scene, "Cabin", PrimitiveShape.Box, Vector3.Zero, new Vector3(1.4f, 0.6f, 1.5f), Color.FromBytes(250, 245, 235), car.Transform);
        cabin.Transform.LocalPosition = new Vector3(0, 1.35f, -0.2f);
        var nose = Solid(scene, "Nose", PrimitiveShape.Wedge, Vector3.Zero, new Vector3(1.8f, 0.5f, 0.8f), Color.FromBytes(235, 50, 60), car.Transform);
        nose.Transform.LocalPosition = new Vector3(0, 1.35f, 0.9f);
        // The half turn makes the wedge slope the opposite way from the ramp, which uses the same
        // shape unturned.
        nose.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        foreach (var (x, z) in new[] { (-0.95f, 1.05f), (0.95f, 1.05f), (-0.95f, -1.05f), (0.95f, -1.05f) })
        {
            var wheel = Solid(scene, "Wheel", PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(0.8f, 0.35f, 0.8f), Color.FromBytes(40, 40, 52), car.Transform);
            // Height 0.4 is half the wheel's 0.8 diameter, so it touches the ground; the turn
            // about Z below lays its axis across the car.
            wheel.Transform.LocalPosition = new Vector3(x, 0.4f, z);
            wheel.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        }
        var shadow = car.AddComponent<BlobShadow>();
        shadow.Radius = 2.1f;
        shadow.Opacity = 0.4f;
    }

    /// <summary>A short falling blip, made here so the scene needs no sound files.</summary>
    private static AudioClip Pop()
    {
        const int rate = 22050;
        // Integer division gives 2756 samples, an eighth of a second.
        var samples = new float[rate / 8];
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)rate;
            // The envelope has fallen to about 0.02 by the last sample, so the clip ends without
            // an audible click.
            float env = MathF.Exp(-t * 30f);
            // The pitch is the slope of the phase, 660 - 4800t, not the bracket itself: it falls
            // from 660 Hz to about 60 Hz. The factor 0.6 keeps samples within -1 to 1.
            samples[i] = 0.6f * env * MathF.Sin(MathF.Tau * (660f - 2400f * t) * t);
        }
        return AudioClip.FromSamples("pop", samples, rate);
    }

    private static SceneObject Solid(Scene scene, string name, PrimitiveShape shape, Vector3 position, Vector3 size, Color color, Transform? parent = null)
    {
        var o = scene.CreateObject(name, parent);
        // Relative to the parent; without one this is the world position. The size goes to the
        // renderer and not into the transform's scale.
        o.Transform.LocalPosition = position;
        var r = o.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Size = size;
        r.Color = color;
        return o;
    }

    private static void BuildUi(Scene scene, Transform ball)
    {
        var canvasObj = scene.CreateObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<CanvasScaler>().MatchWidthOrHeight = 1f;
        // Anchors run from (0, 0) at the top left to (1, 1) at the bottom right, with Y downwards,
        // so pieces anchored at the bottom have negative Y offsets.
        var root = canvasObj.Transform;
        var dark = Color.FromBytes(30, 34, 64);

        // Level label, top left.
        var level = Panel(scene, "LevelPanel", root, new Vector2(0, 0), new Vector2(40, 60), new Vector2(330, 110), Color.FromBytes(30, 34, 64, 170), Sprite.Pill);
        Label(scene, "LevelText", level.Transform, "LEVEL 1", 62, Color.White, dark);

        // Coin counter, top right.
        var coins = Panel(scene, "CoinPanel", root, new Vector2(1, 0), new Vector2(-40, 60), new Vector2(330, 110), Color.FromBytes(30, 34, 64, 170), Sprite.Pill);
        var coinIcon = Panel(scene, "CoinIcon", coins.Transform, new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(86, 86), Gold, Sprite.Circle);
        coinIcon.GetComponent<RectTransform>()!.Pivot = new Vector2(0, 0.5f);
        var coinText = Label(scene, "CoinText", coins.Transform, "412", 62, Color.FromBytes(255, 220, 90), dark);
        coinText.Alignment = TextAnchor.MiddleRight;
        // Replaces the full stretch from Label; the inset of 30 keeps the right-aligned digits off
        // the pill's round end.
        coinText.GetComponent<RectTransform>()!.Stretch(30);

        var title = Label(scene, "Title", root, "SCRAPSTORM", 128, Color.FromBytes(255, 226, 70), dark);
        title.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(0, 250), new Vector2(1000, 170));
        title.OutlineWidth = 7f;
        title.ShadowOffset = new Vector2(0, 12);
        var subtitle = Label(scene, "Subtitle", root, "drag to steer · bolt on parts · blast the tower", 42, Color.White, dark);
        subtitle.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(0, 420), new Vector2(1000, 60));
        subtitle.Bold = false;

        // Marker that follows the ball through the camera's projection.
        var marker = Label(scene, "BallMarker", root, "BALL", 44, Color.White, dark);
        marker.GetComponent<RectTransform>()!.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(200, 60));
        marker.SceneObject.AddComponent<FollowInWorld>().Target = ball;

        // Heart that drains, bottom left; progress bar and button at the bottom.
        var heartBack = Panel(scene, "HeartBack", root, new Vector2(0, 1), new Vector2(60, -320), new Vector2(150, 140), Color.FromBytes(30, 34, 64, 150), Sprite.Heart);
        var heart = Panel(scene, "HeartFull", heartBack.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(150, 140), Color.FromBytes(255, 60, 90), Sprite.Heart);
        var heartImage = heart.GetComponent<Image>()!;
        heartImage.Type = ImageType.Filled;
        heartImage.FillMethod = FillMethod.Vertical;
        // The darker heart of the same size behind it shows through the empty 40 percent.
        heartImage.FillAmount = 0.6f;

        var bar = Panel(scene, "Bar", root, new Vector2(0.5f, 1), new Vector2(0, -420), new Vector2(760, 56), Color.FromBytes(30, 34, 64, 170), Sprite.Pill);
        var fill = Panel(scene, "Fill", bar.Transform, new Vector2(0.5f), Vector2.Zero, Vector2.Zero, Color.FromBytes(110, 230, 90), Sprite.Pill);
        // Overrides the zero size given to Panel and leaves a rim of 6 around the fill.
        fill.GetComponent<RectTransform>()!.Stretch(6);
        var slider = bar.AddComponent<Slider>();
        slider.FillRect = fill.GetComponent<RectTransform>();
        slider.Value = 0.65f;

        var play = Panel(scene, "PlayButton", root, new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(560, 170), Color.FromBytes(80, 210, 80), Sprite.Rounded);
        play.GetComponent<Image>()!.Edge = 18f;
        play.AddComponent<Button>();
        Label(scene, "PlayText", play.Transform, "PLAY", 88, Color.White, Color.FromBytes(20, 90, 30));
        var badge = Panel(scene, "NewBadge", play.Transform, new Vector2(1, 0), new Vector2(-10, 10), new Vector2(150, 64), Color.FromBytes(240, 64, 56), null);
        badge.Transform.LocalEulerAngles = new Vector3(0, 0, 12);
        var badgeText = Label(scene, "NewText", badge.Transform, "NEW!", 40, Color.White, Color.FromBytes(110, 20, 20));
        badgeText.OutlineWidth = 3f;
    }

    private static SceneObject Panel(Scene scene, string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, Color color, Sprite? sprite)
    {
        var o = scene.CreateObject(name, parent);
        o.AddComponent<RectTransform>().Place(anchor, pos, size);
        var image = o.AddComponent<Image>();
        image.Color = color;
        image.Sprite = sprite;
        return o;
    }

    /// <summary>
    /// The text fills its parent until the caller places it otherwise, as the title, subtitle and
    /// marker do.
    /// </summary>
    private static Text Label(Scene scene, string name, Transform parent, string value, float size, Color color, Color outline)
    {
        var o = scene.CreateObject(name, parent);
        o.AddComponent<RectTransform>().Stretch();
        var t = o.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Color = color;
        t.OutlineColor = outline;
        t.OutlineWidth = 4f;
        return t;
    }

    private sealed class Spinner : Component
    {
        public float DegreesPerSecond = 180f;
        /// <summary>
        /// The step is multiplied on the left, so it turns about the upright axis. On the right it
        /// would turn a coin about its own tilted axis, which hardly shows on a round disc.
        /// </summary>
        protected override void OnUpdate() => Transform.Rotation = MathUtil.Euler(0, DegreesPerSecond * Time.DeltaTime, 0) * Transform.Rotation;
    }

    private sealed class Bobber : Component
    {
        private Vector3 _rest;
        protected override void OnStart() => _rest = Transform.LocalPosition;
        /// <summary>
        /// Each frame starts again from the rest position, so no error builds up. The ball swings
        /// 0.35 either way, once in about 2.5 seconds.
        /// </summary>
        protected override void OnUpdate() => Transform.LocalPosition = _rest + new Vector3(0, 0.35f * MathF.Sin(Time.Time * 2.5f), 0);
    }

    /// <summary>Keeps a UI element just above a world object's screen position.</summary>
    private sealed class FollowInWorld : Component
    {
        public Transform? Target;
        protected override void OnLateUpdate()
        {
            var cam = Runtime.Rendering.MainCamera;
            if (cam is null || Target is null) return;
            // The ball's radius is 1, so the point lies 0.2 above its top.
            var p = cam.WorldToScreenPoint(Target.Position + new Vector3(0, 1.2f, 0));
            Transform.Position = new Vector3(p.X, p.Y, 0);
        }
    }

    /// <summary>Plays each kind of burst in turn around the track.</summary>
    private sealed class BurstLoop : Component
    {
        private static readonly (ParticleBurst Burst, Vector3 At)[] Plan =
        [
            (ParticlePresets.Sparks(), new Vector3(2.6f, 3.2f, 6)),
            (ParticlePresets.CoinSplash(), new Vector3(-1.6f, 1.2f, 2.6f)),
            (ParticlePresets.Explosion(), new Vector3(0, 4f, 23)),
            (ParticlePresets.Smoke(), new Vector3(-2.4f, 0.4f, 16)),
        ];
        /// <summary>
        /// Starts at zero, so the first burst comes on the first update.
        /// </summary>
        private float _next;
        private int _index;

        protected override void OnUpdate()
        {
            if (Time.Time < _next) return;
            // Counted from now and not from the missed time, so a long frame delays the bursts
            // instead of releasing several together. The four take 1.6 seconds or a little more
            // per round.
            _next = Time.Time + 0.4f;
            var (burst, at) = Plan[_index++ % Plan.Length];
            Runtime.Rendering.PlayBurst(burst, at);
            GetComponent<AudioSource>()?.Play();
        }
    }
}
