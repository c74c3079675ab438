using System.Numerics;
using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>
/// How the car's big moments look: a new stage flashes and punches the body, the old stage's body goes in a puff
/// of smoke as the new stage's first part lands (and is never drawn through the new parts), and a crash with
/// nothing left to lose tumbles the base car. None of it changes what the stage counters or the tweens of the
/// growth do; it is drawing and sound laid over them.
/// </summary>
public sealed partial class MovableScript
{
    /// <summary>Scale the body punches to at a new stage, and the seconds the punch takes there and back.</summary>
    public const float StagePunchScale = 1.15f, StagePunchTime = 0.3f;
    /// <summary>Seconds the base car takes to tumble at a crash.</summary>
    public const float CrashTumbleTime = 0.9f;

    private static readonly ParticleBurst StageFlashBurst = ParticlePresets.StageFlash();
    private static readonly ParticleBurst StageSparkBurst = StageSparks();
    private static readonly ParticleBurst StageSmokeBurst = ParticlePresets.StageSmoke();

    private static ParticleBurst StageSparks()
    {
        var b = ParticlePresets.Sparks();
        b.Count = 40;
        b.StartColor = Color.White;
        b.MinSpeed = 6f;
        b.MaxSpeed = 12f;
        return b;
    }

    // The renderers of each stage's container, found once at set-up, so hiding an old body costs no search.
    private List<MeshRenderer>[] _stageRenderers = [];
    private int _bodyStage = -1;
    private bool _oldBodyDrawn = true;
    private Transform? _punched;
    private Action? _punchBack;

    /// <summary>Times the old stage's body went in a puff of smoke (for a player, for a test).</summary>
    public int BodySwaps { get; private set; }

    private void FindStageRenderers()
    {
        _stageRenderers = new List<MeshRenderer>[Transformation.Count];
        for (int s = 0; s < Transformation.Count; s++)
        {
            _stageRenderers[s] = new List<MeshRenderer>();
            Transformation[s].Container?.SceneObject.GetComponentsInChildren(_stageRenderers[s], includeInactive: true);
        }
        _bodyStage = -1;
    }

    /// <summary>A new stage: a flash and sparks round the car, the rising sound, and the body punches out and back.</summary>
    private void StageReached(int stage)
    {
        PlaySound(SoundID.StageUp);
        var at = Transform.Position + new Vector3(0f, 1.6f, 0f);
        Runtime.Rendering.PlayBurst(StageFlashBurst, at);
        Runtime.Rendering.PlayBurst(StageSparkBurst, at);
        // What shows at a new stage's start is the stage before it, whole.
        _punched = ContainerOf(stage - 1);
        _punched?.TweenScale(StagePunchScale, StagePunchTime / 3f, Ease.OutQuad).OnComplete(_punchBack ??= PunchBack);
    }

    private void PunchBack()
    {
        // A part that came meanwhile set the body's scale itself; the punch leaves it be.
        if (_punched is null || CarItemsIndex != 0) return;
        _punched.TweenScale(1f, StagePunchTime * 2f / 3f, Ease.InOutQuad);
    }

    /// <summary>
    /// Draws each stage's body only where it belongs: the current stage, and the stage before it until the current
    /// stage's first part has landed. The frame the old body goes, a puff of smoke hides the swap.
    /// </summary>
    private void UpdateStageBodies()
    {
        int s = TransformationIndex;
        if ((uint)s >= (uint)_stageRenderers.Length) return;
        bool oldDrawn = s == 0 || !FirstPartLanded(s);
        if (s == _bodyStage && oldDrawn == _oldBodyDrawn) return;
        if (s == _bodyStage && _oldBodyDrawn && !oldDrawn)
        {
            BodySwaps++;
            Runtime.Rendering.PlayBurst(StageSmokeBurst, Transform.Position + new Vector3(0f, 1.2f, 0f));
        }
        for (int k = 0; k < _stageRenderers.Length; k++)
        {
            bool drawn = k >= s || (k == s - 1 && oldDrawn);
            var list = _stageRenderers[k];
            for (int i = 0; i < list.Count; i++) list[i].Visible = drawn;
        }
        _bodyStage = s;
        _oldBodyDrawn = oldDrawn;
    }

