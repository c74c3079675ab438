namespace Scrapstorm.Engine;

/// <summary>
/// The surface of one renderer. Every renderer owns its own copy (clones copy it too), so tinting one
/// object never tints another.
/// </summary>
[Serializable]
public sealed class Material : IColorTarget
{
    internal SceneObject? OwnerObject;

    public Material() { }
    public Material(Color color) => Color = color;

    public Color Color { get; set; } = Color.White;
    /// <summary>Drawn at full colour regardless of light (glows, markers).</summary>
    public bool Unlit { get; set; }

    public SceneObject? Owner => OwnerObject;

    public Material Copy() => new(Color) { Unlit = Unlit };
}
