using System.Numerics;

namespace Scrapstorm.Engine;

/// <summary>One live particle.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Color Color;
    public float Size, EndSizeFactor, Age, Lifetime, Gravity, Drag;
    public bool Round, Glow;

    /// <summary>Size and colour at the current age (alpha fades out over the last part of the life).</summary>
    public readonly float CurrentSize => Size * (1f + (EndSizeFactor - 1f) * (Age / Lifetime));
    public readonly float Fade => Math.Clamp((1f - Age / Lifetime) * 2.5f, 0f, 1f);
}

/// <summary>
/// All live particles of a runtime in one fixed pool; bursts beyond its capacity replace nothing and are cut.
/// Its own random sequence keeps the game's seeded one untouched by purely visual effects.
/// </summary>
public sealed class ParticleWorld
{
    private readonly Particle[] _pool;
    private uint _rng = 0x9E3779B9u;

    public ParticleWorld(int capacity = 4096) => _pool = new Particle[capacity];

    public int Count { get; private set; }
    public ReadOnlySpan<Particle> Live => _pool.AsSpan(0, Count);

    public void Emit(ParticleBurst burst, Vector3 position)
    {
        for (int i = 0; i < burst.Count && Count < _pool.Length; i++)
        {
            var dir = new Vector3(Next() * 2f - 1f, Next() * 2f - 1f, Next() * 2f - 1f);
            if (dir.LengthSquared() < 1e-4f) dir = Vector3.UnitY;
            dir = Vector3.Normalize(Vector3.Normalize(dir) + Vector3.UnitY * burst.UpwardBias);
            float speed = burst.MinSpeed + (burst.MaxSpeed - burst.MinSpeed) * Next();
            _pool[Count++] = new Particle
            {
                Position = position,
                Velocity = dir * speed,
                Color = Color.Lerp(burst.StartColor, burst.EndColor, Next()),
                Size = burst.Size * (0.7f + 0.6f * Next()),
                EndSizeFactor = burst.EndSizeFactor,
                Lifetime = MathF.Max(0.01f, burst.MinLifetime + (burst.MaxLifetime - burst.MinLifetime) * Next()),
                Gravity = burst.Gravity,
                Drag = burst.Drag,
                Round = burst.Round,
                Glow = burst.Glow,
            };
        }
    }

    /// <summary>Moves every particle by <paramref name="dt"/> seconds and drops the expired ones.</summary>
    public void Update(float dt)
    {
        int i = 0;
        while (i < Count)
        {
            ref var p = ref _pool[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _pool[i] = _pool[--Count];
                continue;
            }
            p.Velocity.Y -= p.Gravity * dt;
            p.Velocity *= MathF.Max(0f, 1f - p.Drag * dt);
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    public void Clear() => Count = 0;

    private float Next()
    {
        _rng ^= _rng << 13;
        _rng ^= _rng >> 17;
        _rng ^= _rng << 5;
        return (_rng & 0xFFFFFF) / (float)0x1000000;
    }
}
