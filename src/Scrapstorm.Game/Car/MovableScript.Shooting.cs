using System.Numerics;
using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>
/// The shooting phase: a 15-second countdown on the HUD, aiming by drag, volleys while the finger is held on
/// target, and the level's result from how much of the target building still stands.
/// </summary>
public sealed partial class MovableScript
{
    /// <summary>Fewer than this share standing while time remains wins at once.</summary>
    public const float EarlyWinShare = 0.3f;
    /// <summary>Fewer than this share standing at the time-out wins.</summary>
    public const float TimeOutWinShare = 0.5f;
    /// <summary>From here on the timer pulses and no early win is given.</summary>
    public const float LastSeconds = 3f;
    /// <summary>Degrees of turn per screen width of drag.</summary>
    public const float AimSpeed = 80f;
    public const float AimPitchLimit = 10f;
    public const float AimYawLimit = 20f;
    public const float PulseStep = 0.5f;
    public const float PulseScale = 1.3f;
    /// <summary>Aimed bullets reach the aimed point in a third of a second.</summary>
    public const float AimedPush = 3f;
    /// <summary>The third gun fires along its barrel at this speed.</summary>
    public const float CannonPush = 60f;
    /// <summary>Seconds the result panel waits after the result, while the destruction plays on.</summary>
    public const float ResultBeat = 1f;
    /// <summary>How far (units) the camera eases towards the building over the beat.</summary>
    public const float ResultBeatPush = 1.5f;

    private Builds? _builds;
    private int _shotCount;
    /// <summary>Volleys fired since the car was made.</summary>
    public int Volleys => _shotCount;
    private static readonly float[] ShotPitches = [1f, 0.93f, 1.06f, 0.97f, 1.1f, 0.9f, 1.03f];
    private readonly SceneObject?[] _volley = new SceneObject?[4];
    // Made at the first shot and kept across levels: shots reuse its bullets.
    private BulletPool? _bullets;

    /// <summary>The target building of the level being played, if there is one.</summary>
    private Builds? CurrentBuilds()
    {
        if (_builds is not null && _builds.IsActiveAndEnabled) return _builds;
        _builds = Scene.FindObjectOfType<Builds>();
        return _builds;
    }

    partial void FireTimerStep()
    {
        FireTimer -= Time.DeltaTime;
        CheckFinish();
        if (FireTimer <= LastSeconds && oneMore)
        {
            oneMore = false;
            StartLastSecondsPulse();
        }
        if (FireTimer <= 0f)
        {
            IsFireTimer = false;
            FireTimer = 0f;
            JudgeTimeOut();
        }
        var text = FireTextObjcetTemp?.GetComponent<Text>();
        if (text is not null) text.Value = UIGameplay.TimerText(FireTimer);
    }

    /// <summary>The early win: under 30 % standing while the last seconds have not begun.</summary>
    public void CheckFinish()
    {
        var builds = CurrentBuilds();
        if (builds is null) return;
        int remaining = builds.Remaining;
        int knocked = builds.Result - remaining;
        float threshold = (float)builds.Result * EarlyWinShare;
        if (!(threshold > remaining) || !oneMore) return;

        LevelController.Instance?.RandomSelectLevelCalculate();
        oneMore = false;
        IsFireTimer = false;
        var values = AppValueController.Instance;
        if (values.IsAlive())
        {
            values!.CurrentLevelWinCoin += knocked;
            values.DeltaCoin = knocked;
        }
        Runtime.Log.Info("COMPLETED");
        PlaySound(SoundID.Win);
        UIManager.Instance?.UICreatePrefabs(UIPrefabNames.UILevelSuccess, ResultBeat);
        GameManager.LevelFail = false;
        IsShooting = false;
        Enable = false;
        EaseTowardsBuilding();
    }

    /// <summary>Time is up: every knocked piece is paid, and under half standing wins.</summary>
    private void JudgeTimeOut()
    {
        var builds = CurrentBuilds();
        if (builds is null) return;
        int remaining = builds.Remaining;
        int knocked = builds.Result - remaining;
        var values = AppValueController.Instance;
        if (values.IsAlive()) values!.CurrentLevelWinCoin += knocked;
        float threshold = (float)builds.Result * TimeOutWinShare;
        if (threshold > remaining)
        {
            LevelController.Instance?.RandomSelectLevelCalculate();
            if (values.IsAlive()) values!.DeltaCoin = knocked;
            Runtime.Log.Info("COMPLETED");
            PlaySound(SoundID.Win);
            UIManager.Instance?.UICreatePrefabs(UIPrefabNames.UILevelSuccess, ResultBeat);
            GameManager.LevelFail = false;
        }
        else
        {
            Runtime.Log.Info("FAİL");
            PlaySound(SoundID.Fail);
            FailLevel(report: false, ResultBeat);
        }
        IsShooting = false;
        Enable = false;
        EaseTowardsBuilding();
    }

    /// <summary>Over the beat before the result panel the camera drifts a little closer to what is left of the building.</summary>
    private void EaseTowardsBuilding()
    {
        if (MainCamera is null) return;
        var cam = MainCamera.Transform;
        cam.TweenPosition(cam.Position + cam.Forward * ResultBeatPush, ResultBeat + 0.5f, Ease.OutQuad);
    }

