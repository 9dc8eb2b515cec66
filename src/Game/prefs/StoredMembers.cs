using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using OrvanKite.Engine;
using OrvanKite.Game.Configs;

// [NonSerialized] is used as a plain marker of what is not stored, not for the retired binary formatter.
#pragma warning disable SYSLIB0050

namespace OrvanKite.Game.Prefs;

/// <summary>What kind of value a stored slot holds; decided once per declared type.</summary>
internal enum StoredKind { String, Bool, Int, Long, Float, Double, Enum, List, Array, Map, Object, Other }

/// <summary>One stored member of a class: a field or a stored property, with its cached accessors.</summary>
internal sealed class StoredMember
{
    public required string name;
    public required Type type;
    public required StoredKind kind;
    public FieldInfo? field;
    public PropertyInfo? property;

    public object? Get(object target) => field is not null ? field.GetValue(target) : property!.GetValue(target);

    public void Set(object target, object? value)
    {
        if (field is not null) field.SetValue(target, value);
        else property!.SetValue(target, value);
    }
}

/// <summary>
/// The stored members of a class in written order: fields that are public or marked
/// [SerializeField] (base class first, in declaration order, never [NonSerialized], never
/// static or read-only), then properties marked [StoredProperty] in the same order.
/// </summary>
internal static class StoredMembers
{
    private static readonly ConcurrentDictionary<Type, StoredMember[]> s_members = new();
    private static readonly ConcurrentDictionary<Type, StoredKind> s_kinds = new();

    public static StoredMember[] For(Type type) => s_members.GetOrAdd(type, Find);

    public static StoredKind KindOf(Type type) => s_kinds.GetOrAdd(type, Classify);

    private static StoredMember[] Find(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var fields = new List<StoredMember>();
        var props = new List<StoredMember>();
        foreach (var t in chain)
        {
            foreach (var f in DynamicTypesManager.GetCachedFields(t, flags).OrderBy(f => f.MetadataToken))
            {
                if (f.IsInitOnly || f.IsLiteral || (f.Attributes & FieldAttributes.NotSerialized) != 0) continue;
                if (f.Name.Contains('<')) continue; // compiler-made backing fields (events, auto-properties)
                if (!f.IsPublic && !DynamicTypesManager.GetCachedIsDefinedInherit(f, typeof(SerializeFieldAttribute))) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                fields.Add(new StoredMember { name = f.Name, type = f.FieldType, kind = KindOf(f.FieldType), field = f });
            }
            foreach (var p in DynamicTypesManager.GetCachedProperties(t, flags).OrderBy(p => p.MetadataToken))
            {
                if (!DynamicTypesManager.GetCachedIsDefinedInherit(p, typeof(StoredPropertyAttribute))) continue;
                var getter = p.GetMethod;
                if (getter is not null && getter.GetBaseDefinition() != getter) continue; // an override: listed at its first declaration
                if (!p.CanRead || !p.CanWrite || DynamicTypesManager.GetCachedPropertyIndexParamsCount(p) != 0)
                    throw new InvalidOperationException($"{type.FullName}.{p.Name}: a stored property needs a getter and a setter and no index");
                props.Add(new StoredMember { name = p.Name, type = p.PropertyType, kind = KindOf(p.PropertyType), property = p });
            }
        }
        fields.AddRange(props);
        return fields.ToArray();
    }

    private static StoredKind Classify(Type t)
    {
        if (t == typeof(string)) return StoredKind.String;
        if (t == typeof(bool)) return StoredKind.Bool;
        if (t.IsEnum) return StoredKind.Enum;
        if (t == typeof(int) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte) || t == typeof(ushort)) return StoredKind.Int;
        if (t == typeof(long) || t == typeof(uint)) return StoredKind.Long;
        if (t == typeof(float)) return StoredKind.Float;
        if (t == typeof(double)) return StoredKind.Double;
        if (t.IsArray && t.GetArrayRank() == 1) return StoredKind.Array;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return StoredKind.List;
        // A dictionary that keeps itself as two lists (data assets) is written as those lists, not as a map.
        if (typeof(ISerializationCallbacks).IsAssignableFrom(t)) return StoredKind.Object;
        if (MapTypes(t) is not null) return StoredKind.Map;
        if (t.IsClass && !typeof(IEnumerable).IsAssignableFrom(t)) return StoredKind.Object;
        return StoredKind.Other;
    }

    /// <summary>The key and value types when <paramref name="t"/> is a Dictionary or derives from one.</summary>
    public static (Type key, Type value)? MapTypes(Type t)
    {
        for (var c = t; c is not null && c != typeof(object); c = c.BaseType)
        {
            if (c.IsGenericType && c.GetGenericTypeDefinition() == typeof(Dictionary<,>))
            {
                var args = c.GetGenericArguments();
                return (args[0], args[1]);
            }
        }
        return null;
    }

    /// <summary>The element type of a list or array slot.</summary>
    public static Type ElementType(Type t) => t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];
}
