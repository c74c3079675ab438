namespace Scrapstorm.Game;

/// <summary>
/// The haptics stand-in. A desktop has no vibration motor, so a pulse is an event that a camera shake or a
/// UI pulse can listen to; nothing is raised while the switch is off.
/// </summary>
public sealed class LocalHaptics : IHaptics
{
    public bool Enabled { get; set; } = true;
    public int PulseCount { get; private set; }
    public event Action<HapticKind>? Pulsed;

    public void Pulse(HapticKind kind)
    {
        if (!Enabled) return;
        PulseCount++;
        Pulsed?.Invoke(kind);
    }
}
