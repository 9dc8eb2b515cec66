using System.Reflection;

namespace OrvanKite.Game.Configs;

/// <summary>
/// A process-wide catalogue of the program's concrete classes by short name, by interface and by
/// family, with member lists cached per class and filter so reflection runs once per class, not
/// once per object. Usable from any thread: one lock guards the catalogue and the caches.
/// </summary>
public static class DynamicTypesManager
{
    private static readonly object m_lockedObject = new();
    private static Dictionary<string, List<Type>>? m_dynamicTypesByName;
    private static Dictionary<Type, List<Type>>? m_typesByInterface;
    private static Dictionary<Type, List<Type>>? m_typesByBaseType;
    // Keyed by the descriptors themselves, not by their hash codes: two classes may share a hash
    // code, and a wrong member list would silently misread stored data.
    private static readonly Dictionary<BindingFlags, Dictionary<Type, FieldInfo[]>> m_fieldsCache = new(64);
    private static readonly Dictionary<BindingFlags, Dictionary<Type, PropertyInfo[]>> m_propertiesCache = new(64);
    private static readonly Dictionary<PropertyInfo, int> m_propertiyIndexParamsCache = new(64);
    private static readonly Dictionary<(Type attribute, MemberInfo member), bool> m_isDefinedAttrCache = new(256);
    // Written without the lock: main-thread use only.
    private static readonly Dictionary<Type, Type> m_initialTypesCache = new(64);

    /// <summary>Builds the catalogue now rather than on first use.</summary>
    public static void Init()
    {
        lock (m_lockedObject) EnsureCatalogue();
    }

    /// <summary>The concrete classes with this short name, or none.</summary>
    public static IReadOnlyList<Type>? GetTypes(string name)
    {
        lock (m_lockedObject)
        {
            EnsureCatalogue();
            return m_dynamicTypesByName!.TryGetValue(name, out var list) ? list : null;
        }
    }

    /// <summary>The concrete classes implementing an interface, or none.</summary>
    public static IReadOnlyList<Type>? GetTypesByInterface(Type interfaceType)
    {
        lock (m_lockedObject)
        {
            EnsureCatalogue();
            return m_typesByInterface!.TryGetValue(interfaceType, out var list) ? list : null;
        }
    }

    /// <summary>The concrete classes of a family (its root implements <see cref="IBaseCachedType"/>), or none.</summary>
    public static IReadOnlyList<Type>? GetTypesByBaseType(Type root)
    {
        lock (m_lockedObject)
        {
            EnsureCatalogue();
            return m_typesByBaseType!.TryGetValue(root, out var list) ? list : null;
        }
    }

    /// <summary>
    /// The class a stored "__class" text names, given the type the slot expects: candidates by short
    /// name, those that fit the slot, and among several the one whose full name matches exactly.
    /// </summary>
    public static Type? FindClass(string className, Type expected)
    {
        var cut = className.LastIndexOfAny(['.', '+']);
        var shortName = cut >= 0 ? className[(cut + 1)..] : className;
        var candidates = GetTypes(shortName);
        if (candidates is null) return null;
        Type? single = null;
        var count = 0;
        foreach (var t in candidates)
        {
            if (!expected.IsAssignableFrom(t)) continue;
            count++;
            single ??= t;
        }
        if (count <= 1) return single;
        foreach (var t in candidates)
            if (expected.IsAssignableFrom(t) && t.FullName == className) return t;
        return null;
    }

    public static FieldInfo[] GetCachedFields(Type type, BindingFlags bindFlags)
    {
        lock (m_lockedObject)
        {
            if (!m_fieldsCache.TryGetValue(bindFlags, out var byType))
                m_fieldsCache[bindFlags] = byType = new Dictionary<Type, FieldInfo[]>(64);
            if (!byType.TryGetValue(type, out var fields))
                byType[type] = fields = type.GetFields(bindFlags);
            return fields;
        }
    }

    public static PropertyInfo[] GetCachedProperties(Type type, BindingFlags bindFlags)
    {
        lock (m_lockedObject)
        {
            if (!m_propertiesCache.TryGetValue(bindFlags, out var byType))
                m_propertiesCache[bindFlags] = byType = new Dictionary<Type, PropertyInfo[]>(64);
            if (!byType.TryGetValue(type, out var props))
                byType[type] = props = type.GetProperties(bindFlags);
            return props;
        }
    }

    /// <summary>Whether a class, field or property carries the attribute, inherited declarations included.</summary>
    public static bool GetCachedIsDefinedInherit(MemberInfo member, Type attributeType)
    {
        var key = (attributeType, member);
        lock (m_lockedObject)
        {
            if (!m_isDefinedAttrCache.TryGetValue(key, out var defined))
                m_isDefinedAttrCache[key] = defined = Attribute.IsDefined(member, attributeType, inherit: true);
            return defined;
        }
    }

    public static int GetCachedPropertyIndexParamsCount(PropertyInfo property)
    {
        lock (m_lockedObject)
        {
            if (!m_propertiyIndexParamsCache.TryGetValue(property, out var count))
                m_propertiyIndexParamsCache[property] = count = property.GetIndexParameters().Length;
            return count;
        }
    }

    /// <summary>The topmost base class below <see cref="object"/>; classes straight below it, object itself and interfaces answer themselves.</summary>
    public static Type GetInitialType(Type type)
    {
        if (m_initialTypesCache.TryGetValue(type, out var root)) return root;
        root = type;
        while (root.BaseType is { } b && b != typeof(object)) root = b;
        m_initialTypesCache[type] = root;
        return root;
    }

    private static void EnsureCatalogue()
    {
        if (m_dynamicTypesByName is not null) return;
        var byName = new Dictionary<string, List<Type>>(64);
        var byInterface = new Dictionary<Type, List<Type>>(64);
        var byBase = new Dictionary<Type, List<Type>>(64);

        var all = new List<Type>();
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic) continue;
            Type?[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            foreach (var t in types)
                if (t is { IsClass: true }) all.Add(t);
        }

        var marker = typeof(IBaseCachedType);
        var implementing = new HashSet<Type>(all.Where(marker.IsAssignableFrom));
        var roots = implementing.Where(t => t.BaseType is null || !implementing.Contains(t.BaseType)).ToList();

        foreach (var t in all)
        {
            if (t.IsAbstract) continue;
            Add(byName, t.Name, t);
            foreach (var i in t.GetInterfaces()) Add(byInterface, i, t);
            foreach (var r in roots)
            {
                if (!r.IsAssignableFrom(t)) continue;
                Add(byBase, r, t);
                break;
            }
        }
        m_typesByInterface = byInterface;
        m_typesByBaseType = byBase;
        m_dynamicTypesByName = byName; // last: its presence says the catalogue is complete
    }

    private static void Add<TKey>(Dictionary<TKey, List<Type>> map, TKey key, Type t) where TKey : notnull
    {
        if (!map.TryGetValue(key, out var list)) map[key] = list = new List<Type>();
        list.Add(t);
    }
}
