using System.Collections.Concurrent;
using System.IO.Compression;
using System.Numerics;
using System.Text.Json;

namespace OrvanKite.Server.Validation;

/// <summary>
/// The levels of the content bundles this server serves, read from the bundle files themselves so a
/// run is judged against the level its client raced. Bundles live in "bundles/android/VERSION/mainbundle"
/// under the static folder; a version without a bundle is judged against the newest one there.
/// </summary>
public sealed class LevelCatalog
{
    public const string BundleFolder = "bundles/android";
    public const string BundleFile = "mainbundle";
    private const string LevelPrefix = "Level_";

    /// <summary>How long a look at the bundle folder serves: an operator's new bundle is judged against within a second.</summary>
    private readonly TimeSpan m_fresh;

    private readonly string m_root;
    private readonly ILogger m_log;
    private readonly ConcurrentDictionary<string, (DateTime stamp, IReadOnlyDictionary<int, LevelGeometry> levels)> m_cache = new();
    private volatile Folder? m_folder;

    /// <summary>What the bundle folder held when last looked at: each version's bundle file with its time, and the newest.</summary>
    private sealed record Folder(long lookedAt, IReadOnlyDictionary<string, (string file, DateTime stamp)> versions, (string file, DateTime stamp)? newest);

    public LevelCatalog(string staticRoot, ILogger log) : this(staticRoot, log, TimeSpan.FromSeconds(1)) { }

    internal LevelCatalog(string staticRoot, ILogger log, TimeSpan fresh)
    {
        m_root = Path.Combine(staticRoot, BundleFolder);
        m_log = log;
        m_fresh = fresh;
    }

    /// <summary>True when no bundle is served at all: then only the checks that need no level apply.</summary>
    public bool empty => Look().newest is null;

    /// <summary>The level (0-based index) of the bundle for <paramref name="version"/>, or null when that bundle has no such level.</summary>
    public LevelGeometry? Find(string version, int levelIndex)
    {
        var folder = Look();
        // The version is only a key among the folders found: it never becomes part of a path.
        var bundle = folder.versions.TryGetValue(version, out var exact) ? exact : folder.newest;
        if (bundle is not { } found) return null;
        return Levels(found.file, found.stamp).TryGetValue(levelIndex, out var level) ? level : null;
    }

    /// <summary>
    /// The bundle folder as last seen, looked at again once it is a second old. Every upload is judged
    /// against a level, and listing the folder and reading file times for each one cost more than the judging.
    /// </summary>
    private Folder Look()
    {
        var folder = m_folder;
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (folder is not null && System.Diagnostics.Stopwatch.GetElapsedTime(folder.lookedAt, now) < m_fresh) return folder;
        var versions = new Dictionary<string, (string file, DateTime stamp)>(StringComparer.Ordinal);
        (string file, DateTime stamp)? newest = null;
        try
        {
            if (Directory.Exists(m_root))
                foreach (var dir in Directory.EnumerateDirectories(m_root))
                {
                    var file = Path.Combine(dir, BundleFile);
                    if (!File.Exists(file)) continue;
                    var entry = (file, File.GetLastWriteTimeUtc(file));
                    versions[Path.GetFileName(dir)] = entry;
                    if (newest is null || entry.Item2 > newest.Value.stamp) newest = entry;
                }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            m_log.LogError("Could not look at the bundles in {Folder}: {Message}", m_root, e.Message);
        }
        folder = new Folder(now, versions, newest);
        m_folder = folder;
        return folder;
    }

    private IReadOnlyDictionary<int, LevelGeometry> Levels(string file, DateTime stamp)
    {
        if (m_cache.TryGetValue(file, out var cached) && cached.stamp == stamp) return cached.levels;
        IReadOnlyDictionary<int, LevelGeometry> levels;
        try
        {
            levels = ReadBundle(file);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or JsonException)
        {
            m_log.LogError("Could not read the levels of {File}: {Message}", file, e.Message);
            levels = new Dictionary<int, LevelGeometry>();
        }
        m_cache[file] = (stamp, levels);
        return levels;
    }

