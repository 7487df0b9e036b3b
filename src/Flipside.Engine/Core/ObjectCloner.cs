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
    private static readonly Dictionary<Type, CopiedField[]> fieldCache = new();

    public static GameObject Clone(GameObject original, Vector3 position, Vector3 euler, Transform? parent, bool local = false)
        => Place(Copy(original), original.name, position, euler, parent, local);

    /// <summary>A copy of the tree with its fields re-pointed, in no scene yet and not placed.</summary>
    internal static GameObject Copy(GameObject original)
    {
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
        return copy;
    }

    /// <summary>Places a copy made by <see cref="Copy"/> and takes it into the current host's scene.</summary>
    internal static GameObject Place(GameObject copy, string originalName, Vector3 position, Vector3 euler, Transform? parent, bool local = false)
    {
        var host = GameHost.Current;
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
        copy.name = CloneName(originalName);
        if (host != null)
        {
            host.CopiesThisFrame++;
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
        var objects = work.map;
        foreach (var c in work.copies)
        {
            foreach (var f in Fields(c.GetType()))
            {
                var value = f.Field.GetValue(c);
                if (value == null) continue;
                // A field typed as an object, a transform or a component holds nothing else: only the map can change it.
                object? copied = f.PointsIntoTree ? (objects.TryGetValue(value, out var m) ? m : value) : CopyValue(value, map);
                // Most fields keep what the original holds (a picture, a clip, a partner outside the tree).
                if (!ReferenceEquals(copied, value)) f.Field.SetValue(c, copied);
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

    /// <summary>A field a copy may have to change, and whether its declared type allows only the map to change it.</summary>
    // A class, not a struct: a list or array over a value type of ours has no ahead-of-time copy of its code.
    private sealed class CopiedField(FieldInfo field, bool pointsIntoTree)
    {
        public readonly FieldInfo Field = field;
        public readonly bool PointsIntoTree = pointsIntoTree;
    }

    private static CopiedField[] Fields(Type t)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(t, out var cached)) return cached;
            var list = new List<CopiedField>();
            for (var type = t; type != null && type != typeof(Component) && type != typeof(EngineObject); type = type.BaseType)
                foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly && f.FieldType.IsValueType) continue;
                    if (f.FieldType.IsPrimitive || f.FieldType.IsEnum || f.FieldType == typeof(string)) continue;
                    if (f.FieldType.IsValueType && f.FieldType != typeof(object)) continue;
                    if (f.IsDefined(typeof(NonClonedAttribute))) continue;
                    if (KeepsItsValue(f.FieldType)) continue;
                    list.Add(new CopiedField(f, PointsIntoTree(f.FieldType)));
                }
            var arr = list.ToArray();
            fieldCache[t] = arr;
            return arr;
        }
    }

    // A field of an object, component or transform type: what it holds only the copy's map can change.
    private static bool PointsIntoTree(Type declared) => typeof(EngineObject).IsAssignableFrom(declared) || declared == typeof(Transform);

    /// <summary>
    /// Whether every value a field of this type can hold comes through a copy unchanged (a picture, a clip, a
    /// delegate): a sealed type that is none of the kinds the copy re-points or copies. Such fields are not read.
    /// </summary>
    private static bool KeepsItsValue(Type declared)
    {
        if (!declared.IsSealed || declared.IsArray) return false;
        if (PointsIntoTree(declared)) return false;
        if (typeof(ICloneRemappable).IsAssignableFrom(declared)) return false;
        if (declared.IsGenericType)
        {
            var def = declared.GetGenericTypeDefinition();
            if (def == typeof(Dictionary<,>) || def == typeof(HashSet<>) || def == typeof(Queue<>) || def == typeof(List<>)) return false;
        }
        return true;
    }
}

/// <summary>Marks a component field that a copy must not take over (runtime handles such as physics bodies).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonClonedAttribute : Attribute { }
