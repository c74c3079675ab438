using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>
/// The game's physics layers, by index, and the layer pairs that pass through each other. The car's trigger
/// handler dispatches on these names; level files and templates name them too.
/// </summary>
public static class PhysicsLayers
{
    // One name each, read by the templates, the level builder and the car's trigger handler alike.
    public const string Default = "Default";
    public const string Ground = "Ground";
    public const string Collectable = "Collectable";
    public const string Coin = "Coin";
    public const string Obstacle = "Obstacle";
    public const string Key = "Key";
    public const string Jump = "Jump";
    public const string FirePos = "FirePos";
    public const string Down = "Down";
    public const string Clone = "Clone";
    public const string Bullet = "Bullet";
    public const string Wall = "Wall";
    public const string Aim = "Aim";
    public const string JumpProbe = "JumpProbe";
    public const string Player = "Player";

    public static readonly string[] Names =
    [
        Default,      // 0: loose pieces of props broken by bullets
        Ground,       // the road and the firing-zone floor
        Collectable,  // part pickups
        Coin,
        Obstacle,
        Key,
        Jump,         // ramps
        FirePos,      // the firing-zone trigger
        Down,         // fall zones
        Clone,        // debris thrown off the car and pieces of broken obstacles: the car passes through both
        Bullet,
        Wall,         // side walls that stop steering (the car's wall probes)
        Aim,          // what the aim ray may land on: the target building's pieces, the movers' hit bodies
        JumpProbe,    // objects whose nearness ends steering (the car's jump probes)
        Player,       // the car
    ];

    /// <summary>Pairs that never collide or trigger: things born inside the car, and bullets fired side by side.</summary>
    public static readonly (string, string)[] PassThrough =
    [
        (Player, Clone),
        (Player, Bullet),
        (Bullet, Bullet),
    ];

    /// <summary>The index of a named layer, for templates built before any runtime exists.</summary>
    public static int Layer(string name)
    {
        int i = Array.IndexOf(Names, name);
        return i >= 0 ? i : throw new ArgumentException($"no physics layer named '{name}'", nameof(name));
    }

    public static LayerTable CreateTable()
    {
        var table = new LayerTable(Names);
        foreach (var (a, b) in PassThrough) table.SetCollides(a, b, false);
        return table;
    }
}
