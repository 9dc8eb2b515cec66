namespace Prefs.Models;

/// <summary>The stored form of the running timers: when it was written (device uptime) and each timer's seconds left then.</summary>
public class TimeTrackerInfo
{
    public long SaveTime;
    public Dictionary<string, TimeTrackerInfoNode> EstimatedTimes = new();

    public class TimeTrackerInfoNode
    {
        public long time;
        public bool alwaysSave;
        public int tag;
    }
}
