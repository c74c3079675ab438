using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>
/// Rewarded adverts: a screen asks for a video by reward identifier, and when the video has been watched to
/// the end the reward that identifier names is granted and the asking screen updated. Every request is
/// reported to analytics, with a timer on the video's real duration.
/// </summary>
public sealed class AdsManager : Component, IAdvertListener
{
    public static AdsManager? Instance;

    public string gameIDAndroid = "";
    public string gameIDIOS = "";
    public string Rewarded_Android = "Rewarded_Android";
    public string Rewarded_iOS = "Rewarded_iOS";
    public string Banner_Android = "Banner_Android";
    public string Banner_iOS = "Banner_iOS";
    public string reward2X = "Get2x";
    public string reward300 = "Get300";
    public string rewardNextLevel = "NextLevel";
    public string reward3xKey = "Key3";
    /// <summary>The reward identifier of the pending request; empty when none is pending.</summary>
    public string whichRewardSelect = "";
    public bool testMode;

    private string gameID = "";
    private IAdvertService? _adverts;

    /// <summary>How often the banner routine asks again whether the banner is ready.</summary>
    public const float BannerRetrySeconds = 0.5f;

    private IAdvertService Adverts => _adverts ??= GamePlatform.Of(Runtime).Adverts;

    protected override void OnCreate() => Singleton.UniquePersistent(ref Instance, this);

    protected override void OnStart()
    {
        if (Instance != this) return;
        gameID = gameIDAndroid;
        Adverts.AddListener(this);
        Adverts.Initialize(gameID, testMode);
    }

    protected override void OnDestroyed() => _adverts?.RemoveListener(this);

    /// <returns>True when a video is shown; false when none was ready (the asking screen can say so).</returns>
    public bool ShowAdReward(string rewardedName)
    {
        whichRewardSelect = rewardedName;
        if (!Adverts.IsReady(Rewarded_Android))
        {
            GaManager.Instance?.AnalyticADSTracker(true, AdAction.FailedShow, AdType.RewardedVideo, whichRewardSelect, 0);
            return false;
        }
        Adverts.Show(Rewarded_Android);
        GaManager.Instance?.GameAnalyticStartTimer();
        return true;
    }

    public void OnAdvertShowFinished(string placement, AdShowResult result)
    {
        if (string.IsNullOrEmpty(whichRewardSelect)) return;
        if (result == AdShowResult.Finished)
        {
            Grant(whichRewardSelect);
            long elapsed = GaManager.Instance?.GameAnalyticStopTimer() ?? 0;
            GaManager.Instance?.AnalyticADSTracker(true, AdAction.Show, AdType.RewardedVideo, whichRewardSelect, elapsed);
        }
        else
        {
            GaManager.Instance?.AnalyticADSTracker(true, AdAction.FailedShow, AdType.RewardedVideo, whichRewardSelect, 0);
        }
        whichRewardSelect = "";
    }

    public void OnAdvertError(string message) { }

    public void OnAdvertStarted(string placement) { }

    /// <summary>Shows the banner once its placement is ready, asking again every half second.</summary>
    public IEnumerator<Wait> ShowBannerWhenReady(BannerPosition position)
    {
        Adverts.SetBannerPosition(position);
        while (!Adverts.IsReady(Banner_Android)) yield return Wait.Seconds(BannerRetrySeconds);
        Adverts.ShowBanner(Banner_Android);
        yield return Wait.NextFrame;
    }

    /// <summary>The first reward whose identifier the request contains, in this order, is the one granted.</summary>
    private void Grant(string request)
    {
        var values = AppValueController.Instance;
        if (request.Contains(reward2X, StringComparison.Ordinal)) GrantDoubleCoins(values);
        else if (request.Contains(reward300, StringComparison.Ordinal))
        {
            values?.GameMoneyEconomy(values.StabilSpendCoin);
            Scene.FindObjectOfType<UIStore>()?.UIUpdate();
        }
        else if (request.Contains(rewardNextLevel, StringComparison.Ordinal))
        {
            values?.GameMoneyEconomy(values.StabilSpendCoin);
            var failed = Scene.FindObjectOfType<UILevelFailed>();
            // The screen's own choices and heart timer stop first, so nothing else moves the level on.
            failed?.CloseChoices();
            LevelController.Instance?.NextLevel();
            UIManager.Instance?.UICreatePrefabs((int)UIPrefabNames.MainMenu);
            if (failed?.RewardedButton is not null) failed.RewardedButton.Interactable = false;
        }
        else if (request.Contains(reward3xKey, StringComparison.Ordinal))
        {
            var chest = Scene.FindObjectOfType<UIChestReward>();
            if (chest is null) return;
            chest.KeyCount = 3;
            chest.KeyCountFor = 3;
            chest.KeyImageUpdate();
        }
    }

    private void GrantDoubleCoins(AppValueController? values)
    {
        values?.GameMoneyEconomy(values.CurrentLevelWinCoin);
        var success = Scene.FindObjectOfType<UILevelSuccess>();
        if (success?.Get2XButton is not null) success.Get2XButton.Interactable = false;
        void MoveOn()
        {
            var target = AppValueController.Instance?.KeyCount >= 3 ? UIPrefabNames.UIChestReward : UIPrefabNames.MainMenu;
            UIManager.Instance?.UICreatePrefabs((int)target);
            if (!GameManager.LevelFail) LevelController.Instance?.NextLevel();
        }
        // The success screen shows the second payment as a coin burst and moves on after its last coin.
        if (success is not null) success.PlayDoubleCoins(MoveOn);
        else MoveOn();
    }

    public override string ToString() => $"AdsManager ({gameID})";
}
