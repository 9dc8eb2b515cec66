namespace OrvanKite.Game.UI.Binding;

/// <summary>
/// An ordered list of records with element-level events, so that a list on screen can follow a
/// change record by record instead of rebuilding. Replacing the whole list with another of the
/// same length only reports changed records. Records forward their clicks and selection changes
/// through the list; the list keeps at most one record selected.
/// </summary>
public sealed class ListProperty : Property<IEnumerable<BaseListElementData>?>
{
    private List<BaseListElementData> m_elementsData = new();
    private readonly List<BaseListElementData> m_incoming = new();
    private int m_replacing;
    private int m_generation;
    private readonly Action<BaseListElementData> m_selectionHandler;
    private readonly Action<BaseListElementData> m_clickHandler;

    public readonly Listeners<BaseListElementData> onElementAdded = new();
    public readonly Listeners<int, BaseListElementData> onElementInserted = new();
    public readonly Listeners<int> onElementRemoved = new();
    public readonly Listeners<int> onScrollToElement = new();
    public readonly Listeners<int, BaseListElementData> onElementChanged = new();
    public readonly Listeners<int, int> onElementMoved = new();
    public readonly Listeners<bool> onChangeValueProcess = new();
    public readonly Listeners<Comparison<BaseListElementData>?> onFullReorder = new();
    public readonly Listeners<BaseListElementData> onClick = new();
    public readonly Listeners<BaseListElementData> onSelectionChanged = new();

    public ListProperty() : base(null)
    {
        m_selectionHandler = SelectionHandler;
        m_clickHandler = ClickHandler;
    }

    public ListProperty(IEnumerable<BaseListElementData>? records) : this()
    {
        if (records is not null) SetValue(records);
    }

    public bool multiSelection => false;
    public int count => m_elementsData.Count;

    /// <summary>The record at <paramref name="index"/>, or none out of range.</summary>
    public BaseListElementData? this[int index] => GetByIndex(index);

    public BaseListElementData? GetByIndex(int index) =>
        index >= 0 && index < m_elementsData.Count ? m_elementsData[index] : null;

    public IReadOnlyList<BaseListElementData> elements => m_elementsData;

    public override IEnumerable<BaseListElementData>? GetValue() => m_elementsData;

    public int IndexOf(BaseListElementData record)
    {
        for (var i = 0; i < m_elementsData.Count; i++)
            if (ReferenceEquals(m_elementsData[i], record)) return i;
        return -1;
    }

    public void Add(BaseListElementData record) => AddElement(record);

    /// <summary>Inserts a record; an index past the end appends.</summary>
    public void Insert(int index, BaseListElementData record)
    {
        ArgumentNullException.ThrowIfNull(record);
        index = Math.Clamp(index, 0, m_elementsData.Count);
        m_elementsData.Insert(index, record);
        Subscribe(record);
        onElementInserted.Invoke(index, record);
    }

    public void RemoveAt(int index)
    {
        if (index >= 0 && index < m_elementsData.Count) RemoveElementAt(index);
    }

    public bool Remove(BaseListElementData record)
    {
        var i = IndexOf(record);
        if (i < 0) return false;
        RemoveElementAt(i);
        return true;
    }

    public void Move(int index, int position)
    {
        if (index < 0 || index >= count || position < 0 || position >= count) return;
        MoveElement(index, position);
        onElementMoved.Invoke(index, position);
    }

    public void Move(BaseListElementData record, int position)
    {
        var i = IndexOf(record);
        if (i >= 0) Move(i, position);
    }

    /// <summary>Asks the lists showing this property to bring a record into view.</summary>
    public void ScrollToElement(int index) => onScrollToElement.Invoke(index);

    /// <summary>Sorts the records (by <see cref="BaseListElementData.sort"/> without a comparison; equal ones keep their order) and tells the lists.</summary>
    public void Sort(Comparison<BaseListElementData>? comparison = null)
    {
        var cmp = comparison ?? ((a, b) => a.CompareTo(b));
        var ordered = m_elementsData.Select((r, i) => (r, i)).ToList();
        ordered.Sort((x, y) => cmp(x.r, y.r) is var c && c != 0 ? c : x.i.CompareTo(y.i));
        for (var i = 0; i < ordered.Count; i++) m_elementsData[i] = ordered[i].r;
        onFullReorder.Invoke(comparison);
    }

