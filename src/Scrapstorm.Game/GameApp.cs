using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>Registers the game's scenes and resources with a runtime; the executable and the tests both start here.</summary>
public static class GameApp
{
    /// <summary>Registers everything and builds the opening scene.</summary>
    public static void Start(Runtime runtime)
    {
        runtime.PhysicsWorld.Layers = Content.PhysicsLayers.CreateTable();
        runtime.Scenes.Register("Game", BuildOpeningScene);
        runtime.Scenes.LoadImmediate(0);
    }

    private static void BuildOpeningScene(Scene scene)
    {
        // The game's content is not here yet: an empty scene with a camera holder.
        scene.CreateObject("Main Camera");
    }
}
