/*
 * Checks how a canvas becomes screen commands: its scale, the drawing order, reuse of built
 * commands, masks, image fills and wrapped text. Tests build a small widget tree with the helpers
 * from UITest, run frames on the headless engine, and read the recorded draws or the vertices of
 * the last frame. Most numbers assume the 1080×1920 reference size on a window of that size, where
 * one reference pixel is one screen pixel. Layout and drawing follow property changes only when a
 * frame runs or a rebuild is forced.
 */
using System.Numerics;
using OrvanKite.Engine.Headless;

namespace OrvanKite.Engine.Tests.UI;

public class CanvasDrawTests : UITest
{
    /// <summary>
    /// The factor blends width / 1080 and height / 1920 by their logarithms. For a 1080×1080 window
    /// these are 1 and 0.5625, and the halfway blend is their geometric mean, √0.5625 = 0.75. At
    /// 540×960 both are 0.5, so the match value makes no difference.
    /// </summary>
    public static TheoryData<int, int, float, float> Scales => new()
    {
        // screen width, height, match → scale factor
        { 1080, 1920, 0.5f, 1f },
        { 540, 960, 0f, 0.5f },
        { 1080, 1080, 0f, 1f },       // by width: the reference width fills the window
        { 1080, 1080, 1f, 0.5625f },  // by height: 1920 reference pixels fill 1080
        { 1080, 1080, 0.5f, 0.75f },  // halfway, in log space
    };

    [Theory, MemberData(nameof(Scales))]
    public void The_canvas_scales_reference_pixels_to_the_window(int w, int h, float match, float scale)
    {
        backend.width = w;
        backend.height = h;
        var canvas = MakeCanvas();
        canvas.matchWidthOrHeight = match;
        var corner = Box(canvas, "Corner", 0, 0, 100, 100);
        engine.RunFrames(1);
        Assert.Equal(scale, canvas.scaleFactor, 4);
        // The canvas measures itself in reference pixels, so a window 1080 wide at scale 0.75 is
        // 1440 across.
        Assert.Equal(w / scale, canvas.rectTransform.rect.width, 2);
        // The canvas's bottom-left corner is the screen's, and its size maps to screen pixels.
        Span<Vector3> c = stackalloc Vector3[4];
        // Corner 0 is the bottom-left and corner 2 the one opposite, so their x values show the
        // offset and the scaled width.
        corner.GetWorldCorners(c);
        Assert.Equal(0f, c[0].X, 2);
        Assert.Equal(0f, c[0].Y, 2);
        Assert.Equal(100f * scale, c[2].X, 2);
    }

    // Expand: the whole 1080×1920 always fits, the spare room goes to the long side.
    [Theory]
    [InlineData(540, 960, 0.5f, 1080f, 1920f)]
    [InlineData(800, 900, 0.46875f, 1706.67f, 1920f)]  // wider than the layout: room at the sides
    [InlineData(1280, 1024, 0.53333f, 2400f, 1920f)]   // a full-screen monitor
    [InlineData(540, 1200, 0.5f, 1080f, 2400f)]        // taller: room above and below
    public void An_expanding_canvas_keeps_the_whole_reference_layout_in_any_window(int w, int h, float scale, float width, float height)
    {
        backend.width = w;
        backend.height = h;
        var canvas = MakeCanvas();
        canvas.scaleMode = CanvasScaleMode.Expand;
        // The smaller of width / 1080 and height / 1920 wins. For 800×900 these are 0.741 and
        // 0.46875; the smaller one fits the full height of 1920 and leaves 800 / 0.46875 = 1706.67
        // in width.
        engine.RunFrames(1);
        Assert.Equal(scale, canvas.scaleFactor, 4);
        Assert.Equal(width, canvas.rectTransform.rect.width, 1);
        Assert.Equal(height, canvas.rectTransform.rect.height, 1);
    }

