using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>
/// Music and sound effects. Effects play only while "SoundIndex" holds "1", music only while "MusicIndex"
/// does; both are read each time. Each effect plays on its own player, a clone of <see cref="SoundPrefab"/>
/// switched on for as long as its clip lasts; the players are made once, at start, and reused, so an effect
/// played while driving makes no garbage. The playlist plays each track to its end and moves on, wrapping
/// round. Without a sound device everything runs the same, silently.
/// </summary>
public sealed class SoundManager : Component
{
    public static SoundManager? Instance;

    /// <summary>The music player; its enabled flag is the music switch the settings popup shows.</summary>
    public AudioSource? MusicSource;
    public MusicList[] musicLists = [];
    public int MusicIndex;
    public string MusicResourceName = "Sound";
    public string SoundResourceName = "Sound/UI";
    public SoundList[] soundLists = [];
    public Template? SoundPrefab;
    /// <summary>Effect players made at start: more effects at once than this make one more player each.</summary>
    public int SoundPlayerCount;
    private Routine? SetNextPlayMusic;
    private string tempSoundIndex = "";

    /// <summary>Start the playlist from the first entry's volume once the switches are read.</summary>
    public bool PlayMusicOnStart;

    /// <summary>Effect requests let through by the sound switch this run.</summary>
    public int EffectRequests { get; private set; }

    // The effect players under this object, each switched off again when its clip has played once through.
    private readonly List<AudioSource> _players = new();
    private readonly List<double> _playerEnds = new();
    // The effects' resource paths, made once for the effect table they were made from.
    private string[] _effectPaths = [];
    private SoundList[]? _effectPathsOf;
    private string? _effectPathsIn;

    /// <summary>The next-track wait now pending, if any.</summary>
    public Routine? PendingNextTrack => SetNextPlayMusic is { IsDone: false } ? SetNextPlayMusic : null;

    private string SoundKey => AppValueController.Instance.IsAlive() ? AppValueController.Instance!.SoundIndexText : "SoundIndex";
    private string MusicKey => AppValueController.Instance.IsAlive() ? AppValueController.Instance!.MusicIndexText : "MusicIndex";
    private bool MusicAllowed => Runtime.Prefs.GetString(MusicKey).Contains('1');

    protected override void OnCreate() => Singleton.UniquePersistent(ref Instance, this);

    protected override void OnStart()
    {
        if (Instance != this) return;
        for (int i = 0; i < SoundPlayerCount; i++) MakePlayer();
        CheckSoundSystem();
        if (PlayMusicOnStart && musicLists.Length > 0) PlayMusic(musicLists[0]);
    }

    public void CheckSoundSystem()
    {
        if (MusicSource is not null) MusicSource.Enabled = !Runtime.Prefs.GetString(MusicKey).Contains('0');
    }

    /// <summary>Starts the playlist at a random entry, at <paramref name="musicList"/>'s volume.</summary>
    public void PlayMusic(MusicList musicList)
    {
        if (!MusicAllowed || musicLists.Length == 0) return;
        MusicIndex = Runtime.Random.Range(0, musicLists.Length);
        StartTrack(musicLists[MusicIndex], musicList.musicVolume);
    }

    public IEnumerator<Wait> SetNextMusic(float time)
    {
        // Music plays in real time, so the wait does too (a paused game still hears its music end).
        yield return Wait.RealSeconds(time);
        NextPlayMusic();
    }

    public void NextPlayMusic()
    {
        if (!MusicAllowed || musicLists.Length == 0) return;
        Runtime.Resources.UnloadUnusedAssets();
        MusicIndex++;
        if (MusicIndex >= musicLists.Length) MusicIndex = 0;
        StartTrack(musicLists[MusicIndex], musicLists[MusicIndex].musicVolume);
    }

    private void StartTrack(MusicList entry, float volume)
    {
        var clip = Runtime.Resources.Load<AudioClip>(MusicResourceName + "/" + entry.audioClipName);
        if (clip is null) Runtime.Log.Warning($"SoundManager: no music clip '{MusicResourceName}/{entry.audioClipName}'");
        else Runtime.Log.Info($"SoundManager: music '{entry.audioClipName}' {(Runtime.Audio.IsAvailable ? "through the sound device" : "silent (no sound device)")}");
        if (MusicSource is not null)
        {
            MusicSource.Clip = clip;
            MusicSource.Volume = volume;
            MusicSource.Play();
        }
        if (SetNextPlayMusic is not null)
        {
            StopRoutine(SetNextPlayMusic);
            SetNextPlayMusic = null;
        }
        SetNextPlayMusic = StartRoutine(SetNextMusic(clip?.Length ?? 0f));
    }

