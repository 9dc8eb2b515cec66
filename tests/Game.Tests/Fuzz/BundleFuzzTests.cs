/*
 * Each case starts from a sound bundle, damages one layer of it, and passes the bytes to OpenAll,
 * which loads, uses and unloads what can be opened. One seeded Damage supplies both the choice of
 * layer and the damage, so adding or reordering draws changes the cases that follow. Failures are
 * gathered in a FuzzTally with the case number and the kind of damage, and AssertClean judges them
 * after the loop.
 */
using System.IO.Compression;
using System.Text;
using OrvanKite.ContentBuilder;
using OrvanKite.Engine;
using OrvanKite.Game.Tests.Race;
using Xunit.Abstractions;

namespace OrvanKite.Game.Tests.Fuzz;

/// <summary>
/// Damaged bundles and manifests: the zip's bytes, or an entry rewritten inside a zip that is
/// sound (the index, a level, a screen, a picture). The reader either refuses the bundle in one
/// line or opens it, and every asset then loads or is refused in one line; nothing throws.
/// </summary>
public class BundleFuzzTests(ITestOutputHelper output) : GameTest
{
    /// <summary>
    /// Built once, on first use, because composing levels and screens for each case would be wasted
    /// work. The arrays are shared between cases, so an edit must return new bytes and not write
    /// into the ones it is given. The ordinal sort makes the choice of level independent of the
    /// culture.
    /// </summary>
    private static readonly Lazy<(string name, string file, byte[] bytes)[]> s_assets = new(() =>
    {
        var level = ContentBuild.ComposeLevels(ShippedContent.LevelSources()).OrderBy(a => a.name, StringComparer.Ordinal).First();
        var screen = OrvanKite.ContentBuilder.Screens.ScreenRecipes.Build(ShippedContent.Art()).First();
        // 4 × 4 pixels of four channels make 64 bytes. The cast keeps the low byte: i = 7 gives
        // 259, stored as 3.
        var rgba = Enumerable.Range(0, 4 * 4 * 4).Select(i => (byte)(i * 37)).ToArray();
        return
        [
            (level.name, level.fileName, level.bytes),
            (screen.name, screen.fileName, screen.bytes),
            ("picture", "picture.png", PngEncoder.EncodeRgba32(rgba, 4, 4)),
            ("notes", "notes.txt", Encoding.UTF8.GetBytes("a text asset, read whole")),
        ];
    });

    /// <summary>
    /// The edit sees each asset before it is packed, so its damage lies inside an entry while the
    /// zip around it stays sound. Without an edit, or when the edit returns null, the asset goes in
    /// unchanged.
    /// </summary>
    private static byte[] Bundle(Func<string, byte[], byte[]>? edit = null)
    {
        var w = new AssetBundleWriter("mainbundle");
        foreach (var (name, file, bytes) in s_assets.Value) w.Add(name, file, edit?.Invoke(name, bytes) ?? bytes);
        return w.ToArray();
    }

    /// <summary>
    /// With no argument the manifest lists one bundle and its hash; otherwise the given bytes take
    /// its place, however broken they are.
    /// </summary>
    private static byte[] ManifestBundle(byte[]? manifestJson = null)
    {
        var w = new AssetBundleWriter("Android");
        w.Add(AssetBundleManifest.AssetName, AssetBundleManifest.FileName,
            manifestJson ?? new AssetBundleManifest([("mainbundle", Hash128.Compute("build 1"))]).ToBytes());
        return w.ToArray();
    }

    // Replaces one entry of a sound zip with other bytes, the zip's own checksums kept right.
    private static byte[] WithEntry(byte[] zipBytes, string entryName, byte[] content)
    {
        using var ms = new MemoryStream();
        // The bytes are written into an empty stream because a MemoryStream made over an array
        // cannot grow, and updating the zip may lengthen it.
        ms.Write(zipBytes);
        // The archive writes its changes when it is disposed, so this block must end before
        // ToArray reads the stream.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Update, leaveOpen: true))
        {
            // Creating an entry does not replace one of the same name; without the deletion the
            // zip would hold two.
            zip.GetEntry(entryName)!.Delete();
            using var s = zip.CreateEntry(entryName).Open();
            s.Write(content);
        }
        return ms.ToArray();
    }

    private static string Index(byte[] zipBytes)
    {
        using var zip = new ZipArchive(new MemoryStream(zipBytes), ZipArchiveMode.Read);
        using var r = new StreamReader(zip.GetEntry(AssetBundle.IndexFileName)!.Open());
        return r.ReadToEnd();
    }

