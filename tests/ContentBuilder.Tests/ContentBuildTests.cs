/*
 * Runs the whole content build into temporary folders and inspects what lands on disk: the
 * bundles, their manifest and the copied resources. Tests of the shipped art, hashes and
 * localization build the repository's own content, while those that remove or break a source build
 * a small folder written by SmallContent. xUnit makes a new instance for each test, so the
 * temporary folder and the log capture are fresh, but loaded bundles are static state and are
 * therefore unloaded before and after.
 */
using System.Text;
using OrvanKite.Engine;

namespace OrvanKite.ContentBuilder.Tests;

public sealed class ContentBuildTests : IDisposable
{
    private readonly DirectoryInfo m_temp = Directory.CreateTempSubdirectory("okcontent");
    /// <summary>
    /// Created before the test body runs, so errors logged while building and while loading assets
    /// both count.
    /// </summary>
    private readonly LogCapture m_log = new();

    public ContentBuildTests() => AssetBundle.UnloadAllAssetBundles(true);

    public void Dispose()
    {
        // The tests load bundles from files under m_temp, so they are unloaded before the folder
        // is deleted.
        AssetBundle.UnloadAllAssetBundles(true);
        m_log.Dispose();
        m_temp.Delete(true);
    }

    private static string RepoContent()
    {
        // Climbs from the folder of the test binaries towards the root. Parent is null above the
        // root, which ends the loop when no solution file was met.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "OrvanKite.sln"))) return Path.Combine(d.FullName, "content");
        throw new InvalidOperationException("repository root not found");
    }

    /// <summary>
    /// Only composes a path. Two names give independent builds; repeating a name runs the second
    /// build over the first one's output.
    /// </summary>
    private string Out(string name) => Path.Combine(m_temp.FullName, name);

    [Fact]
    public void Building_twice_gives_byte_identical_bundles_and_the_same_hash()
    {
        var first = ContentBuild.Run(RepoContent(), Out("a"));
        // A separate, empty output, so this build can't pass by leaving the first one's files in
        // place.
        var second = ContentBuild.Run(RepoContent(), Out("b"));
        Assert.Equal(first.mainHash, second.mainHash);
        foreach (var file in new[] { "mainbundle", "Android" })
            Assert.Equal(File.ReadAllBytes(Path.Combine(Out("a"), "Bundles", file)), File.ReadAllBytes(Path.Combine(Out("b"), "Bundles", file)));

        // The manifest's hash is the stamp of the very bytes shipped.
        var main = File.ReadAllBytes(Path.Combine(Out("a"), "Bundles", "mainbundle"));
        // The bundle named "Android" carries no art here: it holds the manifest that describes
        // mainbundle.
        var manifestBundle = AssetBundle.LoadFromFile(Path.Combine(Out("a"), "Bundles", "Android"))!;
        var manifest = manifestBundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName)!;
        Assert.Equal(["mainbundle"], manifest.GetAllAssetBundles());
        // Hashed from the bytes read back from disk, so a manifest written from anything but the
        // final file would fail. The next check ties the hash that Run returns to the same value.
        Assert.Equal(Hash128.Compute(main), manifest.GetAssetBundleHash("mainbundle"));
        Assert.Equal(first.mainHash, manifest.GetAssetBundleHash("mainbundle"));

