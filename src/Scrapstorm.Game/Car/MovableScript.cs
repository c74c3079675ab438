using System.Numerics;
using Scrapstorm.Engine;
using CameraFollowComponent = Scrapstorm.Game.CameraFollow;

namespace Scrapstorm.Game;

/// <summary>
/// The player car. It lives in the game scene, outside the level clones, and is put back to its start by
/// <see cref="DefaultValues"/> between levels. This file holds its data, its frame step, driving, steering
/// and the reset; the trigger handling and the growth through the stages are in the other parts of the class.
/// </summary>
public sealed partial class MovableScript : Component
{
    public static MovableScript? Instance;

    /// <summary>Full turns a new part spins while it flies into place.</summary>
    public int RotateCount;
    /// <summary>Upward speed a ramp gives the car, units per second.</summary>
    public float JumpForce;
    /// <summary>Seconds a new part takes to fly to its place; its spin takes half of it.</summary>
    public float Duration;
    /// <summary>Forward speed along world z, units per second.</summary>
    public float MoveSpeed;
    /// <summary>Sideways speed per screen width of drag in one frame.</summary>
    public float RotateSpeed;
    /// <summary>Seconds a new part takes to scale up from nothing.</summary>
    public float BounceDuration;
    /// <summary>Seconds between shots in stage 2.</summary>
    public float VexloFireSpeed;
    /// <summary>Seconds between shots in stage 1.</summary>
    public float DunrokFireSpeed;
    /// <summary>Seconds between shots in stage 0.</summary>
    public float PelboFireSpeed;
    /// <summary>Velocity given to parts that are thrown off.</summary>
    public float ExplationForce;
    /// <summary>Effect moved to a taken pickup (and to a part's resting place) and played.</summary>
    public SceneObject? CollectParticle;
    /// <summary>The HUD's aim marker, picked when shooting is armed.</summary>
    public SceneObject? AimImage;
    public Vector3 StartPos;
    public Vector3 CameraStartPos;
    public Vector3 CameraStartEuler;
    /// <summary>The base body; hidden as the car grows, shown again by the reset.</summary>
    public SceneObject? MainCar;
    public int TransformationIndex;
    public int CarItemsIndex;
    public List<Transformers> Transformation = new();
    public Vector3 PreMousePosition;
    public Vector3 CurrentMousePosition;
    public Vector3 DeltaMousePosition;
    public Camera? MainCamera;

    /// <summary>Steering and forward driving are allowed.</summary>
    public static bool Enable;
    /// <summary>The shooting phase is running.</summary>
    public static bool IsShooting;
    /// <summary>The firing-zone camera swing is running.</summary>
    public static bool IsCameraMove;

    /// <summary>In the air after a ramp, until it lands.</summary>
    public bool IsJumping;
    /// <summary>Admits one pickup, coin or key between two frame steps.</summary>
    public bool TrigerActive;
    public Rigidbody? Rb;
    public SceneObject? GunObj01;
    public SceneObject? GunObj02;
    public SceneObject? GunObj03;
    public Template? BulletPrefab;
    public float ShootTimer;
    public RaycastHit hit;
    public Ray ray;
    public Ray rayRight;
    public Ray rayLeft;
    public Ray rayJumpRight;
    public Ray rayJumpLeft;
    public RaycastHit HitRight;
    public RaycastHit HitLeft;
    public LayerMask LayerAim;
    public LayerMask LayerWall;
    public LayerMask LayerJump;
    public float VelocityX;
    /// <summary>Kept for the scene data; nothing reads it.</summary>
    public float AngleY;
    public float FireTimer;
    public bool IsFireTimer;
    public SceneObject? FireTextObjcetTemp;
    /// <summary>One-shot latch for the end of a level.</summary>
    public bool oneMore = true;
    public Color AımCounterColor;
    public int CoinSpriteSpawnCount;
    public Template? CoinSplashPrefab;
    public Template? CoinSpritePrefab;
    /// <summary>Kept for the scene data; nothing reads it.</summary>
    public LayerMask LayerGround;
    /// <summary>The main camera keeps looking at the car after every frame.</summary>
    public bool CameraFollow = true;
    /// <summary>The car is waiting (before a level, in a popup, after the level ended): standing time is not counted.</summary>
    public bool isStart = true;
    /// <summary>Origin of the side probes.</summary>
    public Transform? RayPoint;
    /// <summary>Seconds the car has stood still since the level began.</summary>
    public float AfkTime;

