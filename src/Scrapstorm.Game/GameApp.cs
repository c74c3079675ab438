using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>Registers the game's scenes and resources with a runtime; the executable and the tests both start here.</summary>
public static class GameApp
{
    /// <summary>The game's name, as the window's title shows it.</summary>
    public const string Title = "Scrapstorm";
    /// <summary>The data folder's name under the user's data home.</summary>
    public const string DataFolderName = "scrapstorm";
    public const string DeviceIdSalt = "scrapstorm-device-v1";

    /// <summary>The runtime settings that carry the game's names (its log and preference files, its device-id salt) and its saves written behind play.</summary>
    public static RuntimeOptions RuntimeOptions => new()
    {
        LogFileName = "scrapstorm.log",
        PreferencesFileName = "prefs.json",
        LockFileName = "scrapstorm.lock",
        ProgramName = DataFolderName,
        DeviceIdSalt = DeviceIdSalt,
        // Saves on a thread of their own: no frame waits for the disk.
        PreferenceStore = new PreferenceStoreOptions { WriteBehind = true },
    };

    /// <summary>Play-area widths per second a held direction key drags the pointer: about a firm finger's steer.</summary>
    public const float KeyDragSpeed = 0.35f;

    /// <summary>Where a drag made from the keys or a gamepad grips the play area, as shares of its width and height: where a thumb rests.</summary>
    public static readonly System.Numerics.Vector2 DragGrip = new(0.5f, 0.72f);

    /// <summary>The game's key controls over an input source: the direction keys drag the pointer while the HUD is up.</summary>
    public static IInputSource KeyControls(IInputSource source, Runtime runtime) => new KeyDragInput(source, runtime)
    {
        Speed = KeyDragSpeed,
        Grip = DragGrip,
        Allowed = () => KeyboardShortcuts.SteeringAllowed(runtime),
    };

    /// <summary>
    /// The gamepad over the device, put before anything that records it so a recording holds the finger it made:
    /// the left stick and the d-pad steer and aim as a drag does while the HUD is up and move a cursor elsewhere,
    /// the south button is the finger, Start is Escape (the settings) and the east button is Backspace (back).
    /// </summary>
    public static IInputSource GamepadControls(IInputSource device, Runtime runtime) => new GamepadInput(device, runtime)
    {
        DragSpeed = KeyDragSpeed,
        Grip = DragGrip,
        Steering = () => KeyboardShortcuts.SteeringAllowed(runtime),
        ButtonKeys = [(GamepadButtons.Start, Keys.Escape), (GamepadButtons.East, Keys.Backspace)],
    };
    /// <summary>The runtime settings of a run of one level file: the game's, over preferences read and never written.</summary>
    public static RuntimeOptions LevelFileRuntimeOptions => RuntimeOptions with { PreferenceStore = new PreferenceStoreOptions { ReadOnly = true } };

    /// <summary>Starts making what the game makes by code (its sounds) on other cores; a start that loads while this runs waits less.</summary>
    public static void PrepareInBackground() => SoundContent.PrepareInBackground();

    /// <summary>Loads the level files beside the program, registers everything and builds the opening scene.</summary>
    /// <exception cref="ContentException">A level file is bad or there are too few of them.</exception>
    public static void Start(Runtime runtime, string? levelsDirectory = null)
    {
        var levels = LevelLoader.LoadDirectory(levelsDirectory ?? LevelLoader.DefaultDirectory);
        Start(runtime, GameContent.Create(levels));
    }

    /// <summary>Starts with prepared content (tests that change a template).</summary>
    public static void Start(Runtime runtime, GameContent content)
    {
        if (content.Levels.Length < LevelLoader.MinimumLevels)
            throw new ContentException($"the game needs at least {LevelLoader.MinimumLevels} level templates; it has {content.Levels.Length}");
        Launch(runtime, content, null);
    }

    /// <summary>Loads and builds one level file, from any path, as the content of a run of that level alone.</summary>
    /// <exception cref="ContentException">The file is bad.</exception>
    public static GameContent LevelFileContent(string path) => GameContent.Create([LevelLoader.LoadFile(path)]);

    /// <summary>
    /// Plays one level file as the only level template, and rebuilds it whenever the file is saved. The runtime's
    /// preference store must be read-only: the player's progress is read, never written.
    /// </summary>
    /// <param name="content">What <see cref="LevelFileContent"/> made of <paramref name="path"/>, if the caller checked the file first.</param>
    /// <exception cref="ContentException">The file is bad.</exception>
    public static void StartLevelFile(Runtime runtime, string path, GameContent? content = null)
    {
        if (!runtime.Prefs.IsReadOnly && runtime.Prefs.FilePath is not null)
            throw new ArgumentException("a level file is played only over a read-only preference store", nameof(runtime));
        content ??= LevelFileContent(path);
        Launch(runtime, content, scene => LevelFileWatcher.Add(scene, path, content));
    }

    private static void Launch(Runtime runtime, GameContent content, Action<Scene>? extra)
    {
        // Singletons and run flags are statics: a second runtime in one process must not see the first one's.
        StaticState.Reset(typeof(GameApp).Assembly);
        GamePlatform.Of(runtime);
        runtime.Physics.Layers = PhysicsLayers.CreateTable();
        UIContent.Register(runtime.Resources);
        SoundContent.Register(runtime.Resources);
        runtime.Scenes.Register(GameScene.Name, scene =>
        {
            GameScene.Build(scene, content);
            extra?.Invoke(scene);
        });
        runtime.Scenes.LoadImmediate(0);
    }
}
