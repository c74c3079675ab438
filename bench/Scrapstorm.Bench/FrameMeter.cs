using System.Diagnostics;
using Scrapstorm.Engine;

namespace Scrapstorm.Bench;

/// <summary>Runs a host for a number of frames and measures the time and the managed bytes they take.</summary>
public static class FrameMeter
{
    public readonly record struct Result(int Frames, double MicrosPerFrame, long Bytes)
    {
        public double BytesPerFrame => (double)Bytes / Frames;
        public override string ToString() =>
            $"cost per frame: {MicrosPerFrame:F1} µs\nallocated by the loop: {Bytes} bytes ({BytesPerFrame:F1} bytes/frame)";
    }

    public static Result Run(Host host, int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        host.Run(maxFrames: frames);
        sw.Stop();
        return new Result(frames, sw.Elapsed.TotalMicroseconds / frames, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
