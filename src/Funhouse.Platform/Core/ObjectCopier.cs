/*
 * Copying runs in two passes that share one map from each source object to its copy. CopyTree
 * first builds the whole hierarchy with blank components and fills the map; only then does the
 * private Copy carry the data members over, passing each value through Remap. The order matters
 * because a member may refer to an object anywhere in the tree, even one visited later, and its
 * copy must already be in the map.
 */
using System.Collections;

namespace Funhouse.Platform;

/// <summary>
/// Copies an object tree: fresh components with their data members carried over. References to objects,
/// transforms and components inside the original tree are pointed at their copies; everything else is shared.
/// </summary>
public static class ObjectCopier
{
    // The map of a copy and its list of pairs are kept for the next copy on the thread (fireballs are copied in
    // play); a copy made while another is under way takes fresh ones.
    [ThreadStatic] private static Dictionary<object, object>? _spareMap;
    [ThreadStatic] private static List<KeyValuePair<object, object>>? _sparePairs;

    public static GameObject Copy(GameObject original)
    {
        var map = _spareMap ?? new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = _sparePairs ?? new List<KeyValuePair<object, object>>();
        _spareMap = null; _sparePairs = null;
        try { return Copy(original, map, pairs); }
        finally
        {
            // Emptied before being kept, so the spares hold no objects alive and the next copy
            // starts without stale pairs.
            map.Clear(); pairs.Clear();
            _spareMap = map; _sparePairs = pairs;
        }
    }

    private static GameObject Copy(GameObject original, Dictionary<object, object> map, List<KeyValuePair<object, object>> pairs)
    {
        var root = CopyTree(original, null, map);
        pairs.AddRange(map);
        foreach (var (src, dst) in pairs)
        {
            // The map also pairs game objects, which CopyTree has already filled in.
            if (src is not Component sc) continue;
            var dc = (Component)dst;
            foreach (var m in DataMembers.Of(sc.GetType()))
            {
                // A member that fails is logged and skipped; the remaining members are still
                // copied.
                try { m.Set(dc, Remap(m.Get(sc), map)); }
                catch (Exception ex) { Log.Error($"copy of '{original.Path}': {sc.GetType().Name}.{m.Name} not copied: {ex.Message}"); }
            }
            dc.Enabled = sc.Enabled;
        }
        return root;
    }

    private static GameObject CopyTree(GameObject src, GameObject? parent, Dictionary<object, object> map)
    {
        var dst = new GameObject(src.Name, null, src.ActiveSelf) { Tag = src.Tag, Layer = src.Layer };
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        if (parent != null) dst.Transform.SetParent(parent.Transform, false);
        // The local pose is written after parenting, so it ends equal to the source's whatever
        // attaching did to it.
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        foreach (var c in src.Components)
        {
            // A destroyed component gets no map entry, so a reference to it keeps pointing at the
            // source's.
            if (c.IsDestroyed) continue;
            // Needs a public parameterless constructor; without one this throws and the whole copy
            // stops.
            var copy = (Component)Activator.CreateInstance(c.GetType())!;
            dst.AddComponent(copy);
            map[c] = copy;
        }
        foreach (var child in src.Transform.Children) CopyTree(child.GameObject, dst, map);
        return dst;
    }

    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case GameObject or Transform or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case EventList list:
            {
                var copy = new EventList();
                foreach (var b in list.Bindings)
                {
                    // These bindings are left out: three bindings with one of them give a copy
                    // with two.
                    if (b.Operation == "<code>") continue;
                    var nb = b.Clone();
                    if (nb.Target != null && map.TryGetValue(nb.Target, out var t)) nb.Target = (GameObject)t;
                    if (nb.Component != null && map.TryGetValue(nb.Component, out var c)) nb.Component = (Component)c;
                    if (nb.Argument != null) nb.Argument = Remap(nb.Argument, map);
                    copy.Bindings.Add(nb);
                }
                return copy;
            }
            case Array arr:
            {
                var copy = Array.CreateInstance(arr.GetType().GetElementType()!, arr.Length);
                for (int i = 0; i < arr.Length; i++) copy.SetValue(Remap(arr.GetValue(i), map), i);
                return copy;
            }
            // Only List<> itself is rebuilt, item by item: with two transforms from the tree and
            // one from outside, the new list holds two copies and the same outsider. Dictionaries
            // and classes derived from List<> fall through and stay shared.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) copy.Add(Remap(item, map));
                return copy;
            }
            default:
                return value;
        }
    }
}
