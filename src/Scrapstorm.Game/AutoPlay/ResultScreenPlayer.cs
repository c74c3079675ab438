using System.Numerics;
using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>
/// The built-in player's hand on the screens between levels: on a result screen it waits for the no-thanks
/// button and taps it, or, when its seeded choice says so, taps the reward button and watches the video to
/// its close control; on the chest screen it taps its way back. It only taps what is on screen.
/// </summary>
public sealed class ResultScreenPlayer
{
    /// <summary>Share of result screens on which it watches the video.</summary>
    public const double WatchShare = 0.35;
    /// <summary>Seconds it looks at a screen before it taps.</summary>
    public const float LookTime = 0.3f;

    private readonly Runtime _runtime;
    private readonly Random _choice;
    private Component? _screen;
    private bool _watch, _asked;
    private double _seenAt;

    public ResultScreenPlayer(Runtime runtime, int seed)
    {
        _runtime = runtime;
        _choice = new Random(seed);
    }

    public int VideosWatched { get; private set; }

    /// <summary>A result screen, the chest screen or a video is up, so the next level waits on a tap here.</summary>
    public bool IsBetweenLevels => Video is { IsOpen: true } || ResultScreen() is not null || Chest() is not null;

    /// <summary>True, with the place, when it taps this frame.</summary>
    public bool Step(out Vector2 tap)
    {
        tap = default;
        var video = Video;
        if (video is { IsOpen: true })
        {
            // Watched to the end, never skipped.
            var close = video.CloseButton;
            if (close is not null && close.SceneObject.ActiveInHierarchy && At(close, out tap))
            {
                VideosWatched++;
                return true;
            }
            return false;
        }
        var ui = UIManager.Instance;
        if (ui is null || ui.IsScreenBusy) return false;

        var screen = ResultScreen();
        if (screen is not null)
        {
            if (!ReferenceEquals(screen, _screen))
            {
                _screen = screen;
                _watch = _choice.NextDouble() < WatchShare;
                _asked = false;
                _seenAt = Now;
            }
            if (Now - _seenAt < LookTime) return false;
            var (reward, noThanks, taken) = screen switch
            {
                UILevelSuccess s => (s.Get2XButton, s.NoThanksText?.Transform.Parent?.SceneObject, s.ChoiceTaken),
                UILevelFailed f => (f.RewardedButton, f.NoThanksText?.Transform.Parent?.SceneObject, f.ChoiceTaken),
                _ => (null, null, true),
            };
            if (taken) return false;
            if (_watch && !_asked && reward is not null && reward.IsInteractable && At(reward, out tap))
            {
                _asked = true;
                return true;
            }
            var button = noThanks?.GetComponent<Button>();
            return button is not null && button.IsInteractable && At(button, out tap);
        }

        var chest = Chest();
        if (chest is null) return false;
        if (!ReferenceEquals(chest, _screen)) { _screen = chest; _seenAt = Now; }
        if (Now - _seenAt < LookTime) return false;
        var back = chest.SceneObject.Transform.Find("BackButton")?.SceneObject.GetComponent<Button>();
        return back is not null && back.IsInteractable && At(back, out tap);
    }

    private double Now => _runtime.Clock.UnscaledTimeAsDouble;

    private AdvertPanel? Video => (GamePlatform.Of(_runtime).Adverts as LocalAdverts)?.Panel;

    private static Component? ResultScreen() => (Component?)Shown<UILevelSuccess>() ?? Shown<UILevelFailed>();

    private static UIChestReward? Chest() => Shown<UIChestReward>();

    /// <summary>The screen of this kind now up, found in the screen container (a whole-scene search each frame would be slow).</summary>
    public static T? Shown<T>() where T : class
    {
        var container = UIManager.Instance.IsAlive() ? UIManager.Instance!.UIPrefabCreateTransform : null;
        if (container is null) return null;
        for (int i = 0; i < container.ChildCount; i++)
        {
            var screen = container.GetChild(i).SceneObject;
            if (!screen.ActiveInHierarchy || screen.IsDestroyed) continue;
            var found = screen.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    private static bool At(Button button, out Vector2 tap)
    {
        var rect = button.SceneObject.GetComponent<RectTransform>();
        tap = rect?.ScreenRect.Center ?? default;
        return rect is not null && rect.ScreenRect.Width > 0f && rect.ScreenRect.Height > 0f;
    }
}
