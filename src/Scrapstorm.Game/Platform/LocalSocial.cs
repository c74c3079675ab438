using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>
/// The social-service stand-in: initialisation finishes on the next frame, and every app activation is a
/// JSON line ("activation") beside the analytics events.
/// </summary>
public sealed class LocalSocial : ISocialService
{
    private readonly EventLog _events;
    private readonly Scheduler _scheduler;
    private Action<bool>? _visibility;

    public LocalSocial(EventLog events, Scheduler scheduler)
    {
        _events = events;
        _scheduler = scheduler;
    }

    public bool IsInitialized { get; private set; }

    /// <summary>When set, initialisation finishes without the service becoming ready (tests of the error path).</summary>
    public bool FailInitialization { get; set; }

    public void Init(Action onInitComplete, Action<bool> onVisibilityChanged)
    {
        _visibility = onVisibilityChanged;
        _scheduler.Start(null, FinishNextFrame(onInitComplete));
    }

    private IEnumerator<Wait> FinishNextFrame(Action onInitComplete)
    {
        yield return Wait.NextFrame;
        if (!FailInitialization) IsInitialized = true;
        onInitComplete();
    }

    public void ActivateApp()
    {
        if (!IsInitialized) return;
        _events.Write("activation", _ => { });
    }

    /// <summary>The service covers (false) or uncovers (true) the game, as its own views would.</summary>
    public void SetGameShown(bool shown) => _visibility?.Invoke(shown);
}
