/*
 * Plays the part of an advert network inside the game window, with a video panel and a banner
 * strip built from UI templates. Callers go through Initialize, then IsReady, then Show. Show
 * opens the panel under a game pause, and the panel's result callback leads to Deliver, whose
 * coroutine lifts the pause and tells the listeners. A refused video takes the same delivery route
 * without touching the pause. Each canvas is built on first need and kept for later requests.
 */
using System.Numerics;
using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>
/// The advert stand-in. After initialisation every placement is ready (unless the mode says otherwise); a
/// shown video is a full-window panel over the game, which stands still on game time meanwhile. Results
/// reach the listeners on the main loop one frame after the panel closes, as an SDK's callbacks would.
/// </summary>
public sealed class LocalAdverts : IAdvertService
{
    /// <summary>Above the game's screens and the loading screen.</summary>
    public const int CanvasOrder = 200;

    private readonly Runtime _runtime;
    private readonly List<IAdvertListener> _listeners = new();
    private AdvertPanel? _panel;
    private SceneObject? _banner;
    private string _showing = "";

    public LocalAdverts(Runtime runtime) => _runtime = runtime;

    public AdvertMode Mode { get; set; } = AdvertMode.Ready;
    public bool IsInitialized { get; private set; }
    public bool TestMode { get; private set; }
    public string GameId { get; private set; } = "";
    /// <summary>A video panel is over the game.</summary>
    public bool IsShowing => _panel is not null && _panel.IsOpen;
    public AdvertPanel? Panel => _panel;
    public BannerPosition BannerPosition { get; private set; } = BannerPosition.BottomCenter;
    /// <summary>The placement of the banner on screen, or null.</summary>
    public string? BannerShown { get; private set; }

    public void AddListener(IAdvertListener listener) { if (!_listeners.Contains(listener)) _listeners.Add(listener); }
    public void RemoveListener(IAdvertListener listener) => _listeners.Remove(listener);

    public void Initialize(string gameId, bool testMode)
    {
        GameId = gameId ?? "";
        TestMode = testMode;
        IsInitialized = true;
    }

    /// <summary>
    /// Also false while a video is up, so a second Show during one ends in a Failed result and
    /// leaves the first video alone.
    /// </summary>
    public bool IsReady(string placement) =>
        IsInitialized && Mode != AdvertMode.Unavailable && !string.IsNullOrEmpty(placement) && !IsShowing;

    public void Show(string placement)
    {
        if (!IsReady(placement))
        {
            // No hold was taken for a refused video; releasing here could lift the hold of a video
            // still playing.
            Deliver(placement, AdShowResult.Failed, releasePause: false);
            return;
        }
        _showing = placement;
        // The search must include inactive objects because PanelCanvas leaves the panel's root
        // switched off.
        _panel ??= Live(PanelCanvas()).GetComponentInChildren<AdvertPanel>(includeInactive: true)!;
        GamePause.Of(_runtime).Hold(this);
        _panel.Open(Mode, result => Deliver(_showing, result, releasePause: true));
        // Sent from inside Show, whereas the result waits for a later frame, so the start goes out
        // before the end. Looping over a copy lets a listener add or remove itself during the
        // call.
        foreach (var l in _listeners.ToArray()) l.OnAdvertStarted(placement);
    }

    public void SetBannerPosition(BannerPosition position) => BannerPosition = position;

    public void ShowBanner(string placement)
    {
        // Unlike in Show, a refusal here is silent: no listener is told and the banner stays as it
        // was.
        if (!IsReady(placement)) return;
        BannerShown = placement;
        _banner ??= Live(BannerCanvas());
        var strip = _banner.Transform.Find("Strip")!.SceneObject;
        // Anchor y runs downward: 0 is the top edge and 1 the bottom. The position is read here,
        // so SetBannerPosition moves a banner already on screen only at the next ShowBanner.
        var anchor = BannerPosition == BannerPosition.TopCenter ? new Vector2(0.5f, 0f) : new Vector2(0.5f, 1f);
        UIBuilder.Rect(strip).Place(anchor, Vector2.Zero, new Vector2(1080f, 150f));
        _banner.SetActive(true);
    }

    /// <summary>The game stays paused until the result is handed over, so nothing beneath moves in between.</summary>
    private void Deliver(string placement, AdShowResult result, bool releasePause) =>
        _runtime.Scheduler.Start(null, DeliverNextFrame(placement, result, releasePause));

