using OrvanKite.Engine;
using OrvanKite.Game.Runtime;
using Prefs.Models;

namespace OrvanKite.Game.Prefs;

/// <summary>
/// Named countdowns that keep running while the game is closed. They are measured on the
/// device's uptime, not the wall clock, so changing the date cannot shorten them; after a
/// reboot they lose only the uptime since the reboot, so they end later, never earlier.
/// </summary>
public sealed class TimeTracker : ComponentSingleton<TimeTracker>, IKeepAliveSingleton
{
    public sealed class TrackedNode
    {
        /// <summary>The timer's end, in seconds after <see cref="launchTime"/>.</summary>
        public long estimateTime;
        public bool alwaysSave;
        public int tag;
    }

    public long launchTime { get; private set; }

    private readonly Dictionary<string, TrackedNode> m_timers = new();
    private TimeTrackerInfo? m_info;
    private long m_timeInFrame;
    private int m_lastCheckFrame = -1;
    private TimeController? m_subscribed;

    /// <summary>The uptime in seconds, read at most once a frame.</summary>
    public long timeInFrame
    {
        get
        {
            if (m_lastCheckFrame != Time.frameCount)
            {
                m_lastCheckFrame = Time.frameCount;
                m_timeInFrame = GetUptimeInSec();
            }
            return m_timeInFrame;
        }
    }

    public static long GetUptimeInSec() => DeviceInfo.uptimeSeconds;

    private bool m_loaded;

    protected override void Initialization()
    {
        launchTime = GetUptimeInSec();
        m_subscribed = TimeController.instance;
        if (m_subscribed is not null)
        {
            m_subscribed.onAppPause += SaveInfo;
            m_subscribed.onAppQuit += SaveInfo;
        }
    }

    protected override void Finalization()
    {
        if (m_subscribed is null) return;
        m_subscribed.onAppPause -= SaveInfo;
        m_subscribed.onAppQuit -= SaveInfo;
        m_subscribed = null;
    }

    public void Setup(string name, long estimate, bool alwaysSave, int tag)
    {
        EnsureLoaded();
        if (!m_timers.TryGetValue(name, out var node)) m_timers[name] = node = new TrackedNode();
        node.estimateTime = estimate + timeInFrame - launchTime;
        node.alwaysSave = alwaysSave;
        node.tag = tag;
    }

    public bool Exist(string name)
    {
        EnsureLoaded();
        return m_timers.ContainsKey(name);
    }

    public long GetEstimate(string name)
    {
        EnsureLoaded();
        return m_timers.TryGetValue(name, out var node) ? Math.Max(0, node.estimateTime + launchTime - timeInFrame) : 0;
    }

    public int GetTag(string name)
    {
        EnsureLoaded();
        return m_timers.TryGetValue(name, out var node) ? node.tag : 0;
    }

    /// <summary>Writes the running timers (and run-out ones marked to keep) to the store.</summary>
    public void SaveInfo()
    {
        if (!GamePrefs.hasInstance) return;
        EnsureLoaded();
        var model = GamePrefs.instance!.timeTracker;
        var info = m_info ?? model.GetTimeTrackerInfo();
        info.EstimatedTimes.Clear();
        info.SaveTime = timeInFrame;
        List<string>? dropped = null;
        foreach (var (name, timer) in m_timers)
        {
            var left = Math.Max(0, timer.estimateTime + launchTime - timeInFrame);
            if (left > 0 || timer.alwaysSave)
                info.EstimatedTimes[name] = new TimeTrackerInfo.TimeTrackerInfoNode { time = left, alwaysSave = timer.alwaysSave, tag = timer.tag };
            else (dropped ??= new List<string>()).Add(name);
        }
        if (dropped is not null) foreach (var name in dropped) m_timers.Remove(name); // a run-out timer ends with the save that leaves it out
        m_info = info;
        model.SetTimeTrackerInfo(info);
    }

    // The stored timers are read on first use, not at creation: the tracker is up before the
    // profile, whose set-up of a new player already starts a timer.
    private void EnsureLoaded()
    {
        if (m_loaded) return;
        m_loaded = true;
        LoadInfo();
    }

    private void LoadInfo()
    {
        m_timers.Clear();
        m_info = GamePrefs.instance?.timeTracker.GetTimeTrackerInfo();
        if (m_info is null) return;
        var rebooted = launchTime < m_info.SaveTime;
        foreach (var (name, stored) in m_info.EstimatedTimes)
        {
            var left = rebooted
                ? stored.time - launchTime // only the uptime since the reboot has passed for sure
                : stored.time + m_info.SaveTime - launchTime;
            m_timers[name] = new TrackedNode { estimateTime = Math.Max(0, left), tag = stored.tag };
        }
    }
}
