namespace Scrapstorm.Engine;

/// <summary>
/// A particle effect placed in a template: plays its burst at its object's position when activated (or on
/// <see cref="Play"/>), and can take its object away once the burst has died out.
/// </summary>
public sealed class ParticleEffect : Component
{
    public ParticleBurst Burst = new();
    public bool PlayOnActivate = true;
    /// <summary>Destroy the object after the longest particle life.</summary>
    public bool DestroyWhenDone;

    /// <summary>Seconds until the last particle of a burst played now is gone.</summary>
    public float Duration => Burst.LongestLifetime;

    public void Play()
    {
        if (!IsActiveAndEnabled) return;
        Runtime.Rendering.PlayBurst(Burst, Transform.Position);
        if (DestroyWhenDone) Destroy(SceneObject, Duration);
    }

    protected override void OnActivate()
    {
        if (PlayOnActivate) Play();
    }
}
