using System.IO.Compression;
using System.Text.Json;

namespace OrvanKite.Engine;

/// <summary>
/// A content bundle: a zip of asset files with an index ("index.json") of their names and kinds.
/// Assets are read on first request and kept until the bundle is unloaded. Bytes that do not
/// form a bundle load as none with a log line; they never throw at the caller.
/// </summary>
public sealed class AssetBundle : IAssetSource
{
    public const string IndexFileName = "index.json";
    public const int FormatVersion = 1;

    private static readonly List<AssetBundle> s_loaded = new();

    private readonly ZipArchive m_zip;
    private readonly Dictionary<string, BundleEntry> m_entries;
    private readonly string[] m_names;
    private readonly Dictionary<(string, Type), EngineObject> m_cache = new();
    private readonly HashSet<(string, Type)> m_inProgress = new();
    private bool m_unloaded;

    private AssetBundle(string name, string origin, ZipArchive zip, List<BundleEntry> entries)
    {
        this.name = name;
        this.origin = origin;
        m_zip = zip;
        m_entries = new Dictionary<string, BundleEntry>(StringComparer.OrdinalIgnoreCase);
        foreach (var e in entries) m_entries[e.name] = e;
        m_names = entries.Select(e => e.name).ToArray();
    }

    /// <summary>The bundle's own name, as written in its index.</summary>
    public string name { get; }

    /// <summary>Where it was read from (a file path, or "memory").</summary>
    public string origin { get; }

    public bool isUnloaded => m_unloaded;

