using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Scrapstorm.Engine;
using Scrapstorm.Engine.Raylib;
using EColor = Scrapstorm.Engine.Color;
using RL = Raylib_cs.Raylib;

namespace Scrapstorm.Bench;

/// <summary>
/// Draws the same grid of boxes through the engine (mesh renderers, lit, fogged, over the sky) and through
/// raw raylib (DrawCube per box in its own batch) in one window, and reports the cost per frame of each.
/// Needs an X display; starts Xvfb when DISPLAY is unset.
/// </summary>
public static partial class DrawBench
{
    private const int Columns = 20;
    private const float Spacing = 1.6f;

    public static int Run(string[] args)
    {
        // draw [FRAMES] [--no-msaa]: without anti-aliasing the software rasteriser costs less and the CPU side shows more.
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 300;
        bool msaa = !args.Contains("--no-msaa");
        using var xvfb = StartDisplayIfNeeded();
        using var runtime = new Runtime();
        runtime.Clock.TargetFrameRate = 0;
        using var host = new Host(new RaylibBackend(new RaylibBackendOptions { Audio = false, Resizable = false, AntiAliasing = msaa }), runtime);
        host.Open();
        Console.WriteLine($"window {RL.GetScreenWidth()}x{RL.GetScreenHeight()}, {(msaa ? "4x MSAA" : "no MSAA")}, {frames} frames each, no frame cap");

        foreach (int count in new[] { 500, 2000 })
        {
            var boxes = Layout(count);
            BuildScene(runtime, boxes);
            host.Run(maxFrames: 60);
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            host.Run(maxFrames: frames);
            double engineMs = sw.Elapsed.TotalMilliseconds / frames;
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            var camera = RawCamera(runtime);
            for (int i = 0; i < 60; i++) DrawRaw(camera, boxes);
            sw.Restart();
            for (int i = 0; i < frames; i++) DrawRaw(camera, boxes);
            double rawMs = sw.Elapsed.TotalMilliseconds / frames;

            Console.WriteLine($"{count,5} boxes: engine {engineMs:F2} ms/frame, raw raylib {rawMs:F2} ms/frame, ratio {engineMs / rawMs:F2}x, engine allocated {(double)allocated / frames:F1} bytes/frame");
        }
        return 0;
    }

    private readonly record struct Box(Vector3 Position, Vector3 Size, EColor Color);

    private static Box[] Layout(int count)
    {
        var palette = new[] { EColor.FromBytes(255, 82, 82), EColor.FromBytes(255, 170, 40), EColor.FromBytes(255, 225, 60), EColor.FromBytes(120, 220, 255), EColor.FromBytes(150, 120, 255) };
        var boxes = new Box[count];
        for (int i = 0; i < count; i++)
        {
            int col = i % Columns, row = i / Columns;
            var pos = new Vector3((col - (Columns - 1) / 2f) * Spacing, 0.5f + (row % 3) * 0.3f, row * Spacing);
            boxes[i] = new Box(pos, new Vector3(1.2f, 1f + (i % 4) * 0.25f, 1.2f), palette[i % palette.Length]);
        }
        return boxes;
    }

    private static void BuildScene(Runtime runtime, Box[] boxes)
    {
        var scene = runtime.Scene;
        foreach (var root in scene.Roots.ToArray()) scene.DestroyImmediate(root);
        var cam = scene.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 14, -14);
        cam.Transform.LookAt(new Vector3(0, 0, 30));
        scene.CreateObject("Sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(50, 30, 0);
        foreach (var b in boxes)
        {
            var o = scene.CreateObject("box");
            o.Transform.Position = b.Position;
            var r = o.AddComponent<MeshRenderer>();
            r.Size = b.Size;
            r.Color = b.Color;
        }
    }

    /// <summary>The engine camera as raylib sees it (the engine's world is mirrored in x for raylib).</summary>
    private static Camera3D RawCamera(Runtime runtime)
    {
        var t = runtime.Rendering.MainCamera!.Transform;
        static Vector3 M(Vector3 v) => new(-v.X, v.Y, v.Z);
        return new Camera3D(M(t.Position), M(t.Position + t.Forward), M(t.Up), 60f, CameraProjection.Perspective);
    }

    private static void DrawRaw(Camera3D camera, Box[] boxes)
    {
        RL.BeginDrawing();
        RL.ClearBackground(new Raylib_cs.Color(200, 225, 255, 255));
        RL.BeginMode3D(camera);
        foreach (var b in boxes)
        {
            var c = b.Color;
            RL.DrawCube(new Vector3(-b.Position.X, b.Position.Y, b.Position.Z), b.Size.X, b.Size.Y, b.Size.Z,
                new Raylib_cs.Color((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)255));
        }
        RL.EndMode3D();
        RL.EndDrawing();
    }

    private static Xvfb? StartDisplayIfNeeded() =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ? new Xvfb() : null;

    /// <summary>A virtual display for this run, stopped when the benchmark ends.</summary>
    private sealed partial class Xvfb : IDisposable
    {
        private readonly Process _process;

        public Xvfb()
        {
            int n = 150 + Environment.ProcessId % 100;
            while (File.Exists($"/tmp/.X11-unix/X{n}")) n++;
            var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            _process = Process.Start(psi)!;
            _process.BeginErrorReadLine();
            _process.BeginOutputReadLine();
            for (int i = 0; i < 300 && !File.Exists($"/tmp/.X11-unix/X{n}"); i++) Thread.Sleep(50);
            // The window library reads the process environment, which Environment.SetEnvironmentVariable does not change here.
            SetEnv("DISPLAY", $":{n}", 1);
            Environment.SetEnvironmentVariable("DISPLAY", $":{n}");
        }

        [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
        private static partial int SetEnv(string name, string value, int overwrite);

        public void Dispose()
        {
            if (!_process.HasExited) _process.Kill();
            _process.WaitForExit(5000);
            _process.Dispose();
        }
    }
}
