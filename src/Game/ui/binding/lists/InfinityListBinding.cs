/*
 * Keeps a pool of rows over a moving window of the records, with m_links mapping each record index
 * to the row that shows it. Changes to the number or order of records go through RebuildList,
 * which sizes the pool and the content and lays the rows out from the current scroll index.
 * Scrolling goes through OnScrollChange, which compares that index with m_lastScrollIndex and then
 * moves one row or re-places the pool. Both paths rely on m_links having one slot per record,
 * which RebuildList restores.
 */
using System.Numerics;
using OrvanKite.Engine;

namespace OrvanKite.Game.UI.Binding;

/// <summary>
/// Shows a long list property through a small pool of rows: the content is as long as if every
/// record had a row, and as the view scrolls, the row leaving one end is placed at the other end
/// with the record that belongs there. A scroll of one item re-initialises one row; a jump
/// re-places the whole pool once.
/// </summary>
public sealed class InfinityListBinding : BaseBinding<ListProperty>
{
    public enum ScrollType { Vertical = 0, Horizontal = 1 }

    [SerializeField] private ScrollType m_scrollType = ScrollType.Vertical;
    [SerializeField] private BaseListElement? m_elementTemplate;
    [SerializeField] private float m_spacing;

    private readonly List<BaseListElement> m_pool = new();
    /// <summary>
    /// One slot per record, null where no row shows it; empty when the pool is empty.
    /// </summary>
    private BaseListElement?[] m_links = [];
    private float m_itemSize = 1f;
    private int m_lastScrollIndex;
    private ScrollRect? m_scroll;
    private RectTransform m_content = null!;
    private RectTransform m_viewport = null!;
    private bool m_scrollVertical;
    private bool m_scrollHorizontal;
    /// <summary>
    /// The property the handlers were added to, kept so that OnDestroy removes them from that same
    /// one.
    /// </summary>
    private ListProperty? m_subscribed;

    /// <summary>
    /// The handlers are held in fields because removal needs the same delegate that was added; a
    /// lambda written again at the removal would not match.
    /// </summary>
    private readonly Action<BaseListElementData> m_added;
    private readonly Action<int> m_removed;
    private readonly Action<int, BaseListElementData> m_changed;
    private readonly Action<int, int> m_moved;
    private readonly Action<int> m_scrollTo;
    private readonly Action<Comparison<BaseListElementData>?> m_reorder;
    private readonly Action<Vector2> m_onScroll;

    public readonly Listeners onElementsCountChanged = new();

    public InfinityListBinding()
    {
        m_added = _ => { RebuildList(); onElementsCountChanged.Invoke(); };
        // RebuildList returns before its own event when no rows remain, so this call is what
        // reports the removal of the last record.
        m_removed = _ => { RebuildList(); onElementsCountChanged.Invoke(); };
        m_changed = OnElementChanged;
        m_moved = (_, _) => RebuildList();
        m_scrollTo = ScrollToElement;
        m_reorder = _ => RebuildList();
        m_onScroll = _ => OnScrollChange();
    }

    public BaseListElement? elementTemplate { get => m_elementTemplate; set => m_elementTemplate = value; }
    public ScrollType scrollType { get => m_scrollType; set => m_scrollType = value; }
    public float spacing { get => m_spacing; set => m_spacing = value; }

    /// <summary>The rows that exist (never more than the visible slots plus two).</summary>
    public IReadOnlyList<BaseListElement> pool => m_pool;

    /// <summary>The row showing record <paramref name="index"/>, or none when it is off the pool.</summary>
    public BaseListElement? RowOf(int index) => index >= 0 && index < m_links.Length ? m_links[index] : null;

    public RectTransform content => m_content;
    private bool vertical => m_scrollType == ScrollType.Vertical;
    private int axis => vertical ? 1 : 0;
    private int recordCount => property?.count ?? 0;

    protected override void Awake() => SetUp();

    private void SetUp()
    {
        m_scroll = GetComponent<ScrollRect>();
        var own = (RectTransform)transform;
        m_content = m_scroll?.content ?? own;
        m_viewport = m_scroll?.viewport ?? own;
        if (m_scroll is not null)
        {
            m_scrollVertical = m_scroll.vertical;
            m_scrollHorizontal = m_scroll.horizontal;
        }
    }

    protected override void Start()
    {
        SetUp();
        // Measured before the base start and the subscriptions, because a rebuild uses m_itemSize
        // for the pool size, the content length and the offsets.
        MeasureItem();
        base.Start();
        Subscribe();
    }