    /// <summary>Opens the bundle as the loader does and takes every asset out of it; the lines it logged.</summary>
    private int OpenAll(byte[] bytes, BundleLimits limits, out bool opened)
    {
        // Clearing the log lets the error count stand for this bundle alone. The result is that
        // count when the bundle is refused, 0 when it opens and no asset logs more than one error,
        // and -1 as soon as one does.
        log.Clear();
        using var prepared = AssetBundle.Prepare(bytes, "fuzz", limits, checkEntries: true);
        var bundle = prepared.Load();
        opened = bundle is not null;
        if (bundle is null) return log.Messages(LogLevel.Error).Count;
        try
        {
            foreach (var name in bundle.GetAllAssetNames())
            {
                // Errors are counted per asset, so two assets refused with one line each are still
                // in order.
                var before = log.Messages(LogLevel.Error).Count;
                var asset = bundle.LoadAsset(name);
                // A template is also instantiated, so that faults which show up only in copying
                // are met too. The copy is destroyed at once so that copies do not pile up over
                // the cases.
                if (asset is GameObject template) EngineObject.DestroyImmediate(EngineObject.Instantiate(template));
                if (asset is AssetBundleManifest m)
                    foreach (var b in m.GetAllAssetBundles()) _ = m.GetAssetBundleHash(b);
                // The finally block unloads the bundle on this early return as well, so it is not
                // still loaded when the next case begins.
                if (log.Messages(LogLevel.Error).Count - before > 1) return -1;
            }
            return 0;
        }
        finally { bundle.Unload(true); }
    }

    [Fact]
    public void A_damaged_bundle_is_refused_in_one_line_or_opens_with_each_asset_loaded_or_refused_alone()
    {
        var good = Bundle();
        var index = Index(good);
        var goodManifest = ManifestBundle();
        var manifestJson = Encoding.UTF8.GetString(new AssetBundleManifest([("mainbundle", Hash128.Compute("build 1"))]).ToBytes());
        var damage = new Damage(FuzzRun.seed + 9);
        var tally = new FuzzTally("bundles and manifests");
        var opened = 0;

        for (var n = 0; n < FuzzRun.cases; n++)
        {
            byte[] bytes;
            string kind;
            var limits = BundleLimits.standard;
            // Two of the six values lead to an asset, so assets are damaged twice as often as any
            // other layer. Cases 4 and 5 also switch to the manifest's limits.
            switch (damage.rng.Next(6))
            {
                case 0:
                    (bytes, kind) = damage.Bytes(good);
                    kind = "bundle bytes: " + kind;
                    break;
                case 1:
                {
                    var (text, k) = damage.Json(index);
                    (bytes, kind) = (WithEntry(good, AssetBundle.IndexFileName, Encoding.UTF8.GetBytes(text)), "index: " + k);
                    break;
                }
                case 2:
                case 3:
                {
                    var target = s_assets.Value[damage.rng.Next(s_assets.Value.Length)];
                    var k = "";
                    // The lambda sets k while Bundle runs, so kind can be put together only after
                    // the call.
                    bytes = Bundle((name, b) =>
                    {
                        if (name != target.name) return b;
                        var isJson = target.file.EndsWith(".prefab", StringComparison.Ordinal);
                        // Prefab text gets JSON damage two times in three and raw byte damage
                        // otherwise; the other assets get byte damage.
                        if (isJson && damage.rng.Next(3) > 0)
                        {
                            var (t, jk) = damage.Json(Encoding.UTF8.GetString(b));
                            k = jk;
                            return Encoding.UTF8.GetBytes(t);
                        }
                        var (d, bk) = damage.Bytes(b);
                        k = bk;
                        return d;
                    });
                    kind = target.file + ": " + k;
                    break;
                }
                case 4:
                    (bytes, kind) = damage.Bytes(goodManifest);
                    (limits, kind) = (BundleLimits.manifest, "manifest bytes: " + kind);
                    break;
                default:
                {
                    var (text, k) = damage.Json(manifestJson);
                    (bytes, kind) = (ManifestBundle(Encoding.UTF8.GetBytes(text)), "manifest: " + k);
                    limits = BundleLimits.manifest;
                    break;
                }
            }
            tally.Tried();
            try
            {
                // A refusal needs exactly one error line, so a silent refusal (0) is reported just
                // like a repeated one. Opening a damaged bundle is no failure in itself.
                var lines = OpenAll(bytes, limits, out var wasOpened);
                if (wasOpened) opened++;
                if (lines < 0) tally.WrongLog(n, kind, "an asset refused in more than one line");
                else if (!wasOpened && lines != 1) tally.WrongLog(n, kind, $"refused in {lines} lines");
            }
            catch (Exception e)
            {
                // The exception is noted and the loop goes on, so one run can report several
                // failing cases.
                tally.Crash(n, kind, e);
            }
        }
        output.WriteLine($"{opened} damaged bundles still opened");
        tally.AssertClean(output);
    }
}
