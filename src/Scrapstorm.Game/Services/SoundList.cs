namespace Scrapstorm.Game;

/// <summary>The game's sound effects. <see cref="Click"/> is the one every screen change plays.</summary>
public enum SoundID
{
    Click = 0, Pickup, Coin, ObstacleHit, Shot, Explosion, Win, Fail,
    /// <summary>The car reaches a new transformation stage.</summary>
    StageUp,
    Key,
    /// <summary>A flying coin lands on the counter.</summary>
    CoinTick,
    RampTakeOff,
    RampLanding,
    /// <summary>The store's roulette comes to rest on the unlocked item.</summary>
    RouletteReveal,
    /// <summary>A chest box springs open.</summary>
    ChestOpen,
    /// <summary>A bullet or a collapse knocks a piece of the building loose.</summary>
    Impact,
    /// <summary>The camera swings to the shooting view.</summary>
    CameraWhoosh,
}

/// <summary>One entry of the effect table: a clip in the effects folder played for a sound identifier.</summary>
[Serializable]
public sealed class SoundList
{
    public SoundID soundID;
    public string audioClipName = "";
    public float volume = 1f;
    public bool loopActive;
}
