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
    /// <summary>The coin effects, one pair shared by the car's track coins and the props' payouts.</summary>
    public Template CoinSplashPrefab = CoinContent.Splash();
    public Template CoinSpritePrefab = CoinContent.Sprite();
    /// <summary>The car's bullet, with the spark it leaves where it hits.</summary>
    public Template BulletPrefab = BulletContent.Bullet(BulletContent.Spark());

    /// <summary>The store's first random-unlock price, also the coins two advert rewards pay.</summary>
    public const int StartingUnlockPrice = 245;

    /// <summary>The game's identifier with the advert service (the local stand-in only records it).</summary>
    public const string AdvertGameId = "scrapstorm-desktop";

    public static GameContent Create(IReadOnlyList<LevelFile> levels)
    {
        var c = new GameContent
        {
            AppValueController = Template.Create("AppValueController", o => o.AddComponent<AppValueController>().StabilSpendCoin = StartingUnlockPrice),
            LanguageManager = Template.Create("LanguageManager", o => o.AddComponent<LanguageManager>()),
            UILoadingCanvas = UIContent.LoadingCanvas(),
            SoundManager = SoundContent.SoundManager(),
            AutoQualityManager = Template.Create("AutoQualityDetect", o => o.AddComponent<AutoQualityDetect>()),
            AdsManager = Template.Create("AdsManager", o =>
            {
                var ads = o.AddComponent<AdsManager>();
                ads.gameIDAndroid = AdvertGameId;
                ads.testMode = true;
            }),
            GaManager = Template.Create("GaManager", o => o.AddComponent<GaManager>()),
            FacebookManager = Template.Create("FacebookManager", o => o.AddComponent<FacebookManager>()),
        };
        c.UIManager = UIContent.UICanvas(c.CoinSpritePrefab);
        c.Levels = BuildLevels(levels, c.CoinSplashPrefab, c.CoinSpritePrefab);
        return c;
    }

    /// <summary>
    /// The level templates, built and checked on several cores at once: they share nothing but the templates they
    /// point at, and building them is the longest step of the start. A level that does not build throws as it
    /// would alone (the first such level in file order).
    /// </summary>
    private static Template[] BuildLevels(IReadOnlyList<LevelFile> levels, Template coinSplash, Template coinSprite)
    {
        var built = new Template[levels.Count];
        var faults = new Exception?[levels.Count];
        Parallel.For(0, levels.Count, i =>
        {
            try { built[i] = LevelBuilder.Build(levels[i], coinSplash, coinSprite); }
            catch (Exception e) { faults[i] = e; }
        });
        foreach (var fault in faults)
            if (fault is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(fault);
        return built;
    }
}
