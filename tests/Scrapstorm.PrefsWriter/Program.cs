using System.Diagnostics;
using Scrapstorm.Engine;
using Scrapstorm.Game;

// Child process of the crash tests.
//   PREFS.json [behind]             writes to a preference store as fast as it can until killed (behind: through
//                                   the store's writer thread)
//   firstrun DATA_DIR KILL_AT       starts the real game on DATA_DIR headless and kills itself (SIGKILL) just
//                                   before the KILL_AT-th file step of the store (0: never); prints "steps N"
//   drive DATA_DIR                  the built-in player plays on DATA_DIR headless until, after a won level, the car
//                                   drives with coins held in memory; prints "stored MONEY LEVELS held MONEY" and
//                                   kills itself (SIGKILL)
if (args.Length is 1 or 2 && (args.Length == 1 || args[1] == "behind"))
{
    var store = new PreferenceStore(args[0], null, new PreferenceStoreOptions { WriteBehind = args.Length == 2 });
    var padding = new string('x', 4096);
    for (int i = 1; ; i++)
    {
        store.SetInt("Counter", i);
        store.SetString("Padding", padding + i);
        // Said once both keys are on disk, so a kill from here on always finds a counter and its padding.
        if (i == 1)
        {
            store.WaitForSaves();
            Console.WriteLine("writing");
        }
    }
}
if (args.Length == 3 && args[0] == "firstrun" && int.TryParse(args[2], out int killAt))
{
    int steps = 0;
    var options = new PreferenceStoreOptions
    {
        BeforeStep = step =>
        {
            if (step == "read") return;
            if (++steps == killAt) Process.GetCurrentProcess().Kill();
        },
    };
    using var runtime = new Runtime(GameApp.RuntimeOptions with { DataDirectory = args[1], Seed = 3, PreferenceStore = options });
    runtime.System.SystemMemoryMB = 4096;
    runtime.System.DeviceUniqueIdentifier = "crash-test";
    using var host = new Host(new HeadlessBackend(1080, 1920), runtime);
    host.Open();
    GameApp.Start(runtime);
    host.Run(maxFrames: 150);
    Console.WriteLine($"steps {steps}");
    return 0;
}
if (args.Length == 2 && args[0] == "drive")
{
    string prefs = Path.Combine(args[1], "prefs.json");
    using var runtime = new Runtime(GameApp.RuntimeOptions with { DataDirectory = args[1], Seed = 5 });
    runtime.System.SystemMemoryMB = 4096;
    using var host = new Host(new HeadlessBackend(540, 960), runtime);
    host.Open();
    GameApp.Start(runtime);
    runtime.Pointer.Source = new AutoPlayer(runtime, 1000);
    for (int frame = 0; frame < 200_000; frame++)
    {
        host.RunFrame();
        bool driving = MovableScript.Enable && !MovableScript.IsCameraMove && !MovableScript.IsShooting;
        // Only once the saves made before the drive are on disk: what is held then is the drive's alone.
        if (!driving || !runtime.Prefs.HasUnsavedChanges || runtime.Prefs.SavePending || runtime.Prefs.GetInt("ActualID") < 1) continue;
        var disk = new PreferenceStore(prefs, null, new PreferenceStoreOptions { ReadOnly = true });
        int held = AppValueController.Instance!.MONEY;
        if (held <= disk.GetInt("MONEY")) continue;
        Console.WriteLine($"stored {disk.GetInt("MONEY")} {disk.GetInt("ActualID")} held {held}");
        Console.Out.Flush();
        Process.GetCurrentProcess().Kill();
    }
    Console.Error.WriteLine("the car never drove with coins held");
    return 1;
}
Console.Error.WriteLine("usage: Scrapstorm.PrefsWriter PREFS.json [behind] | firstrun DATA_DIR KILL_AT | drive DATA_DIR");
return 2;
