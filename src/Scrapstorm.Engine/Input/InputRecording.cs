using System.Globalization;
using System.Numerics;
using System.Text;

namespace Scrapstorm.Engine;

/// <summary>
/// A recorded run: the seed, the play area, the options and stored preferences it started from, and every
/// frame's time, focus, play-area size, pointer and keys. Written by <see cref="InputRecorder"/>, played back
/// by <see cref="ReplayInput"/>. The whole file is checked when it is loaded, but its frames are never held:
/// <see cref="ReadFrames"/> reads them again from the file, one at a time, so memory stays flat however many
/// frames a file has. Every count is bounded before anything is made of it.
/// </summary>
/// <remarks>
/// The file is UTF-8 text, one item a line; blank lines and lines starting with '#' are skipped.
/// <code>
/// input-recording 2                the format and its version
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
/// No frame line comes more than <see cref="MaxGap"/> frames after the one before (the first counts from frame 0),
/// nor the end line after the last (the recorder repeats the time when nothing else changes), so a file holds at
/// most <see cref="MaxGap"/> frames per line, and never more than <see cref="MaxFrames"/>; a file is at most
/// <see cref="MaxFileBytes"/> long.
/// </remarks>
public sealed class InputRecording : IDisposable
{
    public const string Magic = "input-recording";
    public const int Version = 2;
    /// <summary>The most frames a recording can hold: 46 hours at 60 frames a second.</summary>
    public const int MaxFrames = 10_000_000;
    /// <summary>The most frames between one frame line and the next (or the end line).</summary>
    public const int MaxGap = 600;
    /// <summary>The longest recording file read: about a day of play in the window.</summary>
    public const long MaxFileBytes = 256L << 20;
    // The longest line: the preferences line, which holds at most the store's whole file.
    private const int MaxLineChars = (16 << 20) + 64;

    private readonly string _name;
    private readonly Func<TextReader> _open;
    private Stream? _file;

    private InputRecording(string name, Func<TextReader> open)
    {
        _name = name;
        _open = open;
    }

    public int Seed { get; private set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>The options kept in the file, one word each, in order.</summary>
    public IReadOnlyList<string> Arguments { get; private set; } = [];
    /// <summary>The line of the file each of <see cref="Arguments"/> stands on.</summary>
    public IReadOnlyList<int> ArgumentLines { get; private set; } = [];
    /// <summary>The stored preferences the run started from, as one JSON object; null when not kept.</summary>
    public string? Preferences { get; private set; }
    public int FrameCount { get; private set; }

    /// <summary>Checks the whole file and keeps it open for <see cref="ReadFrames"/> (dispose to close it).</summary>
    /// <exception cref="ContentException">The file cannot be read, is too large, is not a recording, or is damaged or cut short.</exception>
    public static InputRecording Load(string path)
    {
        FileStream file;
        try
        {
            // A FIFO or a device would block or never end.
            if (SafeFile.KindOf(path) is SafeFile.Kind.Directory or SafeFile.Kind.Other) throw new IOException("it is not a regular file");
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new ContentException($"cannot read the recording {path}: {e.Message}");
        }
        if (file.Length > MaxFileBytes)
        {
            file.Dispose();
            throw new ContentException($"recording {path} is larger than {MaxFileBytes >> 20} MiB, longer than any run this program records");
        }
        var recording = new InputRecording(path, () =>
        {
            file.Position = 0;
            return new StreamReader(file, new UTF8Encoding(false), detectEncodingFromByteOrderMarks: true, 64 * 1024, leaveOpen: true);
        })
        { _file = file };
        try
        {
            recording.Check();
            return recording;
        }
        catch (Exception e)
        {
            file.Dispose();
            if (e is IOException or UnauthorizedAccessException) throw new ContentException($"cannot read the recording {path}: {e.Message}");
            throw;
        }
    }

    /// <summary>A recording held as text (tests).</summary>
    /// <exception cref="ContentException">Not a recording, or damaged or cut short; the message names the line.</exception>
    public static InputRecording Parse(string text, string name)
    {
        var recording = new InputRecording(name, () => new StringReader(text));
        recording.Check();
        return recording;
    }

    private void Check()
    {
        using var cursor = new Cursor(_name, _open());
        Seed = cursor.Seed;
        Width = cursor.Width;
        Height = cursor.Height;
        Arguments = cursor.Arguments;
        ArgumentLines = cursor.ArgumentLines;
        Preferences = cursor.Preferences;
        int frames = 0;
        while (cursor.Next(out _)) frames++;
        FrameCount = frames;
    }

    /// <summary>The frames, read from the file one at a time.</summary>
    /// <exception cref="ContentException">The file no longer reads as it did when it was loaded.</exception>
    public IEnumerable<RecordedFrame> ReadFrames()
    {
        using var cursor = new Cursor(_name, _open());
        int n = 0;
        while (cursor.Next(out var frame))
        {
            if (++n > FrameCount) break;
            yield return frame;
        }
        if (n < FrameCount) throw new ContentException($"recording {_name} changed while it was played");
    }

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }

