/*
 * Creates and connects the objects of the opening scene in one call to Build. The templates in the
 * given GameContent are handed to the components that use them: the services to the start-up
 * component, the levels to the level controller, the effects and the bullet to the car. The car is
 * built before the camera because CameraFollow needs its transform as target.
 */
using System.Numerics;
using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>The scene the game opens with: start-up, game manager, level controller, the car and the camera.</summary>
public static class GameScene
{
    public const string Name = "Game";
    public const string PlayerTag = "Player";
    /// <summary>
    /// Six units above and nine behind the origin, where the car starts its drive along +z.
    /// </summary>
    public static readonly Vector3 CameraStart = new(0f, 6f, -9f);
    /// <summary>The main camera's vertical field of view, degrees.</summary>
    public const float FieldOfView = 60f;

    public static void Build(Scene scene, GameContent content)
    {
        // Nothing is cloned here: the component only receives the templates, and one left null is
        // passed on as null.
        var start = scene.CreateObject("AppStartActivityManager").AddComponent<AppStartActivityManager>();
        start.AppValueControllerPrefab = content.AppValueController;
        start.LanguageManagerPrefab = content.LanguageManager;
        start.UILoadingCanvasPrefab = content.UILoadingCanvas;
        start.SoundManagerPrefab = content.SoundManager;
        start.AutoQualityManagerPrefab = content.AutoQualityManager;
        start.AdsManagerPrefab = content.AdsManager;
        start.GaManager = content.GaManager;
        start.UIManagerPrefab = content.UIManager;
        start.FacebookManager = content.FacebookManager;

        scene.CreateObject("GameManager").AddComponent<GameManager>();
        scene.CreateObject("KeyboardShortcuts").AddComponent<KeyboardShortcuts>();
        // The bars beside the play area in a wide window, in the interface's dark blues.
        scene.Runtime.Rendering.Settings.LetterboxTop = UIBuilder.Palette[(int)ColorPalette.DarkBlue].Color;
        // Both lookups use the enum's value as an index, so UIBuilder.Palette must stay in the
        // enum's order.
        scene.Runtime.Rendering.Settings.LetterboxBottom = UIBuilder.Palette[(int)ColorPalette.GreyBlue].Color;
        // Slots keep the order of the level list given to GameContent.Create.
        scene.CreateObject("LevelController").AddComponent<LevelController>().Levels = content.Levels;

        var car = CarContent.Build(scene, scene.Runtime.Physics.Layers);
        car.CoinSplashPrefab = content.CoinSplashPrefab;
        car.CoinSpritePrefab = content.CoinSpritePrefab;
        car.BulletPrefab = content.BulletPrefab;

        var camera = scene.CreateObject("Main Camera");
        camera.Tag = "MainCamera";
        camera.Transform.Position = CameraStart;
        camera.Transform.LocalEulerAngles = new Vector3(24f, 0f, 0f);
        camera.AddComponent<Camera>().FieldOfView = FieldOfView;
        camera.AddComponent<CameraFollow>().Target = car.Transform;
        camera.AddComponent<CameraShake>();

        var sun = scene.CreateObject("Directional Light");
        sun.AddComponent<Light>();
        sun.Transform.EulerAngles = new Vector3(50f, 30f, 0f);
    }
}
