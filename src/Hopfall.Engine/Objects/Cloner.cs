using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Hopfall.Engine;

/// <summary>
/// Deep copy of an object tree with its components. References that point inside the copied tree
/// (objects, components, transforms, and delegates bound to them) are re-pointed to the copy;
/// references outside it (assets, other scene objects) are shared. Lists, arrays and dictionaries
/// of a component are copied so that copy and original never share a container.
/// </summary>
internal static class Cloner
{
    /// <summary>A component type's fields as the copy needs them, looked up once per type.</summary>
    sealed class TypeFields
    {
        /// <summary>Fields marked not to be copied, with the value a fresh copy starts with.</summary>
        public (FieldInfo Field, object? Empty)[] NonCloned = Array.Empty<(FieldInfo, object?)>();
        /// <summary>Copied fields that may hold references into the tree. Plain values are already right in the shallow copy.</summary>
        public FieldInfo[] References = Array.Empty<FieldInfo>();
    }

    static readonly ConcurrentDictionary<Type, TypeFields> fieldCache = new();

    public static T Clone<T>(T original, Transform? parent, bool worldPositionStays) where T : EngineObject
    {
        var srcGo = original as GameObject ?? (original as Component)?.gameObject
                    ?? throw new ArgumentException("Only game objects and components can be copied");
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component src, Component dst)>();

        // Build the tree inactive so no hook runs before every reference is re-pointed.
        var root = CopyTree(srcGo, map, pairs, isRoot: true);
        foreach (var (src, dst) in pairs) RemapFields(src, dst, map);

        if (parent != null) root.transform.SetParent(parent, worldPositionStays);
        root.SetActive(srcGo.activeSelf);

        return (T)map[original];
    }

    static GameObject CopyTree(GameObject src, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs, bool isRoot)
    {
        var dst = GameObject.CreateForClone(isRoot ? src.name + "(Clone)" : src.name, src.transform is RectTransform);
        dst.SetActiveSilently(false);
        dst.tag = src.tag;
        dst.layer = src.layer;
        map[src] = dst;
        dst.transform.CopyFrom(src.transform);
        map[src.transform] = dst.transform;
        pairs.Add((src.transform, dst.transform));

        foreach (var c in src.components)
        {
            if (c is Transform || c.destroyed) continue;
            var copy = (Component)c.ShallowCopy();
            ResetEngineState(copy);
            copy._gameObject = dst;
            dst.components.Add(copy);
            map[c] = copy;
            pairs.Add((c, copy));
        }

        foreach (var child in src.transform.children)
        {
            if (child.destroyed) continue;
            var childCopy = CopyTree(child.gameObject, map, pairs, isRoot: false);
            childCopy.transform.SetParentForClone(dst.transform);
            childCopy.SetActiveSilently(child.gameObject.activeSelf);
        }
        return dst;
    }

    static void ResetEngineState(Component copy)
    {
        copy.destroyed = false;
        copy.destroyPending = false;
        // Component's own flags are outside the field walk below; a copy must wake and enable afresh.
        copy.internalAwoken = false;
        copy.internalEnabled = false;
        foreach (var (f, empty) in Fields(copy.GetType()).NonCloned) f.SetValue(copy, empty);
        if (copy is Behaviour b) { b.updateSlot = b.fixedSlot = b.lateSlot = -1; }
    }

    static void RemapFields(Component src, Component dst, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in Fields(dst.GetType()).References)
        {
            var v = f.GetValue(src);
            if (v == null) continue;
            var mapped = MapValue(v, map);
            if (!ReferenceEquals(mapped, v)) f.SetValue(dst, mapped);
        }
        dst.OnAttached();
    }

    static object? MapValue(object v, Dictionary<EngineObject, EngineObject> map)
    {
        switch (v)
        {
            case EngineObject eo:
                return map.TryGetValue(eo, out var m) ? m : eo;
            case Delegate d:
                return MapDelegate(d, map);
            case string:
                return v;
            case Array arr:
            {
                var copy = (Array)arr.Clone();
                if (!arr.GetType().GetElementType()!.IsValueType)
                    for (var i = 0; i < copy.Length; i++)
                        if (copy.GetValue(i) is { } e) copy.SetValue(MapValue(e, map), i);
                return copy;
            }
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(v.GetType(), list.Count)!;
                foreach (var e in list) copy.Add(e == null ? null : MapValue(e, map));
                return copy;
            }
            case IDictionary dict when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(Dictionary<,>):
            {
                var copy = (IDictionary)Activator.CreateInstance(v.GetType())!;
                foreach (DictionaryEntry e in dict) copy[MapValue(e.Key, map)!] = e.Value == null ? null : MapValue(e.Value, map);
                return copy;
            }
            default:
                return v;
        }
    }

    static Delegate? MapDelegate(Delegate d, Dictionary<EngineObject, EngineObject> map)
    {
        Delegate? result = null;
        var changed = false;
        foreach (var single in d.GetInvocationList())
        {
            var part = single;
            if (single.Target is EngineObject t && map.TryGetValue(t, out var nt))
            {
                part = Delegate.CreateDelegate(single.GetType(), nt, single.Method);
                changed = true;
            }
            result = Delegate.Combine(result, part);
        }
        return changed ? result : d;
    }

    static TypeFields Fields(Type t) => fieldCache.GetOrAdd(t, static type =>
    {
        var list = new List<FieldInfo>();
        for (var x = type; x != null && x != typeof(Component) && x != typeof(EngineObject); x = x.BaseType)
            list.AddRange(x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        var nonCloned = list.Where(f => f.IsDefined(typeof(NonClonedAttribute))).ToArray();
        return new TypeFields
        {
            NonCloned = nonCloned.Select(f => (f, f.FieldType.IsValueType ? Activator.CreateInstance(f.FieldType) : null)).ToArray(),
            // A struct field was already copied whole and is never re-pointed.
            References = list.Where(f => !f.FieldType.IsValueType && !nonCloned.Contains(f)).ToArray(),
        };
    });
}