    public void Clear()
    {
        if (m_elementsData.Count == 0) return;
        ClearElements();
        onValueChanged.Invoke();
    }

    /// <summary>
    /// Replaces the whole list. When both the old and the new list have records, the replacement
    /// goes record by record (changes, then additions or removals at the end) between two
    /// process events; otherwise the new list is adopted and listeners hear one value change.
    /// </summary>
    public override void SetValue(IEnumerable<BaseListElementData>? sequence)
    {
        // The incoming records are only read during an element-wise update, so one list serves every
        // replacement; a list is made only when it is adopted (or when a listener replaces the list again meanwhile).
        var next = m_replacing > 0 ? new List<BaseListElementData>() : m_incoming;
        next.Clear();
        if (sequence is not null) next.AddRange(sequence);
        if (m_elementsData.Count > 0 && next.Count > 0)
        {
            m_replacing++;
            try { ReplaceElementWise(next); }
            finally
            {
                m_replacing--;
                if (ReferenceEquals(next, m_incoming)) next.Clear();
            }
            return;
        }
        m_generation++;
        ClearElements();
        m_elementsData = new List<BaseListElementData>(next);
        if (ReferenceEquals(next, m_incoming)) next.Clear();
        foreach (var r in m_elementsData) Subscribe(r);
        onValueChanged.Invoke();
    }

    // A listener may replace the list again while this replacement runs: the newer list wins and
    // this one stops where it is, rather than writing its remaining records over the newer ones.
    private void ReplaceElementWise(List<BaseListElementData> next)
    {
        var generation = ++m_generation;
        onChangeValueProcess.Invoke(true);
        var n = next.Count;
        for (var i = 0; i < n && generation == m_generation; i++)
        {
            if (i < m_elementsData.Count) ChangeElement(i, next[i]);
            else AddElement(next[i]);
        }
        while (generation == m_generation && m_elementsData.Count > n) RemoveElementAt(n);
        onChangeValueProcess.Invoke(false);
    }

    private void AddElement(BaseListElementData record)
    {
        ArgumentNullException.ThrowIfNull(record);
        m_elementsData.Add(record);
        Subscribe(record);
        onElementAdded.Invoke(record);
    }

    private void MoveElement(int index, int position)
    {
        var r = m_elementsData[index];
        m_elementsData.RemoveAt(index);
        m_elementsData.Insert(position, r);
    }

    private void ClearElements()
    {
        foreach (var r in m_elementsData)
        {
            Unsubscribe(r);
            r.OnRemove();
        }
        m_elementsData.Clear();
    }

    private void RemoveElementAt(int index)
    {
        var r = m_elementsData[index];
        Unsubscribe(r);
        r.OnRemove();
        m_elementsData.RemoveAt(index);
        onElementRemoved.Invoke(index);
    }

    private void ChangeElement(int index, BaseListElementData record)
    {
        var old = m_elementsData[index];
        if (ReferenceEquals(old, record)) return;
        m_elementsData[index] = record;
        Unsubscribe(old);
        old.OnRemove();
        Subscribe(record);
        onElementChanged.Invoke(index, record);
    }

    private void Subscribe(BaseListElementData r)
    {
        r.onSelectionChanged.Add(m_selectionHandler);
        r.onClick.Add(m_clickHandler);
    }

    private void Unsubscribe(BaseListElementData r)
    {
        r.onSelectionChanged.Remove(m_selectionHandler);
        r.onClick.Remove(m_clickHandler);
    }

    private void ClickHandler(BaseListElementData record) => onClick.Invoke(record);

    // Single selection: the others are deselected first, so listeners see them go before the new one comes.
    private void SelectionHandler(BaseListElementData record)
    {
        if (record.selected && !multiSelection)
        {
            for (var i = 0; i < m_elementsData.Count; i++)
            {
                var other = m_elementsData[i];
                if (!ReferenceEquals(other, record) && other.selected) other.selected = false;
            }
        }
        onSelectionChanged.Invoke(record);
    }
}
