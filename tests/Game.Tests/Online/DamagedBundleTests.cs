/*
 * Builds bundles in memory with one defect each and checks at which stage they are refused. A bad
 * index already fails in Prepare, which gives an error text, while a bad manifest or prefab sits
 * in a bundle that loads and fails only when that asset is asked for, giving null and one logged
 * error.
 */
using System.Text;
using OrvanKite.Engine;

namespace OrvanKite.Game.Tests.Online;

/// <summary>Bundle files whose JSON is sound but of the wrong shape, or whose text is not UTF-8: refused in a line, never thrown.</summary>
public class DamagedBundleTests : GameTest
{
    private static byte[] ManifestBundle(string json)
    {
        var w = new AssetBundleWriter("Android");
        w.Add(AssetBundleManifest.AssetName, AssetBundleManifest.FileName, Encoding.UTF8.GetBytes(json));
        return w.ToArray();
    }

    [Theory]
    [InlineData("null")]
    [InlineData("[ ]")]
    [InlineData("\"bundles\"")]
    [InlineData("12")]
    public void A_manifest_that_is_not_an_object_is_refused_in_one_line(string json)
    {
        // The entry is intact as bytes, so preparing and loading must succeed here; only reading
        // the manifest looks at the JSON's shape.
        using var prepared = AssetBundle.Prepare(ManifestBundle(json), "manifest", BundleLimits.manifest, checkEntries: true);
        var bundle = prepared.Load()!;
        try
        {
            Assert.Null(bundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName));
            Assert.Single(log.Messages(LogLevel.Error));
        }
        finally { bundle.Unload(true); }
    }

    [Theory]
    [InlineData("\"1\"")]
    [InlineData("true")]
    [InlineData("{ }")]
    public void An_index_whose_format_is_not_a_number_is_not_a_bundle(string format)
    {
        var good = new AssetBundleWriter("mainbundle");
        good.Add("notes", "notes.txt", "hello"u8.ToArray());
        var bytes = good.ToArray();
        using var ms = new MemoryStream();
        ms.Write(bytes);
        // The archive is written back to the stream when it is disposed, so this block must end
        // before ToArray, and leaveOpen keeps the stream usable after it.
        using (var zip = new System.IO.Compression.ZipArchive(ms, System.IO.Compression.ZipArchiveMode.Update, leaveOpen: true))
        {
            var entry = zip.GetEntry(AssetBundle.IndexFileName)!;
            string index;
            using (var r = new StreamReader(entry.Open())) index = r.ReadToEnd();
            entry.Delete();
            using var w = new StreamWriter(zip.CreateEntry(AssetBundle.IndexFileName).Open());
            // Only the value after "format" changes, for example from 1 to "1", so the rest of the
            // index stays as the writer made it.
            w.Write(System.Text.RegularExpressions.Regex.Replace(index, "\"format\":\\s*1", "\"format\": " + format));
        }
        using var prepared = AssetBundle.Prepare(ms.ToArray(), "test", BundleLimits.standard, checkEntries: true);
        Assert.False(prepared.isValid);
        Assert.Contains("index format", prepared.error);
    }

    [Fact]
    public void A_prefab_whose_text_is_not_utf8_is_refused_in_one_line()
    {
        var w = new AssetBundleWriter("mainbundle");
        // In UTF-8 the byte 0xC3 must be followed by one from 0x80 to 0xBF. 0x28 is a plain "(",
        // so the text is invalid although the JSON around it is complete.
        w.Add("Thing", "Thing.prefab", [.. "{\"name\":\"x"u8, 0xC3, 0x28, .. "\"}"u8]);
        var bundle = AssetBundle.LoadFromMemory(w.ToArray())!;
        try
        {
            Assert.Null(bundle.LoadAsset<GameObject>("Thing"));
            Assert.Contains("not UTF-8", Assert.Single(log.Messages(LogLevel.Error)));
        }
        finally { bundle.Unload(true); }
    }
}