    /// <summary>
    /// The latest frame's canvas draws, without those made in world space.
    /// </summary>
    private List<RecordedDraw> ScreenDraws() => backend.draws.Where(d => d.screenSpace).ToList();

    [Fact]
    public void Canvases_draw_in_sorting_order_then_tree_order_with_group_alpha()
    {
        // The canvas with the higher order is created first, so the expected sequence cannot come
        // from creation order.
        var top = MakeCanvas("Top", order: 2);
        var bottom = MakeCanvas("Bottom", order: 1);
        var panel = Add<Image>(bottom, "Panel", 0, 0, 500, 500);
        // The group fades its own object and everything below it: the child's opaque red is drawn
        // at 128, while the sibling outside the group stays at 255.
        panel.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        Add<Image>(panel, "Child", 10, 10, 100, 100).color = new Color(1, 0, 0, 1);
        Add<Image>(bottom, "Sibling", 600, 0, 100, 100);
        Add<Image>(top, "Overlay", 0, 0, 100, 100);
        engine.RunFrames(1);
        var draws = ScreenDraws();
        Assert.Equal(["Panel", "Child", "Sibling", "Overlay"], draws.Select(d => d.owner));
        Assert.Equal(128, draws[1].color.a);
        Assert.Equal(255, draws[2].color.a);
        // Device bounds count y from the top of the 1920-high screen, while the layout counts it
        // from the bottom. A bottom edge at 10 is therefore 1910 in device terms, and the
        // subtraction turns it back.
        Assert.Equal(new Rect(10, 10, 100, 100), draws[1].deviceBounds with { y = 1920 - draws[1].deviceBounds.yMax });
    }

    [Fact]
    public void A_still_screen_reuses_its_commands_and_any_change_rebuilds_them()
    {
        var canvas = MakeCanvas();
        var img = Add<Image>(canvas, "Img", 0, 0, 100, 100);
        var group = canvas.gameObject.AddComponent<CanvasGroup>();
        var other = Add<Image>(canvas, "Other", 200, 0, 100, 100);
        // A few frames let the first layout and build settle before the count is taken as the
        // baseline.
        engine.RunFrames(3);
        var builds = canvas.rebuildCount;
        engine.RunFrames(5);
        Assert.Equal(builds, canvas.rebuildCount);
        Assert.Equal(2, ScreenDraws().Count);

        // The changes run in this order on the same canvas and add up. Those that alter the image
        // come before it is switched off, since a change to something undrawn might rebuild
        // nothing.
        var changes = new (string what, Action change)[]
        {
            ("colour", () => img.color = Color.red),
            ("alpha", () => group.alpha = 0.3f),
            ("move", () => img.rectTransform.anchoredPosition = new Vector2(5, 5)),
            ("resize", () => img.rectTransform.sizeDelta = new Vector2(50, 50)),
            ("hide", () => other.gameObject.SetActive(false)),
            ("graphic off", () => img.enabled = false),
            ("window", () => backend.width = 900),
        };
        foreach (var (what, change) in changes)
        {
            var before = canvas.rebuildCount;
            change();
            engine.RunFrames(1);
            // Exactly one more is required: no increase means a stale picture, and a larger one
            // means the same change was built twice.
            Assert.True(canvas.rebuildCount == before + 1, $"{what} did not rebuild");
        }
        Assert.Empty(ScreenDraws()); // both images are off by now
    }

