using System.Globalization;
using System.Numerics;
using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>
/// The built-in player. It plays through the primary pointer only, as a person would: it taps the menu,
/// then holds the pointer down and drags it to steer towards pickups, coins and keys and away from obstacles
/// and pits. It looks at the scene the way a player looks at the screen, and never touches the car. In the
/// firing zone it holds the finger and drags the gun onto the building's standing pieces. A level ends for it
/// at its result (or a failure); after a win it goes on to the next level and after a failure it starts the
/// same level again, as the result screens do, until it has played the levels it was asked for, and quits.
/// </summary>
public sealed class AutoPlayer : IInputSource
{
    private enum Phase { Menu, Driving, Over }

    private readonly Runtime _runtime;
    private readonly int _levels;
    private readonly List<Collider> _colliders = new();
    private readonly List<Thing> _things = new();
    private Phase _phase = Phase.Menu;
    private SceneObject? _scannedLevel;
    private double _phaseStart;
    private double _zoneReachedAt = -1;
    private bool _held;
    private Vector2 _position;
    private int _lastMoney;
    private readonly ShootingPilot _pilot = new();
    private double _shootingEndedAt = -1;
    private bool _lastWon;
    private readonly ResultScreenPlayer _results;
    private bool _sawResult;

    public AutoPlayer(Runtime runtime, int levels)
    {
        _runtime = runtime;
        _levels = Math.Max(1, levels);
        _results = new ResultScreenPlayer(runtime, runtime.Random.Seed);
        _hand = new Random(runtime.Random.Seed);
        _lastMoney = runtime.Prefs.GetInt("MONEY");
    }

    /// <summary>
    /// How far (world units) its steering may stray from the lane it picks, changing about twice a second: an
    /// unsteady hand, drawn from the runtime's seed, so runs with different seeds play a level differently. 0 by default.
    /// </summary>
    public float Wobble { get; init; }
    /// <summary>Steers away from pickups as from obstacles: does the level let a car with no parts win?</summary>
    public bool AvoidsPickups { get; init; }
    /// <summary>Pickups the car had taken when the last level it drove ended.</summary>
    public int PickupsTaken { get; private set; }
    /// <summary>Whether the last level it drove ended in a win.</summary>
    public bool LastWon => _lastWon;

    private readonly Random _hand;
    private float _stray;
    private double _strayUntil;

    public int LevelsDriven { get; private set; }
    public int Won { get; private set; }
    public int Failed { get; private set; }
    /// <summary>Every coin added to the stored balance while it played.</summary>
    public long Credited { get; private set; }
    /// <summary>Every coin taken from the stored balance while it played.</summary>
    public long Spent { get; private set; }
    /// <summary>The highest transformation stage the car reached.</summary>
    public int HighestStage { get; private set; }
    public bool Finished => LevelsDriven >= _levels;
    /// <summary>Rewarded videos it watched to the end on the result screens.</summary>
    public int VideosWatched => _results.VideosWatched;

    /// <summary>Seconds a firing zone may hold the car before the level counts as over (no shooting to wait for).</summary>
    public const float ZoneTimeout = 4f;
    /// <summary>Seconds it waits for the result screen once the shooting is over (none comes without a building).</summary>
    public const float ResultWait = 3f;
    /// <summary>Seconds it waits after a level ends, so the coins in flight land first.</summary>
    public const float SettleTime = 1.2f;

    private double Now => _runtime.Clock.UnscaledTimeAsDouble;
    private int ScreenWidth => Math.Max(1, _runtime.System.ScreenWidth);
    private int ScreenHeight => Math.Max(1, _runtime.System.ScreenHeight);

    public PointerSample Read()
    {
        TrackMoney();
        bool wasHeld = _held;
        bool tap = false;
        switch (_phase)
        {
            case Phase.Menu: tap = MenuStep(); break;
            case Phase.Driving: DriveStep(); break;
            case Phase.Over: tap = OverStep(); break;
        }
        if (tap) return new PointerSample(false, true, true, _position);
        return new PointerSample(_held, _held && !wasHeld, wasHeld && !_held, _position);
    }

