using System.Globalization;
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
            PlaySound(SoundID.Pickup);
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
            PlaySound(SoundID.Pickup);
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
            Enable = false;
            GameManager.LevelFail = true;
            isStart = true;
            PlaySound(SoundID.Fail);
            UIManager.Instance?.UICreatePrefabs(UIPrefabNames.UILevelFail);
            EndRun();
        }
    }

    /// <summary>Nose up, hold the pitch for a second, then level again.</summary>
    private void JumpTilt() =>
        Transform.TweenRotate(new Vector3(-15f, 0f, 0f), 0.4f, RotateMode.Fast).OnComplete(_holdPitch ??= HoldPitch);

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
        if (hud is not null)
        {
            if (hud.SettingButton is not null) hud.SettingButton.Interactable = false;
            var levelPanel = hud.LevelText?.Transform.Parent;
            var timerPanel = hud.TimeText?.Transform.Parent;
            if (levelPanel is not null)
                levelPanel.TweenScale(0f, 0.5f).OnComplete(() =>
                {
                    if (timerPanel is null) return;
                    var image = timerPanel.SceneObject.GetComponent<Image>();
                    if (image is not null) image.Color = Color.Red;
                    timerPanel.SceneObject.SetActive(true);
                    timerPanel.TweenScale(1.25f, 0.5f).OnComplete(() =>
                    {
                        image?.TweenColor(Color.Red, 0.5f);
                        timerPanel.TweenScale(1f, 0.5f);
                        image?.TweenColor(Color.White, 0.5f);
                    });
                });
            if (hud.TimeText is not null)
            {
                hud.TimeText.Value = 15.ToString(CultureInfo.InvariantCulture);
                FireTextObjcetTemp = hud.TimeText.SceneObject;
            }
        }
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
    /// counter, <see cref="CoinSpacing"/> apart, the first at once, and each credits a coin as it lands. The
    /// launches are paced by the car's frame step rather than a routine of their own, so taking a coin while
    /// driving makes no garbage; like a routine, a payout runs to its end even if the level ends meanwhile.
    /// </summary>
    public void CollectCoin(Vector3 pos)
    {
        // The splash is only its burst: played where the coin was, with no object cloned to carry it.
        var splash = CoinSplashPrefab?.Root.GetComponent<ParticleEffect>();
        if (splash is not null) Runtime.Rendering.PlayBurst(splash.Burst, pos);
        if (CoinSpriteSpawnCount <= 0) return;
        var hud = Scene.FindObjectOfType<UIGameplay>();
        _coinPayouts.Add(new CoinPayout
        {
            From = pos,
            Target = hud?.CoinTransform?.Position ?? Vector3.Zero,
            Parent = Scene.Find("UITempTransform")?.Transform,
            Pool = Scene.FindObjectOfType<CoinSpritePool>(),
            Left = CoinSpriteSpawnCount,
        });
        // Coins not launched yet are on their way too, for anyone waiting for the balance to settle.
        CoinSprite.Promise(CoinSpriteSpawnCount);
        LaunchDueCoins();
    }

    /// <summary>A track coin's sprites still to launch, and when the next one leaves.</summary>
    private struct CoinPayout
    {
        public Vector3 From, Target;
        public Transform? Parent;
        public CoinSpritePool? Pool;
        public int Left;
        public double NextAt;
    }

    private readonly List<CoinPayout> _coinPayouts = new();

    /// <summary>Launches every sprite whose time has come; run when a coin is taken and at every frame step.</summary>
    private void LaunchDueCoins()
    {
        double now = Time.TimeAsDouble;
        for (int i = 0; i < _coinPayouts.Count; i++)
        {
            var p = _coinPayouts[i];
            if (now + 1e-6 < p.NextAt) continue;
            p.Left--;
            p.NextAt = now + CoinSpacing;
            CoinSprite.Settle(1);
            if (CoinSpritePrefab is not null && p.Parent?.SceneObject.IsAlive() == true)
            {
                var sprite = CoinSpritePool.Take(p.Pool, CoinSpritePrefab, p.Parent!);
                var screen = MainCamera is not null ? MainCamera.WorldToScreenPoint(p.From) : Vector3.Zero;
                // The sprite credits its coin when it lands (or if it is torn down on the way).
                sprite?.Fly(new Vector3(screen.X, screen.Y, 0f), p.Target, CoinFlightTime);
            }
            if (p.Left > 0) _coinPayouts[i] = p;
            else _coinPayouts.RemoveAt(i--);
        }
    }

    /// <summary>A car torn down mid-payout credits the coins it had not launched yet.</summary>
    private void PayUnlaunchedCoins()
    {
        foreach (var p in _coinPayouts)
        {
            CoinSprite.Settle(p.Left);
            for (int i = 0; i < p.Left && AppValueController.Instance.IsAlive(); i++) AppValueController.Instance!.GameMoneyEconomy(1);
        }
        _coinPayouts.Clear();
    }

    private IHaptics Haptics => GamePlatform.Of(Runtime).Haptics;
}