    [Fact]
    public void A_rectangle_mask_clips_drawing_and_pointers_and_leaves_out_what_lies_outside()
    {
        var clicks = new List<string>();
        var canvas = MakeCanvas();
        // The mask covers x 100 to 500 and y 100 to 400 on the canvas. "Half" spans 400 to 600 by
        // 350 to 450, so only its lower left part is inside. "Outside" starts at y = 600 and
        // misses the mask altogether.
        var view = Box(canvas, "View", 100, 100, 400, 300);
        view.gameObject.AddComponent<RectMask2D>();
        MakeButton(view, "Inside", 0, 0, 200, 100, clicks);
        MakeButton(view, "Half", 300, 250, 200, 100, clicks);
        MakeButton(view, "Outside", 0, 500, 200, 100, clicks);
        Add<Image>(canvas, "After", 0, 0, 10, 10);
        engine.RunFrames(1);

        var draws = ScreenDraws();
        // The masked subtree is enclosed by two clip commands, both owned by "View". "Outside"
        // produces no mesh at all, and "After" comes behind the closing clip so that the mask does
        // not cut it.
        Assert.Equal([DrawKind.Clip, DrawKind.Mesh, DrawKind.Mesh, DrawKind.Clip, DrawKind.Mesh], draws.Select(d => d.kind));
        Assert.Equal(new Rect(100, 100, 400, 300), draws[0].bounds);
        Assert.Equal(["View", "Inside", "Half", "View", "After"], draws.Select(d => d.owner));
        Assert.Equal(default, draws[3].bounds); // clipping ends after the masked subtree

        Tap(new Vector2(550, 380)); // on "Half", but outside the mask
        Tap(new Vector2(450, 380)); // on "Half", inside
        Tap(new Vector2(150, 650)); // on "Outside"
        // Pointers obey the mask as drawing does, so only the tap at x = 450 arrives; the one at
        // 550 is past the mask's right edge at 500.
        Assert.Equal(["Half"], clicks);
    }

    /// <summary>
    /// The border has the same width on all four sides, and 0 makes a sprite without slices.
    /// </summary>
    private static Sprite Framed(int size, int border)
    {
        var tex = new Texture2D(size, size, "frame");
        return new Sprite("frame", tex, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f, new Vector4(border));
    }

    [Fact]
    public void Sliced_filled_and_aspect_kept_images_make_the_right_quads()
    {
        var canvas = MakeCanvas();
        var sliced = Add<Image>(canvas, "Sliced", 0, 0, 400, 200);
        sliced.sprite = Framed(64, 16);
        sliced.type = Image.ImageType.Sliced;
        var filled = Add<Image>(canvas, "Filled", 0, 300, 400, 50);
        filled.type = Image.ImageType.Filled;
        filled.fillAmount = 0.25f;
        var fitted = Add<Image>(canvas, "Fitted", 0, 400, 400, 200);
        fitted.sprite = Framed(64, 0);
        fitted.preserveAspect = true;
        engine.RunFrames(1);
        var list = backend.lastFrame!.screen;

        var s = list[0];
        // Each quad takes 6 vertices, so nine patches make 54. With fillCenter off further down,
        // the middle patch is dropped and 8 × 6 = 48 remain.
        Assert.Equal(54, s.count); // nine quads
        // The bottom-left corner patch keeps the border's 16 pixels.
        var corner = list.vertices.Slice(s.first, 6).ToArray().Select(v => v.position).ToArray();
        Assert.Equal(16f, corner.Max(p => p.X) - corner.Min(p => p.X), 3);
        // The third vertex of the first patch lies on its inner edge, 16 pixels into a texture 64
        // wide, so its u is 0.25.
        Assert.Equal(16f / 64f, list.vertices[s.first + 2].uv.X, 4);

        var draws = ScreenDraws();
        // A quarter of the 400 width is drawn, starting at the left edge. The fitted image below
        // is square, so the height of 200 limits it and its width shrinks from 400 to 200.
        Assert.Equal(new Rect(0, 300, 100, 50), draws[1].bounds);
        Assert.Equal(new Rect(0, 400, 200, 200), draws[2].bounds); // square, at the pivot's side (bottom-left here)
        sliced.fillCenter = false;
        engine.RunFrames(1);
        Assert.Equal(48, backend.lastFrame!.screen[0].count);
    }

