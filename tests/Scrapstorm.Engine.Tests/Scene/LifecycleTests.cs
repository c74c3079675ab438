
/*
 * Runs small scenes frame by frame through a TestHost and checks when component hooks,
 * destruction, delayed calls and lookups take effect. Scene setup happens at frame 0 and
 * game.Frames(n) then advances the clock, so the number in a journal entry tells in which frame a
 * hook ran. Recorder writes those entries, while ActionComponent runs a test's own code inside a
 * frame step, where passing states such as a pending destroy can be seen. The frame numbers
 * expected of delayed calls rest on the host advancing 1/60 second a frame.
 */
namespace Scrapstorm.Engine.Tests;

public class LifecycleTests
{
    /// <summary>Writes each hook it receives, with the frame, into a shared journal.</summary>
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Note dereferences this from the first hook on, so the initializer has to set it before
        /// the component is attached.
        /// </summary>
        public Journal Journal = null!;
        public string Label = "";
        public Template? SpawnOnFrame;
        /// <summary>
        /// Frames count up from 0, so -1 matches none of them.
        /// </summary>
        public int SpawnFrame = -1;
        public SceneObject? Spawned;

        /// <summary>
        /// Stamps the entry with the clock at the moment of the call: label "p" in frame 2 gives
        /// "p.update@2".
        /// </summary>
        private void Note(string what) => Journal.Add($"{Label}.{what}@{Runtime.Clock.FrameCount}");
        protected override void OnCreate() => Note("create");
        protected override void OnActivate() => Note("activate");
        protected override void OnStart() => Note("start");
        protected override void OnUpdate()
        {
            // Noted before spawning, so p.update@2 stands ahead of the clone's create and activate
            // entries.
            Note("update");
            if (SpawnOnFrame is not null && Runtime.Clock.FrameCount == SpawnFrame) Spawned = Instantiate(SpawnOnFrame);
        }
        protected override void OnLateUpdate() => Note("late");
        protected override void OnDeactivate() => Note("deactivate");
        protected override void OnDestroyed() => Note("destroyed");
    }

    [Fact]
    public void Hooks_run_in_order_and_a_clone_made_in_a_frame_step_starts_on_the_next_frame()
    {
        using var game = new TestHost();
        var journal = new Journal();
        // The template's recorder is given no SpawnOnFrame, so a clone of it spawns nothing
        // further.
        var template = Template.Create("Child", o => o.AddComponent(new Recorder { Journal = journal, Label = "clone" }));
        var parent = game.Scene.CreateObject("Parent");
        parent.AddComponent(new Recorder { Journal = journal, Label = "p", SpawnOnFrame = template, SpawnFrame = 2 });

        game.Frames(3);

        // The clone is created inside frame 2 but takes no step in it; in frame 3 its start step comes first.
        Assert.Equal(new[]
        {
            "p.create@0", "p.activate@0",
            "p.start@1", "p.update@1", "p.late@1",
            "p.update@2", "clone.create@2", "clone.activate@2", "p.late@2",
            "clone.start@3", "p.update@3", "clone.update@3", "p.late@3", "clone.late@3",
        }, journal);
    }

    [Fact]
    public void A_destroyed_object_stays_usable_until_the_end_of_its_frame()
    {
        using var game = new TestHost();
        var journal = new Journal();
        var victim = game.Scene.CreateObject("Victim");
        var rec = (Recorder)victim.AddComponent(new Recorder { Journal = journal, Label = "v" });
        bool sawItAfterDestroy = false;
        var killer = game.Scene.CreateObject("Killer");
        killer.AddComponent(new ActionComponent(frame =>
        {
            if (frame != 2) return;
            game.Scene.Destroy(victim);
            // Has to be evaluated inside the step: once the frame ends, the object is gone and
            // these conditions no longer hold.
            sawItAfterDestroy = !victim.IsDestroyed && victim.ActiveInHierarchy && game.Scene.Find("Victim") == victim
                                && game.Scene.FindObjectOfType<Recorder>() == rec;
        }));

        game.Frames(2);
        Assert.True(sawItAfterDestroy);
        Assert.True(victim.IsDestroyed);
        Assert.True(rec.IsDestroyed);
        Assert.Null(game.Scene.Find("Victim"));
        Assert.Equal(new[] { "v.deactivate@2", "v.destroyed@2" }, journal.TakeLast(2));
        game.Frames(2);
        Assert.DoesNotContain("v.update@3", journal);
    }

    [Fact]
    public void Deactivation_reaches_descendants_and_reactivation_does_not_start_twice()
    {
        using var game = new TestHost();
        var journal = new Journal();
        var root = game.Scene.CreateObject("Root");
        var child = game.Scene.CreateObject("Child", root.Transform);
        child.AddComponent(new Recorder { Journal = journal, Label = "c" });
        var offChild = game.Scene.CreateObject("Off", root.Transform);
        // Switched off before it gets its recorder, so attaching the component fires no create
        // hook.
        offChild.SetActive(false);
        offChild.AddComponent(new Recorder { Journal = journal, Label = "off" });

        game.Frames(1);
        // Called between frames while the clock still reads 1, which is why the hook is stamped
        // c.deactivate@1.
        root.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        game.Frames(1);
        root.SetActive(true);
        game.Frames(1);

        // The single start falls in frame 1. The two activations come from the setup at frame 0
        // and from SetActive(true) at frame 2.
        Assert.Equal(1, journal.Count(s => s.StartsWith("c.start")));
        Assert.Equal(2, journal.Count(s => s.StartsWith("c.activate")));
        Assert.Contains("c.deactivate@1", journal);
        Assert.DoesNotContain("c.update@2", journal);
        // An object switched off on its own is neither created nor activated by its parent's changes.
        Assert.DoesNotContain(journal, s => s.StartsWith("off."));
        // No frame is run after this, so the create hook has to fire within SetActive itself, with
        // the clock at 3.
        offChild.SetActive(true);
        Assert.Contains("off.create@3", journal);
    }

    [Fact]
    public void Delayed_destroy_and_delayed_calls_land_when_their_time_is_up()
    {
        using var game = new TestHost();
        var obj = game.Scene.CreateObject("Temp");
        var caller = game.Scene.CreateObject("Caller").AddComponent<InvokeProbe>();
        // At 60 frames a second, 0.5 s is 30 frames, 0.25 s is 15 and 0.1 s is 6.
        game.Scene.Destroy(obj, 0.5f);
        caller.Invoke(nameof(InvokeProbe.Ping), 0.25f);
        caller.Invoke(() => caller.Calls.Add("lambda@" + game.Frame), 0.1f);

        game.Frames(29);
        Assert.False(obj.IsDestroyed);
        game.Frames(1);
        Assert.True(obj.IsDestroyed);
        // Calls land by due time, not in the order they were scheduled.
        Assert.Equal(new[] { "lambda@6", "ping@15" }, caller.Calls);
    }

    [Fact]
    public void Delayed_calls_die_with_their_component()
    {
        using var game = new TestHost();
        var caller = game.Scene.CreateObject("Caller").AddComponent<InvokeProbe>();
        caller.Invoke(nameof(InvokeProbe.Ping), 0.1f);
        // Destroyed before any frame has run. The call was due at frame 6, so 20 frames give it
        // ample time to show up if it survived.
        game.Scene.Destroy(caller.SceneObject);
        game.Frames(20);
        Assert.Empty(caller.Calls);
    }

    [Fact]
    public void Find_sees_active_objects_by_name_tag_and_component()
    {
        using var game = new TestHost();
        var a = game.Scene.CreateObject("A");
        var b = game.Scene.CreateObject("B", a.Transform);
        b.Tag = "Player";
        b.AddComponent<InvokeProbe>();
        Assert.Same(b, game.Scene.Find("B"));
        Assert.Same(b, game.Scene.FindWithTag("Player"));
        Assert.NotNull(game.Scene.FindObjectOfType<InvokeProbe>());

        // Only the parent is switched off, so the lookups have to go by the state of the whole
        // parent chain, not by b's own flag.
        a.SetActive(false);
        Assert.Null(game.Scene.Find("B"));
        Assert.Null(game.Scene.FindWithTag("Player"));
        Assert.Null(game.Scene.FindObjectOfType<InvokeProbe>());
        Assert.NotNull(a.GetComponentInChildren<InvokeProbe>(includeInactive: true));
    }

    [Fact]
    public void A_throwing_component_is_logged_and_the_loop_goes_on_when_asked_to()
    {
        using var game = new TestHost();
        // Has to be set before the first frame, since Bad throws in its first step.
        game.Runtime.CatchComponentExceptions = true;
        game.Scene.CreateObject("Bad").AddComponent(new ActionComponent(_ => throw new InvalidOperationException("boom")));
        int ticks = 0;
        game.Scene.CreateObject("Good").AddComponent(new ActionComponent(_ => ticks++));
        game.Frames(3);
        // Bad throws in each of the three frames, so three ticks show that none was cut short
        // before Good had its step.
        Assert.Equal(3, ticks);
        Assert.True(game.Runtime.Log.Contains("boom"));
    }

    /// <summary>Shared by reference: clones copy lists, but not this.</summary>
    private sealed class Journal : List<string>;

    private sealed class InvokeProbe : Component
    {
        public List<string> Calls = new();
        public void Ping() => Calls.Add("ping@" + Runtime.Clock.FrameCount);
    }
}

/// <summary>Runs an action in every frame step, with the frame number.</summary>
public sealed class ActionComponent(Action<int> onUpdate) : Component
{
    protected override void OnUpdate() => onUpdate(Runtime.Clock.FrameCount);
}
