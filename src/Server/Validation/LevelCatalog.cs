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

    private readonly string m_root;
    private readonly ILogger m_log;
    private readonly ConcurrentDictionary<string, (DateTime stamp, IReadOnlyDictionary<int, LevelGeometry> levels)> m_cache = new();

    public LevelCatalog(string staticRoot, ILogger log)
    {
        m_root = Path.Combine(staticRoot, BundleFolder);
        m_log = log;
    }

    /// <summary>True when no bundle is served at all: then only the checks that need no level apply.</summary>
    public bool empty => NewestBundle() is null;

    /// <summary>The level (0-based index) of the bundle for <paramref name="version"/>, or null when that bundle has no such level.</summary>
    public LevelGeometry? Find(string version, int levelIndex)
    {
        var file = BundleFor(version) ?? NewestBundle();
        if (file is null) return null;
        return Levels(file).TryGetValue(levelIndex, out var level) ? level : null;
    }

    private string? BundleFor(string version)
    {
        // A version names one folder under the bundles: ".." would name the folder above them.
        if (version.Length == 0 || !char.IsAsciiLetterOrDigit(version[0]) || version.Any(c => !(char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_'))) return null;
        var file = Path.Combine(m_root, version, BundleFile);
        return File.Exists(file) ? file : null;
    }

    private string? NewestBundle()
    {
        if (!Directory.Exists(m_root)) return null;
        return Directory.EnumerateDirectories(m_root)
            .Select(d => Path.Combine(d, BundleFile))
            .Where(File.Exists)
            .OrderByDescending(File.GetLastWriteTimeUtc)
            .FirstOrDefault();
    }

    private IReadOnlyDictionary<int, LevelGeometry> Levels(string file)
    {
        var stamp = File.GetLastWriteTimeUtc(file);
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