    /// <summary>
    /// The sweep turns around the image's centre at (250, 250), starting straight up. An amount of
    /// 0.625 is 225°, which ends at the bottom-left corner, so the bounds already cover the whole
    /// image although part of it is empty.
    /// </summary>
    public static TheoryData<float, bool, Rect> RadialFills => new()
    {
        // amount, anticlockwise → bounds of what is drawn (a 100×100 image at 200, 200)
        { 0.25f, false, new Rect(250, 250, 50, 50) },   // the top-right quarter
        { 0.25f, true, new Rect(200, 250, 50, 50) },    // the top-left quarter
        { 0.5f, false, new Rect(250, 200, 50, 100) },   // the right half
        { 0.625f, false, new Rect(200, 200, 100, 100) },
    };

    [Theory, MemberData(nameof(RadialFills))]
    public void A_radial_fill_sweeps_from_the_top(float amount, bool anticlockwise, Rect expected)
    {
        var canvas = MakeCanvas();
        var ring = Add<Image>(canvas, "Ring", 200, 200, 100, 100);
        ring.type = Image.ImageType.Filled;
        ring.fillMethod = Image.FillMethod.Radial360;
        ring.fillAmount = amount;
        // Filling from the end reverses the sweep, so a quarter lands on the left of the top
        // instead of the right.
        ring.fillFromEnd = anticlockwise;
        engine.RunFrames(1);
        var b = ScreenDraws().Single().bounds;
        Assert.Equal(expected.xMin, b.xMin, 2);
        Assert.Equal(expected.yMin, b.yMin, 2);
        Assert.Equal(expected.xMax, b.xMax, 2);
        Assert.Equal(expected.yMax, b.yMax, 2);
    }

    [Fact]
    public void Text_wraps_at_the_width_truncates_to_the_height_and_sizes_a_layout()
    {
        // Headless metrics: each character is 0.55 of the size wide, so 22 px at size 40.
        var canvas = MakeCanvas();
        var column = Box(canvas, "Column", 0, 0, 220, 1000);
        var group = column.gameObject.AddComponent<VerticalLayoutGroup>();
        // Without this the group could stretch the text to the column's 1000 pixels, and the
        // height would not show what the text itself asks for.
        group.childForceExpandHeight = false;
        var text = Add<Text>(column, "Body", 0, 0, 220, 10);
        text.fontSize = 40;
        text.lineSpacing = 1f;
        text.text = "aaaa bbbb cccc dddddddddddddd";
        // No frame has run yet, so the layout is forced here to make the lines and the height
        // readable.
        LayoutRebuilder.ForceRebuildLayoutImmediate(column);
        // A line holds 220 / 22 = 10 characters. "aaaa bbbb" takes 9 and "cccc" no longer fits
        // beside it. The 14-letter word is longer than any line, so it is split into 10 and 4.
        Assert.Equal(["aaaa bbbb", "cccc", "dddddddddd", "dddd"], Enumerable.Range(0, text.lineCount).Select(text.GetLine));
        Assert.Equal(160f, text.rectTransform.rect.height); // four lines of 40

        text.verticalOverflow = VerticalWrapMode.Truncate;
        text.rectTransform.GetComponent<Text>()!.alignment = TextAnchor.MiddleCenter;
        // The group is switched off first, or it would set the height back to the text's preferred
        // 160 and nothing would be truncated.
        group.enabled = false;
        // A height of 90 holds two lines of 40; a third would need 120, so it and the fourth are
        // left out whole.
        text.rectTransform.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(220, 90), Vector2.Zero);
        engine.RunFrames(1);
        var lines = ScreenDraws().Where(d => d.kind == DrawKind.Text).ToList();
        Assert.Equal(["aaaa bbbb", "cccc"], lines.Select(d => d.text));
        // Two lines centred in 90 px: the block runs from 5 to 85.
        Assert.Equal(85f, lines[0].bounds.yMax, 2);
        Assert.Equal(5f, lines[1].bounds.yMin, 2);
        // Each line is also centred across the box, at half of its 220 width.
        Assert.Equal(110f, lines[0].bounds.center.X, 2);
    }
}
