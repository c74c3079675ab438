namespace Scrapstorm.Engine;

/// <summary>
/// Handle of a resumable routine. Routine objects are pooled: once the routine has ended or been stopped its handle
/// says so for good and stopping it again does nothing. The default handle is a routine that has ended.
/// </summary>
public readonly struct Routine : IEquatable<Routine>
{
    internal readonly RoutineState? State;
    internal readonly int Version;

    internal Routine(RoutineState state)
    {
        State = state;
        Version = state.Version;
    }

    /// <summary>The routine this handle names, while it runs.</summary>
    internal RoutineState? Running => State is not null && State.Version == Version && !State.Done ? State : null;

    /// <summary>True once the routine has run to its end or been stopped.</summary>
    public bool IsDone => Running is null;

    public bool Equals(Routine other) => ReferenceEquals(State, other.State) && Version == other.Version;
    public override bool Equals(object? obj) => obj is Routine r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(State, Version);
    public static bool operator ==(Routine a, Routine b) => a.Equals(b);
    public static bool operator !=(Routine a, Routine b) => !a.Equals(b);
}

/// <summary>One running routine, pooled by the scheduler; its version changes each time it is handed back.</summary>
internal sealed class RoutineState
{
    public int Version;
    public Component? Owner;
    public IEnumerator<Wait> Body = null!;
    public Wait Current;
    public double ResumeAt;
    public int LastStepFrame;
    public bool Done;
    /// <summary>Routines that wait for this one to end (kept with the object, so waiting allocates nothing after warm-up).</summary>
    public readonly List<RoutineState> Waiters = new();
}
