namespace Scrapstorm.Engine;

/// <summary>
/// Keeps a file that only grows (a log, an event journal) to a bounded size: once full it becomes its older
/// copy (FILE.1, replacing the one before) and a fresh file starts, so at most two sizes' worth are ever kept.
/// </summary>
public static class FileRotation
{
    public static string OlderPath(string path) => path + ".1";

    /// <summary>Moves a file that has reached <paramref name="maxBytes"/> to its older copy; true when it moved.</summary>
    public static bool RotateIfFull(string path, long maxBytes)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length < maxBytes) return false;
            File.Move(path, OlderPath(path), overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file that cannot be moved keeps growing rather than stopping what writes it.
            return false;
        }
    }
}
