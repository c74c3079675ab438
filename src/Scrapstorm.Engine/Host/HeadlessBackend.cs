namespace Scrapstorm.Engine;

/// <summary>No window, no devices: frames of exactly 1/60 s as fast as the machine goes.</summary>
public sealed class HeadlessBackend : IBackend
{
    public const float FrameTime = 1f / 60f;

    public HeadlessBackend(int width = 540, int height = 960, IInputSource? input = null)
    {
        ScreenWidth = width;
        ScreenHeight = height;
        Input = input ?? new ScriptedInput();
    }

    public string Name => "headless";
    public bool IsHeadless => true;
    public bool CloseRequested => false;
    public IInputSource Input { get; set; }
    public bool HasFocus { get; set; } = true;
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    public int RenderCount { get; private set; }

    public void Open(Runtime runtime) { }
    public float NextFrame(int targetFrameRate) => FrameTime;
    public void Render(Runtime runtime) => RenderCount++;
    public bool SaveScreenshot(string path) => false;
    public void Dispose() { }
}
