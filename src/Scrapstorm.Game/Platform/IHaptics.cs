namespace Scrapstorm.Game;

public enum HapticKind { Selection, LightImpact }

/// <summary>Short haptic pulses with one global on/off switch.</summary>
public interface IHaptics
{
    bool Enabled { get; set; }
    void Pulse(HapticKind kind);
}
