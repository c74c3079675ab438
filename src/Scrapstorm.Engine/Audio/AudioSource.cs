namespace Scrapstorm.Engine;

/// <summary>
/// Plays a clip. Whether it is playing follows the clip's length on the game's real-time clock, so a silent
/// machine sees the same playing / stopped states as one with speakers.
/// </summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    private float _pitch = 1f;
    private int _voice;
    private bool _playing;
    private double _startedAt;

    public AudioClip? Clip;
    public bool Loop;
    /// <summary>Start playing as soon as the object becomes active.</summary>
    public bool PlayOnActivate = true;
    private bool _mute;

    /// <summary>Keeps playing (the clock runs on) but silently.</summary>
    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            if (_voice != 0) Device?.SetVolume(_voice, _mute ? 0f : _volume);
        }
    }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (_voice != 0) Device?.SetVolume(_voice, _mute ? 0f : _volume);
        }
    }

    /// <summary>
    /// Playback speed, and so pitch: 2 is an octave up and lasts half as long. Kept between a quarter and four.
    /// </summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = float.IsFinite(value) ? Math.Clamp(value, 0.25f, 4f) : 1f;
            if (_voice != 0) Device?.SetPitch(_voice, _pitch);
        }
    }

    /// <summary>Seconds of the current clip.</summary>
    public float Length => Clip?.Length ?? 0f;

    /// <summary>Seconds one playthrough lasts at the current pitch.</summary>
    public float PlayLength => Length / _pitch;

    public bool IsPlaying
    {
        get
        {
            if (!_playing || Clip is null || SceneObject?.Scene is null) return false;
            if (Loop) return true;
            return Runtime.Clock.UnscaledTimeAsDouble - _startedAt < PlayLength;
        }
    }

    /// <summary>Seconds into the current playthrough.</summary>
    public float PlaybackTime
    {
        get
        {
            if (!IsPlaying || Clip is null) return 0f;
            double t = (Runtime.Clock.UnscaledTimeAsDouble - _startedAt) * _pitch;
            return (float)(Loop && Clip.Length > 0 ? t % Clip.Length : t);
        }
    }

    /// <summary>Starts the clip from the beginning (an active, enabled source only).</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled || Clip is null) return;
        StopVoice();
        _playing = true;
        _startedAt = Runtime.Clock.UnscaledTimeAsDouble;
        _voice = Runtime.Audio.Play(Clip, _mute ? 0f : _volume, Loop);
        if (_voice != 0 && _pitch != 1f) Runtime.Audio.SetPitch(_voice, _pitch);
    }

    /// <summary>Plays a clip once on top of whatever this source plays, without changing its state.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (!IsActiveAndEnabled || _mute) return;
        Runtime.Audio.Play(clip, Math.Clamp(_volume * volumeScale, 0f, 1f), false);
    }

    public void Stop()
    {
        _playing = false;
        StopVoice();
    }

    protected override void OnActivate()
    {
        if (PlayOnActivate) Play();
    }

    protected override void OnDeactivate() => Stop();

    private IAudioDevice? Device => SceneObject?.Scene?.Runtime.Audio;

    private void StopVoice()
    {
        if (_voice != 0) Device?.Stop(_voice);
        _voice = 0;
    }
}
