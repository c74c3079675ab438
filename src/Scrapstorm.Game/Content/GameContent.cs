using System.Numerics;
using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>
/// The templates the game is made of, as a scene editor would hold them: the services the start-up chain
/// clones, and the level templates built from the level files. Tune values here.
/// </summary>
public sealed class GameContent
{
    public Template? AppValueController;
    public Template? LanguageManager;
    public Template? UILoadingCanvas;
    public Template? SoundManager;
    public Template? AutoQualityManager;
    public Template? AdsManager;
    public Template? GaManager;
    public Template? UIManager;
    public Template? FacebookManager;
    public Template[] Levels = [];

    /// <summary>The store's first random-unlock price, also the coins two advert rewards pay.</summary>
    public const int StartingUnlockPrice = 245;

    public static GameContent Create(IReadOnlyList<LevelFile> levels)
    {
        var c = new GameContent
        {
            AppValueController = Template.Create("AppValueController", o => o.AddComponent<AppValueController>().StabilSpendCoin = StartingUnlockPrice),
            LanguageManager = Template.Create("LanguageManager", o => o.AddComponent<LanguageManager>()),
            UILoadingCanvas = UIContent.LoadingCanvas(),
            SoundManager = SoundContent.SoundManager(),
            AutoQualityManager = Template.Create("AutoQualityDetect", o => o.AddComponent<AutoQualityDetect>()),
            AdsManager = Template.Create("AdsManager", o => o.AddComponent<AdsManager>()),
            GaManager = Template.Create("GaManager", o => o.AddComponent<GaManager>()),
            UIManager = UIContent.UICanvas(),
            FacebookManager = Template.Create("FacebookManager", o => o.AddComponent<FacebookManager>()),
        };
        var built = new Template[levels.Count];
        for (int i = 0; i < levels.Count; i++) built[i] = BuildLevel(levels[i]);
        c.Levels = built;
        return c;
    }

    /// <summary>A placeholder level: a flat track, the firing zone after it and the target building's spot.</summary>
    public static Template BuildLevel(LevelFile file) => Template.Create("Level " + Path.GetFileNameWithoutExtension(file.FileName), root =>
    {
        var info = root.AddComponent<LevelInfo>();
        info.FileName = file.FileName;
        info.LevelName = file.Name;
        info.TrackLength = file.TrackLength;
        info.TrackWidth = file.TrackWidth;
        info.FiringZoneLength = file.FiringZoneLength;

        // The road starts behind the car so the camera never looks past its end.
        const float RunUp = 15f;
        float roadLength = file.TrackLength + RunUp;
        root.AddComponent<StoreTint>().Part = StoreTintPart.Sky;
        var track = Solid(root, "Track", new Vector3(0f, -0.1f, (file.TrackLength - RunUp) / 2f), new Vector3(file.TrackWidth, 0.2f, roadLength), Road);
        for (float z = -RunUp + 4f; z < file.TrackLength; z += 6f)
            Solid(track, "Stripe", new Vector3(0f, 0.11f, z - (file.TrackLength - RunUp) / 2f), new Vector3(0.25f, 0.02f, 2.5f), Color.White);
        track.AddComponent<StoreTint>().Part = StoreTintPart.Road;
        Solid(root, "Grass", new Vector3(0f, -0.3f, file.TrackLength / 2f + 20f), new Vector3(120f, 0.2f, file.TrackLength + 120f), Grass)
            .AddComponent<StoreTint>().Part = StoreTintPart.Ground;

        var zone = Solid(root, "FirePos", new Vector3(0f, -0.1f, file.TrackLength + file.FiringZoneLength / 2f),
            new Vector3(file.TrackWidth, 0.22f, file.FiringZoneLength), FiringZone);

        // A placeholder target: a small stack of crates where the building will stand.
        var building = Child(root, "TargetBuilding");
        building.Transform.LocalPosition = new Vector3(0f, 0f, file.TrackLength + file.FiringZoneLength + 8f);
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 3; x++)
                Solid(building, "Piece", new Vector3(-1.5f + x * 1.5f, 0.7f + y * 1.4f, 0f), new Vector3(1.4f, 1.3f, 1.4f), CratePalette[(x + y) % CratePalette.Length]);
    });

    private static readonly Color Road = Color.FromBytes(92, 104, 132);
    private static readonly Color Grass = Color.FromBytes(96, 200, 92);
    private static readonly Color FiringZone = Color.FromBytes(255, 150, 50);
    private static readonly Color[] CratePalette = [Color.FromBytes(255, 82, 82), Color.FromBytes(255, 225, 60), Color.FromBytes(120, 220, 255)];

    private static SceneObject Solid(SceneObject parent, string name, Vector3 position, Vector3 size, Color color)
    {
        var o = Child(parent, name);
        o.Transform.LocalPosition = position;
        var r = o.AddComponent<MeshRenderer>();
        r.Size = size;
        r.Color = color;
        return o;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }
}
