using System.Text.Json;
using OrvanKite.ContentBuilder.Levels;
using OrvanKite.Engine;

namespace OrvanKite.ContentBuilder;

/// <summary>What a build produced.</summary>
public sealed record BuildResult(Hash128 mainHash, int bundleAssets, int resourceFiles, int filesWritten);

/// <summary>A source that cannot be built; the message says what is wrong with which file.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string message, Exception? inner = null) : base(message, inner) => this.file = file;
    public string file { get; }
}

/// <summary>
/// One build of the game's data. Sources: content/art/art.json (images drawn by recipes),
/// content/bundle/** (templates and text for the main bundle), content/resources/** (copied as
/// the built-in resources), content/levels/*.json (level sources, composed into level templates
/// with their star times from content/levels/autopilot-times.json), content/localization (the language
/// tables, built into the configuration database DB/), content/sound/sounds.json (every sound, synthesised). Output: Bundles/mainbundle, Bundles/Android (the manifest bundle)
/// and Resources/**. Files whose bytes did not change are left untouched.
/// </summary>
public static class ContentBuild
{
    public const string MainBundleName = "mainbundle";
    public const string ManifestBundleName = "Android";
    public const string BundlesFolder = "Bundles";

    public static BuildResult Run(string contentDir, string outDir)
    {
        contentDir = Path.GetFullPath(contentDir);
        outDir = Path.GetFullPath(outDir);
        if (!Directory.Exists(contentDir)) throw new ContentException(contentDir, "content folder not found");
        var written = 0;

        var main = new AssetBundleWriter(MainBundleName);
        var art = ArtBook.Load(Path.Combine(contentDir, "art", "art.json"));
        foreach (var image in art.images)
            main.Add(image.name, "texture", image.name + ".png", ArtRecipes.Render(image, art), image.SpriteSettings());

        var bundleDir = Path.Combine(contentDir, "bundle");
        var resourcesDir = Path.Combine(contentDir, "resources");
        var bundleFiles = SourceFiles(bundleDir);
        var resourceFiles = SourceFiles(resourcesDir);
        var known = new HashSet<string>(art.images.Select(i => i.name), StringComparer.OrdinalIgnoreCase);
        foreach (var f in bundleFiles)
            if (!known.Add(Path.GetFileNameWithoutExtension(f)))
                throw new ContentException(f, $"a bundle asset named \"{Path.GetFileNameWithoutExtension(f)}\" exists already");
        foreach (var f in resourceFiles) known.Add(ResourcePath(resourcesDir, f));
        // Sounds come before the templates, which name them.
        foreach (var (name, fileName, bytes) in Sounds.SoundBook.BuildAll(Path.Combine(contentDir, "sound")))
        {
            if (!known.Add(name)) throw new ContentException(fileName, $"a bundle asset named \"{name}\" exists already");
            main.Add(name, fileName, bytes);
        }

        foreach (var f in bundleFiles)
        {
            var bytes = File.ReadAllBytes(f);
            if (AssetKinds.DefaultFor(Path.GetExtension(f)) is null) throw new ContentException(f, "no asset kind reads this kind of file");
            if (Path.GetExtension(f) == ".prefab") PrefabCheck.Check(f, bytes, known);
            main.Add(Path.GetFileNameWithoutExtension(f), Path.GetFileName(f), bytes);
        }
        // Screens are written by their recipes; they may name the pictures but not another asset's name.
        foreach (var (name, fileName, bytes) in Screens.ScreenRecipes.Build(art))
        {
            if (!known.Add(name)) throw new ContentException(fileName, $"a bundle asset named \"{name}\" exists already");
            PrefabCheck.Check(fileName, bytes, known);
            main.Add(name, fileName, bytes);
        }
        foreach (var asset in ComposeLevels(Path.Combine(contentDir, "levels")))
        {
            if (!known.Add(asset.name)) throw new ContentException(asset.name, $"a bundle asset named \"{asset.name}\" exists already");
            if (asset.fileName.EndsWith(".prefab", StringComparison.Ordinal)) PrefabCheck.Check(asset.fileName, asset.bytes, known);
            main.Add(asset.name, asset.fileName, asset.bytes);
        }
        var mainBytes = main.ToArray();
        var hash = Hash128.Compute(mainBytes);

        var manifest = new AssetBundleWriter(ManifestBundleName);
        manifest.Add(AssetBundleManifest.AssetName, "manifest", AssetBundleManifest.FileName,
                     new AssetBundleManifest([(MainBundleName, hash)]).ToBytes());

        var bundlesOut = Path.Combine(outDir, BundlesFolder);
        written += WriteIfChanged(Path.Combine(bundlesOut, MainBundleName), mainBytes);
        written += WriteIfChanged(Path.Combine(bundlesOut, ManifestBundleName), manifest.ToArray());

        var resourcesOut = Path.Combine(outDir, Resources.FolderName);
        var expected = new HashSet<string>(StringComparer.Ordinal);
        foreach (var f in resourceFiles)
        {
            var rel = Path.GetRelativePath(resourcesDir, f);
            var bytes = File.ReadAllBytes(f);
            if (Path.GetExtension(f) == ".prefab") PrefabCheck.Check(f, bytes, known);
            var target = Path.Combine(resourcesOut, rel);
            expected.Add(target);
            written += WriteIfChanged(target, bytes);
        }
        foreach (var (rel, bytes) in Scenes.SceneRecipes.Build(art))
        {
            if (resourceFiles.Any(f => ResourcePath(resourcesDir, f) == rel[..^Path.GetExtension(rel).Length]))
                throw new ContentException(rel, "the build writes this resource itself; remove the copy under content/resources");
            if (rel.EndsWith(".prefab", StringComparison.Ordinal)) PrefabCheck.Check(rel, bytes, known);
            var target = Path.Combine(resourcesOut, rel);
            expected.Add(target);
            written += WriteIfChanged(target, bytes);
        }
        foreach (var db in LocalizationDatabase.Build(Path.Combine(contentDir, "localization")))
        {
            var target = Path.Combine(resourcesOut, LocalizationDatabase.Folder, db.urlRelative);
            if (!expected.Add(target)) throw new ContentException(target, "content/resources has a file of the configuration database's name");
            written += WriteIfChanged(target, db.bytes);
        }
        // A source that was removed must not live on in the output.
        if (Directory.Exists(resourcesOut))
            foreach (var stale in Directory.EnumerateFiles(resourcesOut, "*", SearchOption.AllDirectories))
                if (!expected.Contains(stale)) File.Delete(stale);

        return new BuildResult(hash, main.count, resourceFiles.Count, written);
    }

