using System.Numerics;
using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>The car grows part by part through its three stages, and loses the last part at every obstacle.</summary>
public sealed partial class MovableScript
{
    /// <summary>One transformation stage: its parts in the order they are added, where each appears, and where each rests.</summary>
    [Serializable]
    public sealed class Transformers
    {
        public List<SceneObject> CarItems = new();
        public List<Transform> CarItemSpawnPoints = new();
        /// <summary>Filled by the car's set-up and reset from the parts' authored local positions.</summary>
        public List<Vector3> CarItemsEndPosition = new();

        /// <summary>The common parent of the stage's parts; its first child is the stage's camera anchor.</summary>
        public Transform? Container => CarItems.Count > 0 ? CarItems[0].Transform.Parent : null;
    }

    public const int LastStage = 2;
    public const float StageTweenTime = 0.7f;
    public const float DebrisLife = 5f;
    /// <summary>Sideways speed of a part knocked off, and how much faster than the car it flies on ahead.</summary>
    public const float DebrisSideways = 7f, DebrisAhead = 6f;
    private int _throws;

    /// <summary>The car's collider for the stage that is current before a part is added.</summary>
    public static readonly (Vector3 Center, Vector3 Size)[] StageColliders =
    [
        (new Vector3(-0.019829512f, 1.69f, 4.7683716e-07f), new Vector3(2.7053294f, 3.3793461f, 4.291684f)),
        (new Vector3(-0.019829512f, 1.44f, 0.19960022f), new Vector3(2.7053294f, 2.8442554f, 5.8492737f)),
        (new Vector3(0.019673824f, 1.38f, 0.6161549f), new Vector3(3.289981f, 2.8442552f, 6.52076f)),
    ];

    /// <summary>Half the width of the widest stage's collider: what the level checks and builder leave room for.</summary>
    public static readonly float WidestHalfWidth = StageColliders.Max(c => c.Size.X) / 2f;
    /// <summary>Length of the longest stage's collider.</summary>
    public static readonly float LongestLength = StageColliders.Max(c => c.Size.Z);

    /// <summary>How far the previous stage's container shrinks back in when a hit leaves n parts, for stages 1 and 2.</summary>
    private static readonly float[,] FallBackScale =
    {
        { 1.0f, 0.75f, 0.5f, 0.25f },
        { 1.0f, 0.9f, 0.8f, 0.7f },
    };

    private int PartCount(int stage) => Transformation[stage].CarItems.Count;
    private Transform? ContainerOf(int stage) => (uint)stage < (uint)Transformation.Count ? Transformation[stage].Container : null;

    /// <summary>Adds the next part: it appears at its spawn point, spins and grows as it flies to its place.</summary>
    public void IncreesThread()
    {
        int s = TransformationIndex, n = CarItemsIndex;
        if ((uint)s >= (uint)Transformation.Count) return;
        if (s == LastStage && n == PartCount(s)) return;
        if (s <= LastStage && _collider is not null)
        {
            _collider.Center = StageColliders[s].Center;
            _collider.Size = StageColliders[s].Size;
        }

        var stage = Transformation[s];
        if (n < stage.CarItems.Count)
        {
            var p = stage.CarItems[n];
            var t = p.Transform;
            p.SetActive(true);
            if (n < stage.CarItemSpawnPoints.Count) t.LocalPosition = stage.CarItemSpawnPoints[n].LocalPosition;
            t.LocalScale = Vector3.Zero;
            var random = Runtime.Random;
            int a = random.Range(100, 360), b = random.Range(100, 360), c = random.Range(100, 360);
            t.EulerAngles = new Vector3(a, b, c);

            var flight = FlightOf(p);
            flight.End = n < stage.CarItemsEndPosition.Count ? stage.CarItemsEndPosition[n] : t.LocalPosition;
            flight.InAir = true;
            t.TweenScale(Vector3.One, BounceDuration, Ease.Linear);
            t.TweenLocalPosition(flight.End, Duration, Ease.OutQuart).OnComplete(flight.Landed);
            // A full turn about each axis, added in the part's own axes: as a plain Euler goal it would be no turn at all.
            t.TweenRotate(new Vector3(360f * RotateCount), Duration * 0.5f, RotateMode.LocalAxisAdd).OnComplete(flight.Spun);
        }

        if (n < stage.CarItems.Count) CarItemsIndex = n + 1;
        if (CarItemsIndex >= stage.CarItems.Count && s != LastStage)
        {
            TransformationIndex = s + 1;
            CarItemsIndex = 0;
        }
        StageEffect(TransformationIndex, CarItemsIndex);
        if (TransformationIndex > s) StageReached(TransformationIndex);
    }

    /// <summary>
    /// A part's flight into place: where it comes to rest and what its tweens do when they end, made once per
    /// part so that growing makes no garbage.
    /// </summary>
    private sealed class PartFlight
    {
        private readonly MovableScript _car;
        private readonly Transform _part;
        public Vector3 End;
        /// <summary>On its way to its place (a part shown at set-up or a reset has landed).</summary>
        public bool InAir;
        public readonly Action Landed, Spun;

        public PartFlight(MovableScript car, Transform part)
        {
            _car = car;
            _part = part;
            Landed = PlayLanded;
            Spun = Straighten;
        }

        private void PlayLanded()
        {
            InAir = false;
            var particle = _car.CollectParticle;
            if (particle is null) return;
            particle.Transform.LocalPosition = End;
            particle.GetComponent<ParticleEffect>()?.Play();
        }