    internal static Dictionary<int, LevelGeometry> ReadBundle(string file)
    {
        var levels = new Dictionary<int, LevelGeometry>();
        using var zip = ZipFile.OpenRead(file);
        foreach (var entry in zip.Entries)
        {
            var name = Path.GetFileNameWithoutExtension(entry.Name);
            if (!entry.Name.EndsWith(".prefab", StringComparison.Ordinal) || !name.StartsWith(LevelPrefix, StringComparison.Ordinal)) continue;
            if (!int.TryParse(name.AsSpan(LevelPrefix.Length), out var number) || number < 1) continue;
            using var stream = entry.Open();
            using var doc = JsonDocument.Parse(stream);
            if (ReadLevel(doc.RootElement) is { } level) levels[number - 1] = level;
        }
        return levels;
    }

    /// <summary>Finds the start, the numbered checkpoints and the finish in a level template.</summary>
    internal static LevelGeometry? ReadLevel(JsonElement prefab)
    {
        if (!prefab.TryGetProperty("root", out var root)) return null;
        Vector2? start = null;
        Gate? finish = null;
        var rings = new List<(int index, Gate gate)>();
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        Walk(root, Vector2.Zero, (types, position, radius, fields) =>
        {
            min = Vector2.Min(min, position);
            max = Vector2.Max(max, position);
            if (types.Contains("OrvanKite.Game.Race.StartPoint")) start ??= position;
            if (types.Contains("OrvanKite.Game.Race.Finish")) finish ??= new Gate(position, radius ?? 0f);
            if (fields.TryGetValue("OrvanKite.Game.Race.Checkpoint", out var cp))
            {
                var index = cp.TryGetProperty("index", out var i) && i.TryGetInt32(out var n) ? n : rings.Count;
                rings.Add((index, new Gate(position, radius ?? 0f)));
            }
        });
        if (start is null || finish is null) return null;
        return new LevelGeometry(start.Value, rings.OrderBy(r => r.index).Select(r => r.gate).ToList(), finish.Value, min, max);
    }

    private delegate void Visit(HashSet<string> types, Vector2 position, float? radius, Dictionary<string, JsonElement> fields);

    // The race's objects sit at their transform's offset from their parents. The trigger radius of a
    // gate is on the gate itself or on a child (the finish keeps its trigger on "FinishArea").
    private static void Walk(JsonElement node, Vector2 parent, Visit visit)
    {
        var position = parent;
        var types = new HashSet<string>();
        var fields = new Dictionary<string, JsonElement>();
        float? radius = null;
        if (node.TryGetProperty("components", out var components))
        {
            foreach (var c in components.EnumerateArray())
            {
                var type = c.TryGetProperty("type", out var t) ? t.GetString() ?? "" : "";
                var f = c.TryGetProperty("fields", out var ff) ? ff : default;
                types.Add(type);
                if (f.ValueKind == JsonValueKind.Object) fields[type] = f;
                if (type == "OrvanKite.Engine.Transform" && f.ValueKind == JsonValueKind.Object && f.TryGetProperty("m_localPosition", out var p))
                    position = parent + new Vector2(Number(p, "x"), Number(p, "y"));
                if (type == "OrvanKite.Engine.CircleCollider2D" && f.ValueKind == JsonValueKind.Object && f.TryGetProperty("m_radius", out var r) && r.TryGetSingle(out var rv))
                    radius = rv;
            }
        }
        if (radius is null && node.TryGetProperty("children", out var kids))
        {
            foreach (var kid in kids.EnumerateArray())
                radius ??= TriggerRadius(kid);
        }
        visit(types, position, radius, fields);
        if (node.TryGetProperty("children", out var children))
            foreach (var child in children.EnumerateArray()) Walk(child, position, visit);
    }

    private static float? TriggerRadius(JsonElement node)
    {
        if (!node.TryGetProperty("components", out var components)) return null;
        foreach (var c in components.EnumerateArray())
        {
            if (c.TryGetProperty("type", out var t) && t.GetString() == "OrvanKite.Engine.CircleCollider2D" &&
                c.TryGetProperty("fields", out var f) && f.TryGetProperty("m_radius", out var r) && r.TryGetSingle(out var rv))
                return rv;
        }
        return null;
    }

    private static float Number(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.TryGetSingle(out var f) ? f : 0f;
}
