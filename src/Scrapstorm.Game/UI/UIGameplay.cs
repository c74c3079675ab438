using System.Globalization;
using System.Numerics;
using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>
/// The HUD while a level is driven: level number, coin total and the settings button that pauses the run.
/// Its layout holds what the car drives directly: the aim marker (first child), the level panel, the
/// fire-timer panel and the point the flying coins head for.
/// </summary>
public sealed class UIGameplay : Component
{
    public Button? SettingButton;
    public Text? LevelText;
    public Text? CoinText;
    public Text? TimeText;
    /// <summary>The coin counter's icon: flying coin sprites land on its position.</summary>
    public Transform? CoinTransform;

    /// <summary>The fill of the meter of how much of the building is down; its panel shows while shooting.</summary>
    public Image? DownMeter;
    /// <summary>Holds the "+1" texts that pop where pieces are knocked out.</summary>
    public Transform? PopLayer;

    public const int PopCount = 8;
    public const float PopRise = 90f, PopTime = 0.6f;
    /// <summary>Where on the meter the time-out win lies: half the building down, of the seven tenths the early win takes.</summary>
    public static readonly float TimeOutMark = (1f - MovableScript.TimeOutWinShare) / (1f - MovableScript.EarlyWinShare);

    private Builds? _meterBuilds;
    private Action<BuildPiece>? _onKnocked;
    private Action[]? _popDone;
    private int _nextPop;

    /// <summary>True while this HUD holds the run frozen under the settings popup.</summary>
    public bool IsPaused { get; private set; }

    private bool _wasDriving;

    protected override void OnActivate() => UIUpdate();

    public void UIUpdate()
    {
        if (LevelText is not null && LanguageManager.Instance.IsAlive() && LevelController.Instance.IsAlive())
        {
            string label = LanguageManager.Instance!.LevelText;
            int level = LevelController.Instance!.ActualLevelIndex + 1;
            // Every landing coin refreshes the HUD: the label is written again only when it would read differently.
            if (level != _shownLevel || !ReferenceEquals(label, _shownLabel) || !ReferenceEquals(LevelText.Value, _levelWritten))
            {
                LevelText.Value = _levelWritten = label + level.ToString(CultureInfo.InvariantCulture);
                (_shownLevel, _shownLabel) = (level, label);
            }
        }
        // A number, not a string: the counter goes up with every coin that lands.
        if (CoinText is not null && AppValueController.Instance.IsAlive()) CoinText.SetNumber(AppValueController.Instance!.MONEY);
    }

    private int _shownLevel = -1;
    private string? _shownLabel, _levelWritten;

    public void SetLanguage() { }

    /// <summary>
    /// The firing zone's turn of the HUD: the settings button off, the level panel shrinks away and the red
    /// timer panel swells in showing <paramref name="seconds"/>; returns the timer's text.
    /// </summary>
    public Text? ShowTimerPanel(float seconds)
    {
        if (SettingButton is not null) SettingButton.Interactable = false;
        var levelPanel = LevelText?.Transform.Parent;
        var timerPanel = TimeText?.Transform.Parent;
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
        if (TimeText is not null) TimeText.Value = ((int)seconds).ToString(CultureInfo.InvariantCulture);
        return TimeText;
    }

    // Every text the countdown can show, 0.00 to 16.00, made up front: no frame of a countdown makes one.
    private static readonly string[] TimerTexts = MakeTimerTexts(1601);
    private static readonly char[] TimerChars = new char[16];

    private static string[] MakeTimerTexts(int count)
    {
        var texts = new string[count];
        for (int k = 0; k < count; k++) texts[k] = string.Create(CultureInfo.InvariantCulture, $"{k / 100}.{k % 100:D2}");
        return texts;
    }

    /// <summary><paramref name="seconds"/> with two decimals, the same in every locale.</summary>
    public static string TimerText(float seconds)
    {
        if (!seconds.TryFormat(TimerChars, out int n, "F2", CultureInfo.InvariantCulture)) return seconds.ToString("F2", CultureInfo.InvariantCulture);
        var chars = new ReadOnlySpan<char>(TimerChars, 0, n);
        // "12.34" → 1234: the slot of every text the countdown can show.
        int key = 0;
        foreach (char c in chars)
        {
            if (c == '.') continue;
            if (c < '0' || c > '9') return chars.ToString();
            key = key * 10 + (c - '0');
            if (key >= TimerTexts.Length) return chars.ToString();
        }
        return TimerTexts[key];
    }


