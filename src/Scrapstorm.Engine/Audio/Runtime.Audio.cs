namespace Scrapstorm.Engine;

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
