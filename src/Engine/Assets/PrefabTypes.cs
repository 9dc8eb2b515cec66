using System.Collections.Concurrent;
using System.Reflection;

namespace OrvanKite.Engine;

/// <summary>Finds classes by the full name templates store ("Namespace.Outer+Inner").</summary>
internal static class PrefabTypes
{
    private static readonly ConcurrentDictionary<string, Type> s_found = new();

    public static Type? Find(string fullName)
    {
        if (s_found.TryGetValue(fullName, out var t)) return t;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic) continue;
            Type? candidate;
            try { candidate = asm.GetType(fullName, throwOnError: false); }
            catch (Exception e) when (e is FileLoadException or BadImageFormatException or ReflectionTypeLoadException) { continue; }
            if (candidate is null) continue;
            s_found[fullName] = candidate;
            return candidate;
        }
        // Not cached when missing: the assembly that has it may load later.
        return null;
    }

    public static string NameOf(Type t) => t.FullName ?? t.Name;
}
