namespace OrvanKite.Engine;

/// <summary>
/// The components that take one per-frame hook. Adding and removing are O(1): each component
/// remembers its slot. A pass visits only the entries present when it began; an entry removed
/// during the pass is skipped; holes are closed after the pass.
/// </summary>
internal sealed class HookList
{
    private readonly int m_slotIndex;
    private readonly List<Component?> m_items = new();
    private int m_holes;
    private int m_iterating;

    public HookList(int slotIndex) => m_slotIndex = slotIndex;

    public int count => m_items.Count - m_holes;

    public void Add(Component c)
    {
        if (c.m_slots[m_slotIndex] >= 0) return;
        c.m_slots[m_slotIndex] = m_items.Count;
        m_items.Add(c);
    }

    public void Remove(Component c)
    {
        var slot = c.m_slots[m_slotIndex];
        if (slot < 0) return;
        m_items[slot] = null;
        c.m_slots[m_slotIndex] = -1;
        m_holes++;
        if (m_iterating == 0) Compact();
    }

    public bool Contains(Component c) => c.m_slots[m_slotIndex] >= 0;

    /// <summary>Visits the entries present now, in the order they were added.</summary>
    public void ForEach<TState>(TState state, Action<Component, TState> visit)
    {
        m_iterating++;
        try
        {
            var n = m_items.Count;
            for (var i = 0; i < n; i++)
            {
                var c = m_items[i];
                if (c is null) continue;
                try { visit(c, state); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        finally
        {
            m_iterating--;
            if (m_iterating == 0 && m_holes > 0) Compact();
        }
    }

    public void Clear()
    {
        foreach (var c in m_items)
            if (c is not null) c.m_slots[m_slotIndex] = -1;
        m_items.Clear();
        m_holes = 0;
    }

    private void Compact()
    {
        var w = 0;
        for (var r = 0; r < m_items.Count; r++)
        {
            var c = m_items[r];
            if (c is null) continue;
            c.m_slots[m_slotIndex] = w;
            m_items[w++] = c;
        }
        m_items.RemoveRange(w, m_items.Count - w);
        m_holes = 0;
    }
}
