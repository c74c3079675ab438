using System.Numerics;

namespace Scrapstorm.Engine.Tests.UI;

/// <summary>A headless host with one canvas at the 1080×1920 reference, scaled by height.</summary>
internal sealed class UIFixture : IDisposable
{
    private readonly TestHost _test;

    public UIFixture(int width = 540, int height = 960, float match = 1f)
    {
        _test = new TestHost(width: width, height: height);
        var canvasObj = Runtime.Scene.CreateObject("Canvas");
        Canvas = canvasObj.AddComponent<Canvas>();
        var scaler = canvasObj.AddComponent<CanvasScaler>();
        scaler.MatchWidthOrHeight = match;
    }

    public Runtime Runtime => _test.Runtime;
    public HeadlessBackend Backend => _test.Backend;
    public Host Host => _test.Host;
    public Canvas Canvas { get; }
    public ScriptedInput Input => _test.Input;

    public RectTransform Element(string name, Transform? parent = null)
    {
        var o = Runtime.Scene.CreateObject(name, parent ?? Canvas.Transform);
        return o.AddComponent<RectTransform>();
    }

    public Button Button(string name, Vector2 anchoredPosition, Vector2 size, Action onClick, Transform? parent = null)
    {
        var rt = Element(name, parent).Place(new Vector2(0.5f), anchoredPosition, size);
        rt.SceneObject.AddComponent<Image>();
        var b = rt.SceneObject.AddComponent<Button>();
        b.OnClick.Add(onClick);
        return b;
    }

    /// <summary>Runs a frame, so the player has seen the interface as it stands now.</summary>
    public void Show() => Host.RunFrame();

    /// <summary>Shows the interface, then taps it where the player sees it.</summary>
    public void Tap(Vector2 windowPixel)
    {
        Show();
        _test.Tap(windowPixel);
    }

    public void Dispose() => _test.Dispose();
}
