using System.Globalization;
using System.Numerics;
using Scrapstorm.Engine;
using Scrapstorm.Game;

namespace Scrapstorm.Bench;

/// <summary>
/// The firing zone of every shipped level, at each stage, the way a player meets it: the real game, headless,
/// the car grown to the stage whole and driven into the zone with the finger held still. It prints, per level
/// and stage, the building's share of the screen's height when shooting is armed, the share the car covers,
/// the pieces knocked in the first 2 seconds of holding still, and whether holding still for the whole phase,
/// and the built-in player, win. Options: level file names to play only those; --frame-only to measure the
/// views and play nothing.
/// </summary>
public static class FiringBench
{
    private static readonly int[] StagePickups = [4, 11, 23];

    public static int Run(string[] args)
    {
        bool frameOnly = args.Contains("--frame-only");
        var files = LevelLoader.LoadDirectory(LevelLoader.DefaultDirectory);
        var named = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToList();
        if (named.Count > 0) files = files.Where(f => named.Contains(f.FileName)).ToList();
        Console.WriteLine("level        stage  building  centre(x,y)  car    knocked 2 s  hold  pilot  (knocked/total at the result)");
        int keeps = 0, rows = 0, holdWins = 0, pilotWins = 0, stillKnocks = 0;
        foreach (var file in files)
            for (int stage = 0; stage < 3; stage++)
            {
                var hold = Play(file, stage, pilot: false, frameOnly);
                var pilot = frameOnly ? hold : Play(file, stage, pilot: true, frameOnly);
                rows++;
                if (ShotFraming.Keeps(hold.Frame)) keeps++;
                if (hold.Won) holdWins++;
                if (pilot.Won) pilotWins++;
                if (hold.KnockedIn2s > 0) stillKnocks++;
                var f = hold.Frame;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{file.FileName,-12} {stage,5}  {f.BuildingHeight,7:P0}  ({f.BuildingCentre.X:F2},{f.BuildingCentre.Y:F2})  {f.Car,5:P0}  {hold.KnockedIn2s,11}  {(hold.Won ? "won" : "lost"),4}  {(pilot.Won ? "won" : "lost"),5}  ({hold.Knocked}/{hold.Total}, {pilot.Knocked}/{pilot.Total})"));
            }
        Console.WriteLine($"{keeps} of {rows} views keep the framing rule; holding still knocks pieces in {stillKnocks}, wins {holdWins}; the built-in player wins {pilotWins}");
        return 0;
    }

    private readonly record struct Outcome(ShotFrame Frame, int KnockedIn2s, bool Won, int Knocked, int Total);

    private static Outcome Play(LevelFile file, int stage, bool pilot, bool frameOnly)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "scrapstorm-firing-" + Guid.NewGuid().ToString("N"));
        try
        {
            var input = new ScriptedInput();
            using var runtime = new Runtime(new RuntimeOptions { DataDirectory = dataDir, Seed = 7 });
            using var host = new Host(new HeadlessBackend(540, 960, input), runtime);
            host.Open();
            GameApp.Start(runtime, GameContent.Create([file, file, file, file, file]));
            host.RunSeconds(1.5);
            var car = MovableScript.Instance!;
            UIManager.Instance!.UICreatePrefabs(UIPrefabNames.UIGameplay);
            host.RunSeconds(1);
            // Grown at the end of the track, so nothing on it knocks a part off.
            var p = car.Transform.Position;
            car.Transform.Position = new Vector3(0f, p.Y, file.FiringZone.Z - 8f);
            for (int i = 0; i < StagePickups[stage]; i++)
            {
                car.IncreesThread();
                host.RunSeconds(0.1);
            }
            host.RunSeconds(1.5);
            MovableScript.Enable = true;
            car.isStart = false;
            input.Press(new Vector2(270, 700));
            for (int i = 0; i < 60 * 10 && !MovableScript.IsShooting; i++) host.RunFrame();
            var builds = runtime.Scene.FindObjectOfType<Builds>()!;
            var frame = ShotFraming.Measure(car.MainCamera!, builds, car.SceneObject, 540, 960);
            if (frameOnly) return new Outcome(frame, 0, false, 0, builds.Result);

            var hand = new ShootingPilot();
            var screen = new Vector2(540, 960);
            int frames = 0, knocked2s = -1;
            while (MovableScript.IsShooting && frames < 60 * 20)
            {
                if (pilot)
                {
                    if (hand.Steer(car, screen, out var at))
                    {
                        if (input.IsHeld) input.MoveTo(at);
                        else input.Press(at);
                    }
                    else input.Release();
                }
                host.RunFrame();
                if (++frames == 120) knocked2s = builds.Result - builds.Remaining;
            }
            if (knocked2s < 0) knocked2s = builds.Result - builds.Remaining;
            bool won = !GameManager.LevelFail && !MovableScript.IsShooting;
            return new Outcome(frame, knocked2s, won, builds.Result - builds.Remaining, builds.Result);
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }
}
