/*
 * Copies a scene object with its descendants and components in two passes. CopyTree builds the new
 * objects and records each source object, transform and component against its copy; Remap then
 * redirects the copied components' fields through that map. The map must be complete first,
 * because a field may point to a node copied later. Hook deferral spans both passes, so activation
 * waits until references are redirected. Counterpart is used after a clone to find the copy of one
 * component by its position.
 */
using System.Collections;
using System.Reflection;

namespace MurmurManor.Engine.Core;

/// <summary>Copies an object tree; references that point inside the original tree are redirected into the copy.</summary>
internal static class Cloner
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    public static SceneObject Clone(SceneObject original, Transform? parent)
    {
        var world = original.World;
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Behaviour Source, Behaviour Copy)>();
        SceneObject copy;
        using (world.Scenes.DeferHooks())
        {
            copy = CopyTree(original, parent, map, pairs);
            foreach (var (_, c) in pairs) Remap(c, map);
            // A separate loop, so that Cloned can follow references to other copies whose fields
            // are already remapped.
            foreach (var (_, c) in pairs) c.Cloned();
        }
        return copy;
    }

    public static Behaviour Counterpart(Behaviour source, SceneObject sourceRoot, SceneObject copyRoot)
    {
        var path = new List<int>();
        // Climbs from the source to the root, which must be its ancestor or itself. Inserting at
        // the front makes the path read downwards: the second child of the root's first child
        // gives [0, 1].
        for (var t = source.Transform; !ReferenceEquals(t, sourceRoot.Transform); t = t.Parent!)
            path.Insert(0, t.Parent!.ChildList.IndexOf(t));
        var target = copyRoot.Transform;
        foreach (var i in path) target = target.GetChild(i);
        var idx = 0;
        for (var i = 0; i < source.SceneObject.ComponentCount; i++)
        {
            if (ReferenceEquals(source.SceneObject.GetComponentAt(i), source)) { idx = i; break; }
        }
        return target.SceneObject.GetComponentAt(idx);
    }

    private static SceneObject CopyTree(SceneObject src, Transform? parent, Dictionary<object, object> map, List<(Behaviour, Behaviour)> pairs)
    {
        var dst = parent != null ? new SceneObject(src.Name, parent) : new SceneObject(src.Name);
        dst.Tag = src.Tag;
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalEulerAngles = src.Transform.LocalEulerAngles;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        if (!src.ActiveSelf) dst.SetActive(false);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        for (var i = 0; i < src.ComponentCount; i++)
        {
            var c = src.GetComponentAt(i);
            // A destroyed component is not carried over, but a template's components are copied
            // whatever IsAlive says.
            if (!c.IsAlive && !src.IsTemplate) continue;
            var clone = c.CloneRaw();
            // Attaches without running the activation hook, unlike AddComponent.
            dst.AddClonedComponent(clone);
            map[c] = clone;
            pairs.Add((c, clone));
        }
        for (var i = 0; i < src.Transform.ChildCount; i++)
            CopyTree(src.Transform.GetChild(i).SceneObject, dst.Transform, map, pairs);
        return dst;
    }

    private static void Remap(Behaviour copy, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(copy.GetType()))
        {
            var value = f.GetValue(copy);
            if (value == null) continue;
            // A reference to something outside the copied tree is not in the map and stays shared
            // with the source.
            if (map.TryGetValue(value, out var mapped)) f.SetValue(copy, mapped);
            else if (value is Array arr && !f.FieldType.GetElementType()!.IsValueType)
            {
                // Redirecting in a new array leaves the one the field held unchanged: [a, x], with
                // only a inside the tree, becomes [copy of a, x].
                var n = (Array)arr.Clone();
                for (var i = 0; i < n.Length; i++)
                    if (n.GetValue(i) is { } e && map.TryGetValue(e, out var m)) n.SetValue(m, i);
                f.SetValue(copy, n);
            }
            else if (value is IList list && f.FieldType.IsGenericType && f.FieldType.GetGenericTypeDefinition() == typeof(List<>))
            {
                var n = (IList)Activator.CreateInstance(f.FieldType)!;
                foreach (var e in list) n.Add(e != null && map.TryGetValue(e, out var m) ? m : e);
                f.SetValue(copy, n);
            }
        }
    }

    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var cached)) return cached;
            var list = new List<FieldInfo>();
            // GetFields omits private fields of base classes, so each level is read on its own.
            // Stopping at Behaviour keeps its own fields out of remapping.
            for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
                list.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                    .Where(f => !f.IsInitOnly || !f.FieldType.IsValueType));
            return FieldCache[type] = list.Where(f => !f.FieldType.IsValueType || f.FieldType.IsArray).ToArray();
        }
    }
}
