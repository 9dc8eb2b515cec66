using System.Collections.Concurrent;
using System.Reflection;

namespace OrvanKite.Engine;

/// <summary>Finds classes by the full name templates store ("Namespace.Outer+Inner").</summary>
internal static class PrefabTypes
{
    private static readonly ConcurrentDictionary<string, Type> s_found = new();

    private static int s_loadedReferences;

    public static Type? Find(string fullName)
    {
        if (s_found.TryGetValue(fullName, out var t)) return t;
        if (Search(fullName) is { } found) return found;
        // A template may name a class of an assembly nothing has touched yet (the game's own,
        // early at start-up): load what the program references and what ships beside it, once,
        // and look again.
        if (Interlocked.Exchange(ref s_loadedReferences, 1) == 0 && LoadReferencedAssemblies()) return Search(fullName);
        // Not cached when missing: the assembly that has it may load later.
        return null;
    }

    private static Type? Search(string fullName)
    {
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
        return null;
    }

    private static bool LoadReferencedAssemblies()
    {
        var loaded = new HashSet<string>(AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetName().Name ?? ""));
        var any = LoadShippedBeside(loaded);
        var entry = Assembly.GetEntryAssembly();
        if (entry is null) return any;
        var queue = new Queue<Assembly>([entry]);
        while (queue.Count > 0)
        {
            foreach (var reference in queue.Dequeue().GetReferencedAssemblies())
            {
                if (reference.Name is null || !loaded.Add(reference.Name)) continue;
                try
                {
                    queue.Enqueue(Assembly.Load(reference));
                    any = true;
                }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { }
            }
        }
        return any;
    }

    // A compiler drops a project reference nothing in code uses, so the executable may not list
    // the game's assembly at all; the runtime's list of the program's own files still does.
    private static bool LoadShippedBeside(HashSet<string> loaded)
    {
        if (AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") is not string list) return false;
        var home = Path.GetFullPath(AppContext.BaseDirectory);
        var any = false;
        foreach (var file in list.Split(Path.PathSeparator))
        {
            if (!file.StartsWith(home, StringComparison.Ordinal) || !file.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)) continue;
            if (!loaded.Add(Path.GetFileNameWithoutExtension(file))) continue;
            try
            {
                Assembly.Load(new AssemblyName(Path.GetFileNameWithoutExtension(file)));
                any = true;
            }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { }
        }
        return any;
    }

    public static string NameOf(Type t) => t.FullName ?? t.Name;
}
