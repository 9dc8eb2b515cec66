/*
 * Checks the order in which a frame's draw commands come out, and which renderers contribute any.
 * DrawOrderTests takes the whole path: components join the RenderRegistry, RunFrames builds and
 * sorts their commands, and the backend records them for the test to read. DrawListTests sorts
 * handmade commands directly, to try the key at its extremes. That key is layer first, then order,
 * then depth from far to near, with screen-space drawers after the whole world.
 */
using System.Numerics;

namespace OrvanKite.Engine.Tests.Rendering;

public class DrawOrderTests : RenderTest
{
    [Fact]
    public void Commands_draw_by_layer_then_order_then_depth_whatever_order_they_were_made_in()
    {
        // name, layer, order, z — made in a scrambled order
        (string name, string layer, int order, float z)[] specs =
        [
            ("ui", "UI", 0, 0),
            ("ship-near", "Ships", 0, -1),
            ("bg-far", "Bg", 0, 5),
            ("ship-far", "Ships", 0, 3),
            ("default-2", "Default", 2, 0),
            ("bg-near", "Bg", 0, 1),
            ("default-1", "Default", 1, 0),
            ("ship-top", "Ships", 5, 9),
        ];
        var sprite = MakeSprite();
        foreach (var (name, layer, order, z) in specs)
        {
            var sr = Make<SpriteRenderer>(name, new Vector3(0, 0, z));
            sr.sprite = sprite;
            sr.sortingLayerName = layer;
            sr.sortingOrder = order;
        }
        engine.RunFrames(1);

        // Among the ships, z = 3 draws before z = -1 because the farther one goes first. Yet
        // ship-top, farthest of all at z = 9, comes last, since its order 5 outranks depth.
        Assert.Equal(["bg-far", "bg-near", "default-1", "default-2", "ship-far", "ship-near", "ship-top", "ui"], DrawnNames());
    }

    [Fact]
    public void Equal_keys_keep_the_order_the_renderers_joined_in()
    {
        var sprite = MakeSprite();
        for (var i = 0; i < 20; i++) Make<SpriteRenderer>("s" + i).sprite = sprite;
        engine.RunFrames(1);
        // All twenty share layer, order and depth, so only a sort that leaves ties in place gives
        // s0 to s19. Without that, overlapping sprites could swap places.
        Assert.Equal(Enumerable.Range(0, 20).Select(i => "s" + i), DrawnNames());
    }

    [Fact]
    public void Only_enabled_renderers_on_active_objects_draw()
    {
        var sprite = MakeSprite();
        var a = Make<SpriteRenderer>("a"); a.sprite = sprite;
        var b = Make<SpriteRenderer>("b"); b.sprite = sprite;
        var c = Make<SpriteRenderer>("c"); c.sprite = sprite;

        b.enabled = false;
        c.gameObject.SetActive(false);
        engine.RunFrames(1);
        Assert.Equal(["a"], DrawnNames());

        b.enabled = true;
        c.gameObject.SetActive(true);
        EngineObject.Destroy(a.gameObject);
        engine.RunFrames(2);
        // Sorted by name before comparing, which leaves open which of the two draws first after
        // being switched back on.
        Assert.Equal(["b", "c"], DrawnNames().Order());
        // The destroyed renderer must also have left the registry, not merely stopped drawing.
        Assert.Equal(2, RenderRegistry.For(engine.loop).rendererCount);
    }

    [Fact]
    public void Unknown_layer_names_draw_in_default_and_are_reported()
    {
        var sr = Make<SpriteRenderer>("odd");
        sr.sprite = MakeSprite();
        sr.sortingLayerName = "NoSuchLayer";
        engine.RunFrames(1);
        // An unknown name does not hide the sprite: its command is still made, with the layer
        // value of Default.
        Assert.Equal(SortingLayer.GetLayerValueFromName("Default"), backend.draws[0].layer);
        Assert.True(log.Contains("NoSuchLayer"));
    }

