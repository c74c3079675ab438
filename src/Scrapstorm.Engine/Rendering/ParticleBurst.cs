using System.Numerics;

namespace Scrapstorm.Engine;

/// <summary>The kinds of burst the game plays.</summary>
public enum ParticleKind { Sparks, Smoke, CoinSplash, Explosion }

/// <summary>A one-shot cloud of particles: how many, how fast, how long, what colours.</summary>
[Serializable]
public sealed class ParticleBurst
{
    public ParticleKind Kind = ParticleKind.Sparks;
    public int Count = 16;
    public Color StartColor = Color.White;
    /// <summary>Each particle picks its colour between <see cref="StartColor"/> and this one.</summary>
    public Color EndColor = Color.White;
    /// <summary>Launch speed range in units per second.</summary>
    public float MinSpeed = 2f, MaxSpeed = 6f;
    /// <summary>Lifetime range in seconds.</summary>
    public float MinLifetime = 0.3f, MaxLifetime = 0.7f;
    /// <summary>Edge length of one particle in world units.</summary>
    public float Size = 0.15f;
    /// <summary>How the size changes over the life (1: constant, &gt;1 grows like smoke, &lt;1 shrinks like sparks).</summary>
    public float EndSizeFactor = 0.2f;
    /// <summary>Downward acceleration in units per second squared (negative rises).</summary>
    public float Gravity = 9.81f;
    /// <summary>Share of velocity lost per second.</summary>
    public float Drag = 0.5f;
    /// <summary>Extra upward bias of the launch direction (0: all round, 1: mostly up).</summary>
    public float UpwardBias = 0.3f;
    /// <summary>Soft round puffs (smoke, fireballs) rather than chips.</summary>
    public bool Round;

    public float LongestLifetime => MaxLifetime;

    public static ParticleBurst Sparks() => new()
    {
        Kind = ParticleKind.Sparks, Count = 18, StartColor = new(1f, 0.95f, 0.5f), EndColor = new(1f, 0.55f, 0.1f),
        MinSpeed = 4f, MaxSpeed = 9f, MinLifetime = 0.25f, MaxLifetime = 0.55f, Size = 0.12f, EndSizeFactor = 0.1f,
        Gravity = 14f, Drag = 1.5f, UpwardBias = 0.5f,
    };

    public static ParticleBurst Smoke() => new()
    {
        Kind = ParticleKind.Smoke, Count = 10, StartColor = new(0.75f, 0.75f, 0.78f, 0.8f), EndColor = new(0.5f, 0.5f, 0.55f, 0.7f),
        MinSpeed = 0.5f, MaxSpeed = 1.6f, MinLifetime = 0.8f, MaxLifetime = 1.4f, Size = 0.5f, EndSizeFactor = 2.5f,
        Gravity = -1.2f, Drag = 1.2f, UpwardBias = 0.8f, Round = true,
    };

    public static ParticleBurst CoinSplash() => new()
    {
        Kind = ParticleKind.CoinSplash, Count = 14, StartColor = new(1f, 0.85f, 0.2f), EndColor = new(1f, 0.7f, 0.05f),
        MinSpeed = 3f, MaxSpeed = 6f, MinLifetime = 0.4f, MaxLifetime = 0.8f, Size = 0.18f, EndSizeFactor = 0.3f,
        Gravity = 12f, Drag = 0.6f, UpwardBias = 0.9f,
    };

    public static ParticleBurst Explosion() => new()
    {
        Kind = ParticleKind.Explosion, Count = 40, StartColor = new(1f, 0.85f, 0.3f), EndColor = new(0.9f, 0.25f, 0.05f),
        MinSpeed = 5f, MaxSpeed = 14f, MinLifetime = 0.4f, MaxLifetime = 1.0f, Size = 0.35f, EndSizeFactor = 0.15f,
        Gravity = 6f, Drag = 2f, UpwardBias = 0.4f,
    };

    public static ParticleBurst For(ParticleKind kind) => kind switch
    {
        ParticleKind.Smoke => Smoke(),
        ParticleKind.CoinSplash => CoinSplash(),
        ParticleKind.Explosion => Explosion(),
        _ => Sparks(),
    };
}

/// <summary>One live particle.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Color Color;
    public float Size, EndSizeFactor, Age, Lifetime, Gravity, Drag;
    public bool Round;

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