    /// <summary>The line printed when it stops.</summary>
    public string SummaryJson()
    {
        TrackMoney();
        var values = AppValueController.Instance;
        int keys = values.IsAlive() ? values!.KeyCount : _runtime.Prefs.GetInt(AppValueController.KeyCountKey);
        return string.Create(CultureInfo.InvariantCulture,
            $"{{\"levels\":{LevelsDriven},\"won\":{Won},\"failed\":{Failed},\"credited\":{Credited},\"spent\":{Spent},\"keys\":{keys},\"stage\":{HighestStage}}}");
    }

    private void TrackMoney()
    {
        // Followed from the balance stored when the run began (0 on a fresh folder), so a first run's starting
        // coins count as credited.
        int money = _runtime.Prefs.GetInt("MONEY");
        if (money > _lastMoney) Credited += money - _lastMoney;
        else if (money < _lastMoney) Spent += _lastMoney - money;
        _lastMoney = money;
    }

    // ---- the menu ---------------------------------------------------------------------------

    private bool MenuStep()
    {
        _held = false;
        if (MovableScript.Enable)
        {
            Enter(Phase.Driving);
            return false;
        }
        var ui = UIManager.Instance;
        var loading = UILoading.Instance;
        if (!Shown<UIMainMenu>() || !ui.IsAlive() || ui!.IsScreenBusy) { _phaseStart = Now; return false; }
        if (loading.IsAlive() && loading!.UILoadingContainer is { } box && box.ActiveInHierarchy) { _phaseStart = Now; return false; }
        // A moment to look at the menu, then a tap on its open middle.
        if (Now - _phaseStart < 0.4) return false;
        _position = new Vector2(ScreenWidth * 0.5f, ScreenHeight * 0.45f);
        _phaseStart = Now;
        return true;
    }

    // ---- driving ----------------------------------------------------------------------------

    private void DriveStep()
    {
        var car = MovableScript.Instance;
        if (!car.IsAlive()) return;
        HighestStage = Math.Max(HighestStage, car!.TransformationIndex);

        // The level was started again under the player (its file saved while it plays): back to the menu, and
        // this try does not count as a level played.
        if (!MovableScript.Enable && !GameManager.LevelFail && Shown<UIMainMenu>())
        {
            Enter(Phase.Menu);
            return;
        }
        if (LevelIsOver(car)) { EndLevel(); return; }
        if (MovableScript.IsShooting)
        {
            _held = _pilot.Steer(car, new Vector2(ScreenWidth, ScreenHeight), out _position);
            return;
        }
        if (!MovableScript.Enable || car.isStart)
        {
            _held = false;
            return;
        }
        ScanLevel();

        // Where to be: the best lane ahead, then a drag that asks for the speed to get there.
        float x = car.Transform.Position.X;
        if (Wobble > 0f && Now >= _strayUntil)
        {
            _stray = (float)(_hand.NextDouble() * 2.0 - 1.0) * Wobble;
            _strayUntil = Now + 0.3 + _hand.NextDouble() * 0.4;
        }
        float target = Math.Clamp(BestLane(car, x) + _stray, -MovableScript.TrackHalfWidth, MovableScript.TrackHalfWidth);
        var values = AppValueController.Instance;
        if (values.IsAlive()) PickupsTaken = values!.CollectCount;
        float wanted = Math.Clamp((target - x) * 4f, -9f, 9f);
        float rotateSpeed = car.RotateSpeed > 0f ? car.RotateSpeed : 1f;
        float dx = wanted * ScreenWidth / rotateSpeed;

        if (!_held)
        {
            _held = true;
            _position = Grip;
            return;
        }
        float next = _position.X + dx;
        if (next < ScreenWidth * 0.08f || next > ScreenWidth * 0.92f)
        {
            // Out of room on the screen: lift the finger; the next frame grips again in the middle.
            _held = false;
            return;
        }
        _position = new Vector2(next, _position.Y);
    }

