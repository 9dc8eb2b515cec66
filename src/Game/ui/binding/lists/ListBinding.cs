/*
 * Keeps a set of row objects in step with a ListProperty. SetUp finds the content, the viewport
 * and the layout axis, and Subscribe then attaches one handler per property event. A whole-value
 * change rebuilds every row, while the element events edit just the rows they name, in both
 * m_elements and the content's children. Those events carry bare indices, so m_elements has to
 * stay in the property's record order. Handlers that add or remove rows finish by raising
 * onElementsCountChanged.
 */
using OrvanKite.Engine;

namespace OrvanKite.Game.UI.Binding;

/// <summary>
/// AutoScrollPoint treats a value other than RightOrBottom or Center as LeftOrTop.
/// </summary>
public enum AutoScrollPivotType { LeftOrTop = 0, RightOrBottom = 1, Center = 2 }

/// <summary>
/// Shows a list property as one row per record, cloned from a row template into the content of
/// an automatic layout (inside a scroll view or not). It follows the property record by record:
/// a changed record reuses its row, an added one gets a new row, a removed one loses its row.
/// Animated rows show and hide one after the other; draggable rows can be reordered by a long press.
/// </summary>
public sealed partial class ListBinding : BaseBinding<ListProperty>
{
    [SerializeField] private BaseListElement? m_elementTemplate;
    [SerializeField] private AutoScrollPivotType m_autoScrollPivot = AutoScrollPivotType.LeftOrTop;
    [SerializeField] private float m_dragTolerance = 5f;
    [SerializeField] private float m_scrollSpeedByDrag = 100f;
    [SerializeField] private float m_elementAnimationDelay = 0.5f;
    [SerializeField] private bool m_showOnRebuild;
    /// <summary>
    /// Changes only the place on screen: a rebuild of records 1, 2, 3 shows 3, 2, 1, while
    /// m_elements keeps 1, 2, 3.
    /// </summary>
    [SerializeField] private bool m_newOnTop;

    /// <summary>
    /// A dragged row stays in here while it is out of the content, so its index still matches its
    /// record.
    /// </summary>
    private readonly List<BaseListElement> m_elements = new();
    private Canvas? m_canvas;
    private ScrollRect? m_scroll;
    private RectTransform m_content = null!;
    private RectTransform m_viewport = null!;
    private bool m_changeValueInProgress;
    private bool m_canDragElements;
    private bool m_canAnimateElements;
    private bool m_elementsShowed;
    private bool m_scrollVertical;
    private bool m_scrollHorizontal;
    /// <summary>
    /// The property the handlers are attached to, kept apart because the binding's property may be
    /// another one by the time they must be detached.
    /// </summary>
    private ListProperty? m_subscribed;

    private readonly Action<BaseListElementData> m_added;
    private readonly Action<int, BaseListElementData> m_inserted;
    private readonly Action<int> m_removed;
    private readonly Action<int, BaseListElementData> m_changed;
    private readonly Action<int, int> m_moved;
    private readonly Action<int> m_scrollTo;
    private readonly Action<Comparison<BaseListElementData>?> m_reorder;
    private readonly Action<bool> m_process;

    /// <summary>Raised after every rebuild, clear, addition, insertion and removal.</summary>
    public readonly Listeners onElementsCountChanged = new();

    public ListBinding()
    {
        // Each delegate is made once, so Add and Remove get the same instance and new rows need no
        // further allocation.
        m_added = OnElementAdded;
        m_inserted = OnElementInserted;
        m_removed = OnElementRemoved;
        m_changed = OnElementChanged;
        m_moved = OnElementMoved;
        m_scrollTo = ScrollToElement;
        m_reorder = OnFullReorder;
        m_process = OnChangeValueProcess;
        m_pressed = ElementPressHandler;
        m_canStart = ElementCanStartDragHandler;
        m_canEnd = ElementCanEndDragHandler;
    }

    public BaseListElement? elementTemplate
    {
        get => m_elementTemplate;
        set => m_elementTemplate = value;
    }

