using OrvanKite.Game.Prefs;

namespace Prefs.Models;

/// <summary>The stored model of the time tracker: one record of the timers that outlive a run.</summary>
public class TimeTrackerModel : BaseModel
{
    public TimeTrackerInfo? timeTrackerInfo;

    public override void Load()
    {
        base.Load();
        timeTrackerInfo ??= new TimeTrackerInfo();
    }

    public TimeTrackerInfo GetTimeTrackerInfo() => timeTrackerInfo ??= new TimeTrackerInfo();

    public void SetTimeTrackerInfo(TimeTrackerInfo info)
    {
        timeTrackerInfo = info;
        Save();
    }
}
