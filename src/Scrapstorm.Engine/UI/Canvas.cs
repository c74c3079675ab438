using System.Numerics;

namespace Scrapstorm.Engine;

/// <summary>
/// The root of a UI tree drawn over the 3D scene, covering the window. Canvases draw in order of
/// <see cref="SortOrder"/>, then in hierarchy order; a canvas inside another one is just part of it.
/// </summary>
public sealed class Canvas : Component
{
    public int SortOrder;

    /// <summary>Window pixels per canvas unit, as of the last layout.</summary>
    public float ScaleFactor { get; internal set; } = 1f;
    /// <summary>The canvas's size in canvas units, as of the last layout.</summary>
    public Vector2 Size { get; internal set; }

    protected override void OnActivate() => Runtime.UI.Add(this);
    protected override void OnDeactivate() => SceneObject.Scene?.Runtime.UI.Remove(this);
}
