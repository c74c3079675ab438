/*
 * Turns a folder of JSON files into LevelFile records. LoadDirectory lists and sorts the files,
 * LoadFile reads and decodes one, and Parse checks its structure through the small helpers below,
 * which report through Fault. The first fault ends the whole load, so a caller gets a complete
 * list or an exception. No state is kept between calls.
 */
using System.Text.Json;
using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>Reads and checks the level files; any fault is a <see cref="ContentException"/> naming the file and the field.</summary>
public static class LevelLoader
{
    /// <summary>The fewest level templates the game runs with: every fifth level needs a fifth slot.</summary>
    public const int MinimumLevels = LevelController.FifthSlot;

    /// <summary>Where the level files are copied beside the program.</summary>
    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "Content", "Levels");

    /// <summary>Every *.json in <paramref name="directory"/>, in file-name order.</summary>
    public static IReadOnlyList<LevelFile> LoadDirectory(string directory)
    {
        if (!Directory.Exists(directory))
            throw new ContentException($"level folder {directory} does not exist");
        var files = Directory.GetFiles(directory, "*.json");
        // Directory.GetFiles promises no order. Ordinal comparison is the same on every machine
        // but compares digits as characters: "level10.json" comes before "level2.json", so numbers
        // need leading zeros.
        Array.Sort(files, StringComparer.Ordinal);
        var levels = new List<LevelFile>(files.Length);
        foreach (var f in files) levels.Add(LoadFile(f));
        // Counted after parsing, so a broken file is reported before a shortage of files.
        if (levels.Count < MinimumLevels)
            throw new ContentException($"level folder {directory} holds {levels.Count} level file(s); the game needs at least {MinimumLevels}");
        return levels;
    }

    /// <summary>A level file longer than this is not a level.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    public static LevelFile LoadFile(string path)
    {
        string name = Path.GetFileName(path);
        string text;
        try { text = SafeFile.DecodeUtf8(SafeFile.ReadAllBytes(path, MaxFileBytes)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"level file {SafeFile.Printable(name)}: cannot read it ({e.Message})");
        }
        catch (System.Text.DecoderFallbackException)
        {
            throw new ContentException($"level file {SafeFile.Printable(name)}: not valid UTF-8 text");
        }
        try { return Parse(name, text); }
        catch (InvalidOperationException)
        {
            // A text value that does not decode (a lone surrogate escape).
            throw new ContentException($"level file {SafeFile.Printable(name)}: holds text that is not valid Unicode");
        }
    }

    /// <summary>
    /// Works on text alone; fileName only goes into messages and the record. Undecodable text
    /// values leave here as InvalidOperationException, which LoadFile converts.
    /// </summary>
    public static LevelFile Parse(string fileName, string json)
    {
        JsonDocument doc;
        // Comments and trailing commas are accepted, so files can carry notes like those in
        // LevelFile's example.
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e)
        {
            // LineNumber counts from zero, hence the added one.
            throw new ContentException($"level file {fileName}: not valid JSON (line {e.LineNumber + 1}: {e.Message})");
        }
        // Elements are readable only until the document is disposed; the record holds plain
        // strings and floats, so it can outlive it.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Fault(fileName, "(top level)", "must be a JSON object");
            // Unknown names are checked before missing ones, so "trak" is reported as itself and
            // not as a missing "track".
            Only(fileName, root, "", "name", "track", "firingZone");
            string levelName = String(fileName, root, "name");
            var track = Object(fileName, root, "track");
            Only(fileName, track, "track.", "length", "width");
            var zone = Object(fileName, root, "firingZone");
            Only(fileName, zone, "firingZone.", "length");
            return new LevelFile(fileName, levelName,
                Positive(fileName, track, "track.", "length"),
                Positive(fileName, track, "track.", "width"),
                Positive(fileName, zone, "firingZone.", "length"));
        }
    }

    private static ContentException Fault(string file, string field, string problem) =>
        new($"level file {file}: field '{field}' {problem}");

    /// <summary>
    /// Names match case-sensitively, so "Name" is refused. A repeated known name passes, and
    /// TryGetProperty then returns its last value. The prefix only serves the message, as in
    /// 'track.size'.
    /// </summary>
    private static void Only(string file, JsonElement obj, string prefix, params string[] allowed)
    {
        foreach (var p in obj.EnumerateObject())
            if (Array.IndexOf(allowed, p.Name) < 0)
                throw Fault(file, prefix + p.Name, $"is not a level field (known here: {string.Join(", ", allowed)})");
    }

    private static string String(string file, JsonElement obj, string field)
    {
        if (!obj.TryGetProperty(field, out var v)) throw Fault(file, field, "is missing");
        // The kind is tested first because GetString throws on numbers and objects. A JSON null
        // counts as present and fails here, not as missing.
        if (v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString())) throw Fault(file, field, "must be a non-empty text");
        return v.GetString()!;
    }

    private static JsonElement Object(string file, JsonElement obj, string field)
    {
        if (!obj.TryGetProperty(field, out var v)) throw Fault(file, field, "is missing");
        if (v.ValueKind != JsonValueKind.Object) throw Fault(file, field, "must be an object");
        return v;
    }

    private static float Positive(string file, JsonElement obj, string prefix, string field)
    {
        if (!obj.TryGetProperty(field, out var v)) throw Fault(file, prefix + field, "is missing");
        // The accepted range is above 0 up to and including 10000: 10000 passes, 10000.5 and 0 do
        // not. TryGetSingle throws on a non-number, so the kind test must come first.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out var f) || !float.IsFinite(f) || f <= 0f || f > 10000f)
            throw Fault(file, prefix + field, "must be a number above 0 and at most 10000");
        return f;
    }
}
