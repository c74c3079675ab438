using System.Numerics;
using Raylib_cs;

namespace Scrapstorm.Engine.Raylib;

/// <summary>
/// Draws a runtime's 3D world: the sky, every visible mesh renderer lit by the sun and ambient light in
/// distance fog, blob shadows and particles. Opaque solids go in one draw call, see-through ones in a second.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private readonly Shader _shader;
    private Raylib_cs.Material _material;
    private readonly VertexBatch _opaque = new();
    private readonly VertexBatch _transparent = new(1 << 12);
    private readonly int _locLightDir, _locLightColor, _locAmbient, _locCameraPos, _locFogRange, _locFogColor;

    public SceneRenderer()
    {
        _shader = RL.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _material = RL.LoadMaterialDefault();
        _material.Shader = _shader;
        _locLightDir = RL.GetShaderLocation(_shader, "lightDir");
        _locLightColor = RL.GetShaderLocation(_shader, "lightColor");
        _locAmbient = RL.GetShaderLocation(_shader, "ambient");
        _locCameraPos = RL.GetShaderLocation(_shader, "cameraPos");
        _locFogRange = RL.GetShaderLocation(_shader, "fogRange");
        _locFogColor = RL.GetShaderLocation(_shader, "fogColor");
    }

    /// <summary>Solids drawn in the last frame (after culling).</summary>
    public int DrawnSolids { get; private set; }

    public void Draw(RenderWorld world, int width, int height)
    {
        var settings = world.Settings;
        var camera = world.MainCamera;
        if (camera is null || camera.ClearFlags == CameraClear.Sky)
        {
            RL.ClearBackground(ToRl(settings.SkyHorizon));
            RL.DrawRectangleGradientV(0, 0, width, height, ToRl(settings.SkyTop), ToRl(settings.SkyHorizon));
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
        SetUniforms(world, settings, camPos);

        var culler = new Culler(camPos, camRot, camera.FieldOfView, aspect, near, far);
        _opaque.Begin();
        _transparent.Begin();
        int drawn = 0;
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.Visible) continue;
            var m = r.SolidToWorld;
            if (!culler.Visible(m)) continue;
            var mat = r.Material;
            var c = mat.Color;
            if (c.A <= 0.002f) continue;
            var normalMatrix = NormalMatrix(m);
            var batch = c.A < 0.998f ? _transparent : _opaque;
            batch.AddSolid(PrimitiveMesh.Get(r.Shape), m, normalMatrix, ToRl(c), !mat.Unlit);
            drawn++;
        }
        DrawnSolids = drawn;
        _opaque.Flush(_material);

        var shadows = world.Shadows;
        for (int i = 0; i < shadows.Count; i++)
        {
            var s = shadows[i];
            var p = s.Transform.Position;
            _transparent.AddDisc(new Vector3(p.X, s.GroundY + 0.02f, p.Z), s.Radius, new RColor(10, 20, 40, (int)(Math.Clamp(s.Opacity, 0f, 1f) * 255)));
        }
        var box = PrimitiveMesh.Get(PrimitiveShape.Box);
        var ball = PrimitiveMesh.Get(PrimitiveShape.Sphere);
        foreach (ref readonly var p in world.Particles.Live)
        {
            float size = p.CurrentSize;
            var m = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(p.Position);
            // Puffs take the light so they read as volume; chips glow.
            _transparent.AddSolid(p.Round ? ball : box, m, m, ToRl(p.Color.WithAlpha(p.Color.A * p.Fade)), lit: p.Round && !p.Glow);
        }
        Rlgl.DisableDepthMask();
        _transparent.Flush(_material);
        Rlgl.EnableDepthMask();
        RL.EndMode3D();
    }

    private unsafe void SetUniforms(RenderWorld world, RenderSettings settings, Vector3 camPos)
    {
        var sun = world.SunLight;
        var dir = sun is null ? new Vector3(0, -1, 0) : Vector3.Normalize(sun.Direction);
        var lightColor = sun is null ? Vector3.Zero : ToVec(sun.Color) * sun.Intensity;
        SetVec3(_locLightDir, VertexBatch.Mirror(dir));
        SetVec3(_locLightColor, lightColor);
        SetVec3(_locAmbient, ToVec(settings.AmbientColor));
        SetVec3(_locCameraPos, VertexBatch.Mirror(camPos));
        SetVec3(_locFogRange, new Vector3(settings.FogStart, settings.FogEnd, settings.Fog ? 1f : 0f));
        SetVec3(_locFogColor, ToVec(settings.FogColor));
    }

    private void SetVec3(int loc, Vector3 v)
    {
        if (loc >= 0) RL.SetShaderValue(_shader, loc, v, ShaderUniformDataType.Vec3);
    }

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
        _opaque.Dispose();
        _transparent.Dispose();
        RL.UnloadShader(_shader);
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

        public bool Visible(in Matrix4x4 m)
        {
            var centre = new Vector3(m.M41, m.M42, m.M43);
            float r = 0.87f * MathF.Sqrt(MathF.Max(
                new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
                MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));
            var v = Vector3.Transform(centre - _pos, _inv);
            if (v.Z < _near - r || v.Z > _far + r) return false;
            if (MathF.Abs(v.X) > v.Z * _tanX + r * _secX) return false;
            return MathF.Abs(v.Y) <= v.Z * _tanY + r * _secY;
        }
    }
}
