/*
 * Damages one stored JSON value per case and checks that the game starts, sets the unreadable text
 * aside and leaves the other preferences alone. Each random case has its own folder and two runs:
 * the first lets the game write a good value, the second starts with a damaged copy of it in
 * place. After the second run is disposed, the file is opened again to see what reached the disk.
 * IsObject decides which damage counts as unreadable, because some changes still leave a valid
 * object.
 */
using System.Text;
using System.Text.Json;
using Scrapstorm.Engine;

namespace Scrapstorm.Game.Tests;

/// <summary>
/// The JSON texts kept inside the preference store, damaged at random in a file that is itself sound: the game
/// starts, keeps a value it cannot read aside as it was, and every other stored value stays.
/// </summary>
public sealed class StoredValueFuzzTests : IDisposable
{
    private readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Each stored JSON value with the key its unreadable text is moved to. A case damages just one
    /// of them.
    /// </summary>
    private static readonly (string Key, string Backup)[] JsonValues =
    [
        ("PlayerData", AppValueController.PlayerDataBackupKey),
        (StoreDataset.Key, StoreDataset.BackupKey),
    ];

    [Fact]
    public void A_number_where_the_player_record_belongs_is_kept_aside_before_a_fresh_record_replaces_it()
    {
        // The number goes in before the game starts, so the game meets it on its first read of the
        // record.
        using var run = new GameRun(_dir.Path, beforeStart: r => r.Prefs.SetInt("PlayerData", 12345));
        run.Frames(5);
        Assert.Equal("12345", run.Prefs.GetString(AppValueController.PlayerDataBackupKey));
        Assert.NotNull(PlayerData.FromJson(run.Prefs.GetString("PlayerData")));
    }

    [Fact]
    public void Randomly_damaged_stored_json_values_are_kept_aside_and_nothing_else_is_lost()
    {
        int cases = LongRuns.Pick(80, 2000);
        // The fixed seed repeats the same sequence of choices, so a reported case can be run
        // again.
        var rng = new Random(14);
        for (int i = 0; i < cases; i++)
        {
            var (key, backup) = JsonValues[rng.Next(JsonValues.Length)];
            string folder = Path.Combine(_dir.Path, $"c{i}");
            // This run is over before the next one opens the same folder.
            string good = GoodValue(folder, key);
            string damaged = Damage(rng, good, out string kind);
            string where = $"case {i} ({key}, {kind}): {Printable(damaged)}";

            using (var run = new GameRun(folder, beforeStart: r =>
            {
                r.Prefs.SetString(key, damaged);
                // Known values under other keys; losing or resetting any of them along with the
                // damaged one fails the case.
                r.Prefs.SetInt("MONEY", 4321);
                r.Prefs.SetInt("Key", 2);
                r.Prefs.SetString("CurrentPlayerName", "Rusty");
            }))
            {
                OpenStore(run);
                Assert.Equal((4321, 2, "Rusty"), (run.Prefs.GetInt("MONEY"), run.Prefs.GetInt("Key"), run.Prefs.GetString("CurrentPlayerName")));
                // Damage may leave a readable object, for example when a flip changes a letter
                // inside a string. The game may then keep using it, so no backup is demanded.
                bool readable = IsObject(damaged);
                if (!readable && damaged.Length > 0)
                    Assert.True(run.Prefs.GetString(backup) == damaged || run.Prefs.GetString(key) == damaged, $"{where}: not kept aside");
                // Holds for readable and unreadable damage alike. An unreadable text still sitting
                // under its key fails here, so in effect it must have moved to the backup.
                Assert.True(IsObject(run.Prefs.GetString(key)), $"{where}: the key now holds {Printable(run.Prefs.GetString(key))}");
            }
            // What was stored reached the disk and reads back the same.
            var again = new PreferenceStore(Path.Combine(folder, "prefs.json"));
            Assert.Equal(4321, again.GetInt("MONEY"));
        }
    }