    /// <summary>The timer text flashes red and swells during the last seconds.</summary>
    private void StartLastSecondsPulse()
    {
        // The HUD that held the timer may be gone by now (a screen change in the last seconds).
        if (FireTextObjcetTemp is null || FireTextObjcetTemp.IsDestroyed) return;
        var text = FireTextObjcetTemp.GetComponent<Text>();
        if (text is not null)
        {
            (_pulseText, _colorStep) = (text, 0);
            PulseColor();
        }
        (_pulseTransform, _sizeStep) = (FireTextObjcetTemp.Transform, 0);
        PulseSize();
    }

    // The pulse's steps chain through these, made once, so the last seconds make no garbage.
    private Text? _pulseText;
    private Transform? _pulseTransform;
    private int _colorStep, _sizeStep;
    private Action? _pulseColor, _pulseSize;

    // red, counter colour, red, counter colour, red, counter colour, red
    private void PulseColor()
    {
        if (_colorStep >= 7 || _pulseText is null) return;
        int step = _colorStep++;
        _pulseText.TweenColor(step % 2 == 0 ? Color.Red : AımCounterColor, PulseStep).OnComplete(_pulseColor ??= PulseColor);
    }

    // 1.3, 1, 1.3, 1, 1.3, 1, 1.3, 1
    private void PulseSize()
    {
        if (_sizeStep >= 8 || _pulseTransform is null) return;
        int step = _sizeStep++;
        _pulseTransform.TweenScale(step % 2 == 0 ? PulseScale : 1f, PulseStep).OnComplete(_pulseSize ??= PulseSize);
    }

    /// <summary>The node the drag turns in stage <paramref name="s"/>.</summary>
    public Transform? AimNode(int s) => s switch
    {
        0 => ChildOf(ChildOf(GunObj01, 0), 1)?.Transform,
        1 => ChildOf(GunObj01, 2)?.Transform,
        2 => GunObj03?.Transform,
        _ => null,
    };

    /// <summary>Where the aim ray starts in stage <paramref name="s"/>; it points along this node's forward.</summary>
    public Transform? AimRayOrigin(int s) => s == 2 ? ChildOf(GunObj03, 0)?.Transform : AimNode(s);

    partial void ShootingStep()
    {
        ShootTimer -= Time.DeltaTime;
        int s = TransformationIndex;
        if (s < 0 || s > LastStage) return;
        var pointer = Runtime.Pointer;
        if (pointer.Down) CurrentMousePosition = new Vector3(pointer.Position, 0f);
        if (!pointer.Held) return;

        PreMousePosition = CurrentMousePosition;
        CurrentMousePosition = new Vector3(pointer.Position, 0f);
        float width = Math.Max(1, Runtime.System.ScreenWidth);
        // Window pixels grow downwards; a drag up is a positive y here, as it is on a phone's screen.
        var drag = CurrentMousePosition - PreMousePosition;
        DeltaMousePosition = new Vector3(drag.X, -drag.Y, drag.Z) / width * AimSpeed;

        var node = AimNode(s);
        if (node is not null)
        {
            var e = node.EulerAngles;
            e = new Vector3(e.X - DeltaMousePosition.Y, e.Y + DeltaMousePosition.X, e.Z);
            if (s == LastStage)
                e = new Vector3(ClampAngle(e.X, -AimPitchLimit, AimPitchLimit), ClampAngle(e.Y, -AimYawLimit, AimYawLimit), 0f);
            node.EulerAngles = e;
        }

        var origin = AimRayOrigin(s);
        if (origin is null) return;
        ray = new Ray(origin.Position, origin.Forward);
        if (!Physics.Raycast(ray, out hit, float.PositiveInfinity, LayerAim)) return;

        if (AimImage is not null && MainCamera is not null)
        {
            var p = MainCamera.WorldToScreenPoint(hit.Point);
            var sys = Runtime.System;
            AimImage.Transform.Position = new Vector3(Math.Clamp(p.X, 0f, sys.ScreenWidth - 1), Math.Clamp(p.Y, 0f, sys.ScreenHeight - 1), 0f);
        }

        if (ShootTimer < 1f)
        {
            Haptics.Pulse(HapticKind.LightImpact);
            // One shot sound a volley, never quite the same twice running.
            PlaySound(SoundID.Shot, ShotPitches[_shotCount++ % ShotPitches.Length]);
            var target = hit.Point;
            switch (s)
            {
                case 0:
                    ShootTimer = PelboFireSpeed;
                    FireVolley(target - PositionOf(ChildOf(ChildOf(GunObj01, 0), 0)), Vector3.Zero, true, true, true);
                    break;
                case 1:
                    ShootTimer = DunrokFireSpeed;
                    FireVolley(target - PositionOf(ChildOf(GunObj01, 0)), target - PositionOf(ChildOf(GunObj02, 0)), false, true, false);
                    break;
                default:
                    ShootTimer = VexloFireSpeed;
                    FireVolley(target - PositionOf(ChildOf(ChildOf(GunObj01, 0), 0)), target - PositionOf(ChildOf(ChildOf(GunObj02, 0), 0)), false, false, false);
                    FireVolley(ChildOf(GunObj03, 0)?.Transform.Forward ?? Vector3.UnitZ, Vector3.Zero, true, true, false);
                    break;
            }
        }
    }

