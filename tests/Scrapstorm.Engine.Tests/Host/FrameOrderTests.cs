/*
 * Pins down the order in which one frame runs the engine's subsystems. Small components, callbacks
 * and an input source write a word into a shared Journal when they are called, and the journal
 * keeps the words of one chosen frame. The test lets a first frame settle the scene, adds the
 * objects whose first actions should fall in the watched frame, runs on and compares the whole
 * list.
 */
using System.Numerics;

namespace Scrapstorm.Engine.Tests;

/// <summary>One frame watched from every subsystem at once: the order is what the loop promises.</summary>
public class FrameOrderTests
{
    private sealed class Journal
    {
        public readonly List<string> Lines = new();
        public int Frame = -1;
        /// <summary>
        /// Words from other frames are dropped, so callbacks that fire every frame do not blur the
        /// list. Frame starts at -1, which matches nothing until input has been read.
        /// </summary>
        public void Add(string what) { if (Frame == WatchedFrame) Lines.Add(what); }
        public const int WatchedFrame = 2;
    }

    private sealed class JournalInput(Journal journal, Runtime runtime) : IInputSource
    {
        public PointerSample Read()
        {
            // Input comes first in a frame, so this is where the journal learns the frame number;
            // the later callbacks rely on it being set.
            journal.Frame = runtime.Clock.FrameCount;
            journal.Add("input");
            return default;
        }
    }

    private sealed class Stepper : Component
    {
        public Journal Log = null!;
        public SceneObject? DestroyThis;
        protected override void OnStart() => Log.Add("start");
        protected override void OnUpdate()
        {
            Log.Add("update");
            // The destroy is requested during the update, yet OnDestroyed has to come after
            // late-update, which shows that destruction is put off.
            if (DestroyThis is not null) Destroy(DestroyThis);
        }
        protected override void OnLateUpdate() => Log.Add("late-update");
    }

    private sealed class Watcher : Component
    {
        public Journal Log = null!;
        protected override void OnTriggerEnter(Collider other) => Log.Add("trigger-enter");
        protected override void OnDestroyed() => Log.Add("destroy");
    }

    [Fact]
    public void A_frame_runs_input_physics_starts_steps_routines_tweens_loads_followers_destroys_then_layout()
    {
        using var test = new TestHost();
        var runtime = test.Runtime;
        var log = new Journal();
        test.Backend.Input = new JournalInput(log, runtime);
        runtime.Pointer.Source = test.Backend.Input;

        // A body resting inside a trigger: the first fixed step (this frame's, as one frame is less than a step) reports it.
        var zone = runtime.Scene.CreateObject("Zone");
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(4);
        zone.AddComponent<Watcher>().Log = log;
        var body = runtime.Scene.CreateObject("Body");
        // Without gravity the body stays where it was made, inside the zone's box.
        body.AddComponent<Rigidbody>().UseGravity = false;
        body.AddComponent<BoxCollider>();
        var canvas = runtime.Scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        runtime.UI.LaidOut += () => log.Add("layout");
        runtime.Resources.Register("tune", new object());
        // One frame of settling, so that the next one is frame 2, the watched one.
        test.Frames(1);

        // Everything below first acts in the watched frame.
        var doomed = runtime.Scene.CreateObject("Doomed");
        doomed.AddComponent<Watcher>().Log = log;
        var stepper = runtime.Scene.CreateObject("Stepper").AddComponent<Stepper>();
        stepper.Log = log;
        stepper.DestroyThis = doomed;
        runtime.Scheduler.Start(stepper, Routine(log));
        doomed.TweenFloat(0f, 1f, 10f, _ => log.Add("tween"));
        runtime.Resources.LoadAsync<object>("tune").Completed += _ => log.Add("resource-loaded");
        // Runs frames 2 and 3; the journal ignores what the second of them reports.
        test.Frames(2);

        // The whole list is compared, so a missing, extra or repeated call fails as surely as a
        // swapped one.
        Assert.Equal(new[]
        {
            "input", "trigger-enter", "start", "update", "routine", "tween", "resource-loaded", "late-update", "destroy", "layout",
        }, log.Lines);
    }

    private static IEnumerator<Wait> Routine(Journal log)
    {
        // Holds the word back until the routine step of the next frame; written at once, it would
        // fall before the watched frame and be dropped.
        yield return Wait.NextFrame;
        log.Add("routine");
        while (true) yield return Wait.NextFrame;
    }
}
