namespace Scrapstorm.Engine;

/// <summary>What a resumable routine waits for before its next step.</summary>
public readonly struct Wait
{
    internal enum Kind : byte { NextFrame, Seconds, RealSeconds, Routine, Until }

    internal readonly Kind What;
    internal readonly double Duration;
    internal readonly Routine Other;
    internal readonly Func<bool>? Condition;

    private Wait(Kind what, double duration = 0, Routine other = default, Func<bool>? condition = null)
    {
        What = what; Duration = duration; Other = other; Condition = condition;
    }

    /// <summary>Resume on the next frame.</summary>
    public static Wait NextFrame => default;
    /// <summary>Resume after this many seconds of scaled time (frozen while the time scale is 0).</summary>
    public static Wait Seconds(float seconds) => new(Kind.Seconds, seconds);
    /// <summary>Resume after this many real seconds, whatever the time scale.</summary>
    public static Wait RealSeconds(float seconds) => new(Kind.RealSeconds, seconds);
    /// <summary>Resume once another routine has ended.</summary>
    public static Wait For(Routine routine) => new(Kind.Routine, other: routine);
    /// <summary>Resume once another routine has ended; no routine at all has ended already.</summary>
    public static Wait For(Routine? routine) => new(Kind.Routine, other: routine ?? default);
    /// <summary>Resume on the first frame the condition holds.</summary>
    public static Wait Until(Func<bool> condition) => new(Kind.Until, condition: condition);
}
