namespace Scrapstorm.Engine;

/// <summary>A one-shot cloud of particles: how many, how fast, how long, what colours. The game keeps its own presets.</summary>
[Serializable]
public sealed class ParticleBurst
{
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
    /// <summary>Drawn at full colour whatever the light (a flash); round puffs are otherwise lit like smoke.</summary>
    public bool Glow;

    public float LongestLifetime => MaxLifetime;
}
