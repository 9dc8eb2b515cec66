namespace OrvanKite.Engine;

/// <summary>Objects asked to go, destroyed together at the end of the frame (or once their delay has run out).</summary>
internal sealed class DestroyQueue
{
    private readonly List<EngineObject> m_now = new();
    private readonly List<EngineObject> m_processing = new();
    private readonly List<(EngineObject obj, double at)> m_timed = new();

    public int pendingCount => m_now.Count + m_timed.Count;

    public void Enqueue(EngineObject obj, float delay)
    {
        if (delay > 0f)
        {
            m_timed.Add((obj, Time.timeAsDouble + delay));
            return;
        }
        if (obj.m_destroyQueued) return;
        obj.m_destroyQueued = true;
        m_now.Add(obj);
    }

    /// <summary>Moves the timed entries whose delay has run out into this frame's batch.</summary>
    public void PromoteDue(double now)
    {
        if (m_timed.Count == 0) return;
        for (var i = m_timed.Count - 1; i >= 0; i--)
        {
            if (m_timed[i].at > now) continue;
            var obj = m_timed[i].obj;
            m_timed.RemoveAt(i);
            if (!obj.m_destroyed) Enqueue(obj, 0f);
        }
    }

    /// <summary>Destroys the batch; objects destroyed by OnDestroy hooks go in the same pass.</summary>
    public void Flush()
    {
        while (m_now.Count > 0)
        {
            m_processing.AddRange(m_now);
            m_now.Clear();
            foreach (var obj in m_processing)
            {
                obj.m_destroyQueued = false;
                if (!obj.m_destroyed) ObjectDestroyer.DestroyNow(obj);
            }
            m_processing.Clear();
        }
    }
}
