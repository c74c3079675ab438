/*
 * Checks the game's sound by launching whole runs of the game. Start sets the two sound switches,
 * can put in a RecordingAudioDevice and can edit the SoundManager template, and only after it
 * returns do the tests use SoundManager.Instance. Effects are observed in two ways: as active
 * SoundPrefab objects counted in the scene, and as voices noted by the recording device. Music is
 * followed through MusicIndex, MusicSource and PendingNextTrack while run time is moved forward.
 */
using Scrapstorm.Engine;

namespace Scrapstorm.Game.Tests;

/// <summary>A sound device that only records what it is asked to play (stands in for speakers).</summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    /// <summary>One voice asked for, with the pitch it was last given.</summary>
    public sealed record Voice(AudioClip Clip, float Volume, bool Loop)
    {
        /// <summary>
        /// Kept out of the constructor because it changes after the voice is made: SetPitch writes
        /// it here, and it stays 1 until then.
        /// </summary>
        public float Pitch { get; set; } = 1f;
    }

    /// <summary>
    /// A voice's number is its position here plus one, so entries must stay in place after Stop.
    /// Clearing the list starts the numbering again at 1.
    /// </summary>
    public List<Voice> Played { get; } = new();
    public bool IsAvailable => true;
    public int Play(AudioClip clip, float volume, bool loop)
    {
        // The count after adding is the voice number: the first voice gets 1, and 0 is never
        // handed out.
        Played.Add(new Voice(clip, volume, loop));
        return Played.Count;
    }
    /// <summary>
    /// Nothing is removed on Stop, so Played tells what was asked for, not what is still sounding.
    /// </summary>
    public void Stop(int voice) { }
    public void SetVolume(int voice, float volume) { }
    public void SetPitch(int voice, float pitch) => Played[voice - 1].Pitch = pitch;
    public void Update() { }

    /// <summary>The names of the clips played since <paramref name="from"/>, in order.</summary>
    public List<string> NamesSince(int from) => Played.Skip(from).Select(p => p.Clip.Name).ToList();
}

public sealed class SoundTests
{
    /// <summary>
    /// Launches a game with both switches on unless told otherwise; null leaves that switch's key
    /// unset, which is a different case from "0". The caller owns the returned run and must dispose
    /// it before the folder.
    /// </summary>
    private static GameRun Start(TempDir dir, string? soundIndex = "1", string? musicIndex = "1", RecordingAudioDevice? device = null,
        Action<SoundManager>? edit = null)
    {
        // The edit goes to the template, before the chain makes the SoundManager from it, so the
        // launch itself already uses the changed lists.
        var run = new GameRun(dir.Path, editContent: c => edit?.Invoke(c.SoundManager!.Root.GetComponent<SoundManager>()!), beforeStart: r =>
        {
            // With the first run marked as done, start-up writes no first-run keys, and the
            // switches stay as the test chose them, a missing one included.
            r.Prefs.SetString("FIRSTRUNAPP", "active");
            r.Prefs.SetInt("MONEY", 100);
            if (soundIndex is not null) r.Prefs.SetString("SoundIndex", soundIndex);
            if (musicIndex is not null) r.Prefs.SetString("MusicIndex", musicIndex);
            if (device is not null) r.Audio = device;
        });
        // Long enough for the start-up chain to make SoundManager and for the loading screen,
        // which hides after one second, to go.
        run.Seconds(1.5);
        return run;
    }

    /// <summary>Effects playing now: the players switched on, wherever they sit in the scene.</summary>
    private static int EffectClones(GameRun run)
    {
        int n = 0;
        foreach (var root in run.Runtime.Scene.Roots) n += PlayersOn(root);
        return n;
    }

    private static int PlayersOn(SceneObject o)
    {
        // A switched-off or destroyed parent ends the search of its branch, so an active child
        // below it does not count as playing.
        if (o.IsDestroyed || !o.ActiveSelf) return 0;
        // Both the name and the component are required, which leaves out other sources such as the
        // music player.
        int n = o.Name == "SoundPrefab" && o.GetComponent<AudioSource>() is not null ? 1 : 0;
        foreach (var c in o.Transform.Children) n += PlayersOn(c.SceneObject);
        return n;
    }

    [Fact]
    public void Every_sound_is_made_at_start_and_registered_under_its_folder()
    {
        using var dir = new TempDir();
        using var run = Start(dir);
        var sound = SoundManager.Instance!;
        // Pins Click to zero, which is also the value a SoundID has when nobody sets one.
        Assert.Equal(0, (int)SoundID.Click);
        foreach (SoundID id in Enum.GetValues<SoundID>())
        {
            // Fails on a missing entry and on a doubled one, so the unedited list holds exactly
            // one entry for each id.
            var entry = Assert.Single(sound.soundLists, e => e.soundID == id);
            var clip = run.Runtime.Resources.Load<AudioClip>("Sound/UI/" + entry.audioClipName);
            Assert.NotNull(clip);
            // Length alone would let a clip of zeros through, so at least one sample must also
            // swing past 0.05 in either direction.
            Assert.True(clip!.Length > 0.02f && clip.Samples!.Any(s => MathF.Abs(s) > 0.05f), $"{entry.audioClipName} is silent");
        }
        // The playlist tests below take musicLists[1], so they too depend on there being two
        // tracks.
        Assert.True(sound.musicLists.Length >= 2);
        foreach (var track in sound.musicLists)
        {
            // Music sits directly under "Sound/", while effects sit one folder deeper, under
            // "Sound/UI/".
            var clip = run.Runtime.Resources.Load<AudioClip>("Sound/" + track.audioClipName);
            Assert.True(clip!.Length > 10f);
        }
    }

