using System.Collections.Concurrent;
using System.Numerics;
using System.Text.Json;

namespace OrvanKite.Engine;

/// <summary>Where assets are looked up by name: a bundle, the built-in resources, or a chain of them.</summary>
public interface IAssetSource
{
    /// <summary>The asset of that name readable as <paramref name="type"/>, or none.</summary>
    EngineObject? LoadAsset(string name, Type type);

    /// <summary>How the source is called in error messages.</summary>
    string displayName { get; }
}

/// <summary>What a loader gets: the asset's name, its file, the bytes, optional settings, and where its own references go.</summary>
public sealed class AssetLoadContext
{
    public AssetLoadContext(string name, string fileName, byte[] bytes, JsonElement? settings, IAssetSource source)
    {
        this.name = name;
        this.fileName = fileName;
        this.bytes = bytes;
        this.settings = settings;
        this.source = source;
    }

    public string name { get; }
    public string fileName { get; }
    public byte[] bytes { get; }

    /// <summary>Per-asset settings written by the content builder (a sprite's pivot, for one).</summary>
    public JsonElement? settings { get; }

    /// <summary>Resolves assets this one refers to (a prefab's sprites, a sprite's texture).</summary>
    public IAssetSource source { get; }

    public string extension => Path.GetExtension(fileName).ToLowerInvariant();
}

/// <summary>One kind of asset: the class it loads as, its key in bundle indices, the file endings it reads, and its loader.</summary>
public sealed class AssetKind
{
    public AssetKind(string key, Type type, IReadOnlyList<string> extensions, Func<AssetLoadContext, EngineObject> load, bool isDefaultForExtensions = true)
    {
        if (!typeof(EngineObject).IsAssignableFrom(type)) throw new ArgumentException($"{type.FullName} is not an engine object", nameof(type));
        this.key = key;
        this.type = type;
        this.extensions = extensions.Select(e => e.StartsWith('.') ? e.ToLowerInvariant() : "." + e.ToLowerInvariant()).ToArray();
        this.load = load;
        this.isDefaultForExtensions = isDefaultForExtensions;
    }

    public string key { get; }
    public Type type { get; }
    public IReadOnlyList<string> extensions { get; }
    public Func<AssetLoadContext, EngineObject> load { get; }

    /// <summary>Whether a file of one of these endings loads as this kind when no class is asked for.</summary>
    public bool isDefaultForExtensions { get; }

    public bool Reads(string extension) => extensions.Contains(extension.ToLowerInvariant());
}

/// <summary>
/// The open list of asset kinds. Materials, mixers, controllers and whatever comes later register
/// their own kind here; bundles and built-in resources then load them by name like any other.
/// </summary>
public static class AssetKinds
{
    private static readonly List<AssetKind> s_kinds = new();
    private static readonly object s_lock = new();
    private static readonly ConcurrentDictionary<(Type, string), AssetKind?> s_lookup = new();

    static AssetKinds()
    {
        Register(new AssetKind("texture", typeof(Texture2D), [".png"], c => new Texture2D(c.name, c.bytes)));
        Register(new AssetKind("sprite", typeof(Sprite), [".png"], LoadSprite, isDefaultForExtensions: false));
        Register(new AssetKind("prefab", typeof(GameObject), [".prefab"], c => PrefabReader.Read(c.bytes, c.fileName, c.source)));
        Register(new AssetKind("audio", typeof(AudioClip), [".wav", ".ogg"], c => new AudioClip(c.name, c.bytes, c.extension)));
        Register(new AssetKind("mixer", typeof(AudioMixer), [".mixer"], c => AudioMixerReader.Read(c.bytes, c.name, c.fileName)));
        Register(new AssetKind("font", typeof(Font), [".ttf", ".otf"], c => new Font(c.name, c.bytes)));
        Register(new AssetKind("animator", typeof(AnimatorController), [".controller"],
            c => PrefabReader.ReadAsset<AnimatorController>(c.bytes, c.name, c.fileName, c.source)));
        Register(new AssetKind("material", typeof(Material), [".mat"], c => MaterialReader.Read(c.bytes, c.name, c.fileName)));
        Register(new AssetKind("clip", typeof(AnimationClip), [".anim"],
            c => PrefabReader.ReadAsset<AnimationClip>(c.bytes, c.name, c.fileName, c.source)));
        Register(new AssetKind("manifest", typeof(AssetBundleManifest), [".manifest"], c => AssetBundleManifest.Parse(c.bytes, c.fileName)));
        Register(new AssetKind("text", typeof(TextAsset), [".txt", ".json", ".bytes", ".csv", ".xml", ".db"], c => new TextAsset(c.name, c.bytes)));
    }

    /// <summary>Adds a kind (or replaces the one with the same key).</summary>
    public static void Register(AssetKind kind)
    {
        lock (s_lock)
        {
            s_kinds.RemoveAll(k => k.key == kind.key);
            s_kinds.Add(kind);
            s_lookup.Clear();
        }
    }

    public static AssetKind? ForKey(string key)
    {
        lock (s_lock) return s_kinds.Find(k => k.key == key);
    }

    /// <summary>
    /// The kind that reads a file of this ending as <paramref name="requested"/>: the kind of exactly
    /// that class first, then a kind of a derived class, then (for a general request) the ending's default.
    /// </summary>
    public static AssetKind? Find(Type requested, string extension)
    {
        var ext = extension.ToLowerInvariant();
        return s_lookup.GetOrAdd((requested, ext), static k =>
        {
            var (type, e) = k;
            lock (s_lock)
            {
                return s_kinds.Find(x => x.type == type && x.Reads(e))
                    ?? s_kinds.Find(x => x.isDefaultForExtensions && type.IsAssignableFrom(x.type) && x.Reads(e))
                    ?? s_kinds.Find(x => type.IsAssignableFrom(x.type) && x.Reads(e));
            }
        });
    }

    /// <summary>The kind a file loads as when nobody says which class is wanted.</summary>
    public static AssetKind? DefaultFor(string extension) => Find(typeof(EngineObject), extension);

    // A sprite is a view of the image of the same name; its settings give pivot, scale and slicing edges.
    private static Sprite LoadSprite(AssetLoadContext c)
    {
        var texture = c.source.LoadAsset(c.name, typeof(Texture2D)) as Texture2D ?? new Texture2D(c.name, c.bytes);
        var pivot = new Vector2(0.5f, 0.5f);
        var ppu = 100f;
        var border = Vector4.Zero;
        var rect = new Rect(0, 0, texture.width, texture.height);
        if (c.settings is { ValueKind: JsonValueKind.Object } s)
        {
            if (s.TryGetProperty("pixelsPerUnit", out var p) && p.TryGetSingle(out var v) && v > 0) ppu = v;
            if (ReadFloats(s, "pivot", 2) is { } pv) pivot = new Vector2(pv[0], pv[1]);
            if (ReadFloats(s, "border", 4) is { } b) border = new Vector4(b[0], b[1], b[2], b[3]);
            if (ReadFloats(s, "rect", 4) is { } r) rect = new Rect(r[0], r[1], r[2], r[3]);
        }
        return new Sprite(c.name, texture, rect, pivot, ppu, border);
    }

    private static float[]? ReadFloats(JsonElement obj, string name, int count)
    {
        if (!obj.TryGetProperty(name, out var a) || a.ValueKind != JsonValueKind.Array || a.GetArrayLength() != count) return null;
        var result = new float[count];
        var i = 0;
        foreach (var e in a.EnumerateArray())
        {
            if (!e.TryGetSingle(out result[i++])) return null;
        }
        return result;
    }
}
