namespace Scrapstorm.Engine;

/// <summary>A directional light shining along its object's forward axis; ambient light is in <see cref="RenderSettings"/>.</summary>
public sealed class Light : Component
{
    public Color Color = new(1f, 0.97f, 0.9f);
    public float Intensity = 1f;

    /// <summary>World direction the light travels in.</summary>
    public System.Numerics.Vector3 Direction => Transform.Forward;

    protected override void OnActivate() => Runtime.Rendering.Add(this);
    protected override void OnDeactivate() => SceneObject.Scene?.Runtime.Rendering.Remove(this);
}
