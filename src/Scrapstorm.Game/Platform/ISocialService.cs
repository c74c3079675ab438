namespace Scrapstorm.Game;

/// <summary>The social network's app-activation service as the game uses it.</summary>
public interface ISocialService
{
    bool IsInitialized { get; }
    /// <summary>Starts initialisation; <paramref name="onInitComplete"/> runs once it has finished,
    /// <paramref name="onVisibilityChanged"/> whenever the service shows (true) or hides (false) the game.</summary>
    void Init(Action onInitComplete, Action<bool> onVisibilityChanged);
    void ActivateApp();
}
