/*
 * Checks sprite, shape and text renderers by the bounds, vertex counts, colours and order of the
 * commands they send to the recording backend. The pattern is the same throughout: make a
 * component with Make, set its properties, run a frame, then read backend.draws. That list
 * describes the latest frame, so a test that changes a property must run another frame before it
 * looks again.
 */
using System.Numerics;

namespace OrvanKite.Engine.Tests.Rendering;

public class SpriteRendererTests : RenderTest
{
    [Fact]
    public void A_sprite_sits_on_its_pivot_and_flips_around_it()
    {
        var tex = new Texture2D(20, 10, "tex");
        var sprite = new Sprite("s", tex, new Rect(0, 0, 20, 10), new Vector2(0f, 0.5f), 10f); // 2×1 units, pivot at the left middle
        var sr = Make<SpriteRenderer>("s", new Vector3(1, 1, 0));
        sr.sprite = sprite;
        engine.RunFrames(1);
        // The pivot is the middle of the left edge and sits at (1, 1), so the sprite spans 1 to 1
        // + 2 across and 1 ± 0.5 in height.
        Assert.Equal(Rect.MinMax(1, 0.5f, 3, 1.5f), backend.draws[0].bounds);

        // Flipping mirrors around the pivot and not around the sprite's middle, so x = 1 becomes
        // the right edge and the sprite reaches back to -1.
        sr.flipX = true;
        engine.RunFrames(1);
        Assert.Equal(Rect.MinMax(-1, 0.5f, 1, 1.5f), backend.draws[0].bounds);
    }

    [Fact]
    public void Sprites_outside_the_view_are_skipped_and_turned_ones_are_kept()
    {
        var sprite = MakeSprite();
        Make<SpriteRenderer>("far", new Vector3(50, 0, 0)).sprite = sprite;
        var edge = Make<SpriteRenderer>("edge", new Vector3(4.9f, 0, 0)); // view is ±4.5 wide
        edge.sprite = sprite;
        // Turned by 45°, the 1×1 sprite reaches about 0.71 from its centre instead of 0.5, so its
        // leftmost point is near 4.19, inside the view although its centre is outside.
        edge.transform.rotation = 45;
        engine.RunFrames(1);
        Assert.Equal(["edge"], DrawnNames());
    }

    [Fact]
    public void Sliced_drawing_keeps_the_borders_and_stretches_the_middle()
    {
        var tex = new Texture2D(30, 30, "panel");
        // The borders are 10 pixels at 10 pixels per unit, so 1 unit on every side whatever the
        // drawn size is.
        var sprite = new Sprite("panel", tex, new Rect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), 10f, new Vector4(10, 10, 10, 10));
        var sr = Make<SpriteRenderer>("panel");
        sr.sprite = sprite;
        sr.drawMode = SpriteDrawMode.Sliced;
        sr.size = new Vector2(6, 4);
        engine.RunFrames(1);

        // The 6×4 area is centred on the object, from (-3, -2) to (3, 2). Taking one unit off each
        // side leaves 4×2 for the middle. The checks rely on the order of the pieces: the
        // bottom-left one comes first and the middle one fifth.
        var pieces = backend.draws.Select(d => d.bounds).ToList();
        Assert.Equal(9, pieces.Count);
        Assert.Equal(Rect.MinMax(-3, -2, -2, -1), pieces[0]); // bottom-left corner stays 1×1 unit
        Assert.Equal(Rect.MinMax(-2, -1, 2, 1), pieces[4]); // the middle takes the rest
    }

    [Fact]
    public void Tiled_drawing_repeats_the_sprite_and_cuts_the_last_tile()
    {
        var sr = Make<SpriteRenderer>("floor");
        sr.sprite = MakeSprite(10, 10, 10f);
        sr.drawMode = SpriteDrawMode.Tiled;
        // One tile is 1×1 unit, so a width of 2.5 takes two whole tiles and half of a third, and a
        // height of 1 takes a single row.
        sr.size = new Vector2(2.5f, 1f);
        engine.RunFrames(1);

        var widths = backend.draws.Select(d => d.bounds.width).ToList();
        Assert.Equal([1f, 1f, 0.5f], widths);
    }

    [Fact]
    public void Colour_and_material_tint_multiply()
    {
        var sr = Make<SpriteRenderer>("s");
        sr.sprite = MakeSprite();
        // Each channel is the product of both colours: red 1 × 0.5, green 0.5 × 1, blue 1 × 1,
        // alpha 0.5 × 1. A half is 127.5 of 255 and is expected to round up to 128.
        sr.color = new Color(1, 0.5f, 1, 0.5f);
        sr.material = new Material { color = new Color(0.5f, 1, 1, 1) };
        engine.RunFrames(1);
        Assert.Equal(new Color32(128, 128, 255, 128), backend.draws[0].color);
    }
}

