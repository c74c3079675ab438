/*
 * Plays clips as numbered voices: Play starts one and returns its id, and Stop, SetVolume and
 * SetPitch look it up, ignoring an id no longer held. A streamed clip opens its own Music for each
 * voice, while other clips share one Sound cached by SoundFor and play through aliases of it.
 * Update has to run regularly, because it feeds the music streams, restarts looping sounds and
 * releases voices that have ended. The raylib audio device must be open before Play and stay open
 * until Dispose has run.
 */
using Raylib_cs;

namespace Scrapstorm.Engine.Raylib;

/// <summary>
/// Sound through raylib's audio device. Each clip is loaded once; every voice is an alias of it so the same
/// clip can overlap itself. Streamed clips (long music files) decode as they play.
/// </summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>
    /// Keyed by reference, so two clip objects with the same content are loaded separately.
    /// </summary>
    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<int> _finished = new();
    /// <summary>
    /// Ids start at 1, which leaves 0 for Play to return when nothing could be started.
    /// </summary>
    private int _nextVoice = 1;

    private struct Voice
    {
        public Sound Sound;
        public Music Music;
        public bool IsMusic, Loop;
    }

    public bool IsAvailable => true;

    public int Play(AudioClip clip, float volume, bool loop)
    {
        var voice = new Voice { Loop = loop };
        if (clip.IsStream && clip.FilePath is not null)
        {
            var music = RL.LoadMusicStream(clip.FilePath);
            if (!RL.IsMusicValid(music)) return 0;
            music.Looping = loop;
            clip.SetLength(RL.GetMusicTimeLength(music));
            RL.SetMusicVolume(music, volume);
            RL.PlayMusicStream(music);
            voice.Music = music;
            voice.IsMusic = true;
        }
        else
        {
            var baseSound = SoundFor(clip);
            if (baseSound.FrameCount == 0) return 0;
            var alias = RL.LoadSoundAlias(baseSound);
            RL.SetSoundVolume(alias, volume);
            RL.PlaySound(alias);
            voice.Sound = alias;
        }
        int id = _nextVoice++;
        if (_nextVoice == int.MaxValue) _nextVoice = 1;
        _voices[id] = voice;
        return id;
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        Release(v);
    }

    public void SetVolume(int voice, float volume)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        if (v.IsMusic) RL.SetMusicVolume(v.Music, volume);
        else RL.SetSoundVolume(v.Sound, volume);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        if (v.IsMusic) RL.SetMusicPitch(v.Music, pitch);
        else RL.SetSoundPitch(v.Sound, pitch);
    }

    public void Update()
    {
        _finished.Clear();
        foreach (var (id, v) in _voices)
        {
            if (v.IsMusic)
            {
                RL.UpdateMusicStream(v.Music);
                if (!v.Loop && !RL.IsMusicStreamPlaying(v.Music)) _finished.Add(id);
            }
            else if (!RL.IsSoundPlaying(v.Sound))
            {
                // A raylib sound plays once, so looping means starting it again on the first
                // Update after it ends; music loops through its Looping flag instead.
                if (v.Loop) RL.PlaySound(v.Sound);
                else _finished.Add(id);
            }
        }
        foreach (var id in _finished) Stop(id);
    }

    private Sound SoundFor(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var s)) return s;
        if (clip.Samples is { Length: > 0 } samples)
        {
            fixed (float* data = samples)
            {
                // Samples are interleaved 32-bit floats and the count is per channel: 88200 floats
                // in 2 channels make 44100.
                var wave = new Wave
                {
                    SampleCount = (uint)(samples.Length / clip.Channels),
                    SampleRate = (uint)clip.SampleRate,
                    SampleSize = 32,
                    Channels = (uint)clip.Channels,
                    Data = data,
                };
                s = RL.LoadSoundFromWave(wave);
            }
        }
        else if (clip.FilePath is not null && File.Exists(clip.FilePath))
        {
            s = RL.LoadSound(clip.FilePath);
            // Length in seconds is frames over rate: 66150 frames at 44100 Hz give 1.5.
            if (s.FrameCount > 0 && s.Stream.SampleRate > 0) clip.SetLength(s.FrameCount / (float)s.Stream.SampleRate);
        }
        // An empty result is cached too, so a clip that failed to load returns 0 from later plays
        // without another try.
        _sounds[clip] = s;
        return s;
    }

    private static void Release(Voice v)
    {
        if (v.IsMusic)
        {
            RL.StopMusicStream(v.Music);
            RL.UnloadMusicStream(v.Music);
        }
        else
        {
            RL.StopSound(v.Sound);
            RL.UnloadSoundAlias(v.Sound);
        }
    }

    public void Dispose()
    {
        // Voices go first, because aliases use the sample data owned by the sounds unloaded below.
        foreach (var v in _voices.Values) Release(v);
        _voices.Clear();
        foreach (var s in _sounds.Values) if (s.FrameCount > 0) RL.UnloadSound(s);
        _sounds.Clear();
    }
}
