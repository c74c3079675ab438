namespace Scrapstorm.Engine;

/// <summary>What the host knows of a frame before it runs it: its real seconds, the window's focus and the play area's size.</summary>
public readonly record struct FrameFacts(float Seconds, bool Focused, int Width, int Height);
