/*
 * Checks that AppValueController keeps coins, gold, keys and the player record in step with the
 * preference store, and that scene loading drives the bar in UILoading. Tests start the game
 * through Started on a temporary folder of their own, planting stored values first where the load
 * itself is under test. They then compare the controller's fields with run.Prefs, since a change
 * must show in both. The controller is reached through a static Instance, so it is fetched only
 * after the run has started.
 */
using Scrapstorm.Engine;

namespace Scrapstorm.Game.Tests;

public sealed class PlayerStateTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Runs two frames so that the start-up code has loaded and stored its values before a test
    /// looks at them. Values planted by beforeStart are there before the game loads, so they act as
    /// data from an earlier run. The caller disposes the run, but the folder lasts for the whole
    /// test, which lets a second run continue from the first.
    /// </summary>
    private GameRun Started(Action<Runtime>? beforeStart = null, string? deviceId = null)
    {
        var run = new GameRun(_dir.Path, beforeStart: beforeStart, deviceId: deviceId);
        run.Frames(2);
        return run;
    }

    /// <summary>
    /// The sum decides: 400 - 500 = -100 is refused and leaves 400, while 500 - 500 = 0 is accepted
    /// because zero is still allowed. In the last case only 5 of the 10 coins fit below the cap.
    /// </summary>
    [Theory]
    [InlineData(400, -500, false, 400)]
    [InlineData(500, -500, true, 0)]
    [InlineData(0, 25, true, 25)]
    [InlineData(100, -101, false, 100)]
    [InlineData(int.MaxValue - 5, 10, true, int.MaxValue)]   // a huge reward caps instead of wrapping negative
    public void Coins_and_gold_change_only_when_the_balance_stays_non_negative(int balance, int fee, bool accepted, int after)
    {
        using var run = Started();
        var v = AppValueController.Instance!;
        // Store and fields start out equal here; the case where they disagree has its own test.
        run.Prefs.SetInt("MONEY", balance);
        run.Prefs.SetInt("GOLD", balance);
        v.MONEY = balance;
        v.GOLD = balance;

        // These are running totals, so they are noted first and only the difference made by this
        // one call is compared.
        long credited = v.MoneyCredited, spent = v.MoneySpent;
        Assert.Equal(accepted, v.GameMoneyEconomy(fee));
        Assert.Equal(after, v.MONEY);
        Assert.Equal(after, run.Prefs.GetInt("MONEY"));
        // The ledger counts what the balance really moved by: nothing when refused, the capped amount when capped.
        Assert.Equal((Math.Max(0L, (long)after - balance), Math.Max(0L, (long)balance - after)), (v.MoneyCredited - credited, v.MoneySpent - spent));

        Assert.Equal(accepted, v.GameGoldEconomy(fee));
        Assert.Equal(after, v.GOLD);
        Assert.Equal(after, run.Prefs.GetInt("GOLD"));
    }

    [Fact]
    public void A_spend_is_refused_when_the_stored_balance_is_short_even_if_memory_says_otherwise()
    {
        using var run = Started();
        var v = AppValueController.Instance!;
        // By memory the spend would pass (1000 - 500), by the store it would not (100 - 500), so a
        // refusal shows that the store decides.
        v.MONEY = 1000;
        run.Prefs.SetInt("MONEY", 100);
        Assert.False(v.GameMoneyEconomy(-500));
        Assert.Equal(100, run.Prefs.GetInt("MONEY"));
    }

    [Theory]
    [InlineData(100, -100, true)]
    [InlineData(99, -100, false)]
    [InlineData(0, 0, true)]
    public void Is_enough_reloads_the_balance_and_changes_nothing_stored(int stored, int fee, bool enough)
    {
        using var run = Started();
        var v = AppValueController.Instance!;
        run.Prefs.SetInt("MONEY", stored);
        run.Prefs.SetInt("GOLD", stored);
        // A stale value on purpose: with 5 in memory, a price of 100 could never be met, so the
        // first case passes only if the balance is read from the store again.
        v.MONEY = 5;
        Assert.Equal(enough, v.GameMoneyEconomyIsEnoughMoneyForBuy(fee));
        Assert.Equal(stored, v.MONEY);
        Assert.Equal(enough, v.GameGoldEconomyIsEnoughGoldForBuy(fee));
        Assert.Equal(stored, run.Prefs.GetInt("MONEY"));
        Assert.Equal(stored, run.Prefs.GetInt("GOLD"));
    }

    [Theory]
    [InlineData(5, 3)]
    [InlineData(3, 3)]
    [InlineData(2, 2)]
    [InlineData(0, 0)]
    public void Keys_are_capped_at_three(int held, int kept)
    {
        using var run = Started();
        var v = AppValueController.Instance!;
        // The field may go above the cap until KeyCountSave runs; the save then lowers the field
        // as well as the stored value, so 5 becomes 3 in both.
        v.KeyCount = held;
        v.KeyCountSave();
        Assert.Equal(kept, v.KeyCount);
        Assert.Equal(kept, run.Prefs.GetInt("Key"));
    }

    [Fact]
    public void Stored_keys_are_loaded_at_start()
    {
        using var run = Started(r => r.Prefs.SetInt("Key", 2));
        Assert.Equal(2, AppValueController.Instance!.KeyCount);
    }

    [Fact]
    public void The_record_is_json_in_field_order_with_the_device_id()
    {
        using var run = Started(deviceId: "abc123");
        // The whole text is compared, so a renamed, added or reordered field fails here. The
        // avatar is still empty, as a new record is stored without the repair that a loaded one
        // gets.
        Assert.Equal("""{"ID":"","name":"","VIP":false,"DeviceID":"abc123","LoginActive":false,"AvatarIndex":""}""",
            run.Prefs.GetString("PlayerData"));
        Assert.Equal("abc123", AppValueController.Instance!.playerData.DeviceID);
    }

    [Fact]
    public void An_empty_device_id_is_stored_as_unknown()
    {
        using var run = Started(deviceId: "");
        Assert.Equal("unknown", AppValueController.Instance!.playerData.DeviceID);
        Assert.Contains("\"DeviceID\":\"unknown\"", run.Prefs.GetString("PlayerData"));
    }

    [Theory]
    [InlineData("", "0")]
    [InlineData("4", "4")]
    public void An_empty_avatar_is_repaired_to_zero_on_load(string avatar, string expected)
    {
        // The planted device id differs from the one the run is given, so the test also shows that
        // a load replaces it while the other fields survive.
        string stored = $$"""{"ID":"p1","name":"Ann","VIP":true,"DeviceID":"old","LoginActive":true,"AvatarIndex":"{{avatar}}"}""";
        using var run = Started(r => r.Prefs.SetString("PlayerData", stored), deviceId: "dev");
        var data = AppValueController.Instance!.playerData;
        Assert.Equal(("p1", "Ann", true, true, expected), (data.ID, data.name, data.VIP, data.LoginActive, data.AvatarIndex));
        Assert.Equal($$"""{"ID":"p1","name":"Ann","VIP":true,"DeviceID":"dev","LoginActive":true,"AvatarIndex":"{{expected}}"}""",
            run.Prefs.GetString("PlayerData"));
    }

    [Fact]
    public void The_first_run_record_gets_its_avatar_on_the_second_run()
    {
        // The first run must be disposed before the second opens the same folder. The second
        // plants nothing, so it works on exactly what the first left on disk.
        using (var first = Started())
            Assert.Contains("\"AvatarIndex\":\"\"", first.Prefs.GetString("PlayerData"));
        using var second = Started();
        Assert.Contains("\"AvatarIndex\":\"0\"", second.Prefs.GetString("PlayerData"));
    }

    /// <summary>
    /// Four ways to fail: text cut short, text that is no JSON, JSON of the wrong shape, and a null
    /// that is valid JSON but yields no record.
    /// </summary>
    [Theory]
    [InlineData("{\"ID\":\"p1\",")]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    [InlineData("null")]
    public void A_damaged_record_is_kept_under_the_backup_key_and_the_player_starts_afresh(string damaged)
    {
        using var run = Started(r => r.Prefs.SetString("PlayerData", damaged), deviceId: "dev");
        Assert.Equal(damaged, run.Prefs.GetString(AppValueController.PlayerDataBackupKey));
        var data = AppValueController.Instance!.playerData;
        // The fresh record already has avatar "0" here, unlike the empty one of a true first run.
        Assert.Equal(("", "0", "dev"), (data.ID, data.AvatarIndex, data.DeviceID));
        Assert.NotNull(PlayerData.FromJson(run.Prefs.GetString("PlayerData")));
        Assert.True(run.Runtime.Log.Contains("does not parse"));
    }

    [Fact]
    public void The_loading_bar_follows_scene_progress_up_to_one_half()
    {
        using var run = Started();
        run.Seconds(1.2);   // the start-up's loading screen has hidden itself
        // The bar's goal is half of progress / 0.9: 0.45 gives 0.25 and 0.9 gives 0.5, the two
        // values looked for below.
        run.Runtime.Scenes.LoadFrames = 2;   // progress goes 0, 0.45, 0.9
        var loading = UILoading.Instance!;
        var seen = new List<float>();
        AppValueController.Instance!.LoadScene(0);
        // The menu's outro plays first, then the load runs.
        for (int i = 0; i < 30; i++)
        {
            run.Frames();
            seen.Add(loading.TargetSliderValue);
        }
        Assert.All(seen, v => Assert.InRange(v, 0f, 0.5f));
        Assert.Contains(0.25f, seen);
        Assert.Contains(0.5f, seen);
        Assert.True(loading.UILoadingContainer!.ActiveSelf);
        Assert.Equal(0, run.Runtime.Scenes.ActiveSceneIndex);
    }

    [Fact]
    public void Loading_a_scene_that_does_not_exist_only_logs()
    {
        using var run = Started();
        run.Seconds(1.2);
        // Held from before the call, so the checks at the end can tell that the running level was
        // neither replaced nor destroyed.
        var level = LevelController.Instance;
        AppValueController.Instance!.LoadScene(3);
        run.Frames(10);
        Assert.True(run.Runtime.Log.Contains("no scene has index 3"));
        Assert.False(UILoading.Instance!.UILoadingContainer!.ActiveSelf);
        Assert.Same(level, LevelController.Instance);
        Assert.True(level.IsAlive());
    }
}
