namespace Scrapstorm.Game;

/// <summary>How a shown video ended.</summary>
public enum AdShowResult { Failed, Skipped, Finished }

/// <summary>Where a banner sits in the window.</summary>
public enum BannerPosition { TopCenter, BottomCenter }

/// <summary>What the advert service tells the game. Every call arrives on the main loop.</summary>
public interface IAdvertListener
{
    void OnAdvertError(string message);
    void OnAdvertStarted(string placement);
    void OnAdvertShowFinished(string placement, AdShowResult result);
}

/// <summary>The advert service as the game uses it: placements by name, rewarded videos and a banner.</summary>
public interface IAdvertService
{
    bool IsInitialized { get; }
    void AddListener(IAdvertListener listener);
    void RemoveListener(IAdvertListener listener);
    void Initialize(string gameId, bool testMode);
    bool IsReady(string placement);
    /// <summary>Shows a video; its end comes back through <see cref="IAdvertListener.OnAdvertShowFinished"/>.</summary>
    void Show(string placement);
    void SetBannerPosition(BannerPosition position);
    void ShowBanner(string placement);
}
