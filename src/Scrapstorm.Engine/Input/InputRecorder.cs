using System.Globalization;

namespace Scrapstorm.Engine;

/// <summary>
/// Passes another source's input through and writes it, with each frame's time, focus and play-area size,
/// as an <see cref="InputRecording"/>. Install it as the host's input and frame source; dispose it to end the file.
/// </summary>
public sealed class InputRecorder : IInputSource, IFrameSource, IDisposable
{
    private readonly IInputSource _inner;
    private readonly TextWriter _writer;
    private readonly char[] _line = new char[256];
    private int _frame = -1, _lastLine;
    private FrameFacts _last;
    private PointerSample _lastPointer;
    private Keys _lastHeld;
    private bool _ended;

    /// <param name="arguments">The program's options that shape the run, kept so a replay can use them again.</param>
    /// <param name="preferences">The stored preferences at the start as one JSON object, or null.</param>
    public InputRecorder(IInputSource inner, TextWriter writer, int seed, int width, int height, IEnumerable<string>? arguments = null, string? preferences = null)
    {
        _inner = inner;
        _writer = writer;
        _last = new FrameFacts(float.NaN, true, width, height);
        var inv = CultureInfo.InvariantCulture;
        writer.WriteLine($"{InputRecording.Magic} {InputRecording.Version}");
        writer.WriteLine(string.Create(inv, $"seed {seed}"));
        writer.WriteLine(string.Create(inv, $"area {width} {height}"));
        foreach (var a in arguments ?? [])
        {
            if (a.Contains('\n') || a.Contains('\r') || a.Length == 0) throw new ArgumentException("an option kept in a recording must be one non-empty line", nameof(arguments));
            writer.WriteLine($"arg {a}");
        }
        if (preferences is not null)
        {
            if (preferences.Contains('\n') || preferences.Contains('\r')) throw new ArgumentException("the preferences must be one line of JSON", nameof(preferences));
            writer.WriteLine($"prefs {preferences}");
        }
        writer.Flush();
    }

    /// <summary>Frames recorded so far.</summary>
    public int FrameCount => _frame + 1;

    public FrameFacts Next(FrameFacts measured)
    {
        _frame++;
        // The time is written again when nothing has been for a while: a recording never goes long without a line.
        if (BitConverter.SingleToInt32Bits(measured.Seconds) != BitConverter.SingleToInt32Bits(_last.Seconds) || _frame - _lastLine >= InputRecording.MaxGap)
        {
            int n = Start("time");
            n += Number(measured.Seconds, n);
            End(n);
        }
        if (measured.Focused != _last.Focused)
        {
            int n = Start("focus");
            _line[n++] = measured.Focused ? '1' : '0';
            End(n);
        }
        if (measured.Width != _last.Width || measured.Height != _last.Height)
        {
            int n = Start("area");
            n += Number(measured.Width, n);
            _line[n++] = ' ';
            n += Number(measured.Height, n);
            End(n);
        }
        _last = measured;
        // Flush now and then, so a run that is killed leaves nearly all of its input behind.
        if (_frame % 60 == 0) _writer.Flush();
        return measured;
    }

    public PointerSample Read()
    {
        var s = _inner.Read();
        var quiet = _lastPointer with { WentDown = false, WentUp = false };
        if (s != quiet)
        {
            int n = Start("pointer");
            if (s.Held) _line[n++] = 'h';
            if (s.WentDown) _line[n++] = 'd';
            if (s.WentUp) _line[n++] = 'u';
            if (!s.Held && !s.WentDown && !s.WentUp) _line[n++] = '-';
            _line[n++] = ' ';
            n += Number(s.Position.X, n);
            _line[n++] = ' ';
            n += Number(s.Position.Y, n);
            End(n);
        }
        _lastPointer = s;
        return s;
    }

    public KeySample ReadKeys()
    {
        var s = _inner.ReadKeys();
        if (s.Held != _lastHeld || s.Pressed != Keys.None)
        {
            int n = Start("keys");
            n += KeyNames.Format(s.Held, _line.AsSpan(n));
            _line[n++] = ' ';
            n += KeyNames.Format(s.Pressed, _line.AsSpan(n));
            End(n);
        }
        _lastHeld = s.Held;
        return s;
    }

    /// <summary>Writes the end line (the frame count) and closes the file.</summary>
    public void Dispose()
    {
        if (_ended) return;
        _ended = true;
        _writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"end {FrameCount}"));
        _writer.Dispose();
    }

    private int Start(string what)
    {
        int n = Number(Math.Max(0, _frame), 0);
        _line[n++] = ' ';
        what.AsSpan().CopyTo(_line.AsSpan(n));
        n += what.Length;
        _line[n++] = ' ';
        return n;
    }

    private int Number(float v, int at) => v.TryFormat(_line.AsSpan(at), out int n, default, CultureInfo.InvariantCulture) ? n : 0;
    private int Number(int v, int at) => v.TryFormat(_line.AsSpan(at), out int n, default, CultureInfo.InvariantCulture) ? n : 0;

    private void End(int n)
    {
        _lastLine = _frame;
        _writer.Write(_line.AsSpan(0, n));
        _writer.WriteLine();
    }
}