    /// <summary>
    /// A missing switch counts as off here, just like "0"; only "1" gives a clone.
    /// </summary>
    [Theory]
    [InlineData("0", 0)]
    [InlineData(null, 0)]
    [InlineData("1", 1)]
    public void Effects_play_only_while_the_sound_switch_holds_one_and_always_release_unused_assets(string? soundIndex, int clones)
    {
        using var dir = new TempDir();
        using var run = Start(dir, soundIndex);
        run.Seconds(1);
        Assert.Equal(0, EffectClones(run));
        // An asset that is loaded but held by nobody gives the release something to drop; without
        // it the loaded count might not move.
        run.Runtime.Resources.Register("Test/Unused", () => new object());
        run.Runtime.Resources.Load<object>("Test/Unused");
        int loaded = run.Runtime.Resources.LoadedCount;
        SoundManager.Instance!.CreateSoundPrefab(SoundID.Coin);
        // Checked for all three switch values, so releasing assets must not depend on whether the
        // effect is played.
        Assert.True(run.Runtime.Resources.LoadedCount < loaded);
        Assert.Equal(clones, EffectClones(run));
    }

    [Fact]
    public void Two_entries_for_the_click_play_two_clones_at_once_each_gone_after_its_clip()
    {
        using var dir = new TempDir();
        var device = new RecordingAudioDevice();
        // Appends a second entry with the Click id, so one request matches two entries. The
        // unusual volume and loop flag show that each clone takes its settings from its own entry.
        using var run = Start(dir, device: device, edit: m => m.soundLists =
        [
            .. m.soundLists,
            new SoundList { soundID = SoundID.Click, audioClipName = "Coin", volume = 0.3f, loopActive = true },
        ]);
        // Drops the voices from launch, music among them, so that positions 0 and 1 below are the
        // two clones.
        device.Played.Clear();
        SoundManager.Instance!.CreateSoundPrefab(SoundID.Click);
        Assert.Equal(2, EffectClones(run));
        Assert.Equal(["Click", "Coin"], device.Played.Select(p => p.Clip.Name));
        Assert.Equal([false, true], device.Played.Select(p => p.Loop));
        Assert.Equal(0.3f, device.Played[1].Volume);

        float longest = device.Played.Max(p => p.Clip.Length);
        // Waiting for the longer clip covers both clones, with 0.05 s to spare. The second clone
        // goes too, although its voice was asked to loop.
        run.Seconds(longest + 0.05);
        Assert.Equal(0, EffectClones(run));
    }

    [Fact]
    public void A_screen_change_plays_the_click()
    {
        using var dir = new TempDir();
        var device = new RecordingAudioDevice();
        using var run = Start(dir, device: device);
        device.Played.Clear();
        UIManager.Instance!.UICreatePrefabs((int)UIPrefabNames.UIStore);
        run.Seconds(1);
        // Single also rules out a doubled click, or any other voice started during that second.
        Assert.Equal("Click", Assert.Single(device.Played).Clip.Name);
    }

    [Fact]
    public void Music_starts_at_launch_and_the_playlist_moves_on_at_the_end_of_each_track_wrapping_round()
    {
        using var dir = new TempDir();
        var device = new RecordingAudioDevice();
        using var run = Start(dir, device: device);
        var sound = SoundManager.Instance!;
        var music = sound.MusicSource!;
        Assert.True(music.IsPlaying);
        Assert.Equal(sound.musicLists[sound.MusicIndex].audioClipName, music.Clip!.Name);
        Assert.Contains(device.Played, p => p.Clip == music.Clip);

        // Standing on the last track forces the next step to wrap to 0, however many tracks the
        // list has.
        sound.MusicIndex = sound.musicLists.Length - 1;
        sound.NextPlayMusic();
        Assert.Equal(0, sound.MusicIndex);
        Assert.Equal(sound.musicLists[0].audioClipName, music.Clip!.Name);
        Assert.Equal(sound.musicLists[0].musicVolume, music.Volume);

        // Nothing is called here: the wait set up by NextPlayMusic has to move the playlist on by
        // itself once the track's length has passed.
        run.Seconds(music.Clip.Length + 0.1);
        // The remainder keeps this right for any list length: with two tracks 1 % 2 is 1, with a
        // single one 1 % 1 is 0.
        Assert.Equal(1 % sound.musicLists.Length, sound.MusicIndex);
        Assert.Equal(sound.musicLists[sound.MusicIndex].audioClipName, music.Clip!.Name);
    }

