using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>The car's sounds: what it picks up, hits and how its level ends.</summary>
public sealed partial class MovableScript
{
    /// <summary>Seconds without a pickup after which the pickup chain starts again from its lowest note.</summary>
    public const float PickupChainWindow = 1f;
    /// <summary>Semitones each pickup of a quick chain sounds above the one before it.</summary>
    public const int PickupChainStep = 2;
    /// <summary>Steps a chain climbs at most (an octave and a bit).</summary>
    public const int PickupChainTop = 7;

    private int _pickupChain;
    private double _lastPickupAt = double.NegativeInfinity;

    /// <summary>Where the pickup chain stands: 0 for a pickup that starts one.</summary>
    public int PickupChain => _pickupChain;

    private static void PlaySound(SoundID id, float pitch = 1f)
    {
        if (SoundManager.Instance.IsAlive()) SoundManager.Instance!.CreateSoundPrefab(id, pitch);
    }

    /// <summary>The pickup chirp, a step higher for each pickup that follows the last within the chain's window.</summary>
    private void PlayPickupChirp()
    {
        double now = Time.TimeAsDouble;
        _pickupChain = now - _lastPickupAt <= PickupChainWindow ? Math.Min(PickupChainTop, _pickupChain + 1) : 0;
        _lastPickupAt = now;
        PlaySound(SoundID.Pickup, ChainPitch(_pickupChain));
    }

    /// <summary>The pitch of step <paramref name="step"/> of the chain.</summary>
    public static float ChainPitch(int step) => MathF.Pow(2f, step * PickupChainStep / 12f);

    private void ResetPickupChain()
    {
        _pickupChain = 0;
        _lastPickupAt = double.NegativeInfinity;
    }
}