    private IEnumerator<Wait> DeliverNextFrame(string placement, AdShowResult result, bool releasePause)
    {
        yield return Wait.NextFrame;
        // Released before the listeners run, so they act with this video's hold already lifted.
        if (releasePause) GamePause.Of(_runtime).Release(this);
        foreach (var l in _listeners.ToArray())
        {
            // A failure makes two calls on each listener, first the error and then the finish with
            // Failed, so code that handles both must not count it twice.
            if (result == AdShowResult.Failed) l.OnAdvertError($"video '{placement}' could not play");
            l.OnAdvertShowFinished(placement, result);
        }
    }

    private SceneObject Live(Template template)
    {
        var o = _runtime.Scene.Instantiate(template);
        // _panel and _banner are kept for later requests; without this a scene load would destroy
        // the objects behind them.
        _runtime.Scene.DontDestroyOnLoad(o);
        return o;
    }

    private static Template PanelCanvas() => Template.Create("AdvertCanvas", canvas =>
    {
        SetUpCanvas(canvas, CanvasOrder);
        var root = UIBuilder.Node(canvas, "AdvertPanel");
        UIBuilder.Rect(root).Stretch();
        var panel = root.AddComponent<AdvertPanel>();
        // The whole window takes the pointer, so nothing beneath can be tapped while the video plays.
        UIBuilder.Fill(root, "Backdrop", Color.FromBytes(12, 12, 20));
        var screen = UIBuilder.Panel(root, "Video", new Vector2(0.5f), new Vector2(0, -80), new Vector2(1000, 620), Color.FromBytes(40, 70, 150), Sprite.Rounded);
        screen.RaycastTarget = false;
        var stripe = UIBuilder.Panel(screen.SceneObject, "Picture", new Vector2(0.5f), Vector2.Zero, new Vector2(240, 240), UIBuilder.Gold, Sprite.Circle);
        stripe.RaycastTarget = false;
        panel.Picture = stripe.RectTransform;
        var title = UIBuilder.Label(screen.SceneObject, "Title", "SPONSORED VIDEO", 72, Color.White);
        UIBuilder.Rect(title.SceneObject).Place(new Vector2(0.5f, 0f), new Vector2(0, 30), new Vector2(900, 100));

        panel.MessageText = UIBuilder.Label(root, "Message", "REWARD IN", 72, Color.White);
        UIBuilder.Rect(panel.MessageText.SceneObject).Place(new Vector2(0.5f), new Vector2(0, 330), new Vector2(1000, 110));
        panel.CountdownText = UIBuilder.Label(root, "Countdown", "5", 150, UIBuilder.Gold);
        UIBuilder.Rect(panel.CountdownText.SceneObject).Place(new Vector2(0.5f), new Vector2(0, 480), new Vector2(400, 180));

        panel.SkipButton = UIBuilder.Button(root, "SkipButton", "SKIP", new Vector2(1f, 0f), new Vector2(-40, 60), new Vector2(280, 120), Color.FromBytes(110, 110, 130), panel.Skip, 56);
        panel.CloseButton = UIBuilder.Button(root, "CloseButton", "CLOSE  X", new Vector2(1f, 0f), new Vector2(-40, 60), new Vector2(360, 130), Color.FromBytes(76, 204, 82), panel.Close, 60);
        // Skip and Close sit in the same corner, so Close starts hidden to leave Skip in view.
        panel.CloseButton.SceneObject.SetActive(false);
        root.SetActive(false);
    });

    private static Template BannerCanvas() => Template.Create("AdvertBannerCanvas", canvas =>
    {
        // One below the video canvas (199 against 200), so a playing video covers the banner.
        SetUpCanvas(canvas, CanvasOrder - 1);
        var strip = UIBuilder.Panel(canvas, "Strip", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(1080, 150), Color.FromBytes(20, 20, 30).WithAlpha(0.9f));
        strip.RaycastTarget = false;
        UIBuilder.Label(strip.SceneObject, "Text", "ADVERT", 56, Color.White);
    });

    private static void SetUpCanvas(SceneObject canvas, int order)
    {
        canvas.AddComponent<Canvas>().SortOrder = order;
        var scaler = canvas.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        scaler.MatchWidthOrHeight = 1f;
        UIBuilder.Rect(canvas).Stretch();
    }
}
