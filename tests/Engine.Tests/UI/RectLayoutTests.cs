/*
 * Checks the rectangle layout arithmetic: anchors, pivots, resizing, column layout, size fitting
 * and the inheritance of canvas groups. Root makes a parentless rectangle of a given size and
 * Child hangs others beneath it, while Column and Row build the layout cases on top of those.
 * Column layouts take effect after a forced rebuild or an engine frame, so a test needs one of the
 * two before it reads positions. Local turns a child's rectangle into its parent's coordinates,
 * where y grows upwards, so the first row has the highest y.
 */
using System.Numerics;
using OrvanKite.Engine;

namespace OrvanKite.Engine.Tests.UI;

public class RectLayoutTests : EngineTest
{
    /// <summary>
    /// The root has no parent to measure against, so rootSize supplies its size and Apply works out
    /// the rectangle. Its pivot is in the centre: 400 by 200 runs from (-200, -100) to (200, 100).
    /// </summary>
    private static RectTransform Root(float w = 1080, float h = 1920)
    {
        var go = new GameObject("canvas");
        var rt = go.AddComponent<RectTransform>();
        rt.rootSize = new Vector2(w, h);
        rt.Apply();
        return rt;
    }

    private static RectTransform Child(RectTransform parent, string name = "child")
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, worldPositionStays: false);
        return rt;
    }

    /// <summary>
    /// The rect is measured from the child's own pivot, the position from the parent's. In the
    /// fourth case the anchor is the root's corner (-200, -100), so an offset of (10, 20) gives
    /// (-190, -80). Where anchors are stretched, sizeDelta is added to the anchored span: 400 - 40
    /// = 360 in the third case.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect, Vector2> Anchors => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta → rect (local), local position
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new Rect(-50, -25, 100, 50), Vector2.Zero },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Rect(-200, -100, 400, 200), Vector2.Zero },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-40, -20), new Rect(-180, -90, 360, 180), Vector2.Zero },
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 20), new(30, 40), new Rect(0, 0, 30, 40), new(-190, -80) },
        { Vector2.One, Vector2.One, Vector2.One, new(-10, -10), new(30, 40), new Rect(-30, -40, 30, 40), new(190, 90) },
        { new(0, 1), new(1, 1), new(0.5f, 1), new(0, -5), new(0, 60), new Rect(-200, -60, 400, 60), new(0, 95) }, // a top bar
    };

    [Theory, MemberData(nameof(Anchors))]
    public void Anchors_pivot_position_and_size_place_the_rectangle(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 delta, Rect expected, Vector2 local)
    {
        var root = Root(400, 200);
        var c = Child(root);
        c.Set(aMin, aMax, pos, delta, pivot);
        Assert.Equal(expected, c.rect);
        Assert.Equal(local, c.localPosition.XY());
    }

    [Fact]
    public void Children_follow_when_the_parent_is_resized_and_corners_are_in_world_space()
    {
        var root = Root(400, 200);
        var panel = Child(root, "panel");
        panel.Stretch(10);
        var button = Child(panel, "button");
        // The button hangs on the panel's bottom right corner. After the resize that is (390,
        // -190), so the offset puts its pivot at (385, -185) and its 50 by 20 body spans x 335 to
        // 385 and y -185 to -165.
        button.Set(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-5, 5), new Vector2(50, 20), new Vector2(1, 0));
        root.rootSize = new Vector2(800, 400);
        // A changed rootSize is applied from the root, and the panel and button below follow from
        // it.
        root.Apply();
        Assert.Equal(new Rect(-390, -190, 780, 380), panel.rect);
        Span<Vector3> corners = stackalloc Vector3[4];
        button.GetWorldCorners(corners);
        // The root's pivot sits at the world origin here, so its rectangle runs from (-400, -200).
        Assert.Equal(new Vector3(335, -185, 0), corners[0]);
        Assert.Equal(new Vector3(385, -165, 0), corners[2]);
        Assert.True(button.ContainsWorldPoint(new Vector2(360, -175)));
        Assert.False(button.ContainsWorldPoint(new Vector2(300, -175)));
    }

    [Fact]
    public void Moving_by_position_updates_the_anchored_position_and_copies_keep_their_anchors()
    {
        var root = Root(400, 200);
        var c = Child(root);
        c.Set(Vector2.Zero, Vector2.Zero, new Vector2(10, 10), new Vector2(20, 20), Vector2.Zero);
        c.localPosition = new Vector3(-100, -50, 0);
        // The anchor is the root's corner at (-200, -100), so the local position (-100, -50) lies
        // (100, 50) away from it.
        Assert.Equal(new Vector2(100, 50), c.anchoredPosition);

        var template = GameObject.CreateDetached("row", typeof(RectTransform));
        var trt = (RectTransform)template.transform;
        // The template is stretched while it has no parent. The inset of 5 is kept by the copy and
        // measured against the root: 400 - 10 = 390 and 200 - 10 = 190.
        trt.Stretch(5);
        var copy = (RectTransform)EngineObject.Instantiate(template, root).transform;
        Assert.Equal(new Rect(-195, -95, 390, 190), copy.rect); // filled its new parent
    }

    /// <summary>
    /// Makes a 200 by 300 column in the middle of its parent. Width is controlled and expanded, so
    /// rows become 200 - 20 = 180 wide unless a test changes that.
    /// </summary>
    private static HorizontalOrVerticalLayoutGroup Column(RectTransform parent, bool controlHeight, bool expandHeight)
    {
        var col = Child(parent, "column");
        col.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 300));
        var g = col.gameObject.AddComponent<VerticalLayoutGroup>();
        g.padding = new RectOffset(10, 10, 20, 20);
        g.spacing = 5;
        g.childControlHeight = controlHeight;
        g.childForceExpandHeight = expandHeight;
        g.childControlWidth = true;
        g.childForceExpandWidth = true;
        return g;
    }

    /// <summary>
    /// With the default of -1 a row takes no share of spare height and stays at its preferred
    /// height.
    /// </summary>
    private static RectTransform Row(RectTransform parent, float preferredHeight, float flexible = -1f)
    {
        var r = Child(parent, "row");
        var e = r.gameObject.AddComponent<LayoutElement>();
        e.preferredHeight = preferredHeight;
        e.flexibleHeight = flexible;
        return r;
    }

    [Fact]
    public void A_column_stacks_rows_from_the_top_with_padding_and_spacing()
    {
        var root = Root();
        var g = Column(root, controlHeight: true, expandHeight: false);
        var col = (RectTransform)g.transform;
        var a = Row(col, 40);
        var b = Row(col, 60);
        LayoutRebuilder.ForceRebuildLayoutImmediate(col);
        // Column rect: x -100..100, y -150..150; rows are inset 10 left/right, 20 from the top.
        Assert.Equal(new Rect(-90, 90, 180, 40), Local(a));
        // The first row runs from 130 down to 90; 5 of spacing puts the second row's top at 85 and
        // its bottom at 25.
        Assert.Equal(new Rect(-90, 25, 180, 60), Local(b));
        Assert.Equal(20 + 40 + 5 + 60 + 20, g.preferredHeight);
    }

    [Fact]
    public void Spare_room_goes_to_flexible_rows_and_inactive_rows_take_no_place()
    {
        var root = Root();
        var g = Column(root, controlHeight: true, expandHeight: false);
        var col = (RectTransform)g.transform;
        var a = Row(col, 40);
        var hidden = Row(col, 500);
        // If the hidden row counted, its 500 would overflow the column, and it would add a second
        // gap of spacing.
        hidden.gameObject.SetActive(false);
        var b = Row(col, 60, flexible: 1);
        LayoutRebuilder.ForceRebuildLayoutImmediate(col);
        // 300 - 40 padding - 40 - 5 spacing = 215 for b.
        Assert.Equal(215, Local(b).height, 3);
        Assert.Equal(new Rect(-90, 90, 180, 40), Local(a));
    }

    [Fact]
    public void Alignment_places_the_block_and_uncontrolled_children_keep_their_size()
    {
        var root = Root();
        var g = Column(root, controlHeight: false, expandHeight: false);
        // The block rests on the bottom padding, at -150 + 20 = -130, and is centred across. The
        // child keeps its width of 50 although Column left width expansion on.
        g.childAlignment = TextAnchor.LowerCenter;
        g.childControlWidth = false;
        var col = (RectTransform)g.transform;
        var a = Child(col, "a");
        a.sizeDelta = new Vector2(50, 100);
        LayoutRebuilder.ForceRebuildLayoutImmediate(col);
        Assert.Equal(new Rect(-25, -130, 50, 100), Local(a));
    }

    [Fact]
    public void A_size_fitter_grows_the_content_with_its_rows_after_a_frame()
    {
        var root = Root();
        var g = Column(root, controlHeight: true, expandHeight: false);
        var col = (RectTransform)g.transform;
        col.gameObject.AddComponent<ContentSizeFitter>();
        Row(col, 40);
        // No rebuild is forced here: adding a row must be enough for the next frame to lay out the
        // column and resize it from its starting 300.
        engine.RunFrames(1);
        Assert.Equal(80, col.rect.height, 3); // 20 + 40 + 20
        Row(col, 100);
        engine.RunFrames(1);
        Assert.Equal(185, col.rect.height, 3); // 20 + 40 + 5 + 100 + 20
    }

    [Fact]
    public void Canvas_groups_multiply_alpha_and_gate_input_down_the_tree()
    {
        var root = Root();
        var panel = Child(root, "panel");
        var leaf = Child(panel, "leaf");
        var outer = root.gameObject.AddComponent<CanvasGroup>();
        outer.alpha = 0.5f;
        var inner = panel.gameObject.AddComponent<CanvasGroup>();
        inner.alpha = 0.5f;
        inner.interactable = false;
        // The tuple holds alpha, interactable and blocksRaycasts. The leaf has no group of its
        // own, so alpha is 0.5 · 0.5 and one switched-off ancestor is enough to disable input.
        Assert.Equal((0.25f, false, true), CanvasGroup.Effective(leaf));
        // The inner group now cuts off the outer one, leaving its own 0.5; it has to be rejoined
        // below before the outer blocksRaycasts can reach the leaf.
        inner.ignoreParentGroups = true;
        Assert.Equal((0.5f, false, true), CanvasGroup.Effective(leaf));
        outer.blocksRaycasts = false;
        inner.ignoreParentGroups = false;
        Assert.False(CanvasGroup.Effective(leaf).blocksRaycasts);
    }

    // A child's rectangle in its parent's space.
    private static Rect Local(RectTransform c)
    {
        // The rect is relative to the child's pivot, so adding the pivot's position moves it into
        // parent space. This holds while the child is neither turned nor scaled.
        var r = c.rect;
        var p = c.localPosition;
        return new Rect(r.x + p.X, r.y + p.Y, r.width, r.height);
    }
}