    private bool FirstPartLanded(int stage)
    {
        var parts = Transformation[stage].CarItems;
        return parts.Count > 0 && parts[0].ActiveSelf && !FlightOf(parts[0]).InAir;
    }

    /// <summary>Seconds the car is seen dropping into a pit, and rolling over in a crash, before the failed panel enters.</summary>
    public const float FallPanelDelay = 0.6f, CrashPanelDelay = 0.6f;
    /// <summary>How far the nose tips down as the car drops into a pit, in degrees.</summary>
    public const float FallPitch = 50f;

    /// <summary>
    /// Into a pit: the level is already lost and the car stopped steering, but it goes on falling, nose first, with a
    /// little of its speed, so the drop is seen before the failed panel comes in.
    /// </summary>
    private void DropIntoPit()
    {
        if (Rb is not null)
        {
            var v = Rb.Velocity;
            Rb.Drag = 0f;
            Rb.Velocity = new Vector3(0f, MathF.Min(v.Y, -3f), MathF.Max(0f, v.Z) * 0.5f + 3f);
        }
        Transform.TweenRotate(new Vector3(FallPitch, 0f, 0f), FallPanelDelay, RotateMode.Fast, Ease.InQuad);
    }

    /// <summary>A crash with nothing left to lose: the fail sound, and the base car is thrown up, rolling over.</summary>
    private void CrashTumble()
    {
        PlaySound(SoundID.Fail);
        if (MainCar is null) return;
        var t = MainCar.Transform;
        t.TweenLocalRotate(new Vector3(-35f, 50f, 380f), CrashTumbleTime, RotateMode.FastBeyond360, Ease.OutQuad);
        t.TweenLocalPositionY(1.4f, CrashTumbleTime * 0.4f, Ease.OutQuad).OnComplete(_tumbleDown ??= TumbleDown);
    }

    private Action? _tumbleDown;

    private void TumbleDown() => MainCar?.Transform.TweenLocalPositionY(0.2f, CrashTumbleTime * 0.6f, Ease.InQuad);

    /// <summary>The base car back on its wheels, at its place, after a crash.</summary>
    private void UprightBaseCar()
    {
        if (MainCar is null) return;
        MainCar.Transform.LocalPosition = Vector3.Zero;
        MainCar.Transform.LocalEulerAngles = Vector3.Zero;
    }

    private static readonly ParticleBurst DustBurst = ParticlePresets.Dust();
    private bool _falling;

    /// <summary>Landings after a ramp so far (for a player, for a test).</summary>
    public int Landings { get; private set; }

    /// <summary>A ramp lifts the car off the road: <see cref="JumpForce"/> upwards, and the whoosh of the take-off.</summary>
    private void TakeOff()
    {
        PlaySound(SoundID.RampTakeOff);
        if (Rb is null || JumpForce <= 0f) return;
        var v = Rb.Velocity;
        Rb.Velocity = new Vector3(v.X, MathF.Max(v.Y, JumpForce), v.Z);
        IsJumping = true;
        _falling = false;
    }

    /// <summary>The car comes down after a ramp: a thump, dust at its wheels and a jolt of the picture.</summary>
    private void LandingCheck()
    {
        if (!IsJumping || Rb is null) return;
        float vy = Rb.Velocity.Y;
        if (vy < -1f) _falling = true;
        // Down on the road again: it was coming down and the road stopped it.
        if (!_falling || vy < -0.5f) return;
        IsJumping = false;
        if (LevelEnded) return;
        Landings++;
        PlaySound(SoundID.RampLanding);
        Runtime.Rendering.PlayBurst(DustBurst, Transform.Position + new Vector3(0f, 0.2f, 0f));
        MainCamera?.GetComponent<CameraShake>()?.Shake(LandingShakePixels);
    }

    /// <summary>How far a landing jolts the picture, in window pixels.</summary>
    public const float LandingShakePixels = 4f;
}
