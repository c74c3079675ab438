namespace Scrapstorm.Engine;

/// <summary>Key sets as text: names joined by '+', "-" for none (the recording's spelling).</summary>
public static class KeyNames
{
    private static readonly Keys[] All = Enum.GetValues<Keys>().Where(k => k != Keys.None).ToArray();
    private static readonly string[] Names = All.Select(k => k.ToString()).ToArray();

    /// <summary>Writes the set into <paramref name="into"/>; returns the characters written.</summary>
    public static int Format(Keys keys, Span<char> into)
    {
        if (keys == Keys.None)
        {
            into[0] = '-';
            return 1;
        }
        int n = 0;
        for (int i = 0; i < All.Length; i++)
        {
            if ((keys & All[i]) == 0) continue;
            if (n > 0) into[n++] = '+';
            Names[i].AsSpan().CopyTo(into[n..]);
            n += Names[i].Length;
        }
        return n;
    }

    public static string Format(Keys keys)
    {
        Span<char> buffer = stackalloc char[128];
        return new string(buffer[..Format(keys, buffer)]);
    }

    /// <summary>The set a text names; null when a name is unknown.</summary>
    public static Keys? Parse(string text)
    {
        if (text == "-") return Keys.None;
        var keys = Keys.None;
        foreach (var part in text.Split('+'))
        {
            int i = Array.IndexOf(Names, part);
            if (i < 0) return null;
            keys |= All[i];
        }
        return keys;
    }
}
