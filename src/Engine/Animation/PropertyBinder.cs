/*
 * Turns a curve binding into a float getter and setter on one game object or component. TryBind
 * walks from the root transform to the node, picks the component, and takes accessors from a cache
 * keyed by the component's runtime type and the property text. On a miss, Compile builds them as
 * expression trees. The accessors receive their object as an argument, so instances of one class
 * share them, and BoundProperty pairs them with one target.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace OrvanKite.Engine;

/// <summary>A float member of one live object that a curve drives.</summary>
internal readonly struct BoundProperty
{
    public readonly object target;
    private readonly Func<object, float> m_get;
    private readonly Action<object, float> m_set;

    public BoundProperty(object target, Func<object, float> get, Action<object, float> set)
    {
        this.target = target;
        m_get = get;
        m_set = set;
    }

    public float Get() => m_get(target);
    public void Set(float value) => m_set(target, value);
}

/// <summary>
/// Finds what a curve binding names and makes fast accessors for it: member chains such as
/// "color.a" compile once per class into a read and a write (structs are read, changed and
/// written back), so sampling a clip costs no reflection and no allocation.
/// </summary>
internal static class PropertyBinder
{
    /// <summary>
    /// A null value is a remembered failure: a property that cannot be bound on a class is not
    /// searched again.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), (Func<object, float> get, Action<object, float> set)?> s_accessors = new();

    public static bool TryBind(Transform root, CurveBinding binding, out BoundProperty bound)
    {
        bound = default;
        var node = string.IsNullOrEmpty(binding.path) ? root : root.Find(binding.path);
        if (node is null) return false;
        var go = node.gameObject;
        if (binding.component == "GameObject")
        {
            if (!binding.property.Equals("active", StringComparison.OrdinalIgnoreCase) &&
                !binding.property.Equals("m_IsActive", StringComparison.OrdinalIgnoreCase)) return false;
            // Activity travels as a float: read as 1 or 0, and written as active only above 0.5,
            // so exactly 0.5 deactivates.
            bound = new BoundProperty(go, static o => ((GameObject)o).activeSelf ? 1f : 0f, static (o, v) => ((GameObject)o).SetActive(v > 0.5f));
            return true;
        }
        Component? target = null;
        // The first live match in component order wins; later components of the same class cannot
        // be reached by a binding.
        foreach (var c in go.m_components)
            if (!c.m_destroyed && NameMatches(c.GetType(), binding.component)) { target = c; break; }
        if (target is null) return false;
        var accessors = s_accessors.GetOrAdd((target.GetType(), binding.property), static key => Compile(key.Item1, key.Item2));
        if (accessors is not { } a) return false;
        bound = new BoundProperty(target, a.get, a.set);
        return true;
    }

    /// <summary>
    /// Walks up the base classes, so a binding that names a base class also finds a derived
    /// component. Case matters here, unlike in member names.
    /// </summary>
    private static bool NameMatches(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            if (t.Name == name || t.FullName == name) return true;
        return false;
    }

    /// <summary>
    /// Gives null if a link is missing or not writable, or if the leaf is not exactly float, int or
    /// bool. For "color.a" with a struct color, the setter runs s1 = o.color; s1.a = v; o.color =
    /// s1.
    /// </summary>
    private static (Func<object, float>, Action<object, float>)? Compile(Type type, string path)
    {
        var parts = path.Split('.');
        var obj = Expression.Parameter(typeof(object), "o");
        var value = Expression.Parameter(typeof(float), "v");
        Expression current = Expression.Convert(obj, type);
        var chain = new List<(Expression owner, MemberInfo member)>();
        foreach (var part in parts)
        {
            var member = FindMember(current.Type, part);
            if (member is null) return null;
            chain.Add((current, member));
            current = Expression.MakeMemberAccess(current, member);
        }
        if (current.Type != typeof(float) && current.Type != typeof(int) && current.Type != typeof(bool)) return null;

        Expression read = current.Type == typeof(float) ? current
            : current.Type == typeof(int) ? Expression.Convert(current, typeof(float))
            : Expression.Condition(current, Expression.Constant(1f), Expression.Constant(0f));
        var getter = Expression.Lambda<Func<object, float>>(read, obj).Compile();

        // Write the leaf, then write each struct back into its owner, innermost first.
        var locals = new List<ParameterExpression>();
        var body = new List<Expression>();
        // owners[i] is what chain[i].member is written on: the cast object for 0, a local for each
        // later link.
        var owners = new Expression[chain.Count];
        Expression root = Expression.Convert(obj, type);
        owners[0] = root;
        for (var i = 1; i < chain.Count; i++)
        {
            var local = Expression.Variable(chain[i].owner.Type, "s" + i);
            locals.Add(local);
            // For a struct this copies the value, so changes to the local stay invisible until the
            // write-back below.
            body.Add(Expression.Assign(local, Expression.MakeMemberAccess(owners[i - 1], chain[i - 1].member)));
            owners[i] = local;
        }
        var leafMember = chain[^1].member;
        // Converting to int truncates, so the value is rounded first: 2.9 gives 3, not 2. Halves
        // go to the even number, so 2.5 gives 2.
        Expression leafValue = current.Type == typeof(float) ? value
            : current.Type == typeof(int) ? Expression.Convert(Expression.Call(typeof(MathF).GetMethod(nameof(MathF.Round), [typeof(float)])!, value), typeof(int))
            : Expression.GreaterThan(value, Expression.Constant(0.5f));
        if (!IsWritable(leafMember)) return null;
        body.Add(Expression.Assign(Expression.MakeMemberAccess(owners[^1], leafMember), leafValue));
        // Runs from the leaf outwards because each owner must hold its finished child before it is
        // itself stored. Links of class type are assigned back too, so they must also be writable.
        for (var i = chain.Count - 1; i >= 1; i--)
        {
            if (!IsWritable(chain[i - 1].member)) return null;
            body.Add(Expression.Assign(Expression.MakeMemberAccess(owners[i - 1], chain[i - 1].member), owners[i]));
        }
        var setter = Expression.Lambda<Action<object, float>>(Expression.Block(locals, body), obj, value).Compile();
        return (getter, setter);
    }

    private static bool IsWritable(MemberInfo m) => m switch
    {
        FieldInfo f => !f.IsInitOnly,
        PropertyInfo p => p.CanWrite && p.SetMethod!.IsPublic,
        _ => false,
    };

    /// <summary>
    /// Matches public instance members in any letter case; a property wins over a field of the same
    /// name.
    /// </summary>
    private static MemberInfo? FindMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.IgnoreCase;
        return (MemberInfo?)type.GetProperty(name, flags) ?? type.GetField(name, flags);
    }
}
