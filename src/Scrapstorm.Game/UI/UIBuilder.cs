using System.Numerics;
using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>Small helpers that lay out screen templates the way a designer would in an editor (1080×1920 units).</summary>
public static class UIBuilder
{
    public static readonly Color Ink = Color.FromBytes(28, 30, 58);
    public static readonly Color Gold = Color.FromBytes(255, 200, 40);
    public static readonly Color Cream = Color.FromBytes(255, 246, 228);

    /// <summary>The palette colours, one entry per name.</summary>
    public static readonly (ColorPalette Name, Color Color)[] Palette =
    [
        (ColorPalette.DarkBlue, Color.FromBytes(28, 30, 58)),
        (ColorPalette.Green, Color.FromBytes(76, 204, 82)),
        (ColorPalette.Grey, Color.FromBytes(128, 132, 148)),
        (ColorPalette.Pink, Color.FromBytes(255, 92, 168)),
        (ColorPalette.White, Color.White),
        (ColorPalette.LightBlue, Color.FromBytes(110, 200, 255)),
        (ColorPalette.Black, Color.Black),
        (ColorPalette.Red, Color.FromBytes(238, 62, 62)),
        (ColorPalette.GreyBlue, Color.FromBytes(84, 98, 138)),
        (ColorPalette.Orange, Color.FromBytes(255, 148, 40)),
        (ColorPalette.Yellow, Color.FromBytes(255, 212, 50)),
        (ColorPalette.Blue, Color.FromBytes(46, 120, 255)),
        (ColorPalette.GreyLight, Color.FromBytes(206, 210, 222)),
        (ColorPalette.GreyLightEkstra, Color.FromBytes(236, 238, 244)),
    ];

    /// <summary>A palette colour by name.</summary>
    public static Color P(ColorPalette name)
    {
        foreach (var (n, c) in Palette) if (n == name) return c;
        return Color.White;
    }

    public static SceneObject Node(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    /// <summary>A full-screen root for a screen template.</summary>
    public static SceneObject ScreenRoot(string name, out RectTransform rect)
    {
        var o = new SceneObject(name);
        rect = o.AddComponent<RectTransform>().Stretch();
        return o;
    }

    public static RectTransform Rect(SceneObject o) => o.GetComponent<RectTransform>() ?? o.AddComponent<RectTransform>();

    /// <summary>An image of a fixed size anchored at a point of its parent.</summary>
    public static Image Panel(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, Sprite? sprite = null)
    {
        var o = Node(parent, name);
        o.AddComponent<RectTransform>().Place(anchor, position, size);
        var image = o.AddComponent<Image>();
        image.Color = color;
        image.Sprite = sprite;
        return image;
    }

    /// <summary>An image filling its parent.</summary>
    public static Image Fill(SceneObject parent, string name, Color color, Sprite? sprite = null, float margin = 0f)
    {
        var o = Node(parent, name);
        o.AddComponent<RectTransform>().Stretch(margin);
        var image = o.AddComponent<Image>();
        image.Color = color;
        image.Sprite = sprite;
        return image;
    }

    /// <summary>
    /// An outline this thick (layout units: 3 pixels in a 540×960 window) carries a label over any backdrop, so long as
    /// it contrasts with the label's own colour; thinner outlines are trim, and the label must contrast with what is
    /// behind it.
    /// </summary>
    public const float ReadableOutline = 6f;

    /// <summary>Bold text with a dark outline, filling its parent unless placed.</summary>
    public static Text Label(SceneObject parent, string name, string value, float size, Color color, Color? outline = null)
    {
        var o = Node(parent, name);
        o.AddComponent<RectTransform>().Stretch();
        var t = o.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Color = color;
        t.OutlineColor = outline ?? Ink;
        t.OutlineWidth = size >= 80 ? 6f : 4f;
        t.ShadowOffset = new Vector2(0, size / 12f);
        return t;
    }

    /// <summary>A rounded button with a darker lower edge and a label; <paramref name="onClick"/> is bound now, like an editor binding.</summary>
    public static Button Button(SceneObject parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size,
        Color face, Action onClick, float fontSize = 64f)
    {
        var image = Panel(parent, name, anchor, position, size, face, Sprite.Rounded);
        image.Edge = size.Y * 0.1f;
        var button = image.SceneObject.AddComponent<Button>();
        button.AddListener(onClick);
        // White on a bright face reads by its outline: one as thick as the headlines' whatever the size.
        Label(image.SceneObject, "Label", label, fontSize, Color.White, Darker(face)).OutlineWidth = ReadableOutline;
        return button;
    }

    /// <summary>
    /// The coin counter at the top right: a dark pill, a gold coin and the amount. The icon's pivot is its centre,
    /// so flying coins land on it; returns the amount's text.
    /// </summary>
    public static Text CoinCounter(SceneObject root, out RectTransform icon, float inset = 40f, float width = 360f, float fontSize = 64f)
    {
        var coins = Panel(root, "CoinPanel", new Vector2(1f, 0f), new Vector2(-inset, 60), new Vector2(width, 110), Ink.WithAlpha(0.7f), Sprite.Pill);
        coins.RaycastTarget = false;
        var image = Panel(coins.SceneObject, "CoinIcon", new Vector2(0f, 0.5f), new Vector2(12, 0), new Vector2(88, 88), Gold, Sprite.Circle);
        image.RaycastTarget = false;
        icon = image.RectTransform!.Set(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0.5f), new Vector2(56, 0), new Vector2(88, 88));
        var text = Label(coins.SceneObject, "CoinText", "0", fontSize, Gold);
        text.OutlineWidth = ReadableOutline;
        text.Alignment = TextAnchor.MiddleRight;
        Rect(text.SceneObject).Stretch(fontSize / 2f - 2f);
        return text;
    }

    /// <summary>The "no video" note of an advert button: a dark pill just above it, hidden until a press finds no video.</summary>
    public static AdvertNote AdvertNote(SceneObject button, float width = 620f)
    {
        var pill = Panel(button, "NoVideoNote", new Vector2(0.5f, 0f), new Vector2(0, -70), new Vector2(width, 96), Ink, Sprite.Pill);
        pill.RaycastTarget = false;
        var note = pill.SceneObject.AddComponent<AdvertNote>();
        note.Label = Label(pill.SceneObject, "NoVideoText", Game.AdvertNote.NoVideoText, 50, Color.White);
        pill.SceneObject.SetActive(false);
        return note;
    }

    /// <summary>
    /// A screen's intro and outro. The old screen fades only part way before the swap and the new one comes in from
    /// there, so every frame of a change shows a screen, never an empty window.
    /// </summary>
    public static PanelAnimation ScreenAnimation(SceneObject root)
    {
        var anim = root.AddComponent<PanelAnimation>();
        anim.OutroToAlpha = ScreenChangeAlpha;
        anim.IntroFromAlpha = ScreenChangeAlpha;
        anim.OutroToScale = 0.94f;
        anim.IntroFromScale = 0.94f;
        return anim;
    }

    /// <summary>The least a screen shows during a change of screen.</summary>
    public const float ScreenChangeAlpha = 0.6f;

    public static Color Darker(Color c, float k = 0.55f) => new(c.R * k, c.G * k, c.B * k, c.A);
}
