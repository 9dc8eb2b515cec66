using System.Numerics;

namespace OrvanKite.Engine;

/// <summary>How a canvas fits its reference rectangle into a window of another shape.</summary>
public enum CanvasScaleMode
{
    /// <summary>A blend of the width and height ratios (<see cref="Canvas.matchWidthOrHeight"/>).</summary>
    MatchWidthOrHeight = 0,

    /// <summary>The whole reference rectangle always fits: a wider window adds room at the sides, a taller one above and below, and nothing laid out for the reference shape overlaps.</summary>
    Expand = 1,
}

/// <summary>
/// A screen-space canvas: its rectangle is the window, laid out in reference pixels (1080×1920 by
/// default) scaled to the window by a blend of the width and height ratios. It draws its tree in
/// order (a parent before its children, siblings in order) and keeps the commands of the last
/// build, re-making them only when a transform, a graphic, a group's alpha or the active set changed.
/// </summary>
public sealed class Canvas : Component, IScreenDrawer
{
    [SerializeField] private int m_sortingOrder;
    public Vector2 referenceResolution = new(1080f, 1920f);

    /// <summary>0 scales by the width ratio, 1 by the height ratio, in between a blend of the two.</summary>
    public float matchWidthOrHeight = 0.5f;

    /// <summary>How the reference rectangle meets a window of another shape.</summary>
    public CanvasScaleMode scaleMode = CanvasScaleMode.MatchWidthOrHeight;

    private readonly DrawList m_cache = new();
    private readonly List<Entry> m_built = new();
    private readonly List<Entry> m_seen = new();
    private readonly List<Rect> m_clips = new();
    private Vector2 m_screen;
    private Vector2 m_reference;
    private float m_match = float.NaN;
    private CanvasScaleMode m_mode;
    private bool m_forceRebuild = true;
    private EngineLoop? m_loop;

    /// <summary>Drawn above canvases with a lower order, and hit before them.</summary>
    public int sortingOrder
    {
        get => m_sortingOrder;
        set
        {
            if (m_sortingOrder == value) return;
            m_sortingOrder = value;
            if (m_loop is not null)
            {
                RenderRegistry.For(m_loop).MarkScreenOrderDirty();
                EventSystem.For(m_loop).MarkCanvasOrderDirty();
            }
        }
    }

    int IScreenDrawer.sortOrder => m_sortingOrder;

    /// <summary>Screen pixels per reference pixel.</summary>
    public float scaleFactor { get; private set; } = 1f;

    /// <summary>How many times the commands were re-made (a still screen leaves it alone).</summary>
    public int rebuildCount { get; private set; }

    public RectTransform rectTransform => (RectTransform)transform;

    protected override void Awake()
    {
        if (transform is not RectTransform) gameObject.AddComponent<RectTransform>();
    }

    protected override void OnEnable()
    {
        m_loop = EngineLoop.Current;
        if (m_loop is null) return;
        RenderRegistry.For(m_loop).AddScreenDrawer(this);
        EventSystem.For(m_loop).AddCanvas(this);
        m_forceRebuild = true;
        UpdateScale();
    }

    protected override void OnDisable()
    {
        if (m_loop is null) return;
        RenderRegistry.For(m_loop).RemoveScreenDrawer(this);
        EventSystem.For(m_loop).RemoveCanvas(this);
        m_loop = null;
    }

    /// <summary>Fits the root rectangle to the window; cheap when nothing changed.</summary>
    public void UpdateScale()
    {
        var screen = new Vector2(Screen.width, Screen.height);
        if (screen == m_screen && referenceResolution == m_reference && matchWidthOrHeight == m_match && scaleMode == m_mode) return;
        m_screen = screen;
        m_reference = referenceResolution;
        m_match = matchWidthOrHeight;
        m_mode = scaleMode;
        var rx = MathF.Log2(screen.X / MathF.Max(1f, referenceResolution.X));
        var ry = MathF.Log2(screen.Y / MathF.Max(1f, referenceResolution.Y));
        scaleFactor = MathF.Pow(2f, scaleMode == CanvasScaleMode.Expand ? MathF.Min(rx, ry) : float.Lerp(rx, ry, Math.Clamp(matchWidthOrHeight, 0f, 1f)));
        var rt = rectTransform;
        rt.rootSize = screen / scaleFactor;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.localScale = new Vector3(scaleFactor, scaleFactor, 1f);
        rt.localPosition = new Vector3(screen * 0.5f, 0f);
        rt.Apply();
    }

