/*
 * Copies a scene object with its components and children in two passes that share one map from
 * originals to copies. CloneTree creates the new objects and fills the map, then Remap goes
 * through the fields of each copied component and swaps mapped references for their copies. The
 * second pass needs the finished map, because a component may refer to something that is copied
 * later. References to things outside the tree are not in the map and stay as they are.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Tarnwick.Platform;

/// <summary>
/// Copies an object tree built in a scene (an authored object used as a template). Each component is
/// copied field by field; references to objects, transforms and components inside the tree are pointed
/// at their copies, and lists and arrays are copied so that clones do not share them.
/// </summary>
internal static class ObjectCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static SceneObject Clone(SceneObject original, Transform? parent)
    {
        // Keys are compared by identity, so a component type that overrides Equals cannot be
        // confused with another.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var clone = CloneTree(original, parent, map, original.ActiveSelf);
        foreach (var pair in map)
        {
            // Transforms are left out: each new object brings its own, and CloneTree copies the
            // local values across.
            if (pair.Value is Component c && c is not Transform) Remap(c, map);
        }
        return clone;
    }

    private static SceneObject CloneTree(SceneObject src, Transform? parent, Dictionary<object, object> map, bool active)
    {
        var w = src.World;
        // UserData is assigned straight across and is not remapped, as Remap visits component
        // fields only.
        var dst = new SceneObject(w, src.Name, parent) { Tag = src.Tag, Layer = src.Layer, UserData = src.UserData };
        dst.SourceTemplate = src.SourceTemplate;
        // Build the copy inactive so nothing wakes before references are mapped.
        dst.SetActive(false);
        dst.Transform.CopyLocalFrom(src.Transform);
        map[src] = dst;
        // Fields may point at an object or at its transform, so both are entered.
        map[src.Transform] = dst.Transform;
        var comps = src.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // The new object already has a transform, and destroyed components are not carried
            // over.
            if (c is Transform || c._destroyed) continue;
            var copy = c.CloneShallow();
            dst.AttachClone(copy);
            map[c] = copy;
        }
        for (int i = 0; i < src.Transform.ChildCount; i++)
        {
            var child = src.Transform.GetChild(i).Object;
            if (!child.IsAlive) continue;
            CloneTree(child, dst.Transform, map, child.ActiveSelf);
        }
        // Comes after the components and children are attached. Each child had its own flag
        // restored while this copy was still set inactive.
        dst.SetActive(active);
        return dst;
    }

    private static void Remap(Component c, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(c.GetType()))
        {
            var value = f.GetValue(c);
            if (value is null) continue;
            if (value is SceneObject or Component)
            {
                // A reference with no entry in the map is kept, so a clone still points at the
                // same outside object.
                if (map.TryGetValue(value, out var m)) f.SetValue(c, m);
            }
            else if (value is Array arr && arr.Rank == 1 && !f.FieldType.GetElementType()!.IsPrimitive)
            {
                var copy = (Array)arr.Clone();
                for (int i = 0; i < copy.Length; i++)
                {
                    // Struct elements arrive in a fresh box and never match a map key, so
                    // references inside them are not remapped.
                    var e = copy.GetValue(i);
                    if (e is not null && map.TryGetValue(e, out var me)) copy.SetValue(me, i);
                }
                f.SetValue(c, copy);
            }
            else if (value is Array prim)
            {
                // Primitive and multi-dimensional arrays are only duplicated; their elements are
                // not looked up.
                f.SetValue(c, prim.Clone());
            }
            else if (value is IList list && f.FieldType.IsGenericType && f.FieldType.GetGenericTypeDefinition() == typeof(List<>))
            {
                // Only fields declared as List<T> come here. Other collections, such as
                // dictionaries, keep the value CloneShallow gave them.
                var copy = (IList)Activator.CreateInstance(f.FieldType, list.Count)!;
                // Nulls are added as well, so every element keeps its index.
                foreach (var e in list) copy.Add(e is not null && map.TryGetValue(e, out var me) ? me : e);
                f.SetValue(c, copy);
            }
        }
    }

    private static FieldInfo[] FieldsOf(Type t) => FieldCache.GetOrAdd(t, static type =>
    {
        var fields = new List<FieldInfo>();
        // Private base fields are not listed through a derived type, so each level is read
        // separately, stopping before Component.
        for (var k = type; k is not null && k != typeof(Component) && k != typeof(object); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Remap never rewrites a plain value, so readonly ones are dropped. Readonly
                // reference fields stay, since they may hold lists or links to remap.
                if (f.IsInitOnly && f.FieldType.IsValueType) continue;
                if (k == typeof(Behaviour)) continue;
                fields.Add(f);
            }
        }
        return fields.ToArray();
    });
}
