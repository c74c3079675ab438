using System.Reflection;
using System.Runtime.CompilerServices;

namespace Scrapstorm.Engine;

/// <summary>
/// Deep-copies a scene-object tree with its components. Fields that point inside the tree are remapped
/// to the copies; fields that point outside it are left alone. Arrays, lists and [Serializable] records
/// are copied so a clone never shares mutable data with its original. Plain values are copied with the
/// object and never looked at again, so a clone boxes nothing; the map of copies is reused from one clone
/// to the next.
/// </summary>
internal static class Cloner
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();
    private static readonly Dictionary<Type, bool> HoldsReferences = new();
    private static readonly Dictionary<Type, Func<object, Dictionary<object, object>, object>> ListCopiers = new();
    private static readonly Func<object, object> ShallowCopy = (Func<object, object>)Delegate.CreateDelegate(
        typeof(Func<object, object>), typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!);

    [ThreadStatic] private static Dictionary<object, object>? _map;
    [ThreadStatic] private static List<Component>? _copies;

    public static SceneObject Clone(SceneObject original)
    {
        var map = _map ??= new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var comps = _copies ??= new List<Component>();
        try
        {
            var copy = CopyTree(original, map, comps);
            foreach (var c in comps) RemapFields(c, map);
            return copy;
        }
        finally
        {
            map.Clear();
            comps.Clear();
        }
    }

    private static SceneObject CopyTree(SceneObject src, Dictionary<object, object> map, List<Component> comps)
    {
        var dst = new SceneObject(src.Name) { Tag = src.Tag, Layer = src.Layer };
        dst.SetActiveSelfRaw(src.ActiveSelf);
        dst.Transform.CopyLocalPoseFrom(src.Transform);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        foreach (var c in src.ComponentList)
        {
            if (c.IsDestroyed) continue;
            var cc = (Component)ShallowCopy(c);
            cc.Reattach(dst);
            cc.Created = false;
            cc.Started = false;
            cc.ActivatedFlag = false;
            cc.IsDestroyed = false;
            dst.ComponentList.Add(cc);
            map[c] = cc;
            comps.Add(cc);
        }
        var children = src.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.SceneObject.IsDestroyed) continue;
            var cd = CopyTree(child.SceneObject, map, comps);
            dst.Transform.AttachClonedChild(cd.Transform);
        }
        return dst;
    }

    private static void RemapFields(object target, Dictionary<object, object> map)
    {
        // Only fields that can hold a reference: a plain value was copied with the object.
        foreach (var f in FieldsOf(target.GetType()))
        {
            var value = f.GetValue(target);
            if (value is null) continue;
            var mapped = CopyValue(value, map);
            if (!ReferenceEquals(mapped, value)) f.SetValue(target, mapped);
        }
    }

    private static object? CopyValue(object value, Dictionary<object, object> map)
    {
        if (value is SceneObject or Transform or Component)
            return map.TryGetValue(value, out var m) ? m : value;
        if (value is Delegate d) return RemapDelegate(d, map);
        var type = value.GetType();
        if (type.IsValueType)
        {
            // A struct holding references (rare): its copy remapped field by field, boxed as it came.
            if (!HoldsReference(type)) return value;
            var boxed = ShallowCopy(value);
            RemapFields(boxed, map);
            return boxed;
        }
        if (value is string || value is Template) return value;
        if (map.TryGetValue(value, out var already)) return already;
        if (value is Array arr)
        {
            var copy = (Array)arr.Clone();
            map[value] = copy;
            var elem = type.GetElementType()!;
            if (!elem.IsValueType && copy is object?[] refs)
                for (int i = 0; i < refs.Length; i++)
                {
                    if (refs[i] is { } v) refs[i] = CopyValue(v, map);
                }
            else if (elem.IsValueType && HoldsReference(elem))
                for (int i = 0; i < copy.Length; i++) copy.SetValue(CopyValue(copy.GetValue(i)!, map), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return ListCopier(type)(value, map);
        if (type.IsDefined(typeof(SerializableAttribute), false) && !type.IsDefined(typeof(CompilerGeneratedAttribute), false))
        {
            var copy = ShallowCopy(value);
            map[value] = copy;
            RemapFields(copy, map);
            return copy;
        }
        return value;
    }

    /// <summary>A copy of a list, made through its own element type so its values are never boxed.</summary>
    private static List<T> CopyList<T>(object value, Dictionary<object, object> map)
    {
        var source = (List<T>)value;
        var list = new List<T>(source);
        map[value] = list;
        if (!typeof(T).IsValueType || HoldsReference(typeof(T)))
            for (int i = 0; i < list.Count; i++)
                if (list[i] is { } v) list[i] = (T)CopyValue(v, map)!;
        return list;
    }

    private static Func<object, Dictionary<object, object>, object> ListCopier(Type listType)
    {
        lock (ListCopiers)
        {
            if (ListCopiers.TryGetValue(listType, out var copier)) return copier;
            var method = typeof(Cloner).GetMethod(nameof(CopyList), BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(listType.GetGenericArguments()[0]);
            copier = method.CreateDelegate<Func<object, Dictionary<object, object>, object>>();
            ListCopiers[listType] = copier;
            return copier;
        }
    }

    private static Delegate? RemapDelegate(Delegate d, Dictionary<object, object> map)
    {
        if (!d.HasSingleTarget)
        {
            var parts = d.GetInvocationList();
            Delegate? result = null;
            bool changed = false;
            foreach (var p in parts)
            {
                var part = RemapDelegate(p, map)!;
                changed |= !ReferenceEquals(part, p);
                result = Delegate.Combine(result, part);
            }
            return changed ? result : d;
        }
        return d.Target is not null && map.TryGetValue(d.Target, out var newTarget) ? Delegate.CreateDelegate(d.GetType(), newTarget, d.Method) : d;
    }

    /// <summary>True when a value of <paramref name="type"/> can hold an object reference (a class, or a struct with one inside).</summary>
    private static bool HoldsReference(Type type)
    {
        if (!type.IsValueType) return true;
        if (type.IsPrimitive || type.IsEnum) return false;
        lock (HoldsReferences)
        {
            if (HoldsReferences.TryGetValue(type, out bool holds)) return holds;
            HoldsReferences[type] = false; // a struct cannot hold itself
            holds = false;
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                if (HoldsReference(f.FieldType)) { holds = true; break; }
            HoldsReferences[type] = holds;
            return holds;
        }
    }

    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var fields)) return fields;
            var list = new List<FieldInfo>();
            for (var t = type; t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly && f.FieldType.IsValueType) continue;
                    if (f.IsDefined(typeof(NonSerializedAttribute))) continue;
                    // Plain values and text were copied with the object and point nowhere.
                    if (!HoldsReference(f.FieldType) || f.FieldType == typeof(string)) continue;
                    list.Add(f);
                }
            fields = list.ToArray();
            FieldCache[type] = fields;
            return fields;
        }
    }
}