    /// <summary>
    /// Every level source in <paramref name="levelsDir"/> composed into its template and motion
    /// clips, in name order. A level not yet timed by the autopilot gets no star times.
    /// </summary>
    public static List<ComposedAsset> ComposeLevels(string levelsDir)
    {
        var result = new List<ComposedAsset>();
        if (!Directory.Exists(levelsDir)) return result;
        var times = StarTimes.Load(Path.Combine(levelsDir, StarTimes.FileName));
        foreach (var f in Directory.EnumerateFiles(levelsDir, "*.json").Order(StringComparer.Ordinal))
        {
            if (Path.GetFileName(f) == StarTimes.FileName) continue;
            var level = LevelSource.Parse(f, File.ReadAllBytes(f));
            // Clips are added first so the level's check finds the assets it names.
            var composed = LevelComposer.Compose(level, times.GetValueOrDefault(level.name));
            result.AddRange(composed.Skip(1));
            result.Add(composed[0]);
        }
        return result;
    }

    /// <summary>The path a resource is loaded by: relative, forward slashes, no ending.</summary>
    internal static string ResourcePath(string root, string file)
    {
        var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
        return rel[..^Path.GetExtension(rel).Length];
    }

    private static List<string> SourceFiles(string dir) =>
        Directory.Exists(dir)
            ? Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
                .Where(f => !Path.GetFileName(f).StartsWith('.'))
                .Order(StringComparer.Ordinal).ToList()
            : [];

    private static int WriteIfChanged(string path, byte[] bytes)
    {
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return 0;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
        return 1;
    }
}

/// <summary>Catches broken templates at build time: bad JSON, references to ids or assets that do not exist.</summary>
internal static class PrefabCheck
{
    public static void Check(string file, byte[] bytes, HashSet<string> knownAssets)
    {
        JsonDocument doc;
        // Editors may start a file with a byte-order mark; the game's reader skips it, so does this check.
        var start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        try { doc = JsonDocument.Parse(bytes.AsMemory(start)); }
        catch (JsonException e) { throw new ContentException(file, $"not valid JSON: {e.Message}", e); }
        using (doc)
        {
            if (!doc.RootElement.TryGetProperty("root", out var root)) throw new ContentException(file, "$: missing \"root\"");
            var ids = new HashSet<long>();
            CollectIds(root, ids);
            Walk(file, root, "$.root", ids, knownAssets);
        }
    }

    private static void CollectIds(JsonElement obj, HashSet<long> ids)
    {
        if (obj.ValueKind != JsonValueKind.Object) return;
        if (obj.TryGetProperty("id", out var id) && id.TryGetInt64(out var v)) ids.Add(v);
        if (obj.TryGetProperty("components", out var cs) && cs.ValueKind == JsonValueKind.Array)
            foreach (var c in cs.EnumerateArray())
                if (c.ValueKind == JsonValueKind.Object && c.TryGetProperty("id", out var cid) && cid.TryGetInt64(out var cv)) ids.Add(cv);
        if (obj.TryGetProperty("children", out var ch) && ch.ValueKind == JsonValueKind.Array)
            foreach (var c in ch.EnumerateArray()) CollectIds(c, ids);
    }

    private static void Walk(string file, JsonElement e, string path, HashSet<long> ids, HashSet<string> assets)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                if (e.TryGetProperty("$ref", out var r) && (!r.TryGetInt64(out var id) || !ids.Contains(id)))
                    throw new ContentException(file, $"{path}: broken reference {r.GetRawText()}");
                if (e.TryGetProperty("$asset", out var a) && (a.ValueKind != JsonValueKind.String || !assets.Contains(a.GetString()!)))
                    throw new ContentException(file, $"{path}: missing asset {a.GetRawText()}");
                foreach (var p in e.EnumerateObject()) Walk(file, p.Value, $"{path}.{p.Name}", ids, assets);
                break;
            case JsonValueKind.Array:
                var i = 0;
                foreach (var item in e.EnumerateArray()) Walk(file, item, $"{path}[{i++}]", ids, assets);
                break;
        }
    }
}