    /// <summary>Reads a recording line by line: the header when made, then one frame per <see cref="Next"/>.</summary>
    private sealed class Cursor : IDisposable
    {
        private readonly TextReader _reader;
        private readonly string _name;
        private readonly StringBuilder _line = new();
        private int _lineNo;
        private FrameFacts _facts;
        private PointerSample _pointer;
        private Keys _held;
        private int _next, _lastLineFrame, _framesWithInput;
        private int? _end;
        private (int Frame, string[] Words, string Text, int LineNo)? _pending;

        public int Seed, Width, Height;
        public readonly List<string> Arguments = new();
        public readonly List<int> ArgumentLines = new();
        public string? Preferences;

        public Cursor(string name, TextReader reader)
        {
            _name = name;
            _reader = reader;
            string? line;
            do line = ReadLine(); while (line is not null && Skip(line));
            if (line is null) throw new ContentException($"recording {name} is empty");
            var head = Words(line);
            if (head.Length != 2 || head[0] != Magic) throw Bad($"not a recording (it should start with '{Magic} {Version}')");
            if (!int.TryParse(head[1], NumberStyles.None, CultureInfo.InvariantCulture, out int version) || version != Version)
                throw Bad($"format version '{head[1]}' is not one this program reads ({Version})");

            int? seed = null;
            while (true)
            {
                line = ReadLine();
                if (line is null) throw CutShort();
                if (Skip(line)) continue;
                var w = Words(line);
                if (w[0] == "end" || char.IsAsciiDigit(w[0][0]))
                {
                    if (seed is null || Width == 0) throw Bad(w[0] == "end" ? "the seed and area lines are missing" : "the seed and area lines must come before the frames");
                    Seed = seed.Value;
                    _facts = new FrameFacts(0f, true, Width, Height);
                    Take(line, w);
                    return;
                }
                switch (w[0])
                {
                    case "seed" when w.Length == 2 && int.TryParse(w[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int s): seed = s; break;
                    case "area" when w.Length == 3: (Width, Height) = Area(w[1], w[2]) ?? throw Bad("the area wants two positive whole numbers"); break;
                    case "arg" when w.Length >= 2:
                        Arguments.Add(line.TrimStart()[4..]);
                        ArgumentLines.Add(_lineNo);
                        break;
                    case "prefs" when w.Length >= 2 && Preferences is null: Preferences = line.TrimStart()[6..]; break;
                    default: throw Bad($"'{line.Trim()}' is not a header line");
                }
            }
        }

        /// <summary>The next frame; false after the last.</summary>
        public bool Next(out RecordedFrame frame)
        {
            frame = default;
            if (_pending is null && _end is int end && _next >= end) return false;
            frame = Quiet();
            while (_pending is { } p && p.Frame == _next)
            {
                frame = Apply(frame, p.Words, p.Text, p.LineNo);
                _pending = null;
                ReadAhead();
            }
            _next++;
            return true;
        }

        /// <summary>Reads the next line that says something into the pending frame line, or the end line.</summary>
        private void ReadAhead()
        {
            if (_end is not null) return;
            string? line;
            do line = ReadLine(); while (line is not null && Skip(line));
            if (line is null) throw CutShort();
            Take(line, Words(line));
        }

        private void Take(string line, string[] w)
        {
            if (w[0] == "end")
            {
                if (w.Length != 2 || !int.TryParse(w[1], NumberStyles.None, CultureInfo.InvariantCulture, out int n)) throw Bad("the end line wants a frame count");
                if (n > MaxFrames) throw Bad($"{n} frames are more than any run this program records ({MaxFrames})");
                if (n < _framesWithInput) throw Bad($"the end line says {n} frames but frame {_framesWithInput - 1} has input");
                if (n - _lastLineFrame > MaxGap) throw Bad($"the end line says {n} frames, more than {MaxGap} after the last frame line ({_lastLineFrame})");
                _end = n;
                // Nothing may follow it.
                string? rest;
                while ((rest = ReadLine()) is not null)
                    if (!Skip(rest)) throw Bad("text after the end line");
                return;
            }
            if (!char.IsAsciiDigit(w[0][0])) throw Bad($"'{w[0]}' after the first frame line");
            if (!int.TryParse(w[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame < _lastLineFrame)
                throw Bad($"frame '{w[0]}' is not a frame number at or after {_lastLineFrame}");
            if (frame > MaxFrames) throw Bad($"frame {frame} is past any run this program records");
            if (frame - _lastLineFrame > MaxGap) throw Bad($"frame {frame} comes more than {MaxGap} frames after the line before ({_lastLineFrame})");
            if (w.Length < 2) throw Bad("a frame line wants what changed");
            _lastLineFrame = frame;
            _framesWithInput = frame + 1;
            _pending = (frame, w, line, _lineNo);
        }

        private RecordedFrame Apply(RecordedFrame f, string[] w, string line, int lineNo)
        {
            switch (w[1])
            {
                case "time" when w.Length == 3 && float.TryParse(w[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float t) && float.IsFinite(t) && t >= 0:
                    _facts = _facts with { Seconds = t };
                    return f with { Facts = _facts };
                case "focus" when w.Length == 3 && w[2] is "0" or "1":
                    _facts = _facts with { Focused = w[2] == "1" };
                    return f with { Facts = _facts };
                case "area" when w.Length == 4 && Area(w[2], w[3]) is (int aw, int ah):
                    _facts = _facts with { Width = aw, Height = ah };
                    return f with { Facts = _facts };
                case "pointer" when w.Length == 5 && Flags(w[2]) is (bool held, bool down, bool up) && Coordinate(w[3]) is float x && Coordinate(w[4]) is float y:
                    _pointer = new PointerSample(held, down, up, new Vector2(x, y));
                    return f with { Pointer = _pointer };
                case "keys" when w.Length == 4 && KeyNames.Parse(w[2]) is Keys kh && KeyNames.Parse(w[3]) is Keys kp:
                    _held = kh;
                    return f with { Keys = new KeySample(kh, kp) };
                default: throw new ContentException($"recording {_name} line {lineNo}: '{line.Trim()}' is not a frame line");
            }
        }

        // A frame with no lines of its own carries the last state on, with no presses.
        private RecordedFrame Quiet() => new(_facts, _pointer with { WentDown = false, WentUp = false }, new KeySample(_held, Keys.None));

        private ContentException Bad(string why) => new($"recording {_name} line {_lineNo}: {why}");

        private ContentException CutShort() => new($"recording {_name} is cut short after line {_lineNo} (no end line)");

        /// <summary>One line, never longer than any line a recording holds.</summary>
        private string? ReadLine()
        {
            _line.Clear();
            int c;
            while ((c = _reader.Read()) >= 0)
            {
                if (c == '\n') break;
                if (_line.Length >= MaxLineChars) { _lineNo++; throw Bad("the line is longer than any line a recording holds"); }
                _line.Append((char)c);
            }
            if (c < 0 && _line.Length == 0) return null;
            _lineNo++;
            if (_line.Length > 0 && _line[^1] == '\r') _line.Length--;
            return _line.ToString();
        }

        public void Dispose() => _reader.Dispose();
    }

    private static bool Skip(string line) => string.IsNullOrWhiteSpace(line) || line.TrimStart().StartsWith('#');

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
