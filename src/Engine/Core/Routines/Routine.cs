using System.Collections;

namespace OrvanKite.Engine;

/// <summary>
/// A running routine: a stack of enumerators (a routine that yields another enumerator runs it
/// in place and continues when it ends) and what the top one waits for.
/// </summary>
public sealed class Routine : CustomYieldInstruction
{
    internal enum Wait { None, NextFrame, Seconds, Realtime, Fixed, EndOfFrame, Custom, Routine }

    private readonly List<IEnumerator> m_stack = new(2);
    internal Wait m_wait;
    internal double m_resumeAt;
    internal CustomYieldInstruction? m_custom;
    internal int m_stepFrame;
    internal int m_queueVersion;

    internal Routine(Component? owner, IEnumerator enumerator)
    {
        this.owner = owner;
        this.enumerator = enumerator;
        m_stack.Add(enumerator);
    }

    internal static Routine Finished(IEnumerator enumerator) => new(null, enumerator) { isDone = true };

    public Component? owner { get; }
    public IEnumerator enumerator { get; }
    public bool isDone { get; private set; }
    public override bool keepWaiting => !isDone;

    /// <summary>Stops the routine where it stands; it never resumes.</summary>
    public void Stop()
    {
        if (isDone) return;
        isDone = true;
        m_stack.Clear();
        m_custom = null;
        owner?.m_routines?.Remove(this);
    }

    /// <summary>Runs steps until the routine waits for something or ends.</summary>
    internal void Step(RoutineRunner runner)
    {
        m_stepFrame = Time.s_frameCount;
        while (!isDone)
        {
            var top = m_stack[^1];
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e);
                Stop();
                return;
            }
            if (isDone) return; // stopped from inside its own step
            if (!moved)
            {
                m_stack.RemoveAt(m_stack.Count - 1);
                if (m_stack.Count == 0)
                {
                    Stop();
                    return;
                }
                continue; // the caller of a finished inner routine carries on at once
            }
            if (Park(top.Current, runner)) return;
        }
    }

    /// <summary>Records what the routine waits for; false when it can carry on at once.</summary>
    private bool Park(object? yielded, RoutineRunner runner)
    {
        m_custom = null;
        switch (yielded)
        {
            case null:
                m_wait = Wait.NextFrame;
                break;
            case WaitForSeconds s:
                m_wait = Wait.Seconds;
                m_resumeAt = Time.timeAsDouble + s.seconds;
                break;
            case WaitForSecondsRealtime r:
                m_wait = Wait.Realtime;
                m_resumeAt = Time.realtimeSinceStartupAsDouble + r.waitTime;
                break;
            case WaitForFixedUpdate:
                m_wait = Wait.Fixed;
                break;
            case WaitForEndOfFrame:
                m_wait = Wait.EndOfFrame;
                break;
            case Routine other:
                if (other.isDone || ReferenceEquals(other, this)) return false;
                m_wait = Wait.Custom;
                m_custom = other;
                break;
            case CustomYieldInstruction custom:
                if (!custom.keepWaiting) return false;
                m_wait = Wait.Custom;
                m_custom = custom;
                break;
            case IEnumerator inner:
                m_stack.Add(inner);
                return false;
            default:
                m_wait = Wait.NextFrame;
                break;
        }
        runner.Queue(this);
        return true;
    }

    /// <summary>Whether the wait is over, for the update pass.</summary>
    internal bool ReadyInUpdate() => m_wait switch
    {
        Wait.NextFrame => m_stepFrame < Time.s_frameCount,
        Wait.Seconds => Time.s_time >= m_resumeAt,
        Wait.Realtime => Time.realtimeSinceStartupAsDouble >= m_resumeAt,
        Wait.Custom => m_custom is null || !m_custom.keepWaiting,
        _ => false,
    };
}
