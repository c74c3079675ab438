namespace Scrapstorm.Engine;

/// <summary>Draws a <see cref="StaticGeometry"/> at its object's pose: many solids that never move, in one call.</summary>
public sealed class StaticRenderer : Component
{
    public StaticGeometry? Geometry;
    /// <summary>False hides it without deactivating the object.</summary>
    public bool Visible = true;

    protected override void OnActivate() => Runtime.Rendering.Add(this);
    protected override void OnDeactivate() => SceneObject.Scene?.Runtime.Rendering.Remove(this);
}
