namespace OrvanKite.Engine;

/// <summary>
/// The components that take one per-frame hook, visited in the order of their class's
/// <see cref="UpdateOrderAttribute"/> (lower first), then in the order they were added. Adding
/// and removing are O(1): each component remembers its slot within its order's band. A pass
/// visits only the entries present when it began; an entry removed during the pass is skipped;
/// holes are closed after the pass.
/// </summary>
internal sealed class HookList
{
    private const int MaxBands = 16;

    private readonly int m_slotIndex;
    // Few classes ask for an order, so the bands stay a handful: a sorted array beats a tree.
    private Band[] m_bands = [];
    private int m_iterating;

    public HookList(int slotIndex) => m_slotIndex = slotIndex;

    public int count
    {
        get
        {
            var n = 0;
            foreach (var b in m_bands) n += b.items.Count - b.holes;
            return n;
        }
    }

    public void Add(Component c)
    {
        if (c.m_slots[m_slotIndex] >= 0) return;
        var band = BandFor(c.m_hooks.order);
        c.m_slots[m_slotIndex] = band.items.Count;
        band.items.Add(c);
    }

    public void Remove(Component c)
    {
        var slot = c.m_slots[m_slotIndex];
        if (slot < 0) return;
        var band = FindBand(c.m_hooks.order)!;
        band.items[slot] = null;
        c.m_slots[m_slotIndex] = -1;
        band.holes++;
        if (m_iterating == 0) Compact(band);
    }

    public bool Contains(Component c) => c.m_slots[m_slotIndex] >= 0;

    /// <summary>Visits the entries present now: lower update orders first, each band in the order added.</summary>
    public void ForEach<TState>(TState state, Action<Component, TState> visit)
    {
        var bands = m_bands; // a band made during the pass holds only entries added after it began
        var n = bands.Length;
        if (n == 0) return;
        Span<int> counts = stackalloc int[MaxBands];
        for (var b = 0; b < n; b++) counts[b] = bands[b].items.Count;
        m_iterating++;
        try
        {
            for (var b = 0; b < n; b++)
            {
                var items = bands[b].items;
                var end = counts[b];
                for (var i = 0; i < end; i++)
                {
                    var c = items[i];
                    if (c is null) continue;
                    try { visit(c, state); }
                    catch (Exception e) { Log.Exception(e); }
                }
            }
        }
        finally
        {
            m_iterating--;
            if (m_iterating == 0)
                foreach (var band in m_bands)
                    if (band.holes > 0) Compact(band);
        }
    }

    public void Clear()
    {
        foreach (var band in m_bands)
        {
            foreach (var c in band.items)
                if (c is not null) c.m_slots[m_slotIndex] = -1;
            band.items.Clear();
            band.holes = 0;
        }
    }

    private Band? FindBand(int order)
    {
        foreach (var b in m_bands)
            if (b.order == order) return b;
        return null;
    }

    private Band BandFor(int order)
    {
        if (FindBand(order) is { } found) return found;
        if (m_bands.Length == MaxBands) throw new InvalidOperationException($"more than {MaxBands} distinct update orders");
        var band = new Band(order);
        var bands = new Band[m_bands.Length + 1];
        var w = 0;
        var placed = false;
        foreach (var b in m_bands)
        {
            if (!placed && order < b.order) { bands[w++] = band; placed = true; }
            bands[w++] = b;
        }
        if (!placed) bands[w] = band;
        m_bands = bands;
        return band;
    }

    private void Compact(Band band)
    {
        var items = band.items;
        var w = 0;
        for (var r = 0; r < items.Count; r++)
        {
            var c = items[r];
            if (c is null) continue;
            c.m_slots[m_slotIndex] = w;
            items[w++] = c;
        }
        items.RemoveRange(w, items.Count - w);
        band.holes = 0;
    }

    private sealed class Band(int order)
    {
        public readonly int order = order;
        public readonly List<Component?> items = new();
        public int holes;
    }
}
