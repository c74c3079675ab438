using System.Numerics;
using Scrapstorm.Engine;

namespace Scrapstorm.Bench;

/// <summary>
/// Runs the headless host over a scene with components, routines and tweens, and reports the managed
/// bytes allocated by the loop itself and the cost per frame.
/// </summary>
public static class LoopBench
{
    public static int Run(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0]) : 10_000;
        using var runtime = new Runtime();
        using var host = new Host(new HeadlessBackend(), runtime);
        for (int i = 0; i < 200; i++)
        {
            var o = runtime.Scene.CreateObject($"spinner{i}");
            o.AddComponent<Spinner>();
            o.AddComponent<Pulser>();
        }
        // Warm up until the figure is steady: tiered compilation goes on for a second or more after start.
        int warm = FrameStats.WarmUp(host);

        var result = FrameMeter.Run(host, frames);
        Console.WriteLine($"frames: {frames} after {warm} warm-up frames, objects: 200 (each a frame step, a looping routine and a pose tween)");
        Console.WriteLine(result);
        return 0;
    }

    private sealed class Spinner : Component
    {
        protected override void OnUpdate() => Transform.Rotate(new Vector3(0, 90f * Time.DeltaTime, 0));
    }

    /// <summary>A routine that waits and a tween that is restarted only rarely, as the game does.</summary>
    private sealed class Pulser : Component
    {
        protected override void OnStart()
        {
            StartRoutine(Waiting());
            Transform.TweenLocalPosition(new Vector3(0, 1, 0), 1e6f, Ease.Linear);
        }

        private IEnumerator<Wait> Waiting()
        {
            while (true)
            {
                yield return Wait.Seconds(0.1f);
                yield return Wait.NextFrame;
            }
        }
    }
}
