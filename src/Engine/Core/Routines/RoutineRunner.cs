using System.Collections;

namespace OrvanKite.Engine;

/// <summary>
/// Resumes waiting routines in the passes of the frame: after the physics step, after Update,
/// and after the frame is drawn. A pass looks only at the routines queued for it when it began.
/// </summary>
internal sealed class RoutineRunner
{
    private readonly List<(Routine r, int version)> m_update = new();
    private readonly List<(Routine r, int version)> m_fixed = new();
    private readonly List<(Routine r, int version)> m_endOfFrame = new();

    public int waitingCount => m_update.Count + m_fixed.Count + m_endOfFrame.Count;

    public Routine Start(Component owner, IEnumerator enumerator)
    {
        var r = new Routine(owner, enumerator);
        (owner.m_routines ??= new List<Routine>()).Add(r);
        r.Step(this);
        return r;
    }

    /// <summary>A routine no component owns (the scheduler's, for one).</summary>
    public Routine StartUnowned(IEnumerator enumerator)
    {
        var r = new Routine(null, enumerator);
        r.Step(this);
        return r;
    }

    internal void Queue(Routine r)
    {
        var entry = (r, ++r.m_queueVersion);
        var list = r.m_wait switch
        {
            Routine.Wait.Fixed => m_fixed,
            Routine.Wait.EndOfFrame => m_endOfFrame,
            _ => m_update,
        };
        list.Add(entry);
    }

    public void RunFixed() => Run(m_fixed, static r => true);
    public void RunUpdate() => Run(m_update, static r => r.ReadyInUpdate());
    public void RunEndOfFrame() => Run(m_endOfFrame, static r => true);

    private void Run(List<(Routine r, int version)> list, Func<Routine, bool> ready)
    {
        var n = list.Count;
        if (n == 0) return;
        var write = 0;
        for (var i = 0; i < n; i++)
        {
            var (r, version) = list[i];
            if (r.isDone || r.m_queueVersion != version) continue; // stopped, or queued elsewhere since
            if (!ready(r))
            {
                list[write++] = list[i];
                continue;
            }
            r.Step(this); // re-queues itself (appended) if it waits again
        }
        // Keep what was appended during the pass, after the survivors.
        var appended = list.Count - n;
        for (var i = 0; i < appended; i++) list[write + i] = list[n + i];
        list.RemoveRange(write + appended, list.Count - write - appended);
    }

    public void Clear()
    {
        m_update.Clear();
        m_fixed.Clear();
        m_endOfFrame.Clear();
    }
}
