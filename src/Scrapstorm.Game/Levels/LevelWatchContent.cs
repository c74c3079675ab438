using System.Numerics;
using System.Text;
using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>
/// What a level designer sees of their saves, over every screen: a red banner saying why the last save did not
/// load, and a short note when one did.
/// </summary>
public static class LevelWatchContent
{
    public const string BannerName = "Banner", MessageName = "Message", NoticeName = "Notice";
    /// <summary>Seconds the note of a reload stays up.</summary>
    public const float NoticeSeconds = 2.5f;
    public static readonly Color NoticeColor = Color.FromBytes(40, 150, 70).WithAlpha(0.92f);
    public const float MessageSize = 40f;
    private const float Top = 330f, LineHeight = 50f, TitleSpace = 120f, HintSpace = 110f;
    /// <summary>Characters per line of the message, so the bold font stays inside the banner.</summary>
    public const int LineLength = 44;

    public static readonly Color Background = Color.FromBytes(150, 20, 30).WithAlpha(0.92f);
    public static readonly Color TitleColor = Color.FromBytes(255, 214, 40);

    public static Template Canvas() => Template.Create("LevelWatchCanvas", o =>
    {
        // Above the screens and the loading canvas.
        o.AddComponent<Canvas>().SortOrder = 200;
        var scaler = o.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        scaler.MatchWidthOrHeight = 1f;
        UIBuilder.Rect(o).Stretch();

        // Below the level label and coin counter, above the road ahead of the car.
        var banner = UIBuilder.Panel(o, BannerName, new Vector2(0.5f, 0f), new Vector2(0, Top), new Vector2(1040, Height(1)), Background, Sprite.Rounded);
        // The run goes on under the banner: drags and taps pass through it.
        banner.RaycastTarget = false;

        var title = UIBuilder.Label(banner.SceneObject, "Title", "LEVEL FILE NOT LOADED", 56, TitleColor);
        UIBuilder.Rect(title.SceneObject).Place(new Vector2(0.5f, 0f), new Vector2(0, 24), new Vector2(1000, 80));

        var message = UIBuilder.Label(banner.SceneObject, MessageName, "", MessageSize, Color.White);
        message.Alignment = TextAnchor.UpperLeft;
        message.OutlineWidth = 3f;
        UIBuilder.Rect(message.SceneObject).Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(0, (TitleSpace - HintSpace) / 2f), new Vector2(-60, -(TitleSpace + HintSpace)));

        var hint = UIBuilder.Label(banner.SceneObject, "Hint", "still playing the last good version; save again to reload", 34, UIBuilder.Cream);
        UIBuilder.Rect(hint.SceneObject).Place(new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(1000, 60));
        banner.SceneObject.SetActive(false);

        var notice = UIBuilder.Panel(o, NoticeName, new Vector2(0.5f, 0f), new Vector2(0, Top), new Vector2(1000, 100), NoticeColor, Sprite.Pill);
        notice.RaycastTarget = false;
        UIBuilder.Label(notice.SceneObject, "Text", "", 44, Color.White);
        notice.SceneObject.SetActive(false);
    });

    public static SceneObject? Child(SceneObject canvas, string name)
    {
        foreach (var c in canvas.Transform.Children)
            if (c.SceneObject.Name == name) return c.SceneObject;
        return null;
    }

    /// <summary>The note shown after a reload: which file, its name and track length.</summary>
    public static void SetNotice(SceneObject canvas, string text)
    {
        var label = Child(canvas, NoticeName)?.GetComponentInChildren<Text>(includeInactive: true);
        if (label is not null) label.Value = text;
    }

    /// <summary>Puts <paramref name="message"/> into a clone of <see cref="Canvas"/> and fits the banner to its lines.</summary>
    public static void SetMessage(SceneObject canvas, string message)
    {
        string wrapped = Wrap(message);
        int lines = 1;
        foreach (char c in wrapped) if (c == '\n') lines++;
        var texts = new List<Text>();
        canvas.GetComponentsInChildren(texts, includeInactive: true);
        foreach (var t in texts)
            if (t.SceneObject.Name == MessageName)
            {
                t.Value = wrapped;
                var banner = t.SceneObject.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!;
                banner.SizeDelta = new Vector2(banner.SizeDelta.X, Height(lines));
            }
    }

    private static float Height(int lines) => TitleSpace + lines * LineHeight + HintSpace;

    /// <summary>Breaks <paramref name="message"/> into lines of at most <see cref="LineLength"/> characters at spaces.</summary>
    public static string Wrap(string message, int lineLength = LineLength)
    {
        var sb = new StringBuilder(message.Length + 8);
        int lineStart = 0;
        foreach (var word in message.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int lineLen = sb.Length - lineStart;
            if (lineLen > 0 && lineLen + 1 + word.Length > lineLength)
            {
                sb.Append('\n');
                lineStart = sb.Length;
            }
            else if (lineLen > 0) sb.Append(' ');
            // A word longer than a line (a long path) is cut where the line ends.
            string rest = word;
            while (rest.Length > lineLength)
            {
                sb.Append(rest, 0, lineLength).Append('\n');
                lineStart = sb.Length;
                rest = rest[lineLength..];
            }
            sb.Append(rest);
        }
        return sb.ToString();
    }
}
