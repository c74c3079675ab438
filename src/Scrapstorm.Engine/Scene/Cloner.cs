using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Scrapstorm.Engine;

/// <summary>
/// Deep-copies a scene-object tree with its components. Fields that point inside the tree are remapped
/// to the copies; fields that point outside it are left alone. Arrays, lists and [Serializable] records
/// are copied so a clone never shares mutable data with its original.
/// </summary>
internal static class Cloner
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();
    private static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static SceneObject Clone(SceneObject original)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var comps = new List<(Component Copy, Component Source)>();
        var copy = CopyTree(original, map, comps);
        foreach (var (c, _) in comps) RemapFields(c, map);
        return copy;
    }

    private static SceneObject CopyTree(SceneObject src, Dictionary<object, object> map, List<(Component, Component)> comps)
    {
        var dst = new SceneObject(src.Name) { Tag = src.Tag, Layer = src.Layer };
        dst.SetActiveSelfRaw(src.ActiveSelf);
        dst.Transform.CopyLocalPoseFrom(src.Transform);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        foreach (var c in src.ComponentList)
        {
            if (c.IsDestroyed) continue;
            var cc = (Component)MemberwiseCloneMethod.Invoke(c, null)!;
            cc.Reattach(dst);
            cc.Created = false;
            cc.Started = false;
            cc.ActivatedFlag = false;
            cc.IsDestroyed = false;
            dst.ComponentList.Add(cc);
            map[c] = cc;
            comps.Add((cc, c));
        }
        foreach (var child in src.Transform.Children)
        {
            if (child.SceneObject.IsDestroyed) continue;
            var cd = CopyTree(child.SceneObject, map, comps);
            dst.Transform.AttachClonedChild(cd.Transform);
        }
        return dst;
    }

    private static void RemapFields(object target, Dictionary<object, object> map)
    {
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
        if (type.IsValueType || value is string || value is Template) return value;
        if (map.TryGetValue(value, out var already)) return already;
        if (value is Array arr)
        {
            var elem = type.GetElementType()!;
            var copy = (Array)arr.Clone();
            map[value] = copy;
            if (!elem.IsValueType || !elem.IsPrimitive)
                for (int i = 0; i < copy.Length; i++)
                {
                    var v = copy.GetValue(i);
                    if (v is not null) copy.SetValue(CopyValue(v, map), i);
                }
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type, ((ICollection)value).Count)!;
            map[value] = list;
            var elem = type.GetGenericArguments()[0];
            foreach (var v in (IList)value) list.Add(v is null ? null : CopyValue(v, map));
            return list;
        }
        if (type.IsDefined(typeof(SerializableAttribute), false) && !type.IsDefined(typeof(CompilerGeneratedAttribute), false))
        {
            var copy = MemberwiseCloneMethod.Invoke(value, null)!;
            map[value] = copy;
            RemapFields(copy, map);
            return copy;
        }
        return value;
    }

    private static Delegate? RemapDelegate(Delegate d, Dictionary<object, object> map)
    {
        var parts = d.GetInvocationList();
        Delegate? result = null;
        bool changed = false;
        foreach (var p in parts)
        {
            var part = p;
            if (p.Target is not null && map.TryGetValue(p.Target, out var newTarget))
            {
                part = Delegate.CreateDelegate(p.GetType(), newTarget, p.Method);
                changed = true;
            }
            result = Delegate.Combine(result, part);
        }
        return changed ? result : d;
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
                    list.Add(f);
                }
            fields = list.ToArray();
            FieldCache[type] = fields;
            return fields;
        }
    }
}
