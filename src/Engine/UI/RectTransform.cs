using System.Numerics;

namespace OrvanKite.Engine;

/// <summary>
/// A transform with a rectangle, placed relative to its parent's rectangle: the anchors are
/// fractions of the parent's rectangle, the pivot a fraction of its own, the anchored position
/// is where the pivot sits relative to the anchor point, and the size delta is added to the span
/// between the anchors. Changes flow down at once, so reading a rectangle is always current.
/// </summary>
public sealed class RectTransform : Transform
{
    [SerializeField] private Vector2 m_anchorMin = new(0.5f, 0.5f);
    [SerializeField] private Vector2 m_anchorMax = new(0.5f, 0.5f);
    [SerializeField] private Vector2 m_anchoredPosition;
    [SerializeField] private Vector2 m_sizeDelta = new(100f, 100f);
    [SerializeField] private Vector2 m_pivot = new(0.5f, 0.5f);

    private Rect m_rect;
    private bool m_applying;

    /// <summary>Raised after this rectangle's size or place changed (layout groups and fitters listen).</summary>
    public event Action<RectTransform>? onRectChanged;

    public Vector2 anchorMin { get => m_anchorMin; set { m_anchorMin = value; Apply(); } }
    public Vector2 anchorMax { get => m_anchorMax; set { m_anchorMax = value; Apply(); } }
    public Vector2 anchoredPosition { get => m_anchoredPosition; set { m_anchoredPosition = value; Apply(); } }
    public Vector2 sizeDelta { get => m_sizeDelta; set { m_sizeDelta = value; Apply(); } }
    public Vector2 pivot { get => m_pivot; set { m_pivot = value; Apply(); } }

    /// <summary>The rectangle in local space, relative to the pivot.</summary>
    public Rect rect => m_rect;

    /// <summary>Sets anchors, position and size in one go (one recomputation instead of several).</summary>
    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 anchoredPosition, Vector2 sizeDelta, Vector2? pivot = null)
    {
        m_anchorMin = anchorMin;
        m_anchorMax = anchorMax;
        m_anchoredPosition = anchoredPosition;
        m_sizeDelta = sizeDelta;
        if (pivot is { } p) m_pivot = p;
        Apply();
    }

    /// <summary>Stretches over the whole parent with the given inset (0 = fill).</summary>
    public void Stretch(float inset = 0f) =>
        Set(Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-2 * inset, -2 * inset));

    /// <summary>Sets the size along one axis, whatever the anchors (the size delta absorbs the span).</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var span = ParentSize()[axis] * (m_anchorMax[axis] - m_anchorMin[axis]);
        var d = m_sizeDelta;
        d[axis] = size - span;
        sizeDelta = d;
    }

    /// <summary>Places the rectangle inside the parent's from one edge, used by layout groups (anchors go to that corner).</summary>
    internal void SetInsetAndSizeFromParentEdge(int axis, float inset, float size, bool fromMinEdge = true)
    {
        var aMin = m_anchorMin;
        var aMax = m_anchorMax;
        var a = fromMinEdge ? 0f : 1f;
        aMin[axis] = a;
        aMax[axis] = a;
        var d = m_sizeDelta;
        d[axis] = size;
        var pos = m_anchoredPosition;
        pos[axis] = fromMinEdge ? inset + size * m_pivot[axis] : -inset - size * (1f - m_pivot[axis]);
        m_anchorMin = aMin;
        m_anchorMax = aMax;
        m_sizeDelta = d;
        m_anchoredPosition = pos;
        Apply();
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("needs room for four corners", nameof(corners));
        var r = m_rect;
        corners[0] = TransformPoint(new Vector3(r.xMin, r.yMin, 0));
        corners[1] = TransformPoint(new Vector3(r.xMin, r.yMax, 0));
        corners[2] = TransformPoint(new Vector3(r.xMax, r.yMax, 0));
        corners[3] = TransformPoint(new Vector3(r.xMax, r.yMin, 0));
    }

    /// <summary>Whether a world point (the z is ignored) falls inside the rectangle.</summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        var local = InverseTransformPoint(new Vector3(world, 0));
        var r = m_rect;
        return local.X >= r.xMin && local.X <= r.xMax && local.Y >= r.yMin && local.Y <= r.yMax;
    }

    /// <summary>For the root of a canvas: the rectangle is the screen's, not a parent's.</summary>
    internal Vector2? rootSize { get; set; }

    private Vector2 ParentSize() =>
        rootSize ?? (parent is RectTransform p ? p.m_rect.size : Vector2.Zero);

    // The parent's rectangle, in the parent's local space (relative to its pivot).
    private Rect ParentRect() =>
        rootSize is { } s ? new Rect(-s.X * m_pivot.X, -s.Y * m_pivot.Y, s.X, s.Y)
        : parent is RectTransform p ? p.m_rect : default;

    /// <summary>Recomputes the rectangle and local position from the anchors, then does the same for the children.</summary>
    internal void Apply()
    {
        var pr = ParentRect();
        var size = new Vector2(pr.width, pr.height);
        var span = (m_anchorMax - m_anchorMin) * size;
        var mySize = rootSize ?? span + m_sizeDelta;
        var newRect = new Rect(-m_pivot.X * mySize.X, -m_pivot.Y * mySize.Y, mySize.X, mySize.Y);
        var local = rootSize is null ? AnchorPointInParent() + m_anchoredPosition : localPosition.XY();
        var changed = newRect != m_rect;
        m_rect = newRect;
        m_applying = true;
        try
        {
            if (rootSize is null) SetLocalPositionFromLayout(new Vector3(local, localPosition.Z));
        }
        finally { m_applying = false; }
        // By index: an enumerator through the read-only interface would be garbage on every move of a scrolled list.
        var kids = m_children;
        for (var i = 0; i < kids.Count; i++)
            if (kids[i] is RectTransform rt) rt.Apply();
        if (changed) onRectChanged?.Invoke(this);
    }

    private Vector2 AnchorPointInParent()
    {
        var pr = ParentRect();
        return Vector2.Lerp(m_anchorMin, m_anchorMax, m_pivot) * new Vector2(pr.width, pr.height) + new Vector2(pr.xMin, pr.yMin);
    }

    protected override void OnLocalPositionSet()
    {
        // Moved by code or an animation: the anchored position follows, the size stays.
        if (m_applying || rootSize is not null) return;
        m_anchoredPosition = localPosition.XY() - AnchorPointInParent();
    }

    protected override void OnParentChanged(bool worldPositionStays)
    {
        // Keeping the world place: re-anchor from where the transform put it. Otherwise the
        // anchors keep their meaning inside the new parent (a copied template fills its new parent).
        if (worldPositionStays) m_anchoredPosition = localPosition.XY() - AnchorPointInParent();
        Apply();
    }

    internal override void AfterFieldsRestored()
    {
        base.AfterFieldsRestored();
        Apply();
    }

    protected override void OnChildrenChanged() => childrenChanged?.Invoke(this);

    // A child switched on or off changes what a layout group above has to place.
    protected override void OnEnable() => TellParent();
    protected override void OnDisable() => TellParent();

    private void TellParent()
    {
        if (parent is RectTransform p) p.childrenChanged?.Invoke(p);
    }

    /// <summary>Raised when a child was added, removed or moved in the order.</summary>
    public event Action<RectTransform>? childrenChanged;

    internal override void TakeOver(Transform old)
    {
        base.TakeOver(old);
        m_anchoredPosition = localPosition.XY() - AnchorPointInParent();
        Apply();
    }
}
