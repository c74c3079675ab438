using System.Security.Cryptography;
using System.Text;

namespace Scrapstorm.Engine;

/// <summary>Facts about the machine the game runs on.</summary>
public sealed class SystemInfo
{
    /// <param name="deviceIdSalt">Mixed into the machine id's hash (see <see cref="HashDeviceId"/>).</param>
    public SystemInfo(string deviceIdSalt = "device-id") => DeviceUniqueIdentifier = ReadDeviceId(deviceIdSalt);

    public int ScreenWidth { get; set; } = 1080;
    public int ScreenHeight { get; set; } = 1920;
    /// <summary>System memory in megabytes.</summary>
    public int SystemMemoryMB { get; set; } = ReadSystemMemoryMB();
    /// <summary>Stable per machine, derived one-way from the OS machine id; "unknown" when there is none.</summary>
    public string DeviceUniqueIdentifier { get; set; }
    public int QualityLevel { get; set; }

    public static int ReadSystemMemoryMB()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/meminfo"))
                if (line.StartsWith("MemTotal:", StringComparison.Ordinal))
                {
                    var kb = long.Parse(line.AsSpan(9).Trim().ToString().Split(' ')[0]);
                    return (int)(kb / 1024);
                }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
        return (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    }

    public static string ReadDeviceId(string salt)
    {
        foreach (var path in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try
            {
                var raw = File.ReadAllText(path).Trim();
                if (raw.Length > 0) return HashDeviceId(raw, salt);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return "unknown";
    }

    /// <summary>The raw machine id never leaves this method: only a hash salted with the game's own salt does.</summary>
    public static string HashDeviceId(string machineId, string salt)
    {
        var bytes = SHA256.HashData(Encoding.UTF8.GetBytes(salt + ":" + machineId));
        return Convert.ToHexStringLower(bytes.AsSpan(0, 16));
    }
}
