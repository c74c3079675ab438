using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>
/// The settings popup: music and vibration toggles tinted on or off, the three legal links and the okay
/// button that hands control back to the screen beneath. The toggles change the live state only. While
/// the popup is open the game beneath stands still.
/// </summary>
public sealed class UIPopupSettings : Component
{
    /// <summary>How long the note that a link could not be opened stays up, in real seconds.</summary>
    public const float MessageSeconds = 2.5f;
    public const string LinkFailedMessage = "COULD NOT OPEN THE PAGE";

    public Image? SoundButtonImage;
    public Image? VibrateButtonImage;
    public Color ActiveColor = Color.FromBytes(76, 204, 82);
    public Color DeActiveColor = Color.FromBytes(150, 154, 170);

    public Text? TitleText;
    /// <summary>A note for the player, hidden (with its panel) until a link fails.</summary>
    public Text? MessageText;
    public SceneObject? MessagePanel;

    private Routine? _message;
    private GamePause? _pause;

    private IHaptics Haptics => GamePlatform.Of(Runtime).Haptics;
    private static AudioSource? Music => SoundManager.Instance.IsAlive() ? SoundManager.Instance!.MusicSource : null;

    // Only once shown in the popup layer: a fresh clone is briefly active while it is parked.
    protected override void OnActivate()
    {
        var ui = UIManager.Instance;
        if (ui.IsAlive() && Transform.Parent == ui!.UIPopupPrefabCreateTransform) HoldGame();
    }

    protected override void OnStart() => CheckSprites();

    // A popup that goes away by any road (okay, a result screen closing it) lets the game run again.
    protected override void OnDeactivate() => ReleaseGame();
    protected override void OnDestroyed() => ReleaseGame();

    public void CheckSprites()
    {
        Show(VibrateButtonImage, Haptics.Enabled, at: true);
        Show(SoundButtonImage, Music is { Enabled: true }, at: true);
    }

    public void SetSoundButton()
    {
        var music = Music;
        if (music is null) return;
        if (music.Enabled)
        {
            Show(SoundButtonImage, false);
            music.Enabled = false;
        }
        else
        {
            Show(SoundButtonImage, true);
            music.Enabled = true;
        }
    }

    public void SetVibrateButton()
    {
        var haptics = Haptics;
        if (haptics.Enabled)
        {
            Show(VibrateButtonImage, false);
            haptics.Enabled = false;
        }
        else
        {
            Show(VibrateButtonImage, true);
            haptics.Enabled = true;
        }
    }

    public void SetOkayButton()
    {
        UIManager.Instance?.UIPopupDestroyPrefabTransform();
        ReleaseGame();
        // Over the HUD: the car drives on and its settings button works again (the HUD knows when it may not).
        Scene.FindObjectOfType<UIGameplay>()?.ResumeFromSettings();
        var menu = Scene.FindObjectOfType<UIMainMenu>();
        if (menu is not null)
        {
            if (MovableScript.Instance.IsAlive()) MovableScript.Instance!.isStart = true;
            menu.BlockImage?.SceneObject.SetActive(false);
        }
    }

    /// <summary>How far a toggle's knob sits from the middle: right for on, left for off, in layout units.</summary>
    public const float KnobTravel = 60f;
    public const float KnobSlide = 0.12f;

    /// <summary>A toggle shows its state twice over: its tint, and its knob at the right (on) or the left (off) end.</summary>
    private void Show(Image? toggle, bool on, bool at = false)
    {
        if (toggle is null) return;
        toggle.Color = on ? ActiveColor : DeActiveColor;
        var knob = toggle.Transform.Find("Knob")?.SceneObject.GetComponent<RectTransform>();
        if (knob is null) return;
        float to = on ? KnobTravel : -KnobTravel;
        Runtime.Tweens.Kill(knob.SceneObject);
        if (at)
        {
            knob.AnchoredPosition = new System.Numerics.Vector2(to, 0f);
            return;
        }
        float from = knob.AnchoredPosition.X;
        // Real time: the game stands still under the popup.
        knob.SceneObject.TweenFloat(from, to, KnobSlide, x => knob.AnchoredPosition = new System.Numerics.Vector2(x, 0f)).SetUnscaled();
    }

    public void PrivacyButton() => OpenLink(AppValueController.Instance?.PrivacyLink);
    public void UserAgreementButton() => OpenLink(AppValueController.Instance?.UserAgreementLink);
    public void LicenseAgreementButton() => OpenLink(AppValueController.Instance?.LicenseAgreementLink);

    public void UIUpdate() { }

    public void SetLanguage() { }

    /// <summary>Opens the address in the browser; when that fails the player is told on screen, not only in the log.</summary>
    private void OpenLink(string? address)
    {
        if (!string.IsNullOrEmpty(address) && GamePlatform.Of(Runtime).Browser.Open(address)) return;
        Runtime.Log.Warning($"UIPopupSettings: could not open '{address}'");
        if (MessageText is null) return;
        StopRoutine(_message);
        _message = StartRoutine(ShowMessage());
    }

    private IEnumerator<Wait> ShowMessage()
    {
        var shown = MessagePanel ?? MessageText!.SceneObject;
        MessageText!.Value = LinkFailedMessage;
        shown.SetActive(true);
        // The game is paused under the popup, so the note counts real time.
        yield return Wait.RealSeconds(MessageSeconds);
        shown.SetActive(false);
    }

    private void HoldGame()
    {
        if (_pause is not null) return;
        _pause = GamePause.Of(Runtime);
        _pause.Hold(this);
    }

    // The pause is kept from the hold, so letting go works while the popup is being torn down.
    private void ReleaseGame()
    {
        _pause?.Release(this);
        _pause = null;
    }
}
