using System.Globalization;
using System.Numerics;
using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>What the car does with the trigger volumes of the track, chosen by the volume's physics layer.</summary>
public sealed partial class MovableScript
{
    public const string CollectableLayer = "Collectable";
    public const string CoinLayer = "Coin";
    public const string ObstacleLayer = "Obstacle";
    public const string KeyLayer = "Key";
    public const string JumpLayer = "Jump";
    public const string FirePosLayer = "FirePos";
    public const string DownLayer = "Down";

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

        if (layer == CollectableLayer && TrigerActive)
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
        if (layer == CoinLayer && TrigerActive)
        {
            TrigerActive = false;
            obj.SetActive(false);
            PlaySound(SoundID.Coin);
            if (Scene.FindObjectOfType<UIGameplay>() is not null) StartRoutine(CollectCoin(obj.Transform.Position));
        }
        if (layer == ObstacleLayer)
        {
            Haptics.Pulse(HapticKind.LightImpact);
            PlaySound(SoundID.ObstacleHit);
            obj.Transform.Parent?.SceneObject.GetComponent<BrokenObject>()?.CrackEffect(true);
            obj.SetActive(false);
            IncreesThread(true);
        }
        if (layer == KeyLayer && TrigerActive)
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
        if (layer == JumpLayer) JumpTilt();
        if (layer == FirePosLayer) EnterFirePos(obj.Transform.Position.X);
        if (layer == DownLayer)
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
    private void JumpTilt()
    {
        Transform.TweenRotate(new Vector3(-15f, 0f, 0f), 0.4f, RotateMode.Fast).OnComplete(() =>
            Transform.TweenRotate(Transform.EulerAngles, 1f, RotateMode.Fast, Ease.InCirc).OnComplete(() =>
                Transform.TweenRotate(Vector3.Zero, 1f, RotateMode.Fast)));
    }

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

    /// <summary>A coin taken at <paramref name="pos"/>: a splash, then sprites fly to the counter and each one credits a coin as it lands.</summary>
    public IEnumerator<Wait> CollectCoin(Vector3 pos)
    {
        // The splash is only its burst: played where the coin was, with no object cloned to carry it.
        var splash = CoinSplashPrefab?.Root.GetComponent<ParticleEffect>();
        if (splash is not null) Runtime.Rendering.PlayBurst(splash.Burst, pos);
        var hud = Scene.FindObjectOfType<UIGameplay>();
        var target = hud?.CoinTransform?.Position ?? Vector3.Zero;
        var parent = Scene.Find("UITempTransform")?.Transform;
        var pool = Scene.FindObjectOfType<CoinSpritePool>();
        // Coins not launched yet are on their way too, for anyone waiting for the balance to settle.
        int unlaunched = Math.Max(0, CoinSpriteSpawnCount);
        CoinSprite.Promise(unlaunched);
        for (int i = 0; i < CoinSpriteSpawnCount; i++)
        {
            unlaunched--;
            CoinSprite.Settle(1);
            if (CoinSpritePrefab is not null && parent is not null)
            {
                var sprite = CoinSpritePool.Take(pool, CoinSpritePrefab, parent);
                var screen = MainCamera is not null ? MainCamera.WorldToScreenPoint(pos) : Vector3.Zero;
                // The sprite credits its coin when it lands (or if it is torn down on the way).
                sprite?.Fly(new Vector3(screen.X, screen.Y, 0f), target, CoinFlightTime);
            }
            yield return Engine.Wait.Seconds(CoinSpacing);
        }
        CoinSprite.Settle(unlaunched);
    }

    private IHaptics Haptics => GamePlatform.Of(Runtime).Haptics;
}
