/*
 * Exercises the runtime's smaller services: random numbers, device id, debug log, pointer,
 * resource loading and scene loading. The tests of pointer, resources and scenes share one
 * pattern: they queue something through a TestHost, run a counted number of frames and look at the
 * state, because these services change at frame boundaries and not at the call.
 */
using System.Numerics;

namespace Scrapstorm.Engine.Tests;

public class ServicesTests
{
    [Fact]
    public void The_same_seed_draws_the_same_numbers_within_their_ranges()
    {
        var a = new RandomService(42);
        var b = new RandomService(42);
        for (int i = 0; i < 1000; i++)
        {
            // Both generators must be asked the same things in the same order, as a draw made on
            // one alone would put them out of step. Whole-number ranges leave out the upper bound,
            // so Range(0, 5) gives 0 to 4.
            int n = a.Range(0, 5);
            Assert.Equal(n, b.Range(0, 5));
            Assert.InRange(n, 0, 4);
            float f = a.Range(-2f, 3f);
            Assert.Equal(f, b.Range(-2f, 3f));
            Assert.InRange(f, -2f, 3f);
            var c = a.InsideUnitCircle;
            Assert.Equal(c, b.InsideUnitCircle);
            Assert.True(c.Length() <= 1f);
        }
        // An empty range gives back its bound and does not throw.
        Assert.Equal(3, a.Range(3, 3));
    }

    [Fact]
    public void The_device_id_is_a_salted_hash_never_the_raw_machine_id()
    {
        var id = SystemInfo.HashDeviceId("0123456789abcdef", "game-a");
        Assert.Equal(id, SystemInfo.HashDeviceId("0123456789abcdef", "game-a"));
        // The two machine ids differ in their last digit alone, which must be enough to change the
        // result.
        Assert.NotEqual(id, SystemInfo.HashDeviceId("0123456789abcdee", "game-a"));
        Assert.NotEqual(id, SystemInfo.HashDeviceId("0123456789abcdef", "game-b"));   // each game its own id
        Assert.DoesNotContain("0123456789abcdef", id);
        Assert.Equal(32, id.Length);
        Assert.False(string.IsNullOrEmpty(SystemInfo.ReadDeviceId("game-a")));
        Assert.True(SystemInfo.ReadSystemMemoryMB() > 0);
    }

    [Fact]
    public void The_debug_log_writes_its_file_and_keeps_recent_lines()
    {
        using var dir = new TempDir();
        // The log is disposed before its file is read below, so that what it wrote is complete and
        // the file is closed.
        using (var log = new DebugLog(dir.File("scrapstorm.log")))
        {
            log.Error("AppStartActivityManager ERROR");
            Assert.True(log.Contains("AppStartActivityManager ERROR"));
        }
        Assert.Contains("error AppStartActivityManager ERROR", File.ReadAllText(dir.File("scrapstorm.log")));
    }

    [Fact]
    public void Scripted_pointer_edges_are_seen_by_exactly_one_frame()
    {
        using var game = new TestHost();
        var p = game.Runtime.Pointer;
        game.Input.Press(new Vector2(10, 20));
        game.Frames(1);
        Assert.True(p.Down && p.Held && !p.Up);
        Assert.Equal(new Vector2(10, 20), p.Position);
        game.Input.MoveTo(new Vector2(30, 20));
        game.Frames(1);
        Assert.True(!p.Down && p.Held);
        // PreviousPosition is where the pointer was one frame earlier, so the difference is this
        // frame's movement: 30 - 10 = 20 across.
        Assert.Equal(new Vector2(20, 0), p.Position - p.PreviousPosition);
        game.Input.Release();
        game.Frames(1);
        Assert.True(p.Up && !p.Held);
        game.Frames(1);
        Assert.False(p.Up || p.Down || p.Held);
        game.Input.Tap(new Vector2(5, 5));
        game.Frames(1);
        // A press and release that both fall between two frames show up as two edges in the same
        // frame, so a quick tap is not lost.
        Assert.True(p.Down && p.Up);
    }

    [Fact]
    public void Asynchronous_loads_complete_in_a_later_frame_and_unused_assets_are_released()
    {
        using var game = new TestHost();
        int made = 0;
        // The factory counts its calls, which tells a cached template from one made anew.
        game.Runtime.Resources.Register("UIPrefabs/UIMainMenu", () => { made++; return Template.Create("UIMainMenu", _ => { }); });
        var req = game.Runtime.Resources.LoadAsync<Template>("UIPrefabs/UIMainMenu");
        var missing = game.Runtime.Resources.LoadAsync<Template>("UIPrefabs/Nothing");
        Assert.False(req.IsDone);
        game.Frames(1);
        Assert.True(req.IsDone);
        Assert.IsType<Template>(req.Asset);
        // A path nobody registered still completes, with a null asset, so code waiting for the
        // request does not hang.
        Assert.True(missing.IsDone);
        Assert.Null(missing.Asset);
        Assert.Same(req.Asset, game.Runtime.Resources.Load<Template>("UIPrefabs/UIMainMenu"));
        Assert.Equal(1, game.Runtime.Resources.UnloadUnusedAssets());
        game.Runtime.Resources.Load<Template>("UIPrefabs/UIMainMenu");
        // The second call of the factory proves that unloading really dropped the cached template;
        // the Load before it had returned the same object.
        Assert.Equal(2, made);
    }

    private sealed class Service : Component;

    [Fact]
    public void Scene_loads_keep_persistent_objects_and_async_progress_waits_at_nine_tenths()
    {
        using var game = new TestHost();
        game.Runtime.Scenes.Register("First", s => s.CreateObject("Level"));
        game.Runtime.Scenes.Register("Second", s => s.CreateObject("Other"));
        // Scene indexes follow the order of registration: First is 0 and Second is 1.
        game.Runtime.Scenes.LoadImmediate(0);
        var service = game.Scene.CreateObject("Service");
        service.AddComponent<Service>();
        game.Scene.DontDestroyOnLoad(service);
        var level = game.Scene.Find("Level")!;

        var op = game.Runtime.Scenes.LoadSceneAsync(1)!;
        op.AllowSceneActivation = false;
        // Ten frames are far more than the single one needed below, so it is the withheld
        // permission that keeps progress at 0.9 and the old scene alive.
        game.Frames(10);
        Assert.Equal(0.9f, op.Progress, 4);
        Assert.False(op.IsDone);
        Assert.False(level.IsDestroyed);

        op.AllowSceneActivation = true;
        game.Frames(1);
        Assert.True(op.IsDone);
        Assert.True(level.IsDestroyed);
        Assert.NotNull(game.Scene.Find("Other"));
        Assert.False(service.IsDestroyed);
        Assert.Equal(1, game.Runtime.Scenes.ActiveSceneIndex);

        // An index without a scene gives null and a line in the log, not an exception, so callers
        // have to check the result.
        Assert.Null(game.Runtime.Scenes.LoadSceneAsync(7));
        Assert.True(game.Runtime.Log.Contains("no scene has index 7"));
    }
}
