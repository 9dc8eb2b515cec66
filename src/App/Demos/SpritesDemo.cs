using System.Numerics;
using OrvanKite.Engine;

namespace OrvanKite.App.Demos;

/// <summary>
/// A contact sheet of every image in the shipped bundle, each drawn as a sprite from the bundle
/// and fitted into its own cell on the deep-space background: the art seen all at once.
/// </summary>
public static class SpritesDemo
{
    public const int Columns = 5;
    public const float CameraSize = 8.6f;
    public const float Cell = 1.78f;

    public static void Build(Scene scene, AssetBundle? bundle)
    {
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.orthographicSize = CameraSize;
        cam.transform.position = new Vector3(0, 0, -10);
        if (bundle is null)
        {
            Log.Error("SpritesDemo -> no main bundle to show");
            return;
        }

        Backdrop(bundle);

        var title = new GameObject("Title").AddComponent<TextMesh>();
        title.text = "Orvan Kite — sprites";
        title.size = 0.5f;
        title.color = Color.FromHex("#FFD34D");
        title.sortingLayerName = "UI";
        title.transform.position = new Vector3(0, CameraSize - 0.55f, 0);

        var names = bundle.GetAllAssetNames().Where(n => bundle.GetAssetKind(n) == "texture").ToList();
        var cells = (names.Count + Columns - 1) / Columns * Columns;
        for (var i = 0; i < cells; i++) Frame(CellCentre(i));
        for (var i = 0; i < names.Count; i++)
        {
            var sprite = bundle.LoadAsset<Sprite>(names[i]);
            if (sprite is null) continue;
            var at = CellCentre(i);
            var go = new GameObject(names[i]);
            go.transform.position = at;
            var sr = go.AddComponent<SpriteRenderer>();
            sr.sprite = sprite;
            sr.sortingLayerName = "Track";
            if (IsTile(names[i]))
            {
                // Tiles are shown a cell's worth at one texture pixel per screen pixel, so their detail can be judged.
                var native = sprite.pixelsPerUnit / (Screen.height / (2f * CameraSize));
                go.transform.localScale = new Vector3(native, native, 1);
                sr.drawMode = SpriteDrawMode.Tiled;
                sr.size = new Vector2(Cell * 0.86f / native, Cell * 0.86f / native);
                continue;
            }
            // Fit the longer side into the cell; small icons stay small rather than blow up.
            var fit = Cell * 0.86f / MathF.Max(sprite.size.X, sprite.size.Y);
            var scale = MathF.Min(fit, 1.6f);
            go.transform.localScale = new Vector3(scale, scale, 1);
            // A sprite's pivot may sit off-centre (the flame hangs from its nozzle): centre it in the cell.
            var offset = (sprite.pivot - new Vector2(0.5f, 0.5f)) * sprite.size * scale;
            go.transform.position = at + new Vector3(offset, 0);
        }
    }

    /// <summary>Where the cell of the i-th image sits, in world units (rows from the top, <see cref="Columns"/> to a row).</summary>
    public static Vector3 CellCentre(int i)
    {
        var left = -(Columns - 1) * Cell / 2;
        var top = CameraSize - 1.25f - Cell / 2;
        return new Vector3(left + i % Columns * Cell, top - i / Columns * Cell, 0);
    }

    // Star layers are about density, so they are shown unscaled; the zone textures are shown whole, motif and all.
    private static bool IsTile(string name) => name.StartsWith("stars_", StringComparison.Ordinal) || name == "nebula";

    // The four star layers and the nebula, tiled over the whole view as the race will show them.
    private static void Backdrop(AssetBundle bundle)
    {
        string[] layers = ["nebula", "stars_far", "stars_mid", "stars_near", "stars_bright"];
        var view = new Vector2(CameraSize * 2 * Screen.width / Math.Max(1, Screen.height) + 1, CameraSize * 2 + 1);
        for (var i = 0; i < layers.Length; i++)
        {
            var sprite = bundle.LoadAsset<Sprite>(layers[i]);
            if (sprite is null) continue;
            var sr = new GameObject("Backdrop " + layers[i]).AddComponent<SpriteRenderer>();
            sr.sprite = sprite;
            sr.drawMode = SpriteDrawMode.Tiled;
            sr.size = view;
            sr.sortingLayerName = "Bg";
            sr.sortingOrder = -10 + i;
        }
    }

    private static void Frame(Vector3 at)
    {
        var go = new GameObject("Cell");
        go.transform.position = at;
        var s = go.AddComponent<ShapeRenderer>();
        s.shape = ShapeKind.Polygon;
        var h = (Cell - 0.08f) / 2;
        s.points = [new(-h, -h), new(h, -h), new(h, h), new(-h, h)];
        s.fillColor = new Color(0.045f, 0.06f, 0.15f, 1f); // opaque: each image is judged on the same plain ground
        s.outlined = true;
        s.outlineColor = new Color(0.23f, 0.3f, 0.6f, 0.6f);
        s.lineWidth = 0.02f;
        s.sortingLayerName = "Bg";
    }
}
