namespace Scrapstorm.Engine;

/// <summary>The services of one running game: scene, clock, input, store, randomness, log, resources.</summary>
public sealed partial class Runtime : IDisposable
{
    public Runtime(RuntimeOptions? options = null)
    {
        Options = options ?? new RuntimeOptions();
        DataDirectory = Options.DataDirectory;
        if (DataDirectory is not null) Directory.CreateDirectory(DataDirectory);
        Log = new DebugLog(DataDirectory is null ? null : Path.Combine(DataDirectory, Options.LogFileName), Options.Verbose, consoleName: Options.ProgramName);
        var storeOptions = (Options.PreferenceStore ?? new PreferenceStoreOptions()) with { ConsoleName = Options.PreferenceStore?.ConsoleName ?? Options.ProgramName };
        try { Prefs = DataDirectory is null ? new PreferenceStore() : new PreferenceStore(Path.Combine(DataDirectory, Options.PreferencesFileName), Log, storeOptions); }
        catch
        {
            Log.Dispose();
            throw;
        }
        Clock = new Clock();
        Scheduler = new Scheduler(Clock, Log);
        Tweens = new TweenManager(Clock, Log);
        Random = new RandomService(Options.Seed);
        Resources = new ResourceRegistry(Clock);
        System = new SystemInfo(Options.DeviceIdSalt);
        Scene = new Scene(this);
        Scenes = new SceneManager(this);
        CatchComponentExceptions = Options.CatchComponentExceptions;
    }

    public RuntimeOptions Options { get; }
    public string? DataDirectory { get; }
    public Scene Scene { get; }
    public SceneManager Scenes { get; }
    public Clock Clock { get; }
    public Pointer Pointer { get; } = new();
    /// <summary>The keys, read from the pointer's source.</summary>
    public Keyboard Keyboard { get; } = new();
    public PreferenceStore Prefs { get; }
    public Scheduler Scheduler { get; }
    public TweenManager Tweens { get; }
    public RandomService Random { get; }
    public DebugLog Log { get; }
    public ResourceRegistry Resources { get; }
    public SystemInfo System { get; }
    public bool CatchComponentExceptions { get; set; }

    /// <summary>
    /// A pointer the player steers with a device that has none of its own (a gamepad's stick), in play-area
    /// pixels: the window draws it over the interface; null hides it.
    /// </summary>
    public System.Numerics.Vector2? VirtualCursor { get; set; }

    /// <summary>Window focus as the backend last reported it.</summary>
    public bool HasFocus { get; private set; } = true;
    public event Action<bool>? FocusChanged;

    /// <summary>Set by anything that wants the game to end after this frame.</summary>
    public bool QuitRequested { get; private set; }
    public void Quit() => QuitRequested = true;

    /// <summary>Path inside the data folder, or null when the runtime keeps no files.</summary>
    public string? DataPath(string fileName) => DataDirectory is null ? null : Path.Combine(DataDirectory, fileName);

    internal void SetFocus(bool focused)
    {
        if (focused == HasFocus) return;
        HasFocus = focused;
        FocusChanged?.Invoke(focused);
    }

    /// <summary>
    /// One frame, the same with a window or without: input (and its delivery to the UI as last laid out), physics
    /// steps and their enter callbacks, start steps, frame steps, routines, tweens, finished resource loads,
    /// after-movement steps, end-of-frame destruction, scene loads, then particles and the UI layout. What the
    /// backend draws afterwards it only reads.
    /// </summary>
    public void Step(float realSeconds)
    {
        Clock.Advance(realSeconds);
        Pointer.Poll();
        Keyboard.Poll(Pointer.Source);
        ProcessUIPointer();
        SimulatePhysics(Clock.DeltaTime);
        Scene.RunStarts();
        Scene.RunUpdates();
        Scheduler.Update();
        Tweens.Update();
        Resources.Update();
        Scene.RunLateUpdates();
        Scene.ProcessDestroys();
        Scenes.Update();
        StepParticles();
        LayoutUI();
    }

    /// <summary>Raised once as the runtime is disposed, before the final save: the run's last words.</summary>
    public event Action? Ending;

    public void Dispose()
    {
        var ending = Ending;
        Ending = null;
        ending?.Invoke();
        DisposePhysics();
        Prefs.Close();
        Log.Dispose();
    }
}
