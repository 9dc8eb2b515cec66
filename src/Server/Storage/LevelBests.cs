namespace OrvanKite.Server.Storage;

/// <summary>
/// The best runs of one league and level, ordered as ghost lists read them (time, then player id),
/// kept in memory by the SQLite writer. The entries live in sorted chunks of at most
/// <see cref="ChunkMax"/>, so a new best moves at most a chunk's worth of entries, a rank counts
/// chunk sizes up to the time and then searches one chunk, and a neighbourhood is a short walk.
/// An entry is a time, the player's id and the run's id: about 80 bytes with the id's text.
/// </summary>
internal sealed class LevelBests
{
    public readonly record struct Entry(int timeMs, string userId, long runId);

    private const int ChunkMax = 256;
    private readonly List<List<Entry>> m_chunks = new();
    private readonly object m_lock = new();
    private int m_count;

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
            var below = 0;
            foreach (var chunk in m_chunks)
            {
                if (chunk[^1].timeMs < timeMs) { below += chunk.Count; continue; }
                return below + FirstAtOrAbove(chunk, timeMs);
            }
            return below;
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
                while (c < m_chunks.Count && m_chunks[c][^1].timeMs < timeMs) c++;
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
            return;
        }
        var c = ChunkOf(e.timeMs, e.userId);
        var chunk = m_chunks[c];
        chunk.Insert(Place(chunk, e.timeMs, e.userId), e);
        m_count++;
        if (chunk.Count <= ChunkMax) return;
        // Split a full chunk in two halves.
        var half = chunk.Count / 2;
        var upper = new List<Entry>(ChunkMax + 1);
        upper.AddRange(chunk.GetRange(half, chunk.Count - half));
        chunk.RemoveRange(half, chunk.Count - half);
        m_chunks.Insert(c + 1, upper);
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
        if (chunk.Count == 0) m_chunks.RemoveAt(c);
    }
}
