/*
 * Builds one level template in memory and times it in two forms. The template is written to text
 * once, and that text serves both the prefab reading figures and the ten levels packed into a
 * bundle. The bundle is then timed opening alone, and opening with one level loaded, so the
 * difference between the two shows roughly what the load costs.
 */
using System.Numerics;
using OrvanKite.Engine;

namespace OrvanKite.Bench;

/// <summary>A component with a typical mix of saved fields.</summary>
public sealed class BenchMover : Component
{
    public float speed = 3;
    public Vector3 direction = Vector3.UnitX;
    public Color tint = Color.white;
    public List<Vector2> path = [new(0, 0), new(1, 2), new(3, 1)];
    public string label = "mover";
    /// <summary>
    /// Run points each piece at the one before it, so the template holds links between objects as
    /// well as plain values; the first piece has null.
    /// </summary>
    public BenchMover? next;
}

/// <summary>How long templates and bundles take to read: figures for level and screen loading.</summary>
internal static class AssetsBench
{
    public static void Run()
    {
        var root = GameObject.CreateDetached("Level");
        BenchMover? previous = null;
        // 99 pieces and the root make the 100 objects in the figures' names.
        for (var i = 0; i < 99; i++)
        {
            var go = GameObject.CreateDetached("Piece " + i);
            go.transform.SetParent(root.transform, false);
            go.transform.localPosition = new Vector3(i, i * 0.5f, 0);
            var m = go.AddComponent<BenchMover>();
            m.next = previous;
            previous = m;
        }
        var json = PrefabWriter.Write(root);
        Measure.Report("prefab_100_objects_size", json.Length / 1024.0, "KiB");
        var (write, _) = Measure.PerCall(200, () => PrefabWriter.Write(root), warmup: 100);
        Measure.Report("prefab_100_objects_write", write, "us");
        var (read, readBytes) = Measure.PerCall(200, () => PrefabReader.Read(json, "Level.prefab", null), warmup: 100);
        Measure.Report("prefab_100_objects_read", read, "us");
        Measure.Report("prefab_100_objects_read_alloc", readBytes / 1024.0, "KiB");

        var writer = new AssetBundleWriter("bench");
        var png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNkYPhfDwAChwGA60e6kgAAAABJRU5ErkJggg==");
        // The images share one byte array, and no image is loaded below: they only add entries to
        // the bundle.
        for (var i = 0; i < 40; i++) writer.Add("image_" + i, "image_" + i + ".png", png);
        for (var i = 0; i < 10; i++) writer.Add("Level_" + i, "Level_" + i + ".prefab", json);
        var bundleBytes = writer.ToArray();
        // Unload is inside the timed call, so the figure includes it and opened bundles do not
        // pile up between calls.
        var (open, _) = Measure.PerCall(200, () => AssetBundle.LoadFromMemory(bundleBytes)!.Unload(true), warmup: 20);
        Measure.Report("bundle_50_assets_open", open, "us");
        var (level, _) = Measure.PerCall(100, () =>
        {
            var b = AssetBundle.LoadFromMemory(bundleBytes)!;
            b.LoadAsset<GameObject>("Level_3");
            b.Unload(true);
        }, warmup: 10);
        Measure.Report("bundle_open_and_load_level", level, "us");
    }
}
