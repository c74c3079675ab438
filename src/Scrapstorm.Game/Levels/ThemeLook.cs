using System.Numerics;
using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>
/// Everything a level's theme decides about its look: the ground, the sky gradient, the fog, the sun and the
/// ambient light, and the four colours its building is painted in (a group's <c>color</c> may name one of these
/// roles instead of a fixed colour, so a building looks at home in its world). The roadside scenery of each theme
/// is laid by <see cref="LevelScenery"/>.
/// </summary>
public sealed record ThemeLook(
    Color Ground,
    Color SkyTop,
    Color SkyHorizon,
    Color Fog,
    float FogStart,
    float FogEnd,
    Color Sun,
    float SunIntensity,
    /// <summary>Pitch and yaw of the sun's light, in degrees (the light travels along the sun object's forward).</summary>
    Vector2 SunAngles,
    Color Ambient,
    Color Wall,
    Color Trim,
    Color Roof,
    Color Accent)
{
    /// <summary>The building colour roles a group's <c>color</c> may name.</summary>
    public static readonly string[] Roles = ["wall", "trim", "roof", "accent"];

    public static bool IsRole(string name) => Array.IndexOf(Roles, name) >= 0;

    /// <summary>The colour of a role of this theme.</summary>
    public Color Role(string name) => name switch
    {
        "wall" => Wall,
        "trim" => Trim,
        "roof" => Roof,
        _ => Accent,
    };

    private static Color C(byte r, byte g, byte b) => Color.FromBytes(r, g, b);

    public static ThemeLook Of(LevelTheme theme) => theme switch
    {
        LevelTheme.Desert => new(C(236, 196, 120), C(70, 150, 240), C(255, 226, 170), C(250, 224, 180), 55f, 200f,
            C(255, 240, 205), 1.1f, new(55f, 40f), C(150, 132, 120),
            C(230, 170, 100), C(190, 90, 60), C(40, 170, 180), C(255, 214, 58)),
        LevelTheme.Sunset => new(C(150, 170, 90), C(90, 80, 190), C(255, 160, 110), C(255, 176, 140), 50f, 185f,
            C(255, 190, 140), 1f, new(25f, -35f), C(150, 120, 160),
            C(255, 120, 140), C(120, 80, 190), C(255, 190, 60), C(250, 240, 230)),
        LevelTheme.Snow => new(C(232, 240, 250), C(110, 170, 240), C(230, 240, 255), C(230, 238, 250), 40f, 160f,
            C(245, 250, 255), 0.95f, new(45f, 20f), C(160, 172, 200),
            C(120, 190, 240), C(240, 240, 246), C(230, 70, 80), C(40, 120, 200)),
        LevelTheme.Autumn => new(C(170, 160, 80), C(110, 150, 220), C(255, 214, 160), C(245, 210, 170), 45f, 170f,
            C(255, 220, 170), 1f, new(40f, -20f), C(150, 130, 120),
            C(210, 120, 70), C(250, 236, 210), C(160, 50, 50), C(255, 180, 40)),
        LevelTheme.Night => new(C(50, 70, 90), C(14, 18, 52), C(70, 70, 130), C(60, 62, 110), 45f, 170f,
            C(170, 190, 255), 0.75f, new(50f, 30f), C(110, 110, 160),
            C(100, 120, 200), C(255, 214, 90), C(220, 70, 160), C(90, 230, 230)),
        LevelTheme.Volcano => new(C(96, 80, 80), C(60, 30, 60), C(255, 120, 70), C(200, 90, 70), 45f, 165f,
            C(255, 200, 160), 0.95f, new(45f, -30f), C(150, 110, 110),
            C(120, 110, 120), C(255, 130, 40), C(60, 56, 70), C(255, 214, 58)),
        _ => new(C(104, 206, 96), C(70, 150, 250), C(200, 230, 255), C(200, 226, 255), 45f, 170f,
            C(255, 247, 230), 1f, new(50f, 30f), C(140, 148, 168),
            C(240, 72, 72), C(240, 240, 246), C(70, 140, 255), C(255, 214, 58)),
    };
}
