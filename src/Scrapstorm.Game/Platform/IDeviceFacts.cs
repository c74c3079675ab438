namespace Scrapstorm.Game;

/// <summary>What the game asks about the machine.</summary>
public interface IDeviceFacts
{
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    int SystemMemoryMB { get; }
    /// <summary>Stable per machine and never the raw system value; may be empty when the platform gives none.</summary>
    string DeviceUniqueIdentifier { get; }
}
