/*
 * Copying takes two passes that share one map from each original object, transform and component
 * to its copy. CloneTree builds the new hierarchy and fills the map, then Remap redirects
 * reference fields through it. Remapping waits for the complete map because a field may point at a
 * part cloned later.
 */
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Reflection;

namespace TapTrials.Engine;

/// <summary>
/// Copies an object tree, not yet in any scene: components are copied field by field, and fields
/// that point at objects, transforms or components inside the original tree are pointed at their
/// counterparts in the copy (outside references are kept).
/// </summary>
internal static class ObjectCopier
{
    public static GameObject Copy(GameObject original)
    {
        var map = new Dictionary<object, object>();
        var copy = CloneTree(original, map);
        foreach (var pair in map)
            if (pair.Key is Component oc) Remap((Component)pair.Value, map, oc);
        return copy;
    }

    static GameObject CloneTree(GameObject src, Dictionary<object, object> map)
    {
        var dst = GameObject.CreateTemplate(src.name);
        dst.tag = src.tag;
        dst.activeSelfFlag = src.activeSelfFlag;
        dst.transform.CopyLocalFrom(src.transform);
        map[src] = dst;
        map[src.transform] = dst.transform;
        foreach (var c in src.components)
        {
            // A destroyed component gets no map entry, so Remap leaves fields pointing at it
            // unchanged.
            if (c.destroyed) continue;
            var cc = c.CloneFor(dst);
            dst.components.Add(cc);
            map[c] = cc;
        }
        foreach (var child in src.transform.children)
        {
            var cd = CloneTree(child.gameObject, map);
            // SetParent would by default rewrite the local pose just copied; this link keeps it.
            cd.transform.SetParentSilently(dst.transform, keepLocal: true);
        }
        return dst;
    }

    static readonly ConcurrentDictionary<Type, FieldInfo[]> refFields = new();

    static FieldInfo[] ReferenceFields(Type t) => refFields.GetOrAdd(t, static type =>
    {
        var list = new List<FieldInfo>();
        // Reflection omits inherited private fields, so each level is read separately, stopping
        // before Component's own. Lists, arrays and interface-typed fields are not collected.
        for (var k = type; k != null && k != typeof(Component); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (f.FieldType == typeof(GameObject) || f.FieldType == typeof(Transform) || typeof(Component).IsAssignableFrom(f.FieldType))
                    list.Add(f);
        return list.ToArray();
    });

    static void Remap(Component copy, Dictionary<object, object> map, Component original)
    {
        foreach (var f in ReferenceFields(copy.GetType()))
        {
            var v = f.GetValue(copy);
            if (v != null && map.TryGetValue(v, out var mapped)) f.SetValue(copy, mapped);
        }
        // Runs once this component's fields are remapped; components later in the map may still
        // hold original references.
        copy.RunOnCloned(original);
    }
}
