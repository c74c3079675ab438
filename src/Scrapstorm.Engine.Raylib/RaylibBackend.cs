using Raylib_cs;

namespace Scrapstorm.Engine.Raylib;

/// <summary>
/// The desktop backend: a raylib window (portrait by default, resizable, anti-aliased), the lit 3D scene and
/// the UI canvases drawn into its play area (the portrait part of the window, bars beside it when the window
/// is wider), the mouse or a touch as the pointer, the keys, and sound when a device opens. F11 switches
/// between the window and the full screen.
/// </summary>
public sealed class RaylibBackend : IBackend
{
    private readonly RaylibBackendOptions _options;
    private Runtime? _runtime;
    private SceneRenderer? _scene;
    private UIRenderer? _ui;
    private FontLibrary? _fonts;
    private RaylibAudioDevice? _audio;
    /// <summary>_window: the window exists (perhaps hidden); _open: it is shown and drawing for a runtime.</summary>
    private bool _window, _open, _audioOpen, _everFocused, _firstFrame = true;
    private int _fps = -1;

    public RaylibBackend(RaylibBackendOptions? options = null)
    {
        _options = options ?? new RaylibBackendOptions();
        Input = new RaylibInput();
    }

    public string Name => "raylib";
    public bool IsHeadless => false;
    public IInputSource Input { get; set; }
    public bool CloseRequested => _open && RL.WindowShouldClose();
    public bool IsMinimized => _open && RL.IsWindowMinimized();
    public int ScreenWidth => PlayArea.Width;
    public int ScreenHeight => PlayArea.Height;

    /// <summary>Where the game draws in the window, in window pixels.</summary>
    public PlayArea PlayArea
    {
        get
        {
            int w = _open ? RL.GetScreenWidth() : _options.Width, h = _open ? RL.GetScreenHeight() : _options.Height;
            return _options.FixedPlayArea is var (fw, fh) ? PlayArea.Centered(fw, fh, w, h) : PlayArea.Fit(w, h);
        }
    }
    public bool AudioAvailable => _audio is not null;
    public bool TrueTypeText => _fonts?.IsTrueType ?? false;
    /// <summary>Solids drawn in the last frame.</summary>
    public int DrawnSolids => _scene?.DrawnSolids ?? 0;
    /// <summary>Vertices of static geometry drawn in the last frame (after culling).</summary>
    public int DrawnStaticVertices => _scene?.DrawnStaticVertices ?? 0;
    public int DrawnStaticBatches => _scene?.DrawnStaticBatches ?? 0;
    /// <summary>Vertices of the opaque moving solids drawn in the last frame.</summary>
    public int DrawnVertices => _scene?.DrawnVertices ?? 0;

    /// <summary>
    /// Focus as the window reports it. A window that has never had focus (a virtual display with no window
    /// manager) counts as focused, so the game does not think it is in the background.
    /// </summary>
    public bool HasFocus
    {
        get
        {
            if (!_open) return true;
            bool focused = RL.IsWindowFocused();
            if (focused) _everFocused = true;
            return focused || !_everFocused;
        }
    }

    public void Open(Runtime runtime)
    {
        if (_open) return;
        Prepare();
        _runtime = runtime;
        NativeOutput.RouteRaylibTo(runtime.Log);
        SetFps(runtime.Clock.TargetFrameRate);
        RL.ClearWindowState(ConfigFlags.HiddenWindow);
        _open = true;
        if (_options.Audio) OpenAudio(runtime);
    }

    /// <summary>Creates the window, hidden, with its fonts and renderers: the long part of opening, which needs no runtime.</summary>
    public void Prepare()
    {
        if (_window) return;
        // Raylib carries on after a failed window start and crashes; ask first whether there is a display. Its
        // window library speaks X11 only, so a Wayland session needs XWayland (which sets DISPLAY).
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new WindowUnavailableException(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "cannot open a window: no display (DISPLAY is not set; try --headless)"
                : "cannot open a window: no X display (this Wayland session has no XWayland, and DISPLAY is not set; start XWayland or try --headless)");
        // A display that is set but unreachable (a stale one in a remote shell) would crash raylib: ask first.
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        nint probe = OperatingSystem.IsLinux() && !string.IsNullOrEmpty(display) ? NativeOutput.OpenXDisplay(display) : -1;
        if (probe == 0) throw new WindowUnavailableException($"cannot open a window on display {display} (try --headless)");
        try { CreateWindow(); }
        finally { NativeOutput.CloseXDisplay(probe); }
    }

