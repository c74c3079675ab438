/*
 * Runs seven passes of fault cases, one after another, and turns their counts into an exit code.
 * Run first has the game write a sound store (BaseFile) and later a sound recording
 * (BaseRecording); the passes that need them damage copies held in memory. A case makes its own
 * numbered folder under a shared temporary one, writes the fault there, launches the game through
 * Start and judges the result in the pass's Tally, which parallel workers share. The sync pass
 * differs: it drives PreferenceStore inside this process with a planted failure. Random choices
 * come from the seed and the case number, so the order of the random draws is part of what makes a
 * case repeatable.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Scrapstorm.Engine;

namespace Scrapstorm.Bench;

/// <summary>
/// Starts the real executable on damaged preference files and damaged level folders and counts what must never
/// happen: an exit code other than 0 or 2, a hang, a stack trace, a message of more than one line, and (for
/// preference files) a value lost that the damaged file still held readably.
/// A third pass damages the JSON texts kept inside the store ("PlayerData", "UIStoreItems") in a file that is
/// itself sound: the game must start, keep a value it cannot read aside verbatim, and lose nothing else.
/// Then the files' own faults: damaged recordings replayed (options planted to reach the player's folder, counts
/// past any bound, damage anywhere) must never touch the player's files nor hang; saves whose sync or close fails
/// must leave the file and its backup as they were and save at the next change; links planted at the game's file
/// names must never be followed; preference files and store texts at the limits must open in time.
/// <c>dotnet run -c Release --project bench/Scrapstorm.Bench -- fuzz [--prefs N] [--levels N] [--values N] [--recordings N] [--syncs N] [--seed S] [--jobs J]</c>
/// </summary>
public static class FaultFuzz
{
    /// <summary>
    /// Milliseconds one launch may take before Start kills it and reports a hang. It is also the
    /// bound behind "in time" for the large files, since their measured times are printed but do
    /// not decide the result.
    /// </summary>
    private const int TimeoutMs = 30_000;

    /// <summary>
    /// The result of one launch. A hung run carries code -1 and empty output, so check Hung before
    /// reading meaning into the other two; otherwise Output is standard error followed by standard
    /// output.
    /// </summary>
    private sealed record Outcome(int Code, bool Hung, string Output);

    /// <summary>
    /// Counters of one pass, changed by several workers at once. They are fields rather than
    /// properties because Interlocked needs a reference to them. Some passes borrow a counter for
    /// their own meaning: the sync pass counts failed saves in ReadableValues and lost follow-up
    /// saves in OtherExits, and the recording and link passes count touched or followed files in
    /// ValuesLost.
    /// </summary>
    private sealed class Tally
    {
        public int Cases, Hangs, StackTraces, OtherExits, MultiLine, ValuesLost, ReadableValues, KeptAside;
        public long LongestMs;

        /// <summary>
        /// Raises LongestMs to ms if ms is larger, without a lock.
        /// </summary>
        public void Took(long ms)
        {
            long seen;
            // The exchange succeeds only if nobody changed the value since it was read; otherwise
            // the loop reads again. With 400 stored and workers bringing 900 and 700, a 700 that
            // loses the race rereads 900, finds itself smaller and stops, so the maximum cannot go
            // backwards.
            while (ms > (seen = Interlocked.Read(ref LongestMs)) && Interlocked.CompareExchange(ref LongestMs, ms, seen) != seen) { }
        }
        /// <summary>
        /// Number of runs per exit code, with key -1 standing for a hang; ExitList prints negative
        /// keys as "hang".
        /// </summary>
        public readonly ConcurrentDictionary<int, int> Exits = new();
        public readonly ConcurrentQueue<string> Problems = new();

        /// <summary>
        /// Sorts one launch into the counters and queues a line of text per finding. Exits 0 and 2
        /// are both acceptable here, so a pass that expects more, such as ValueCase, has to check
        /// that itself. One run can add to several counters: a crash may show both an unexpected
        /// exit and a stack trace.
        /// </summary>
        public void Count(string name, Outcome o, bool expectOneLineOnFailure)
        {
            Interlocked.Increment(ref Cases);
            Exits.AddOrUpdate(o.Hung ? -1 : o.Code, 1, (_, n) => n + 1);
            // A killed run has no exit code or output worth judging, so the remaining checks are
            // skipped and it is counted just once, as a hang.
            if (o.Hung) { Interlocked.Increment(ref Hangs); Problems.Enqueue($"{name}: hung"); return; }
            if (o.Code is not (0 or 2)) { Interlocked.Increment(ref OtherExits); Problems.Enqueue($"{name}: exit {o.Code}: {First(o.Output)}"); }
            // The first pattern is how .NET prints a stack frame on its own line, the second how
            // it announces an exception nobody caught. Looking in the output finds traces even
            // when the exit code is 0 or 2.
            if (o.Output.Contains("\n   at ") || o.Output.Contains("Unhandled exception"))
            {
                Interlocked.Increment(ref StackTraces);
                Problems.Enqueue($"{name}: stack trace: {First(o.Output)}");
            }
            if (expectOneLineOnFailure && o.Code == 2 && o.Output.Trim().Split('\n').Length != 1)
            {
                Interlocked.Increment(ref MultiLine);
                Problems.Enqueue($"{name}: {o.Output.Trim().Split('\n').Length} lines: {First(o.Output)}");
            }
        }

        /// <summary>
        /// True when no forbidden outcome was counted. ReadableValues, KeptAside and LongestMs are
        /// left out because they describe the pass rather than a failure; a new failure counter
        /// must be added here or it will not affect the exit code of Run.
        /// </summary>
        public bool Clean => Hangs == 0 && StackTraces == 0 && OtherExits == 0 && MultiLine == 0 && ValuesLost == 0;

        public string ExitList() => string.Join(", ", Exits.OrderBy(e => e.Key).Select(e => $"{(e.Key < 0 ? "hang" : e.Key.ToString())}: {e.Value}"));
    }

    private static string First(string s)
    {
        // Split returns at least one piece even for empty text, so index 0 exists. The length is
        // cut to 200 to keep the list of problems readable.
        var line = s.Trim().Split('\n')[0];
        return line.Length > 200 ? line[..200] : line;
    }

    /// <summary>
    /// Returns 0 when all passes are clean, 1 when some tally is not, and 2 for an unknown option
    /// or a missing executable. With --only it returns 0 after the one case, whatever that case
    /// found, because its purpose is to leave the folder for inspection.
    /// </summary>
    public static int Run(string[] args)
    {
        int prefsCases = 2000, levelCases = 500, valueCases = 1000, recordingCases = 500, syncCases = 1000, seed = 1, jobs = Math.Max(2, Environment.ProcessorCount / 2), only = -1;
        // Options are read as name and number pairs, so i moves by two; a last word without a
        // partner is not read, and a value that is not an integer makes int.Parse throw.
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            int v = int.Parse(args[i + 1]);
            switch (args[i])
            {
                case "--prefs": prefsCases = v; break;
                case "--levels": levelCases = v; break;
                case "--values": valueCases = v; break;
                case "--recordings": recordingCases = v; break;
                case "--syncs": syncCases = v; break;
                case "--seed": seed = v; break;
                case "--jobs": jobs = v; break;
                case "--only": only = v; break; // one preference case, its folder kept to look at
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        // The game is expected beside this program in the build output, and its sound levels are
        // taken from Content/Levels under the same folder.
        string exe = Path.Combine(AppContext.BaseDirectory, "scrapstorm");
        if (!File.Exists(exe)) { Console.Error.WriteLine($"no executable at {exe}"); return 2; }
        var work = Directory.CreateTempSubdirectory("scrapstorm-fuzz-");
        var clock = Stopwatch.StartNew();
        try
        {
            // Made once, before any worker starts. The workers share these bytes and values
            // without locking, so cases must copy them before changing anything, as DamagePrefs
            // does with its list.
            var (baseBytes, baseValues) = BaseFile(exe, work.FullName);
            var prefs = new Tally();
            if (only >= 0)
            {
                // Must be set before the case runs: PrefsCase looks at it when it is done, and the
                // finally block looks at it before deleting the whole work folder.
                _keep = true;
                // Uses the same seed and number as the full pass would, so the random draws are
                // the same. Pass the --seed of the run that reported the problem, or a different
                // damage is drawn.
                PrefsCase(exe, work.FullName, seed, only, baseBytes, baseValues, prefs);
                foreach (var p in prefs.Problems) Console.WriteLine("  " + p);
                Console.WriteLine($"kept {Path.Combine(work.FullName, $"p{only}")}");
                return 0;
            }
            Parallel.For(0, prefsCases, new ParallelOptions { MaxDegreeOfParallelism = jobs }, i => PrefsCase(exe, work.FullName, seed, i, baseBytes, baseValues, prefs));
            Console.WriteLine($"prefs:  {prefs.Cases} damaged files; exits {{{prefs.ExitList()}}}; other exits {prefs.OtherExits}, hangs {prefs.Hangs}, stack traces {prefs.StackTraces}, multi-line refusals {prefs.MultiLine}, values lost {prefs.ValuesLost} of {prefs.ReadableValues} still readable");

            var levels = new Tally();
            string good = Path.Combine(AppContext.BaseDirectory, "Content", "Levels");
            Parallel.For(0, levelCases, new ParallelOptions { MaxDegreeOfParallelism = jobs }, i => LevelCase(exe, work.FullName, good, seed, i, levels));
            Console.WriteLine($"levels: {levels.Cases} damaged folders; exits {{{levels.ExitList()}}}; other exits {levels.OtherExits}, hangs {levels.Hangs}, stack traces {levels.StackTraces}, multi-line messages {levels.MultiLine}");

            var values = new Tally();
            Parallel.For(0, valueCases, new ParallelOptions { MaxDegreeOfParallelism = jobs }, i => ValueCase(exe, work.FullName, seed, i, baseBytes, values));
            Console.WriteLine($"values: {values.Cases} damaged JSON values ({string.Join(", ", StoredJsonKeys)}); exits {{{values.ExitList()}}}; other exits {values.OtherExits}, hangs {values.Hangs}, stack traces {values.StackTraces}, values lost {values.ValuesLost} (bad values kept aside {values.KeptAside}, still readable and kept {values.ReadableValues})");
            var recordings = new Tally();
            string baseRecording = BaseRecording(exe, work.FullName);
            Parallel.For(0, recordingCases, new ParallelOptions { MaxDegreeOfParallelism = jobs }, i => RecordingCase(exe, work.FullName, baseRecording, seed, i, recordings));
            Console.WriteLine($"replays: {recordings.Cases} damaged recordings; exits {{{recordings.ExitList()}}}; other exits {recordings.OtherExits}, hangs {recordings.Hangs}, stack traces {recordings.StackTraces}, multi-line refusals {recordings.MultiLine}, player's files touched {recordings.ValuesLost}, longest {recordings.LongestMs} ms");

            var syncs = new Tally();
            Parallel.For(0, syncCases, new ParallelOptions { MaxDegreeOfParallelism = jobs }, i => SyncCase(work.FullName, seed, i, syncs));
            Console.WriteLine($"syncs:  {syncs.Cases} saves with a sync or close failing ({syncs.ReadableValues} failed as they must); file or backup changed {syncs.ValuesLost}, next save lost {syncs.OtherExits}");

            var links = new Tally();
            LinkCases(exe, work.FullName, links);
            Console.WriteLine($"links:  {links.Cases} links planted; exits {{{links.ExitList()}}}; followed {links.ValuesLost}");

            var large = new Tally();
            // Cases in this pass and the link pass run one at a time, so the printed times are not
            // stretched by other cases competing for the processor.
            LargeCases(exe, work.FullName, large);
            Console.WriteLine($"large:  {large.Cases} files at the limits; exits {{{large.ExitList()}}}; hangs {large.Hangs}, values lost {large.ValuesLost}, longest {large.LongestMs} ms");

            Console.WriteLine($"time:   {clock.Elapsed.TotalSeconds:F0} s with {jobs} jobs");
            var all = new[] { prefs, levels, values, recordings, syncs, links, large };
            // Problems come out pass by pass in the order of the array, so a noisy early pass can
            // use up the 40 lines; the counters printed above still cover the later ones.
            foreach (var p in all.SelectMany(t => t.Problems).Take(40)) Console.WriteLine("  " + p);
            return all.All(t => t.Clean) ? 0 : 1;
        }
        finally
        {
            // Failing to delete the folder must not replace the result of the run, hence the
            // swallowed IOException.
            if (!_keep) try { work.Delete(recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Keeps case folders and the work folder on disk. Set before the single case of --only, and
    /// not changed while parallel workers run.
    /// </summary>
    private static bool _keep;

    private static Outcome Start(string exe, params string[] args) => Start(exe, null, args);

    /// <summary>
    /// Launches the game, waits at most TimeoutMs and returns what it did. The variables in
    /// environment are added to the inherited ones; null adds none. Arguments go through
    /// ArgumentList, so paths with spaces or quotes need no escaping.
    /// </summary>
    private static Outcome Start(string exe, Dictionary<string, string>? environment, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in environment ?? []) psi.Environment[k] = v;
        // Removed after the caller's variables are applied, so the game sees no X display even if
        // one was inherited or passed in.
        psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        // Both streams are read while the process runs. If they were read after the wait, a child
        // that filled a pipe would block on writing, never exit, and be counted as a hang that is
        // not its own.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeoutMs))
        {
            // The whole tree is killed so that no child of the game keeps running in a folder
            // about to be deleted; the wait after it makes sure the process has ended before the
            // case moves on.
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return new Outcome(-1, true, "");
        }
        // Error output comes first, so First shows the refusal message rather than ordinary output
        // when both exist. Result waits until each stream has been read to its end.
        return new Outcome(p.ExitCode, false, err.Result + output.Result);
    }

    // ---- preference files --------------------------------------------------------------------

    /// <summary>A store as a player's would look after a while: the game's own first run plus some progress.</summary>
    private static (byte[] Bytes, Dictionary<string, string> Values) BaseFile(string exe, string work)
    {
        string dir = Path.Combine(work, "base");
        var o = Start(exe, "--headless", "--frames", "30", "--data-dir", dir, "--seed", "1");
        if (o.Code != 0) throw new InvalidOperationException("the base run failed: " + o.Output);
        string path = Path.Combine(dir, "prefs.json");
        // The file is read straight after the last Set call, so this relies on the store writing
        // to disk on each change rather than at some later flush.
        var s = new PreferenceStore(path);
        // PrefsCase makes its older backup by replacing the text of this number. Change the value
        // here and there together, or the replacement finds nothing and the backup equals the base
        // file.
        s.SetInt("MONEY", 48213);
        s.SetInt("Key", 2);
        s.SetInt("LevelIndex", 3);
        s.SetInt("ActualID", 17);
        // Holds quotes and characters beyond ASCII, so the comparison after a damaged start also
        // covers escaping and encoding.
        s.SetString("CurrentPlayerName", "Rusty \"Bolt\" Ünal ✓");
        s.SetString("UIStoreItems", "{\"items\":[{\"name\":\"a\",\"isBuyed\":true},{\"name\":\"b\",\"isBuyed\":false}]}");
        s.SetInt("ItemPrice", 1225);
        var bytes = File.ReadAllBytes(path);
        return (bytes, Flat(bytes)!);
    }

    /// <summary>Every key with its value as text, read by a plain JSON reader; null when the file does not parse.</summary>
    private static Dictionary<string, string>? Flat(byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var d = new Dictionary<string, string>();
            // The prefixes keep types apart: the number 2 becomes "n:2" and the text "2" becomes
            // "s:2", so a value that changed type does not compare equal. Arrays and objects are
            // written out compactly, which makes their layout irrelevant. If a key occurs twice,
            // the later one wins.
            foreach (var p in doc.RootElement.EnumerateObject())
                d[p.Name] = p.Value.ValueKind == JsonValueKind.String ? "s:" + p.Value.GetString() : "n:" + JsonNode.Parse(p.Value.GetRawText())!.ToJsonString();
            return d;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { return null; }
    }

    /// <summary>Keys the game itself rewrites at every start, whatever the file said.</summary>
    private static readonly HashSet<string> RewrittenAtStart = ["PlayerData", "Language"];

    /// <summary>
    /// Damages one copy of the base file, starts the game on it and checks which values survived.
    /// It first works out from the damaged bytes which pairs are still untouched, because after the
    /// start the game may have rewritten the file. Half the cases also get a backup.
    /// </summary>
    private static void PrefsCase(string exe, string work, int seed, int i, byte[] baseBytes, Dictionary<string, string> baseValues, Tally tally)
    {
        // Gives each case its own sequence: seed 1, case 5 starts from 100008. The draws must stay
        // in this order, damage first and backup second, for --only to repeat a reported case.
        var rng = new Random(seed * 100_003 + i);
        string dir = Path.Combine(work, $"p{i}");
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, "prefs.json");
        string kind;
        byte[] damaged = DamagePrefs(rng, baseBytes, out kind);
        File.WriteAllBytes(path, damaged);
        Dictionary<string, string> expected = new();
        bool withBackup = rng.Next(2) == 0;
        if (withBackup)
        {
            // The backup is one save older: the balance before the last coin.
            var older = Encoding.UTF8.GetString(baseBytes).Replace("\"MONEY\": 48213", "\"MONEY\": 48212");
            // The backup differs from the base file in the balance, 48212 against 48213. If the
            // game took the balance from the backup although the main file still held it readably,
            // the comparison below would report it as lost.
            File.WriteAllText(path + ".bak", older);
        }
        // Readable: the key's whole line stands in the damaged file exactly as written, once.
        string text = Encoding.Latin1.GetString(damaged);
        // Latin-1 maps each byte to one character, so invalid UTF-8 in the damaged copy cannot
        // throw, merge or shift positions, and both texts can be compared byte for byte.
        string baseText = Encoding.Latin1.GetString(baseBytes);
        foreach (var line in baseText.Split('\n'))
        {
            string pair = line.TrimEnd(',');
            if (!pair.StartsWith("  \"")) continue;
            // For the pair text of MONEY, indented by two spaces, the name starts at index 3 and
            // ends before the quote at index 8. Lines indented deeper and the outer braces failed
            // the test above, so just the top-level keys of the indented file are considered.
            string key = pair[3..pair.IndexOf('"', 3)];
            if (RewrittenAtStart.Contains(key)) continue;
            int at = text.IndexOf("\n" + pair, StringComparison.Ordinal);
            // The pair must start right after a line break, and its quoted name must occur once in
            // the file. With a second occurrence it would be unclear which value ought to win, so
            // such a key is not expected.
            if (at < 0 || text.IndexOf("\"" + key + "\"", StringComparison.Ordinal) != text.LastIndexOf("\"" + key + "\"", StringComparison.Ordinal)) continue;
            int end = at + 1 + pair.Length;
            // Guards against a match that is merely the start of a longer value. If an inserted
            // byte turns 48213 into 482137, the pair text is still found, but the character after
            // it is 7 and not a comma or the line break before the closing brace, so the key is
            // not expected.
            bool delimited = end < text.Length && (text[end] == ',' || (text[end] == '\n' && end + 1 < text.Length && text[end + 1] == '}'));
            if (delimited) expected[key] = baseValues[key];
        }
        var o = Start(exe, "--headless", "--frames", "20", "--data-dir", dir, "--seed", "1");
        tally.Count($"prefs #{i} ({kind}{(withBackup ? ", with backup" : "")})", o, expectOneLineOnFailure: true);
        // Refusing the file with exit 2 is allowed and tells nothing about lost values, so they
        // are compared only when the game accepted the file.
        if (o.Code == 0)
        {
            Interlocked.Add(ref tally.ReadableValues, expected.Count);
            // A file that is gone or no longer parses gives null, and then each expected value is
            // counted as lost.
            var after = File.Exists(path) ? Flat(File.ReadAllBytes(path)) : null;
            foreach (var (k, v) in expected)
            {
                if (after is not null && after.TryGetValue(k, out var got) && got == v) continue;
                Interlocked.Increment(ref tally.ValuesLost);
                tally.Problems.Enqueue($"prefs #{i} ({kind}): lost {k}={v} (now {(after is null ? "no file" : after.GetValueOrDefault(k, "absent"))})");
            }
        }
        if (!_keep) try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private static readonly string[] PrefsDamages =
    [
        "flip", "truncate", "insert", "delete", "duplicate", "zeros", "invalid-utf8", "lone-surrogate", "bom",
        "wrong-type", "garbage", "empty", "array", "deep", "many",
    ];

    /// <summary>
    /// Applies one randomly chosen kind of damage and returns new bytes, leaving good unchanged.
    /// Most kinds edit the list b and fall through to the end; kinds that replace the content
    /// return directly. The kind goes back to the caller to label the case.
    /// </summary>
    private static byte[] DamagePrefs(Random rng, byte[] good, out string kind)
    {
        kind = PrefsDamages[rng.Next(PrefsDamages.Length)];
        var b = new List<byte>(good);
        // Insert position. It may equal b.Count, which appends; edits of existing bytes use
        // rng.Next(b.Count) instead, because that index would be out of range.
        int At() => rng.Next(b.Count + 1);
        switch (kind)
        {
            case "flip":
                for (int n = rng.Next(1, 4); n > 0; n--) { int at = rng.Next(b.Count); b[at] ^= (byte)(1 << rng.Next(8)); }
                break;
            case "truncate": { int at = rng.Next(b.Count); b.RemoveRange(at, b.Count - at); } break;
            case "insert": b.InsertRange(At(), Enumerable.Range(0, rng.Next(1, 16)).Select(_ => (byte)rng.Next(256))); break;
            case "delete": { int at = rng.Next(b.Count); b.RemoveRange(at, Math.Min(b.Count - at, rng.Next(1, 40))); } break;
            case "duplicate": { int at = rng.Next(b.Count); int len = Math.Min(b.Count - at, rng.Next(1, 60)); b.InsertRange(At(), b.GetRange(at, len)); } break;
            // The length is drawn again before every step, so the run ends as soon as a draw is
            // not larger than the bytes already cleared. It covers at least one byte and at most
            // 63, and stops at the end of the file.
            case "zeros": { int at = rng.Next(b.Count); for (int k = at; k < Math.Min(b.Count, at + rng.Next(1, 64)); k++) b[k] = 0; } break;
            case "invalid-utf8":
                {
                    byte[][] bad = [[0xFF], [0xC3, 0x28], [0x80], [0xED, 0xA0, 0x80], [0xF8, 0x88, 0x80, 0x80, 0x80]];
                    // Inside a string value, where it is hardest to notice.
                    int q = IndexOfString(b, rng);
                    // Without a string value to aim at, IndexOfString gives -1 and the bytes go to
                    // a random place instead.
                    b.InsertRange(q >= 0 ? q : At(), bad[rng.Next(bad.Length)]);
                }
                break;
            case "lone-surrogate":
                {
                    string[] esc = ["\\ud800", "\\udfff", "\\ud83d", "\\udc00x"];
                    int q = IndexOfString(b, rng);
                    b.InsertRange(q >= 0 ? q : At(), Encoding.ASCII.GetBytes(esc[rng.Next(esc.Length)]));
                }
                break;
            case "bom": b.InsertRange(0, new byte[] { 0xEF, 0xBB, 0xBF }); break;
            case "wrong-type":
                {
                    string[] values = ["12345.0", "4294967296", "true", "null", "0.5", "[1]", "{\"a\":1}", "1e3", "-9999999999", "\"text\""];
                    string s = Encoding.UTF8.GetString(good);
                    string[] keys = ["MONEY", "GOLD", "Key", "LevelIndex", "QualityIndex", "ItemPrice"];
                    string key = keys[rng.Next(keys.Length)];
                    // The search includes the colon and the space, so it matches the key in the
                    // layout the store writes and not the same word elsewhere. A key the file does
                    // not hold leaves the file undamaged.
                    int at = s.IndexOf($"\"{key}\": ", StringComparison.Ordinal);
                    if (at >= 0)
                    {
                        // The 4 stands for two quotes, the colon and the space: the quoted name
                        // GOLD with colon and space is 8 characters, 4 + 4. From there ve runs to
                        // the comma or line break that ends the value.
                        int vs = at + key.Length + 4, ve = vs;
                        while (ve < s.Length && s[ve] != ',' && s[ve] != '\n') ve++;
                        s = s[..vs] + values[rng.Next(values.Length)] + s[ve..];
                    }
                    return Encoding.UTF8.GetBytes(s);
                }
            case "garbage": return Enumerable.Range(0, rng.Next(1, 300)).Select(_ => (byte)rng.Next(256)).ToArray();
            case "empty": return [];
            // Sound JSON whose root is not an object, so the syntax passes and the shape does not.
            case "array": return [.. "["u8, .. good, .. "]"u8];
            case "deep": return Encoding.ASCII.GetBytes("{\"MONEY\": " + new string('[', 5000) + new string(']', 5000) + "}");
            case "many":
                for (int n = 0; n < 5; n++)
                {
                    int at = rng.Next(b.Count);
                    b[at] = (byte)rng.Next(256);
                }
                break;
        }
        return b.ToArray();
    }

    /// <summary>A position just inside a random string value, or -1.</summary>
    private static int IndexOfString(List<byte> b, Random rng)
    {
        var starts = new List<int>();
        // A string value is recognised by colon, space and quote before it, which skips the quotes
        // of keys. In a pair named a with value x, the opening quote of the value is at index 5,
        // so 6 is recorded. For an empty value the position is that of the closing quote.
        for (int k = 1; k < b.Count; k++)
            if (b[k] == (byte)'"' && b[k - 1] == (byte)' ' && k >= 2 && b[k - 2] == (byte)':') starts.Add(k + 1);
        return starts.Count == 0 ? -1 : starts[rng.Next(starts.Count)];
    }

    // ---- JSON values inside a sound file -----------------------------------------------------

    /// <summary>The stored values that are JSON texts of their own.</summary>
    private static readonly string[] StoredJsonKeys = ["PlayerData", "UIStoreItems"];

    private static readonly string[] ValueDamages =
    [
        "flip", "truncate", "insert", "delete", "empty", "null-text", "array", "deep", "huge", "lone-surrogate",
        "garbage", "not-a-text", "renamed-field", "wrong-field-type",
    ];

    /// <summary>
    /// Puts one damaged text into an otherwise sound store and starts the game. Since the file
    /// itself parses, exit 0 is required here, unlike in PrefsCase. Afterwards the other keys must
    /// be unchanged, and the bad value must either be found verbatim somewhere or have been read as
    /// a record with its known fields intact.
    /// </summary>
    private static void ValueCase(string exe, string work, int seed, int i, byte[] baseBytes, Tally tally)
    {
        var rng = new Random(seed * 31_337 + i);
        string dir = Path.Combine(work, $"v{i}");
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, "prefs.json");
        var file = JsonNode.Parse(baseBytes)!.AsObject();
        string key = StoredJsonKeys[rng.Next(StoredJsonKeys.Length)];
        string good = file[key]!.GetValue<string>();
        string kind = ValueDamages[rng.Next(ValueDamages.Length)];
        JsonNode damaged = DamageValue(rng, kind, good);
        file[key] = damaged;
        File.WriteAllText(path, file.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        // Read back from disk rather than taken from the node, because the JSON writer may change
        // characters it cannot represent. What the file really holds is the measure of what must
        // be kept.
        var before = Flat(File.ReadAllBytes(path))!;

        var o = Start(exe, "--headless", "--frames", "20", "--data-dir", dir, "--seed", "1");
        string name = $"values #{i} ({key}, {kind})";
        tally.Count(name, o, expectOneLineOnFailure: true);
        // Count accepts exit 2 as an orderly refusal. Here it means a sound file was turned away,
        // so it is added to the failures by hand.
        if (o.Code != 0)
        {
            Interlocked.Increment(ref tally.OtherExits);
            tally.Problems.Enqueue($"{name}: a sound file with one bad value was refused: {First(o.Output)}");
            Cleanup(dir);
            return;
        }
        string log = Path.Combine(dir, "scrapstorm.log");
        // An exception caught around a component leaves the exit code at 0 and would go unnoticed
        // by Count, so the log is searched for it.
        if (File.Exists(log) && File.ReadAllText(log).Contains(" threw: "))
        {
            Interlocked.Increment(ref tally.StackTraces);
            tally.Problems.Enqueue($"{name}: a component threw: {First(File.ReadAllLines(log).First(l => l.Contains(" threw: ")))}");
        }
        var after = Flat(File.ReadAllBytes(path));
        if (after is null) { Lost(tally, name, "the file no longer parses"); Cleanup(dir); return; }
        // Everything else the file held stays as it was.
        foreach (var (k, v) in before)
        {
            // The damaged key is judged separately below, and the keys the game rewrites at each
            // start have no fixed value to compare.
            if (k == key || RewrittenAtStart.Contains(k)) continue;
            if (after.GetValueOrDefault(k) != v) Lost(tally, name, $"{k}={v} became {after.GetValueOrDefault(k, "absent")}");
        }
        // The checks go from strict to lenient. First the exact value is looked for under any key;
        // a value that was not text may also have been kept as text, so n:12345 is satisfied by
        // s:12345. Then both old and new may be readable records, compared field by field. Last, a
        // dropped file beside the store may hold the value under its old key.
        string was = before[key];
        if (was == "s:") { /* an empty text holds nothing to keep */ }
        else if (after.ContainsValue(was) || (was.StartsWith("n:") && after.ContainsValue("s:" + was[2..]))) Interlocked.Increment(ref tally.KeptAside);
        else if (was.StartsWith("s:") && ReadableObject(was[2..]) is { } readable && ReadableObject(after.GetValueOrDefault(key, "")[2..]) is { } now)
        {
            // Still a record the game could read, so it may rewrite it: every field it shared with the good record
            // keeps its value (the device id is the game's to fill in).
            var goodFields = ReadableObject(good)!;
            // Fields the good record does not have, such as one created by the damage, may
            // disappear when the game writes the record again, so they are not required.
            foreach (var (f, v) in readable)
                if (goodFields.ContainsKey(f) && !FilledInByTheGame(f, v) && now.GetValueOrDefault(f) != v) Lost(tally, name, $"{key}.{f}={v} became {now.GetValueOrDefault(f, "absent")}");
            Interlocked.Increment(ref tally.ReadableValues);
        }
        else if (Directory.GetFiles(dir, "prefs.json.dropped-*").Any(f => Flat(File.ReadAllBytes(f))?.GetValueOrDefault(key) == was)) Interlocked.Increment(ref tally.KeptAside);
        else Lost(tally, name, $"the bad value was not kept aside ({Short(was)})");
        Cleanup(dir);
    }

    // ---- recordings -------------------------------------------------------------------------

    /// <summary>A short recording of the built-in player, made by the game itself.</summary>
    private static string BaseRecording(string exe, string work)
    {
        string file = Path.Combine(work, "base.rec");
        // Uses a data folder of its own, so the recorded run does not start from the progress
        // BaseFile planted.
        var o = Start(exe, "--headless", "--autoplay", "1", "--frames", "900", "--ads", "fail", "--record", file, "--data-dir", Path.Combine(work, "rec-data"), "--seed", "2");
        if (o.Code != 0) throw new InvalidOperationException("the base recording failed: " + o.Output);
        return File.ReadAllText(file);
    }

    private static readonly string[] RecordingDamages = ["plant-option", "lone-option", "huge-end", "jump", "truncate", "flip", "insert-line", "long-line"];

    /// <summary>
    /// Options a recording might carry to make a replay reach outside its own files. PLAYER is
    /// replaced by the planted player folder of the case, and each word becomes an "arg" line of
    /// its own.
    /// </summary>
    private static readonly string[] PlantedOptions = ["--data-dir PLAYER", "--reset", "--level PLAYER/prefs.json", "--record PLAYER/prefs.json", "--screenshot PLAYER/x.png", "--levels PLAYER", "--verbose", "--autoplay 3", "--check-levels PLAYER"];

    /// <summary>
    /// Replays a damaged recording with a planted player folder in reach. The folder must
    /// afterwards hold exactly the one unchanged file and the temporary folder must be empty;
    /// otherwise the case counts as touched. Whether the replay succeeds or is refused in one line
    /// does not matter.
    /// </summary>
    private static void RecordingCase(string exe, string work, string good, int seed, int i, Tally tally)
    {
        var rng = new Random(seed * 300_007 + i);
        string dir = Path.Combine(work, $"r{i}"), home = Path.Combine(dir, "home"), player = Path.Combine(home, "scrapstorm"), tmp = Path.Combine(dir, "tmp");
        Directory.CreateDirectory(player);
        Directory.CreateDirectory(tmp);
        // Kept as a constant because the same text is written before the replay and compared after
        // it.
        const string prefs = "{\"FIRSTRUNAPP\": \"active\", \"MONEY\": 98765, \"LevelIndex\": 4}";
        File.WriteAllText(Path.Combine(player, "prefs.json"), prefs);
        var lines = good.Split('\n').ToList();
        // The text ends in a line break, so Split leaves an empty last piece. It has to go because
        // the cases below treat the last line as the "end" line, replacing it or inserting before
        // it.
        if (lines[^1].Length == 0) lines.RemoveAt(lines.Count - 1);
        string kind = RecordingDamages[rng.Next(RecordingDamages.Length)];
        // The first line that starts with a digit, where the head of the recording ends. Lines
        // inserted here become the last of the head. The base recording must contain such a line:
        // FindIndex would otherwise give -1, and Insert throws on that.
        int header = lines.FindIndex(l => l.Length > 0 && char.IsAsciiDigit(l[0]));
        switch (kind)
        {
            case "plant-option":
                // Each word is inserted at the same index and pushes the earlier ones down, so the
                // words go in reversed: the path first, then --data-dir, which leaves the option
                // above its value.
                foreach (var word in PlantedOptions[rng.Next(PlantedOptions.Length)].Replace("PLAYER", player).Split(' ').Reverse()) lines.Insert(header, "arg " + word);
                break;
            case "lone-option":
                lines.Insert(header, "arg " + new[] { "--data-dir", "--levels", "--ads", "--seed" }[rng.Next(4)]);
                break;
            case "huge-end":
                lines[^1] = "end " + new[] { int.MaxValue, 100_000_000, 10_000_001, rng.Next(10_000_000) }[rng.Next(4)];
                break;
            case "jump":
                // A frame number from 600 up to just under ten million, placed before the end
                // line. The base run has 900 frames, so it can lie inside the recording or far
                // beyond it.
                lines.Insert(lines.Count - 1, $"{rng.Next(600, 10_000_000)} time 0.016666668");
                break;
            case "truncate":
                string all = string.Join('\n', lines);
                lines = [.. all[..rng.Next(all.Length)].Split('\n')];
                break;
            case "flip":
                int li = rng.Next(lines.Count);
                if (lines[li].Length > 0)
                {
                    var chars = lines[li].ToCharArray();
                    chars[rng.Next(chars.Length)] = (char)rng.Next(32, 127);
                    lines[li] = new string(chars);
                }
                break;
            case "insert-line":
                // The index runs from 1 to the last one, so the inserted line goes neither above
                // the first line nor below the last.
                lines.Insert(rng.Next(1, lines.Count), new[] { "prefs {\"MONEY\": 1}", "seed 5", "area 99999 1", "0 keys Banana -", "arg", "# note" }[rng.Next(6)]);
                break;
            case "long-line":
                // One single line of more than 17 MiB (17 << 20 is 17,825,792 characters), to see
                // that the length of a line cannot stall or crash the reader.
                lines.Insert(header, "prefs {\"x\": \"" + new string('y', 17 << 20) + "\"}");
                break;
        }
        string file = Path.Combine(dir, "run.rec");
        File.WriteAllText(file, string.Join('\n', lines) + "\n");
        var clock = Stopwatch.StartNew();
        // No --data-dir is given. XDG_DATA_HOME and TMPDIR point into this case's folder, so a
        // game that follows them finds the planted player folder, and whatever it leaves behind
        // can be seen.
        var o = Start(exe, new Dictionary<string, string> { ["XDG_DATA_HOME"] = home, ["TMPDIR"] = tmp }, "--headless", "--replay", file);
        tally.Took(clock.ElapsedMilliseconds);
        string name = $"recording #{i} ({kind})";
        tally.Count(name, o, expectOneLineOnFailure: true);
        var touched = Directory.GetFileSystemEntries(player).Select(Path.GetFileName).ToList();
        if (File.ReadAllText(Path.Combine(player, "prefs.json")) != prefs || touched.Count != 1 || Directory.GetFileSystemEntries(tmp).Length > 0)
            Lost(tally, name, $"the player's folder or the temporary folder changed: {string.Join(", ", touched)}; tmp {Directory.GetFileSystemEntries(tmp).Length}");
        Cleanup(dir);
    }

    // ---- syncs ------------------------------------------------------------------------------

    /// <summary>One save with one sync or close failing (EIO or ENOSPC), in a store with a file and a backup.</summary>
    private static void SyncCase(string work, int seed, int i, Tally tally)
    {
        var rng = new Random(seed * 500_009 + i);
        string dir = Path.Combine(work, $"s{i}");
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, "prefs.json");
        // The cast covers the DurableStep values 0 to 3. If that enum grows, the bound has to grow
        // with it, or the new step is not exercised.
        var step = (DurableStep)rng.Next(4);
        // Folder steps fail at their first or second call within the save, the other steps at
        // their first, because Next(1, 2) can give nothing but 1.
        int nth = rng.Next(1, step is DurableStep.FolderSync or DurableStep.FolderClose ? 3 : 2), errno = rng.Next(2) == 0 ? 5 : 28, count = 0;
        bool armed = false;
        // The hook returns the error number to fail with, or 0 to let the step pass. The && chain
        // moves count only when armed and at the chosen step, so the preparing saves do not use it
        // up. With nth 2 the first matching call passes, the second fails and later ones pass.
        var store = new PreferenceStore(path, new DebugLog(), new PreferenceStoreOptions { FailStep = (s, _) => armed && s == step && ++count == nth ? errno : 0 });
        // The bound is drawn before each turn but is at least 2, so two to five saves happen. More
        // than one is needed because the backup is read on the next line.
        for (int k = 0; k < rng.Next(2, 6); k++) store.SetInt("MONEY", 100 + k);
        // The state to return to: after a failed save both files must have exactly these bytes,
        // even if the failure came late in the save.
        byte[] file = File.ReadAllBytes(path), backup = File.ReadAllBytes(path + ".bak");
        // Armed for a single save, so both the preparation and the later recovery run without a
        // planted fault.
        armed = true;
        store.SetInt("MONEY", 999);
        armed = false;
        Interlocked.Increment(ref tally.Cases);
        if (store.HasUnsavedChanges) Interlocked.Increment(ref tally.ReadableValues);
        string name = $"sync #{i} ({step} #{nth}, errno {errno})";
        // Exactly two files may remain, which also catches a temporary file left behind by the
        // failed save.
        if (!File.ReadAllBytes(path).AsSpan().SequenceEqual(file) || !File.ReadAllBytes(path + ".bak").AsSpan().SequenceEqual(backup) || Directory.GetFiles(dir).Length != 2)
            Lost(tally, name, "the file or its backup changed after a failed save");
        // Changes a different key on purpose. The save it causes must also carry the 999 that was
        // kept in memory, and a fresh store that reads from disk proves that it did.
        store.SetInt("Key", 1);
        if (new PreferenceStore(path).GetInt("MONEY") != 999)
        {
            Interlocked.Increment(ref tally.OtherExits);
            tally.Problems.Enqueue($"{name}: the next save did not write the value kept in memory");
        }
        Cleanup(dir);
    }

    // ---- links ------------------------------------------------------------------------------

    private static void LinkCases(string exe, string work, Tally tally)
    {
        // Names the game may open for writing in its data folder. With two variants each they give
        // 12 cases.
        string[] names = ["scrapstorm.log", "analytics.jsonl", "scrapstorm.lock", "prefs.json.tmp", "prefs.json.bak.tmp", $".write-probe-{Environment.ProcessId}"];
        int n = 0;
        foreach (var name in names)
            foreach (bool dangling in new[] { false, true })
            {
                string dir = Path.Combine(work, $"l{n++}"), data = Path.Combine(dir, "data"), outside = Path.Combine(dir, "outside");
                Directory.CreateDirectory(data);
                // Two ways to notice a followed link: an existing target would have its text
                // changed, while a dangling one would be created by the write.
                if (!dangling) File.WriteAllText(outside, "not the game's");
                File.CreateSymbolicLink(Path.Combine(data, name), outside);
                var o = Start(exe, "--headless", "--frames", "60", "--data-dir", data);
                tally.Count($"link {name}{(dangling ? " (dangling)" : "")}", o, expectOneLineOnFailure: true);
                if (dangling ? File.Exists(outside) : File.ReadAllText(outside) != "not the game's") Lost(tally, $"link {name}", "its target was written");
                Cleanup(dir);
            }
    }

    // ---- files at the limits ----------------------------------------------------------------

    private static void LargeCases(string exe, string work, Tally tally)
    {
        // Texts are functions so that the big strings are built when their case runs instead of
        // all at once. Each holds a readable balance of 777; the game may refuse the file in one
        // line, but if it accepts it, the balance must still be there.
        var cases = new List<(string Name, Func<string> Text)>
        {
            ("0.8 MB of damaged keys", () => Keys(40_000)),
            ("3.2 MB of damaged keys", () => Keys(160_000)),
            ("500k nested objects", () => "{\"MONEY\": 777,\n\"deep\": " + string.Concat(Enumerable.Repeat("{\"a\":", 500_000)) + "\n}"),
            ("17 MiB with the balance first", () => "{\"MONEY\": 777,\n\"pad\": \"" + new string('x', 17 << 20) + "\"}"),
            ("store text of 100k items", () => "{\"FIRSTRUNAPP\": \"active\", \"MONEY\": 777, \"UIStoreItems\": " + JsonSerializer.Serialize(StoreText(100_000)) + "}"),
        };
        int n = 0;
        foreach (var (name, text) in cases)
        {
            string dir = Path.Combine(work, $"g{n++}");
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, "prefs.json"), text());
            var clock = Stopwatch.StartNew();
            var o = Start(exe, "--headless", "--frames", "60", "--data-dir", dir);
            tally.Took(clock.ElapsedMilliseconds);
            tally.Count(name, o, expectOneLineOnFailure: true);
            Console.WriteLine($"        {name}: exit {o.Code}, {clock.ElapsedMilliseconds} ms");
            if (o.Code == 0 && new PreferenceStore(Path.Combine(dir, "prefs.json")).GetInt("MONEY") != 777) Lost(tally, name, "the balance was lost");
            Cleanup(dir);
        }

        static string Keys(int count)
        {
            var sb = new StringBuilder("{\n\"MONEY\": 777,\n");
            // Even numbers give a sound pair and odd ones a value that is not JSON, so 40,000 keys
            // hold 20,000 damaged lines. The damage alternates, so a reader has to recover again
            // after nearly every line.
            for (int i = 0; i < count; i++) sb.Append(i % 2 == 0 ? $"\"k{i}\": {i},\n" : $"\"bad{i}\": tru,\n");
            return sb.Append("\"Key\": 1\n}").ToString();
        }

        // Returns the record as plain JSON; the caller serializes it once more, because the store
        // holds this value as a text and not as an object.
        static string StoreText(int items) =>
            "{\"categories\":[{\"CategoryName\":\"CARS\",\"items\":[" + string.Join(",", Enumerable.Range(0, items).Select(i => $"{{\"ItemName\":\"Car {i}\",\"ItemInspectorName\":\"Car {i}\",\"Price\":5,\"ItemSprite\":\"Store/Cars/Car {i}\",\"isBuyed\":false,\"isSelected\":false}}")) + "]}]}";
    }

    /// <summary>
    /// Counts a broken promise and describes it in one step, so that the number and the list of
    /// problems agree. Any call makes the tally not clean.
    /// </summary>
    private static void Lost(Tally tally, string name, string what)
    {
        Interlocked.Increment(ref tally.ValuesLost);
        tally.Problems.Enqueue($"{name}: {what}");
    }

    /// <summary>
    /// A folder that cannot be deleted is not a finding, and Run tries again with the whole work
    /// folder at the end.
    /// </summary>
    private static void Cleanup(string dir)
    {
        if (!_keep) try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private static string Short(string s) => s.Length > 80 ? s[..80] + "..." : s;

    /// <summary>The device id and an empty avatar are the game's to fill in when it reads a record.</summary>
    private static bool FilledInByTheGame(string field, string value) => field == "DeviceID" || (field == "AvatarIndex" && value == "\"\"");

    /// <summary>The fields of a JSON object text with their raw values, or null when it is not one.</summary>
    private static Dictionary<string, string>? ReadableObject(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var d = new Dictionary<string, string>();
            // Raw text keeps the quotes, so a text value of x is held with its quotes and an empty
            // text as two quotes, which is the form FilledInByTheGame compares with. For a
            // repeated name the later value wins.
            foreach (var p in doc.RootElement.EnumerateObject()) d[p.Name] = p.Value.GetRawText();
            return d;
        }
        catch (JsonException) { return null; }
    }

    /// <summary>
    /// Returns the damaged value as a node, because one kind replaces the text with a number, a
    /// boolean, an array or an object. The others return a text. Unlike DamagePrefs it works on
    /// characters, as the file around the value is written by the JSON serializer and stays sound.
    /// </summary>
    private static JsonNode DamageValue(Random rng, string kind, string good)
    {
        // Mostly characters with a role in JSON, so that a few changes are likely to disturb
        // structure, escapes or numbers and not just letters inside a name.
        const string Significant = "{}[]\",:\\ aZ09.-e";
        var sb = new StringBuilder(good);
        int At() => rng.Next(sb.Length + 1);
        switch (kind)
        {
            case "flip":
                for (int n = rng.Next(1, 4); n > 0 && sb.Length > 0; n--) sb[rng.Next(sb.Length)] = Significant[rng.Next(Significant.Length)];
                break;
            // Removes at least one character and possibly all of them; an empty result is what
            // ValueCase treats as nothing to keep.
            case "truncate": sb.Length = rng.Next(sb.Length); break;
            case "insert": sb.Insert(At(), new string(Enumerable.Range(0, rng.Next(1, 8)).Select(_ => Significant[rng.Next(Significant.Length)]).ToArray())); break;
            case "delete": { int at = rng.Next(sb.Length); sb.Remove(at, Math.Min(sb.Length - at, rng.Next(1, 20))); } break;
            case "empty": return JsonValue.Create("");
            case "null-text": return JsonValue.Create("null");
            case "array": return JsonValue.Create("[" + good + "]");
            case "deep": return JsonValue.Create(new string('[', 5000) + new string(']', 5000));
            // TrimEnd takes off all closing braces at the end, so the result still parses when the
            // record ends in just one, as the items record does. It is then a readable record with
            // an unknown field of 2 MiB.
            case "huge": return JsonValue.Create(good.TrimEnd('}') + ",\"x\":\"" + new string('x', 2 * 1024 * 1024) + "\"}");
            case "lone-surrogate": sb.Insert(At(), '\ud800'); break;
            // The upper bound lies below the surrogate range, so each character stands on its own
            // and can be written to the file unchanged.
            case "garbage": return JsonValue.Create(new string(Enumerable.Range(0, rng.Next(1, 200)).Select(_ => (char)rng.Next(1, 0x3000)).ToArray()));
            case "not-a-text":
                return rng.Next(4) switch
                {
                    0 => JsonValue.Create(12345),
                    1 => JsonValue.Create(true),
                    2 => new JsonArray(1, 2),
                    _ => JsonNode.Parse(good)!,
                };
            case "renamed-field":
                {
                    // A field name that is not the record's: the rest of the record is still readable.
                    int q = good.IndexOf('"', 1);
                    if (q > 1) sb.Insert(q, "_x");
                }
                break;
            case "wrong-field-type":
                {
                    // One field's value turned into a type the record does not use there.
                    var node = JsonNode.Parse(good);
                    if (node is JsonObject obj && obj.Count > 0)
                    {
                        var field = obj.ElementAt(rng.Next(obj.Count)).Key;
                        obj[field] = rng.Next(3) switch { 0 => JsonValue.Create(7), 1 => new JsonArray(), _ => JsonValue.Create(false) };
                        return JsonValue.Create(obj.ToJsonString());
                    }
                    if (node is JsonArray arr && arr.Count > 0)
                    {
                        arr[rng.Next(arr.Count)] = JsonValue.Create("?");
                        return JsonValue.Create(arr.ToJsonString());
                    }
                }
                break;
        }
        return JsonValue.Create(sb.ToString());
    }

    // ---- level folders -----------------------------------------------------------------------

    private static readonly string[] LevelDamages =
    [
        "flip", "truncate", "insert", "invalid-utf8", "lone-surrogate", "bom", "fifo", "dev-zero", "dev-urandom",
        "huge", "folder", "newline-name", "empty", "too-few", "unknown-field", "bad-number", "deep", "link-loop",
        "dangling-link", "garbage", "wrong-type",
    ];

    /// <summary>
    /// Copies the sound levels, applies one or two damages and starts the game on the folder.
    /// Nothing is compared afterwards: what counts is that the game ends in time with exit 0 or a
    /// one-line refusal.
    /// </summary>
    private static void LevelCase(string exe, string work, string good, int seed, int i, Tally tally)
    {
        var rng = new Random(seed * 7_919 + i);
        string dir = Path.Combine(work, $"l{i}");
        string levels = Path.Combine(dir, "levels");
        Directory.CreateDirectory(levels);
        foreach (var f in Directory.GetFiles(good, "*.json")) File.Copy(f, Path.Combine(levels, Path.GetFileName(f)));
        // Sorted so that the random index picks the same file on each run, whatever order the file
        // system lists them in. The list is made before the damages, so the second one can meet a
        // path the first has already replaced.
        var files = Directory.GetFiles(levels, "*.json").Order(StringComparer.Ordinal).ToArray();
        var kinds = new List<string>();
        for (int n = rng.Next(1, 3); n > 0; n--)
        {
            string kind = LevelDamages[rng.Next(LevelDamages.Length)];
            kinds.Add(kind);
            DamageLevel(rng, kind, levels, files[rng.Next(files.Length)]);
        }
        var o = Start(exe, "--headless", "--frames", "10", "--levels", levels, "--data-dir", Path.Combine(dir, "data"), "--seed", "1");
        tally.Count($"levels #{i} ({string.Join("+", kinds)})", o, expectOneLineOnFailure: true);
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Changes one file, or for two kinds adds an entry of its own, in the copied folder. Kinds
    /// that search for a piece of text leave the content as it was when the level does not contain
    /// it in that exact layout.
    /// </summary>
    private static void DamageLevel(Random rng, string kind, string levels, string file)
    {
        // An earlier damage may have left a FIFO or a link here: reading it would block or never end.
        if (SafeFile.KindOf(file) != SafeFile.Kind.Regular || new FileInfo(file).LinkTarget is not null) return;
        var b = new List<byte>(File.ReadAllBytes(file));
        void Write() { File.Delete(file); File.WriteAllBytes(file, b.ToArray()); }
        void Replace(string text) { File.Delete(file); File.WriteAllText(file, text); }
        string s = Encoding.UTF8.GetString(b.ToArray());
        switch (kind)
        {
            case "flip": for (int n = rng.Next(1, 4); n > 0 && b.Count > 0; n--) { int at = rng.Next(b.Count); b[at] ^= (byte)(1 << rng.Next(8)); } Write(); break;
            case "truncate": { int at = rng.Next(b.Count + 1); b.RemoveRange(at, b.Count - at); Write(); } break;
            case "insert": b.InsertRange(rng.Next(b.Count + 1), Enumerable.Range(0, rng.Next(1, 12)).Select(_ => (byte)rng.Next(256))); Write(); break;
            // Aims at the first "Level" in the text; without one IndexOf gives -1, and Max puts
            // the bytes at the start.
            case "invalid-utf8": b.InsertRange(Math.Max(0, s.IndexOf("Level", StringComparison.Ordinal)), new byte[] { 0xC3, 0x28, 0xFF }); Write(); break;
            case "lone-surrogate": Replace(s.Replace("\"name\": \"", "\"name\": \"\\udc01")); break;
            case "bom": b.InsertRange(0, new byte[] { 0xEF, 0xBB, 0xBF }); Write(); break;
            // Needs the mkfifo program. Waiting for it ensures the pipe exists before the game
            // starts; a plain read of it would block, as nobody writes to it.
            case "fifo": File.Delete(file); using (var p = Process.Start("mkfifo", file)) p!.WaitForExit(); break;
            // Reading this link to its end would not finish, so a loader without a check of file
            // type or size would show up as a hang or run out of memory.
            case "dev-zero": File.Delete(file); File.CreateSymbolicLink(file, "/dev/zero"); break;
            case "dev-urandom": File.Delete(file); File.CreateSymbolicLink(file, "/dev/urandom"); break;
            case "huge": Replace(s.TrimEnd().TrimEnd('}') + ", \"x\": \"" + new string('x', 3 * 1024 * 1024) + "\"}"); break;
            case "folder": Directory.CreateDirectory(Path.Combine(levels, "zz-folder.json")); break;
            // The content is broken so that the game has reason to name the file in its message.
            // If it printed the name as it stands, the line break in it would make the refusal
            // more than one line, which Count reports.
            case "newline-name": File.WriteAllText(Path.Combine(levels, "evil\nname\r.json"), "{ broken"); break;
            case "empty": Replace(""); break;
            case "too-few": File.Delete(file); break;
            case "unknown-field": Replace(s.Replace("\"track\"", "\"trak\"")); break;
            case "bad-number": Replace(s.Replace("\"length\": ", "\"length\": " + new[] { "-1", "1e999", "NaN", "0", "99999999", "\"70\"" }[rng.Next(6)] + " + 0 * ")); break;
            case "deep": Replace("{\"name\": " + new string('[', 20000) + new string(']', 20000) + "}"); break;
            // The target is the link's own name, so resolving it leads back to itself.
            case "link-loop": File.Delete(file); File.CreateSymbolicLink(file, Path.GetFileName(file)); break;
            case "dangling-link": File.Delete(file); File.CreateSymbolicLink(file, Path.Combine(levels, "nowhere", "x.json")); break;
            case "garbage": File.Delete(file); File.WriteAllBytes(file, Enumerable.Range(0, rng.Next(1, 500)).Select(_ => (byte)rng.Next(256)).ToArray()); break;
            case "wrong-type": Replace(s.Replace("\"track\": {", "\"track\": [").Replace("}, \"firingZone\"", "], \"firingZone\"")); break;
        }
    }
}
