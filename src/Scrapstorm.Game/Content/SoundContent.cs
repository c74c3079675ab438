/*
 * Synthesizes the game's effects and music as sample arrays and describes the sound manager that
 * plays them. MakeAll runs once, behind the lazy Clips dictionary, when PrepareInBackground or
 * Register first asks for it; Register then hands the finished clips to the resource registry.
 * SoundManager builds a template that refers to clips by folder and name only, so the names in
 * Effects and Playlist must match the keys made in MakeAll. The generators share the small
 * oscillator, pitch and noise helpers below and keep no state between calls.
 */
using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>
/// Every sound of the game, made here by code when the game starts: the effects under "Sound/UI/..." and a
/// playlist of tunes under "Sound/...". The clips are made once per process and shared.
/// </summary>
public static class SoundContent
{
    /// <summary>
    /// Buffer lengths and time steps are derived from this rate. It can carry frequencies only up
    /// to half its value, 11025 Hz, which limits how high a partial may go.
    /// </summary>
    public const int SampleRate = 22050;
    /// <summary>
    /// Both folder names serve twice: as the key prefix in MakeAll and as the resource names given
    /// to the manager, so clips and lookups move together when one changes.
    /// </summary>
    public const string MusicFolder = "Sound";
    public const string EffectsFolder = "Sound/UI";

    /// <summary>Effect clip names by sound identifier, with their volume.</summary>
    public static readonly (SoundID Id, string Clip, float Volume)[] Effects =
    [
        (SoundID.Click, "Click", 0.8f),
        (SoundID.Pickup, "Pickup", 0.8f),
        (SoundID.Coin, "Coin", 0.6f),
        (SoundID.ObstacleHit, "ObstacleHit", 0.9f),
        (SoundID.Shot, "Shot", 0.5f),
        (SoundID.Explosion, "Explosion", 0.9f),
        (SoundID.Win, "Win", 0.9f),
        (SoundID.Fail, "Fail", 0.9f),
        (SoundID.StageUp, "StageUp", 0.85f),
        (SoundID.Key, "Key", 0.8f),
        (SoundID.CoinTick, "CoinTick", 0.45f),
        (SoundID.RampTakeOff, "RampTakeOff", 0.8f),
        (SoundID.RampLanding, "RampLanding", 0.9f),
        (SoundID.RouletteReveal, "RouletteReveal", 0.9f),
        (SoundID.ChestOpen, "ChestOpen", 0.85f),
        (SoundID.Impact, "Impact", 0.75f),
        (SoundID.CameraWhoosh, "CameraWhoosh", 0.7f),
    ];

    /// <summary>Effect players made at start: a pickup, a coin and its ticks, a hit and the shots overlapping, with room to spare.</summary>
    public const int EffectPlayers = 12;

    /// <summary>
    /// Each name needs a clip made under MusicFolder in MakeAll. The volume is the full level, from
    /// which SoundManager derives the two lower ones.
    /// </summary>
    public static readonly (string Clip, float Volume)[] Playlist =
    [
        ("ScrapyardRun", 0.45f),
        ("BoltRush", 0.45f),
    ];

    /// <summary>
    /// Lazy lets one thread run MakeAll while others that ask for the value wait. The delay also
    /// matters for initialization order: static fields are set from top to bottom, so an eager call
    /// here would reach Tune while ScrapyardRun and BoltRush are still null.
    /// </summary>
    private static readonly Lazy<Dictionary<string, AudioClip>> Clips = new(MakeAll);

    /// <summary>Starts making the clips on another core, so registering them later finds them made.</summary>
    public static void PrepareInBackground() => Task.Run(() => Clips.Value);

    /// <summary>Registers every clip under its resource path.</summary>
    public static void Register(ResourceRegistry resources)
    {
        // If the background run is still going, this waits for it; if none was started, the clips
        // are made here on the calling thread.
        foreach (var (path, clip) in Clips.Value) resources.Register(path, clip);
    }

