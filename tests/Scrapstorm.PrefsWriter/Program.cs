using Scrapstorm.Engine;

// Writes to a preference store as fast as it can until killed; the store-survives-a-kill test runs it.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Scrapstorm.PrefsWriter PREFS.json");
    return 2;
}
var store = new PreferenceStore(args[0]);
var padding = new string('x', 4096);
Console.WriteLine("writing");
for (int i = 1; ; i++)
{
    store.SetInt("Counter", i);
    store.SetString("Padding", padding + i);
}
