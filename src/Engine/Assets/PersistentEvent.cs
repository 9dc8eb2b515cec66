using System.Collections.Concurrent;
using System.Reflection;

namespace OrvanKite.Engine;

/// <summary>What a saved call passes to its method.</summary>
public enum PersistentArgument
{
    /// <summary>Nothing, or the value the event was raised with.</summary>
    None = 0,
    Int = 1,
    Float = 2,
    String = 3,
    Bool = 4,
    Object = 5,
}

/// <summary>A call saved in a template: a target object, a method name, and an optional constant argument.</summary>
[Serializable]
public sealed class PersistentCall
{
    public EngineObject? target;
    public string methodName = "";
    public PersistentArgument argument;
    public int intArgument;
    public float floatArgument;
    public string stringArgument = "";
    public bool boolArgument;
    public EngineObject? objectArgument;

    private static readonly ConcurrentDictionary<(Type, string, PersistentArgument, Type?), MethodInfo?> s_methods = new();
    private static readonly ConcurrentDictionary<(Type, string), bool> s_warned = new();

    public PersistentCall() { }

    public PersistentCall(EngineObject target, string methodName)
    {
        this.target = target;
        this.methodName = methodName;
    }

    /// <summary>Calls the method; a missing target or method is logged once, a failure inside it is logged and contained.</summary>
    internal void Invoke(object? dynamicArgument, Type? dynamicType)
    {
        if (!target || string.IsNullOrEmpty(methodName)) return;
        var type = target!.GetType();
        var useDynamic = argument == PersistentArgument.None && dynamicType is not null;
        var method = s_methods.GetOrAdd((type, methodName, argument, useDynamic ? dynamicType : null), Find);
        if (method is null)
        {
            if (s_warned.TryAdd((type, methodName), true))
                Log.Warning($"Event -> {type.Name} has no method {methodName} taking {(useDynamic ? dynamicType!.Name : argument.ToString())}");
            return;
        }
        object?[] args = method.GetParameters().Length == 0 ? [] : [argument switch
        {
            PersistentArgument.Int => intArgument,
            PersistentArgument.Float => floatArgument,
            PersistentArgument.String => stringArgument,
            PersistentArgument.Bool => boolArgument,
            PersistentArgument.Object => objectArgument,
            _ => dynamicArgument,
        }];
        try { method.Invoke(target, args); }
        catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e); }
    }

    private static MethodInfo? Find((Type type, string name, PersistentArgument argument, Type? dynamicType) k)
    {
        Type? param = k.argument switch
        {
            PersistentArgument.Int => typeof(int),
            PersistentArgument.Float => typeof(float),
            PersistentArgument.String => typeof(string),
            PersistentArgument.Bool => typeof(bool),
            PersistentArgument.Object => typeof(EngineObject),
            _ => k.dynamicType,
        };
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;
        foreach (var m in k.type.GetMethods(flags))
        {
            if (m.Name != k.name || m.IsGenericMethodDefinition) continue;
            var ps = m.GetParameters();
            if (param is null && ps.Length == 0) return m;
            if (param is not null && ps.Length == 1 && ps[0].ParameterType.IsAssignableFrom(param)) return m;
        }
        // A call saved without an argument may still target a method with none.
        return param is not null && k.argument == PersistentArgument.None ? Find((k.type, k.name, k.argument, null)) : null;
    }
}

/// <summary>
/// An event with calls saved in the template (buttons, sliders, toggles, animation events) and
/// listeners added in code. Saved calls run first, in order, then the code listeners.
/// </summary>
[Serializable]
public class PersistentEvent
{
    public List<PersistentCall> persistentCalls = new();

    [NonSerialized] private Action? m_listeners;

    public void AddListener(Action listener) => m_listeners += listener;
    public void RemoveListener(Action listener) => m_listeners -= listener;
    public void RemoveAllListeners() => m_listeners = null;

    public void Invoke()
    {
        for (var i = 0; i < persistentCalls.Count; i++) persistentCalls[i].Invoke(null, null);
        if (m_listeners is null) return;
        foreach (var d in m_listeners.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}

/// <summary>An event raised with a value (a slider's number, a toggle's state); saved calls without a constant get the value.</summary>
[Serializable]
public class PersistentEvent<T>
{
    public List<PersistentCall> persistentCalls = new();

    [NonSerialized] private Action<T>? m_listeners;

    public void AddListener(Action<T> listener) => m_listeners += listener;
    public void RemoveListener(Action<T> listener) => m_listeners -= listener;
    public void RemoveAllListeners() => m_listeners = null;

    public void Invoke(T value)
    {
        for (var i = 0; i < persistentCalls.Count; i++) persistentCalls[i].Invoke(value, typeof(T));
        if (m_listeners is null) return;
        // One listener (a scroll view's list, every frame it moves) needs no copy of the invocation list.
        if (m_listeners.HasSingleTarget)
        {
            try { m_listeners(value); }
            catch (Exception e) { Log.Exception(e); }
            return;
        }
        foreach (var d in m_listeners.GetInvocationList())
        {
            try { ((Action<T>)d)(value); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
