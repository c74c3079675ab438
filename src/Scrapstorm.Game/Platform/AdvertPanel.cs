using System.Globalization;
using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>
/// The full-window stand-in "video": a countdown on real time, a skip control from the start and a close
/// control once the countdown is over. It reports how it ended and hides itself.
/// </summary>
public sealed class AdvertPanel : Component
{
    public Text? CountdownText;
    public Text? MessageText;
    public Button? SkipButton;
    public Button? CloseButton;
    /// <summary>The moving stripe that stands for the picture.</summary>
    public RectTransform? Picture;

    /// <summary>Length of a video in seconds.</summary>
    public float VideoSeconds = 5f;
    /// <summary>With a forced skip or failure, how long the panel shows before it ends by itself.</summary>
    public float ForcedEndSeconds = 1f;

    private AdvertMode _mode;
    private float _left, _shown;
    private bool _open;
    private Action<AdShowResult>? _ended;

    public bool IsOpen => _open;
    public float SecondsLeft => _left;

    /// <summary>Opens the panel; <paramref name="ended"/> hears how the video ended.</summary>
    public void Open(AdvertMode mode, Action<AdShowResult> ended)
    {
        _mode = mode;
        _ended = ended;
        _left = VideoSeconds;
        _shown = 0f;
        _open = true;
        _written = -1;
        bool fails = mode == AdvertMode.Fail;
        if (MessageText is not null) MessageText.Value = fails ? "VIDEO COULD NOT PLAY" : "REWARD IN";
        SkipButton?.SceneObject.SetActive(!fails);
        CloseButton?.SceneObject.SetActive(false);
        CountdownText?.SceneObject.SetActive(!fails);
        WriteCountdown();
        SceneObject.SetActive(true);
    }

    /// <summary>Handler of the skip control.</summary>
    public void Skip() => End(AdShowResult.Skipped);

    /// <summary>Handler of the close control, shown once the video has played to its end.</summary>
    public void Close() => End(_left <= 0f ? AdShowResult.Finished : AdShowResult.Skipped);

    protected override void OnUpdate()
    {
        if (!_open) return;
        // The game beneath is paused, so the video runs on real time.
        float dt = Time.UnscaledDeltaTime;
        _shown += dt;
        if (_mode == AdvertMode.Fail && _shown >= ForcedEndSeconds) { End(AdShowResult.Failed); return; }
        if (_mode == AdvertMode.Skip && _shown >= ForcedEndSeconds) { End(AdShowResult.Skipped); return; }
        if (_left > 0f)
        {
            _left = MathF.Max(0f, _left - dt);
            WriteCountdown();
            if (_left <= 0f)
            {
                SkipButton?.SceneObject.SetActive(false);
                CloseButton?.SceneObject.SetActive(true);
                CountdownText?.SceneObject.SetActive(false);
                if (MessageText is not null) MessageText.Value = "REWARD EARNED";
            }
        }
        if (Picture is not null)
        {
            var p = Picture.AnchoredPosition;
            Picture.AnchoredPosition = new System.Numerics.Vector2(MathF.Sin(_shown * 2.5f) * 260f, p.Y);
        }
    }

    private void End(AdShowResult result)
    {
        if (!_open) return;
        _open = false;
        SceneObject.SetActive(false);
        var ended = _ended;
        _ended = null;
        ended?.Invoke(result);
    }

    private int _written = -1;

    private void WriteCountdown()
    {
        int whole = (int)MathF.Ceiling(_left);
        if (CountdownText is null || whole == _written) return;
        _written = whole;
        CountdownText.Value = whole.ToString(CultureInfo.InvariantCulture);
    }
}
