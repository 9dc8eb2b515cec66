/*
 * Checks that a tiled background follows the camera at a fraction of its speed while still
 * covering the view. The camera moves 40 units in steps of one, with a frame run after each, and
 * the layer may jump by whole tiles, which the eye cannot see.
 */
using System.Numerics;
using OrvanKite.Engine;
using OrvanKite.Game.Effects;

namespace OrvanKite.Game.Tests.Effects;

public class ParallaxLayerTests : GameTest
{
    [Fact]
    public void A_layer_drifts_at_its_fraction_of_the_camera_and_stays_around_the_view()
    {
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.orthographicSize = 10f;
        var layer = new GameObject("Stars");
        // Switched off while it is put together, so that ParallaxLayer starts with its sprite and
        // follow value in place.
        layer.SetActive(false);
        var renderer = layer.AddComponent<SpriteRenderer>();
        renderer.drawMode = SpriteDrawMode.Tiled;
        renderer.sprite = Sprite.Create(new Texture2D(512, 512, "stars"), pixelsPerUnit: 128f); // a 4-unit tile
        layer.AddComponent<ParallaxLayer>().follow = 0.25f;
        layer.SetActive(true);

        var seen = new List<float>();
        for (var x = 0f; x <= 40f; x += 1f)
        {
            camera.transform.position = new Vector3(x, 0, -10);
            engine.RunFrames(1);
            var p = layer.transform.position;
            // The limit is half of the 4-unit tile, plus room for rounding.
            Assert.True(MathF.Abs(p.X - x) <= 2f + 1e-3f, $"the layer fell behind the camera at x = {x}");
            // Modulo whole tiles, the pattern sits where a quarter of the camera's motion puts it.
            var phase = ((p.X - 0.25f * x) % 4f + 4f) % 4f;
            // With the camera at 10, the pattern belongs at 2.5. A layer at 10.5 is two tiles
            // further on, so its phase is 0.
            seen.Add(phase);
        }
        // Rounding can land just below a whole tile, so values near 4 count as 0.
        Assert.All(seen, phase => Assert.True(phase < 1e-3f || phase > 4f - 1e-3f));
        Assert.True(renderer.size.X >= camera.orthographicSize * 2f * camera.aspect + 16f);
        // The view is 20 units high, and four spare tiles add 16.
        Assert.True(renderer.size.Y >= 36f);
    }
}
