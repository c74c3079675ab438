using System.Globalization;
using System.Numerics;

namespace Scrapstorm.Engine;

/// <summary>
/// A recorded run: the seed, the play area, the options and stored preferences it started from, and every
/// frame's time, focus, play-area size, pointer and keys. Written by <see cref="InputRecorder"/>, played back
/// by <see cref="ReplayInput"/>.
/// </summary>
/// <remarks>
/// The file is UTF-8 text, one item a line; blank lines and lines starting with '#' are skipped.
/// <code>
/// input-recording 1                the format and its version
/// seed 42                          the random seed
/// area 540 960                     the play area's width and height in pixels at the start
/// arg --ads                        zero or more: the program's options that shape the run, one word a line
/// prefs {"MONEY":20000}            at most one: the stored preferences at the start, one JSON object
/// 0 time 0.016666668               from here on each line starts with its frame number (from 0, never
/// 0 focus 0                        going back) and says what changed at that frame: its real seconds,
/// 3 area 450 800                   the window's focus (1 or 0), the play area's size,
/// 7 pointer hd 270 691.2           the pointer (h held, d went down, u went up, - none; x y in play-area pixels)
/// 9 keys Left+A Left               the keys held and the keys pressed (names joined by +, - for none)
/// end 600                          the number of frames; a file without it was cut short
/// </code>
/// A frame with no line of a kind keeps the last time, focus, area and position, with no pointer or key presses.
/// </remarks>
public sealed class InputRecording
{
    public const string Magic = "input-recording";
    public const int Version = 1;

    public int Seed { get; init; }
    public int Width { get; init; }
    public int Height { get; init; }
    public IReadOnlyList<string> Arguments { get; init; } = [];
    /// <summary>The stored preferences the run started from, as one JSON object; null when not kept.</summary>
    public string? Preferences { get; init; }
    public IReadOnlyList<RecordedFrame> Frames { get; init; } = [];

