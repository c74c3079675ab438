using System.Numerics;

namespace Scrapstorm.Engine;

/// <summary>Draws one primitive solid at its object's pose, in its own material.</summary>
public sealed class MeshRenderer : Component
{
    private Material _material = new();

    public PrimitiveShape Shape = PrimitiveShape.Box;
    /// <summary>Size of the solid in the object's local units (before the transform's scale).</summary>
    public Vector3 Size = Vector3.One;
    /// <summary>Centre of the solid in the object's local space.</summary>
    public Vector3 Offset;
    /// <summary>False hides the solid without deactivating the object.</summary>
    public bool Visible = true;

    internal int RegistryIndex = -1;

    /// <summary>This renderer's own material; assigning one takes a copy of it.</summary>
    public Material Material
    {
        get
        {
            _material.OwnerObject = SceneObject;
            return _material;
        }
        set
        {
            _material = value.Copy();
            _material.OwnerObject = SceneObject;
        }
    }

    /// <summary>Shorthand for the material's colour.</summary>
    public Color Color { get => _material.Color; set => _material.Color = value; }

    /// <summary>Local-to-world matrix of the solid itself (size and offset applied), row-vector convention.</summary>
    public Matrix4x4 SolidToWorld => Matrix4x4.CreateScale(Size) * Matrix4x4.CreateTranslation(Offset) * Transform.LocalToWorld;

    protected override void OnActivate()
    {
        _material.OwnerObject = SceneObject;
        Runtime.Rendering.Add(this);
    }

    protected override void OnDeactivate() => SceneObject.Scene?.Runtime.Rendering.Remove(this);
}
