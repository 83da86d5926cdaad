/*
 * Copies a scene hierarchy in passes that share one map from each original to its copy.
 * CopyObjects builds the objects and transforms, then CopyComponents adds a shallow copy of each
 * live component. Only when the map is complete does FixFields go over the component fields, with
 * CopyValue choosing for each value whether to remap, copy or share it. The two call each other
 * for nested data, and a second map, visited, records the plain data already copied.
 */
using System.Collections;
using System.Reflection;

namespace Kickstand.Engine;

/// <summary>
/// Deep copy of a hierarchy for instantiation. Objects, transforms and components inside the copied
/// hierarchy are remapped to their copies; references outside stay. Arrays, lists and [Serializable]
/// plain classes are copied too, so a copy can be tuned without touching its template; anything else
/// (meshes, clips, materials, delegates) is shared.
/// </summary>
internal static class Cloner
{
    static readonly MethodInfo memberwiseClone = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;
    static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    public static SceneObject CloneHierarchy(SceneObject original)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyObjects(original, null, map);
        var pairs = new List<(Behaviour from, Behaviour to)>();
        CopyComponents(original, map, pairs);
        // One map serves all components, so a list held by two of them becomes one new list held
        // by both copies.
        var visited = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        // Stops at Behaviour because ShallowCopy has already reset the runtime state declared
        // there, while the enabled flag keeps its cloned value.
        foreach (var (from, to) in pairs) FixFields(to, typeof(Behaviour), map, visited);
        foreach (var (_, to) in pairs)
        {
            to.owner!.components.Add(to);
        }
        return copy;
    }

    static SceneObject CopyObjects(SceneObject src, SceneObject? parent, Dictionary<object, object> map)
    {
        var dst = SceneObject.CreateTemplate(src.Name);
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        if (!src.ActiveSelf) dst.SetActive(false);
        dst.Transform.CopyLocalFrom(src.Transform);
        // The local values were copied just above, so the parent is set without converting them to
        // hold a world position.
        if (parent != null) dst.Transform.SetParent(parent.Transform, worldPositionStays: false);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        foreach (var child in src.Transform.Children) CopyObjects(child.SceneObject, dst, map);
        return dst;
    }

    static void CopyComponents(SceneObject src, Dictionary<object, object> map, List<(Behaviour, Behaviour)> pairs)
    {
        var dst = (SceneObject)map[src];
        foreach (var c in src.components)
        {
            // A destroyed component gets no copy and no map entry.
            if (c.destroyed) continue;
            var copy = c.ShallowCopy();
            copy.owner = dst;
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in src.Transform.Children) CopyComponents(child.SceneObject, map, pairs);
    }

    static void FixFields(object target, Type stopAt, Dictionary<object, object> map, Dictionary<object, object> visited)
    {
        object? fresh = null;
        foreach (var f in Fields(target.GetType(), stopAt))
        {
            if (f.IsDefined(typeof(NotCopiedAttribute)))
            {
                // Runtime state starts as a newly made component has it (its own empty lists, identity rotations).
                fresh ??= NewInstance(target.GetType());
                // The value comes from a new instance made once per target, so copies do not share
                // it. Without a parameterless constructor the field falls back to zero or null.
                f.SetValue(target, fresh != null ? f.GetValue(fresh) : f.FieldType.IsValueType ? Activator.CreateInstance(f.FieldType) : null);
                continue;
            }
            var v = f.GetValue(target);
            if (v == null) continue;
            var nv = CopyValue(v, map, visited);
            // CopyValue hands back the same box or reference when nothing needs copying, and then
            // the field already holds the right value.
            if (!ReferenceEquals(nv, v)) f.SetValue(target, nv);
        }
    }

    static object? CopyValue(object? v, Dictionary<object, object> map, Dictionary<object, object> visited)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            case SceneObject or Transform or Behaviour:
                // A miss means the reference points outside the copied hierarchy, so it stays as
                // it is.
                return map.TryGetValue(v, out var m) ? m : v;
            case Delegate: return v;
        }
        var t = v.GetType();
        if (t.IsPrimitive || t.IsEnum) return v;
        // Keeps shared references shared and ends cycles. For that to work, each branch below
        // records its copy before going into the contents.
        if (visited.TryGetValue(v, out var seen)) return seen;
        if (v is Array arr)
        {
            var et = t.GetElementType()!;
            // Elements without references can be cloned in one go; others are passed through
            // CopyValue one by one.
            if (et.IsPrimitive || et.IsEnum || (et.IsValueType && !HasReferences(et))) { var c = arr.Clone(); visited[v] = c; return c; }
            var copy = Array.CreateInstance(et, arr.Length);
            visited[v] = copy;
            for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), map, visited), i);
            return copy;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(t)!;
            visited[v] = list;
            foreach (var item in (IList)v) list.Add(CopyValue(item, map, visited));
            return list;
        }
        if (t.IsValueType) return v;
        // With inherit false, a subclass must carry the attribute itself to be copied; otherwise
        // the instance is shared.
        if (t.IsDefined(typeof(SerializableAttribute), inherit: false))
        {
            var clone = memberwiseClone.Invoke(v, null)!;
            visited[v] = clone;
            FixFields(clone, typeof(object), map, visited);
            return clone;
        }
        return v;
    }

    static object? NewInstance(Type t)
    {
        try { return Activator.CreateInstance(t, nonPublic: true); }
        catch (MissingMethodException) { return null; }
    }

    /// <summary>
    /// The f.FieldType != t test ends the recursion at primitives, whose own value field has the
    /// primitive's type: int contains an int. A struct of an int and a string gives true through
    /// the string.
    /// </summary>
    static bool HasReferences(Type t) =>
        t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
         .Any(f => !f.FieldType.IsValueType || (f.FieldType != t && HasReferences(f.FieldType)));

    /// <summary>
    /// Walks the base types one at a time because GetFields on a derived type leaves out private
    /// fields of its bases. The cache key omits stopAt, which holds as long as a type is always
    /// asked for with the same one: components come with Behaviour, plain classes with object.
    /// </summary>
    static FieldInfo[] Fields(Type t, Type stopAt)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(t, out var cached)) return cached;
            var list = new List<FieldInfo>();
            for (var type = t; type != null && type != stopAt && type != typeof(object); type = type.BaseType)
                list.AddRange(type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            var result = list.ToArray();
            fieldCache[t] = result;
            return result;
        }
    }
}
