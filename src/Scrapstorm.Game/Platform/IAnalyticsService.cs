namespace Scrapstorm.Game;

/// <summary>Level progression states reported to analytics.</summary>
public enum ProgressionStatus { Start, Complete, Fail }

/// <summary>What an advert event says happened.</summary>
public enum AdAction { Show, FailedShow }

public enum AdType { RewardedVideo }

public enum ResourceFlow { Source, Sink }

/// <summary>The analytics service as the game uses it: a user id, an initialise call, events and timers by key.</summary>
public interface IAnalyticsService
{
    bool IsInitialized { get; }
    void SetCustomId(string userId);
    void Initialize();
    void ProgressionEvent(ProgressionStatus status, string progression);
    void AdEvent(AdAction action, AdType type, string network, string placement, long? elapsedMilliseconds = null);
    void ResourceEvent(ResourceFlow flow, string currency, float amount, string itemType, string itemId);
    void DesignEvent(string eventId);
    void StartTimer(string key);
    void PauseTimer(string key);
    void ResumeTimer(string key);
    /// <summary>Stops the timer and returns its running time in milliseconds (0 for an unknown key).</summary>
    long StopTimer(string key);
}
