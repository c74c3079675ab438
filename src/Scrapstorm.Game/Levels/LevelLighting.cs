using System.Numerics;
using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>On a level's root: the sky, fog, sun and ambient light the level is seen in, applied when the level appears.</summary>
public sealed class LevelLighting : Component
{
    public Color SkyTop = new(0.30f, 0.58f, 0.98f);
    public Color SkyHorizon = new(0.78f, 0.88f, 1f);
    public Color FogColor = new(0.78f, 0.88f, 1f);
    public float FogStart = 45f;
    public float FogEnd = 170f;
    public Color SunColor = new(1f, 0.97f, 0.9f);
    public float SunIntensity = 1f;
    /// <summary>Pitch and yaw of the sun's light in degrees.</summary>
    public Vector2 SunAngles = new(50f, 30f);
    public Color Ambient = new(0.55f, 0.58f, 0.66f);

    /// <summary>Takes every value of <paramref name="look"/>.</summary>
    public void Set(ThemeLook look)
    {
        SkyTop = look.SkyTop;
        SkyHorizon = look.SkyHorizon;
        FogColor = look.Fog;
        FogStart = look.FogStart;
        FogEnd = look.FogEnd;
        SunColor = look.Sun;
        SunIntensity = look.SunIntensity;
        SunAngles = look.SunAngles;
        Ambient = look.Ambient;
    }

    protected override void OnActivate()
    {
        var s = Runtime.Rendering.Settings;
        s.SkyTop = SkyTop;
        s.SkyHorizon = SkyHorizon;
        s.FogColor = FogColor;
        s.FogStart = FogStart;
        s.FogEnd = FogEnd;
        s.AmbientColor = Ambient;
        if (Runtime.Rendering.SunLight is { } sun)
        {
            sun.Color = SunColor;
            sun.Intensity = SunIntensity;
            sun.Transform.EulerAngles = new Vector3(SunAngles.X, SunAngles.Y, 0f);
        }
    }
}
