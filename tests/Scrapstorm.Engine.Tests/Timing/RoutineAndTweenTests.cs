/*
 * Pins down the frame on which routines and tweens start, advance and end. Each scene test builds
 * a host, starts routines or tweens, steps a counted number of frames and compares values or
 * recorded frame numbers. The expected numbers rest on a fixed step of 1/60 s, so a duration in
 * seconds times sixty gives its length in frames. Small nested components start routines or tweens
 * from OnStart, which runs in the first frame after they are added.
 */
using System.Numerics;

namespace Scrapstorm.Engine.Tests;

public class RoutineAndTweenTests
{
    /// <summary>
    /// Records the frame number of each step it takes, then waits Every seconds. The loop has no
    /// end, so it stops only when its routine is stopped or its component is destroyed.
    /// </summary>
    private sealed class Ticker : Component
    {
        public List<int> Frames = new();
        public Routine Handle;
        public float Every = 0.1f;

        protected override void OnStart() => Handle = StartRoutine(Loop());

        private IEnumerator<Wait> Loop()
        {
            while (true)
            {
                Frames.Add(Runtime.Clock.FrameCount);
                yield return Wait.Seconds(Every);
            }
        }
    }

    [Fact]
    public void A_routine_waiting_a_tenth_of_a_second_lands_every_six_frames()
    {
        using var game = new TestHost();
        var t = game.Scene.CreateObject("T").AddComponent<Ticker>();
        // The eleventh step falls on frame 1 + 6 * 10 = 61, so 61 frames are just enough to see
        // it.
        game.Frames(61);
        // The first step runs inside the start step of frame 1; 0.1 s is six 1/60 s frames.
        Assert.Equal(Enumerable.Range(0, 11).Select(i => 1 + 6 * i), t.Frames);
    }

    [Fact]
    public void Time_scale_zero_freezes_scaled_waits_and_tweens_but_not_real_time_waits()
    {
        using var game = new TestHost();
        var t = game.Scene.CreateObject("T").AddComponent<Ticker>();
        var mover = game.Scene.CreateObject("M");
        // One frame at normal speed lets the ticker take its first step, so its next wait is
        // already pending when time freezes.
        game.Frames(1);
        var tween = mover.Transform.TweenPosition(new Vector3(0, 0, 10), 1f, Ease.Linear);
        int realFrames = 0;
        // Started after frame 1, the real-time wait of 0.5 s takes 30 frames and ends on frame 31,
        // whatever the time scale.
        game.Runtime.Scheduler.Start(t, RealWait(() => realFrames = game.Frame));
        game.Runtime.Clock.TimeScale = 0f;
        game.Frames(120);
        Assert.Equal(new[] { 1 }, t.Frames);
        Assert.Equal(0f, mover.Transform.Position.Z);
        Assert.Equal(31, realFrames);

        game.Runtime.Clock.TimeScale = 1f;
        // The tween made no progress while frozen, so it still needs its full second, which is 60
        // frames.
        game.Frames(60);
        Assert.True(tween.IsComplete);
        Assert.Equal(new Vector3(0, 0, 10), mover.Transform.Position);
    }

    private static IEnumerator<Wait> RealWait(Action done)
    {
        yield return Wait.RealSeconds(0.5f);
        done();
    }

    [Fact]
    public void Stopped_routines_and_routines_of_destroyed_components_take_no_more_steps()
    {
        using var game = new TestHost();
        var a = game.Scene.CreateObject("A").AddComponent<Ticker>();
        var b = game.Scene.CreateObject("B").AddComponent<Ticker>();
        game.Frames(1);
        // One routine ends through its handle and the other through the destruction of its object.
        // Both must also leave the scheduler, whose count falls to zero.
        a.StopRoutine(a.Handle);
        game.Scene.Destroy(b.SceneObject);
        game.Frames(30);
        Assert.Equal(new[] { 1 }, a.Frames);
        Assert.Equal(new[] { 1 }, b.Frames);
        Assert.True(a.Handle.IsDone && b.Handle.IsDone);
        Assert.Equal(0, game.Runtime.Scheduler.Count);
    }

    private sealed class Nested : Component
    {
        public List<string> Log = new();
        protected override void OnStart() => StartRoutine(Outer());

        private IEnumerator<Wait> Outer()
        {
            Log.Add("outer@" + Runtime.Clock.FrameCount);
            // StartRoutine runs Inner up to its first yield before it returns, so "inner@1" is
            // logged before Outer begins to wait. Two waits of one frame then bring Inner to frame
            // 3, where Outer resumes too.
            yield return Wait.For(StartRoutine(Inner()));
            Log.Add("after@" + Runtime.Clock.FrameCount);
        }

