using System.Globalization;

namespace Scrapstorm.Game.Tests;

/// <summary>Small level files for tests that need levels of their own.</summary>
public static class LevelSamples
{
    /// <summary>The fewest fields a playable level has: the road, its firing zone and a building of one group.</summary>
    public static string Minimal(string name = "L", float length = 80f)
    {
        string l = length.ToString(CultureInfo.InvariantCulture);
        string zoneEnd = (length + 12f).ToString(CultureInfo.InvariantCulture);
        string building = (length + 12f + 14f).ToString(CultureInfo.InvariantCulture);
        return $$"""
        { "name": "{{name}}", "track": { "length": {{l}}, "width": 11 },
          "firingZone": { "z": {{l}}, "length": 12 },
          "building": { "z": {{building}}, "groups": [ { "at": [0, 0, 0], "count": [2, 2, 1], "piece": [1, 1, 1], "color": "red" } ] } }
        """;
    }

    public static LevelFile MinimalFile(string fileName, string name, float length) => LevelLoader.Parse(fileName, Minimal(name, length));
}
