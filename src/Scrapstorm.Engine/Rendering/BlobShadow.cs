namespace Scrapstorm.Engine;

/// <summary>A soft round shadow on the ground under its object (cars, movers, pickups).</summary>
public sealed class BlobShadow : Component
{
    /// <summary>Radius of the shadow in world units.</summary>
    public float Radius = 1f;
    /// <summary>World height of the ground the shadow lies on.</summary>
    public float GroundY;
    /// <summary>Darkness at the centre, 0..1.</summary>
    public float Opacity = 0.35f;

    protected override void OnActivate() => Runtime.Rendering.Add(this);
    protected override void OnDeactivate() => SceneObject.Scene?.Runtime.Rendering.Remove(this);
}
