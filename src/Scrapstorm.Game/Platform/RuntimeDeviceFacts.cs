using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>Device facts read from the runtime's system information (the device id there is already a salted hash).</summary>
public sealed class RuntimeDeviceFacts(SystemInfo system) : IDeviceFacts
{
    public int ScreenWidth => system.ScreenWidth;
    public int ScreenHeight => system.ScreenHeight;
    public int SystemMemoryMB => system.SystemMemoryMB;
    public string DeviceUniqueIdentifier => system.DeviceUniqueIdentifier ?? "";
}