        private IEnumerator<Wait> Inner()
        {
            Log.Add("inner@" + Runtime.Clock.FrameCount);
            yield return Wait.NextFrame;
            yield return Wait.NextFrame;
            Log.Add("inner-end@" + Runtime.Clock.FrameCount);
        }
    }

    [Fact]
    public void A_routine_waiting_on_another_resumes_in_the_frame_the_other_ends()
    {
        using var game = new TestHost();
        var n = game.Scene.CreateObject("N").AddComponent<Nested>();
        game.Frames(5);
        Assert.Equal(new[] { "outer@1", "inner@1", "inner-end@3", "after@3" }, n.Log);
    }

    [Fact]
    public void A_half_second_tween_completes_on_frame_thirty_with_its_callback()
    {
        using var game = new TestHost();
        var obj = game.Scene.CreateObject("O");
        int completedOn = -1;
        obj.Transform.TweenLocalPosition(new Vector3(3, 0, 0), 0.5f, Ease.Linear).OnComplete(() => completedOn = game.Frame);
        // Half of the 30 frames have passed, so X is 3 * 0.5 = 1.5. The next 14 frames stop at 29,
        // one short of completion.
        game.Frames(15);
        Assert.Equal(1.5f, obj.Transform.LocalPosition.X, 3);
        game.Frames(14);
        Assert.Equal(-1, completedOn);
        game.Frames(1);
        Assert.Equal(30, completedOn);
        Assert.Equal(new Vector3(3, 0, 0), obj.Transform.LocalPosition);
        game.Frames(5);
        Assert.Equal(0, game.Runtime.Tweens.Count);
    }

    [Fact]
    public void A_tween_dies_with_its_target_and_never_calls_back()
    {
        using var game = new TestHost();
        var obj = game.Scene.CreateObject("O");
        bool called = false;
        var tween = obj.Transform.TweenScale(2f, 0.2f).OnComplete(() => called = true);
        // The tween lasts 12 frames, so after three it is still under way when its target is
        // destroyed.
        game.Frames(3);
        game.Scene.Destroy(obj);
        game.Frames(30);
        Assert.False(called);
        Assert.True(tween.IsKilled);
    }

