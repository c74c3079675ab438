
/*
 * Checks how an AudioSource keeps track of playing when there is no sound device, and how an
 * AudioClip gets its length. Playing is measured in the runtime's own time, which the tests move
 * on with RunSeconds, so nothing waits for real sound. Clips are silent sample arrays from Beep,
 * or a WAV file written by hand.
 */
namespace Scrapstorm.Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// The number of samples sets the length: 0.5 seconds at 22050 a second is 11025 samples.
    /// </summary>
    private static AudioClip Beep(float seconds) => AudioClip.FromSamples("beep", new float[(int)(22050 * seconds)], 22050);

    [Fact]
    public void Without_a_sound_device_a_clip_still_plays_for_its_length()
    {
        using var test = new TestHost();
        var (runtime, host) = (test.Runtime, test.Host);
        Assert.False(runtime.Audio.IsAvailable);
        var src = runtime.Scene.CreateObject("Sfx").AddComponent<AudioSource>();
        src.Clip = Beep(0.5f);
        Assert.Equal(0.5f, src.Length, 3);
        src.Play();
        host.RunSeconds(0.3);
        Assert.True(src.IsPlaying);
        // 0.3 seconds lie within the clip's 0.5; the second step brings the total to 0.6, past its
        // end.
        host.RunSeconds(0.3);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void A_looping_source_plays_until_stopped_or_switched_off()
    {
        using var test = new TestHost();
        var (runtime, host) = (test.Runtime, test.Host);
        var obj = runtime.Scene.CreateObject("Music");
        var src = obj.AddComponent<AudioSource>();
        src.Clip = Beep(0.2f);
        src.Loop = true;
        src.Play();
        // Five times the clip's length, so a source that ignored Loop would have stopped long
        // before.
        host.RunSeconds(1);
        Assert.True(src.IsPlaying);
        src.Enabled = false;
        Assert.False(src.IsPlaying);
        src.Enabled = true; // plays on becoming active again
        Assert.True(src.IsPlaying);
        src.Stop();
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void A_source_cloned_from_a_template_plays_its_clip_at_once()
    {
        using var runtime = new Runtime();
        var clip = Beep(1f);
        var t = Template.Create("Click", root => { var s = root.AddComponent<AudioSource>(); s.Clip = clip; s.Volume = 0.4f; });
        var played = runtime.Scene.Instantiate(t).GetComponent<AudioSource>()!;
        Assert.True(played.IsPlaying);
        Assert.Equal(0.4f, played.Volume);
        // The copy in the scene plays; the template's own source must stay silent.
        Assert.False(t.Root.GetComponent<AudioSource>()!.IsPlaying);
    }

    [Fact]
    public void A_wav_file_reports_its_length()
    {
        using var dir = new TempDir();
        var path = dir.File("tune.wav");
        {
            // Two seconds of 16-bit mono: 8000 * 2 * 2 = 32000 bytes of samples, which makes the
            // RIFF size field 32036.
            int rate = 8000, seconds = 2, dataBytes = rate * 2 * seconds;
            // The inner using closes the writer, so the whole file is on disk before FromFile
            // opens it.
            using (var w = new BinaryWriter(File.Create(path)))
            {
                w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
                w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
                w.Write("data"u8); w.Write(dataBytes); w.Write(new byte[dataBytes]);
            }
            Assert.Equal(2f, AudioClip.FromFile("tune", path).Length, 3);
        }
    }
}
