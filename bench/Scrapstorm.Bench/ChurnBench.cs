using System.Numerics;
using Scrapstorm.Engine;

namespace Scrapstorm.Bench;

/// <summary>
/// Starts and finishes 1,000 tweens and 1,000 routines every frame (coins in flight, debris shrinking,
/// timers) and reports what the loop allocates once warmed up.
/// </summary>
/// <remarks>
/// A C# iterator method allocates its own state object on every call, whatever the engine does with it, so the
/// routine bodies here are reusable enumerators: the figure is what the engine itself allocates.
/// </remarks>
public static class ChurnBench
{
    public const int PerFrame = 1000;

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0]) : 2_000;
        using var runtime = new Runtime();
        using var host = new Host(new HeadlessBackend(), runtime);
        var driver = runtime.Scene.CreateObject("driver").AddComponent<Churner>();
        for (int i = 0; i < 100; i++) driver.Targets.Add(runtime.Scene.CreateObject($"target{i}").Transform);

        // Warm up until the figure is steady: JIT, tiered recompilation, list capacities and the pools.
        int warm = FrameStats.WarmUp(host, block: 100, maxFrames: 3_000);

        long completedBefore = driver.Completed, routinesBefore = driver.RoutinesEnded;
        var result = FrameMeter.Run(host, frames);
        Console.WriteLine($"frames: {frames} after {warm} warm-up frames, each starting {PerFrame} tweens and {PerFrame} routines");
        Console.WriteLine($"tweens completed: {driver.Completed - completedBefore}, routines ended: {driver.RoutinesEnded - routinesBefore}");
        Console.WriteLine(result);
        return 0;
    }

    private sealed class Churner : Component
    {
        public readonly List<Transform> Targets = new();
        public long Completed, RoutinesEnded;
        private readonly Stack<OneFrameBody> _bodies = new();
        private readonly Action _onComplete;
        private readonly Action<float> _setFloat;
        public float Sink;

        public Churner()
        {
            _onComplete = () => Completed++;
            _setFloat = v => Sink = v;
        }

        protected override void OnUpdate()
        {
            float d = Time.DeltaTime * 0.5f;
            for (int i = 0; i < PerFrame; i++)
            {
                var t = Targets[i % Targets.Count];
                switch (i & 3)
                {
                    case 0: t.TweenLocalPosition(new Vector3(i, 0, 0), d, Ease.Linear).OnComplete(_onComplete); break;
                    case 1: t.TweenScale(1f + (i & 7), d, Ease.OutQuad).OnComplete(_onComplete); break;
                    case 2: t.TweenRotate(new Vector3(0, i, 0), d, RotateMode.Fast, Ease.InQuad).OnComplete(_onComplete); break;
                    default: t.SceneObject.TweenFloat(0f, 1f, d, _setFloat, Ease.Linear).OnComplete(_onComplete); break;
                }
                var body = _bodies.Count > 0 ? _bodies.Pop() : new OneFrameBody(this);
                body.Reset();
                StartRoutine(body);
            }
        }

        public void Ended(OneFrameBody body)
        {
            RoutinesEnded++;
            _bodies.Push(body);
        }
    }

    /// <summary>Waits one frame, then ends; handed back to its owner for the next start.</summary>
    private sealed class OneFrameBody(Churner owner) : IEnumerator<Wait>
    {
        private int _step;

        public Wait Current => Wait.NextFrame;
        object System.Collections.IEnumerator.Current => Current;

        public void Reset() => _step = 0;

        public bool MoveNext()
        {
            if (_step++ == 0) return true;
            owner.Ended(this);
            return false;
        }

        public void Dispose() { }
    }
}