    private static Vector3 PositionOf(SceneObject? o) => o?.Transform.Position ?? Vector3.Zero;

    private static bool Fires(SceneObject? gun) => gun is not null && gun.ActiveSelf;

    /// <summary>One volley as a routine: <see cref="FireVolley"/>, then a frame's wait.</summary>
    public IEnumerator<Wait> ShootAnimation(Vector3 AimDirection, Vector3 AimDirection2, bool GunCountIsOne, bool IsDunrok, bool IsPelbo)
    {
        FireVolley(AimDirection, AimDirection2, GunCountIsOne, IsDunrok, IsPelbo);
        yield return Engine.Wait.NextFrame;
    }

    /// <summary>
    /// One volley: the guns the flags name spawn their bullets and play their flashes, then every bullet gets
    /// its push. A gun that is missing or switched off stays silent; the other still fires. Called straight from
    /// the shooting step, the volley starts no routine, so a shot makes no garbage.
    /// </summary>
    private void FireVolley(Vector3 AimDirection, Vector3 AimDirection2, bool GunCountIsOne, bool IsDunrok, bool IsPelbo)
    {
        if (GunCountIsOne)
        {
            if (IsPelbo)
            {
                var pivot = Fires(GunObj01) ? ChildOf(GunObj01, 0) : null;
                if (pivot is not null)
                {
                    var bullet = SpawnBullet(ChildOf(pivot, 0), pivot.Transform.LocalEulerAngles);
                    PlayEffect(ChildOf(GunObj01, 1));
                    Push(bullet, AimedPush * AimDirection);
                }
            }
            else if (Fires(GunObj03))
            {
                var bullet = SpawnBullet(ChildOf(GunObj03, 0), GunObj03!.Transform.LocalEulerAngles);
                PlayEffect(ChildOf(GunObj03, 1));
                Push(bullet, CannonPush * AimDirection);
            }
        }
        else
        {
            Array.Clear(_volley);
            if (IsDunrok)
            {
                if (Fires(GunObj01))
                {
                    var euler = GunObj01!.Transform.LocalEulerAngles;
                    _volley[0] = SpawnBullet(ChildOf(GunObj01, 0), euler);
                    _volley[1] = SpawnBullet(ChildOf(GunObj01, 1), euler);
                    PlayEffect(ChildOf(GunObj01, 3));
                    PlayEffect(ChildOf(GunObj01, 4));
                }
                if (Fires(GunObj02))
                {
                    var euler = GunObj02!.Transform.LocalEulerAngles;
                    _volley[2] = SpawnBullet(ChildOf(GunObj02, 1), euler);
                    _volley[3] = SpawnBullet(ChildOf(GunObj02, 0), euler);
                    PlayEffect(ChildOf(GunObj02, 3));
                    PlayEffect(ChildOf(GunObj02, 4));
                }
            }
            else
            {
                if (Fires(GunObj01))
                {
                    var mount = ChildOf(GunObj01, 0);
                    var euler = GunObj01!.Transform.LocalEulerAngles;
                    _volley[0] = SpawnBullet(ChildOf(mount, 0), euler);
                    _volley[1] = SpawnBullet(ChildOf(mount, 1), euler);
                    PlayEffect(ChildOf(mount, 2));
                    PlayEffect(ChildOf(mount, 3));
                }
                if (Fires(GunObj02))
                {
                    var mount = ChildOf(GunObj02, 0);
                    var euler = GunObj02!.Transform.LocalEulerAngles;
                    _volley[2] = SpawnBullet(ChildOf(mount, 0), euler);
                    _volley[3] = SpawnBullet(ChildOf(mount, 1), euler);
                    PlayEffect(ChildOf(mount, 2));
                    PlayEffect(ChildOf(mount, 3));
                }
            }
            Push(_volley[0], AimedPush * AimDirection);
            Push(_volley[1], AimedPush * AimDirection);
            Push(_volley[2], AimedPush * AimDirection2);
            Push(_volley[3], AimedPush * AimDirection2);
            Array.Clear(_volley);
        }
    }

    /// <summary>A bullet at the spawn point, turned to the given Euler angles, not parented: one of the car's pool.</summary>
    private SceneObject? SpawnBullet(SceneObject? spawn, Vector3 euler)
    {
        if (BulletPrefab is null || spawn is null) return null;
        _bullets ??= new BulletPool(Scene, BulletPrefab);
        return _bullets.Fire(spawn.Transform.Position, MathUtil.Euler(euler));
    }

    private static void Push(SceneObject? bullet, Vector3 velocityChange)
    {
        var body = bullet?.GetComponentInChildren<Rigidbody>();
        body?.AddForce(velocityChange, ForceMode.VelocityChange);
    }

    private static void PlayEffect(SceneObject? effect) => effect?.GetComponent<ParticleEffect>()?.Play();
}