    /// <summary>Whether a screen of this kind is up, looking only at the screen container (a whole-scene search each frame would be slow).</summary>
    private static bool Shown<T>() where T : class
    {
        var container = UIManager.Instance.IsAlive() ? UIManager.Instance!.UIPrefabCreateTransform : null;
        if (container is null) return false;
        for (int i = 0; i < container.ChildCount; i++)
        {
            var screen = container.GetChild(i).SceneObject;
            if (screen.ActiveInHierarchy && !screen.IsDestroyed && screen.GetComponent<T>() is not null) return true;
        }
        return false;
    }

    private Vector2 Grip => new(ScreenWidth * 0.5f, ScreenHeight * 0.72f);

    private bool LevelIsOver(MovableScript car)
    {
        if (GameManager.LevelFail || Shown<UILevelFailed>() || Shown<UILevelSuccess>()) return true;
        if (MovableScript.IsCameraMove || MovableScript.IsShooting)
        {
            if (_zoneReachedAt < 0) _zoneReachedAt = Now;
            return !MovableScript.IsShooting && Now - _zoneReachedAt > ZoneTimeout;
        }
        // The shooting is over: its result screen is on its way (none comes without a building).
        if (_zoneReachedAt < 0 || car.IsFireTimer) return false;
        if (_shootingEndedAt < 0) _shootingEndedAt = Now;
        return Now - _shootingEndedAt > ResultWait;
    }