    /// <exception cref="ContentException">The file cannot be read, is not a recording, or is damaged or cut short.</exception>
    public static InputRecording Load(string path)
    {
        try
        {
            using var reader = new StreamReader(path);
            return Parse(reader, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new ContentException($"cannot read the recording {path}: {e.Message}");
        }
    }

    /// <exception cref="ContentException">Not a recording, or damaged or cut short; the message names the line.</exception>
    public static InputRecording Parse(TextReader reader, string name)
    {
        int lineNo = 0;
        string? line;
        ContentException Bad(string why) => new($"recording {name} line {lineNo}: {why}");

        do { line = reader.ReadLine(); lineNo++; } while (line is not null && Skip(line));
        if (line is null) throw new ContentException($"recording {name} is empty");
        var head = Words(line);
        if (head.Length != 2 || head[0] != Magic) throw Bad($"not a recording (it should start with '{Magic} {Version}')");
        if (!int.TryParse(head[1], NumberStyles.None, CultureInfo.InvariantCulture, out int version) || version != Version)
            throw Bad($"format version '{head[1]}' is not one this program reads ({Version})");

        int? seed = null;
        int width = 0, height = 0;
        var args = new List<string>();
        string? prefs = null;
        var frames = new List<RecordedFrame>();
        var facts = new FrameFacts(0f, true, 0, 0);
        var pointer = default(PointerSample);
        var keysHeld = Keys.None;
        int? end = null;
        bool body = false;

        while ((line = reader.ReadLine()) is not null)
        {
            lineNo++;
            if (Skip(line)) continue;
            if (end is not null) throw Bad("text after the end line");
            var w = Words(line);
            if (w[0] == "end")
            {
                if (w.Length != 2 || !int.TryParse(w[1], NumberStyles.None, CultureInfo.InvariantCulture, out int n)) throw Bad("the end line wants a frame count");
                if (n < frames.Count) throw Bad($"the end line says {n} frames but frame {frames.Count - 1} has input");
                if (seed is null || width == 0) throw Bad("the seed and area lines are missing");
                while (frames.Count < n) frames.Add(Quiet());
                end = n;
                continue;
            }
            if (!char.IsAsciiDigit(w[0][0]))
            {
                if (body) throw Bad($"'{w[0]}' after the first frame line");
                switch (w[0])
                {
                    case "seed" when w.Length == 2 && int.TryParse(w[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int s): seed = s; break;
                    case "area" when w.Length == 3: (width, height) = Area(w[1], w[2]) ?? throw Bad("the area wants two positive whole numbers"); break;
                    case "arg" when w.Length >= 2: args.Add(line.TrimStart()[4..]); break;
                    case "prefs" when w.Length >= 2 && prefs is null: prefs = line.TrimStart()[6..]; break;
                    default: throw Bad($"'{line.Trim()}' is not a header line");
                }
                continue;
            }
            if (!body)
            {
                if (seed is null || width == 0) throw Bad("the seed and area lines must come before the frames");
                body = true;
                facts = facts with { Width = width, Height = height };
            }
            if (!int.TryParse(w[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame < frames.Count - 1)
                throw Bad($"frame '{w[0]}' is not a frame number at or after {Math.Max(0, frames.Count - 1)}");
            if (frame > 10_000_000) throw Bad($"frame {frame} is past any run this program records");
            while (frames.Count <= frame) frames.Add(Quiet());
            var f = frames[frame];
            if (w.Length < 2) throw Bad("a frame line wants what changed");
            switch (w[1])
            {
                case "time" when w.Length == 3 && float.TryParse(w[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float t) && float.IsFinite(t) && t >= 0:
                    facts = facts with { Seconds = t };
                    f = f with { Facts = facts };
                    break;
                case "focus" when w.Length == 3 && w[2] is "0" or "1":
                    facts = facts with { Focused = w[2] == "1" };
                    f = f with { Facts = facts };
                    break;
                case "area" when w.Length == 4 && Area(w[2], w[3]) is (int aw, int ah):
                    facts = facts with { Width = aw, Height = ah };
                    f = f with { Facts = facts };
                    break;
                case "pointer" when w.Length == 5 && Flags(w[2]) is (bool held, bool down, bool up) && Coordinate(w[3]) is float x && Coordinate(w[4]) is float y:
                    pointer = new PointerSample(held, down, up, new Vector2(x, y));
                    f = f with { Pointer = pointer };
                    break;
                case "keys" when w.Length == 4 && KeyNames.Parse(w[2]) is Keys kh && KeyNames.Parse(w[3]) is Keys kp:
                    keysHeld = kh;
                    f = f with { Keys = new KeySample(kh, kp) };
                    break;
                default: throw Bad($"'{line.Trim()}' is not a frame line");
            }
            frames[frame] = f;
        }
        if (end is null) throw new ContentException($"recording {name} is cut short after line {lineNo} (no end line)");
        return new InputRecording { Seed = seed!.Value, Width = width, Height = height, Arguments = args, Preferences = prefs, Frames = frames };

        // A frame with no lines of its own carries the last state on, with no presses.
        RecordedFrame Quiet() => new(facts, pointer with { WentDown = false, WentUp = false }, new KeySample(keysHeld, Keys.None));
    }

    private static bool Skip(string line) => line.Length == 0 || string.IsNullOrWhiteSpace(line) || line.TrimStart().StartsWith('#');

    private static string[] Words(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    private static (int, int)? Area(string w, string h) =>
        int.TryParse(w, NumberStyles.None, CultureInfo.InvariantCulture, out int aw) && int.TryParse(h, NumberStyles.None, CultureInfo.InvariantCulture, out int ah) &&
        aw > 0 && ah > 0 && aw <= 16384 && ah <= 16384 ? (aw, ah) : null;

    private static float? Coordinate(string s) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) ? v : null;

    private static (bool, bool, bool)? Flags(string s)
    {
        if (s == "-") return (false, false, false);
        bool h = false, d = false, u = false;
        foreach (char c in s)
        {
            switch (c)
            {
                case 'h' when !h: h = true; break;
                case 'd' when !d: d = true; break;
                case 'u' when !u: u = true; break;
                default: return null;
            }
        }
        return (h, d, u);
    }
}
