using System.Collections.Concurrent;
using System.Reflection;
using OrvanKite.Game.Configs;

namespace OrvanKite.Game.UI.Binding;

/// <summary>
/// Finds the properties an owner holds and names them after their members. The member lists come
/// from the type registry, walked from the concrete class up to the framework base; which members
/// hold properties and which hold nested targets is worked out once per class.
/// </summary>
internal static class PropertyCollector
{
    public const string InstanceFieldName = "m_instanceName";

    private sealed record Plan(FieldInfo[] nested, FieldInfo[] properties);

    private static readonly ConcurrentDictionary<(Type, Type, BindingFlags), Plan> s_plans = new();

    public static void Collect(object owner, Type frameworkBase, BindingFlags flags, List<FieldInfo> nested, List<BaseProperty> properties)
    {
        var plan = s_plans.GetOrAdd((owner.GetType(), frameworkBase, flags), static k => MakePlan(k.Item1, k.Item2, k.Item3));
        nested.AddRange(plan.nested);
        foreach (var f in plan.properties)
        {
            if (f.GetValue(f.IsStatic ? null : owner) is not BaseProperty p || Contains(properties, p)) continue;
            p.SetInstanceName(f.Name);
            properties.Add(p);
        }
    }

    private static Plan MakePlan(Type type, Type frameworkBase, BindingFlags flags)
    {
        var nested = new List<FieldInfo>();
        var props = new List<FieldInfo>();
        var seen = new HashSet<(Type?, string)>();
        for (var t = type; t is not null && t != frameworkBase && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in DynamicTypesManager.GetCachedFields(t, flags))
            {
                // A member met again through a base class is the same member.
                if (!seen.Add((f.DeclaringType, f.Name))) continue;
                if (typeof(IBindingTarget).IsAssignableFrom(f.FieldType)) nested.Add(f);
                else if (DynamicTypesManager.GetInitialType(f.FieldType) == typeof(BaseProperty)) props.Add(f);
            }
        }
        return new Plan(nested.ToArray(), props.ToArray());
    }

    /// <summary>Appends own properties, then each nested target's as it is now, skipping objects already listed.</summary>
    public static void Append(List<BaseProperty> own, List<FieldInfo> nested, object owner, List<BaseProperty> results)
    {
        foreach (var p in own)
            if (!Contains(results, p)) results.Add(p);
        foreach (var f in nested)
        {
            if (f.GetValue(f.IsStatic ? null : owner) is IBindingTarget inner && !ReferenceEquals(inner, owner))
                inner.GetProperties(results);
        }
    }

    /// <summary>The listing as a new array (for callers that keep it; bindings use the list form).</summary>
    public static BaseProperty[] ToArray(IBindingTarget target, List<BaseProperty> own, List<FieldInfo> nested)
    {
        if (nested.Count == 0) return own.ToArray();
        var list = new List<BaseProperty>(own.Count + 8);
        target.GetProperties(list);
        return list.ToArray();
    }

    private static bool Contains(List<BaseProperty> list, BaseProperty p)
    {
        for (var i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], p)) return true;
        return false;
    }
}
