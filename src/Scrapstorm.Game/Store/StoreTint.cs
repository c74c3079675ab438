using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>Which colour of the store's selection a <see cref="StoreTint"/> wears.</summary>
public enum StoreTintPart { CarBody, CarAccent, Road, Ground, Sky }

/// <summary>
/// Marks a renderer (or, for the sky, a level root) as wearing the store's selection; see
/// <see cref="StoreLooks"/>. Painting replaces the renderer's colour.
/// </summary>
public sealed class StoreTint : Component
{
    public StoreTintPart Part;

    public void Paint(CarLook car, TrackTheme track)
    {
        bool trackPart = Part is StoreTintPart.Road or StoreTintPart.Ground or StoreTintPart.Sky;
        if (trackPart && track.KeepsLevelLook) return;
        if (Part == StoreTintPart.Sky)
        {
            var s = Runtime.Rendering.Settings;
            s.SkyTop = track.SkyTop;
            s.SkyHorizon = track.SkyHorizon;
            s.FogColor = track.Fog;
            return;
        }
        var renderer = GetComponent<MeshRenderer>();
        if (renderer is null) return;
        renderer.Color = Part switch
        {
            StoreTintPart.CarBody => car.Body,
            StoreTintPart.CarAccent => car.Accent,
            StoreTintPart.Road => track.Road,
            _ => track.Ground,
        };
    }
}
