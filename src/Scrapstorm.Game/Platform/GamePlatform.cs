using System.Runtime.CompilerServices;
using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>
/// The outside services of one running game. Each runtime gets the local stand-ins unless something
/// (a test) installs others before the game starts.
/// </summary>
public sealed class GamePlatform
{
    private static readonly ConditionalWeakTable<Runtime, GamePlatform> ByRuntime = new();

    public GamePlatform(Runtime runtime)
    {
        Events = new EventLog(runtime.DataPath(EventLog.FileName), runtime.Log);
        Analytics = new LocalAnalytics(Events, runtime.Clock);
        History = new PlayHistory(Events, runtime.Clock);
        runtime.Ending += History.SessionEnded;
        Social = new LocalSocial(Events, runtime.Scheduler);
        Adverts = new LocalAdverts(runtime);
        Haptics = new LocalHaptics();
        Browser = new SystemBrowser(runtime.Log);
        Device = new RuntimeDeviceFacts(runtime.System);
    }

    /// <summary>The analytics and social lines of this run.</summary>
    public EventLog Events { get; }
    public IAnalyticsService Analytics { get; set; }
    /// <summary>The player's own history of levels, coins and time, for --stats.</summary>
    public PlayHistory History { get; }
    public ISocialService Social { get; set; }
    public IAdvertService Adverts { get; set; }
    public IHaptics Haptics { get; set; }
    public IBrowser Browser { get; set; }
    public IDeviceFacts Device { get; set; }

    /// <summary>The services of <paramref name="runtime"/>, made with the local stand-ins on first use.</summary>
    public static GamePlatform Of(Runtime runtime) => ByRuntime.GetValue(runtime, r => new GamePlatform(r));

    /// <summary>Puts a prepared set of services in place for <paramref name="runtime"/>.</summary>
    public static void Install(Runtime runtime, GamePlatform platform) => ByRuntime.AddOrUpdate(runtime, platform);
}