    private void MeasureItem()
    {
        if (m_elementTemplate is null) return;
        var size = m_elementTemplate.rectTransform.rect.size[axis];
        // A template without a size counts as 1, which keeps the division in PoolTarget finite.
        m_itemSize = size > float.Epsilon ? size : 1f;
    }

    protected override void OnForceUpdate()
    {
        // The element-level subscriptions stay with the property found at start.
        base.OnForceUpdate();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (m_subscribed is { } p)
        {
            p.onElementAdded.Remove(m_added);
            p.onElementRemoved.Remove(m_removed);
            p.onElementChanged.Remove(m_changed);
            p.onElementMoved.Remove(m_moved);
            p.onScrollToElement.Remove(m_scrollTo);
            p.onFullReorder.Remove(m_reorder);
            m_subscribed = null;
        }
        m_scroll?.onValueChanged.RemoveListener(m_onScroll);
    }

    private void Subscribe()
    {
        if (property is not { } p) return;
        m_subscribed = p;
        p.onElementAdded.Add(m_added);
        p.onElementRemoved.Add(m_removed);
        p.onElementChanged.Add(m_changed);
        p.onElementMoved.Add(m_moved);
        p.onScrollToElement.Add(m_scrollTo);
        p.onFullReorder.Add(m_reorder);
        m_scroll?.onValueChanged.AddListener(m_onScroll);
    }

    protected override void OnUpdateValue() => RebuildList();

    /// <summary>Where record <paramref name="i"/> starts along the axis.</summary>
    public float Offset(int i) => m_itemSize * i + m_spacing * Math.Max(0, i);

    /// <summary>
    /// There is one gap fewer than there are items: 10 items of 50 with spacing 5 give 500 + 45 =
    /// 545. The Max keeps an empty list from getting a negative gap.
    /// </summary>
    private float ContentLength(int n) => MathF.Floor(m_itemSize * n + m_spacing * Math.Max(0, n - 1));

    // Halves go to the even neighbour, so 4.5 visible items make a pool of 6, as 4.3 do.
    private int PoolTarget(int n)
    {
        var visible = (int)Math.Round(m_viewport.rect.size[axis] / m_itemSize, MidpointRounding.ToEven);
        // A short list gets just one row per record, so the window never runs past the last
        // record.
        return Math.Min(n, visible + 2);
    }

    public int GetCurrentIndex()
    {
        // Scrolling forward raises Y on a vertical list but lowers X on a horizontal one, hence
        // the minus sign.
        var s = vertical ? m_content.anchoredPosition.Y : -m_content.anchoredPosition.X;
        var index = (int)(s / (m_itemSize + m_spacing));
        // The upper bound keeps the whole pool inside the list: with 10 records and 6 rows the
        // index stops at 4, so the last row shows record 9. Pulling the content before its start
        // gives 0.
        return Math.Max(0, Math.Min(index, recordCount - m_pool.Count));
    }

    private void RebuildList()
    {
        if (m_elementTemplate is null) return;
        var n = recordCount;
        var p = PoolTarget(n);
        while (m_pool.Count > p)
        {
            var last = m_pool[^1];
            m_pool.RemoveAt(m_pool.Count - 1);
            // Switched off and detached first, so the row leaves the content at once, whenever the
            // destroy takes effect.
            last.gameObject.SetActive(false);
            last.transform.SetParent(null, false);
            Destroy(last.gameObject);
        }
        while (m_pool.Count < p) m_pool.Add(Instantiate(m_elementTemplate, m_content));

        var length = ContentLength(n);
        var size = m_content.sizeDelta;
        // The part of the content's size that does not come from sizeDelta. With a rect of 300 and
        // a sizeDelta of -100 it is 400, so a length of 545 needs a sizeDelta of 145.
        var span = m_content.rect.size[axis] - size[axis];
        size[axis] = length - span;
        m_content.sizeDelta = size;
        var pos = m_content.anchoredPosition;
        // After records are removed the old position may lie beyond the shorter content, so it is
        // pulled back before the start index is read from it.
        if (vertical) pos.Y = Math.Clamp(pos.Y, 0f, length);
        else pos.X = Math.Clamp(pos.X, -length, 0f);
        m_content.anchoredPosition = pos;
        if (p == 0)
        {
            // With no slots, RowOf finds nothing and OnElementChanged stops at its length check.
            m_links = [];
            return;
        }

        m_links = new BaseListElement?[n];
        var start = GetCurrentIndex();
        // The next scroll event is compared with the window laid out here.
        m_lastScrollIndex = start;
        for (var k = 0; k < m_pool.Count; k++)
        {
            var e = m_pool[k];
            var rt = e.rectTransform;
            if (!ReferenceEquals(rt.parent, m_content)) rt.SetParent(m_content, false);
            rt.localScale = Vector3.One;
            // With the pivot on the leading edge, the row's local position marks where the row
            // starts, which is what Offset measures.
            var pivot = rt.pivot;
            if (vertical) pivot.Y = 1f;
            else pivot.X = 0f;
            rt.pivot = pivot;
            UpdateItem(e, start + k);
            m_links[start + k] = e;
        }
        onElementsCountChanged.Invoke();
    }

