/*
 * Builds the settings of each particle effect as a new ParticleBurst on every call, so nothing is
 * shared between calls and the methods can be used in any order. They only fill in data; emitting
 * and moving the particles is left to the engine. The presets form two families. Sparks, coins and
 * explosions fall under positive Gravity and have an EndSizeFactor below one, while the puffs and
 * the flash set Round, start partly transparent and have an EndSizeFactor above one. Within each
 * preset the minimum speed and lifetime stay below the maximum.
 */
using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>The bursts the game plays: sparks on hits, smoke, the coin splash and explosions.</summary>
public static class ParticlePresets
{
    /// <summary>
    /// The strongest Gravity of the presets goes with short lifetimes, 0.25 to 0.55, so the burst
    /// is over quickly.
    /// </summary>
    public static ParticleBurst Sparks() => new()
    {
        Count = 18,
        StartColor = new(1f, 0.95f, 0.5f),
        EndColor = new(1f, 0.55f, 0.1f),
        MinSpeed = 4f,
        MaxSpeed = 9f,
        MinLifetime = 0.25f,
        MaxLifetime = 0.55f,
        Size = 0.12f,
        EndSizeFactor = 0.1f,
        Gravity = 14f,
        Drag = 1.5f,
        UpwardBias = 0.5f,
    };

    /// <summary>
    /// Gravity is negative here, the opposite sign to the sparks, and the low speeds with the
    /// longest lifetimes of the presets keep the puff lingering.
    /// </summary>
    public static ParticleBurst Smoke() => new()
    {
        Count = 10,
        StartColor = new(0.75f, 0.75f, 0.78f, 0.8f),
        EndColor = new(0.5f, 0.5f, 0.55f, 0.7f),
        MinSpeed = 0.5f,
        MaxSpeed = 1.6f,
        MinLifetime = 0.8f,
        MaxLifetime = 1.4f,
        Size = 0.5f,
        EndSizeFactor = 2.5f,
        Gravity = -1.2f,
        Drag = 1.2f,
        UpwardBias = 0.8f,
        Round = true,
    };

    /// <summary>
    /// UpwardBias is the highest of the presets at 0.9, against 0.5 for the sparks, and Drag is the
    /// lowest.
    /// </summary>
    public static ParticleBurst CoinSplash() => new()
    {
        Count = 14,
        StartColor = new(1f, 0.85f, 0.2f),
        EndColor = new(1f, 0.7f, 0.05f),
        MinSpeed = 3f,
        MaxSpeed = 6f,
        MinLifetime = 0.4f,
        MaxLifetime = 0.8f,
        Size = 0.18f,
        EndSizeFactor = 0.3f,
        Gravity = 12f,
        Drag = 0.6f,
        UpwardBias = 0.9f,
    };

    /// <summary>
    /// The largest Count and the widest speed range, 5 to 14, keep the burst from spreading as one
    /// even shell.
    /// </summary>
    public static ParticleBurst Explosion() => new()
    {
        Count = 40,
        StartColor = new(1f, 0.85f, 0.3f),
        EndColor = new(0.9f, 0.25f, 0.05f),
        MinSpeed = 5f,
        MaxSpeed = 14f,
        MinLifetime = 0.4f,
        MaxLifetime = 1.0f,
        Size = 0.35f,
        EndSizeFactor = 0.15f,
        Gravity = 6f,
        Drag = 2f,
        UpwardBias = 0.4f,
    };

    /// <summary>A burst of white light round the car as it reaches a new stage.</summary>
    public static ParticleBurst StageFlash() => new()
    {
        Count = 10,
        StartColor = new(1f, 1f, 0.92f, 0.85f),
        EndColor = new(1f, 0.9f, 0.45f, 0.75f),
        MinSpeed = 2f,
        MaxSpeed = 4f,
        MinLifetime = 0.15f,
        MaxLifetime = 0.28f,
        Size = 1.3f,
        EndSizeFactor = 2.2f,
        Gravity = 0f,
        Drag = 4f,
        UpwardBias = 0.3f,
        Round = true,
        Glow = true,
    };

    /// <summary>The thick puff that hides an old stage's body as the new stage's first part lands.</summary>
    public static ParticleBurst StageSmoke() => new()
    {
        Count = 30,
        StartColor = new(0.92f, 0.92f, 0.95f, 0.95f),
        EndColor = new(0.7f, 0.72f, 0.78f, 0.85f),
        MinSpeed = 1.5f,
        MaxSpeed = 3.5f,
        MinLifetime = 0.6f,
        MaxLifetime = 1.0f,
        Size = 1.1f,
        EndSizeFactor = 2.2f,
        Gravity = -0.8f,
        Drag = 2.5f,
        UpwardBias = 0.4f,
        Round = true,
    };

    /// <summary>Dust kicked up where the car lands after a ramp.</summary>
    public static ParticleBurst Dust() => new()
    {
        Count = 22,
        StartColor = new(0.85f, 0.78f, 0.65f, 0.85f),
        EndColor = new(0.7f, 0.64f, 0.55f, 0.7f),
        MinSpeed = 2f,
        MaxSpeed = 5f,
        MinLifetime = 0.4f,
        MaxLifetime = 0.8f,
        Size = 0.5f,
        EndSizeFactor = 2.4f,
        Gravity = 1.5f,
        Drag = 3f,
        UpwardBias = 0.15f,
        Round = true,
    };
}
