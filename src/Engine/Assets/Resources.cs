namespace OrvanKite.Engine;

/// <summary>
/// The built-in resources: files in the "Resources" folder beside the executable, loaded by
/// their path without ending ("DB/manifest", "Scenes/Boot"). What must exist before any bundle
/// is loaded lives here.
/// </summary>
public static class Resources
{
    public const string FolderName = "Resources";

    private static readonly object s_lock = new();
    private static readonly Dictionary<(string, Type), EngineObject> s_cache = new();
    private static readonly HashSet<(string, Type)> s_inProgress = new();
    private static string? s_root;

    /// <summary>The folder resources are read from; tests point it elsewhere. Changing it forgets what was loaded.</summary>
    public static string rootPath
    {
        get => s_root ??= Path.Combine(AppContext.BaseDirectory, FolderName);
        set
        {
            lock (s_lock)
            {
                s_root = Path.GetFullPath(value);
                s_cache.Clear();
            }
        }
    }

    public static T? Load<T>(string path) where T : EngineObject => Load(path, typeof(T)) as T;

    /// <summary>The resource at <paramref name="path"/> read as <paramref name="type"/>; none if missing (and an error line if broken).</summary>
    public static EngineObject? Load(string path, Type type)
    {
        try { return LoadOrThrow(path, type); }
        catch (AssetLoadException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    /// <summary>Forgets loaded resources so the next load reads the files again.</summary>
    public static void UnloadAll()
    {
        lock (s_lock) s_cache.Clear();
    }

    internal static EngineObject? LoadOrThrow(string path, Type type)
    {
        var file = FindFile(path, type, out var kind);
        if (file is null || kind is null) return null;
        var key = (file, type);
        lock (s_lock)
            if (s_cache.TryGetValue(key, out var cached) && cached) return cached;
        lock (s_lock)
            if (!s_inProgress.Add(key)) throw new AssetLoadException($"Resources -> \"{path}\" refers back to itself");
        try
        {
            var name = Path.GetFileNameWithoutExtension(file);
            EngineObject asset;
            try
            {
                var bytes = File.ReadAllBytes(file);
                asset = kind.load(new AssetLoadContext(name, Path.GetRelativePath(rootPath, file), bytes, null, Source.instance));
            }
            catch (AssetLoadException) { throw; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or InvalidDataException
                                          or System.Text.Json.JsonException or ArgumentException)
            {
                throw new AssetLoadException($"Resources -> {Path.GetRelativePath(rootPath, file)}: {e.Message}", e);
            }
            if (string.IsNullOrEmpty(asset.name)) asset.name = name;
            lock (s_lock) s_cache[key] = asset;
            return asset;
        }
        finally
        {
            lock (s_lock) s_inProgress.Remove(key);
        }
    }

    // Paths come from data, so they are kept inside the resources folder whatever they say.
    private static string? FindFile(string path, Type type, out AssetKind? kind)
    {
        kind = null;
        if (string.IsNullOrWhiteSpace(path)) return null;
        var rel = path.Replace('\\', '/').Trim('/');
        if (Path.IsPathRooted(rel) || rel.Split('/').Any(p => p is ".." or "." || p.Length == 0)) return null;
        if (rel.AsSpan().IndexOfAny('*', '?') >= 0) return null; // a name, not a file pattern
        var root = rootPath;
        var full = Path.GetFullPath(Path.Combine(root, rel));
        if (!full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        var dir = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(dir)) return null;
        var stem = Path.GetFileName(full);
        // Exact endings first ("nicknames.txt"), then any file whose name without ending matches.
        if (File.Exists(full) && Path.HasExtension(full) && AssetKinds.Find(type, Path.GetExtension(full)) is { } k0)
        {
            kind = k0;
            return full;
        }
        foreach (var candidate in Directory.EnumerateFiles(dir, stem + ".*").Order(StringComparer.Ordinal))
        {
            if (Path.GetFileNameWithoutExtension(candidate) != stem) continue;
            if (AssetKinds.Find(type, Path.GetExtension(candidate)) is { } k)
            {
                kind = k;
                return candidate;
            }
        }
        return null;
    }

    /// <summary>How assets loaded from resources find what they refer to: resources first, then the loaded bundles.</summary>
    private sealed class Source : IAssetSource
    {
        public static readonly Source instance = new();
        public string displayName => "built-in resources";

        public EngineObject? LoadAsset(string name, Type type)
        {
            var found = LoadOrThrow(name, type);
            if (found is not null) return found;
            foreach (var b in AssetBundle.GetAllLoadedAssetBundles())
                if (b.Contains(name)) return ((IAssetSource)b).LoadAsset(name, type);
            return null;
        }
    }
}