    private void CreateWindow()
    {
        NativeOutput.Listen();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.HiddenWindow;
        if (_options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (_options.AntiAliasing) flags |= ConfigFlags.Msaa4xHint;
        RL.SetConfigFlags(flags);
        var fonts = FontLibrary.PrepareAsync();
        RL.InitWindow(_options.Width, _options.Height, _options.Title);
        if (!RL.IsWindowReady())
            throw new WindowUnavailableException("cannot open a window (is there a display? try --headless)");
        _window = true;
        RL.SetWindowMinSize(100, 100); // as small as --window takes; the play area keeps its shape in any
        RL.SetExitKey(KeyboardKey.Null);
        if (_options.Icon is not null) SetIcon(_options.Icon);
        _fonts = new FontLibrary(fonts.GetAwaiter().GetResult());
        _scene = new SceneRenderer();
        _ui = new UIRenderer(_fonts);
    }

    private void OpenAudio(Runtime runtime)
    {
        string? missing = null;
        // The sound library prints its search for a device to the terminal; catch it and keep it for the log.
        var said = NativeOutput.Capture(() =>
        {
            try
            {
                RL.InitAudioDevice();
                _audioOpen = RL.IsAudioDeviceReady();
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                missing = e.Message; // no sound library on this machine: stay silent
            }
        });
        if (_audioOpen)
        {
            foreach (var line in said) runtime.Log.Info("audio: " + line);
            _audio = new RaylibAudioDevice();
            runtime.Audio = _audio;
            return;
        }
        string why = missing ?? (said.Count > 0 ? said[0] : "the device did not open");
        runtime.Log.Info($"no audio device: playing silently ({why})");
    }

    private static unsafe void SetIcon(PixelImage icon)
    {
        var image = new Raylib_cs.Image
        {
            Width = icon.Width,
            Height = icon.Height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
            Data = RL.MemAlloc((uint)icon.Rgba.Length),
        };
        icon.Rgba.AsSpan().CopyTo(new Span<byte>(image.Data, icon.Rgba.Length));
        // The window system keeps its own copy.
        RL.SetWindowIcon(image);
        RL.UnloadImage(image);
    }

    public float NextFrame(int targetFrameRate)
    {
        SetFps(targetFrameRate);
        if (_open)
        {
            if (Input is RaylibInput device)
            {
                if ((device.PollKeys().Pressed & Keys.F11) != 0) RL.ToggleBorderlessWindowed();
                var area = PlayArea;
                device.Origin = new System.Numerics.Vector2(area.X, area.Y);
                device.Scale = area.Scale;
            }
        }
        if (_firstFrame)
        {
            _firstFrame = false;
            return 1f / Math.Max(30, targetFrameRate > 0 ? targetFrameRate : 60);
        }
        return RL.GetFrameTime();
    }

    private void SetFps(int fps)
    {
        if (fps == _fps) return;
        _fps = fps;
        RL.SetTargetFPS(Math.Max(0, fps));
    }

    public void Render(Runtime runtime)
    {
        if (!_open) return;
        _audio?.Update();
        RL.BeginDrawing();
        DrawFrame(runtime);
        RL.EndDrawing();
    }

    /// <summary>Draws what the frame produced; it changes nothing, so drawing the same frame twice looks the same.</summary>
    private void DrawFrame(Runtime runtime)
    {
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        // The game's play area, at the size the runtime laid it out for, centred in the window (scaled down whole
        // when the window is too small for it: a replay's recorded size).
        var area = PlayArea.Centered(runtime.System.ScreenWidth, runtime.System.ScreenHeight, w, h);
        int shownW = area.ShownWidth, shownH = area.ShownHeight;
        bool boxed = area.X != 0 || area.Y != 0 || shownW != w || shownH != h || area.Width != w || area.Height != h;
        if (boxed) SetViewport(area.X, area.Y, shownW, shownH, area.Width, area.Height, h);
        _scene!.Draw(runtime.Rendering, area.Width, area.Height);
        _ui!.Draw(runtime.UI.DrawList, area.Width, area.Height, area.X, area.Y, area.Scale);
        if (runtime.VirtualCursor is { } cursor) DrawCursor(cursor, area.Height);
        if (!boxed) return;
        SetViewport(0, 0, w, h, w, h, h);
        var settings = runtime.Rendering.Settings;
        RColor top = ToRl(settings.LetterboxTop), bottom = ToRl(settings.LetterboxBottom);
        if (area.X > 0) RL.DrawRectangleGradientV(0, 0, area.X, h, top, bottom);
        if (area.X + shownW < w) RL.DrawRectangleGradientV(area.X + shownW, 0, w - area.X - shownW, h, top, bottom);
        // Above and below the play area in a narrow window: each bar one colour, as the play area's edge beside it.
        if (area.Y > 0) RL.DrawRectangle(area.X, 0, shownW, area.Y, top);
        if (area.Y + shownH < h) RL.DrawRectangle(area.X, area.Y + shownH, shownW, h - area.Y - shownH, bottom);
    }

    /// <summary>The gamepad's cursor: a white ring with a dark rim, over everything, its size following the play area's height.</summary>
    private static void DrawCursor(System.Numerics.Vector2 at, int playHeight)
    {
        float r = MathF.Max(6f, playHeight * 0.02f);
        RL.DrawCircleV(at, r * 1.25f, new RColor(20, 24, 48, 150));
        RL.DrawRing(at, r * 0.55f, r, 0f, 360f, 32, new RColor(255, 255, 255, 235));
        RL.DrawCircleV(at, r * 0.2f, new RColor(255, 255, 255, 235));
    }

    private static RColor ToRl(Color c) => new((byte)Math.Clamp(c.R * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.G * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.B * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.A * 255f + 0.5f, 0, 255));

    /// <summary>
    /// Points drawing at one rectangle of the window (window pixels, y down), with coordinates from its corner
    /// running to <paramref name="unitsWide"/> by <paramref name="unitsHigh"/> across it.
    /// </summary>
    private static void SetViewport(int x, int y, int width, int height, int unitsWide, int unitsHigh, int windowHeight)
    {
        Rlgl.DrawRenderBatchActive();
        float scaleX = RL.GetRenderWidth() / (float)Math.Max(1, RL.GetScreenWidth());
        float scaleY = RL.GetRenderHeight() / (float)Math.Max(1, windowHeight);
        Rlgl.Viewport((int)(x * scaleX), (int)((windowHeight - y - height) * scaleY), (int)(width * scaleX), (int)(height * scaleY));
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, unitsWide, unitsHigh, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
    }

    /// <summary>Draws the last frame again (no time passes) and saves it as PNG.</summary>
    public bool SaveScreenshot(string path)
    {
        if (!_open || _runtime is null) return false;
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        RL.BeginDrawing();
        DrawFrame(_runtime);
        // Shapes wait in raylib's batch until the frame ends; read the pixels only after they are out.
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        RL.EndDrawing();
        try
        {
            return image.Width > 0 && RL.ExportImage(image, full) && File.Exists(full);
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (!_window) return;
        if (_runtime is not null && ReferenceEquals(_runtime.Audio, _audio)) _runtime.Audio = SilentAudioDevice.Instance;
        _audio?.Dispose();
        _audio = null;
        if (_audioOpen) RL.CloseAudioDevice();
        _ui?.Dispose();
        _scene?.Dispose();
        _fonts?.Dispose();
        RL.CloseWindow();
        _open = _window = false;
    }
}
