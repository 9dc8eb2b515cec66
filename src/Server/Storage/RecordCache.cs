using System.Collections.Concurrent;

namespace OrvanKite.Server.Storage;

/// <summary>
/// Ghost-list entries ({"nick","ghost"} as answer bytes) by run id. A stored run never changes, so
/// an entry can never be stale, whichever server wrote the run. The memory is bounded by
/// <see cref="budgetBytes"/>: entries go into the newer of two generations; when the newer holds
/// half the budget, the older is dropped and the newer takes its place. An entry read from the older
/// moves to the newer, so runs that keep being asked for stay, and a run dropped is read again from the database.
/// </summary>
internal sealed class RecordCache
{
    /// <summary>Counted per entry beside its bytes: the dictionary slot, the array's header, the key.</summary>
    private const int EntryOverhead = 64;

    private sealed class Generation
    {
        public readonly ConcurrentDictionary<long, byte[]> entries = new();
        public long bytes;
    }

    private readonly long m_half;
    private readonly object m_turn = new();
    private volatile Generation m_newer = new();
    private volatile Generation m_older = new();

    public RecordCache(long budgetBytes)
    {
        this.budgetBytes = Math.Max(0, budgetBytes);
        m_half = this.budgetBytes / 2;
    }

    public long budgetBytes { get; }

    /// <summary>What the entries count now (never above the budget).</summary>
    public long bytes
    {
        get
        {
            // The older first: a turn makes the newer the older, and read the other way round it would count twice.
            var older = Interlocked.Read(ref m_older.bytes);
            return older + Interlocked.Read(ref m_newer.bytes);
        }
    }

    public int count => m_newer.entries.Count + m_older.entries.Count;

    public bool TryGet(long runId, out byte[] entry)
    {
        if (m_newer.entries.TryGetValue(runId, out entry!)) return true;
        if (!m_older.entries.TryGetValue(runId, out entry!)) return false;
        Put(runId, entry);
        return true;
    }

    public void Put(long runId, byte[] entry)
    {
        var size = entry.Length + EntryOverhead;
        if (size > m_half) return; // too large to keep: read from the database each time
        while (true)
        {
            var newer = m_newer;
            // The room is taken before the entry goes in, so a generation never counts above its half.
            var taken = Interlocked.Read(ref newer.bytes);
            if (taken + size <= m_half)
            {
                if (Interlocked.CompareExchange(ref newer.bytes, taken + size, taken) != taken) continue;
                if (!newer.entries.TryAdd(runId, entry)) Interlocked.Add(ref newer.bytes, -size);
                return;
            }
            Turn(newer);
        }
    }

    private void Turn(Generation full)
    {
        lock (m_turn)
        {
            if (m_newer != full) return; // turned already
            m_older = full;
            m_newer = new Generation();
        }
    }
}