        private void Straighten() => _part.TweenRotation(Quaternion.Identity, _car.Duration * 0.5f);
    }

    private readonly Dictionary<SceneObject, PartFlight> _flights = new();
    private Action? _baseBodyShrunk, _hidePreviousContainer;

    private PartFlight FlightOf(SceneObject part)
    {
        if (!_flights.TryGetValue(part, out var flight)) _flights[part] = flight = new PartFlight(this, part.Transform);
        return flight;
    }

    /// <summary>What the base body and the earlier stages do as the new stage's parts arrive.</summary>
    private void StageEffect(int s, int n)
    {
        if (s == 0 && n == 2 && MainCar is not null)
        {
            MainCar.Transform.TweenScale(0.7f, StageTweenTime).OnComplete(_baseBodyShrunk ??= BaseBodyShrunk);
        }
        else if (s == 1 && n <= 3)
        {
            ContainerOf(0)?.TweenScale(1f - 0.25f * n, StageTweenTime);
        }
        else if (s == 1 && n == 4)
        {
            var c = ContainerOf(0);
            if (c is null) return;
            c.TweenLocalPositionZ(c.LocalPosition.Z + 3f, 1.2f);
            c.TweenScale(0.7f, StageTweenTime).OnComplete(_hidePreviousContainer ??= HidePreviousContainer);
        }
        else if (s == 2 && n == 4)
        {
            ContainerOf(1)?.TweenScale(0.5f, StageTweenTime).OnComplete(_hidePreviousContainer ??= HidePreviousContainer);
        }
    }

    private void BaseBodyShrunk()
    {
        if (CarItemsIndex > 1) MainCar?.SetActive(false);
        else MainCamera?.Transform.TweenScale(0.7f, StageTweenTime);
    }

    /// <summary>Hides the container of the stage before the one that is current when this runs.</summary>
    private void HidePreviousContainer()
    {
        if (TransformationIndex == 0) return;
        ContainerOf(TransformationIndex - 1)?.SceneObject.SetActive(false);
    }

    /// <summary>Loses the last part at an obstacle; with nothing left to lose the level is lost.</summary>
    public void IncreesThread(bool reduce)
    {
        if (!reduce || GameManager.LevelFail) return;
        int s = TransformationIndex, n = CarItemsIndex;
        if (MainCar is not null && MainCar.ActiveSelf && s == 0 && n == 0)
        {
            FailLevel(report: true, CrashPanelDelay);
            CrashTumble();
            return;
        }
        if ((uint)s >= (uint)Transformation.Count) return;

        if (s == 0)
        {
            if (n == 0)
            {
                MainCar?.SetActive(true);
                return;
            }
            ThrowOff(Transformation[0].CarItems[n - 1]);
            if (n <= 2) MainCar?.SetActive(true);
            CarItemsIndex = n - 1;
            if (CarItemsIndex == 1) MainCar?.SetActive(true);
            if (CarItemsIndex == 0 && MainCar is not null)
            {
                MainCar.Transform.LocalScale = new Vector3(0.5f);
                MainCar.Transform.TweenScale(1f, StageTweenTime);
            }
            return;
        }

        if (s > LastStage) return;
        if (n >= 1) ThrowOff(Transformation[s].CarItems[n - 1]);
        if (n > 4)
        {
            CarItemsIndex = n - 1;
            return;
        }
        var c = ContainerOf(s - 1);
        if (c is not null)
        {
            c.SceneObject.SetActive(true);
            c.TweenLocalPosition(Vector3.Zero, 1f);
            if (n >= 1) c.TweenScale(FallBackScale[s - 1, n - 1], 1f);
        }
        if (n >= 2) CarItemsIndex = n - 1;
        else
        {
            // Fall back a stage: every part of the earlier stage is still on the car.
            TransformationIndex = s - 1;
            CarItemsIndex = PartCount(s - 1) - 1;
        }
    }

    /// <summary>Throws a part off as a loose copy that flies up and is gone after a few seconds; the part itself is hidden.</summary>
    public SceneObject ThrowOff(SceneObject part)
    {
        part.SetActive(false);
        var container = part.Transform.Parent ?? Transform;
        var copy = Instantiate(part, container);
        copy.Layer = Physics.Layers.NameToLayer(PhysicsLayers.Clone);
        Destroy(copy, DebrisLife);
        var body = copy.AddComponent<Rigidbody>();
        var box = copy.AddComponent<BoxCollider>();
        var look = part.GetComponent<MeshRenderer>();
        if (look is not null)
        {
            box.Center = look.Offset;
            box.Size = look.Size;
        }
        copy.Transform.LocalPosition = part.Transform.LocalPosition;
        copy.Transform.SetParent(null, worldPositionStays: true);
        copy.AddComponent<Debris>();
        copy.SetActive(true);
        body.AddExplosionForce(ExplationForce, copy.Transform.Position, 3f, 5f, ForceMode.VelocityChange);
        // Thrown up alone it would hang where the car was, and the camera behind the car would drive into it:
        // it also flies out to its side and on ahead of the car, away from the camera, tumbling.
        float side = part.Transform.LocalPosition.X switch { > 0.05f => 1f, < -0.05f => -1f, _ => (_throws++ & 1) == 0 ? 1f : -1f };
        float ahead = (Rb?.Velocity.Z ?? 0f) + DebrisAhead;
        body.AddForce(new Vector3(side * DebrisSideways, 0f, MathF.Max(DebrisAhead, ahead)), ForceMode.VelocityChange);
        body.AngularVelocity = new Vector3(6f, side * 3f, side * 8f);
        return copy;
    }
}
