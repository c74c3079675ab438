using System.Numerics;
using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>What the car does with the trigger volumes of the track, chosen by the volume's physics layer.</summary>
public sealed partial class MovableScript
{

    /// <summary>Seconds the car takes to glide onto the firing zone's centre line.</summary>
    public const float FirePosSlide = 0.5f;
    public const float FireTime = 15f;
    public const float CoinFlightTime = 0.5f;
    public const float CoinSpacing = 0.1f;

    protected override void OnTriggerEnter(Collider other)
    {
        // A lost level counts nothing more until it is reset.
        if (LevelEnded) return;
        var obj = other.SceneObject;
        string layer = Physics.Layers.LayerToName(obj.Layer);

        if (layer == PhysicsLayers.Collectable && TrigerActive)
        {
            TrigerActive = false;
            var values = AppValueController.Instance;
            if (values.IsAlive()) values!.CollectCount++;
            Haptics.Pulse(HapticKind.Selection);
            PlayPickupChirp();
            if (CollectParticle is not null)
            {
                CollectParticle.Transform.Position = obj.Transform.Position;
                CollectParticle.GetComponent<ParticleEffect>()?.Play();
            }
            obj.SetActive(false);
            IncreesThread();
        }
        if (layer == PhysicsLayers.Coin && TrigerActive)
        {
            TrigerActive = false;
            obj.SetActive(false);
            PlaySound(SoundID.Coin);
            if (Scene.FindObjectOfType<UIGameplay>() is not null) CollectCoin(obj.Transform.Position);
        }
        if (layer == PhysicsLayers.Obstacle)
        {
            Haptics.Pulse(HapticKind.LightImpact);
            PlaySound(SoundID.ObstacleHit);
            obj.Transform.Parent?.SceneObject.GetComponent<BrokenObject>()?.CrackEffect(true);
            obj.SetActive(false);
            IncreesThread(true);
        }
        if (layer == PhysicsLayers.Key && TrigerActive)
        {
            obj.SetActive(false);
            PlaySound(SoundID.Key);
            TrigerActive = false;
            var values = AppValueController.Instance;
            if (values.IsAlive())
            {
                values!.CurrentLevelWinKeyCount++;
                values.KeyCount++;
                values.KeyCountSave();
            }
        }
        if (layer == PhysicsLayers.Jump) JumpTilt();
        if (layer == PhysicsLayers.FirePos) EnterFirePos(obj.Transform.Position.X);
        if (layer == PhysicsLayers.Down)
        {
            // A fall shows the failed screen with no analytics event, once the drop has been seen.
            PlaySound(SoundID.Fail);
            FailLevel(report: false, FallPanelDelay);
            DropIntoPit();
        }
    }

    /// <summary>Nose up, hold the pitch for a second, then level again; the car takes off over the ramp with a whoosh.</summary>
    private void JumpTilt()
    {
        Transform.TweenRotate(new Vector3(-15f, 0f, 0f), 0.4f, RotateMode.Fast).OnComplete(_holdPitch ??= HoldPitch);
        TakeOff();
    }

    // The ramp's steps, made once: a ramp is taken while driving.
    private Action? _holdPitch, _levelOut;

    private void HoldPitch() => Transform.TweenRotate(Transform.EulerAngles, 1f, RotateMode.Fast, Ease.InCirc).OnComplete(_levelOut ??= LevelOut);

    private void LevelOut() => Transform.TweenRotate(Vector3.Zero, 1f, RotateMode.Fast);

    /// <summary>The car stops, the HUD turns to its timer, and the car glides to the zone's centre before the camera sequence.</summary>
    private void EnterFirePos(float zoneX)
    {
        isStart = true;
        FireTimer = FireTime;
        var hud = Scene.FindObjectOfType<UIGameplay>();
        var timeText = hud?.ShowTimerPanel(FireTime);
        if (timeText is not null) FireTextObjcetTemp = timeText.SceneObject;
        IsCameraMove = true;
        Enable = false;
        if (Rb is not null) Rb.Velocity = Vector3.Zero;
        Transform.TweenPositionX(zoneX, FirePosSlide).OnComplete(ChangeCamera);
    }

    /// <summary>Flies the camera to the stage's shooting view; the firing-zone sequence fills this in.</summary>
    public void ChangeCamera() => ChangeCameraSequence();

    partial void ChangeCameraSequence();

    /// <summary>
    /// A coin taken at <paramref name="pos"/>: a splash, then <see cref="CoinSpriteSpawnCount"/> sprites fly to the
    /// counter, <see cref="CoinSpacing"/> apart, the first at once, and each credits a coin as it lands. Like a
    /// routine, a payout runs to its end even if the level ends meanwhile.
    /// </summary>
    public void CollectCoin(Vector3 pos)
    {
        // The splash is only its burst: played where the coin was, with no object cloned to carry it.
        var splash = CoinSplashPrefab?.Root.GetComponent<ParticleEffect>();
        if (splash is not null) Runtime.Rendering.PlayBurst(splash.Burst, pos);
        _coins.Start(Runtime, MainCamera, CoinSpritePrefab, pos, CoinSpriteSpawnCount);
    }

    private readonly CoinPayout _coins = new(CoinFlightTime, CoinSpacing);

    private IHaptics Haptics => GamePlatform.Of(Runtime).Haptics;
}