    public float elementAnimationDelay { get => m_elementAnimationDelay; set => m_elementAnimationDelay = value; }
    public bool showOnRebuild { get => m_showOnRebuild; set => m_showOnRebuild = value; }
    public bool newOnTop { get => m_newOnTop; set => m_newOnTop = value; }
    public AutoScrollPivotType autoScrollPivot { get => m_autoScrollPivot; set => m_autoScrollPivot = value; }

    /// <summary>The rows, in record order.</summary>
    public IReadOnlyList<BaseListElement> elements => m_elements;

    public RectTransform content => m_content;

    protected override void Awake() => SetUp();

    // Also run at start: a list put together in code gets its template after it woke.
    private void SetUp()
    {
        m_canvas = GetComponentInParent<Canvas>(true);
        m_scroll = GetComponent<ScrollRect>();
        m_draggableElementIndex = -1;
        // A missing template makes both flags false, so they are only right once the template is
        // set.
        m_canDragElements = m_elementTemplate is BaseDraggableListElement;
        m_canAnimateElements = m_elementTemplate is BaseAnimatedListElement;
        var own = (RectTransform)transform;
        // Without a scroll view, or where it names no content or viewport, the list's own
        // rectangle serves.
        m_content = m_scroll?.content ?? own;
        m_viewport = m_scroll?.viewport ?? own;
        m_scrollVertical = m_content.GetComponent<VerticalLayoutGroup>() is not null;
        m_scrollHorizontal = m_content.GetComponent<HorizontalLayoutGroup>() is not null;
    }

    protected override void Start()
    {
        SetUp();
        base.Start();
        Subscribe();
    }

    protected override void OnForceUpdate()
    {
        // Detaches from the old property before the base class runs, then attaches to whichever
        // one is current afterwards.
        Unsubscribe();
        base.OnForceUpdate();
        Subscribe();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // Still works after the base clean-up, since it relies on m_subscribed and not on the
        // property.
        Unsubscribe();
    }

    private void Subscribe()
    {
        if (property is not { } p) return;
        m_subscribed = p;
        p.onElementAdded.Add(m_added);
        p.onElementInserted.Add(m_inserted);
        p.onElementRemoved.Add(m_removed);
        p.onElementChanged.Add(m_changed);
        p.onElementMoved.Add(m_moved);
        p.onScrollToElement.Add(m_scrollTo);
        p.onFullReorder.Add(m_reorder);
        p.onChangeValueProcess.Add(m_process);
    }

    private void Unsubscribe()
    {
        if (m_subscribed is not { } p) return;
        m_subscribed = null;
        p.onElementAdded.Remove(m_added);
        p.onElementInserted.Remove(m_inserted);
        p.onElementRemoved.Remove(m_removed);
        p.onElementChanged.Remove(m_changed);
        p.onElementMoved.Remove(m_moved);
        p.onScrollToElement.Remove(m_scrollTo);
        p.onFullReorder.Remove(m_reorder);
        p.onChangeValueProcess.Remove(m_process);
    }

    /// <summary>
    /// ListProperty raises a value change only when the old or new list is empty. Replacing 3
    /// records with 5 arrives instead as up to 3 changes and 2 additions, and the rows are reused.
    /// </summary>
    protected override void OnUpdateValue() => RebuildList();

    private void RebuildList()
    {
        foreach (var e in m_elements) DestroyElement(e);
        m_elements.Clear();
        // Listeners hear the empty list first and the filled one at the end, so they are called
        // twice per rebuild.
        onElementsCountChanged.Invoke();
        if (property is { } p && m_elementTemplate is not null)
            foreach (var r in p.elements) m_elements.Add(InstantiateElement(r, m_newOnTop ? 0 : -1));
        TryUpdateElementsAnimation(null);
        // Laid out now rather than later, so listeners called next can measure the rows.
        LayoutRebuilder.ForceRebuildLayoutImmediate(m_content);
        onElementsCountChanged.Invoke();
    }

    private BaseListElement InstantiateElement(BaseListElementData record, int index)
    {
        var e = Instantiate(m_elementTemplate!, m_content);
        // A row template kept switched off inside its screen gives switched-off copies.
        if (!e.gameObject.activeSelf) e.gameObject.SetActive(true);
        // An index of -1 leaves the row last, where Instantiate put it; otherwise newest-on-top
        // overrides the index asked for.
        if (index != -1) e.transform.SetSiblingIndex(m_newOnTop ? 0 : index);
        e.Init(record);
        if (m_canDragElements && e is BaseDraggableListElement d)
        {
            d.onPressed.Add(m_pressed);
            d.onCanStartDragging.Add(m_canStart);
            d.onCanEndDragging.Add(m_canEnd);
        }
        return e;
    }

