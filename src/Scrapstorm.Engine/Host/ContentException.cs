namespace Scrapstorm.Engine;

/// <summary>Bad game content (a level file, a missing template): the program reports it in one line and exits with code 2.</summary>
public sealed class ContentException(string message) : Exception(message);
