using System.Numerics;
using Scrapstorm.Engine;
using static Scrapstorm.Game.UIBuilder;

namespace Scrapstorm.Game;

/// <summary>The settings popup's layout and its editor values: the toggle tints and the dimming behind it.</summary>
public static class UIPopupSettingsLayout
{
    /// <summary>Tint of a toggle that is on, and of one that is off.</summary>
    public static readonly Color SettingOnColor = Color.FromBytes(76, 204, 82);
    public static readonly Color SettingOffColor = Color.FromBytes(150, 154, 170);

    /// <summary>How dark the layer behind a popup is, over the menu and the HUD alike.</summary>
    public const float PopupDim = 0.55f;

    public static Template SettingsPopup() => Template.Create("UIPopupSettings", root =>
    {
        UIBuilder.Rect(root).Stretch();
        // The popup brings its own dimmer, so it darkens the menu and the HUD alike and takes every stray tap.
        var dim = root.AddComponent<Image>();
        dim.Color = Color.Black.WithAlpha(PopupDim);
        root.AddComponent<PointerBlocker>();
        var popup = root.AddComponent<UIPopupSettings>();
        UIBuilder.ScreenAnimation(root);
        popup.ActiveColor = SettingOnColor;
        popup.DeActiveColor = SettingOffColor;

        var card = UIBuilder.Panel(root, "Card", new Vector2(0.5f), Vector2.Zero, new Vector2(880, 1240), UIBuilder.Cream, CardSprite);
        card.Edge = 24f;
        var c = card.SceneObject;
        popup.TitleText = UIBuilder.Label(c, "TitleText", "SETTINGS", 100, P(ColorPalette.Orange));
        UIBuilder.Rect(popup.TitleText.SceneObject).Place(new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(800, 140));

        popup.SoundButtonImage = Toggle(c, "SoundButton", "MUSIC", 240, popup.SetSoundButton);
        popup.VibrateButtonImage = Toggle(c, "VibrateButton", "VIBRATION", 420, popup.SetVibrateButton);

        Link(c, "PrivacyButton", "PRIVACY POLICY", 620, popup.PrivacyButton);
        Link(c, "UserAgreementButton", "TERMS OF USE", 740, popup.UserAgreementButton);
        Link(c, "LicenseAgreementButton", "LICENCE", 860, popup.LicenseAgreementButton);

        UIBuilder.Button(c, "OkButton", "OKAY", new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(440, 150), P(ColorPalette.Green), popup.SetOkayButton, 80);

        var note = UIBuilder.Panel(root, "MessagePanel", new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(960, 110), P(ColorPalette.Red), Sprite.Pill);
        note.RaycastTarget = false;
        popup.MessageText = UIBuilder.Label(note.SceneObject, "MessageText", "", 56, Color.White);
        popup.MessagePanel = note.SceneObject;
        note.SceneObject.SetActive(false);
    });

    private static readonly Sprite CardSprite = new("Card", SpriteShape.RoundedRectangle, 0.07f);

    /// <summary>A toggle row: its label and a round button whose tint says on or off.</summary>
    private static Image Toggle(SceneObject card, string name, string label, float y, Action onClick)
    {
        var text = UIBuilder.Label(card, name + "Label", label, 70, UIBuilder.Ink, Color.White);
        text.Alignment = TextAnchor.MiddleLeft;
        UIBuilder.Rect(text.SceneObject).Place(new Vector2(0f, 0f), new Vector2(70, y), new Vector2(480, 140));
        var button = UIBuilder.Button(card, name, "", new Vector2(1f, 0f), new Vector2(-70, y), new Vector2(240, 140), SettingOnColor, onClick);
        var image = button.SceneObject.GetComponent<Image>()!;
        image.Sprite = Sprite.Pill;
        var knob = UIBuilder.Panel(button.SceneObject, "Knob", new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100), Color.White, Sprite.Circle);
        knob.RaycastTarget = false;
        return image;
    }

    private static void Link(SceneObject card, string name, string label, float y, Action onClick) =>
        UIBuilder.Button(card, name, label, new Vector2(0.5f, 0f), new Vector2(0, y), new Vector2(700, 100), P(ColorPalette.LightBlue), onClick, 52);
}
