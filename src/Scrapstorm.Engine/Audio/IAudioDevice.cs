namespace Scrapstorm.Engine;

/// <summary>
/// Where audio sources send their sound. A backend that opened a sound device implements it; everything
/// else gets <see cref="SilentAudioDevice"/>, and the game behaves the same, only quietly.
/// </summary>
public interface IAudioDevice
{
    bool IsAvailable { get; }
    /// <summary>Starts a clip; returns a voice number for later calls (0: nothing is playing).</summary>
    int Play(AudioClip clip, float volume, bool loop);
    void Stop(int voice);
    void SetVolume(int voice, float volume);
    /// <summary>Called once per frame by the backend: feeds streams, restarts loops.</summary>
    void Update();
}

/// <summary>No sound device: every call succeeds and nothing is heard.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public static readonly SilentAudioDevice Instance = new();
    public bool IsAvailable => false;
    public int Play(AudioClip clip, float volume, bool loop) => 0;
    public void Stop(int voice) { }
    public void SetVolume(int voice, float volume) { }
    public void Update() { }
}

public sealed partial class Runtime
{
    private IAudioDevice _audio = SilentAudioDevice.Instance;

    /// <summary>The sound device; the backend sets it when it opens one.</summary>
    public IAudioDevice Audio
    {
        get => _audio;
        set => _audio = value ?? SilentAudioDevice.Instance;
    }
}