    private void EndLevel()
    {
        _held = false;
        LevelsDriven++;
        string outcome = "reached the firing zone";
        _lastWon = false;
        if (Shown<UILevelSuccess>()) { Won++; _lastWon = true; outcome = "won"; }
        else if (GameManager.LevelFail || Shown<UILevelFailed>()) { Failed++; outcome = "failed"; }
        var car = MovableScript.Instance;
        _runtime.Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"autoplay: level {LevelsDriven} ({LevelController.Instance?.CurrentLevelIndex}) {outcome} at z {car?.Transform.Position.Z:F1}, stage {car?.TransformationIndex} with {car?.CarItemsIndex} parts, standing {car?.AfkTime:F2} s"));
        Enter(Phase.Over);
    }

    private bool OverStep()
    {
        _held = false;
        // A result screen (and any video or chest it leads to) is left the way a player leaves it.
        if (_results.IsBetweenLevels)
        {
            _sawResult = true;
            return _results.Step(out _position);
        }
        var ui = UIManager.Instance;
        if (ui.IsAlive() && ui!.IsScreenBusy) return false;
        if (_sawResult)
        {
            if (Finished) Quit();
            else Enter(Phase.Menu);
            return false;
        }
        if (Now - _phaseStart < SettleTime) return false;
        // No result screen came: wait a little longer for one, then do what the screens would.
        if (GameManager.LevelFail && Now - _phaseStart < SettleTime + ResultWait) return false;
        if (Finished)
        {
            Quit();
            return false;
        }
        UIManager.Instance?.UICreatePrefabs(UIPrefabNames.MainMenu);
        if (_lastWon) LevelController.Instance?.NextLevel();
        else LevelController.Instance?.RestartLevel();
        Enter(Phase.Menu);
        return false;
    }

    private void Quit()
    {
        // The summary is only true once every coin on its way has reached the balance.
        if (CoinSprite.Pending > 0 && Now - _phaseStart < SettleTime + 10.0) return;
        _runtime.Quit();
    }

    private void Enter(Phase phase)
    {
        _phase = phase;
        _phaseStart = Now;
        _zoneReachedAt = -1;
        _shootingEndedAt = -1;
        _scannedLevel = null;
        _sawResult = false;
        _pilot.Reset();
    }

    // ---- seeing the track -------------------------------------------------------------------

    private enum Kind { Pickup, Coin, Key, Obstacle, Pit, Wall }

    private readonly record struct Thing(Collider Collider, Kind Kind, float Side);

    private void ScanLevel()
    {
        var level = LevelController.Instance?.CurrentLevelObj;
        if (level is null || ReferenceEquals(level, _scannedLevel)) return;
        _scannedLevel = level;
        _things.Clear();
        _colliders.Clear();
        level.GetComponentsInChildren(_colliders, includeInactive: false);
        var layers = _runtime.Physics.Layers;
        foreach (var c in _colliders)
        {
            string layer = layers.LayerToName(c.SceneObject.Layer);
            Kind? kind = layer switch
            {
                PhysicsLayers.Collectable => Kind.Pickup,
                PhysicsLayers.Coin => Kind.Coin,
                PhysicsLayers.Key => Kind.Key,
                PhysicsLayers.Obstacle => Kind.Obstacle,
                "JumpProbe" => Kind.Pit,
                "Wall" => Kind.Wall,
                _ => null,
            };
            if (kind is null) continue;
            // A pit marker stands on the road's cut edge; the pit lies on its far side from the centre line.
            float side = MathF.Sign(c.Transform.Position.X);
            _things.Add(new Thing(c, kind.Value, side));
        }
        _colliders.Clear();
    }

    private float BestLane(MovableScript car, float x)
    {
        float z = car.Transform.Position.Z;
        float half = (car.GetComponent<BoxCollider>()?.Size.X ?? 2f) * 0.5f;
        // A key opens the chest; a part matters less once the car is nearly complete, and not at all when it is.
        int partsLeft = car.Transformation.Count == 0 ? 0 : car.Transformation[^1].CarItems.Count - car.CarItemsIndex;
        bool complete = car.TransformationIndex >= car.Transformation.Count - 1 && partsLeft <= 0;
        float pickupWeight = AvoidsPickups ? -10f : complete ? 0f : 3f;
        float best = x, bestScore = float.NegativeInfinity;
        for (float lane = -MovableScript.TrackHalfWidth; lane <= MovableScript.TrackHalfWidth + 1e-3f; lane += 0.25f)
        {
            float score = -0.15f * MathF.Abs(lane - x);
            foreach (var t in _things)
            {
                var o = t.Collider.SceneObject;
                if (!o.ActiveInHierarchy || t.Collider is not BoxCollider box) continue;
                var centre = box.WorldCenter;
                var size = box.Size * o.Transform.LossyScale;
                float near = centre.Z - size.Z * 0.5f - z, far = centre.Z + size.Z * 0.5f - z;
                switch (t.Kind)
                {
                    case Kind.Pit:
                        // Keep the whole lane of travel on the road beside a pit, from a little before it.
                        if (far < -2f || near > 22f) break;
                        float edge = centre.X + t.Side * size.X * 0.5f;
                        if (t.Side < 0 ? lane < edge + half * 0.6f : lane > edge - half * 0.6f) score -= 1000f;
                        break;
                    case Kind.Wall:
                        if (far < -1f || near > 8f) break;
                        float face = centre.X - MathF.Sign(centre.X) * size.X * 0.5f;
                        if (MathF.Abs(lane) > MathF.Abs(face) - half - 0.1f && MathF.Sign(lane) == MathF.Sign(face)) score -= 500f;
                        break;
                    default:
                        if (far < 0.5f || near > 28f) break;
                        bool avoid = t.Kind == Kind.Obstacle || (t.Kind == Kind.Pickup && AvoidsPickups);
                        float reach = half + size.X * 0.5f + (avoid ? 0.5f : -0.2f);
                        if (MathF.Abs(lane - centre.X) > reach) break;
                        float closeness = 1f - Math.Clamp(near / 30f, 0f, 0.9f);
                        score += closeness * t.Kind switch
                        {
                            Kind.Pickup => pickupWeight,
                            Kind.Key => 7f,
                            Kind.Coin => 1.5f,
                            _ => -10f,
                        };
                        break;
                }
            }
            if (score > bestScore + 1e-4f)
            {
                bestScore = score;
                best = lane;
            }
        }
        return best;
    }
}
