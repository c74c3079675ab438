using System.Numerics;
using Scrapstorm.Engine;
using static Scrapstorm.Game.UIBuilder;

namespace Scrapstorm.Game;

/// <summary>The layouts of the two result screens, which share their title, reward rows and quiet way out.</summary>
public static class ResultScreenLayouts
{
    public static Template LevelSuccess() => Template.Create("UILevelSuccess", root =>
    {
        UIBuilder.Rect(root).Stretch();
        root.AddComponent<Image>().Color = UIBuilder.Ink.WithAlpha(0.72f);
        var screen = root.AddComponent<UILevelSuccess>();
        UIBuilder.ScreenAnimation(root);

        screen.LevelCompletedText = Title(root, "LevelCompletedText", "LEVEL COMPLETED", P(ColorPalette.Yellow));
        screen.LevelCompletedText.FontSize = 104;

        var card = UIBuilder.Panel(root, "Card", new Vector2(0.5f), new Vector2(0, -120), new Vector2(860, 640), UIBuilder.Cream, Sprite.Rounded);
        card.Edge = 22f;
        card.RaycastTarget = false;
        // The rows sit on the screen's root (drawn over the card) so the coin burst can find the counter by
        // adding the counter's offset to its row's.
        Image coinIcon;
        (screen.CoinCountText, coinIcon) = RewardRow(root, "CoinRow", -320, UIBuilder.Gold, Sprite.Circle, "COINS");
        Image keyIcon, partIcon;
        (screen.ChestKeyCountText, keyIcon) = RewardRow(root, "KeyRow", -120, Color.Clear, Sprite.Rounded, "KEYS");
        KeyShape(keyIcon.SceneObject, P(ColorPalette.Orange));
        (screen.CollectCoinText, partIcon) = RewardRow(root, "CollectRow", 80, P(ColorPalette.LightBlue), Sprite.Rounded, "PARTS");
        var bolt = UIBuilder.Panel(partIcon.SceneObject, "Bolt", new Vector2(0.5f), Vector2.Zero, new Vector2(54, 54), P(ColorPalette.GreyBlue), Sprite.Circle);
        bolt.RaycastTarget = false;

        var get2x = UIBuilder.Button(root, "Get2XButton", "CLAIM X2", new Vector2(0.5f), new Vector2(0, 420), new Vector2(760, 250), P(ColorPalette.Green), screen.SetRewardButton, 92);
        screen.Get2XButton = get2x;
        screen.ClaimRewardsText = ButtonLabel(get2x);
        UIBuilder.Rect(screen.ClaimRewardsText.SceneObject).Place(new Vector2(0.5f, 0f), new Vector2(0, 22), new Vector2(700, 120));
        var offer = UIBuilder.Node(get2x.SceneObject, "Offer");
        UIBuilder.Rect(offer).Place(new Vector2(0.5f, 1f), new Vector2(0, -22), new Vector2(500, 96));
        var offerIcon = UIBuilder.Panel(offer, "CoinIcon", new Vector2(0f, 0.5f), new Vector2(40, 0), new Vector2(80, 80), UIBuilder.Gold, Sprite.Circle);
        offerIcon.RaycastTarget = false;
        screen.RewardedCoinText = UIBuilder.Label(offer, "RewardedCoinText", "+0", 76, UIBuilder.Gold);
        screen.RewardedCoinText.OutlineWidth = UIBuilder.ReadableOutline;
        screen.RewardedCoinText.Alignment = TextAnchor.MiddleLeft;
        UIBuilder.Rect(screen.RewardedCoinText.SceneObject).Place(new Vector2(0f, 0.5f), new Vector2(150, 0), new Vector2(340, 96));

        screen.NoThanksText = NoThanks(root, screen.SetNoThanksButton);
        screen.NoVideoNote = UIBuilder.AdvertNote(get2x.SceneObject);

        screen.CoinAnimation = UICoinAnimationLayout.CoinBurst(root, get2x.RectTransform(), coinIcon.RectTransform!, screen.CoinCountText, a => a.succses = true);
    });

    /// <summary>The emptied part of the failed screen's heart.</summary>
    public static readonly Color HeartEmptyColor = Color.FromBytes(96, 34, 52);

