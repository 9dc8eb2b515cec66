using System.Numerics;

namespace OrvanKite.Engine.Tests.Rendering;

/// <summary>
/// Renderers leave out what the camera cannot see, and nothing it can: the camera here sees
/// x from -4.5 to 4.5 and y from -8 to 8 (540×960 pixels, 60 to the unit).
/// </summary>
public class CullingTests : RenderTest
{
    public enum Kind { Sprite, Square, GlowingSquare, Circle, Particles, Text, TiledSprite }

    private GameObject Place(Kind kind, Vector2 at)
    {
        var go = new GameObject("thing");
        go.transform.position = new Vector3(at, 0);
        switch (kind)
        {
            case Kind.Sprite:
                go.AddComponent<SpriteRenderer>().sprite = MakeSprite(); // 1×1 units, centred
                break;
            case Kind.Square:
            case Kind.GlowingSquare:
                var shape = go.AddComponent<ShapeRenderer>();
                shape.points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];
                shape.outlined = true;
                if (kind == Kind.GlowingSquare)
                {
                    shape.glowWidth = 1f;
                    shape.material = Glow();
                }
                break;
            case Kind.Circle:
                go.AddComponent<ShapeRenderer>().shape = ShapeKind.Circle; // radius 0.5
                break;
            case Kind.Particles:
                var p = go.AddComponent<ParticleSystem>();
                p.simulationSpace = SimulationSpace.Local; // the particle moves with the object
                p.rateOverTime = 0;
                p.startSpeed = 0;
                p.startLifetime = 10;
                p.startSize = new FloatRange(1f, 1f);
                p.Emit(1);
                break;
            case Kind.Text:
                var text = go.AddComponent<TextMesh>();
                text.text = "AB";
                text.size = 0.5f;
                break;
            case Kind.TiledSprite:
                var tiled = go.AddComponent<SpriteRenderer>();
                tiled.sprite = MakeSprite();
                tiled.drawMode = SpriteDrawMode.Tiled;
                tiled.size = new Vector2(1, 1);
                break;
        }
        return go;
    }

    private static Material Glow()
    {
        var m = new Material("Sprites/Default");
        m.SetColor(Material.GlowProperty, new Color(1f, 0.2f, 0.4f, 1f));
        return m;
    }

    // Each kind a little way over the right edge (partly in view), then clear of it by more than it reaches.
    [Theory]
    [InlineData(Kind.Sprite, 4.8f, 6.2f)]
    [InlineData(Kind.Square, 4.8f, 5.4f)]
    [InlineData(Kind.GlowingSquare, 5.6f, 8.6f)] // its glow reaches 1.5 units out from the edge
    [InlineData(Kind.Circle, 4.8f, 5.4f)]
    [InlineData(Kind.Particles, 4.8f, 5.4f)]
    [InlineData(Kind.Text, 4.8f, 7f)]
    [InlineData(Kind.TiledSprite, 4.8f, 6.2f)]
    public void What_is_partly_in_view_is_drawn_and_what_lies_just_outside_is_not(Kind kind, float partlyInX, float outsideX)
    {
        var partly = Place(kind, new Vector2(partlyInX, 0));
        engine.RunFrames(1);
        Assert.NotEmpty(backend.DrawsOf("thing"));

        partly.transform.position = new Vector3(outsideX, 0, 0);
        engine.RunFrames(1);
        Assert.Empty(backend.DrawsOf("thing"));
        // The same off the other edges.
        foreach (var at in new[] { new Vector2(-outsideX, 0), new Vector2(0, outsideX + 3.5f), new Vector2(0, -outsideX - 3.5f) })
        {
            partly.transform.position = new Vector3(at, 0);
            engine.RunFrames(1);
            Assert.Empty(backend.DrawsOf("thing"));
        }
    }

    [Fact]
    public void A_wide_glowing_line_across_the_view_with_both_ends_outside_is_drawn_where_it_crosses()
    {
        var line = Make<ShapeRenderer>("line");
        line.shape = ShapeKind.Line;
        line.closed = false;
        line.lineWidth = 0.6f;
        line.glowWidth = 1f;
        line.material = Glow();
        // Diagonally from far below left to far above right: one long segment, then the same with two more beyond the view.
        line.points = [new(-30, -40), new(30, 40)];
        engine.RunFrames(1);
        var draws = backend.DrawsOf("line").ToList();
        Assert.Equal(3, draws.Count); // two glow passes and the stroke
        Assert.All(draws, d => Assert.True(d.count >= 6));

        line.points = [new(-30, -40), new(30, 40), new(60, 0), new(90, 50)];
        engine.RunFrames(1);
        draws = backend.DrawsOf("line").ToList();
        Assert.Equal(3, draws.Count);
        // Only the one segment that crosses the view is built: a segment is two triangles, or six with its fringes.
        Assert.All(draws, d => Assert.True(d.count is 6 or 18, $"{d.count} vertices"));
    }

    [Fact]
    public void A_glow_whose_line_lies_outside_but_whose_halo_reaches_in_is_drawn()
    {
        var line = Make<ShapeRenderer>("line");
        line.shape = ShapeKind.Line;
        line.closed = false;
        line.lineWidth = 0.2f;
        line.glowWidth = 1f;
        line.material = Glow();
        line.points = [new(-10, 8.6f), new(10, 8.6f)]; // 0.6 above the top edge: the halo reaches 1.6 down
        engine.RunFrames(1);
        Assert.Contains(backend.DrawsOf("line"), d => d.blend == BlendMode.Additive);
        line.points = [new(-10, 12f), new(10, 12f)];
        engine.RunFrames(1);
        Assert.Empty(backend.DrawsOf("line"));
    }

    [Fact]
    public void A_trail_across_the_view_draws_the_segments_in_it_and_leaves_the_rest_out()
    {
        var trail = Make<TrailRenderer>("trail");
        trail.emitting = false;
        trail.time = 100f;
        trail.startWidth = trail.endWidth = 0.4f;
        // Ten units a segment along y = 0, from x = -40 to 40: two of the eight segments reach into x ∈ [-4.5, 4.5].
        for (var x = -40; x <= 40; x += 10) trail.AddPosition(new Vector3(x, 0, 0));
        engine.RunFrames(1);
        var draw = Assert.Single(backend.DrawsOf("trail"));
        Assert.Equal(2 * 6, draw.count);
        Assert.True(draw.bounds.xMin <= -4.5f && draw.bounds.xMax >= 4.5f, $"{draw.bounds}");
    }

    [Fact]
    public void A_long_tiled_sprite_draws_only_the_tiles_in_view()
    {
        var tiled = Make<SpriteRenderer>("floor");
        tiled.sprite = MakeSprite();
        tiled.drawMode = SpriteDrawMode.Tiled;
        tiled.size = new Vector2(100, 1); // a hundred 1×1 tiles from x = -50 to 50
        engine.RunFrames(1);
        var tiles = backend.DrawsOf("floor").ToList();
        // The view is nine units wide; a tile counts as seen while its corner circle touches it.
        Assert.InRange(tiles.Count, 9, 12);
        Assert.Contains(tiles, t => t.bounds.xMin <= -4.5f);
        Assert.Contains(tiles, t => t.bounds.xMax >= 4.5f);
    }
}