    /// <summary>
    /// Set by every failure and cleared only by the reset: once a level is lost, no trigger counts, so a car
    /// cannot collect, fail a second time or reach the firing zone behind the failed screen.
    /// </summary>
    public bool LevelEnded;

    /// <summary>Drag that brings a stopped car to rest after a failure (the reset puts drag back to 0).</summary>
    public const float StoppedDrag = 20f;
    public const float TrackHalfWidth = 3.5f;
    public const float JumpProbeLength = 10f;
    public const float WallProbeLength = 2f;
    public const float StandStillLimit = 3f;

    public static readonly Vector3 StartColliderCenter = new(0.005245924f, 1.55f, 0.13115168f);
    public static readonly Vector3 StartColliderSize = new(2.0177388f, 3.0659575f, 2.9620323f);

    private BoxCollider? _collider;
    private Routine? _tiltRoutine;

    protected override void OnCreate() => Singleton.Unique(ref Instance, this);

    protected override void OnStart()
    {
        MainCamera = FindMainCamera();
        StartPos = Transform.Position;
        if (MainCamera is not null)
        {
            CameraStartPos = MainCamera.Transform.Position;
            CameraStartEuler = MainCamera.Transform.EulerAngles;
        }
        _collider = GetComponent<BoxCollider>();
        if (_collider is not null)
        {
            _collider.Center = StartColliderCenter;
            _collider.Size = StartColliderSize;
        }
        foreach (var stage in Transformation)
        {
            stage.CarItemsEndPosition.Clear();
            foreach (var part in stage.CarItems)
            {
                part.SetActive(false);
                stage.CarItemsEndPosition.Add(part.Transform.LocalPosition);
                FlightOf(part);
            }
        }
        Rb = GetComponent<Rigidbody>();
        FindStageRenderers();
        RecordAimRest();
    }

    protected override void OnUpdate()
    {
        if (_coins.Launching) _coins.Step(Time.TimeAsDouble);
        if (IsFireTimer) FireTimerStep();
        TrigerActive = true;
        Shooting();
        CarMove();
        CarRotate();
        StandStillCheck();
        LandingCheck();
        UpdateStageBodies();
    }

    protected override void OnDestroyed() => _coins.Teardown();

    /// <summary>The camera keeps looking at the car, tilted down at a fixed angle.</summary>
    protected override void OnLateUpdate()
    {
        if (!CameraFollow || MainCamera is null || Transform.ChildCount == 0) return;
        var cam = MainCamera.Transform;
        cam.LookAt(Transform.GetChild(0).Position);
        var e = cam.EulerAngles;
        cam.EulerAngles = new Vector3(24f, e.Y, e.Z);
    }

    /// <summary>Counts down the shooting time; the shooting phase fills this in.</summary>
    partial void FireTimerStep();

    /// <summary>Aims and fires while the shooting phase runs; the shooting phase fills this in.</summary>
    public void Shooting()
    {
        if (!IsShooting) return;
        ShootingStep();
    }

    partial void ShootingStep();

    public void CarMove()
    {
        if (!Enable || IsShooting || IsCameraMove || Rb is null) return;
        var v = Rb.Velocity;
        Rb.Velocity = new Vector3(v.X, v.Y, MoveSpeed);
        // A body that fell asleep while the car waited would not take the new velocity.
        if (Rb.IsSleeping) Rb.WakeUp();
    }

