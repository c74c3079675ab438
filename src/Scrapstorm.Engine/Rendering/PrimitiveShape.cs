namespace Scrapstorm.Engine;

/// <summary>The solid a mesh renderer draws, sized by the renderer's <see cref="MeshRenderer.Size"/>.</summary>
public enum PrimitiveShape
{
    /// <summary>A box centred on the origin.</summary>
    Box,
    /// <summary>A cylinder along y, centred on the origin; a flat one is a coin.</summary>
    Cylinder,
    /// <summary>An ellipsoid inscribed in the size box.</summary>
    Sphere,
    /// <summary>A ramp: full height at +z, zero height at −z, bottom at −y/2.</summary>
    Wedge,
    /// <summary>A cone along y: its round base at −y/2, its point at +y/2 (a pine, a cactus arm's tip, a roof).</summary>
    Cone,
}
