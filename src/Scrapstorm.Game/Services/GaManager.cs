using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>
/// Reports the game to the analytics service: level progression, adverts, resources and design events,
/// and a timer that measures rewarded videos (paused while the window is in the background).
/// </summary>
public sealed class GaManager : Component
{
    public enum EconomyCurrencies { TireGold = 0, TireMoney = 1 }
    public enum EconomyItemType { Default = 0, LuckWheel = 1 }

    /// <summary>The advert network's name in every advert event.</summary>
    public const string AdNetworkName = "local";

    public static GaManager? Instance;

    public string TESTNAME = "TESTNAME:";

    private Runtime? _focusSource;

    private IAnalyticsService Analytics => GamePlatform.Of(Runtime).Analytics;

    protected override void OnCreate()
    {
        if (!Singleton.UniquePersistent(ref Instance, this)) return;
        _focusSource = Runtime;
        _focusSource.FocusChanged += OnFocusChanged;
        StartRoutine(StartWhenPlayerLoaded());
    }

    protected override void OnDestroyed()
    {
        if (_focusSource is not null) _focusSource.FocusChanged -= OnFocusChanged;
        _focusSource = null;
    }

    /// <summary>The user id is the player record's DeviceID, so analytics starts only once that record is loaded.</summary>
    private IEnumerator<Wait> StartWhenPlayerLoaded()
    {
        while (AppValueController.Instance.IsAlive() && !AppValueController.Instance!.PlayerDataLoaded)
            yield return Wait.NextFrame;
        StartGameAnalytics();
    }

    public void StartGameAnalytics()
    {
        if (Analytics.IsInitialized) return;
        var values = AppValueController.Instance;
        string id = values.IsAlive() ? values!.playerData.DeviceID : GamePlatform.Of(Runtime).Device.DeviceUniqueIdentifier;
        Analytics.SetCustomId(string.IsNullOrEmpty(id) ? "unknown" : id);
        Analytics.Initialize();
    }

    public void AnaliticPlayerProgression(ProgressionStatus status, int GameLevel) =>
        Analytics.ProgressionEvent(status, LevelController.LevelText(GameLevel));

    public void AnalyticADSTracker(bool rewardedADActive, AdAction action, AdType type, string AdID, long elapsedTime)
    {
        if (rewardedADActive) Analytics.AdEvent(action, type, AdNetworkName, AdID, elapsedTime);
        else Analytics.AdEvent(action, type, AdNetworkName, AdID);
    }

    public void GameAnalyticStartTimer()
    {
        var key = PendingReward;
        if (key is not null) Analytics.StartTimer(key);
    }

    public long GameAnalyticStopTimer()
    {
        var key = PendingReward;
        return key is null ? 0 : Analytics.StopTimer(key);
    }

    public void AnalyticBalanceVirtualEconomy(bool sourceActive, EconomyCurrencies SourceNameEconomyCurrencies, float amount, EconomyItemType economyItemType, string itemID) =>
        Analytics.ResourceEvent(sourceActive ? ResourceFlow.Source : ResourceFlow.Sink, SourceNameEconomyCurrencies.ToString(),
            Math.Abs(amount), economyItemType.ToString(), itemID);

    public void AnalyticDiscover(string name) => Analytics.DesignEvent(name);

    /// <summary>The app going to the background pauses the pending video's timer; coming back resumes it.</summary>
    private void OnFocusChanged(bool focused)
    {
        if (IsDestroyed) return;
        var key = PendingReward;
        if (key is null) return;
        if (focused) Analytics.ResumeTimer(key);
        else Analytics.PauseTimer(key);
    }

    private static string? PendingReward
    {
        get
        {
            var ads = AdsManager.Instance;
            return ads.IsAlive() && !string.IsNullOrEmpty(ads!.whichRewardSelect) ? ads.whichRewardSelect : null;
        }
    }
}