    [Fact]
    public void Screen_space_drawers_come_after_the_world_in_their_sort_order()
    {
        var sr = Make<SpriteRenderer>("world");
        sr.sprite = MakeSprite();
        sr.sortingLayerName = "UI"; // even the world's top layer is below every canvas
        var registry = RenderRegistry.For(engine.loop);
        // Added in the reverse of their sort order, so the result cannot come from the order of
        // joining. The panel at -5 shows that a negative order still stays above the world.
        registry.AddScreenDrawer(new Panel("top", 10, sr));
        registry.AddScreenDrawer(new Panel("bottom", -5, sr));
        engine.RunFrames(1);

        // The panels borrow the sprite's renderer as owner, so they can be told apart only by
        // their text.
        Assert.Equal(["world", "bottom", "top"], backend.draws.Select(d => d.screenSpace ? d.text! : d.owner));
        Assert.True(backend.draws[1].screenSpace);
    }

    [Fact]
    public void Building_a_steady_frame_allocates_nothing()
    {
        var sprite = MakeSprite();
        for (var i = 0; i < 200; i++) Make<SpriteRenderer>("s" + i, new Vector3(i % 10, i / 10, 0)).sprite = sprite;
        var shape = Make<ShapeRenderer>("shape");
        shape.points = [new(0, 0), new(2, 0), new(1, 1), new(2, 2), new(0, 2)];
        shape.outlined = true;
        Make<TrailRenderer>("trail");
        Make<ParticleSystem>("fx").rateOverTime = 50;
        Make<TextMesh>("text").text = "Hello";
        var registry = RenderRegistry.For(engine.loop);
        // Lists and buffers may allocate while they grow, and the particle system needs time to
        // fill up, so the measurement starts only after this.
        engine.RunFrames(120); // everything has grown to size

        // The counter covers the current thread alone, which is why BuildFrame is called directly
        // on it. A single allocation in any of the ten frames fails the test.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++) registry.BuildFrame(540, 960, Color.black);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private sealed class Panel(string label, int order, Component owner) : IScreenDrawer
    {
        /// <summary>
        /// Created once and reused by each BuildCommands call, so the panel makes no new run per
        /// frame.
        /// </summary>
        private readonly TextRun m_run = new() { text = label };
        public int sortOrder => order;

        public void BuildCommands(DrawList list) =>
            list.Add(new DrawCommand { kind = DrawKind.Text, text = m_run, size = 20, transform = Matrix3x2.Identity, owner = owner });
    }
}

public class DrawListTests
{
    [Fact]
    public void Depth_sorts_far_to_near_across_signs_and_magnitudes()
    {
        // The mix of signs and sizes catches a key made from raw float bits: read as integers,
        // those of negative floats run in the opposite direction to their values.
        float[] depths = [0.001f, -100f, 3e5f, 0f, -0.001f, 100f, -3e5f, 1f, -1f, 2.5f];
        var list = new DrawList();
        foreach (var z in depths) list.Add(new DrawCommand { depth = z, layer = 2 });
        list.Sort();
        var drawn = Enumerable.Range(0, list.count).Select(i => list[i].depth).ToArray();
        Assert.Equal(depths.OrderByDescending(z => z), drawn);
    }

    [Fact]
    public void Layer_beats_order_and_order_beats_depth_even_at_the_extremes()
    {
        var list = new DrawList();
        // Size serves as a label for the expected place, so a correct sort reads 1, 2, 3, 4. The
        // order and depth values pull against the layers: this command has the lowest order and
        // still must follow all of layer 0.
        list.Add(new DrawCommand { layer = 1, order = short.MinValue, depth = -1e9f, size = 3 });
        list.Add(new DrawCommand { layer = 0, order = short.MaxValue, depth = 1e9f, size = 2 });
        // Order -5 beats 32767 within layer 0, although this command is nearer and would come
        // later by depth alone.
        list.Add(new DrawCommand { layer = 0, order = -5, depth = -1e9f, size = 1 });
        list.Add(new DrawCommand { layer = 1, order = 100_000, depth = 1e9f, size = 4 }); // beyond the order range: clamped
        list.Sort();
        Assert.Equal([1f, 2f, 3f, 4f], Enumerable.Range(0, list.count).Select(i => list[i].size));
    }
}
