namespace Scrapstorm.Engine.Raylib;

/// <summary>Raised when no window can be opened (no display).</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);
