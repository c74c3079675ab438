namespace Scrapstorm.Engine;

/// <summary>No window, no devices: frames of exactly 1/60 s as fast as the machine goes.</summary>
public sealed class HeadlessBackend : IBackend
{
    public const float FrameTime = 1f / 60f;

    /// <param name="width">Window width; the play area is the portrait part of the window (see <see cref="PlayArea.Fit"/>).</param>
    public HeadlessBackend(int width = 540, int height = 960, IInputSource? input = null)
    {
        var area = PlayArea.Fit(width, height);
        ScreenWidth = area.Width;
        ScreenHeight = area.Height;
        Input = input ?? new ScriptedInput();
    }

    public string Name => "headless";
    public bool IsHeadless => true;
    public bool CloseRequested => false;
    public IInputSource Input { get; set; }
    public bool HasFocus { get; set; } = true;
    public bool IsMinimized { get; set; }
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    public int RenderCount { get; private set; }

    public void Open(Runtime runtime) { }
    public float NextFrame(int targetFrameRate) => FrameTime;
    public void Render(Runtime runtime) => RenderCount++;
    public bool SaveScreenshot(string path) => false;
    public void Dispose() { }
}
