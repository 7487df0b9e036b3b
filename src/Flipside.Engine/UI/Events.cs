using System.Reflection;

namespace Flipside.Engine;

/// <summary>
/// A UI event (a button's click, a field's end of editing). Listeners are either runtime delegates or
/// persistent bindings "target component + operation name (+ one argument)", which copies of templates re-point.
/// </summary>
public class UiEvent : ICloneRemappable
{
    private readonly List<Action> listeners = new();
    private readonly List<PersistentCall> persistent = new();

    public void AddListener(Action listener) => listeners.Add(listener);
    public void RemoveListener(Action listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Binds the event to an operation of a component by name, the way a scene editor does.</summary>
    public void AddPersistent(Component target, string method, object? argument = null)
        => persistent.Add(PersistentCall.Create(target, method, argument));

    public int PersistentCount => persistent.Count;
    public string GetPersistentMethodName(int index) => persistent[index].Method;
    public Component GetPersistentTarget(int index) => persistent[index].Target;
    public object? GetPersistentArgument(int index) => persistent[index].Argument;
    public int ListenerCount => listeners.Count + persistent.Count;

    public void Invoke()
    {
        for (int i = 0; i < persistent.Count; i++) persistent[i].Call();
        for (int i = 0; i < listeners.Count; i++) listeners[i]();
    }

    public object CloneRemapped(Func<object?, object?> map)
    {
        var copy = (UiEvent)Activator.CreateInstance(GetType())!;
        foreach (var p in persistent) copy.persistent.Add(p.Remap(map));
        copy.listeners.AddRange(listeners);
        return copy;
    }
}

/// <summary>A UI event with a value (a field's text, a slider's value).</summary>
public class UiEvent<T> : ICloneRemappable
{
    private readonly List<Action<T>> listeners = new();
    private readonly List<PersistentCall> persistent = new();

    public void AddListener(Action<T> listener) => listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Binds to an operation taking the event's value (or nothing, or the fixed argument).</summary>
    public void AddPersistent(Component target, string method, object? argument = null)
        => persistent.Add(PersistentCall.Create(target, method, argument, typeof(T)));

    public int ListenerCount => listeners.Count + persistent.Count;

    public void Invoke(T value)
    {
        for (int i = 0; i < persistent.Count; i++) persistent[i].Call(value);
        for (int i = 0; i < listeners.Count; i++) listeners[i](value);
    }

    public object CloneRemapped(Func<object?, object?> map)
    {
        var copy = (UiEvent<T>)Activator.CreateInstance(GetType())!;
        foreach (var p in persistent) copy.persistent.Add(p.Remap(map));
        copy.listeners.AddRange(listeners);
        return copy;
    }
}

/// <summary>One persistent binding.</summary>
internal sealed class PersistentCall
{
    public Component Target = null!;
    public string Method = "";
    public object? Argument;
    public bool PassesValue;
    private Operation op = null!;

    /// <summary>What a binding calls: found once per target type, name and argument type, shared by every binding of it.</summary>
    private sealed class Operation
    {
        public required MethodInfo Method;
        public bool PassesValue;
        // The code of an operation without argument or result, called straight with its target: reflection's invoke
        // builds and compiles a stub at an operation's second call (the frame of the dino runner's second RESTART),
        // and a delegate bound to each new target costs a reflection lookup on every build of a scene.
        public IntPtr Plain;
    }

    // Which operation a binding calls depends only on these types and the name: found once, not on every build of
    // a scene (the dino runner binds its buttons again on every restart).
    private static readonly Dictionary<(Type target, string method, Type? argument, Type? value), Operation> operations = new();

    public static PersistentCall Create(Component target, string method, object? argument, Type? valueType = null)
    {
        var key = (target.GetType(), method, argument?.GetType(), valueType);
        Operation? op;
        lock (operations)
        {
            if (!operations.TryGetValue(key, out op)) operations[key] = op = Find(target, method, argument, valueType);
        }
        return new PersistentCall { Target = target, Method = method, Argument = argument, PassesValue = op.PassesValue, op = op };
    }

    private static Operation Find(Component target, string method, object? argument, Type? valueType)
    {
        var flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        MethodInfo? found = null;
        bool passes = false;
        foreach (var m in target.GetType().GetMethods(flags))
        {
            if (m.Name != method) continue;
            var ps = m.GetParameters();
            if (argument != null && ps.Length == 1 && ps[0].ParameterType.IsInstanceOfType(argument)) { found = m; break; }
            if (argument == null && valueType != null && ps.Length == 1 && ps[0].ParameterType == valueType) { found = m; passes = true; break; }
            if (argument == null && ps.Length == 0) found ??= m;
        }
        if (found == null)
            throw new ArgumentException($"{target.GetType().Name} has no operation {method} that takes {(argument == null ? "no argument" : argument.GetType().Name)}");
        // Only a class's own non-generic code takes its target as its first argument and nothing else.
        bool plain = argument == null && !passes && found.ReturnType == typeof(void) && found.GetParameters().Length == 0
            && !found.ContainsGenericParameters && found.DeclaringType is { IsValueType: false, IsGenericType: false };
        return new Operation { Method = found, PassesValue = passes, Plain = plain ? found.MethodHandle.GetFunctionPointer() : IntPtr.Zero };
    }

    public PersistentCall Remap(Func<object?, object?> map)
        => new() { Target = (Component)map(Target)!, Method = Method, Argument = Argument, PassesValue = PassesValue, op = op };

    public unsafe void Call(object? value = null)
    {
        if (Target.IsDestroyed) return;
        if (op.Plain != IntPtr.Zero)
        {
            // The operation was found on the target's own class, so this is the code a virtual call would reach.
            try { ((delegate*<object, void>)op.Plain)(Target); }
            catch (Exception e) { GameHost.ReportException(Target, Method, e); }
            return;
        }
        var mi = op.Method;
        try
        {
            if (Argument != null) mi.Invoke(Target, new[] { Argument });
            else if (PassesValue) mi.Invoke(Target, new[] { value });
            else mi.Invoke(Target, null);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            GameHost.ReportException(Target, Method, e.InnerException);
        }
    }
}
