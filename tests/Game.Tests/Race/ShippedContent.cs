using System.Text.Json;
using OrvanKite.ContentBuilder;
using OrvanKite.ContentBuilder.Levels;
using OrvanKite.Engine;

namespace OrvanKite.Game.Tests.Race;

/// <summary>
/// The game's content as written in content/: the templates of content/bundle and the levels of
/// content/levels composed the way the content build composes them, the screens their recipes write, in one bundle, with a
/// one-pixel stand-in for every picture they name (the pictures have tests of their own).
/// </summary>
public static class ShippedContent
{
    public static string ContentDir()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(dir.FullName, "OrvanKite.sln")) && Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("content not found above " + AppContext.BaseDirectory);
    }

    public static string BundleSources() => Path.Combine(ContentDir(), "bundle");
    public static ArtBook Art() => ArtBook.Load(Path.Combine(ContentDir(), "art", "art.json"));
    public static string LevelSources() => Path.Combine(ContentDir(), "levels");

    // Composed once per run: every test flies the same bytes the game ships.
    private static readonly Lazy<List<ComposedAsset>> s_levels = new(() => ContentBuild.ComposeLevels(LevelSources()));

    // Synthesised once per run, as the content build does.
    private static readonly Lazy<List<(string name, string fileName, byte[] bytes)>> s_sounds =
        new(() => OrvanKite.ContentBuilder.Sounds.SoundBook.BuildAll(Path.Combine(ContentDir(), "sound")));

    /// <summary>Every sound of the game as the bundle holds it (name, file name, WAV bytes).</summary>
    public static IReadOnlyList<(string name, string fileName, byte[] bytes)> Sounds() => s_sounds.Value;

    // Written once; each test opens its own bundle from the bytes and unloads it when done.
    private static readonly Lazy<byte[]> s_bundle = new(Write);

    public static AssetBundle MakeBundle() => AssetBundle.LoadFromMemory(s_bundle.Value)!;

    /// <summary>The bundle's file, as a server would serve it.</summary>
    public static byte[] BundleBytes() => s_bundle.Value;

    private static byte[] Write()
    {
        var w = new AssetBundleWriter("mainbundle");
        var pictures = new HashSet<string>();
        void Add(string name, string fileName, byte[] bytes)
        {
            w.Add(name, fileName, bytes);
            if (fileName.EndsWith(".prefab", StringComparison.Ordinal)) CollectAssets(JsonDocument.Parse(bytes).RootElement, pictures);
        }
        foreach (var file in Directory.GetFiles(BundleSources(), "*.prefab"))
            Add(Path.GetFileNameWithoutExtension(file), Path.GetFileName(file), File.ReadAllBytes(file));
        foreach (var asset in s_levels.Value) Add(asset.name, asset.fileName, asset.bytes);
        foreach (var (name, fileName, bytes) in OrvanKite.ContentBuilder.Screens.ScreenRecipes.Build(Art())) Add(name, fileName, bytes);
        foreach (var file in Directory.GetFiles(BundleSources(), "*.json"))
            w.Add(Path.GetFileNameWithoutExtension(file), Path.GetFileName(file), File.ReadAllBytes(file));
        foreach (var file in Directory.GetFiles(BundleSources(), "*.mixer"))
            w.Add(Path.GetFileNameWithoutExtension(file), Path.GetFileName(file), File.ReadAllBytes(file));
        var clips = Directory.GetFiles(BundleSources(), "*.anim");
        foreach (var file in clips)
            w.Add(Path.GetFileNameWithoutExtension(file), Path.GetFileName(file), File.ReadAllBytes(file));
        pictures.ExceptWith(clips.Select(Path.GetFileNameWithoutExtension)!);
        foreach (var (name, fileName, bytes) in s_sounds.Value) w.Add(name, fileName, bytes);
        pictures.ExceptWith(s_levels.Value.Select(a => a.name));
        pictures.ExceptWith(s_sounds.Value.Select(a => a.name));
        var png = PngEncoder.EncodeRgba32([255, 255, 255, 255], 1, 1);
        foreach (var name in pictures) w.Add(name, "texture", name + ".png", png);
        return w.ToArray();
    }

    private static void CollectAssets(JsonElement e, HashSet<string> names)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            if (e.TryGetProperty("$asset", out var a) && a.GetString() is { } n) names.Add(n);
            foreach (var p in e.EnumerateObject()) CollectAssets(p.Value, names);
        }
        else if (e.ValueKind == JsonValueKind.Array)
            foreach (var item in e.EnumerateArray()) CollectAssets(item, names);
    }
}