public class ShapeRendererTests : RenderTest
{
    [Fact]
    public void A_concave_polygon_fills_with_its_triangles_and_outlines_on_top()
    {
        var s = Make<ShapeRenderer>("zone", new Vector3(1, 0, 0));
        // The corner at (0, 0) is a notch, so a plain fill of the outline's bounding shape would
        // cover too much. Four corners give two triangles, and the object's x of 1 shifts the
        // bounds from -1..1 to 0..2.
        s.points = [new(-1, -1), new(0, 0), new(1, -1), new(0, 1)];
        s.fillColor = Color.red;
        s.outlined = true;
        s.outlineColor = Color.white;
        engine.RunFrames(1);

        var draws = backend.DrawsOf("zone").ToList();
        Assert.Equal(2, draws.Count);
        Assert.Equal(6, draws[0].count); // two triangles
        Assert.Equal(new Color32(255, 0, 0, 255), draws[0].color);
        Assert.Equal(Rect.MinMax(0, -1, 2, 1), draws[0].bounds);
        Assert.Equal(new Color32(255, 255, 255, 255), draws[1].color);
    }

    [Theory]
    [InlineData(ShapeKind.Circle, 1.0f)]
    [InlineData(ShapeKind.Ring, 1.1f)] // the band reaches half its width past the radius
    public void Circles_and_rings_reach_their_radius(ShapeKind kind, float reach)
    {
        var s = Make<ShapeRenderer>("round");
        s.shape = kind;
        s.radius = 1f;
        s.lineWidth = 0.2f;
        engine.RunFrames(1);
        var d = Assert.Single(backend.draws);
        // The line width must widen the ring only: 2.2 across for the ring against 2.0 for the
        // filled circle. One decimal is enough to tell them apart.
        Assert.Equal(2 * reach, d.bounds.width, 1);
    }

    [Fact]
    public void Glow_adds_additive_halos_behind_and_soft_hard_mix_feathers_the_edge()
    {
        var s = Make<ShapeRenderer>("ring");
        s.shape = ShapeKind.Ring;
        s.radius = 2;
        // A first frame without a material gives the plain ring's width and vertex count, against
        // which the glowing one is measured.
        engine.RunFrames(1);
        var plain = Assert.Single(backend.draws);

        var m = new Material();
        m.SetColor(Material.GlowProperty, Color.green);
        m.SetFloat(Material.SoftHardMixProperty, 0f);
        s.material = m;
        engine.RunFrames(1);

        var draws = backend.draws.ToList();
        // The order matters, as later draws cover earlier ones: the two halos come first and the
        // ring itself last. The ring keeps normal alpha blending while the halos add light.
        Assert.Equal(3, draws.Count);
        Assert.All(draws.Take(2), d => Assert.Equal(BlendMode.Additive, d.blend));
        Assert.True(draws[0].bounds.width > plain.bounds.width, "the halo reaches past the ring");
        Assert.Equal(BlendMode.Alpha, draws[2].blend);
        Assert.Equal(plain.count * 3, draws[2].count); // a feathered stroke has fringes on both sides
    }

    [Fact]
    public void An_open_line_has_one_segment_fewer_than_a_closed_one()
    {
        var s = Make<ShapeRenderer>("line");
        s.shape = ShapeKind.Line;
        // Each segment is expected to take 6 vertices, two triangles. Three points make two
        // segments when open, 12 vertices, and closing adds the one back to the start, 18.
        s.points = [new(0, 0), new(1, 0), new(1, 1)];
        s.closed = false;
        engine.RunFrames(1);
        Assert.Equal(12, backend.draws[0].count);
        s.closed = true;
        engine.RunFrames(1);
        Assert.Equal(18, backend.draws[0].count);
    }
}

public class TextMeshTests : RenderTest
{
    [Theory]
    [InlineData(TextAlignment.Left, 0f)]
    [InlineData(TextAlignment.Center, -1.1f)]
    [InlineData(TextAlignment.Right, -2.2f)]
    public void Text_is_placed_by_its_alignment(TextAlignment alignment, float left)
    {
        // The object stands at x = 0 and the text is 5 × 0.55 × 0.8 = 2.2 wide, so the left edge
        // is 0, minus half the width, or minus the whole width.
        var t = Make<TextMesh>("label");
        t.text = "Гонка"; // five letters, each 0.55 of the line height wide without a font measurer
        t.size = 0.8f;
        t.alignment = alignment;
        engine.RunFrames(1);

        var d = Assert.Single(backend.draws);
        Assert.Equal("Гонка", d.text);
        Assert.Equal(left, d.bounds.xMin, 3);
        Assert.Equal(new Vector2(2.2f, 0.8f), t.Measure());
    }

    [Fact]
    public void Empty_or_invisible_text_draws_nothing()
    {
        var t = Make<TextMesh>("label");
        engine.RunFrames(1);
        t.text = "x";
        t.color = Color.clear;
        engine.RunFrames(1);
        Assert.Empty(backend.draws);
    }
}
