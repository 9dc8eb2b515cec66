/*
 * Builds bundles with AssetBundleWriter, AssetFixtures or Zip and checks loading, caching,
 * unloading, the refusal of bad bytes and the writer's output. Loaded bundles are tracked
 * statically by name, so the constructor and Dispose empty that list around a test; one left
 * behind would block its name for the next. Refused input comes back as null with a logged error
 * rather than an exception, which is why the tests look at both the result and the log.
 */
using System.IO.Compression;
using System.Text;

namespace OrvanKite.Engine.Tests.Assets;

public sealed class AssetBundleTests : EngineTest
{
    public AssetBundleTests() => AssetBundle.UnloadAllAssetBundles(true);

    public override void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        base.Dispose();
    }

    [Fact]
    public void A_bundle_lists_its_assets_and_loads_each_as_its_kind_once()
    {
        var b = AssetBundle.LoadFromMemory(AssetFixtures.BundleOfEveryKind("every"))!;
        Assert.Equal("every", b.name);
        // Ordinal order puts the capital M of "Marker" before the lower-case names.
        Assert.Equal(["Marker", "blip", "dot", "face", "names", "warm"], b.GetAllAssetNames().Order(StringComparer.Ordinal));
        Assert.True(b.Contains("dot"));
        // Asset names are matched without regard to case.
        Assert.True(b.Contains("DOT"));
        Assert.False(b.Contains("nothing"));

        Assert.Equal((1, 1), (b.LoadAsset<Texture2D>("dot")!.width, b.LoadAsset<Texture2D>("dot")!.height));
        var sprite = b.LoadAsset<Sprite>("dot")!;
        Assert.Equal((50f, new System.Numerics.Vector2(0, 1)), (sprite.pixelsPerUnit, sprite.pivot));
        // One name serves two classes: the sprite uses the very texture object that loading "dot"
        // as a Texture2D returns.
        Assert.Same(b.LoadAsset<Texture2D>("dot"), sprite.texture);
        Assert.Equal(".wav", b.LoadAsset<AudioClip>("blip")!.extension);
        Assert.Equal("Nova\nVega\n", b.LoadAsset<TextAsset>("names")!.text);
        Assert.NotNull(b.LoadAsset<Font>("face"));
        Assert.Equal(42, b.LoadAsset<GameObject>("Marker")!.GetComponent<Holder>()!.value);
        Assert.IsType<Texture2D>(b.LoadAsset("dot")); // without a class: the kind the index gives
        Assert.IsType<Palette>(b.LoadAsset("warm"));
        Assert.Same(b.LoadAsset<GameObject>("Marker"), b.LoadAsset<GameObject>("Marker"));
        // An unknown name gives null quietly, as the empty error log below confirms; asking for
        // the wrong class does log an error.
        Assert.Null(b.LoadAsset<Texture2D>("nothing"));
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Asking_for_the_wrong_class_gives_none_and_says_so()
    {
        var b = AssetBundle.LoadFromMemory(AssetFixtures.BundleOfEveryKind())!;
        Assert.Null(b.LoadAsset<AudioClip>("dot"));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("\"dot\"") && m.Contains("AudioClip"));
    }

    [Fact]
    public void Unloading_with_objects_destroys_what_was_taken_and_without_keeps_it()
    {
        var a = AssetBundle.LoadFromMemory(AssetFixtures.BundleOfEveryKind("a"))!;
        var b = AssetBundle.LoadFromMemory(AssetFixtures.BundleOfEveryKind("b"))!;
        var fromA = a.LoadAsset<GameObject>("Marker")!;
        var fromB = b.LoadAsset<GameObject>("Marker")!;
        var textA = a.LoadAsset<TextAsset>("names")!;
        a.Unload(true);
        b.Unload(false);
        // Engine objects convert to bool: a destroyed one counts as false although the C#
        // reference is not null.
        Assert.False(fromA);
        // Passes whether GetComponent returns null or a destroyed component.
        Assert.False(fromA.GetComponent<Holder>() is { } h0 && h0);
        Assert.False(textA);
        Assert.True(fromB);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        // An unloaded bundle object can still be asked, but it answers as if it were empty.
        Assert.False(a.Contains("dot"));
        Assert.Null(a.LoadAsset<TextAsset>("names"));

        var again = AssetBundle.LoadFromMemory(AssetFixtures.BundleOfEveryKind("a"));
        Assert.NotNull(again); // the name is free again once unloaded
    }

    [Fact]
    public void Unload_all_empties_the_list_and_a_second_bundle_of_one_name_is_refused()
    {
        var bytes = AssetFixtures.BundleOfEveryKind("same");
        var first = AssetBundle.LoadFromMemory(bytes)!;
        var clip = first.LoadAsset<AudioClip>("blip")!;
        // A name that is still loaded is refused with null, even for identical bytes; the caller
        // does not get the first bundle back.
        Assert.Null(AssetBundle.LoadFromMemory(bytes));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("already loaded"));
        AssetBundle.UnloadAllAssetBundles(true);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.False(clip);
    }

    /// <summary>
    /// The rows get closer to a real bundle step by step: no bytes, bytes that are no whole zip,
    /// then zips whose index is absent, malformed, of another format, or lists a file that is not
    /// there.
    /// </summary>
    public static TheoryData<string, byte[]> NotBundles()
    {
        var good = AssetFixtures.BundleOfEveryKind("good");
        // A fixed seed gives the same noise on each run, so a failure can be repeated.
        var rng = new Random(5);
        var noise = new byte[4096];
        rng.NextBytes(noise);
        return new()
        {
            { "empty", [] },
            { "random bytes", noise },
            { "truncated", good[..(good.Length / 2)] },
            { "a PNG", AssetFixtures.png1x1 },
            { "zip without index", Zip(("readme.txt", "hi")) },
            { "index not JSON", Zip(("index.json", "{\"format\":1,")) },
            { "index of another format", Zip(("index.json", """{"format":99,"name":"x","assets":[]}""")) },
            { "listed file missing", Zip(("index.json", """{"format":1,"name":"x","assets":[{"name":"a","kind":"text","file":"assets/a.txt"}]}""")) },
        };
    }

    [Theory]
    [MemberData(nameof(NotBundles))]
    public void Bytes_that_are_not_a_bundle_load_as_none_with_a_log_line(string what, byte[] bytes)
    {
        Assert.Null(AssetBundle.LoadFromMemory(bytes));
        // Exactly one matching line is required, and either wording will do.
        Assert.Single(log.Messages(LogLevel.Error), m => m.Contains("not a content bundle") || m.Contains("no data"));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        // The text only labels the row; the bytes decide the result.
        Assert.NotNull(what);
    }

    [Fact]
    public void A_missing_file_loads_as_none_and_a_real_file_loads()
    {
        var dir = Directory.CreateTempSubdirectory("okbundle");
        try
        {
            // The path is tried before the file exists, so the same path shows both outcomes.
            Assert.Null(AssetBundle.LoadFromFile(Path.Combine(dir.FullName, "mainbundle")));
            Assert.Single(log.Messages(LogLevel.Error));
            var path = Path.Combine(dir.FullName, "mainbundle");
            File.WriteAllBytes(path, AssetFixtures.BundleOfEveryKind("mainbundle"));
            var b = AssetBundle.LoadFromFile(path)!;
            Assert.Equal(path, b.origin);
            Assert.True(b.Contains("Marker"));
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void The_writer_gives_the_same_bytes_for_the_same_assets_in_any_order()
    {
        // Adds the same three assets forwards or backwards. Equal bytes mean the order of adding
        // leaves no trace, so equal content also gives an equal hash.
        byte[] Build(bool reversed)
        {
            var w = new AssetBundleWriter("m");
            var items = new (string, string, byte[])[] { ("a", "a.txt", "1"u8.ToArray()), ("b", "b.png", AssetFixtures.png1x1), ("c", "c.txt", "3"u8.ToArray()) };
            foreach (var (n, f, bytes) in reversed ? items.Reverse() : items) w.Add(n, f, bytes);
            return w.ToArray();
        }
        Assert.Equal(Build(false), Build(true));
        Assert.Equal(Hash128.Compute(Build(false)), Hash128.Compute(Build(true)));
    }

    [Fact]
    public void A_manifest_bundle_lists_bundles_with_hashes_that_read_back()
    {
        var h = Hash128.Compute("mainbundle bytes"u8);
        var w = new AssetBundleWriter("Android");
        // The manifest travels as an ordinary asset under a fixed name, with its kind stated in
        // the call.
        w.Add(AssetBundleManifest.AssetName, "manifest", AssetBundleManifest.FileName,
              new AssetBundleManifest([("mainbundle", h), ("extra", Hash128.zero)]).ToBytes());
        var b = AssetBundle.LoadFromMemory(w.ToArray())!;
        var m = b.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName)!;
        Assert.Equal(["mainbundle", "extra"], m.GetAllAssetBundles());
        Assert.Equal(h, m.GetAssetBundleHash("mainbundle"));
        // An unlisted bundle gives the zero hash, the same value "extra" is listed with, so zero
        // alone does not tell whether a bundle is listed.
        Assert.Equal(Hash128.zero, m.GetAssetBundleHash("unknown"));
    }

    private static byte[] Zip(params (string name, string text)[] files)
    {
        using var ms = new MemoryStream();
        // The archive must be closed before ToArray, because its directory is written on disposal;
        // the final true keeps the memory stream open past that. Entries are written and closed
        // one at a time, as create mode demands.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
            foreach (var (name, text) in files)
                using (var s = zip.CreateEntry(name).Open()) s.Write(Encoding.UTF8.GetBytes(text));
        return ms.ToArray();
    }
}
