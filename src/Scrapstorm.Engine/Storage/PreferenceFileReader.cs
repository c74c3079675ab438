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
    public static ParsedPreferences Read(byte[] raw)
    {
        var result = new ParsedPreferences();
        var data = SafeFile.WithoutBom(raw).ToArray();
        int error = ReadObject(data, result);
        if (error < 0) return result;
        result.Damage ??= data.AsSpan().Trim((ReadOnlySpan<byte>)" \t\r\n"u8).Length == 0 ? "the file is empty" : "it is not valid JSON";
        int from = error;
        while (from < data.Length)
        {
            int q = NextKeyStart(data, from);
            if (q < 0) break;
            var segment = new byte[data.Length - q + 1];
            segment[0] = (byte)'{';
            data.AsSpan(q).CopyTo(segment.AsSpan(1));
            int e = ReadObject(segment, result);
            if (e < 0) break;
            from = Math.Max(q + 1, q - 1 + e);
        }
        return result;
    }

    /// <summary>A quote that can open a key: the first thing on its line, or after a comma or an opening brace.</summary>
    private static int NextKeyStart(byte[] data, int from)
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

    /// <summary>Reads one object, adding what it holds; the offset where it broke off, or -1 when it was whole.</summary>
    private static int ReadObject(byte[] data, ParsedPreferences result)
    {
        var reader = new Utf8JsonReader(data, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow, MaxDepth = 64 });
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
                while (i < data.Length && data[i] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') i++;
                if (i < data.Length && data[i] is (byte)',' or (byte)'}') Commit();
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
