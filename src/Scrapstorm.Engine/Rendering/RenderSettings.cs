namespace Scrapstorm.Engine;

/// <summary>Scene-wide look: ambient light, distance fog and the sky gradient behind everything.</summary>
public sealed class RenderSettings
{
    public Color AmbientColor = new(0.55f, 0.58f, 0.66f);
    public bool Fog = true;
    public Color FogColor = new(0.78f, 0.88f, 1f);
    /// <summary>Distance from the camera where fog begins.</summary>
    public float FogStart = 30f;
    /// <summary>Distance from the camera where fog is total.</summary>
    public float FogEnd = 120f;
    /// <summary>Sky colour at the top of the window.</summary>
    public Color SkyTop = new(0.30f, 0.58f, 0.98f);
    /// <summary>Sky colour at the horizon (bottom of the window).</summary>
    public Color SkyHorizon = new(0.78f, 0.88f, 1f);
    /// <summary>The bars beside the play area in a window wider than portrait: top and bottom of their gradient.</summary>
    public Color LetterboxTop = new(0.1f, 0.11f, 0.2f);
    public Color LetterboxBottom = new(0.2f, 0.24f, 0.36f);
}
