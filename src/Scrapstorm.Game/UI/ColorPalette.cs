/*
 * Identifies the interface's colours by fixed number; the layouts pass a value to P to get the
 * colour itself.
 */
namespace Scrapstorm.Game;

/// <summary>The interface's named colours.</summary>
public enum ColorPalette
{
    DarkBlue = 0,
    Green = 1,
    Grey = 2,
    Pink = 3,
    White = 4,
    LightBlue = 5,
    Black = 6,
    Red = 7,
    GreyBlue = 8,
    Orange = 9,
    Yellow = 10,
    Blue = 11,
    GreyLight = 12,
    GreyLightEkstra = 13,
}
