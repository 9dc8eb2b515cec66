using System.Numerics;

namespace OrvanKite.Engine;

/// <summary>The cells a collider's box covers in the broad phase.</summary>
internal struct GridRange
{
    public int x0, y0, x1, y1;
    public bool placed;
    public bool large;

    public readonly bool SameCells(in GridRange o) =>
        placed == o.placed && large == o.large && x0 == o.x0 && y0 == o.y0 && x1 == o.x1 && y1 == o.y1;
}

/// <summary>
/// The broad phase: a uniform grid of square cells, each listing the colliders whose box covers
/// it, so a look-up touches only the shapes near the asked box. Shapes that would cover very many
/// cells (a level-long wall) are kept in one short list that every look-up checks.
/// </summary>
internal sealed class UniformGrid2D
{
    private const int MaxCellsPerShape = 256;
    private readonly Dictionary<long, List<Collider2D>> m_cells = new();
    private readonly List<Collider2D> m_large = new();
    private float m_cellSize;
    private float m_inverse;
    // Bumped whenever a collider enters or leaves a cell: a remembered look-up holds while it stands.
    private int m_version;
    private readonly RecentQuery[] m_recent = [new(), new(), new(), new()];
    private int m_recentNext;

    private sealed class RecentQuery
    {
        public GridRange range;
        public int version = -1;
        public readonly List<Collider2D> found = new();
    }

    public UniformGrid2D(float cellSize) => SetCellSize(cellSize);

    public float cellSize => m_cellSize;
    public IReadOnlyList<Collider2D> large => m_large;

    private void SetCellSize(float size)
    {
        m_cellSize = size;
        m_inverse = 1f / size;
    }

    private static long Key(int x, int y) => ((long)x << 32) | (uint)y;

    private int Cell(float v) => (int)Math.Clamp(MathF.Floor(v * m_inverse), -1_000_000f, 1_000_000f);

    public GridRange RangeOf(Vector2 min, Vector2 max)
    {
        var r = new GridRange { x0 = Cell(min.X), y0 = Cell(min.Y), x1 = Cell(max.X), y1 = Cell(max.Y), placed = true };
        r.large = (long)(r.x1 - r.x0 + 1) * (r.y1 - r.y0 + 1) > MaxCellsPerShape;
        return r;
    }

    /// <summary>Puts the collider where its current box says, moving it only when its cells changed.</summary>
    public void Update(Collider2D c)
    {
        var next = c.m_hasShape ? RangeOf(c.m_min, c.m_max) : default;
        if (next.SameCells(c.m_gridRange)) return;
        Remove(c);
        Insert(c, next);
    }

    private void Insert(Collider2D c, GridRange r)
    {
        c.m_gridRange = r;
        if (!r.placed) return;
        m_version++;
        if (r.large)
        {
            m_large.Add(c);
            return;
        }
        for (var x = r.x0; x <= r.x1; x++)
        for (var y = r.y0; y <= r.y1; y++)
        {
            var key = Key(x, y);
            if (!m_cells.TryGetValue(key, out var list)) m_cells[key] = list = new List<Collider2D>(4);
            list.Add(c);
        }
    }

    public void Remove(Collider2D c)
    {
        var r = c.m_gridRange;
        c.m_gridRange = default;
        if (!r.placed) return;
        m_version++;
        if (r.large)
        {
            m_large.Remove(c);
            return;
        }
        for (var x = r.x0; x <= r.x1; x++)
        for (var y = r.y0; y <= r.y1; y++)
            if (m_cells.TryGetValue(Key(x, y), out var list)) SwapRemove(list, c);
    }

    private static void SwapRemove(List<Collider2D> list, Collider2D c)
    {
        var i = list.IndexOf(c);
        if (i < 0) return;
        var last = list.Count - 1;
        list[i] = list[last];
        list.RemoveAt(last);
    }

    /// <summary>
    /// Fills <paramref name="results"/> with each collider whose cells meet the box, once (colliders
    /// already carrying <paramref name="stamp"/> are left out). Nothing is allocated.
    /// </summary>
    public void Query(Vector2 min, Vector2 max, int stamp, List<Collider2D> results)
    {
        results.Clear();
        if (!float.IsFinite(min.X) || !float.IsFinite(min.Y) || !float.IsFinite(max.X) || !float.IsFinite(max.Y)) return;
        var r = RangeOf(min, max);
        if (r.large)
        {
            // A huge look-up box: walking the colliders is cheaper than walking empty cells.
            foreach (var list in m_cells.Values) Collect(list, stamp, results);
        }
        else
        {
            for (var x = r.x0; x <= r.x1; x++)
            for (var y = r.y0; y <= r.y1; y++)
                if (m_cells.TryGetValue(Key(x, y), out var list)) Collect(list, stamp, results);
        }
        Collect(m_large, stamp, results);
    }

    /// <summary>
    /// As <see cref="Query"/> for a <paramref name="stamp"/> that no collider carries yet, remembering
    /// the last few boxes: a box asked again while no collider changed cells (a black hole's pull,
    /// every step) gets the same colliders in the same order without walking its cells.
    /// </summary>
    public void QueryFresh(Vector2 min, Vector2 max, int stamp, List<Collider2D> results)
    {
        if (!float.IsFinite(min.X) || !float.IsFinite(min.Y) || !float.IsFinite(max.X) || !float.IsFinite(max.Y))
        {
            results.Clear();
            return;
        }
        var r = RangeOf(min, max);
        foreach (var recent in m_recent)
        {
            if (recent.version != m_version || !recent.range.SameCells(r)) continue;
            results.Clear();
            results.AddRange(recent.found);
            return;
        }
        Query(min, max, stamp, results);
        var slot = m_recent[m_recentNext];
        m_recentNext = (m_recentNext + 1) % m_recent.Length;
        slot.range = r;
        slot.version = m_version;
        slot.found.Clear();
        slot.found.AddRange(results);
    }

    private static void Collect(List<Collider2D> list, int stamp, List<Collider2D> results)
    {
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.m_queryStamp == stamp) continue;
            c.m_queryStamp = stamp;
            results.Add(c);
        }
    }
}
