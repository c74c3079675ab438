namespace Scrapstorm.Game;

/// <summary>One playlist entry: a clip in the music folder and its playback volume.</summary>
[Serializable]
public sealed class MusicList
{
    public string audioClipName = "";
    public float musicVolume = 1f;
    /// <summary>Carried in the data; not read by the game.</summary>
    public float musicLowVolume;
    /// <summary>Carried in the data; not read by the game.</summary>
    public float musicLowVolumeInMenu;
}