    private void DestroyElement(BaseListElement e)
    {
        // Handlers come off before the test for a destroyed object, so even a row the engine has
        // already destroyed lets go of this list.
        if (e is BaseDraggableListElement d)
        {
            d.onPressed.Remove(m_pressed);
            d.onCanStartDragging.Remove(m_canStart);
            d.onCanEndDragging.Remove(m_canEnd);
        }
        if (!e) return;
        // Out of the content at once: the layout and the sibling indices must not see it until the end of the frame.
        e.gameObject.SetActive(false);
        e.transform.SetParent(null, false);
        Destroy(e.gameObject);
    }

    private void OnElementAdded(BaseListElementData record)
    {
        if (m_elementTemplate is null) return;
        var e = InstantiateElement(record, m_newOnTop ? 0 : -1);
        m_elements.Add(e);
        TryUpdateElementsAnimation(e);
        onElementsCountChanged.Invoke();
    }

    private void OnElementInserted(int index, BaseListElementData record)
    {
        if (m_elementTemplate is null) return;
        // Rows can be fewer than records, as when records came before the template was set: with
        // no rows, index 3 becomes 0.
        index = Math.Clamp(index, 0, m_elements.Count);
        var e = InstantiateElement(record, m_newOnTop ? 0 : index);
        m_elements.Insert(index, e);
        TryUpdateElementsAnimation(e);
        onElementsCountChanged.Invoke();
    }

    private void OnElementRemoved(int index)
    {
        if (index < 0 || index >= m_elements.Count) return;
        var e = m_elements[index];
        // The record has already left the property, but m_elements still has the old order, so the
        // index fits it.
        m_elements.RemoveAt(index);
        DestroyElement(e);
        TryUpdateElementsAnimation(null);
        onElementsCountChanged.Invoke();
    }

    private void OnElementChanged(int index, BaseListElementData record)
    {
        if (index < 0 || index >= m_elements.Count) return;
        var e = m_elements[index];
        // The row keeps its place and only takes the new record, so the count event isn't raised.
        e.Init(record);
        TryUpdateElementsAnimation(e);
    }

    private void OnElementMoved(int index, int position)
    {
        if (index < 0 || index >= m_elements.Count || position < 0 || position >= m_elements.Count) return;
        var e = m_elements[index];
        // The position counts after the removal, as in ListProperty: moving 0 to 2 in A B C D
        // gives B C A D. A drop at the old place also comes through here with equal indices, and
        // the sibling index then brings the row back from the end.
        m_elements.RemoveAt(index);
        m_elements.Insert(position, e);
        e.transform.SetSiblingIndex(position);
        TryUpdateElementsAnimation(null);
    }

    private void OnFullReorder(Comparison<BaseListElementData>? comparison)
    {
        // The property has sorted its records already; the rows repeat that sort with the same
        // comparison. List.Sort isn't stable, so the old index breaks ties: sort values 2, 1, 2
        // give old rows 1, 0, 2 on both sides.
        var ordered = m_elements.Select((e, i) => (e, i)).ToList();
        ordered.Sort((x, y) =>
        {
            var c = x.e.data is { } a && y.e.data is { } b ? comparison?.Invoke(a, b) ?? a.CompareTo(b) : 0;
            return c != 0 ? c : x.i.CompareTo(y.i);
        });
        // Going upwards matters: each row is placed behind those already settled, which then keep
        // their indices.
        for (var i = 0; i < ordered.Count; i++)
        {
            m_elements[i] = ordered[i].e;
            m_elements[i].transform.SetSiblingIndex(i);
        }
        TryUpdateElementsAnimation(null);
    }

    private void OnChangeValueProcess(bool inProgress)
    {
        // True from the start of a record-by-record replacement until its closing event; the
        // animation is updated at both ends.
        m_changeValueInProgress = inProgress;
        TryUpdateElementsAnimation(null);
    }
}