    /// <summary>
    /// At 0.5 the expected values are 1 - 0.5^2 = 0.75 for OutQuad, 1 - 0.5^4 = 0.9375 for OutQuart
    /// and 1 - sqrt(1 - 0.25), about 0.134, for InCirc.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InCirc, 0.5f, 0.1339746f)]
    [InlineData(Ease.InCirc, 1f, 1f)]
    [InlineData(Ease.OutQuart, 0f, 0f)]
    public void Eases_follow_their_curves(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void The_default_ease_is_out_quadratic()
    {
        using var game = new TestHost();
        var obj = game.Scene.CreateObject("O");
        obj.Transform.TweenPositionY(4f, 1f);
        game.Frames(30);
        // Halfway through, the out-quadratic curve stands at 0.75, which gives 4 * 0.75 = 3; a
        // linear tween would be at 2.
        Assert.Equal(3f, obj.Transform.Position.Y, 3);
    }

    [Theory]
    [InlineData(RotateMode.Fast, 0f, 350f, 355f)]          // the short way: -10 degrees
    [InlineData(RotateMode.FastBeyond360, 0f, 350f, 175f)]  // as written: +350 degrees
    [InlineData(RotateMode.Shortest, 0f, 350f, 355f)]
    [InlineData(RotateMode.LocalAxisAdd, 10f, 90f, 55f)]    // adds 90 to the start
    public void Rotation_tweens_take_the_way_their_mode_names(RotateMode mode, float startY, float endY, float midY)
    {
        using var game = new TestHost();
        var obj = game.Scene.CreateObject("O");
        obj.Transform.EulerAngles = new Vector3(0, startY, 0);
        obj.Transform.TweenRotate(new Vector3(0, endY, 0), 1f, mode, Ease.Linear);
        game.Frames(30);
        Assert.Equal(midY, obj.Transform.EulerAngles.Y, 1);
        game.Frames(31);
        // LocalAxisAdd treats the angle as an amount to add, so it ends at 10 + 90 = 100. The
        // other modes end at the angle given.
        float expectedEnd = mode == RotateMode.LocalAxisAdd ? startY + endY : endY;
        Assert.Equal(expectedEnd, obj.Transform.EulerAngles.Y, 1);
    }

    /// <summary>
    /// A colour target that is not a component; Owner ties it to a scene object.
    /// </summary>
    private sealed class Tint : IColorTarget
    {
        public Color Color { get; set; } = Color.Black;
        public SceneObject? Owner { get; init; }
    }

    [Fact]
    public void Colour_and_float_tweens_drive_their_targets()
    {
        using var game = new TestHost();
        var obj = game.Scene.CreateObject("O");
        var tint = new Tint { Owner = obj };
        tint.TweenColor(Color.White, 0.5f, Ease.Linear);
        float fill = 0f;
        obj.TweenFloat(0f, 1f, 1f, v => fill = v, Ease.Linear);
        // Fifteen frames are half of the colour's 30 but a quarter of the float's 60.
        game.Frames(15);
        Assert.Equal(0.5f, tint.Color.R, 2);
        Assert.Equal(0.25f, fill, 2);
        game.Frames(45);
        Assert.Equal(Color.White, tint.Color);
        Assert.Equal(1f, fill);
    }

    [Fact]
    public void Two_tweens_on_one_value_both_run_and_both_complete()
    {
        using var game = new TestHost();
        var obj = game.Scene.CreateObject("O");
        var done = new List<string>();
        obj.Transform.TweenPositionX(10f, 0.5f, Ease.Linear).OnComplete(() => done.Add("first"));
        game.Frames(6);
        // This one starts 6 frames in and lasts 15, so it ends on frame 21, while the first runs
        // on to frame 30. In between, both write X.
        obj.Transform.TweenPositionX(-4f, 0.25f, Ease.Linear).OnComplete(() => done.Add("second"));
        game.Frames(15);
        Assert.Equal(new[] { "second" }, done);
        game.Frames(10);
        Assert.Equal(new[] { "second", "first" }, done);
        // The older one writes last once the younger has finished: it ends where it was sent.
        Assert.Equal(10f, obj.Transform.Position.X, 3);
    }

    private sealed class Thrower : Component
    {
        public Transform? Debris;
        public bool Landed;
        /// <summary>
        /// Debris must be assigned before the first frame runs, since OnStart reads it then.
        /// </summary>
        protected override void OnStart() => Debris!.TweenScale(0f, 0.5f).OnComplete(() => Landed = true);
    }

    [Fact]
    public void A_tween_outlives_the_component_that_started_it()
    {
        using var game = new TestHost();
        var debris = game.Scene.CreateObject("Debris");
        var part = game.Scene.CreateObject("CarPart").AddComponent<Thrower>();
        part.Debris = debris.Transform;
        // OnStart has run by now, so the tween exists before its starter is destroyed. Its target
        // is the debris, which lives on, and 40 more frames outlast its 30.
        game.Frames(2);
        game.Scene.Destroy(part.SceneObject);
        game.Frames(40);
        Assert.True(part.Landed);
        Assert.Equal(Vector3.Zero, debris.Transform.LocalScale);
    }

    [Fact]
    public void A_kept_handle_of_an_ended_tween_or_routine_cannot_touch_the_one_that_reuses_it()
    {
        using var game = new TestHost();
        var obj = game.Scene.CreateObject("O");
        var owner = obj.AddComponent<Ticker>();
        game.Frames(1);
        // A tween of 0.05 s takes three frames and the routine waits only one, so five frames end
        // both and leave their handles stale.
        var old = obj.Transform.TweenPositionX(1f, 0.05f, Ease.Linear);
        var oldRoutine = game.Runtime.Scheduler.Start(owner, OneFrame());
        game.Frames(5);
        Assert.True(old.IsComplete && oldRoutine.IsDone);

        var fresh = obj.Transform.TweenPositionY(2f, 0.5f, Ease.Linear);
        var freshRoutine = game.Runtime.Scheduler.Start(owner, Forever());
        // Both stale handles are used while the fresh tween and routine are running. The tween
        // must still finish its 30 frames.
        old.Kill();
        owner.StopRoutine(oldRoutine);
        game.Frames(40);
        Assert.True(fresh.IsComplete);
        Assert.Equal(2f, obj.Transform.Position.Y, 3);
        Assert.False(freshRoutine.IsDone);
        Assert.True(oldRoutine.IsDone);
    }

    private static IEnumerator<Wait> OneFrame()
    {
        yield return Wait.NextFrame;
    }

    /// <summary>
    /// Without an end of its own, this routine can only be done if something stopped it, which is
    /// what the test looks for.
    /// </summary>
    private static IEnumerator<Wait> Forever()
    {
        while (true) yield return Wait.NextFrame;
    }
}
