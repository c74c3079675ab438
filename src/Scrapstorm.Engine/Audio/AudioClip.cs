namespace Scrapstorm.Engine;

/// <summary>
/// A sound: samples made by the game (synthesized effects and tunes) or a file. Clips are shared assets,
/// registered by resource path ("Sound/UI/Click").
/// </summary>
public sealed class AudioClip
{
    private AudioClip(string name) => Name = name;

    public string Name { get; }
    /// <summary>Seconds of one playthrough.</summary>
    public float Length { get; private set; }
    public int SampleRate { get; private init; } = 44100;
    public int Channels { get; private init; } = 1;
    /// <summary>Interleaved samples in −1..1 for a made clip; null for a file.</summary>
    public float[]? Samples { get; private init; }
    public string? FilePath { get; private init; }
    /// <summary>Decoded while playing rather than all at once (long music files).</summary>
    public bool IsStream { get; private init; }

    public static AudioClip FromSamples(string name, float[] samples, int sampleRate = 44100, int channels = 1)
    {
        if (sampleRate <= 0 || channels <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "sample rate and channels must be positive");
        return new AudioClip(name)
        {
            Samples = samples,
            SampleRate = sampleRate,
            Channels = channels,
            Length = samples.Length / (float)(sampleRate * channels),
        };
    }

    /// <summary>A clip from a sound file; the length is read from WAV headers, else taken as given.</summary>
    public static AudioClip FromFile(string name, string path, bool stream = false, float length = 0f)
    {
        var clip = new AudioClip(name) { FilePath = path, IsStream = stream };
        clip.Length = length > 0 ? length : WavLength(path);
        return clip;
    }

    /// <summary>A device that decoded the file reports its true length here.</summary>
    public void SetLength(float seconds)
    {
        if (float.IsFinite(seconds) && seconds > 0) Length = seconds;
    }

    private static float WavLength(string path)
    {
        try
        {
            using var f = File.OpenRead(path);
            using var r = new BinaryReader(f);
            if (f.Length < 44 || new string(r.ReadChars(4)) != "RIFF") return 0f;
            r.ReadInt32();
            if (new string(r.ReadChars(4)) != "WAVE") return 0f;
            int byteRate = 0;
            while (f.Position + 8 <= f.Length)
            {
                var id = new string(r.ReadChars(4));
                int size = r.ReadInt32();
                if (id == "fmt ")
                {
                    r.ReadInt16(); r.ReadInt16(); r.ReadInt32();
                    byteRate = r.ReadInt32();
                    f.Position += size - 12;
                }
                else if (id == "data") return byteRate > 0 ? size / (float)byteRate : 0f;
                else f.Position += size + (size & 1);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { }
        return 0f;
    }

    public override string ToString() => Name;
}
