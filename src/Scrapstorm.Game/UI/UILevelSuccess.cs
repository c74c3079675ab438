using System.Globalization;
using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>
/// The end of a won level: credits the level's coins, offers them a second time for a rewarded video, shows
/// its no-thanks button after a delay, and moves on to the next level through the main menu or the chest.
/// </summary>
public sealed class UILevelSuccess : Component
{
    /// <summary>Seconds before the no-thanks button shows.</summary>
    public const float NoThanksDelay = 3.0f;

    public Text? LevelCompletedText;
    public Text? ClaimRewardsText;
    /// <summary>Its parent is the no-thanks button, inactive until the delay has passed.</summary>
    public Text? NoThanksText;
    public Text? ChestKeyCountText;
    public Text? CoinCountText;
    public Text? CollectCoinText;
    public Text? RewardedCoinText;
    public Button? Get2XButton;
    /// <summary>Says so over the double-coins button when no video is ready.</summary>
    public AdvertNote? NoVideoNote;
    /// <summary>The burst that shows the second payment of the level's coins.</summary>
    public UICoinAnimation? CoinAnimation;

    private bool _chosen;
    private Routine? _noThanksWait;

    /// <summary>The player has taken a way out; further presses do nothing.</summary>
    public bool ChoiceTaken => _chosen;

    protected override void OnActivate() => UIUpdate();

    protected override void OnStart()
    {
        UIManager.Instance?.UIPopupDestroyPrefabTransform();
        _noThanksWait = StartRoutine(WaitForNoThanks());
        AppValueController.Instance?.GameMoneyEconomy(AppValueController.Instance.CurrentLevelWinCoin);
        GamePlatform.Of(Runtime).History.LevelEnded(won: true);
    }

    public void UIUpdate()
    {
        var values = AppValueController.Instance;
        if (values is not null)
        {
            SetText(ChestKeyCountText, "+" + Number(values.CurrentLevelWinKeyCount));
            SetText(CoinCountText, "+" + Number(values.CurrentLevelWinCoin));
            SetText(RewardedCoinText, "+" + Number(values.CurrentLevelWinCoin));
            SetText(CollectCoinText, "+" + Number(values.CollectCount));
        }
        SetLanguage();
    }

    public void SetLanguage()
    {
        var texts = LanguageManager.Instance;
        if (texts is null) return;
        SetText(LevelCompletedText, texts.LevelCompletedText);
        SetText(ClaimRewardsText, texts.ClaimRewardsText);
        SetText(NoThanksText, texts.NoThanksText);
    }

    /// <summary>The delay counts from the screen's entrance.</summary>
    public IEnumerator<Wait> WaitForNoThanks()
    {
        if (!ScreenEntrance.Entered(this)) yield return GetComponent<ScreenEntrance>()!.UntilEntered();
        yield return Wait.Seconds(NoThanksDelay);
        NoThanksButtonObject?.SetActive(true);
    }

    /// <summary>Handler of the double-coins button.</summary>
    public void SetRewardButton()
    {
        if (_chosen || !ScreenEntrance.Entered(this)) return;
        var ads = AdsManager.Instance;
        if (ads is not null) AdvertNote.Request(ads.reward2X, NoVideoNote);
    }

    /// <summary>Handler of the no-thanks button.</summary>
    public void SetNoThanksButton()
    {
        if (_chosen || !ScreenEntrance.Entered(this)) return;
        CloseChoices();
        var values = AppValueController.Instance;
        var target = values is not null && values.KeyCount >= 3 ? UIPrefabNames.UIChestReward : UIPrefabNames.MainMenu;
        UIManager.Instance?.UICreatePrefabs((int)target);
        if (!GameManager.LevelFail) LevelController.Instance?.NextLevel();
    }

    public void UIChange(int index) => UIManager.Instance?.UICreatePrefabs(index);

    /// <summary>
    /// The first way out taken closes the others, so a second press (or a reward arriving late) cannot move
    /// the level on twice.
    /// </summary>
    public void CloseChoices()
    {
        _chosen = true;
        StopRoutine(_noThanksWait);
        if (Get2XButton is not null) Get2XButton.Interactable = false;
        var noThanks = NoThanksButtonObject?.GetComponent<Button>();
        if (noThanks is not null) noThanks.Interactable = false;
    }

    /// <summary>The double-coins reward was paid: show it as a coin burst, then <paramref name="moveOn"/>.</summary>
    public void PlayDoubleCoins(Action moveOn)
    {
        CloseChoices();
        if (CoinAnimation is null || !CoinAnimation.IsActiveAndEnabled)
        {
            moveOn();
            return;
        }
        CoinAnimation.SetRewardButton();
        StartRoutine(AfterCoins(moveOn));
    }

    private IEnumerator<Wait> AfterCoins(Action moveOn)
    {
        var animation = CoinAnimation!;
        yield return Wait.Until(() => !animation.IsRunning);
        moveOn();
    }

    private SceneObject? NoThanksButtonObject => NoThanksText?.Transform.Parent?.SceneObject;

    private static void SetText(Text? text, string value)
    {
        if (text is not null) text.Value = value;
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