        // Nothing changed: nothing is rewritten (so the app build stays incremental).
        Assert.Equal(0, ContentBuild.Run(RepoContent(), Out("a")).filesWritten);
    }

    [Fact]
    public void The_shipped_bundle_holds_all_the_art_at_its_declared_sizes()
    {
        ContentBuild.Run(RepoContent(), Out("a"));
        var bundle = AssetBundle.LoadFromFile(Path.Combine(Out("a"), "Bundles", "mainbundle"))!;
        // Expected sizes come from the art.json the build itself reads, so changing a picture's
        // size there needs no change here.
        var book = ArtBook.Load(Path.Combine(RepoContent(), "art", "art.json"));
        foreach (var image in book.images)
        {
            // One image name answers to two asset types: the texture gives the pixel size, the
            // sprite the scale.
            var t = bundle.LoadAsset<Texture2D>(image.name);
            Assert.True(t is not null, image.name);
            Assert.Equal((image.width, image.height), (t!.width, t.height));
            Assert.Equal(image.pixelsPerUnit, bundle.LoadAsset<Sprite>(image.name)!.pixelsPerUnit);
        }
        // The loop above can't notice a picture deleted from art.json, since it checks only what
        // is still listed. These names are spelled out so that such a deletion fails.
        string[] needed =
        [
            "ship_00", "ship_01", "ship_02", "ship_03", "ship_04", "ship_05", "ship_06", "ship_07", "engine_flame", "checkpoint_ring",
            "gate_start", "gate_finish", "zone_time", "zone_death", "black_hole", "stars_far", "stars_mid", "stars_near", "stars_bright",
            "coin", "star_filled", "star_empty", "lock", "arrow_left", "arrow_right", "button_primary", "panel", "nav_arrow",
        ];
        Assert.All(needed, n => Assert.True(bundle.Contains(n), n));
        Assert.Equal(new System.Numerics.Vector4(56, 56, 56, 56), bundle.LoadAsset<Sprite>("button_primary")!.border);
        Assert.NotNull(bundle.LoadAsset<GameObject>("Backdrop"));
        Assert.Empty(m_log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Built_in_resources_are_copied_and_a_removed_source_disappears_from_the_output()
    {
        var content = SmallContent();
        File.WriteAllText(Path.Combine(content, "resources", "old.txt"), "gone soon");
        ContentBuild.Run(content, Out("a"));
        Assert.True(File.Exists(Path.Combine(Out("a"), "Resources", "old.txt")));
        // The second build gets the same output folder, where the copy of old.txt still lies. It
        // must delete that copy, not merely skip the source.
        File.Delete(Path.Combine(content, "resources", "old.txt"));
        ContentBuild.Run(content, Out("a"));
        Assert.False(File.Exists(Path.Combine(Out("a"), "Resources", "old.txt")));
        // SmallContent has no SceneList.json: the build generates it, so the sweep for stale files
        // must spare outputs that have no source file.
        Assert.True(File.Exists(Path.Combine(Out("a"), "Resources", "Scenes", "SceneList.json")));
    }

    [Fact]
    public void The_shipped_build_puts_the_configuration_database_beside_the_other_resources_and_keeps_it()
    {
        ContentBuild.Run(RepoContent(), Out("a"));
        var db = Path.Combine(Out("a"), "Resources", "DB");
        Assert.True(File.Exists(Path.Combine(db, "localization_header.json")));
        foreach (var lang in new[] { "en", "ru", "de" })
            Assert.True(File.Exists(Path.Combine(db, "localization", lang + ".json")), lang);
        // a second build neither rewrites nor sweeps them away as stale
        Assert.Equal(0, ContentBuild.Run(RepoContent(), Out("a")).filesWritten);
        Assert.True(File.Exists(Path.Combine(db, "localization_header.json")));
    }

    /// <summary>
    /// Each row is a file to write into SmallContent's folder, its text and a fragment of the
    /// expected message. Some rows rely on what is there already: dot.txt collides with the image
    /// "dot", and the art.json row replaces the valid one. In Level_2 the reference 9 has no
    /// object, as the only id is 1.
    /// </summary>
    public static TheoryData<string, string, string> BrokenSources() => new()
    {
        { "bundle/Level_1.prefab", """{"root":{"components":[{"id":1,"type":"X","fields":{"s":{"$asset":"no_such_sprite"}}}]}}""", "missing asset" },
        { "bundle/Level_2.prefab", """{"root":{"components":[{"id":1,"type":"X","fields":{"r":{"$ref":9}}}]}}""", "broken reference" },
        { "bundle/Level_3.prefab", """{"root":""", "not valid JSON" },
        { "bundle/dot.txt", "a second asset named like an image", "exists already" },
        { "bundle/blob.xyz", "?", "no asset kind" },
        { "resources/Scenes/SceneList.json", """{"scenes":[]}""", "writes this resource itself" },
        { "art/art.json", """{"images":[{"name":"a","recipe":"teapot","width":8,"height":8}]}""", "unknown recipe" },
    };

    [Theory]
    [MemberData(nameof(BrokenSources))]
    public void A_broken_source_stops_the_build_naming_the_file(string file, string text, string problem)
    {
        // Starts from content that builds, so the one file written next is the only cause of
        // failure.
        var content = SmallContent();
        var path = Path.Combine(content, file);
        File.WriteAllText(path, text);
        var e = Assert.Throws<ContentException>(() => ContentBuild.Run(content, Out("a")));
        Assert.Contains(problem, e.Message);
        // Only the file name is compared, which leaves the folder and the path separators free.
        Assert.EndsWith(Path.GetFileName(file), e.file);
    }

    /// <summary>A content folder with tiny images (one for the template, stand-ins for those the screens name), a resource file and a template that uses the image.</summary>
    private string SmallContent()
    {
        var root = Path.Combine(m_temp.FullName, "content");
        Directory.CreateDirectory(Path.Combine(root, "art"));
        Directory.CreateDirectory(Path.Combine(root, "bundle"));
        Directory.CreateDirectory(Path.Combine(root, "resources", "Scenes"));
        // This first version lists one image, just enough for ArtBook.Load to give the screen
        // recipes a book to work with. The images they ask for are added afterwards.
        File.WriteAllText(Path.Combine(root, "art", "art.json"), """
            {"palette":{"space":"#070A1F","death":"#FF2E63","time":"#3FC8FF","hole":"#8A5CFF","checkpoint":"#38F2A8","gold":"#FFD34D",
                        "ink":"#E8F0FF","panel":"#E6121A3A","panelEdge":"#3A4E9A"},
             "images":[{"name":"dot","recipe":"glow","width":8,"height":8}]}
            """);
        // The screens the build always writes name their pictures: plain stand-ins for those.
        var art = Path.Combine(root, "art", "art.json");
        var named = ScreenPictures(ArtBook.Load(art)).Select(n => $$"""{"name":"{{n}}","recipe":"solid","width":4,"height":4}""");
        File.WriteAllText(art, File.ReadAllText(art).Replace("""{"name":"dot","recipe":"glow","width":8,"height":8}""",
            string.Join(",", named.Prepend("""{"name":"dot","recipe":"glow","width":8,"height":8}"""))));
        // Encoding.UTF8 makes WriteAllText put a byte order mark first, so the build also has to
        // read a prefab that begins with one.
        File.WriteAllText(Path.Combine(root, "bundle", "Ok.prefab"),
            """{"root":{"id":1,"components":[{"id":2,"type":"X","fields":{"s":{"$asset":"dot"},"r":{"$ref":1}}}]}}""", Encoding.UTF8);
        File.WriteAllText(Path.Combine(root, "resources", "Scenes", "Note.txt"), "scenes are written by the build");
        return root;
    }

    private static IEnumerable<string> ScreenPictures(ArtBook art) =>
        OrvanKite.ContentBuilder.Screens.ScreenRecipes.Build(art)
            .SelectMany(r => System.Text.RegularExpressions.Regex.Matches(Encoding.UTF8.GetString(r.bytes), "\"\\$asset\":\\s*\"([^\"]+)\"").Select(m => m.Groups[1].Value))
            .Distinct();
}