    /// <summary>The folder of the bundles shipped with the game (read-only, beside the executable).</summary>
    public static string shippedBundlesFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "Bundles");

    /// <summary>The file of a shipped bundle ("mainbundle", and "Android" for the manifest bundle).</summary>
    public static string ShippedPath(string bundleName) => Path.Combine(shippedBundlesFolder, bundleName);

    string IAssetSource.displayName => $"bundle \"{name}\"";

    public static AssetBundle? LoadFromFile(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"AssetBundle -> could not read {path}: {e.Message}");
            return null;
        }
        return Open(bytes, path);
    }

    public static AssetBundle? LoadFromMemory(byte[]? bytes) => Open(bytes, "memory");

    /// <summary>
    /// Opens and checks a bundle without loading it, on any thread (no shared state is touched):
    /// the limits apply to what the zip declares, and with <paramref name="checkEntries"/> every
    /// entry is read through and checked against its declared size and checksum. Loading the
    /// result (<see cref="PreparedBundle.Load"/>) is left to the main thread.
    /// </summary>
    public static PreparedBundle Prepare(byte[]? bytes, string origin, BundleLimits limits, bool checkEntries) =>
        PreparedBundle.Prepare(bytes, origin, limits, checkEntries);

    /// <summary>Every bundle currently loaded, oldest first.</summary>
    public static IReadOnlyList<AssetBundle> GetAllLoadedAssetBundles()
    {
        lock (s_loaded) return s_loaded.ToArray();
    }

    /// <summary>Unloads every loaded bundle; with true, the assets taken from them are destroyed too.</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var b in GetAllLoadedAssetBundles()) b.Unload(unloadAllObjects);
    }

    public bool Contains(string assetName) => !m_unloaded && m_entries.ContainsKey(assetName);

    /// <summary>The names in the bundle's index, in index order.</summary>
    public string[] GetAllAssetNames() => m_unloaded ? [] : (string[])m_names.Clone();

    /// <summary>The index's kind key of an asset ("texture", "prefab", ...), or none.</summary>
    public string? GetAssetKind(string assetName) => m_entries.TryGetValue(assetName, out var e) ? e.kind : null;

    public T? LoadAsset<T>(string assetName) where T : EngineObject => LoadAsset(assetName, typeof(T)) as T;

    /// <summary>The asset as its index says it is.</summary>
    public EngineObject? LoadAsset(string assetName) => LoadAsset(assetName, typeof(EngineObject));

    /// <summary>
    /// The named asset read as <paramref name="type"/>; none (and an error line) if it is missing,
    /// of another kind, or its file is broken.
    /// </summary>
    public EngineObject? LoadAsset(string assetName, Type type)
    {
        try { return LoadOrThrow(assetName, type); }
        catch (AssetLoadException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    EngineObject? IAssetSource.LoadAsset(string assetName, Type type)
    {
        // References from one asset to another: a broken one fails the asset that holds it.
        if (!m_entries.ContainsKey(assetName)) return Resources.Load(assetName, type);
        return LoadOrThrow(assetName, type);
    }

    private EngineObject? LoadOrThrow(string assetName, Type type)
    {
        if (m_unloaded)
        {
            Log.Warning($"AssetBundle -> \"{name}\" was unloaded; \"{assetName}\" cannot be loaded from it");
            return null;
        }
        if (!m_entries.TryGetValue(assetName, out var entry)) return null;
        var key = (entry.name, type);
        if (m_cache.TryGetValue(key, out var cached) && cached) return cached;

        var kind = type == typeof(EngineObject) || type == typeof(object)
            ? AssetKinds.ForKey(entry.kind) ?? AssetKinds.DefaultFor(Path.GetExtension(entry.file))
            : AssetKinds.Find(type, Path.GetExtension(entry.file));
        if (kind is null || !type.IsAssignableFrom(kind.type))
            throw new AssetLoadException($"AssetBundle -> \"{name}\": asset \"{assetName}\" ({entry.file}) cannot be loaded as {type.Name}");
        if (!m_inProgress.Add(key))
            throw new AssetLoadException($"AssetBundle -> \"{name}\": asset \"{assetName}\" refers back to itself");
        try
        {
            var bytes = ReadEntry(entry);
            EngineObject asset;
            try { asset = kind.load(new AssetLoadContext(entry.name, entry.file, bytes, entry.settings, this)); }
            catch (AssetLoadException) { throw; }
            catch (Exception e) when (e is FormatException or InvalidDataException or JsonException or ArgumentException)
            {
                throw new AssetLoadException($"AssetBundle -> \"{name}\": {entry.file}: {e.Message}", e);
            }
            if (string.IsNullOrEmpty(asset.name)) asset.name = entry.name;
            m_cache[key] = asset;
            return asset;
        }
        finally { m_inProgress.Remove(key); }
    }

    /// <summary>Lets go of the bundle's data; with true, the assets already taken from it are destroyed (they test false).</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (m_unloaded) return;
        m_unloaded = true;
        lock (s_loaded) s_loaded.Remove(this);
        if (unloadAllLoadedObjects)
            foreach (var asset in m_cache.Values) MarkDestroyed(asset);
        m_cache.Clear();
        m_zip.Dispose();
    }

    private static void MarkDestroyed(EngineObject asset)
    {
        asset.m_destroyed = true;
        if (asset is not GameObject go) return;
        foreach (var c in go.m_components) c.m_destroyed = true;
        foreach (var child in go.transform.m_children) MarkDestroyed(child.m_gameObject);
    }

    private byte[] ReadEntry(BundleEntry entry)
    {
        var zipEntry = m_zip.GetEntry(entry.file)
            ?? throw new AssetLoadException($"AssetBundle -> \"{name}\": {entry.file} is listed but missing");
        try { return ZipEntryReader.ReadChecked(zipEntry); }
        catch (InvalidDataException e)
        {
            throw new AssetLoadException($"AssetBundle -> \"{name}\": {entry.file} is damaged: {e.Message}", e);
        }
    }

    private static AssetBundle? Open(byte[]? bytes, string origin)
    {
        using var prepared = PreparedBundle.Prepare(bytes, origin, BundleLimits.standard, checkEntries: false);
        return prepared.Load();
    }

    /// <summary>Makes a prepared bundle a loaded one; none (and an error line) when its name is taken.</summary>
    internal static AssetBundle? Register(string bundleName, string origin, ZipArchive zip, List<BundleEntry> entries)
    {
        lock (s_loaded)
        {
            if (s_loaded.Any(b => b.name == bundleName))
            {
                Log.Error($"AssetBundle -> {origin}: a bundle named \"{bundleName}\" is already loaded; unload it first");
                return null;
            }
            var bundle = new AssetBundle(bundleName, origin, zip, entries);
            s_loaded.Add(bundle);
            return bundle;
        }
    }

    public override string ToString() => $"AssetBundle \"{name}\" ({origin})";
}

/// <summary>One line of a bundle's index.</summary>
public sealed record BundleEntry(string name, string kind, string file, JsonElement? settings);

/// <summary>An asset that could not be read; the message names the asset or file and what is wrong.</summary>
public class AssetLoadException : Exception
{
    public AssetLoadException(string message, Exception? inner = null) : base(message, inner) { }
}