    public static Template LevelFailed() => Template.Create("UILevelFail", root =>
    {
        UIBuilder.Rect(root).Stretch();
        root.AddComponent<Image>().Color = Color.FromBytes(40, 14, 24).WithAlpha(0.78f);
        var screen = root.AddComponent<UILevelFailed>();
        UIBuilder.ScreenAnimation(root);

        // A lighter red than the palette's, so the title stands off its dark outline.
        screen.LevelFailedText = Title(root, "LevelFailedText", "LEVEL FAILED", Color.FromBytes(255, 104, 104));

        var heart = UIBuilder.Node(root, "Heart");
        UIBuilder.Rect(heart).Place(new Vector2(0.5f), new Vector2(0, -170), new Vector2(560, 500));
        // Opaque, so the emptied part of the heart reads as one even shape whatever is behind it.
        var empty = UIBuilder.Fill(heart, "HeartEmpty", HeartEmptyColor, Sprite.Heart);
        empty.RaycastTarget = false;
        var full = UIBuilder.Fill(heart, "HeartFull", P(ColorPalette.Red), Sprite.Heart);
        full.RaycastTarget = false;
        full.Type = ImageType.Filled;
        full.FillMethod = FillMethod.Vertical;
        full.FillOrigin = 0;
        full.FillAmount = 1f;
        screen.HeartFull = full;
        screen.HeartCounterText = UIBuilder.Label(heart, "HeartCounterText", "10", 170, Color.White);
        UIBuilder.Rect(screen.HeartCounterText.SceneObject).Stretch(40);

        var skip = UIBuilder.Button(root, "RewardedButton", "SKIP LVL", new Vector2(0.5f), new Vector2(0, 360), new Vector2(720, 220), P(ColorPalette.Orange), screen.SetRewardButton, 96);
        screen.RewardedButton = skip;
        screen.ClaimRewardsText = ButtonLabel(skip);
        screen.NoVideoNote = UIBuilder.AdvertNote(skip.SceneObject);

        screen.NoThanksText = NoThanks(root, screen.SetNoThanksButton);
    });

    private static Text Title(SceneObject root, string name, string value, Color color)
    {
        var title = UIBuilder.Label(root, name, value, 128, color);
        UIBuilder.Rect(title.SceneObject).Place(new Vector2(0.5f, 0f), new Vector2(0, 230), new Vector2(1060, 200));
        title.OutlineWidth = 9f;
        title.ShadowOffset = new Vector2(0, 14);
        return title;
    }

    /// <summary>An icon, a "+N" line and the word for what it counts, over the screen's card; returns the text and the icon.</summary>
    private static (Text Text, Image Icon) RewardRow(SceneObject root, string name, float y, Color iconColor, Sprite iconSprite, string word)
    {
        var row = UIBuilder.Node(root, name);
        UIBuilder.Rect(row).Place(new Vector2(0.5f), new Vector2(0, y), new Vector2(760, 150));
        var icon = UIBuilder.Panel(row, "Icon", new Vector2(0f, 0.5f), new Vector2(30, 0), new Vector2(130, 130), iconColor, iconSprite);
        icon.RaycastTarget = false;
        icon.Edge = 10f;
        // Dark on the cream card, so the number reads without leaning on its outline.
        var text = UIBuilder.Label(row, "Text", "+0", 104, UIBuilder.Ink, Color.White);
        text.Alignment = TextAnchor.MiddleLeft;
        UIBuilder.Rect(text.SceneObject).Place(new Vector2(0f, 0.5f), new Vector2(190, 0), new Vector2(320, 150));
        // The word keeps to the row's right end, clear of a number of four figures.
        var label = UIBuilder.Label(row, "Word", word, 64, P(ColorPalette.GreyBlue), Color.White);
        label.Alignment = TextAnchor.MiddleRight;
        UIBuilder.Rect(label.SceneObject).Place(new Vector2(1f, 0.5f), new Vector2(-20, 0), new Vector2(240, 150));
        return (text, icon);
    }

    /// <summary>The quiet way out, hidden until the screen shows it; returns its label, whose parent is the button.</summary>
    private static Text NoThanks(SceneObject root, Action onClick)
    {
        var button = UIBuilder.Button(root, "NoThanksButton", "NO THANKS!", new Vector2(0.5f, 1f), new Vector2(0, -170), new Vector2(520, 130),
            Color.Black.WithAlpha(0.35f), onClick, 64);
        button.SceneObject.GetComponent<Image>()!.Edge = 0f;
        var label = ButtonLabel(button);
        label.Color = Color.White.WithAlpha(0.9f);
        button.SceneObject.SetActive(false);
        return label;
    }

    private static Text ButtonLabel(Button button) => button.SceneObject.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!;

    private static RectTransform RectTransform(this Button button) => UIBuilder.Rect(button.SceneObject);

    /// <summary>A key: a ring for the head, a shaft and two teeth.</summary>
    private static void KeyShape(SceneObject icon, Color color)
    {
        void Part(string name, Vector2 anchor, Vector2 at, Vector2 size, Sprite sprite, Color c)
        {
            var part = UIBuilder.Panel(icon, name, anchor, at, size, c, sprite);
            part.RaycastTarget = false;
        }
        Part("Shaft", new Vector2(0.5f), new Vector2(18, 0), new Vector2(84, 22), Sprite.Pill, color);
        Part("Tooth1", new Vector2(0.5f), new Vector2(44, 18), new Vector2(14, 30), Sprite.Rounded, color);
        Part("Tooth2", new Vector2(0.5f), new Vector2(22, 16), new Vector2(14, 24), Sprite.Rounded, color);
        Part("Head", new Vector2(0.5f), new Vector2(-34, 0), new Vector2(66, 66), Sprite.Circle, color);
        Part("Hole", new Vector2(0.5f), new Vector2(-34, 0), new Vector2(26, 26), Sprite.Circle, UIBuilder.Cream);
    }
}
