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
            SoundManager = Template.Create("SoundManager", o => o.AddComponent<SoundManager>()),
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

        var track = Child(root, "Track");
        track.Transform.LocalPosition = new Vector3(0f, -0.1f, file.TrackLength / 2f);
        track.Transform.LocalScale = new Vector3(file.TrackWidth, 0.2f, file.TrackLength);

        var zone = Child(root, "FirePos");
        zone.Transform.LocalPosition = new Vector3(0f, -0.1f, file.TrackLength + file.FiringZoneLength / 2f);
        zone.Transform.LocalScale = new Vector3(file.TrackWidth, 0.2f, file.FiringZoneLength);

        var building = Child(root, "TargetBuilding");
        building.Transform.LocalPosition = new Vector3(0f, 0f, file.TrackLength + file.FiringZoneLength + 8f);
    });

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }
}
