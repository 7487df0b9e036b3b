using System.Collections;
using System.Reflection;

namespace Flipside.Engine;

/// <summary>Field values that hold references into an object tree and can re-point them in a copy.</summary>
public interface ICloneRemappable
{
    /// <summary>A copy whose references are passed through <paramref name="map"/>.</summary>
    object CloneRemapped(Func<object?, object?> map);
}

/// <summary>
/// Copies object trees (templates and live objects). Every component is copied field by field; fields that
/// point at objects, transforms or components inside the copied tree are re-pointed at their copies, and
/// lists and arrays are copied so that copies never share them.
/// </summary>
internal static class ObjectCloner
{
    private static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    public static GameObject Clone(GameObject original, Vector3 position, Vector3 euler, Transform? parent, bool local = false)
    {
        var host = GameHost.Current;
        // Prime copies a template almost every frame: the map and the list of copies are kept for the next one.
        // A copy made while one is being re-pointed (none today) gets fresh ones.
        var work = spare ?? new CopyWork();
        spare = null;
        GameObject copy;
        using (GameHost.SuspendSceneMembership())
        {
            copy = CopyTree(original, null, work);
        }
        RemapFields(work);
        work.Clear();
        spare = work;
        if (parent != null) copy.transform.SetParent(parent, false);
        if (local || parent == null)
        {
            copy.transform.LocalPosition = position;
            copy.transform.LocalEulerAngles = euler;
        }
        if (!local && parent != null)
        {
            copy.transform.Position = position;
            copy.transform.EulerAngles = euler;
        }
        copy.name = CloneName(original.name);
        if (host != null)
        {
            var target = parent?.gameObject.scene ?? host.SceneForNewObjects;
            if (target != null) host.AdoptTree(copy, target);
        }
        return copy;
    }

    [ThreadStatic] private static CopyWork? spare;
    [ThreadStatic] private static Dictionary<string, string>? cloneNames;

    /// <summary>The originals' names with "(Clone)" after them, made once per name rather than per copy.</summary>
    private static string CloneName(string name)
    {
        var names = cloneNames ??= new Dictionary<string, string>();
        if (names.TryGetValue(name, out var known)) return known;
        if (names.Count >= 512) names.Clear(); // copies of renamed live objects must not grow it without end
        return names[name] = name + "(Clone)";
    }

    /// <summary>What one copy needs while it is made: original to copy, and the copied components in order.</summary>
    private sealed class CopyWork
    {
        public readonly Dictionary<object, object> map = new(ReferenceEqualityComparer.Instance);
        public readonly List<Component> copies = new();
        public readonly Func<object?, object?> mapper;
        public CopyWork() { mapper = Map; }
        private object? Map(object? o) => o != null && map.TryGetValue(o, out var m) ? m : o;
        public void Clear() { map.Clear(); copies.Clear(); }
    }

    private static GameObject CopyTree(GameObject src, Transform? parent, CopyWork work)
    {
        var map = work.map;
        var go = new GameObject(src.name, parent, src.components.Count) { tag = src.tag };
        go.transform.CopyPlacementFrom(src.transform);
        if (!src.activeSelf) go.SetActive(false);
        map[src] = go;
        map[src.transform] = go.transform;
        foreach (var c in src.components)
        {
            if (c.destroyed) continue;
            var cc = c.CloneShallow();
            cc.ResetEngineState();
            map[c] = cc;
            work.copies.Add(cc);
            go.components.Add(cc);
            if (cc is Canvas) go.holdsCanvas = true;
            cc.owner = go;
            cc.ownTransform = go.transform;
        }
        foreach (var child in src.transform.children) CopyTree(child.gameObject, go.transform, work);
        return go;
    }

    private static void RemapFields(CopyWork work)
    {
        var map = work.mapper;
        foreach (var c in work.copies)
        {
            foreach (var f in Fields(c.GetType()))
            {
                var value = f.GetValue(c);
                if (value == null) continue;
                var copied = CopyValue(value, map);
                // Most fields keep what the original holds (a picture, a clip, a partner outside the tree).
                if (!ReferenceEquals(copied, value)) f.SetValue(c, copied);
            }
            c.OnCloned(map);
        }
    }

    private static object? CopyValue(object value, Func<object?, object?> map)
    {
        switch (value)
        {
            case EngineObject or Transform:
                return map(value);
            case ICloneRemappable r:
                return r.CloneRemapped(map);
            case string:
                return value;
            case Array arr:
            {
                var copy = (Array)arr.Clone();
                if (!arr.GetType().GetElementType()!.IsValueType)
                    for (int i = 0; i < copy.Length; i++)
                    {
                        var e = copy.GetValue(i);
                        if (e is EngineObject or Transform or ICloneRemappable) copy.SetValue(CopyValue(e, map), i);
                    }
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var e in list) copy.Add(e is EngineObject or Transform or ICloneRemappable ? CopyValue(e, map) : e);
                return copy;
            }
            default:
            {
                var t = value.GetType();
                if (t.IsGenericType)
                {
                    var def = t.GetGenericTypeDefinition();
                    if (def == typeof(Dictionary<,>) || def == typeof(HashSet<>) || def == typeof(Queue<>) || def == typeof(List<>))
                        return Activator.CreateInstance(t, value)!;
                }
                return value;
            }
        }
    }

    private static FieldInfo[] Fields(Type t)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(t, out var cached)) return cached;
            var list = new List<FieldInfo>();
            for (var type = t; type != null && type != typeof(Component) && type != typeof(EngineObject); type = type.BaseType)
                foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly && f.FieldType.IsValueType) continue;
                    if (f.FieldType.IsPrimitive || f.FieldType.IsEnum || f.FieldType == typeof(string)) continue;
                    if (f.FieldType.IsValueType && f.FieldType != typeof(object)) continue;
                    if (f.IsDefined(typeof(NonClonedAttribute))) continue;
                    list.Add(f);
                }
            var arr = list.ToArray();
            fieldCache[t] = arr;
            return arr;
        }
    }
}

/// <summary>Marks a component field that a copy must not take over (runtime handles such as physics bodies).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonClonedAttribute : Attribute { }
