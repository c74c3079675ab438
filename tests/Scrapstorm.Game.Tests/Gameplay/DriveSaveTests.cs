using System.Numerics;
using Scrapstorm.Engine;
using static Scrapstorm.Game.Tests.CarTestKit;
using static Scrapstorm.Game.Tests.UITestKit;

namespace Scrapstorm.Game.Tests;

/// <summary>
/// Coins and keys taken while the car drives are counted in memory at once and written to disk in one save when
/// the drive stops, never one save per coin; whatever was on disk before the drive stays there meanwhile.
/// </summary>
public sealed class DriveSaveTests : IDisposable
{
    private readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    private static readonly Vector3 Small = new(0.8f, 1.5f, 0.8f);

    /// <summary>What is on disk right now, read without touching the files.</summary>
    private (int Money, int Keys) OnDisk()
    {
        var disk = new PreferenceStore(_dir.File("prefs.json"), null, new PreferenceStoreOptions { ReadOnly = true });
        return (disk.GetInt("MONEY"), disk.GetInt("Key"));
    }

    public static TheoryData<string> Stops => new() { "settings button", "firing zone", "fall zone", "window in the background" };

    [Theory]
    [MemberData(nameof(Stops))]
    public void Coins_and_keys_of_a_drive_reach_the_disk_in_one_save_when_the_drive_stops(string stop)
    {
        using var run = AtStart(_dir);
        var hud = Drive(run);
        run.Input.Press(new Vector2(270, 700));
        var values = AppValueController.Instance!;
        run.Frames(2);
        // The start's saves were handed to the writer: on disk once it has written them.
        run.Prefs.WaitForSaves();
        var atStart = OnDisk();
        Assert.Equal((values.MONEY, values.KeyCount), atStart);

        float z = Car.Transform.Position.Z;
        for (int i = 0; i < 3; i++) Volume(run, "Coin", new Vector3(0f, 0.8f, z + 4f + 3f * i), Small);
        Volume(run, "Key", new Vector3(0f, 0.8f, z + 14f), Small);
        Assert.True(RunUntil(run, () => values.KeyCount == atStart.Keys + 1 && CoinSprite.Pending == 0, 5));

        // Counted at once, in the balance, the counter and the store; the disk still holds the drive's start.
        Assert.Equal(atStart.Money + 3 * CarContent.CoinSpriteSpawnCount, values.MONEY);
        Assert.Equal(values.MONEY, run.Prefs.GetInt("MONEY"));
        Assert.Equal(values.MONEY.ToString(), hud.CoinText!.Value);
        Assert.True(run.Prefs.HasUnsavedChanges);
        Assert.Equal(atStart, OnDisk());

        switch (stop)
        {
            case "settings button": Tap(run, Child(hud.SceneObject, "SettingsButton")); break;
            case "firing zone": Volume(run, "FirePos", Car.Transform.Position + new Vector3(0f, 0f, 2f), new Vector3(8f, 3f, 1f)); break;
            case "fall zone": Volume(run, "Down", Car.Transform.Position + new Vector3(0f, 0f, 2f), new Vector3(8f, 3f, 1f)); break;
            case "window in the background": run.Backend.HasFocus = false; break;
        }
        Assert.True(RunUntil(run, () => !run.Prefs.HasUnsavedChanges || run.Prefs.SavePending, 1), $"nothing was saved after the {stop}");
        run.Prefs.WaitForSaves();
        Assert.False(run.Prefs.HasUnsavedChanges);
        Assert.Equal((values.MONEY, values.KeyCount), OnDisk());
        Assert.Equal(atStart.Money + 3 * CarContent.CoinSpriteSpawnCount, OnDisk().Money);
    }

    [Fact]
    public void Quitting_mid_drive_writes_what_the_drive_held()
    {
        int balance;
        using (var run = AtStart(_dir))
        {
            Drive(run);
            run.Input.Press(new Vector2(270, 700));
            run.Prefs.WaitForSaves();
            int before = OnDisk().Money;
            Volume(run, "Coin", new Vector3(0f, 0.8f, Car.Transform.Position.Z + 4f), Small);
            Assert.True(RunUntil(run, () => CoinSprite.Pending == 0 && AppValueController.Instance!.MONEY > before, 3));
            Assert.True(MovableScript.Enable);
            Assert.True(run.Prefs.HasUnsavedChanges);
            run.Prefs.WaitForSaves();
            balance = AppValueController.Instance!.MONEY;
            Assert.NotEqual(balance, OnDisk().Money);
        }
        Assert.Equal(balance, OnDisk().Money);
    }
}