    /// <summary>Stops the car, suspends its stand-still count and opens the settings popup over the frozen run.</summary>
    public void OpenUIPopUpSettings()
    {
        // A request the popup layer would drop must not stop the car with no popup to resume it from.
        var ui = UIManager.Instance;
        if (!ui.IsAlive() || ui!.IsPopupBusy) return;
        _wasDriving = MovableScript.Enable;
        MovableScript.Enable = false;
        if (MovableScript.Instance.IsAlive()) MovableScript.Instance!.isStart = true;
        if (SettingButton is not null) SettingButton.Interactable = false;
        ui.UIPopupCreatePrefabs((int)UIPrefabNames.UIPopupSettings);
        // Clearing Enable alone would leave the car coasting on its velocity into whatever lies ahead.
        _pause = GamePause.Of(Runtime);
        _pause.Hold(this);
        IsPaused = true;
    }

    /// <summary>
    /// The settings popup's okay button over this HUD: the run goes on from where it stopped. While the
    /// camera sequence or the shooting phase runs, or once the level is lost, the car is not released again.
    /// </summary>
    public void ResumeFromSettings()
    {
        Unpause();
        var car = MovableScript.Instance;
        if (MovableScript.IsCameraMove || MovableScript.IsShooting || !car.IsAlive() || car!.LevelEnded || GameManager.LevelFail) return;
        car.isStart = false;
        if (SettingButton is not null) SettingButton.Interactable = true;
        // A car whose steering a pit edge had already ended is not handed back to the player.
        MovableScript.Enable = _wasDriving;
    }

    /// <summary>The meter shows how much of <paramref name="builds"/> is down, and every piece knocked out pops a "+1".</summary>
    public void ShowDownMeter(Builds builds)
    {
        StopMeter();
        _meterBuilds = builds;
        builds.Knocked += _onKnocked ??= Pop;
        MakePopHiders();
        DownMeter?.Transform.Parent?.SceneObject.SetActive(true);
        UpdateMeter();
    }

    /// <summary>Share of the meter filled: the pieces down over those the early win needs down.</summary>
    public static float DownShare(Builds b) =>
        b.Result <= 0 ? 0f : Math.Clamp((b.Result - b.Remaining) / (b.Result * (1f - MovableScript.EarlyWinShare)), 0f, 1f);

    protected override void OnUpdate() => UpdateMeter();

    private void UpdateMeter()
    {
        if (_meterBuilds is null || DownMeter is null) return;
        if (_meterBuilds.IsDestroyed) { StopMeter(); return; }
        DownMeter.FillAmount = DownShare(_meterBuilds);
    }

    private void StopMeter()
    {
        if (_meterBuilds is not null && _onKnocked is not null) _meterBuilds.Knocked -= _onKnocked;
        _meterBuilds = null;
    }

    /// <summary>A "+1" rises and fades over the piece; only the look: the coins come with the result.</summary>
    private void Pop(BuildPiece piece)
    {
        var camera = Runtime.Rendering.MainCamera;
        if (PopLayer is null || PopLayer.ChildCount == 0 || camera is null) return;
        var at = camera.WorldToScreenPoint(piece.Transform.Position);
        if (at.Z <= 0f) return;
        int i = _nextPop;
        _nextPop = (_nextPop + 1) % PopLayer.ChildCount;
        var pop = PopLayer.GetChild(i);
        var text = pop.SceneObject.GetComponent<Text>();
        if (text is null) return;
        MakePopHiders();
        Runtime.Tweens.Kill(pop.SceneObject);
        pop.SceneObject.SetActive(true);
        pop.Position = new Vector3(at.X, at.Y, 0f);
        text.Color = text.Color.WithAlpha(1f);
        pop.TweenPosition(new Vector3(at.X, at.Y - PopRise, 0f), PopTime, Ease.OutQuad);
        text.TweenAlpha(0f, PopTime, Ease.InQuad).OnComplete(_popDone![i]);
    }

    // Each pop's end, made once before the shooting starts, so knocking pieces out makes no garbage.
    private void MakePopHiders()
    {
        if (PopLayer is null || _popDone is not null) return;
        _popDone = new Action[PopLayer.ChildCount];
        for (int i = 0; i < _popDone.Length; i++) _popDone[i] = Hider(PopLayer.GetChild(i).SceneObject);
    }

    private static Action Hider(SceneObject pop) => () => pop.SetActive(false);

    // A HUD replaced while it holds the run frozen must not leave the next screen frozen too.
    protected override void OnDeactivate()
    {
        Unpause();
        StopMeter();
    }

    protected override void OnDestroyed()
    {
        Unpause();
        StopMeter();
    }

    private GamePause? _pause;

    private void Unpause()
    {
        if (!IsPaused) return;
        IsPaused = false;
        // Released through the shared pause, so a video or a window in the background still holds the game.
        _pause?.Release(this);
    }
}
