namespace Scrapstorm.Game;

/// <summary>
/// One level as the designer writes it in Content/Levels/*.json. Lengths are world units along +z; the car
/// starts at the origin, drives the track and stops in the firing zone right after it.
/// <code>
/// {
///   "name": "Level 01",                   // shown in logs, required
///   "track": { "length": 80, "width": 8 },  // both positive numbers, required
///   "firingZone": { "length": 12 }        // positive number, required
/// }
/// </code>
/// Unknown fields are errors, so a misspelt field never goes unnoticed.
/// </summary>
public sealed record LevelFile(string FileName, string Name, float TrackLength, float TrackWidth, float FiringZoneLength);