    [Fact]
    public void A_playlist_of_one_restarts_its_track_after_each_playthrough()
    {
        using var dir = new TempDir();
        using var run = Start(dir, edit: m => m.musicLists = [m.musicLists[1]]);
        var sound = SoundManager.Instance!;
        var clip = sound.MusicSource!.Clip!;
        // The track has been playing since launch, so only its remainder is waited for, plus 0.1 s
        // to get past the end.
        run.Seconds(clip.Length - sound.MusicSource.PlaybackTime + 0.1);
        Assert.Equal(0, sound.MusicIndex);
        Assert.Same(clip, sound.MusicSource.Clip);
        Assert.True(sound.MusicSource.IsPlaying);
        // Index and clip look the same with or without a restart; a position near zero is what
        // proves it.
        Assert.True(sound.MusicSource.PlaybackTime < 0.5f);
    }

    [Fact]
    public void Starting_the_playlist_again_cancels_the_pending_next_track_wait()
    {
        using var dir = new TempDir();
        using var run = Start(dir, edit: m => m.musicLists = [m.musicLists[0], m.musicLists[1]]);
        var sound = SoundManager.Instance!;
        var first = sound.PendingNextTrack!.Value;
        // Puts the two waits 5 s apart, so that a surviving old one would show up well before the
        // new one is due.
        run.Seconds(5);
        sound.PlayMusic(sound.musicLists[0]);
        Assert.True(first.IsDone);
        var second = sound.PendingNextTrack!.Value;
        Assert.NotEqual(first, second);
        int index = sound.MusicIndex;
        float length = sound.MusicSource!.Clip!.Length;
        // The old wait would have fired 5 s before the new one.
        run.Seconds(length - 1);
        // One second before the new wait ends, the old one would be at least 4 s overdue, so an
        // unchanged index shows it was cancelled.
        Assert.Equal(index, sound.MusicIndex);
        Assert.Equal(second, sound.PendingNextTrack);
        // Together with the wait above this comes to the track's length plus 0.2 s, just past the
        // new wait's end.
        run.Seconds(1.2);
        Assert.Equal((index + 1) % 2, sound.MusicIndex);
    }

    [Fact]
    public void With_music_off_at_start_the_music_player_is_switched_off_and_the_playlist_left_alone()
    {
        using var dir = new TempDir();
        using var run = Start(dir, musicIndex: "0");
        var sound = SoundManager.Instance!;
        Assert.False(sound.MusicSource!.Enabled);
        Assert.False(sound.MusicSource.IsPlaying);
        int index = sound.MusicIndex;
        // With music off this must change nothing: the index stays and no wait for a next track is
        // left behind.
        sound.NextPlayMusic();
        Assert.Equal(index, sound.MusicIndex);
        Assert.Null(sound.PendingNextTrack);
    }

    [Fact]
    public void Quick_mute_and_restore_give_back_the_switch_and_the_sources_under_all_audio_sources_follow()
    {
        using var dir = new TempDir();
        using var run = Start(dir);
        // The two sources are made after launch, so the routine has to find them under this object
        // when it runs.
        var holder = run.Runtime.Scene.CreateObject("All Audio Sources");
        var a = run.Runtime.Scene.CreateObject("A", holder.Transform).AddComponent<AudioSource>();
        var b = run.Runtime.Scene.CreateObject("B", holder.Transform).AddComponent<AudioSource>();
        var sound = SoundManager.Instance!;

        sound.StartRoutine(sound.QuickSound(false));
        // Checked without running a frame, so the switch has to be written in the part of the
        // routine that StartRoutine runs at once.
        Assert.Equal("0", run.Prefs.GetString("SoundIndex"));
        sound.CreateSoundPrefab(SoundID.Click);
        Assert.Equal(0, EffectClones(run));
        run.Frames(1);
        sound.StartRoutine(sound.QuickSound(true));
        Assert.Equal("1", run.Prefs.GetString("SoundIndex"));
        Assert.True(a.Enabled && b.Enabled);

        // Now the switch is already off before the mute. Restoring must bring back that "0" and
        // leave the sources disabled, not simply turn sound on.
        run.Prefs.SetString("SoundIndex", "0");
        sound.StartRoutine(sound.QuickSound(false));
        sound.StartRoutine(sound.QuickSound(true));
        Assert.Equal("0", run.Prefs.GetString("SoundIndex"));
        Assert.False(a.Enabled || b.Enabled);
    }

    [Fact]
    public void Without_a_sound_device_everything_runs_the_same_silently()
    {
        using var dir = new TempDir();
        using var run = Start(dir);
        // Start was given no device, so the run keeps its own, which reports that it is not
        // available.
        Assert.False(run.Runtime.Audio.IsAvailable);
        var sound = SoundManager.Instance!;
        Assert.True(sound.MusicSource!.IsPlaying);
        sound.CreateSoundPrefab(SoundID.Explosion);
        Assert.Equal(1, EffectClones(run));
        run.Seconds(1);
        // The clone goes after its clip even with nothing audible, so its lifetime must follow run
        // time.
        Assert.Equal(0, EffectClones(run));
    }
}
