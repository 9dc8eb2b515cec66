using System.Numerics;
using OrvanKite.Engine;
using OrvanKite.Engine.Headless;
using OrvanKite.Engine.RaylibBackend;

namespace OrvanKite.EndToEnd.Tests;

/// <summary>
/// Sprites and text drawn from the shared atlas pages in a real window: each sprite shows its
/// own image (its region of the page, its part of its texture), and bilinear sampling at a
/// sprite's rim never picks up the image packed next to it.
/// </summary>
[Collection(WindowInputCollection.Name)] // alone: its engine and window live in the test process
public sealed class AtlasDrawingTests : IDisposable
{
    private const int Width = 540, Height = 960;
    private const float PixelsPerUnit = 100f; // the camera shows 9.6 units top to bottom

    private readonly RaylibBackend m_backend = new(new WindowSettings { targetFps = 0, width = Width, height = Height });
    private readonly HeadlessEngine m_engine;

    public AtlasDrawingTests()
    {
        m_engine = new HeadlessEngine(m_backend);
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.orthographicSize = Height / 2f / PixelsPerUnit;
        cam.transform.position = new Vector3(0, 0, -10);
    }

    private static readonly Color32 Red = new(230, 20, 20, 255), Blue = new(20, 20, 230, 255), Green = new(20, 230, 20, 255);

    // A texture of columns of solid colour, as PNG bytes (the form shipped images take, and the one the atlas packs).
    private static Texture2D Columns(string name, int height, params (Color32 colour, int width)[] columns)
    {
        var width = columns.Sum(c => c.width);
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            var x = 0;
            foreach (var (c, w) in columns)
                for (var i = 0; i < w; i++, x++)
                {
                    var o = (y * width + x) * 4;
                    (rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]) = (c.r, c.g, c.b, c.a);
                }
        }
        return new Texture2D(name, PngEncoder.EncodeRgba32(rgba, width, height));
    }

    private static void Place(Sprite sprite, Vector2 at, float scale)
    {
        var r = new GameObject(sprite.name).AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.transform.position = new Vector3(at, 0);
        r.transform.localScale = new Vector3(scale, scale, 1);
    }

    private byte[] Frame()
    {
        m_engine.RunFrames(3);
        var rgb = m_backend.ReadFrameRgb24(out var w, out var h);
        Assert.NotNull(rgb);
        Assert.Equal((Width, Height), (w, h));
        return rgb;
    }

    // Pixels of the square (device pixels, y down) that are not close to the colour.
    private static int Off(byte[] rgb, int x0, int y0, int x1, int y1, Color32 c)
    {
        var off = 0;
        for (var y = y0; y < y1; y++)
        for (var x = x0; x < x1; x++)
        {
            var o = (y * Width + x) * 3;
            if (Math.Abs(rgb[o] - c.r) > 12 || Math.Abs(rgb[o + 1] - c.g) > 12 || Math.Abs(rgb[o + 2] - c.b) > 12) off++;
        }
        return off;
    }

    private static (int x, int y) Device(Vector2 world) => ((int)(Width / 2f + world.X * PixelsPerUnit), (int)(Height / 2f - world.Y * PixelsPerUnit));

    [Fact]
    public void Neighbouring_images_in_a_page_keep_to_their_own_pixels_up_to_the_rim()
    {
        // Packed one after the other, so side by side in the page; 4 px images magnified 40 times.
        var red = Columns("red", 4, (Red, 4));
        var blue = Columns("blue", 4, (Blue, 4));
        Place(Sprite.Create(red, 4f / 1.6f), new Vector2(-1.2f, 2f), 1f);
        Place(Sprite.Create(blue, 4f / 1.6f), new Vector2(1.2f, 2f), 1f);
        var rgb = Frame();
        // The whole of each sprite, rim included (one pixel in from its edge, for the edge's anti-aliasing).
        var (rx, ry) = Device(new Vector2(-1.2f - 0.8f, 2f + 0.8f));
        var (bx, by) = Device(new Vector2(1.2f - 0.8f, 2f + 0.8f));
        Assert.Equal(0, Off(rgb, rx + 1, ry + 1, rx + 159, ry + 159, Red));
        Assert.Equal(0, Off(rgb, bx + 1, by + 1, bx + 159, by + 159, Blue));
    }

    [Fact]
    public void A_sprite_of_part_of_its_texture_shows_that_part()
    {
        // Green, red, blue columns; the sprite is the middle one only.
        var strip = Columns("strip", 4, (Green, 4), (Red, 4), (Blue, 4));
        Place(new Sprite("middle", strip, new Rect(4, 0, 4, 4), new Vector2(0.5f, 0.5f), 4f / 1.6f), new Vector2(0f, -1f), 1f);
        var rgb = Frame();
        var (x, y) = Device(new Vector2(-0.8f, -1f + 0.8f));
        // Inside half a texel of the edges bilinear sampling blends with the neighbouring columns, as it does in a texture of its own.
        Assert.Equal(0, Off(rgb, x + 21, y + 21, x + 139, y + 139, Red));
        Assert.True(Off(rgb, x + 1, y + 1, x + 159, y + 159, Red) < 159 * 159 / 3, "the sprite is not the strip's red part");
    }

    [Fact]
    public void Text_is_drawn_from_its_glyphs_in_the_page()
    {
        var label = new GameObject("Label").AddComponent<TextMesh>();
        label.text = "Orvan Kite";
        label.size = 0.8f;
        label.color = Color.white;
        label.transform.position = new Vector3(0, -3.5f, 0);
        var rgb = Frame();
        var (x0, y0) = Device(new Vector2(-2.5f, -3.5f + 0.6f));
        var (x1, y1) = Device(new Vector2(2.5f, -3.5f - 0.6f));
        var lit = (x1 - x0) * (y1 - y0) - Off(rgb, x0, y0, x1, y1, new Color32(255, 255, 255, 255));
        // Glyphs cover a part of the line's box: a blank line or solid blocks both fail.
        Assert.InRange(lit, 1500, (x1 - x0) * (y1 - y0) / 2);
    }

    public void Dispose()
    {
        m_engine.loop.Shutdown();
        m_engine.Dispose();
    }
}
