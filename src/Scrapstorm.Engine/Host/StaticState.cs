using System.Reflection;
using System.Runtime.CompilerServices;

namespace Scrapstorm.Engine;

/// <summary>
/// Puts a game's static state (singleton <c>Instance</c> fields, static flags) back to what it was when the game
/// first started in this process, so a new runtime in the same process starts like a fresh one. The fields are
/// found by a scan of the game's assembly, so a new component's statics need no registration.
/// </summary>
/// <remarks>
/// Every static field that is not read-only counts. Read-only statics are tables and caches, left alone; a
/// static collection that holds game state must therefore not be read-only.
/// </remarks>
public static class StaticState
{
    private static readonly Dictionary<Assembly, (FieldInfo Field, object? Value)[]> FirstSeen = new();

    /// <summary>Restores every mutable static field of the assembly's types; the first call only notes them.</summary>
    public static void Reset(Assembly game)
    {
        lock (FirstSeen)
        {
            if (!FirstSeen.TryGetValue(game, out var fields))
            {
                FirstSeen[game] = Capture(game);
                return;
            }
            foreach (var (field, value) in fields) field.SetValue(null, value);
        }
    }

    /// <summary>The fields <see cref="Reset"/> restores, for a check that nothing was missed.</summary>
    public static IReadOnlyList<FieldInfo> FieldsOf(Assembly game)
    {
        var list = new List<FieldInfo>();
        foreach (var type in game.GetTypes())
        {
            // Compiler-made types hold lambda caches, not game state; open generics have no statics to read.
            if (type.IsGenericTypeDefinition || type.IsDefined(typeof(CompilerGeneratedAttribute), false)) continue;
            foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsInitOnly && !f.IsLiteral) list.Add(f);
        }
        return list;
    }

    private static (FieldInfo, object?)[] Capture(Assembly game)
    {
        var fields = FieldsOf(game);
        var values = new (FieldInfo, object?)[fields.Count];
        for (int i = 0; i < fields.Count; i++) values[i] = (fields[i], fields[i].GetValue(null));
        return values;
    }
}
