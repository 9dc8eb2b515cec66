using System.Numerics;

namespace OrvanKite.Engine;

/// <summary>
/// Places the active children in a row or a column: padding, spacing, alignment of the block,
/// and optionally sizing the children (preferred size plus a share of the spare room by
/// flexibility). It is itself a layout element whose preferred size is what it needs.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : Component, ILayoutElement, ILayoutController
{
    public RectOffset padding = new();
    public float spacing;
    public TextAnchor childAlignment = TextAnchor.UpperLeft;
    public bool childControlWidth = true;
    public bool childControlHeight = true;
    public bool childForceExpandWidth = true;
    public bool childForceExpandHeight = true;
    public bool reverseArrangement;

    private readonly List<RectTransform> m_children = new();
    private bool m_dirty = true;
    private RectTransform? m_rect;

    /// <summary>0 for a row, 1 for a column.</summary>
    protected abstract int mainAxis { get; }

    protected RectTransform rectTransform => m_rect ??= transform as RectTransform
        ?? throw new InvalidOperationException($"\"{name}\": a layout group needs a rectangle transform");

    protected override void OnEnable()
    {
        rectTransform.onRectChanged += MarkDirty;
        rectTransform.childrenChanged += MarkDirty;
        m_dirty = true;
    }

    protected override void OnDisable()
    {
        rectTransform.onRectChanged -= MarkDirty;
        rectTransform.childrenChanged -= MarkDirty;
    }

    private void MarkDirty(RectTransform _) => m_dirty = true;

    public void SetDirty() => m_dirty = true;

    protected override void LateUpdate()
    {
        if (m_dirty) Rebuild();
    }

    private void CollectChildren()
    {
        m_children.Clear();
        foreach (var t in rectTransform.children)
            if (t is RectTransform rt && rt.gameObject.activeSelf && !LayoutUtility.IsIgnored(rt)) m_children.Add(rt);
        if (reverseArrangement) m_children.Reverse();
    }

    public void Rebuild()
    {
        m_dirty = false;
        CollectChildren();
        var size = rectTransform.rect.size;
        // Widths first: a wrapping text's preferred height depends on the width it was given.
        if (mainAxis == 1) LayOutCross(size);
        LayOutMain(size);
        if (mainAxis == 0) LayOutCross(size);
        // Children that lay out their own children follow their new size at once.
        foreach (var child in m_children) LayoutRebuilder.ForceRebuildLayoutImmediate(child);
        m_dirty = false;
    }

    private bool Controls(int axis) => axis == 0 ? childControlWidth : childControlHeight;
    private bool Expands(int axis) => axis == 0 ? childForceExpandWidth : childForceExpandHeight;
    private float PaddingSum(int axis) => axis == 0 ? padding.horizontal : padding.vertical;

    private float ChildSize(RectTransform c, int axis, out float flexible)
    {
        if (!Controls(axis))
        {
            flexible = 0f;
            return c.rect.size[axis];
        }
        flexible = MathF.Max(LayoutUtility.GetFlexibleSize(c, axis), Expands(axis) ? 1f : 0f);
        return LayoutUtility.GetPreferredSize(c, axis);
    }

    // Alignment as a fraction along an axis: 0 = start (left / top), 0.5 = middle, 1 = end.
    private float AlignmentOn(int axis) => axis == 0 ? (int)childAlignment % 3 * 0.5f : (int)childAlignment / 3 * 0.5f;

    private void LayOutMain(Vector2 size)
    {
        var axis = mainAxis;
        var available = size[axis] - PaddingSum(axis);
        var sizes = new float[m_children.Count];
        var flex = new float[m_children.Count];
        var total = 0f;
        var totalFlex = 0f;
        for (var i = 0; i < m_children.Count; i++)
        {
            sizes[i] = ChildSize(m_children[i], axis, out flex[i]);
            total += sizes[i];
            totalFlex += flex[i];
        }
        total += spacing * Math.Max(0, m_children.Count - 1);
        var spare = available - total;
        if (spare > 0f && totalFlex > 0f && Controls(axis))
        {
            for (var i = 0; i < sizes.Length; i++) sizes[i] += spare * flex[i] / totalFlex;
            spare = 0f;
        }
        var offset = (axis == 0 ? padding.left : padding.top) + MathF.Max(0f, spare) * AlignmentOn(axis);
        for (var i = 0; i < m_children.Count; i++)
        {
            Place(m_children[i], axis, offset, sizes[i]);
            offset += sizes[i] + spacing;
        }
    }

    private void LayOutCross(Vector2 size)
    {
        var axis = 1 - mainAxis;
        var available = size[axis] - PaddingSum(axis);
        foreach (var c in m_children)
        {
            var s = ChildSize(c, axis, out var flexible);
            // A flexible child fills the row's height or the column's width, even when it would
            // like more (a paragraph wraps at the column instead of running out of it).
            if (Controls(axis) && flexible > 0f) s = MathF.Max(LayoutUtility.GetMinSize(c, axis), available);
            else if (Controls(axis)) s = Math.Clamp(available, LayoutUtility.GetMinSize(c, axis), s);
            var start = axis == 0 ? padding.left : padding.top;
            Place(c, axis, start + (available - s) * AlignmentOn(axis), s);
        }
    }

    // Insets are measured from the left edge for x and from the top edge for y, as a page reads.
    private static void Place(RectTransform c, int axis, float inset, float size)
    {
        if (axis == 0) c.SetInsetAndSizeFromParentEdge(0, inset, size, fromMinEdge: true);
        else c.SetInsetAndSizeFromParentEdge(1, inset, size, fromMinEdge: false);
    }

    // ---- as a layout element: what this group needs ----

    private float Needed(int axis, int kind)
    {
        CollectChildren();
        var sum = 0f;
        var max = 0f;
        foreach (var c in m_children)
        {
            var v = kind == 0 ? LayoutUtility.GetMinSize(c, axis) : kind == 1 ? LayoutUtility.GetPreferredSize(c, axis) : LayoutUtility.GetFlexibleSize(c, axis);
            sum += v;
            max = MathF.Max(max, v);
        }
        if (kind == 2) return axis == mainAxis ? sum : max;
        return axis == mainAxis
            ? sum + spacing * Math.Max(0, m_children.Count - 1) + PaddingSum(axis)
            : max + PaddingSum(axis);
    }

    public float minWidth => Needed(0, 0);
    public float preferredWidth => Needed(0, 1);
    public float flexibleWidth => -1f;
    public float minHeight => Needed(1, 0);
    public float preferredHeight => Needed(1, 1);
    public float flexibleHeight => -1f;
    public int layoutPriority => 0;
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int mainAxis => 0;
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int mainAxis => 1;
}