    public void CarRotate()
    {
        var p = Transform.Position;
        if (p.X > TrackHalfWidth || p.X < -TrackHalfWidth)
            Transform.Position = new Vector3(Math.Clamp(p.X, -TrackHalfWidth, TrackHalfWidth), p.Y, p.Z);
        if (!Enable || IsShooting || IsCameraMove || Rb is null) return;

        var origin = RayPoint?.Position ?? Transform.Position;
        rayJumpRight = new Ray(origin, Vector3.UnitX);
        rayJumpLeft = new Ray(origin, -Vector3.UnitX);
        if (Physics.Raycast(rayJumpRight, out _, JumpProbeLength, LayerJump) || Physics.Raycast(rayJumpLeft, out _, JumpProbeLength, LayerJump))
        {
            Enable = false;
            VelocityX = 0f;
            _tiltRoutine = StartRoutine(Wait(0.4f));
            return;
        }

        rayRight = new Ray(origin, Vector3.UnitX);
        if (Physics.Raycast(rayRight, out HitRight, WallProbeLength, LayerWall) && VelocityX > 0f) VelocityX = 0f;
        rayLeft = new Ray(origin, -Vector3.UnitX);
        if (Physics.Raycast(rayLeft, out HitLeft, WallProbeLength, LayerWall) && VelocityX < 0f) VelocityX = 0f;

        var pointer = Runtime.Pointer;
        if (pointer.Down) CurrentMousePosition = new Vector3(pointer.Position, 0f);
        if (pointer.Held)
        {
            PreMousePosition = CurrentMousePosition;
            CurrentMousePosition = new Vector3(pointer.Position, 0f);
            float width = Math.Max(1, Runtime.System.ScreenWidth);
            DeltaMousePosition = (CurrentMousePosition - PreMousePosition) / width * RotateSpeed;
            VelocityX += 0.2f * (DeltaMousePosition.X - VelocityX);
        }
        if (pointer.Up)
        {
            Rb.Velocity = Vector3.Zero;
            VelocityX = 0f;
        }
        var v = Rb.Velocity;
        Rb.Velocity = new Vector3(VelocityX, v.Y, v.Z);
    }

    private void StandStillCheck()
    {
        if (Rb is null || isStart || Rb.Velocity.LengthSquared() >= 1e-10f) return;
        Rb.AddForce(Vector3.Zero, ForceMode.VelocityChange);
        AfkTime += Time.DeltaTime;
        if (AfkTime > StandStillLimit && oneMore)
        {
            oneMore = false;
            FailLevel(report: true);
        }
    }

    /// <summary>After a jump probe: the car tips nose-down and the camera lets it go.</summary>
    public IEnumerator<Wait> Wait(float time)
    {
        yield return Engine.Wait.Seconds(time);
        Transform.TweenRotate(new Vector3(20f, 0f, 0f), 0.5f, RotateMode.Fast);
        CameraFollow = false;
        var follow = MainCamera?.GetComponent<CameraFollowComponent>();
        if (follow is not null) follow.Enabled = false;
    }

    /// <summary>Puts the car, the camera, the counters and the flags back to the start of a level.</summary>
    public void DefaultValues()
    {
        var follow = MainCamera?.GetComponent<CameraFollowComponent>();
        if (follow is not null) follow.Enabled = true;
        GameManager.LevelFail = false;
        var values = AppValueController.Instance;
        if (values.IsAlive())
        {
            values!.CollectCount = 0;
            values.CurrentLevelWinKeyCount = 0;
            if (values.KeyCount != 3) values.CurrentLevelWinCoin = 0;
        }
        oneMore = true;
        FireTimer = 10f;

        // Tweens and the tilt still running from the last level would pull the car and its parts out of place again.
        StopRoutine(_tiltRoutine);
        _tiltRoutine = null;
        if (SceneObject.Scene is not null) KillPoseTweens();

        Transform.Position = StartPos;
        Transform.EulerAngles = Vector3.Zero;
        if (MainCamera is not null)
        {
            MainCamera.Transform.Position = CameraStartPos;
            MainCamera.Transform.EulerAngles = CameraStartEuler;
        }
        IsCameraMove = false;
        CameraFollow = true;
        IsFireTimer = false;
        IsShooting = false;
        Enable = false;
        isStart = true;
        LevelEnded = false;
        if (Rb is not null)
        {
            Rb.Velocity = Vector3.Zero;
            Rb.Mass = 1f;
            Rb.Drag = 0f;
        }
        AfkTime = 0f;
        IsJumping = false;
        ResetPickupChain();
        TransformationIndex = 0;
        CarItemsIndex = 0;
        // The base car starts each level with its own collider, not the grown one of the last level.
        if (_collider is not null)
        {
            _collider.Center = StartColliderCenter;
            _collider.Size = StartColliderSize;
        }
        foreach (var stage in Transformation)
        {
            stage.CarItemsEndPosition.Clear();
            var container = stage.Container;
            container?.SceneObject.SetActive(true);
            foreach (var part in stage.CarItems)
            {
                part.SetActive(false);
                stage.CarItemsEndPosition.Add(part.Transform.LocalPosition);
                if (container is null) continue;
                container.LocalPosition = Vector3.Zero;
                container.LocalScale = Vector3.One;
            }
        }
        if (MainCar is not null)
        {
            MainCar.Transform.LocalScale = Vector3.One;
            MainCar.SetActive(true);
        }
        UprightBaseCar();
        foreach (var flight in _flights.Values) flight.InAir = false;
        ResetAim();
    }

