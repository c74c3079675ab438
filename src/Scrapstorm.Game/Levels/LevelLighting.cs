using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>On a level's root: the sky and fog the level is seen in, applied when the level appears.</summary>
public sealed class LevelLighting : Component
{
    public Color SkyTop = new(0.30f, 0.58f, 0.98f);
    public Color SkyHorizon = new(0.78f, 0.88f, 1f);
    public Color FogColor = new(0.78f, 0.88f, 1f);
    public float FogStart = 45f;
    public float FogEnd = 170f;

    protected override void OnActivate()
    {
        var s = Runtime.Rendering.Settings;
        s.SkyTop = SkyTop;
        s.SkyHorizon = SkyHorizon;
        s.FogColor = FogColor;
        s.FogStart = FogStart;
        s.FogEnd = FogEnd;
    }
}
