using System.Collections;
using OrvanKite.Engine;

namespace OrvanKite.Game.Runtime;

/// <summary>
/// The main-thread scheduler: delayed actions, actions posted from other threads, routines
/// started for objects that may go away, pool jobs whose results come back here, and the
/// frame, per-second, pause, focus and quit notifications as plain events.
/// Only <see cref="CallFromMainThread"/> may be called from other threads.
/// </summary>
public sealed class TimeController : ComponentSingleton<TimeController>, IKeepAliveSingleton
{
    public event Action? onAppPause;
    public event Action? onAppFocus;
    public event Action? onAppQuit;
    public event Action? onFrame;
    public event Action? onLateFrame;
    public event Action? onPerSecondUpdate;

    private float m_perSecondUpdateTime;
    private readonly List<ActionHolder?> m_callbacks = new();
    private readonly List<ActionHolder> m_syncCallbacks = new();
    private readonly object m_syncLock = new();
    private volatile int m_syncCount;
    private readonly List<IEnumerator> m_routinesToStart = new();
    private readonly List<IEnumerator> m_routinesToStop = new();
    private bool m_walking;
    private bool m_holes;

    /// <summary>Real seconds since start, the clock every scheduled delay is measured on.</summary>
    private static float now => Time.realtimeSinceStartup;

    /// <summary>Schedules <paramref name="callback"/> to run <paramref name="delay"/> seconds of real time from now.</summary>
    public ActionHolder? AddCallback(float delay, Action? callback)
    {
        if (callback is null) return null;
        var holder = new ActionHolder { timeToExecute = now + delay, action = callback };
        m_callbacks.Add(holder);
        return holder;
    }

    /// <summary>Unschedules an action; no effect once it has run.</summary>
    public void RemoveCallback(ActionHolder? holder)
    {
        if (holder is null) return;
        var i = m_callbacks.IndexOf(holder);
        if (i < 0) return;
        if (m_walking)
        {
            m_callbacks[i] = null; // the walk closes the gap
            m_holes = true;
        }
        else m_callbacks.RemoveAt(i);
    }

    /// <summary>Posts an action to run on the main thread in the next frame. Safe from any thread.</summary>
    public void CallFromMainThread(Action action) => Post(new ActionHolder { action = action });

    /// <summary>Posts <c>action(param)</c> to run on the main thread in the next frame. Safe from any thread.</summary>
    public void CallFromMainThread<T>(Action<T> action, T param) =>
        Post(new ActionHolderWParam<T> { actionWParam = action, param = param });

    private void Post(ActionHolder holder)
    {
        lock (m_syncLock)
        {
            m_syncCallbacks.Add(holder);
            m_syncCount = m_syncCallbacks.Count;
        }
    }

    /// <summary>A routine that waits one frame and then calls <paramref name="action"/>; start it on the object whose life should bound the call.</summary>
    public static IEnumerator CallNextFrame(Action action)
    {
        yield return null;
        action.Call();
    }

    /// <summary>
    /// Starts <paramref name="actionWithCallback"/> and waits for it to call back; exactly one of
    /// <paramref name="onDoneCallback"/> and <paramref name="timeoutCallback"/> runs, whichever comes first.
    /// </summary>
    public void CallWithTimeout(Action<Action> actionWithCallback, float timeout, Action? onDoneCallback, Action? timeoutCallback)
    {
        var timedOut = false;
        var fulfilled = false;
        AddCallback(timeout, () =>
        {
            timedOut = true;
            if (!fulfilled) timeoutCallback.Call();
        });
        actionWithCallback(() =>
        {
            fulfilled = true;
            if (!timedOut) onDoneCallback.Call();
        });
    }

    /// <summary>Queues a routine to be started by the scheduler at the next frame; returns it.</summary>
    public IEnumerator? RunRoutine(IEnumerator? routine)
    {
        if (routine is null) return null;
        m_routinesToStart.Add(routine);
        return routine;
    }

    /// <summary>Queues a routine to be stopped at the next frame.</summary>
    public void RemoveRoutine(IEnumerator? routine)
    {
        if (routine is not null) m_routinesToStop.Add(routine);
    }

    /// <summary>Runs <paramref name="job"/> on a pool thread and hands its result to <paramref name="callback"/> on the main thread.</summary>
    public void RunInThreadPool<T>(Func<T>? job, Action<T> callback)
    {
        if (job is null) return;
        bool queued;
        try
        {
            queued = ThreadPool.QueueUserWorkItem(_ =>
            {
                T result;
                try { result = job(); }
                catch (Exception e)
                {
                    // No result to hand over: the failure is logged and the callback does not run.
                    Log.Error("Thread pool job failed: " + e);
                    return;
                }
                CallFromMainThread(callback, result);
            });
        }
        catch (Exception) { queued = false; }
        if (!queued) Log.Error("Could not queue thread pool job");
    }

    protected override void Update()
    {
        if (m_syncCount > 0) MovePosted();
        RunDue();
        if (m_routinesToStart.Count > 0)
        {
            for (var i = 0; i < m_routinesToStart.Count; i++) StartRoutine(m_routinesToStart[i]);
            m_routinesToStart.Clear();
        }
        if (m_routinesToStop.Count > 0)
        {
            for (var i = 0; i < m_routinesToStop.Count; i++) StopRoutine(m_routinesToStop[i]);
            m_routinesToStop.Clear();
        }
        var unscaled = Time.unscaledTime;
        if (unscaled >= m_perSecondUpdateTime)
        {
            onPerSecondUpdate.SafeCall();
            m_perSecondUpdateTime = unscaled + 1f;
        }
        onFrame?.Invoke();
    }

    protected override void LateUpdate() => onLateFrame?.Invoke();

    private void MovePosted()
    {
        lock (m_syncLock)
        {
            m_callbacks.AddRange(m_syncCallbacks);
            m_syncCallbacks.Clear();
            m_syncCount = 0;
        }
    }

    /// <summary>
    /// Runs every due holder once, front to back, keeping the rest in order. Holders added by a
    /// running action land at the end and are reached in this same walk (and run now if due).
    /// One pass with a write index, so a large batch costs linear time.
    /// </summary>
    private void RunDue()
    {
        if (m_callbacks.Count == 0) return;
        m_walking = true;
        var write = 0;
        try
        {
            for (var read = 0; read < m_callbacks.Count; read++)
            {
                var holder = m_callbacks[read];
                if (holder is null) continue;
                m_callbacks[read] = null;
                if (holder.timeToExecute > now)
                {
                    m_callbacks[write++] = holder;
                    continue;
                }
                holder.Call();
            }
        }
        finally
        {
            m_walking = false;
            if (m_holes)
            {
                // An action unscheduled one that the walk had already kept.
                var w = 0;
                for (var r = 0; r < write; r++)
                    if (m_callbacks[r] is { } h) m_callbacks[w++] = h;
                write = w;
                m_holes = false;
            }
            m_callbacks.RemoveRange(write, m_callbacks.Count - write);
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) onAppPause.SafeCall();
        else onAppFocus.SafeCall();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (focused) onAppFocus.SafeCall();
        else onAppPause.SafeCall();
    }

    protected override void OnApplicationQuit() => onAppQuit.SafeCall();
}
