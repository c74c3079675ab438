using System.Globalization;
using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>
/// The end of a lost level: halves and credits the level's coins, offers a rewarded video that skips the
/// level, shows its no-thanks button after a delay, and restarts the level by itself when the heart runs out.
/// </summary>
public sealed class UILevelFailed : Component
{
    public const float NoThanksDelay = 3.0f;
    /// <summary>Seconds the heart takes to empty.</summary>
    public const float HeartSeconds = 10.0f;

    public Text? LevelFailedText;
    public Text? ClaimRewardsText;
    /// <summary>Its parent is the no-thanks button, inactive until the delay has passed.</summary>
    public Text? NoThanksText;
    public Text? HeartCounterText;
    public Button? RewardedButton;
    /// <summary>Says so over the skip-level button when no video is ready.</summary>
    public AdvertNote? NoVideoNote;
    /// <summary>Drawn filled; empties over the heart timer.</summary>
    public Image? HeartFull;
    private IEnumerator<Wait>? HeardEnum;

    private bool _chosen;
    private Routine? _noThanksWait, _heartTimer;

    public bool ChoiceTaken => _chosen;

    protected override void OnActivate() => UIUpdate();

    protected override void OnStart()
    {
        HeardEnum = HeartTimer();
        UIManager.Instance?.UIPopupDestroyPrefabTransform();
        _noThanksWait = StartRoutine(WaitForNoThanks());
        _heartTimer = StartRoutine(HeardEnum);
        var values = AppValueController.Instance;
        if (values is not null)
        {
            values.GameMoneyEconomy(values.CurrentLevelWinCoin);
            // Paid once: a restart that keeps the counter (three keys held) must not pay the same half again.
            values.CurrentLevelWinCoin = 0;
        }
        GamePlatform.Of(Runtime).History.LevelEnded(won: false);
    }

    public void UIUpdate()
    {
        var values = AppValueController.Instance;
        if (values is not null) values.CurrentLevelWinCoin /= 2;
        SetLanguage();
    }

    public void SetLanguage()
    {
        var texts = LanguageManager.Instance;
        if (texts is null) return;
        SetText(LevelFailedText, texts.LevelFailedText);
        SetText(ClaimRewardsText, texts.NextLevel);
        SetText(NoThanksText, texts.NoThanksText);
    }

    /// <summary>The delay counts from the screen's entrance.</summary>
    public IEnumerator<Wait> WaitForNoThanks()
    {
        if (!ScreenEntrance.Entered(this)) yield return GetComponent<ScreenEntrance>()!.UntilEntered();
        yield return Wait.Seconds(NoThanksDelay);
        NoThanksButtonObject?.SetActive(true);
    }

    /// <summary>The heart starts emptying at the screen's entrance.</summary>
    public IEnumerator<Wait> HeartTimer()
    {
        if (!ScreenEntrance.Entered(this)) yield return GetComponent<ScreenEntrance>()!.UntilEntered();
        float remaining = HeartSeconds;
        int written = -1;
        HeartFull?.TweenFillAmount(0f, HeartSeconds, Ease.Linear);
        while (remaining > 0f)
        {
            remaining -= Time.DeltaTime;
            int whole = (int)MathF.Round(MathF.Max(0f, remaining), MidpointRounding.AwayFromZero);
            if (whole != written) SetText(HeartCounterText, whole.ToString(CultureInfo.InvariantCulture));
            written = whole;
            yield return Wait.NextFrame;
        }
        RewardedButton?.SceneObject.SetActive(false);
        SetNoThanksButton();
    }

    /// <summary>Handler of the skip-level button.</summary>
    public void SetRewardButton()
    {
        if (_chosen || !ScreenEntrance.Entered(this)) return;
        var ads = AdsManager.Instance;
        if (ads is not null) AdvertNote.Request(ads.rewardNextLevel, NoVideoNote);
    }

    /// <summary>Handler of the no-thanks button and the end of the heart timer.</summary>
    public void SetNoThanksButton()
    {
        if (_chosen || !ScreenEntrance.Entered(this)) return;
        CloseChoices();
        LevelController.Instance?.RestartLevel();
        UIManager.Instance?.UICreatePrefabs((int)UIPrefabNames.MainMenu);
    }

    public void UIChange(int index) => UIManager.Instance?.UICreatePrefabs(index);

    /// <summary>The first way out taken closes the others and stops the timers, so the level moves on once.</summary>
    public void CloseChoices()
    {
        _chosen = true;
        StopRoutine(_noThanksWait);
        StopRoutine(_heartTimer);
        if (HeartFull is not null) Runtime.Tweens.Kill(HeartFull.SceneObject);
        if (RewardedButton is not null) RewardedButton.Interactable = false;
        var noThanks = NoThanksButtonObject?.GetComponent<Button>();
        if (noThanks is not null) noThanks.Interactable = false;
    }

    private SceneObject? NoThanksButtonObject => NoThanksText?.Transform.Parent?.SceneObject;

    private static void SetText(Text? text, string value)
    {
        if (text is not null) text.Value = value;
    }
}