    /// <summary>The sound manager as scene data: its music source, the playlist, the effect table and the template of its effect players.</summary>
    public static Template SoundManager() => Template.Create("SoundManager", o =>
    {
        var manager = o.AddComponent<SoundManager>();
        var music = new SceneObject("MusicSource");
        music.Transform.SetParent(o.Transform, false);
        var source = music.AddComponent<AudioSource>();
        source.PlayOnActivate = true;
        manager.MusicSource = source;
        manager.MusicResourceName = MusicFolder;
        manager.SoundResourceName = EffectsFolder;
        // The lower levels scale with the track's own volume: 0.45 gives 0.18 for the low volume
        // and 0.27 for the low volume in the menu.
        manager.musicLists = Playlist.Select(p => new MusicList { audioClipName = p.Clip, musicVolume = p.Volume, musicLowVolume = p.Volume * 0.4f, musicLowVolumeInMenu = p.Volume * 0.6f }).ToArray();
        manager.soundLists = Effects.Select(e => new SoundList { soundID = e.Id, audioClipName = e.Clip, volume = e.Volume }).ToArray();
        // Unlike the music source above, effect players must not start on activation, as they
        // exist before there is an effect to play.
        manager.SoundPrefab = Template.Create("SoundPrefab", p => p.AddComponent<AudioSource>().PlayOnActivate = false);
        manager.SoundPlayerCount = EffectPlayers;
        manager.PlayMusicOnStart = true;
    });

    // ---- synthesis --------------------------------------------------------------------------

    private static Dictionary<string, AudioClip> MakeAll()
    {
        var all = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        // Storing through the indexer means that a repeated name replaces the earlier clip without
        // an error. Keys are compared ordinally, so case matters.
        void Effect(string name, float[] s) => all[EffectsFolder + "/" + name] = AudioClip.FromSamples(name, s, SampleRate);
        Effect("Click", Click());
        Effect("Pickup", Pickup());
        Effect("Coin", Coin());
        Effect("ObstacleHit", Hit());
        Effect("Shot", Shot());
        Effect("Explosion", Explosion());
        Effect("Win", Jingle([72, 76, 79, 84], 0.12f, 0.5f));
        Effect("Fail", Jingle([67, 63, 60, 55], 0.18f, 0.45f));
        Effect("StageUp", StageUp());
        Effect("Key", Key());
        Effect("CoinTick", CoinTick());
        Effect("RampTakeOff", Whoosh(0.5f));
        Effect("RampLanding", Thump());
        Effect("RouletteReveal", Jingle([72, 79, 84, 88], 0.07f, 0.55f));
        Effect("ChestOpen", ChestOpen());
        Effect("Impact", Impact());
        Effect("CameraWhoosh", Whoosh(0.9f));
        all[MusicFolder + "/ScrapyardRun"] = AudioClip.FromSamples("ScrapyardRun", Tune(ScrapyardRun, 138f), SampleRate);
        all[MusicFolder + "/BoltRush"] = AudioClip.FromSamples("BoltRush", Tune(BoltRush, 150f), SampleRate);
        return all;
    }

