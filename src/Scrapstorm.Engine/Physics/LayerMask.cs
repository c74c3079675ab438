/*
 * Stores layer i as bit i, so set operations are plain bitwise ones; RayPre tests a collider's
 * layer with Contains.
 */
namespace Scrapstorm.Engine;

/// <summary>A set of physics layers, one bit per layer index (ray casts and collision filters).</summary>
public readonly record struct LayerMask(uint Value)
{
    public static readonly LayerMask Everything = new(uint.MaxValue);
    public static readonly LayerMask Nothing = new(0);

    public static LayerMask Of(params int[] layers)
    {
        uint bits = 0;
        // Out-of-range layers, negatives included, are dropped: Of(0, 3, 40) gives 9.
        foreach (var l in layers) if ((uint)l < LayerTable.MaxLayers) bits |= 1u << l;
        return new LayerMask(bits);
    }

    /// <summary>
    /// Shift counts wrap at 32, so without the range test layer 32 would read bit 0.
    /// </summary>
    public bool Contains(int layer) => (uint)layer < LayerTable.MaxLayers && (Value & (1u << layer)) != 0;

    public static LayerMask operator |(LayerMask a, LayerMask b) => new(a.Value | b.Value);
    public static LayerMask operator &(LayerMask a, LayerMask b) => new(a.Value & b.Value);
    public static LayerMask operator ~(LayerMask a) => new(~a.Value);
}
