using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>
/// Rewarded adverts: every placement reads as not ready and a request is reported as a failed show.
/// </summary>
public sealed class AdsManager : Component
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

    private string _gameID = "";

    protected override void OnCreate() => Singleton.UniquePersistent(ref Instance, this);

    protected override void OnStart()
    {
        if (Instance != this) return;
        _gameID = gameIDAndroid;
    }

    public void ShowAdReward(string rewardedName)
    {
        whichRewardSelect = rewardedName;
        if (!IsReady(Rewarded_Android))
        {
            GaManager.Instance?.AnalyticADSTracker(true, AdAction.FailedShow, AdType.RewardedVideo, whichRewardSelect, 0);
            return;
        }
    }

    private bool IsReady(string placement) => false;

    public override string ToString() => $"AdsManager ({_gameID})";
}