    /// <summary>
    /// The length is cut to whole samples, so 0.05 s gives 1102, not 1102.5. The array starts as
    /// silence, which Jingle relies on when it adds notes together.
    /// </summary>
    private static float[] Buffer(float seconds) => new float[(int)(seconds * SampleRate)];
    /// <summary>
    /// Equal temperament around note 69 at 440 Hz: twelve notes up doubles the pitch, so 81 gives
    /// 880 Hz and 57 gives 220 Hz.
    /// </summary>
    private static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);
    /// <summary>
    /// Phase is counted in cycles, not radians, and only its fraction is used, so it may grow
    /// without wrapping: 0.25 and 3.25 both give 1, and 0.75 gives -1.
    /// </summary>
    private static float Square(float phase) => (phase - MathF.Floor(phase)) < 0.5f ? 1f : -1f;
    /// <summary>
    /// Takes cycles as Square does, but starts at its peak: phase 0 gives 1, 0.25 gives 0 and 0.5
    /// gives -1.
    /// </summary>
    private static float Triangle(float phase) { float p = phase - MathF.Floor(phase); return 4f * MathF.Abs(p - 0.5f) - 1f; }

    /// <summary>Noise from a fixed seed, so every start makes the same sounds.</summary>
    private sealed class Noise(uint seed)
    {
        /// <summary>
        /// The seed must not be zero: shifts and XORs of zero stay zero, and Next would return -1
        /// for ever.
        /// </summary>
        private uint _s = seed;
        /// <summary>
        /// Each call advances the state and returns a value from -1 to 1. An extra call in a
        /// generator therefore changes the noise in the rest of its clip.
        /// </summary>
        public float Next() { _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5; return _s / (float)uint.MaxValue * 2f - 1f; }
    }

    private static float[] Click()
    {
        var s = Buffer(0.05f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            // The decay is fast enough to hide the cut at the end: at 0.05 s the factor is e^-4.5,
            // about 0.01.
            s[i] = 0.6f * MathF.Sin(MathF.Tau * 1500f * t) * MathF.Exp(-t * 90f);
        }
        return s;
    }

    private static float[] Pickup()
    {
        var s = Buffer(0.28f);
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            // The pitch climbs from 500 to 1900 Hz, so phase is summed sample by sample;
            // multiplying the current pitch by t would sweep faster than intended.
            phase += (500f + 1400f * t / 0.28f) / SampleRate;
            s[i] = 0.35f * Square(phase) * (1f - t / 0.28f);
        }
        return s;
    }

    private static float[] Coin()
    {
        var s = Buffer(0.22f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            // Two steady notes, about 988 Hz and then 1319 Hz; the decay runs on across the
            // change, so the second is not struck afresh.
            float f = t < 0.06f ? Hz(83) : Hz(88);
            s[i] = 0.3f * Square(f * t) * MathF.Exp(-t * 14f);
        }
        return s;
    }

    private static float[] Hit()
    {
        var s = Buffer(0.3f);
        var n = new Noise(11);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            // With t inside the pitch term, the frequency heard is the slope of the phase, 120 -
            // 400t. It falls from 120 Hz to zero at 0.3 s, just as the clip ends; a longer clip
            // would make it rise again.
            float thump = MathF.Sin(MathF.Tau * (120f - 200f * t) * t) * MathF.Exp(-t * 12f);
            s[i] = 0.6f * thump + 0.35f * n.Next() * MathF.Exp(-t * 25f);
        }
        return s;
    }

    private static float[] Shot()
    {
        var s = Buffer(0.14f);
        var n = new Noise(23);
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            // The pitch drops from 900 Hz to 200 Hz over the 0.14 s. A longer buffer would need a
            // gentler slope, as the pitch reaches zero at 0.18 s.
            phase += (900f - 5000f * t) / SampleRate;
            s[i] = (0.3f * Square(phase) + 0.3f * n.Next()) * MathF.Exp(-t * 30f);
        }
        return s;
    }

    private static float[] Explosion()
    {
        var s = Buffer(0.9f);
        var n = new Noise(37);
        float low = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            // A one-pole low-pass that closes over time turns the noise into a rumble.
            float k = 0.5f * MathF.Exp(-t * 3f) + 0.02f;
            // Moves low a fraction k of the way to each new noise value. k falls from 0.52 to
            // about 0.05 and stays between 0 and 1, so low cannot leave the range of the noise.
            low += k * (n.Next() - low);
            s[i] = 0.9f * low * MathF.Exp(-t * 3.5f);
        }
        return s;
    }

    /// <summary>A rising sweep under a climbing arpeggio: the car steps up a stage.</summary>
    private static float[] StageUp()
    {
        var s = Buffer(0.7f);
        int[] notes = [60, 64, 67, 72, 76, 79];
        float sweep = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            sweep += (220f + 900f * t / 0.7f) / SampleRate;
            // Six notes of 0.07 s end at 0.42 s, after which the index is held at the last one. At
            // t = 0.5 the division gives 7, clamped to 5, and nt is 0.15, so that note simply goes
            // on fading.
            int k = Math.Min(notes.Length - 1, (int)(t / 0.07f));
            float nt = t - k * 0.07f;
            float note = Square(Hz(notes[k]) * t) * MathF.Exp(-nt * 18f);
            // The last factor is 1 until 0.575 s and then falls to zero at 0.7 s, because the
            // sweep has no decay of its own and would end in a click.
            s[i] = (0.22f * Triangle(sweep) + 0.2f * note) * MathF.Min(1f, (0.7f - t) * 8f);
        }
        return s;
    }

    /// <summary>Two bell strikes, a fifth apart, with inharmonic partials: a key.</summary>
    private static float[] Key()
    {
        var s = Buffer(0.55f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float v = Bell(Hz(88), t);
            // The second strike gets its own clock, so it starts at full strength. The two
            // together peak below 0.76 after the 0.3 scaling, as the first has faded to under half
            // by then.
            if (t > 0.09f) v += Bell(Hz(95), t - 0.09f);
            s[i] = 0.3f * v;
        }
        return s;
    }

    /// <summary>
    /// Expects t of zero or more, since the decay would grow for negative times. The top partial
    /// limits the pitch: note 95 is about 1976 Hz, and 5.4 times that is 10668 Hz, just under half
    /// the sample rate.
    /// </summary>
    private static float Bell(float f, float t) =>
        (MathF.Sin(MathF.Tau * f * t) + 0.5f * MathF.Sin(MathF.Tau * f * 2.76f * t) + 0.25f * MathF.Sin(MathF.Tau * f * 5.4f * t)) * MathF.Exp(-t * 9f);

    /// <summary>A short bright tick: a coin lands on the counter.</summary>
    private static float[] CoinTick()
    {
        var s = Buffer(0.06f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            s[i] = 0.5f * (MathF.Sin(MathF.Tau * 2600f * t) + 0.4f * MathF.Sin(MathF.Tau * 3900f * t)) * MathF.Exp(-t * 70f);
        }
        return s;
    }

    /// <summary>Noise through a filter that opens and closes as the pitch of the rush rises: the car takes off, the camera swings.</summary>
    private static float[] Whoosh(float seconds)
    {
        var s = Buffer(seconds);
        var n = new Noise(53);
        float low = 0f, band = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            // x is the share of the clip already played, so the filter and loudness curves stretch
            // to whatever length is asked for.
            float t = i / (float)SampleRate, x = t / seconds;
            float k = 0.04f + 0.3f * x;
            low += k * (n.Next() - low);
            // band trails low, and taking half of it away below thins out the slowest part of the
            // noise.
            band += 0.5f * (low - band);
            // The squared sine is zero at both ends and 1 in the middle, so the clip starts and
            // stops without a click. It alone makes the rush die away, as k only rises, from 0.04
            // to 0.34.
            float env = MathF.Sin(MathF.PI * x) * MathF.Sin(MathF.PI * x);
            s[i] = 1.6f * (low - band * 0.5f) * env;
        }
        return s;
    }

    /// <summary>A hard knock with a crumbly tail: a block of the building is hit loose.</summary>
    private static float[] Impact()
    {
        var s = Buffer(0.18f);
        var n = new Noise(71);
        float low = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            low += 0.25f * (n.Next() - low);
            // The frequency heard is 260 - 1400t, down to about 8 Hz at the end of the 0.18 s.
            // Lengthening the clip much would turn the fall into a rise.
            float knock = MathF.Sin(MathF.Tau * (260f - 700f * t) * t) * MathF.Exp(-t * 38f);
            s[i] = 0.6f * knock + 0.7f * low * MathF.Exp(-t * 22f);
        }
        return s;
    }

    /// <summary>A low body blow with a little grit: the car lands.</summary>
    private static float[] Thump()
    {
        var s = Buffer(0.35f);
        var n = new Noise(61);
        float low = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            // The small step of 0.08, against 0.25 in Impact, lets less of the fast noise through
            // and gives a duller grit.
            low += 0.08f * (n.Next() - low);
            float body = MathF.Sin(MathF.Tau * (90f - 120f * t) * t) * MathF.Exp(-t * 14f);
            s[i] = 0.75f * body + 0.6f * low * MathF.Exp(-t * 20f);
        }
        return s;
    }

    /// <summary>A creak that rises into a pop and a sparkle: a chest box opens.</summary>
    private static float[] ChestOpen()
    {
        var s = Buffer(0.6f);
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float v = 0f;
            if (t < 0.22f)
            {
                // The creak rises from 160 to 270 Hz, with a 30 Hz wobble in loudness and a ramp
                // that begins from silence.
                phase += (160f + 500f * t) / SampleRate;
                v += 0.25f * Square(phase) * (1f + 0.5f * MathF.Sin(MathF.Tau * 30f * t)) * (t / 0.22f);
            }
            else
            {
                // Time restarts at the switch, so both triangles begin at their peak and the decay
                // at full strength; that sudden jump is the pop.
                float u = t - 0.22f;
                v += 0.28f * (Triangle(Hz(84) * u) + 0.6f * Triangle(Hz(91) * u)) * MathF.Exp(-u * 7f);
            }
            s[i] = v;
        }
        return s;
    }

    /// <summary>
    /// Starts a note every step seconds and lets each ring for one and a half steps, so neighbours
    /// overlap and are added together. The last rings for step plus tail: with 0.12 and 0.5, four
    /// notes fill 0.98 s.
    /// </summary>
    private static float[] Jingle(int[] notes, float step, float tail)
    {
        var s = Buffer(step * notes.Length + tail);
        for (int k = 0; k < notes.Length; k++)
        {
            float f = Hz(notes[k]);
            int start = (int)(k * step * SampleRate);
            float len = k == notes.Length - 1 ? step + tail : step * 1.5f;
            // Start and length are cut to whole samples separately, so the second test keeps the
            // last note inside the buffer.
            for (int i = 0; i < (int)(len * SampleRate) && start + i < s.Length; i++)
            {
                float t = i / (float)SampleRate;
                // Dividing by len makes each note fade to e^-4, about 0.02, by its own end,
                // whether short or long.
                s[start + i] += 0.22f * (Square(f * t) * 0.6f + Triangle(f * 2f * t) * 0.4f) * MathF.Exp(-t * 4f / len);
            }
        }
        return s;
    }

    /// <summary>A tune as bars of lead notes (MIDI numbers, 0 for a rest) over a bass root, eight steps a bar.</summary>
    private sealed record Song(int[][] Lead, int[] Bass);

    /// <summary>
    /// Tune reads eight entries from each lead bar and one bass note per bar, so a shorter bar or
    /// bass list would fail with an index error.
    /// </summary>
    private static readonly Song ScrapyardRun = new(
    [
        [64, 0, 67, 0, 69, 67, 64, 0], [62, 0, 64, 0, 67, 0, 64, 62],
        [60, 0, 64, 0, 67, 69, 72, 0], [71, 0, 69, 0, 67, 0, 64, 0],
        [64, 0, 67, 0, 69, 67, 64, 0], [62, 0, 64, 0, 67, 0, 69, 71],
        [72, 0, 71, 69, 67, 0, 64, 0], [62, 0, 64, 0, 60, 0, 0, 0],
    ], [40, 38, 36, 43, 40, 38, 36, 43]);

    /// <summary>
    /// Repeated numbers, such as the opening 69, 69, are separate strikes, not one held note,
    /// because Tune restarts its envelopes at every step.
    /// </summary>
    private static readonly Song BoltRush = new(
    [
        [69, 69, 72, 0, 69, 0, 67, 0], [65, 0, 67, 69, 0, 0, 64, 0],
        [69, 69, 72, 0, 74, 0, 76, 0], [74, 72, 69, 0, 67, 0, 0, 0],
        [77, 0, 76, 0, 74, 0, 72, 0], [74, 0, 72, 0, 69, 0, 67, 0],
        [65, 67, 69, 0, 72, 0, 69, 0], [67, 0, 64, 0, 69, 0, 0, 0],
    ], [45, 41, 45, 43, 38, 41, 41, 40]);

    /// <summary>Two passes over the song: square lead, triangle bass on the beat, a noise hat on the off-beats, a kick on one and three.</summary>
    private static float[] Tune(Song song, float bpm)
    {
        float stepSeconds = 60f / bpm / 2f;
        int stepsPerBar = 8, bars = song.Lead.Length, passes = 2;
        // Cutting the step to whole samples keeps every step the same length: at 138 beats a
        // minute, 4793.5 becomes 4793. The 128 steps of eight bars played twice then make 613504
        // samples, about 27.8 s.
        int stepSamples = (int)(stepSeconds * SampleRate);
        var s = new float[stepSamples * stepsPerBar * bars * passes];
        var n = new Noise(101);
        for (int pass = 0; pass < passes; pass++)
            for (int bar = 0; bar < bars; bar++)
                for (int step = 0; step < stepsPerBar; step++)
                {
                    int start = ((pass * bars + bar) * stepsPerBar + step) * stepSamples;
                    int lead = song.Lead[bar][step];
                    float leadF = lead > 0 ? Hz(lead) : 0f;
                    // The third and seventh steps of a bar play the bass an octave higher, so a
                    // root of 40 becomes 52.
                    float bassF = Hz(song.Bass[bar] + (step % 4 == 2 ? 12 : 0));
                    bool kick = step % 4 == 0, hat = step % 2 == 1;
                    for (int i = 0; i < stepSamples; i++)
                    {
                        float t = i / (float)SampleRate;
                        float env = MathF.Exp(-t * 6f);
                        float v = 0f;
                        if (leadF > 0f) v += 0.16f * Square(leadF * t) * env;
                        v += 0.22f * Triangle(bassF * t) * MathF.Exp(-t * 3f);
                        if (kick) v += 0.35f * MathF.Sin(MathF.Tau * (110f - 300f * t) * t) * MathF.Exp(-t * 18f);
                        if (hat) v += 0.05f * n.Next() * MathF.Exp(-t * 60f);
                        // Steps do not overlap, so samples are assigned, not added, and a note is
                        // cut where the next step begins. Lead, bass and kick peak at 0.73
                        // together, so the clamp acts only if the levels are raised.
                        s[start + i] = Math.Clamp(v, -1f, 1f);
                    }
                }
        return s;
    }
}
