/*
 * Times frames drawn by the engine against frames drawn by direct raylib calls, and prints or
 * hands on the milliseconds. Run picks a mode from the arguments and holds the virtual display, if
 * one was needed, until the windows inside it are gone. Grids and Interleaved share a path: Layout
 * makes the boxes, BuildScene turns them into engine objects, RawCamera copies the engine's view,
 * and both sides draw in the same window. Raylib has one current window, so the raw drawing must
 * come after host.Open has made it.
 */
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
    /// <summary>
    /// Boxes per row. With a spacing of 1.6 and boxes 1.2 wide, neighbours stand 0.4 apart and a
    /// row's centres run from -15.2 to 15.2.
    /// </summary>
    private const int Columns = 20;
    private const float Spacing = 1.6f;

    /// <summary>
    /// The first argument chooses the mode: "drive" is tested before the frame count, and anything
    /// that does not parse as a number leaves the count at 300. In each mode the display is started
    /// before any window is opened.
    /// </summary>
    public static int Run(string[] args)
    {
        // draw drive [N ...]: only the game's driving frame, on the levels numbered (default every shipped level).
        if (args.Length > 0 && args[0] == "drive")
        {
            using var display = StartDisplayIfNeeded();
            // Levels are numbered from 1 on the command line and from 0 inside, so "drive 3" gives
            // index 2. With no numbers the array is empty and the next line takes the whole range.
            var levels = args.Skip(1).Select(a => int.Parse(a) - 1).ToArray();
            DrivingFrameBench.Run(levels.Length > 0 ? levels : Enumerable.Range(0, LevelCount()).ToArray(), 40);
            return 0;
        }
        // draw [FRAMES] [--no-msaa]: without anti-aliasing the software rasteriser costs less and the CPU side shows more.
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 300;
        bool msaa = !args.Contains("--no-msaa");
        // draw --interleaved: the engine and raw raylib in alternating blocks, as the ship table measures them.
        if (args.Contains("--interleaved"))
        {
            using var display = StartDisplayIfNeeded();
            Interleaved(10, 120, (figure, value, target) => Console.WriteLine($"{figure}: {value} (target {target})"));
            return 0;
        }
        // Declared at method level, so one display serves both benchmarks below and is stopped
        // only after each has closed its own window.
        using var xvfb = StartDisplayIfNeeded();
        Grids(frames, msaa);
        DrivingFrameBench.Run(Enumerable.Range(0, LevelCount()).ToArray(), 60);
        return 0;
    }

    /// <summary>The same grids of boxes drawn by the engine and by raw raylib.</summary>
    private static void Grids(int frames, bool msaa)
    {
        using var runtime = new Runtime();
        runtime.Clock.TargetFrameRate = 0;
        using var host = new Host(new RaylibBackend(new RaylibBackendOptions { Audio = false, Resizable = false, AntiAliasing = msaa }), runtime);
        host.Open();
        Console.WriteLine($"window {RL.GetScreenWidth()}x{RL.GetScreenHeight()}, {(msaa ? "4x MSAA" : "no MSAA")}, {frames} frames each, no frame cap");

        foreach (int count in new[] { 500, 2000 })
        {
            var boxes = Layout(count);
            // Clears the previous scene first, so the pass with 2000 boxes does not also draw the
            // 500 from the pass before.
            BuildScene(runtime, boxes);
            // Sixty untimed frames let compilation and first-use buffers settle before the clock
            // and the allocation count start. The raw side gets the same 60 below.
            host.Run(maxFrames: 60);
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            host.Run(maxFrames: frames);
            double engineMs = sw.Elapsed.TotalMilliseconds / frames;
            // The counter covers the calling thread alone, so work the engine might do on another
            // thread would not show in this figure.
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            var camera = RawCamera(runtime);
            for (int i = 0; i < 60; i++) DrawRaw(camera, boxes);
            sw.Restart();
            for (int i = 0; i < frames; i++) DrawRaw(camera, boxes);
            double rawMs = sw.Elapsed.TotalMilliseconds / frames;

            Console.WriteLine($"{count,5} boxes: engine {engineMs:F2} ms/frame, raw raylib {rawMs:F2} ms/frame, ratio {engineMs / rawMs:F2}x, engine allocated {(double)allocated / frames:F1} bytes/frame");
        }
    }

    /// <summary>
    /// Loads the levels in the default directory just to count them, so the numbers passed on run
    /// from 0 to the count less one.
    /// </summary>
    private static int LevelCount() => Scrapstorm.Game.LevelLoader.LoadDirectory(Scrapstorm.Game.LevelLoader.DefaultDirectory).Count;

    /// <summary>
    /// Engine and raw raylib drawing the same boxes with the same sun, ambient light, fog and sky gradient, in
    /// alternating blocks of frames in one window, so that drift on a shared machine falls on both alike.
    /// </summary>
    internal static void Interleaved(int blocks, int framesPerBlock, Action<string, string, string> add)
    {
        using var runtime = new Runtime();
        runtime.Clock.TargetFrameRate = 0;
        using var host = new Host(new RaylibBackend(new RaylibBackendOptions { Audio = false, Resizable = false, AntiAliasing = true }), runtime);
        host.Open();
        // Must follow host.Open, since shaders and meshes need a live graphics context. Being
        // declared after the host, it is also disposed before it, while that context still exists.
        using var raw = new RawLit();
        foreach (int count in new[] { 500, 2000 })
        {
            var boxes = Layout(count);
            BuildScene(runtime, boxes);
            var camera = RawCamera(runtime);
            host.Run(maxFrames: 120);
            for (int i = 0; i < 120; i++) raw.Draw(runtime, camera, boxes);
            var engine = new double[blocks];
            var plain = new double[blocks];
            var sw = new Stopwatch();
            for (int b = 0; b < blocks; b++)
            {
                // Each pass times one engine block and then one raw block, so the two halves of a
                // pair lie close together in time and share the machine's load.
                sw.Restart();
                host.Run(maxFrames: framesPerBlock);
                engine[b] = sw.Elapsed.TotalMilliseconds / framesPerBlock;
                sw.Restart();
                for (int i = 0; i < framesPerBlock; i++) raw.Draw(runtime, camera, boxes);
                plain[b] = sw.Elapsed.TotalMilliseconds / framesPerBlock;
            }
            // Ratios are taken pair by pair and their median is reported, which can differ from
            // the quotient of the two medians printed beside it. Engine times 2, 3, 8 against raw
            // 2, 1, 4 give ratios 1, 3, 2 and so a median of 2, while the medians give 3 / 1 or
            // similar only by chance.
            var ratios = engine.Zip(plain, (e, r) => e / r).ToArray();
            add($"drawing {count} lit, fogged boxes over the sky: engine / raw raylib (median of {blocks} block pairs)",
                $"{FrameStats.Median(engine):F2} ms / {FrameStats.Median(plain):F2} ms = {FrameStats.Median(ratios):F2}x", "<= 1.25x");
        }
    }

    /// <summary>Raw raylib: one cube mesh drawn per box with a material colour, through a shader with the engine's light and fog.</summary>
    private sealed unsafe class RawLit : IDisposable
    {
        /// <summary>
        /// Raylib binds the vertex attributes, mvp, matModel, matNormal and colDiffuse by these
        /// names; the rest is set in Draw. Ambient light is scaled by the normal's height: 1.0
        /// facing up, 0.8 sideways, 0.6 down. fogRange holds start, end and an on/off factor: from
        /// 20 to 60, a vertex at distance 30 gets (30 - 20) / 40 = 0.25. The 0.001 floor prevents a
        /// division by zero when start and end coincide.
        /// </summary>
        private const string Vertex = """
            #version 330
            in vec3 vertexPosition;
            in vec3 vertexNormal;
            in vec4 vertexColor;
            uniform mat4 mvp;
            uniform mat4 matModel;
            uniform mat4 matNormal;
            uniform vec4 colDiffuse;
            uniform vec3 lightDir;
            uniform vec3 lightColor;
            uniform vec3 ambient;
            uniform vec3 cameraPos;
            uniform vec3 fogRange;
            out vec4 fragColor;
            out float fogAmount;
            void main()
            {
                vec3 world = (matModel * vec4(vertexPosition, 1.0)).xyz;
                vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
                float diffuse = max(dot(n, -lightDir), 0.0);
                vec3 sky = ambient * (0.8 + 0.2 * n.y);
                vec4 base = vertexColor * colDiffuse;
                fragColor = vec4(base.rgb * (sky + lightColor * diffuse), base.a);
                float d = distance(world, cameraPos);
                fogAmount = fogRange.z * clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
                gl_Position = mvp * vec4(vertexPosition, 1.0);
            }
            """;

        /// <summary>
        /// Blends towards the fog colour with the amount interpolated between vertices, and leaves
        /// alpha as it was.
        /// </summary>
        private const string Fragment = """
            #version 330
            in vec4 fragColor;
            in float fogAmount;
            uniform vec3 fogColor;
            out vec4 finalColor;
            void main() { finalColor = vec4(mix(fragColor.rgb, fogColor, fogAmount), fragColor.a); }
            """;

        private readonly Shader _shader;
        private Raylib_cs.Material _material;
        private readonly Mesh _cube;
        /// <summary>
        /// Uniform locations, looked up once because a lookup by name on every frame would add to
        /// the time measured. A name the linked shader lacks gives -1, which Set skips.
        /// </summary>
        private readonly int _lightDir, _lightColor, _ambient, _cameraPos, _fogRange, _fogColor;

        public RawLit()
        {
            _shader = RL.LoadShaderFromMemory(Vertex, Fragment);
            _material = RL.LoadMaterialDefault();
            _material.Shader = _shader;
            // A cube with sides of 1, so the scale in each box's matrix is directly its size.
            _cube = RL.GenMeshCube(1, 1, 1);
            _lightDir = RL.GetShaderLocation(_shader, "lightDir");
            _lightColor = RL.GetShaderLocation(_shader, "lightColor");
            _ambient = RL.GetShaderLocation(_shader, "ambient");
            _cameraPos = RL.GetShaderLocation(_shader, "cameraPos");
            _fogRange = RL.GetShaderLocation(_shader, "fogRange");
            _fogColor = RL.GetShaderLocation(_shader, "fogColor");
        }

        /// <summary>
        /// Draws one complete frame, swap included, like a frame of the host. It reads sun, fog and
        /// sky from the runtime each time, so BuildScene must have put a light in the scene.
        /// </summary>
        public void Draw(Runtime runtime, Camera3D camera, Box[] boxes)
        {
            var settings = runtime.Rendering.Settings;
            var sun = runtime.Rendering.SunLight!;
            var dir = Vector3.Normalize(sun.Direction);
            int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
            RL.BeginDrawing();
            RL.ClearBackground(Rl(settings.SkyHorizon));
            // The sky is drawn in 2D before the 3D mode begins; drawn later it would cover the
            // boxes.
            RL.DrawRectangleGradientV(0, 0, w, h, Rl(settings.SkyTop), Rl(settings.SkyHorizon));
            RL.BeginMode3D(camera);
            // Mirrored in x like the positions, or the light would fall from the wrong side. The
            // vector points from the sun towards the scene, which is why the shader negates it.
            Set(_lightDir, new Vector3(-dir.X, dir.Y, dir.Z));
            Set(_lightColor, new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) * sun.Intensity);
            Set(_ambient, new Vector3(settings.AmbientColor.R, settings.AmbientColor.G, settings.AmbientColor.B));
            Set(_cameraPos, camera.Position);
            Set(_fogRange, new Vector3(settings.FogStart, settings.FogEnd, settings.Fog ? 1f : 0f));
            Set(_fogColor, new Vector3(settings.FogColor.R, settings.FogColor.G, settings.FogColor.B));
            foreach (var b in boxes)
            {
                // Maps points to native memory, so this write reaches the material that DrawMesh
                // receives. One material can serve all boxes because DrawMesh submits its draw at
                // once, with the colour of that moment.
                _material.Maps[(int)MaterialMapIndex.Albedo].Color = Rl(b.Color);
                // System.Numerics keeps the translation in the last row while raylib expects it in
                // the last column, hence the transpose. Scale comes first so that it does not
                // stretch the translation. Mirroring the centre is enough, as a box is symmetric
                // in x.
                var m = Matrix4x4.Transpose(Matrix4x4.CreateScale(b.Size) * Matrix4x4.CreateTranslation(-b.Position.X, b.Position.Y, b.Position.Z));
                RL.DrawMesh(_cube, _material, m);
            }
            RL.EndMode3D();
            RL.EndDrawing();
        }

        private void Set(int loc, Vector3 v)
        {
            if (loc >= 0) RL.SetShaderValue(_shader, loc, v, ShaderUniformDataType.Vec3);
        }

        /// <summary>
        /// Expects channels from 0 to 1 and cuts off the fraction: 0.5 becomes 127.
        /// </summary>
        private static Raylib_cs.Color Rl(EColor c) => new((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)(c.A * 255));

        public void Dispose()
        {
            RL.UnloadMesh(_cube);
            RL.UnloadShader(_shader);
        }
    }

    /// <summary>Window creation and the two font atlases the interface uses, each timed on its own.</summary>
    internal static void WindowAndFonts(Action<string, string, string> add)
    {
        var sw = Stopwatch.StartNew();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        // Flags must be set before InitWindow, because multisampling is chosen when the window is
        // created.
        RL.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow);
        RL.InitWindow(540, 960, "bench");
        add("start, in process: window creation (InitWindow, 4x MSAA)", $"{sw.Elapsed.TotalMilliseconds:F0} ms", "");
        sw.Restart();
        string[] paths = new string[2];
        string[] patterns = ["sans-serif:style=Regular", "sans-serif:style=Bold"];
        for (int i = 0; i < 2; i++)
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { "-f", "%{file}", patterns[i] }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Reads to the end of the output before waiting for exit; the other order could block
            // if the child filled the pipe.
            paths[i] = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit();
        }
        add("start, in process: finding the two fonts (fc-match twice)", $"{sw.Elapsed.TotalMilliseconds:F0} ms", "");
        sw.Restart();
        // Characters 32 to 126 and 160 to 383: 95 + 224 = 319, the glyph count named in the report
        // below.
        var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 224)).ToArray();
        foreach (var path in paths)
        {
            // Needs the open window, as the atlas is uploaded as a texture; the fonts are likewise
            // unloaded before CloseWindow.
            var font = RL.LoadFontEx(path, 96, codepoints, codepoints.Length);
            RL.GenTextureMipmaps(ref font.Texture);
            RL.UnloadFont(font);
        }
        add("start, in process: two font atlases (96 px, 319 glyphs, mipmapped)", $"{sw.Elapsed.TotalMilliseconds:F0} ms", "");
        RL.CloseWindow();
    }

    /// <summary>
    /// Position is the box's centre in engine coordinates; each raw drawing path negates x itself.
    /// </summary>
    private readonly record struct Box(Vector3 Position, Vector3 Size, EColor Color);

    private static Box[] Layout(int count)
    {
        var palette = new[] { EColor.FromBytes(255, 82, 82), EColor.FromBytes(255, 170, 40), EColor.FromBytes(255, 225, 60), EColor.FromBytes(120, 220, 255), EColor.FromBytes(150, 120, 255) };
        var boxes = new Box[count];
        for (int i = 0; i < count; i++)
        {
            // Fills row by row. Box 45 has column 5 and row 2, so it stands at x = (5 - 9.5) * 1.6
            // = -7.2, y = 0.5 + 2 * 0.3 = 1.1, z = 3.2, with height 1.25 and the first palette
            // colour.
            int col = i % Columns, row = i / Columns;
            var pos = new Vector3((col - (Columns - 1) / 2f) * Spacing, 0.5f + (row % 3) * 0.3f, row * Spacing);
            boxes[i] = new Box(pos, new Vector3(1.2f, 1f + (i % 4) * 0.25f, 1.2f), palette[i % palette.Length]);
        }
        return boxes;
    }

    private static void BuildScene(Runtime runtime, Box[] boxes)
    {
        var scene = runtime.Scene;
        // Walks a copy of the roots, so destroying them cannot disturb the enumeration.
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
        // Position, target and up are mirrored alike, which keeps the view consistent with the
        // mirrored boxes. The 60 degree vertical field of view is fixed here, not read from the
        // engine's camera.
        return new Camera3D(M(t.Position), M(t.Position + t.Forward), M(t.Up), 60f, CameraProjection.Perspective);
    }

    /// <summary>
    /// Plain cubes without light, fog or sky gradient, so Grids compares the engine with less work
    /// than Interleaved does through RawLit.
    /// </summary>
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

    /// <summary>
    /// Returns null when a display is already named, which a using declaration accepts and ignores.
    /// </summary>
    internal static IDisposable? StartDisplayIfNeeded() =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ? new Xvfb() : null;

    /// <summary>A virtual display for this run, stopped when the benchmark ends.</summary>
    private sealed partial class Xvfb : IDisposable
    {
        private readonly Process _process;

        public Xvfb()
        {
            // Starts from a number between 150 and 249 taken from the process id, so runs side by
            // side tend to differ: id 12345 gives 195. The loop then steps past numbers whose
            // socket exists.
            int n = 150 + Environment.ProcessId % 100;
            while (File.Exists($"/tmp/.X11-unix/X{n}")) n++;
            var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            _process = Process.Start(psi)!;
            // Both redirected streams are drained in the background, since a full pipe would stall
            // the server.
            _process.BeginErrorReadLine();
            _process.BeginOutputReadLine();
            // The socket file shows that the server is up. The wait lasts at most 300 * 50 ms = 15
            // s.
            for (int i = 0; i < 300 && !File.Exists($"/tmp/.X11-unix/X{n}"); i++) Thread.Sleep(50);
            // The window library reads the process environment, which Environment.SetEnvironmentVariable does not change here.
            SetEnv("DISPLAY", $":{n}", 1);
            // Updates the managed copy too, which StartDisplayIfNeeded reads and child processes
            // inherit.
            Environment.SetEnvironmentVariable("DISPLAY", $":{n}");
        }

        /// <summary>
        /// A nonzero overwrite replaces an existing value. That matters because DISPLAY may be
        /// present but empty, which also leads here.
        /// </summary>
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