    private void KillPoseTweens()
    {
        Transform.KillTweens();
        MainCamera?.Transform.KillTweens();
        MainCar?.Transform.KillTweens();
        foreach (var stage in Transformation)
        {
            stage.Container?.KillTweens();
            for (int i = 0; i < stage.CarItems.Count; i++)
            {
                var part = stage.CarItems[i].Transform;
                if (part.KillTweens() == 0) continue;
                // A part caught mid-flight is put on its resting place, so the end positions recorded next are the authored ones.
                if (i < stage.CarItemsEndPosition.Count) part.LocalPosition = stage.CarItemsEndPosition[i];
            }
        }
    }

    /// <summary>
    /// Every failure ends the run the same way: no more steering or driving, the body stopped, and the level
    /// latched so no trigger counts until the reset.
    /// </summary>
    public void EndRun()
    {
        Enable = false;
        LevelEnded = true;
        if (Rb is null) return;
        Rb.Velocity = Vector3.Zero;
        Rb.Drag = StoppedDrag;
    }

    /// <summary>
    /// The one way a level is lost: the failed screen (entering <paramref name="entranceDelay"/> seconds later), the
    /// Fail event where this loss reports one, the failure flags, and the car stopped with the level latched.
    /// </summary>
    private void FailLevel(bool report, float entranceDelay = 0f)
    {
        UIManager.Instance?.UICreatePrefabs(UIPrefabNames.UILevelFail, entranceDelay);
        var levels = LevelController.Instance;
        if (report && levels.IsAlive())
            GamePlatform.Of(Runtime).Analytics.ProgressionEvent(ProgressionStatus.Fail, LevelController.LevelText(levels!.CurrentLevelIndex));
        GameManager.LevelFail = true;
        isStart = true;
        EndRun();
    }

    private Camera? FindMainCamera()
    {
        var tagged = Scene.FindWithTag("MainCamera");
        return tagged?.GetComponent<Camera>() ?? Runtime.Rendering.MainCamera;
    }

    /// <summary>Keeps an angle between two bounds on the circle (used to limit the aim).</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        angle = Wrap(angle);
        min = Wrap(min);
        max = Wrap(max);

        bool angleAbove = angle > 180f, minAbove = min > 180f;
        float a = angleAbove ? angle - 180f : angle;
        float m = minAbove ? min - 180f : min;
        bool stands = angleAbove != minAbove ? a < m : a > m;
        if (!stands) angle = min;

        angleAbove = angle > 180f;
        bool maxAbove = max > 180f;
        a = angleAbove ? angle - 180f : angle;
        float x = maxAbove ? max - 180f : max;
        stands = angleAbove != maxAbove ? a > x : a < x;
        if (!stands) angle = max;
        return angle;
    }

    private static float Wrap(float x) => x - 360f * MathF.Floor(x / 360f);
}
