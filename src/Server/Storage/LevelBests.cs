namespace OrvanKite.Server.Storage;

/// <summary>
/// The best runs of one league and level, ordered as ghost lists read them (time, then player id),
/// kept in memory by the SQLite writer. The entries live in sorted chunks of at most
/// <see cref="ChunkMax"/>, so a new best moves at most a chunk's worth of entries; the chunk of a
/// time is found by halving, a rank adds the chunk sizes before it from a Fenwick tree over them
/// (made again when a chunk splits or goes) and a neighbourhood is a short walk.
/// An entry is a time, the player's id and the run's id: about 90 bytes with the id's text (the bench measures it).
/// </summary>
internal sealed class LevelBests
{
    public readonly record struct Entry(int timeMs, string userId, long runId);

    private const int ChunkMax = 256;
    private readonly List<List<Entry>> m_chunks = new();
    private readonly object m_lock = new();
    private int m_count;
    /// <summary>Fenwick tree over the chunk sizes (slot i + 1 for chunk i); null when the chunks changed and it is to be made again.</summary>
    private int[]? m_sizes;

    public int count
    {
        get { lock (m_lock) return m_count; }
    }

    private static int Compare(int timeMs, string userId, in Entry e) =>
        timeMs != e.timeMs ? timeMs.CompareTo(e.timeMs) : string.CompareOrdinal(userId, e.userId);

    /// <summary>Moves a player's best: <paramref name="oldMs"/> is the time it had (none for a first best).</summary>
    public void Move(string userId, int? oldMs, int newMs, long runId)
    {
        lock (m_lock)
        {
            if (oldMs is { } old) Remove(old, userId);
            Insert(new Entry(newMs, userId, runId));
        }
    }

    /// <summary>Players strictly faster than <paramref name="timeMs"/>.</summary>
    public int CountBelow(int timeMs)
    {
        lock (m_lock)
        {
            var c = ChunkAtOrAbove(timeMs);
            if (c == m_chunks.Count) return m_count;
            return SizesBefore(c) + FirstAtOrAbove(m_chunks[c], timeMs);
        }
    }

    /// <summary>
    /// The run ids of up to <paramref name="faster"/> entries just below the time and
    /// <paramref name="slower"/> from it on, in order; with no time (0 or less), the first <paramref name="slower"/>.
    /// </summary>
    public void Around(int timeMs, int faster, int slower, List<long> into)
    {
        lock (m_lock)
        {
            if (m_count == 0) return;
            // (chunk, index) of the first entry at or above the time.
            int c = 0, i = 0;
            if (timeMs > 0)
            {
                c = ChunkAtOrAbove(timeMs);
                if (c < m_chunks.Count) i = FirstAtOrAbove(m_chunks[c], timeMs);
            }
            // Back up to `faster` entries, then read forward from there.
            int bc = c, bi = i, back = 0;
            while (back < faster)
            {
                if (bi > 0) { bi--; back++; continue; }
                if (bc == 0) break;
                bc--;
                bi = m_chunks[bc].Count;
            }
            var want = back + slower;
            while (want > 0 && bc < m_chunks.Count)
            {
                var chunk = m_chunks[bc];
                if (bi >= chunk.Count) { bc++; bi = 0; continue; }
                into.Add(chunk[bi].runId);
                bi++;
                want--;
            }
        }
    }

    /// <summary>The first chunk whose last entry is at or above the time (the chunk count when there is none).</summary>
    private int ChunkAtOrAbove(int timeMs)
    {
        int lo = 0, hi = m_chunks.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (m_chunks[mid][^1].timeMs < timeMs) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    /// <summary>Entries in the chunks before chunk <paramref name="c"/>.</summary>
    private int SizesBefore(int c)
    {
        var sizes = m_sizes ??= MakeSizes();
        var sum = 0;
        for (var i = c; i > 0; i -= i & -i) sum += sizes[i];
        return sum;
    }

    private int[] MakeSizes()
    {
        var sizes = new int[m_chunks.Count + 1];
        for (var i = 1; i <= m_chunks.Count; i++)
        {
            sizes[i] += m_chunks[i - 1].Count;
            var parent = i + (i & -i);
            if (parent <= m_chunks.Count) sizes[parent] += sizes[i];
        }
        return sizes;
    }

    /// <summary>Chunk <paramref name="c"/> grew or shrank by one.</summary>
    private void Resized(int c, int delta)
    {
        if (m_sizes is not { } sizes) return;
        for (var i = c + 1; i < sizes.Length; i += i & -i) sizes[i] += delta;
    }

    private static int FirstAtOrAbove(List<Entry> chunk, int timeMs)
    {
        int lo = 0, hi = chunk.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (chunk[mid].timeMs < timeMs) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    /// <summary>Index of the entry's place in the chunk (the first entry not below it).</summary>
    private static int Place(List<Entry> chunk, int timeMs, string userId)
    {
        int lo = 0, hi = chunk.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (Compare(timeMs, userId, chunk[mid]) > 0) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    /// <summary>The first chunk whose last entry is not below the key (or the last chunk).</summary>
    private int ChunkOf(int timeMs, string userId)
    {
        int lo = 0, hi = m_chunks.Count - 1;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (Compare(timeMs, userId, m_chunks[mid][^1]) > 0) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    private void Insert(Entry e)
    {
        if (m_chunks.Count == 0)
        {
            m_chunks.Add(new List<Entry>(ChunkMax + 1) { e });
            m_count = 1;
            m_sizes = null;
            return;
        }
        var c = ChunkOf(e.timeMs, e.userId);
        var chunk = m_chunks[c];
        chunk.Insert(Place(chunk, e.timeMs, e.userId), e);
        m_count++;
        Resized(c, 1);
        if (chunk.Count <= ChunkMax) return;
        // Split a full chunk in two halves.
        var half = chunk.Count / 2;
        var upper = new List<Entry>(ChunkMax + 1);
        upper.AddRange(chunk.GetRange(half, chunk.Count - half));
        chunk.RemoveRange(half, chunk.Count - half);
        m_chunks.Insert(c + 1, upper);
        m_sizes = null;
    }

    private void Remove(int timeMs, string userId)
    {
        if (m_chunks.Count == 0) return;
        var c = ChunkOf(timeMs, userId);
        var chunk = m_chunks[c];
        var i = Place(chunk, timeMs, userId);
        if (i >= chunk.Count || Compare(timeMs, userId, chunk[i]) != 0) return;
        chunk.RemoveAt(i);
        m_count--;
        Resized(c, -1);
        if (chunk.Count == 0)
        {
            m_chunks.RemoveAt(c);
            m_sizes = null;
        }
    }
}