    /// <summary>Screen pixels (y up) to a point in <paramref name="rect"/>'s local space.</summary>
    public static Vector2 ScreenToLocal(RectTransform rect, Vector2 screen) =>
        rect.InverseTransformPoint(new Vector3(screen, 0f)).XY();

    public void BuildCommands(DrawList list)
    {
        UpdateScale();
        if (m_forceRebuild || Changed())
        {
            m_forceRebuild = false;
            Rebuild();
        }
        CopyInto(list);
    }

    /// <summary>Forgets the cached commands: the next frame re-makes them.</summary>
    public void SetDirty() => m_forceRebuild = true;

    // ---- change tracking ----

    // One visited thing and what it looked like at the last build: a transform with its version and
    // rectangle, a graphic with its version, a group with its alpha.
    private readonly record struct Entry(object item, int version, Rect rect, float value);

    private bool Changed()
    {
        m_seen.Clear();
        Walk(transform, 1f, null, m_seen);
        if (m_seen.Count != m_built.Count) return true;
        for (var i = 0; i < m_seen.Count; i++)
            if (m_seen[i] != m_built[i]) return true;
        return false;
    }

    private void Rebuild()
    {
        rebuildCount++;
        m_cache.Clear();
        m_built.Clear();
        m_clips.Clear();
        Walk(transform, 1f, m_cache, m_built);
    }

    private void Walk(Transform node, float alpha, DrawList? emit, List<Entry> seen)
    {
        var go = node.gameObject;
        if (!go.activeSelf) return;
        seen.Add(new Entry(node, node.version, node is RectTransform r ? r.rect : default, 0f));
        Graphic? graphic = null;
        RectMask2D? mask = null;
        foreach (var c in go.m_components)
        {
            if (c.m_destroyed || !c.enabled) continue;
            switch (c)
            {
                case Graphic g: graphic ??= g; break;
                case CanvasGroup cg:
                    alpha = cg.ignoreParentGroups ? cg.alpha : alpha * cg.alpha;
                    seen.Add(new Entry(cg, cg.ignoreParentGroups ? 1 : 0, default, cg.alpha));
                    break;
                case RectMask2D m: mask = m; break;
                case Canvas nested when !ReferenceEquals(nested, this): return; // it draws itself
            }
        }
        if (graphic is not null) seen.Add(new Entry(graphic, graphic.graphicVersion, default, 0f));
        var clipped = false;
        if (mask is not null)
        {
            seen.Add(new Entry(mask, 0, default, 0f));
            if (emit is not null)
            {
                var area = mask.screenRect;
                if (m_clips.Count > 0) area = Intersect(area, m_clips[^1]);
                m_clips.Add(area);
                emit.AddClip(area, mask);
                clipped = true;
            }
        }
        if (emit is not null && graphic is not null && alpha > 0f && Visible(graphic))
            graphic.Populate(emit, UIMesh.ToMatrix3x2(node.localToWorldMatrix), alpha);
        var children = node.children;
        for (var i = 0; i < children.Count; i++) Walk(children[i], alpha, emit, seen);
        if (clipped)
        {
            m_clips.RemoveAt(m_clips.Count - 1);
            if (m_clips.Count > 0) emit!.AddClip(m_clips[^1], mask);
            else emit!.AddClipEnd(mask);
        }
    }

    // Rows scrolled out of a viewport are left out of the list altogether.
    private bool Visible(Graphic g)
    {
        if (m_clips.Count == 0) return true;
        Span<Vector3> c = stackalloc Vector3[4];
        g.rectTransform.GetWorldCorners(c);
        var minX = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        var maxX = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        var minY = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        var maxY = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        return Rect.MinMax(minX, minY, maxX, maxY).Overlaps(m_clips[^1]);
    }

    internal static Rect Intersect(Rect a, Rect b)
    {
        var x0 = MathF.Max(a.xMin, b.xMin);
        var y0 = MathF.Max(a.yMin, b.yMin);
        var x1 = MathF.Max(x0, MathF.Min(a.xMax, b.xMax));
        var y1 = MathF.Max(y0, MathF.Min(a.yMax, b.yMax));
        return Rect.MinMax(x0, y0, x1, y1);
    }

    private void CopyInto(DrawList list)
    {
        var verts = m_cache.vertices;
        for (var i = 0; i < m_cache.count; i++)
        {
            var c = m_cache[i];
            if (c.kind == DrawKind.Mesh)
            {
                var dst = list.ReserveVertices(c.count, out var first);
                verts.Slice(c.first, c.count).CopyTo(dst);
                c.first = first;
            }
            list.Add(c);
        }
    }
}
