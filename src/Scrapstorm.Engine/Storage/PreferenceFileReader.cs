using System.Buffers;
using System.Text.Json;

namespace Scrapstorm.Engine;

/// <summary>What a preference file held: the values the store keeps, the keys it cannot keep, and what was wrong with it.</summary>
internal sealed class ParsedPreferences
{
    public Dictionary<string, object> Values { get; } = new(StringComparer.Ordinal);
    /// <summary>Keys whose values are neither 32-bit integers nor text.</summary>
    public List<string> Dropped { get; } = new();
    /// <summary>Why the file is damaged (not JSON, not an object, text that does not decode); null when it is whole.</summary>
    public string? Damage { get; set; }
}

/// <summary>
/// Reads a preference file as leniently as is safe. A whole file gives every value. A damaged one still gives
/// each key and value that was read whole (followed by a comma or the closing brace, so a number cut short
/// is never taken); after the damage, reading starts again at the next key that begins a line or
/// follows a comma.
/// </summary>
internal static class PreferenceFileReader
{
    private static readonly byte[] OpenBrace = [(byte)'{'];

    public static ParsedPreferences Read(byte[] raw)
    {
        var result = new ParsedPreferences();
        var data = raw.AsMemory(raw.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0);
        int error = ReadObject(new ReadOnlySequence<byte>(data), data, -1, result);
        if (error < 0) return result;
        result.Damage ??= data.Span.Trim((ReadOnlySpan<byte>)" \t\r\n"u8).Length == 0 ? "the file is empty" : "it is not valid JSON";
        int from = error;
        while (from < data.Length)
        {
            int q = NextKeyStart(data.Span, from);
            if (q < 0) break;
            // The rest of the file read as an object from this key on, through a view that puts a brace before
            // it: nothing is copied, so a file damaged in many places is still read in time linear in its size.
            int e = ReadObject(Braced(data[q..]), data, q, result);
            if (e < 0) break;
            from = Math.Max(q + 1, q - 1 + e);
        }
        return result;
    }

    private static ReadOnlySequence<byte> Braced(ReadOnlyMemory<byte> rest)
    {
        var first = new Segment(OpenBrace, 0);
        var last = first.Append(rest);
        return new ReadOnlySequence<byte>(first, 0, last, last.Memory.Length);
    }

    private sealed class Segment : ReadOnlySequenceSegment<byte>
    {
        public Segment(ReadOnlyMemory<byte> memory, long runningIndex)
        {
            Memory = memory;
            RunningIndex = runningIndex;
        }

        public Segment Append(ReadOnlyMemory<byte> memory)
        {
            var next = new Segment(memory, RunningIndex + Memory.Length);
            Next = next;
            return next;
        }
    }

    /// <summary>A quote that can open a key: the first thing on its line, or after a comma or an opening brace.</summary>
    private static int NextKeyStart(ReadOnlySpan<byte> data, int from)
    {
        for (int i = Math.Max(from, 1); i < data.Length; i++)
        {
            if (data[i] != (byte)'"') continue;
            int j = i - 1;
            while (j >= 0 && data[j] is (byte)' ' or (byte)'\t' or (byte)'\r') j--;
            if (j < 0 || data[j] is (byte)'\n' or (byte)',' or (byte)'{') return i;
        }
        return -1;
    }

    /// <summary>
    /// Reads one object, adding what it holds; the offset (in <paramref name="text"/>) where it broke off, or -1
    /// when it was whole. With <paramref name="keyAt"/> 0 or more, <paramref name="text"/> is a brace followed by
    /// the file from that offset on, and offsets count the brace.
    /// </summary>
    private static int ReadObject(ReadOnlySequence<byte> text, ReadOnlyMemory<byte> data, int keyAt, ParsedPreferences result)
    {
        var reader = new Utf8JsonReader(text, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow, MaxDepth = 64 });
        // The byte at an offset of the text: the brace, or the file's.
        byte At(long i) => keyAt < 0 ? data.Span[(int)i] : i == 0 ? (byte)'{' : data.Span[keyAt + (int)i - 1];
        long length = keyAt < 0 ? data.Length : data.Length - keyAt + 1;
        string? pendingKey = null;
        object? pendingValue = null;
        long pendingEnd = 0, lastKeyStart = -1;
        try
        {
            if (!reader.Read()) return 0;
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                result.Damage ??= "the top level is not an object";
                return Math.Max(1, (int)reader.BytesConsumed);
            }
            while (reader.Read())
            {
                if (reader.TokenType == JsonTokenType.EndObject && reader.CurrentDepth == 0)
                {
                    Commit();
                    continue;
                }
                if (reader.TokenType != JsonTokenType.PropertyName) continue;
                Commit();
                lastKeyStart = reader.TokenStartIndex;
                string? key = Text(ref reader, result);
                reader.Read();
                object? value = key is null ? null : Value(ref reader, key, result);
                if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray) reader.Skip();
                if (key is not null && value is not null) { pendingKey = key; pendingValue = value; pendingEnd = reader.BytesConsumed; }
            }
            return -1;
        }
        catch (JsonException)
        {
            // The last value still counts when the comma or brace after it was there: the damage is past it.
            if (pendingKey is not null)
            {
                long i = pendingEnd;
                while (i < length && At(i) is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') i++;
                if (i < length && At(i) is (byte)',' or (byte)'}') Commit();
            }
            // Start again just after the last key that began: the damage may have swallowed the keys after it
            // as its value ("A":  "B": 1), and those are still readable.
            return lastKeyStart >= 0 ? (int)lastKeyStart + 1 : Math.Max(1, (int)reader.BytesConsumed);
        }

        void Commit()
        {
            if (pendingKey is not null) result.Values[pendingKey] = pendingValue!;
            pendingKey = null;
        }
    }

    private static object? Value(ref Utf8JsonReader reader, string key, ParsedPreferences result)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.String:
                return Text(ref reader, result);
            case JsonTokenType.Number:
                if (reader.TryGetInt32(out int i)) return i;
                // A whole number written with a fraction or an exponent (12345.0, 1e3) is still that integer.
                if (reader.TryGetDouble(out double d) && double.IsFinite(d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue)
                    return (int)d;
                break;
        }
        result.Dropped.Add(key);
        return null;
    }

    /// <summary>The text of a key or string value; null (and the file counted damaged) when it does not decode.</summary>
    private static string? Text(ref Utf8JsonReader reader, ParsedPreferences result)
    {
        try { return reader.GetString(); }
        catch (InvalidOperationException)
        {
            result.Damage ??= "it holds text that is not valid Unicode";
            return null;
        }
    }
}