    /// <summary>The value as the game itself writes it, from a first run on a fresh folder.</summary>
    private static string GoodValue(string folder, string key)
    {
        using var run = new GameRun(folder);
        OpenStore(run);
        return run.Prefs.GetString(key);
    }

    /// <summary>Past the loading screen and into the store, which reads its dataset when it opens.</summary>
    private static void OpenStore(GameRun run)
    {
        run.Seconds(1.5);
        // The first wait is needed because the UI manager is used here; the second gives the store
        // screen time to open and read its data.
        UIManager.Instance!.UICreatePrefabs(UIPrefabNames.UIStore);
        run.Seconds(1.5);
    }

    /// <summary>
    /// Picks one kind of damage and reports it for the failure message. The good text must not be
    /// empty, since several kinds index into it. A result can equal the input, when a flip writes
    /// the character already there.
    /// </summary>
    private static string Damage(Random rng, string good, out string kind)
    {
        // Mostly JSON punctuation and number characters, so that a single change often breaks the
        // structure or a value.
        const string Significant = "{}[]\",:\\ aZ09.-e";
        string[] kinds = ["flip", "truncate", "insert", "delete", "null", "array", "deep", "garbage", "renamed-field", "field-type"];
        kind = kinds[rng.Next(kinds.Length)];
        var sb = new StringBuilder(good);
        switch (kind)
        {
            case "flip": for (int n = rng.Next(1, 4); n > 0; n--) sb[rng.Next(sb.Length)] = Significant[rng.Next(Significant.Length)]; break;
            // Keeps at least one character and, for texts of two or more, always drops at least
            // one.
            case "truncate": sb.Length = rng.Next(1, sb.Length); break;
            case "insert": sb.Insert(rng.Next(sb.Length + 1), Significant[rng.Next(Significant.Length)]); break;
            // Removes 1 to 11 characters, fewer when the end of the text is nearer.
            case "delete": { int at = rng.Next(sb.Length); sb.Remove(at, Math.Min(sb.Length - at, rng.Next(1, 12))); } break;
            case "null": return "null";
            // Still valid JSON, but its root is an array, so it counts as unreadable.
            case "array": return "[" + good + "]";
            // Nested far beyond the JSON parser's default depth limit of 64, so parsing fails
            // although the brackets match.
            case "deep": return new string('[', 3000) + new string(']', 3000);
            // Up to 59 characters below U+3000, which keeps surrogates out, so the text can be
            // stored and compared unchanged.
            case "garbage": return new string(Enumerable.Range(0, rng.Next(1, 60)).Select(_ => (char)rng.Next(1, 0x3000)).ToArray());
            case "renamed-field": sb.Insert(good.IndexOf('"', 1), "_x"); break;
            case "field-type":
                {
                    // Looks for a colon from a random position, so different fields get hit. Past
                    // the last colon nothing is found and the first one is used.
                    int colon = good.IndexOf(':', rng.Next(good.Length));
                    if (colon < 0) colon = good.IndexOf(':');
                    int end = colon + 1;
                    while (end < good.Length && good[end] != ',' && good[end] != '}') end++;
                    // With {"a":5,"b":1} and the first colon, the 5 is replaced, giving for
                    // example {"a":[],"b":1}. A nested value is cut at its first comma or closing
                    // brace, so the result may no longer be JSON.
                    return good[..(colon + 1)] + new[] { "7", "[]", "false", "{}" }[rng.Next(4)] + good[end..];
                }
        }
        return sb.ToString();
    }

    /// <summary>
    /// True only for text that parses and has an object at its root; text the parser refuses gives
    /// false instead of ending the test.
    /// </summary>
    private static bool IsObject(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            return doc.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException) { return false; }
        catch (ArgumentException) { return false; }
    }

    /// <summary>
    /// Keeps failure messages short; the deeply nested case alone is 6000 characters.
    /// </summary>
    private static string Printable(string s) => s.Length > 80 ? s[..80] + "..." : s;
}