    /// <summary>Plays every effect registered under <paramref name="soundID"/>, each on a player of its own.</summary>
    public void CreateSoundPrefab(SoundID soundID) => CreateSoundPrefab(soundID, 1f);

    /// <summary>
    /// The same at another pitch: above 1 higher and shorter (a rising chain of pickups steps it up), below 1
    /// lower and longer.
    /// </summary>
    public void CreateSoundPrefab(SoundID soundID, float pitch)
    {
        Runtime.Resources.UnloadUnusedAssets();
        if (!Runtime.Prefs.GetString(SoundKey).Contains('1')) return;
        EffectRequests++;
        if (SoundPrefab is null) return;
        var paths = EffectPaths();
        for (int i = 0; i < soundLists.Length; i++)
        {
            var entry = soundLists[i];
            if (entry.soundID != soundID) continue;
            var clip = Runtime.Resources.Load<AudioClip>(paths[i]);
            int p = clip is null ? -1 : SparePlayer();
            if (clip is null || p < 0)
            {
                Runtime.Log.Warning($"SoundManager: no effect clip '{paths[i]}'");
                continue;
            }
            var source = _players[p];
            source.SceneObject.SetActive(true);
            source.Clip = clip;
            source.Volume = entry.volume;
            source.Loop = entry.loopActive;
            source.Pitch = pitch;
            source.Play();
            // Switched off after one playthrough, looping or not; counted in real time like the sound itself.
            _playerEnds[p] = Runtime.Clock.UnscaledTimeAsDouble + source.PlayLength;
        }
    }

    protected override void OnUpdate()
    {
        double now = Runtime.Clock.UnscaledTimeAsDouble;
        for (int i = 0; i < _players.Count; i++)
        {
            var o = _players[i].SceneObject;
            if (o.ActiveSelf && now >= _playerEnds[i]) o.SetActive(false);
        }
    }

    /// <summary>The index of a player that is free, making one when every player is busy; -1 when the template has no audio source.</summary>
    private int SparePlayer()
    {
        for (int i = 0; i < _players.Count; i++)
            if (_players[i].IsAlive() && !_players[i].SceneObject.ActiveSelf) return i;
        return MakePlayer();
    }

    private int MakePlayer()
    {
        if (SoundPrefab is null) return -1;
        var clone = Instantiate(SoundPrefab, Transform);
        var source = clone.GetComponent<AudioSource>();
        if (source is null)
        {
            Destroy(clone);
            return -1;
        }
        clone.SetActive(false);
        _players.Add(source);
        _playerEnds.Add(0);
        return _players.Count - 1;
    }

    private string[] EffectPaths()
    {
        if (_effectPathsOf == soundLists && _effectPathsIn == SoundResourceName) return _effectPaths;
        _effectPaths = new string[soundLists.Length];
        for (int i = 0; i < soundLists.Length; i++) _effectPaths[i] = SoundResourceName + "/" + soundLists[i].audioClipName;
        (_effectPathsOf, _effectPathsIn) = (soundLists, SoundResourceName);
        return _effectPaths;
    }

    public void MusicBackgroundVolumeSetting(float volume)
    {
        if (MusicSource is not null) MusicSource.Volume = volume;
    }

    public void CheckRadioButton()
    {
        if (MusicSource is not null) MusicSource.Enabled = !MusicSource.Enabled;
    }

    /// <summary>Mutes the effects (<c>false</c>) or gives back the setting saved by the mute (<c>true</c>).</summary>
    public IEnumerator<Wait> QuickSound(bool returnBackState)
    {
        var prefs = Runtime.Prefs;
        if (!returnBackState)
        {
            tempSoundIndex = prefs.GetString(SoundKey);
            prefs.SetString(SoundKey, "0");
            CheckSoundSystem();
        }
        else
        {
            prefs.SetString(SoundKey, tempSoundIndex);
            CheckSoundSystem();
            bool off = prefs.GetString(SoundKey).Contains('0');
            foreach (var holder in AllNamed("All Audio Sources"))
                for (int i = 0; i < holder.Transform.ChildCount; i++)
                {
                    var source = holder.Transform.GetChild(i).SceneObject.GetComponent<AudioSource>();
                    if (source is not null) source.Enabled = !off;
                }
        }
        yield return Wait.NextFrame;
    }

    private List<SceneObject> AllNamed(string name)
    {
        var found = new List<SceneObject>();
        foreach (var root in Scene.Roots) Collect(root, name, found);
        return found;
    }

    private static void Collect(SceneObject o, string name, List<SceneObject> found)
    {
        if (o.IsDestroyed) return;
        if (o.Name == name) found.Add(o);
        foreach (var c in o.Transform.Children) Collect(c.SceneObject, name, found);
    }
}
