using System.Numerics;
using Raylib_cs;

namespace Scrapstorm.Engine.Raylib;

/// <summary>
/// Draws a runtime's 3D world: the sky, every visible mesh renderer lit by the sun and ambient light in
/// distance fog, blob shadows and particles. Opaque solids go in one draw call, see-through ones in a second;
/// each static renderer in view is one more call, of geometry kept on the GPU.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private readonly LitShader _lit = new(Shaders.LitVertex);
    private readonly LitShader _posed = new(Shaders.PosedVertex);
    private readonly VertexBatch _opaque = new();
    private readonly VertexBatch _transparent = new(1 << 12);
    // Static geometry on the GPU, uploaded the first time it is seen; dropped once it has gone unused a while.
    private readonly Dictionary<StaticGeometry, StaticMesh> _static = new(ReferenceEqualityComparer.Instance);
    private long _frame;
    /// <summary>Frames a static mesh may go undrawn before its GPU copy is freed.</summary>
    private const int StaticKeepFrames = 600;

    /// <summary>Solids drawn in the last frame (after culling), and the vertices of the opaque ones.</summary>
    public int DrawnSolids { get; private set; }
    public int DrawnVertices { get; private set; }

    public void Draw(RenderWorld world, int width, int height)
    {
        var settings = world.Settings;
        var camera = world.MainCamera;
        if (camera is null || camera.ClearFlags == CameraClear.Sky)
        {
            RL.ClearBackground(ToRl(settings.SkyHorizon));
            if (camera is null) RL.DrawRectangleGradientV(0, 0, width, height, ToRl(settings.SkyTop), ToRl(settings.SkyHorizon));
            else DrawSky(camera, settings, width, height);
        }
        else RL.ClearBackground(ToRl(camera.BackgroundColor));
        if (camera is null) return;

        var camPos = camera.Transform.Position + camera.DrawOffset;
        var camRot = camera.DrawRotation;
        var forward = Vector3.Transform(Vector3.UnitZ, camRot);
        var up = Vector3.Transform(Vector3.UnitY, camRot);
        float aspect = width / (float)Math.Max(1, height);
        float near = MathF.Max(0.01f, camera.NearClip), far = MathF.Max(near + 0.01f, camera.FarClip);

        var c3 = new Camera3D(VertexBatch.Mirror(camPos), VertexBatch.Mirror(camPos + forward), VertexBatch.Mirror(up), camera.FieldOfView, CameraProjection.Perspective);
        RL.BeginMode3D(c3);
        Rlgl.SetMatrixProjection(Raymath.MatrixPerspective(camera.FieldOfView * MathUtil.Deg2Rad, aspect, near, far));
        _lit.SetUniforms(world, settings, camPos);
        _posed.SetUniforms(world, settings, camPos);

        var culler = new Culler(camPos, camRot, camera.FieldOfView, aspect, near, far);
        // Pixels across the window per world unit at a distance of one unit, for the level of detail.
        float pixelsPerUnit = height / (2f * MathF.Tan(camera.FieldOfView * MathUtil.Deg2Rad * 0.5f));
        _opaque.Begin();
        _transparent.Begin();
        int drawn = 0;
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.Visible) continue;
            var m = r.SolidToWorld;
            var centre = new Vector3(m.M41, m.M42, m.M43);
            float radius = Culler.Radius(m);
            if (!culler.Visible(centre, radius)) continue;
            var mat = r.Material;
            var c = mat.Color;
            if (c.A <= 0.002f) continue;
            var normalMatrix = NormalMatrix(m);
            var batch = c.A < 0.998f ? _transparent : _opaque;
            var detail = Detail(radius, Vector3.Distance(centre, camPos), pixelsPerUnit);
            batch.AddSolid(PrimitiveMesh.Get(r.Shape, detail), m, normalMatrix, ToRl(c), !mat.Unlit);
            drawn++;
        }
        DrawnSolids = drawn;
        DrawnVertices = _opaque.Count;
        // Static geometry first: the ground drawn after it is not shaded again where scenery stands in front of it.
        // Past the fog's end a solid is the fog's own colour, one with the horizon: static geometry there is left out.
        DrawStatic(world.StaticRenderers, culler, camPos, settings.Fog ? settings.FogEnd : float.MaxValue);
        _opaque.Flush(_lit.Material);

        var shadows = world.Shadows;
        for (int i = 0; i < shadows.Count; i++)
        {
            var s = shadows[i];
            var p = s.Transform.Position;
            _transparent.AddDisc(new Vector3(p.X, s.GroundY + 0.02f, p.Z), s.Radius, new RColor(10, 20, 40, (int)(Math.Clamp(s.Opacity, 0f, 1f) * 255)));
        }
        var box = PrimitiveMesh.Get(PrimitiveShape.Box);
        foreach (ref readonly var p in world.Particles.Live)
        {
            float size = p.CurrentSize;
            var m = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(p.Position);
            // Puffs take the light so they read as volume; chips glow.
            var solid = p.Round ? PrimitiveMesh.Get(PrimitiveShape.Sphere, Detail(size * 0.5f, Vector3.Distance(p.Position, camPos), pixelsPerUnit)) : box;
            _transparent.AddSolid(solid, m, m, ToRl(p.Color.WithAlpha(p.Color.A * p.Fade)), lit: p.Round && !p.Glow);
        }
        Rlgl.DisableDepthMask();
        _transparent.Flush(_lit.Material);
        Rlgl.EnableDepthMask();
        RL.EndMode3D();
    }

    /// <summary>Elevation (degrees above the horizon) at which the sky has turned from its horizon colour to its top colour.</summary>
    public const float SkyBand = 14f;

    /// <summary>
    /// The sky as seen through the camera: its horizon colour at the horizon, rising to its top colour
    /// <see cref="SkyBand"/> degrees up. Only the part above the horizon is drawn (below it lies the ground, over the
    /// cleared horizon colour), which spares a software renderer most of a full-window quad. A camera turned about
    /// its view axis gets the plain window-high gradient.
    /// </summary>
    private static void DrawSky(Camera camera, RenderSettings settings, int width, int height)
    {
        var rot = camera.Transform.Rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var top = ToRl(settings.SkyTop);
        if (MathF.Abs(right.Y) > 0.01f)
        {
            RL.DrawRectangleGradientV(0, 0, width, height, top, ToRl(settings.SkyHorizon));
            return;
        }
        float pitch = MathF.Asin(Math.Clamp(forward.Y, -1f, 1f));
        float f = height * 0.5f / MathF.Tan(camera.FieldOfView * MathUtil.Deg2Rad * 0.5f);
        // Window row of a direction at elevation e, straight ahead (exact for every column when nothing is rolled).
        float Row(float e) => e - pitch >= MathF.PI / 2f - 0.01f ? float.NegativeInfinity : height * 0.5f - f * MathF.Tan(e - pitch);
        float yHorizon = Row(0f), yTop = Row(SkyBand * MathUtil.Deg2Rad);
        if (yHorizon <= 0f) return;
        float y0 = MathF.Max(yTop, 0f), y1 = MathF.Min(yHorizon, height);
        if (y1 > y0)
        {
            // The colours where the band is cut by the window's edges.
            float t0 = (y0 - yTop) / (yHorizon - yTop), t1 = (y1 - yTop) / (yHorizon - yTop);
            var c0 = EColor.Lerp(settings.SkyTop, settings.SkyHorizon, float.IsFinite(t0) ? t0 : 0f);
            var c1 = EColor.Lerp(settings.SkyTop, settings.SkyHorizon, float.IsFinite(t1) ? t1 : 1f);
            RL.DrawRectangleGradientV(0, (int)y0, width, (int)MathF.Ceiling(y1 - y0) + 1, ToRl(c0), ToRl(c1));
        }
        if (yTop > 0f) RL.DrawRectangle(0, 0, width, (int)MathF.Ceiling(MathF.Min(yTop, height)), top);
    }

    /// <summary>Static geometry drawn in the last frame (after culling), in batches and vertices.</summary>
    public int DrawnStaticBatches { get; private set; }
    public int DrawnStaticVertices { get; private set; }

    private void DrawStatic(IReadOnlyList<StaticRenderer> renderers, in Culler culler, Vector3 camPos, float fogEnd)
    {
        _frame++;
        int batches = 0, vertices = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.Visible || r.Geometry is not { VertexCount: > 0 } g) continue;
            var m = r.Transform.LocalToWorld;
            var centre = Vector3.Transform((g.BoundsMin + g.BoundsMax) * 0.5f, m);
            float scale = MathF.Sqrt(MathF.Max(new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
                MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));
            float radius = (g.BoundsMax - g.BoundsMin).Length() * 0.5f * scale;
            if (Vector3.Distance(centre, camPos) - radius > fogEnd || !culler.Visible(centre, radius)) continue;
            if (!_static.TryGetValue(g, out var mesh)) _static[g] = mesh = StaticMesh.Upload(g);
            mesh.LastFrame = _frame;
            // The engine's world is mirrored in x for raylib, and so is the geometry: mirror the pose on both sides.
            var mirror = Matrix4x4.CreateScale(-1f, 1f, 1f);
            var pose = Matrix4x4.Transpose(mirror * m * mirror);
            foreach (var part in mesh.Meshes) RL.DrawMesh(part, _posed.Material, pose);
            batches++;
            vertices += g.VertexCount;
        }
        DrawnStaticBatches = batches;
        DrawnStaticVertices = vertices;
        if (_frame % 60 != 0) return;
        foreach (var (g, mesh) in _static)
            if (_frame - mesh.LastFrame > StaticKeepFrames)
            {
                foreach (var part in mesh.Meshes) RL.UnloadMesh(part);
                _static.Remove(g);
            }
    }

    /// <summary>One static geometry's GPU copy: indexed meshes of at most 65,536 vertices each (raylib's indices are 16-bit).</summary>
    private sealed unsafe class StaticMesh
    {
        public readonly List<Mesh> Meshes = new();
        public long LastFrame;

        public static StaticMesh Upload(StaticGeometry g)
        {
            var result = new StaticMesh();
            var idx = g.Indices;
            int start = 0;
            while (start < idx.Count)
            {
                // A run of triangles whose vertices fit one mesh; a solid's vertices follow the solids before it.
                int lo = int.MaxValue, hi = -1, end = start;
                while (end < idx.Count)
                {
                    int tlo = Math.Min(lo, Math.Min(idx[end], Math.Min(idx[end + 1], idx[end + 2])));
                    int thi = Math.Max(hi, Math.Max(idx[end], Math.Max(idx[end + 1], idx[end + 2])));
                    if (thi - tlo >= ushort.MaxValue) break;
                    (lo, hi) = (tlo, thi);
                    end += 3;
                }
                result.Meshes.Add(Build(g, start, end, lo, hi - lo + 1));
                start = end;
            }
            return result;
        }

        private static Mesh Build(StaticGeometry g, int start, int end, int first, int count)
        {
            var mesh = new Mesh
            {
                VertexCount = count,
                TriangleCount = (end - start) / 3,
                Vertices = (float*)RL.MemAlloc((uint)(count * 12)),
                Normals = (float*)RL.MemAlloc((uint)(count * 12)),
                Colors = (byte*)RL.MemAlloc((uint)(count * 4)),
                Indices = (ushort*)RL.MemAlloc((uint)((end - start) * 2)),
            };
            uint* colors = (uint*)mesh.Colors;
            for (int v = 0; v < count; v++)
            {
                var p = g.Positions[first + v];
                var n = g.Normals[first + v];
                mesh.Vertices[v * 3] = -p.X; mesh.Vertices[v * 3 + 1] = p.Y; mesh.Vertices[v * 3 + 2] = p.Z;
                mesh.Normals[v * 3] = -n.X; mesh.Normals[v * 3 + 1] = n.Y; mesh.Normals[v * 3 + 2] = n.Z;
                colors[v] = g.Colors[first + v];
            }
            // Mirrored in x, so each triangle is written a, c, b to stay front-facing (as the moving batches do).
            for (int t = start; t < end; t += 3)
            {
                mesh.Indices[t - start] = (ushort)(g.Indices[t] - first);
                mesh.Indices[t - start + 1] = (ushort)(g.Indices[t + 2] - first);
                mesh.Indices[t - start + 2] = (ushort)(g.Indices[t + 1] - first);
            }
            RL.UploadMesh(ref mesh, false);
            return mesh;
        }
    }

    /// <summary>One compiled variant of the lit shader, with its material and the places of its uniforms.</summary>
    private sealed class LitShader : IDisposable
    {
        private readonly Shader _shader;
        private readonly int _lightDir, _lightColor, _ambient, _cameraPos, _fogRange, _fogColor;

        public LitShader(string vertex)
        {
            _shader = RL.LoadShaderFromMemory(vertex, Shaders.LitFragment);
            Material = RL.LoadMaterialDefault();
            Material.Shader = _shader;
            _lightDir = RL.GetShaderLocation(_shader, "lightDir");
            _lightColor = RL.GetShaderLocation(_shader, "lightColor");
            _ambient = RL.GetShaderLocation(_shader, "ambient");
            _cameraPos = RL.GetShaderLocation(_shader, "cameraPos");
            _fogRange = RL.GetShaderLocation(_shader, "fogRange");
            _fogColor = RL.GetShaderLocation(_shader, "fogColor");
        }

        public Raylib_cs.Material Material;

        public void SetUniforms(RenderWorld world, RenderSettings settings, Vector3 camPos)
        {
            var sun = world.SunLight;
            var dir = sun is null ? new Vector3(0, -1, 0) : Vector3.Normalize(sun.Direction);
            var lightColor = sun is null ? Vector3.Zero : ToVec(sun.Color) * sun.Intensity;
            Set(_lightDir, VertexBatch.Mirror(dir));
            Set(_lightColor, lightColor);
            Set(_ambient, ToVec(settings.AmbientColor));
            Set(_cameraPos, VertexBatch.Mirror(camPos));
            Set(_fogRange, new Vector3(settings.FogStart, settings.FogEnd, settings.Fog ? 1f : 0f));
            Set(_fogColor, ToVec(settings.FogColor));
        }

        private void Set(int loc, Vector3 v)
        {
            if (loc >= 0) RL.SetShaderValue(_shader, loc, v, ShaderUniformDataType.Vec3);
        }

        public void Dispose() => RL.UnloadShader(_shader);
    }

    /// <summary>
    /// How finely to facet a round solid of bounding <paramref name="radius"/> at <paramref name="distance"/>:
    /// its facets stop showing long before it is this small on the screen.
    /// </summary>
    internal static MeshDetail Detail(float radius, float distance, float pixelsPerUnit)
    {
        float across = 2f * radius * pixelsPerUnit / MathF.Max(distance, 0.01f);
        return across >= FullDetailPixels ? MeshDetail.Full : across >= MediumDetailPixels ? MeshDetail.Medium : MeshDetail.Coarse;
    }

    /// <summary>On-screen sizes (pixels across) from which a round solid is drawn at full and at medium detail.</summary>
    internal const float FullDetailPixels = 48f, MediumDetailPixels = 16f;

    /// <summary>Rotation-and-scale part for normals; the plain matrix when the scale is uniform.</summary>
    private static Matrix4x4 NormalMatrix(in Matrix4x4 m)
    {
        float sx = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float sy = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float sz = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        if (MathF.Abs(sx - sy) < 1e-4f * sx && MathF.Abs(sx - sz) < 1e-4f * sx) return m;
        return Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : m;
    }

    internal static RColor ToRl(EColor c) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.A, 0f, 1f) * 255f + 0.5f));

    private static Vector3 ToVec(EColor c) => new(c.R, c.G, c.B);

    public void Dispose()
    {
        foreach (var mesh in _static.Values)
            foreach (var part in mesh.Meshes) RL.UnloadMesh(part);
        _static.Clear();
        _opaque.Dispose();
        _transparent.Dispose();
        _lit.Dispose();
        _posed.Dispose();
    }

    /// <summary>Bounding-sphere test against the camera's view volume, in engine space.</summary>
    private readonly struct Culler
    {
        private readonly Vector3 _pos;
        private readonly Quaternion _inv;
        private readonly float _tanY, _tanX, _secY, _secX, _near, _far;

        public Culler(Vector3 pos, Quaternion rot, float fovDeg, float aspect, float near, float far)
        {
            _pos = pos;
            _inv = Quaternion.Inverse(rot);
            _tanY = MathF.Tan(fovDeg * MathUtil.Deg2Rad * 0.5f);
            _tanX = _tanY * aspect;
            _secY = MathF.Sqrt(1 + _tanY * _tanY);
            _secX = MathF.Sqrt(1 + _tanX * _tanX);
            _near = near;
            _far = far;
        }

        /// <summary>Radius of a sphere round a unit solid placed by <paramref name="m"/>.</summary>
        public static float Radius(in Matrix4x4 m) => 0.87f * MathF.Sqrt(MathF.Max(
            new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
            MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));

        /// <summary>Whether a sphere at <paramref name="centre"/> of radius <paramref name="r"/> may be in view.</summary>
        public bool Visible(Vector3 centre, float r)
        {
            var v = Vector3.Transform(centre - _pos, _inv);
            if (v.Z < _near - r || v.Z > _far + r) return false;
            if (MathF.Abs(v.X) > v.Z * _tanX + r * _secX) return false;
            return MathF.Abs(v.Y) <= v.Z * _tanY + r * _secY;
        }
    }
}