    private void UpdateItem(BaseListElement e, int i)
    {
        var rt = e.transform;
        var local = rt.localPosition;
        if (vertical) local.Y = -Offset(i);
        else local.X = Offset(i);
        local.Z = 0f;
        rt.localPosition = local;
        // Init also makes the row's bindings look up their properties again, so a recycled row
        // shows the new record.
        if (property?[i] is { } record) e.Init(record);
    }

    /// <summary>Follows the scroll view: one row recycled per item scrolled, the whole pool after a jump.</summary>
    public void OnScrollChange()
    {
        var n = recordCount;
        if (n == 0 || m_pool.Count == 0) return;
        var index = GetCurrentIndex();
        // Scrolling within one item ends here, before any row is touched.
        if (index == m_lastScrollIndex) return;
        m_lastScrollIndex = index;
        var p = m_pool.Count;
        if (NeedFullUpdate(index))
        {
            // The old links go first, since every row is about to get a new slot and a leftover
            // would name a row that has moved.
            Array.Clear(m_links);
            var first = index + p > n ? n - p : index;
            for (var k = 0; k < p; k++)
            {
                m_links[first + k] = m_pool[k];
                UpdateItem(m_pool[k], first + k);
            }
            return;
        }
        if (m_links[index] is null)
        {
            // One step back: with 6 rows on records 3 to 8 and a new index of 2, the row of record
            // 8 moves to record 2.
            var j = index + p;
            if (j < n && m_links[j] is { } e)
            {
                m_links[j] = null;
                m_links[index] = e;
                UpdateItem(e, index);
            }
        }
        else if (index >= 1 && m_links[index - 1] is { } e)
        {
            // One step forward: with 6 rows on records 2 to 7 and a new index of 3, the row of
            // record 2 moves to record 8.
            var j = index - 1 + p;
            if (j < n && m_links[j] is null)
            {
                m_links[index - 1] = null;
                m_links[j] = e;
                UpdateItem(e, j);
            }
        }
    }

    private bool NeedFullUpdate(int index)
    {
        var n = recordCount;
        // Not null here: a missing property counts as 0 records, and OnScrollChange has already
        // returned on that.
        var p = property!;
        // Checks the rows that a one-item step leaves in place. With 6 rows and index 3 these are
        // records 4 to 7; coming from index 2 they are all linked, but coming from index 1 record
        // 7 has no row, so the pool is re-placed. A row holding a different record than the list
        // does has the same effect.
        for (var i = index + 1; i <= index + m_pool.Count - 2 && i < n; i++)
            if (m_links[i] is not { } e || !ReferenceEquals(e.data, p[i])) return true;
        return false;
    }

    private void OnElementChanged(int i, BaseListElementData record)
    {
        var start = GetCurrentIndex();
        // A record outside the window needs no work, because UpdateItem reads it from the property
        // when a row reaches it.
        if (i < start || i >= start + m_pool.Count || i >= m_links.Length || m_links[i] is not { } e) return;
        UpdateItem(e, i);
    }

    public void ScrollToElement(int i)
    {
        if (m_scroll is null) return;
        var a = m_scroll.vertical ? 1 : 0;
        var n = recordCount;
        if (i > 0 && m_content.rect.size[a] > m_viewport.rect.size[a])
        {
            // The target is capped near the end: with 10 records and 6 rows, a request for record
            // 9 becomes 5, which at size 50 and spacing 5 is an offset of 275.
            i = Math.Min(i, Math.Max(0, n - m_pool.Count + 1));
            m_content.anchoredPosition = m_scroll.vertical ? new Vector2(0f, Offset(i)) : new Vector2(-Offset(i), 0f);
        }
        else m_content.anchoredPosition = Vector2.Zero;
        // Ends any movement left from a drag, which would carry the content away from the target.
        m_scroll.StopMovement();
    }
}
