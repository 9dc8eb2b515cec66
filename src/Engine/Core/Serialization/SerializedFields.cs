using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

// [Serializable] and [NonSerialized] are used here as plain markers of saved state, not for the
// retired binary formatter, so its obsoletion notice does not apply.
#pragma warning disable SYSLIB0050

namespace OrvanKite.Engine;

/// <summary>
/// Which fields make up an object's saved state: public fields and fields marked
/// <see cref="SerializeFieldAttribute"/>, not static, not readonly, not [NonSerialized], of a type
/// that can be saved. The copier and the template reader share this one rule.
/// </summary>
public static class SerializedFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_cache = new();

    public static IReadOnlyList<FieldInfo> For(Type type) => s_cache.GetOrAdd(type, Find);

    private static FieldInfo[] Find(Type type)
    {
        var result = new List<FieldInfo>();
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(EngineObject); t = t.BaseType) chain.Add(t);
        chain.Reverse(); // base fields first
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(flags))
            {
                if (f.IsInitOnly || f.IsLiteral || (f.Attributes & FieldAttributes.NotSerialized) != 0) continue;
                if (f.Name.Contains('<')) continue; // compiler-made backing fields
                var marked = f.GetCustomAttribute<SerializeFieldAttribute>() is not null;
                if (!f.IsPublic && !marked) continue;
                if (!IsSerializableType(f.FieldType)) continue;
                result.Add(f);
            }
        }
        return result.ToArray();
    }

    /// <summary>Primitives, strings, enums, value types, engine objects, [Serializable] classes (maps only with a stored form of their own), and arrays or lists of those.</summary>
    public static bool IsSerializableType(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal)) return true;
        if (typeof(Delegate).IsAssignableFrom(t)) return false;
        if (typeof(EngineObject).IsAssignableFrom(t)) return true;
        if (t.IsArray) return t.GetArrayRank() == 1 && IsSerializableType(t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return IsSerializableType(t.GetGenericArguments()[0]);
        if (t.IsValueType) return !t.IsPointer && !t.IsByRefLike;
        if (t.IsInterface || t.IsAbstract) return false;
        if (typeof(IDictionary).IsAssignableFrom(t) && !typeof(ISerializationCallbacks).IsAssignableFrom(t)) return false;
        return IsRecordType(t);
    }

    /// <summary>A plain class marked [Serializable]: saved and copied field by field.</summary>
    public static bool IsRecordType(Type t) => t.IsClass && (t.Attributes & TypeAttributes.Serializable) != 0;
}
