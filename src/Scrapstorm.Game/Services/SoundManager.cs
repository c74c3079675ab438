using Scrapstorm.Engine;

namespace Scrapstorm.Game;

public enum SoundID { Click = 0 }

/// <summary>
/// Music and sound effects: the singleton, the stored sound and music switches, and the release of unused
/// resources on every effect request. It plays no clip of its own.
/// </summary>
public sealed class SoundManager : Component
{
    public static SoundManager? Instance;

    public string MusicResourceName = "Sound";
    public string SoundResourceName = "Sound/UI";
    public int MusicIndex;

    /// <summary>The music switch.</summary>
    public bool MusicEnabled = true;

    /// <summary>Effects requested this run.</summary>
    public int EffectRequests { get; private set; }

    private string SoundKey => AppValueController.Instance.IsAlive() ? AppValueController.Instance!.SoundIndexText : "SoundIndex";
    private string MusicKey => AppValueController.Instance.IsAlive() ? AppValueController.Instance!.MusicIndexText : "MusicIndex";

    protected override void OnCreate() => Singleton.UniquePersistent(ref Instance, this);

    protected override void OnStart()
    {
        if (Instance != this) return;
        CheckSoundSystem();
    }

    public void CheckSoundSystem() => MusicEnabled = !Runtime.Prefs.GetString(MusicKey).Contains('0');

    public void CreateSoundPrefab(SoundID soundID)
    {
        Runtime.Resources.UnloadUnusedAssets();
        if (!Runtime.Prefs.GetString(SoundKey).Contains('1')) return;
        EffectRequests++;
    }
}
