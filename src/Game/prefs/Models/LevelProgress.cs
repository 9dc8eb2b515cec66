namespace Prefs.Models;

/// <summary>The player's progress on one level of one league. A record of 0 means no best time yet.</summary>
public class LevelProgress
{
    public int index;
    public int stars;
    public float record;
    public int rank;
    public long lastUpdateTicks;
}
