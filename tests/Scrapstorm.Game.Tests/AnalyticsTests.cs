/*
 * Runs whole games in a temporary folder and reads back the events they report: init, ad,
 * resource, design and activation. Most tests begin with Started, which steps three frames so that
 * start-up is over, then act through the static Instance objects or the platform's local services
 * and look events up by name in the run. The focus and social tests also change the window focus
 * or cover the game, and check timers and the game clock. xUnit builds a new instance of the class
 * per test, so each test has its own folder.
 */
using System.Globalization;
using System.Text.Json;
using Scrapstorm.Engine;

namespace Scrapstorm.Game.Tests;

public sealed class AnalyticsTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    private GameRun Started(Action<Runtime>? beforeStart = null, string? deviceId = null)
    {
        var run = new GameRun(_dir.Path, beforeStart: beforeStart, deviceId: deviceId);
        run.Frames(3);
        return run;
    }

    private static string S(JsonElement e, string name) => e.GetProperty(name).GetString()!;

    [Fact]
    public void Analytics_starts_once_with_the_players_device_id_after_the_record_is_loaded()
    {
        using var run = Started(deviceId: "d3v1ce");
        var init = Assert.Single(run.Events("init"));
        Assert.Equal("d3v1ce", S(init, "userId"));
        Assert.Equal(AppValueController.Instance!.playerData.DeviceID, S(init, "userId"));
        // The time must be UTC with milliseconds and a literal Z; the exact format refuses other
        // shapes, such as a local offset.
        Assert.True(DateTime.TryParseExact(S(init, "time"), "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture,
            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var when));
        Assert.InRange(when, DateTime.UtcNow.AddMinutes(-5), DateTime.UtcNow.AddMinutes(1));
        Assert.Equal("init", S(run.Events()[0], "event"));

        // Loading scene 0 again while the run goes on must not report a second init.
        AppValueController.Instance.LoadScene(0);
        run.Seconds(2);
        Assert.Single(run.Events("init"));
    }

    [Fact]
    public void A_device_without_an_id_reports_unknown_never_an_empty_user()
    {
        using var run = Started(deviceId: "");
        Assert.Equal("unknown", S(Assert.Single(run.Events("init")), "userId"));
    }

    [Fact]
    public void Events_are_appended_to_the_data_folder_one_object_a_line()
    {
        using var run = Started();
        var ga = GaManager.Instance!;
        ga.AnalyticADSTracker(true, AdAction.Show, AdType.RewardedVideo, "Get2x", 1234);
        ga.AnalyticADSTracker(false, AdAction.FailedShow, AdType.RewardedVideo, "Key3", 99);
        // The amount goes in as -50 and is recorded as 50, with the flow Sink. Readers of the file
        // take the direction from the flow, not from the sign.
        ga.AnalyticBalanceVirtualEconomy(false, GaManager.EconomyCurrencies.TireMoney, -50, GaManager.EconomyItemType.Default, "roulette");
        ga.AnalyticBalanceVirtualEconomy(true, GaManager.EconomyCurrencies.TireGold, 7.5f, GaManager.EconomyItemType.LuckWheel, "wheel");
        ga.AnalyticDiscover("store_opened");

        var lines = File.ReadAllLines(_dir.File("analytics.jsonl"));
        Assert.Equal(run.Platform.Events.Lines, lines);
        var ads = run.Events("ad");
        Assert.Equal(("Show", "RewardedVideo", GaManager.AdNetworkName, "Get2x", 1234L),
            (S(ads[0], "action"), S(ads[0], "type"), S(ads[0], "network"), S(ads[0], "placement"), ads[0].GetProperty("elapsed").GetInt64()));
        Assert.Equal(("FailedShow", "Key3"), (S(ads[1], "action"), S(ads[1], "placement")));
        // The 99 passed with the failed show is dropped: the event has no elapsed property at all,
        // rather than a zero.
        Assert.False(ads[1].TryGetProperty("elapsed", out _));
        var res = run.Events("resource");
        Assert.Equal(("Sink", "TireMoney", 50.0, "Default", "roulette"),
            (S(res[0], "flow"), S(res[0], "currency"), res[0].GetProperty("amount").GetDouble(), S(res[0], "itemType"), S(res[0], "itemId")));
        Assert.Equal(("Source", "TireGold", 7.5, "LuckWheel"),
            (S(res[1], "flow"), S(res[1], "currency"), res[1].GetProperty("amount").GetDouble(), S(res[1], "itemType")));
        Assert.Equal("store_opened", S(Assert.Single(run.Events("design")), "id"));
    }

    [Fact]
    public void The_video_timer_stands_still_while_the_window_is_in_the_background()
    {
        using var run = Started();
        // A named reward marks a video as pending, and the pause on lost focus applies only then.
        AdsManager.Instance!.whichRewardSelect = "Get2x";
        var ga = GaManager.Instance!;
        ga.GameAnalyticStartTimer();
        run.Seconds(1);
        run.Backend.HasFocus = false;
        run.Seconds(2);
        run.Backend.HasFocus = true;
        run.Seconds(0.5);
        // One second before the loss of focus plus half a second after it gives 1500 ms; counting
        // the two seconds in the background would give 3500.
        Assert.InRange(ga.GameAnalyticStopTimer(), 1450, 1550);
    }

    [Fact]
    public void Without_a_pending_reward_the_focus_leaves_timers_alone()
    {
        using var run = Started();
        var analytics = (LocalAnalytics)run.Platform.Analytics;
        analytics.StartTimer("other");
        run.Backend.HasFocus = false;
        run.Seconds(1);
        run.Backend.HasFocus = true;
        // No reward is set in this test, so the second out of focus counts in full: about 1000 ms,
        // where a paused timer would give about 0.
        Assert.InRange(analytics.StopTimer("other"), 950, 1050);
    }

    [Fact]
    public void A_refused_advert_request_is_reported_as_a_failed_show_with_its_identifier()
    {
        using var run = Started(r => ((LocalAdverts)GamePlatform.Of(r).Adverts).Mode = AdvertMode.Unavailable);
        AdsManager.Instance!.ShowAdReward("NextLevel");
        var ad = Assert.Single(run.Events("ad"));
        Assert.Equal(("FailedShow", "RewardedVideo", "NextLevel", 0L),
            (S(ad, "action"), S(ad, "type"), S(ad, "placement"), ad.GetProperty("elapsed").GetInt64()));
        // The refusal leaves the requested identifier in place.
        Assert.Equal("NextLevel", AdsManager.Instance.whichRewardSelect);
    }

    [Fact]
    public void The_social_service_reports_an_activation_once_it_is_ready()
    {
        var dir = _dir.Path;
        // Built directly, because Started steps three frames and the activation would already be
        // reported by then.
        using var run = new GameRun(dir);
        Assert.Empty(run.Events("activation"));   // initialisation finishes on the next frame
        run.Frames(2);
        Assert.Single(run.Events("activation"));
        Assert.False(run.Runtime.Log.Contains("FACEBOOK"));
    }

    [Fact]
    public void A_social_service_that_fails_to_start_logs_the_error_and_reports_nothing()
    {
        using var run = new GameRun(_dir.Path, beforeStart: r => ((LocalSocial)GamePlatform.Of(r).Social).FailInitialization = true);
        run.Frames(3);
        Assert.Empty(run.Events("activation"));
        Assert.True(run.Runtime.Log.Contains("error FACEBOOK DOES'T FacebookActiveted"));
    }

    [Fact]
    public void The_game_stands_still_while_the_social_service_covers_it()
    {
        using var run = Started();
        var social = (LocalSocial)run.Platform.Social;
        social.SetGameShown(false);
        Assert.Equal(0f, run.Runtime.Clock.TimeScale);
        double t = run.Runtime.Clock.TimeAsDouble;
        run.Seconds(1);
        // Exact equality holds because a time scale of 0 adds nothing to the clock, however many
        // frames run.
        Assert.Equal(t, run.Runtime.Clock.TimeAsDouble);
        social.SetGameShown(true);
        Assert.Equal(1f, run.Runtime.Clock.TimeScale);
    }
}
