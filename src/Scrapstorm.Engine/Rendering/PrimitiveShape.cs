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
}
