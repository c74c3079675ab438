using System.Runtime.CompilerServices;
using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>
/// Stops game time while anything holds it: a video over the game, a popup, the window in the background.
/// Holds nest, so the game runs again only when the last holder lets go; real time keeps running throughout.
/// </summary>
public sealed class GamePause
{
    private static readonly ConditionalWeakTable<Runtime, GamePause> ByRuntime = new();
    private readonly Runtime _runtime;
    private readonly List<object> _holders = new();

    private GamePause(Runtime runtime) => _runtime = runtime;

    public static GamePause Of(Runtime runtime) => ByRuntime.GetValue(runtime, r => new GamePause(r));

    public bool IsPaused => _holders.Count > 0;

    /// <summary>Pauses on behalf of <paramref name="holder"/>; holding twice counts once.</summary>
    public void Hold(object holder)
    {
        if (_holders.Contains(holder)) return;
        _holders.Add(holder);
        _runtime.Clock.TimeScale = 0f;
    }

    public void Release(object holder)
    {
        if (!_holders.Remove(holder)) return;
        if (_holders.Count == 0) _runtime.Clock.TimeScale = 1f;
    }

    public bool IsHeldBy(object holder) => _holders.Contains(holder);
}
