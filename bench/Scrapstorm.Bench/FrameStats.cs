using System.Diagnostics;
using Scrapstorm.Engine;

namespace Scrapstorm.Bench;

/// <summary>
/// Per-frame times of a host, measured frame by frame after a warm-up that lasts until the figure is steady:
/// the runtime recompiles hot methods for a while after start (tiered compilation), so a fixed short warm-up
/// measures the compiler as much as the game.
/// </summary>
public static class FrameStats
{
    public readonly record struct Result(int Frames, double MedianUs, double P99Us, double MaxUs, double BytesPerFrame, int WarmupFrames);

    /// <summary>Runs blocks of frames until two blocks in a row agree on the median within 5 %, then measures.</summary>
    public static int WarmUp(Host host, Func<bool>? keepGoing = null, int block = 600, int maxFrames = 30_000)
    {
        var times = new double[block];
        double last = double.MaxValue;
        int steadyBlocks = 0, frames = 0;
        while (frames < maxFrames && (keepGoing?.Invoke() ?? true))
        {
            for (int i = 0; i < block; i++) times[i] = Time(host);
            frames += block;
            double median = Median(times);
            steadyBlocks = Math.Abs(median - last) <= 0.05 * last ? steadyBlocks + 1 : 0;
            last = median;
            if (steadyBlocks >= 2 && frames >= 3 * block) break;
        }
        return frames;
    }

    /// <summary>Measures up to <paramref name="frames"/> frames, or fewer when <paramref name="keepGoing"/> turns false.</summary>
    public static Result Measure(Host host, int frames, int warmupFrames, Func<bool>? keepGoing = null)
    {
        var times = new double[frames];
        int n = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        while (n < frames && (keepGoing?.Invoke() ?? true)) times[n++] = Time(host);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        var used = times.AsSpan(0, n).ToArray();
        Array.Sort(used);
        return n == 0 ? new Result(0, 0, 0, 0, 0, warmupFrames)
            : new Result(n, Pct(used, 0.5), Pct(used, 0.99), used[^1], (double)bytes / n, warmupFrames);
    }

    private static double Time(Host host)
    {
        long t = Stopwatch.GetTimestamp();
        host.RunFrame();
        return Stopwatch.GetElapsedTime(t).TotalMicroseconds;
    }

    public static double Median(double[] values)
    {
        var copy = (double[])values.Clone();
        Array.Sort(copy);
        return Pct(copy, 0.5);
    }

    /// <summary>A percentile of sorted values.</summary>
    public static double Pct(double[] sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
}
