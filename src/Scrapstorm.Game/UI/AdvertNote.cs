using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>
/// The note an advert button shows when no video is ready: a pill over the button saying so for a moment, so a
/// press that cannot be served is not a press that did nothing.
/// </summary>
public sealed class AdvertNote : Component
{
    public const string NoVideoText = "NO VIDEO RIGHT NOW";
    /// <summary>Real seconds the note stays up (it also shows over a paused game).</summary>
    public const float Seconds = 1.8f;

    public Text? Label;
    private Routine? _hide;

    /// <summary>Asks for a rewarded video; when none is ready the note shows instead. True when the video shows.</summary>
    public static bool Request(string reward, AdvertNote? note)
    {
        var ads = AdsManager.Instance;
        if (!ads.IsAlive()) return false;
        if (ads!.ShowAdReward(reward)) return true;
        note?.Show();
        return false;
    }

    public void Show()
    {
        if (Label is not null) Label.Value = NoVideoText;
        SceneObject.SetActive(true);
        StopRoutine(_hide);
        _hide = StartRoutine(HideLater());
    }

    private IEnumerator<Wait> HideLater()
    {
        yield return Wait.RealSeconds(Seconds);
        SceneObject.SetActive(false);
    }
}
