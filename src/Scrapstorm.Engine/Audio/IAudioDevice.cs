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
    /// <summary>Plays a voice faster and higher (above 1) or slower and lower; a device without it ignores it.</summary>
    void SetPitch(int voice, float pitch) { }
    /// <summary>Called once per frame by the backend: feeds streams, restarts loops.</summary>
    void Update();
}
