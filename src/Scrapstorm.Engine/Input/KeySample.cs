namespace Scrapstorm.Engine;

/// <summary>One frame's reading of the keyboard: the keys held now and the keys pressed since the last frame.</summary>
/// <remarks>A key pressed and released between two frames is in <see cref="Pressed"/> but not in <see cref="Held"/>.</remarks>
public readonly record struct KeySample(Keys Held, Keys Pressed);
